using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The unit templates of the game, by resource path. A unit is a root with its network view,
/// body collider, health and actor kind, and a "Model" child with the anchors and one skin.
/// </summary>
public static class UnitTemplates
{
    public const string Tower2 = "Buildings/BuildingTower2", Nexus = "Buildings/BuildingNexus",
        Fighter = "Minions/MinionFighter", Crawler = "Minions/MinionCrawler";

    public static TemplateLibrary CreateLibrary()
    {
        var library = new TemplateLibrary();
        Register(library);
        return library;
    }

    public static void Register(TemplateLibrary library)
    {
        // Buildings without a projectile hit what stands within their reach directly, by their timer.
        library.Register(Tower2, go => Building<BuildingTower>(go, new UnitValues("buildingTower2", "Tower", 1500, 55, 1.2f, 15, 17, 3f, 8f)));
        library.Register(Nexus, go => Building<BuildingNexus>(go, new UnitValues("buildingNexus", "Nexus", 3000, 40, 1.5f, 12, 14, 5f, 6f)));
        library.Register(Fighter, go => Minion(go, new UnitValues("minionFighter", "Fighter", 220, 16, 1.2f, 3, 10, 0.5f, 2f)));
        library.Register(Crawler, go => Minion(go, new UnitValues("minionCrawler", "Crawler", 120, 10, 0.8f, 2.5f, 10, 0.4f, 1.2f)));
        // Maps place minions from the same templates the minion pools spawn for every peer ("Minions/<name>").
    }

    /// <summary>Designer values of one unit: health, melee damage and period, reach, charge radius, body half-width and height.</summary>
    public readonly record struct UnitValues(string slug, string actorName, float health, float attackPower, float attackFrequency,
        float reach, float chargeRadius, float halfWidth, float height);

    private static void Building<T>(GameObject go, UnitValues v) where T : Building, new()
    {
        go.AddComponent<NetworkView>();
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(v.halfWidth * 2f, v.height, v.halfWidth * 2f);
        box.center = new Vector3(0, v.height / 2f, 0);
        var obstacle = go.AddComponent<NavMeshObstacle>();
        obstacle.shape = NavMeshObstacleShape.Box;
        obstacle.size = box.size;
        obstacle.center = box.center;
        obstacle.carving = true;
        var at = go.AddComponent<AttackTarget>();
        at.defaultHealth = v.health;
        at.alwaysShowHealthBar = true;
        at.largeHealthBar = true;
        at.materialType = AttackTarget.MaterialType.wood;
        var actor = go.AddComponent<T>();
        Values(actor, v);
        actor.weight = 1000f;
        actor.maxMovementSpeed = 0f;
        actor.showKilledMessage = true;
        var skin = Model<BuildingSkin>(go, at, v);
        Looks.Part(skin, "Body", Mesh.Box(new Vector3(v.halfWidth * 1.6f, v.height * 0.75f, v.halfWidth * 1.6f)), new Vector3(0, v.height * 0.375f, 0), Color.grey);
        var top = typeof(T) == typeof(BuildingNexus)
            ? Looks.Part(skin, "Core", Mesh.Sphere(v.halfWidth * 1.4f), new Vector3(0, v.height * 0.85f, 0), Color.white)
            : Looks.Part(skin, "Roof", Mesh.Cone(v.halfWidth * 2f, v.height * 0.25f), new Vector3(0, v.height * 0.875f, 0), Color.white);
        go.GetComponentInChildren<ActorModel>(true)!.teamColorElementsIllumi = [top];
    }

    private static void Minion(GameObject go, UnitValues v)
    {
        go.AddComponent<NetworkView>();
        var cc = go.AddComponent<CharacterController>();
        cc.radius = v.halfWidth;
        cc.height = v.height;
        cc.center = new Vector3(0, v.height / 2f, 0);
        // The unit AI switches between walking (agent) and standing (obstacle); placed minions stand.
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = v.halfWidth;
        agent.enabled = false;
        go.AddComponent<TransformSync>();
        var obstacle = go.AddComponent<NavMeshObstacle>();
        obstacle.radius = v.halfWidth;
        obstacle.height = v.height;
        obstacle.carving = false;
        var at = go.AddComponent<AttackTarget>();
        at.defaultHealth = v.health;
        at.materialType = AttackTarget.MaterialType.flesh;
        var actor = go.AddComponent<Minion>();
        Values(actor, v);
        actor.weight = 1f;
        actor.maxMovementSpeed = 5f;
        var skin = Model<MinionSkin>(go, at, v);
        var body = Looks.Part(skin, "Body", Mesh.Capsule(v.halfWidth * 2f, v.height), new Vector3(0, v.height / 2f, 0), Color.white);
        go.GetComponentInChildren<ActorModel>(true)!.teamColorElementsIllumi = [body];
    }

    private static void Values(Actor actor, UnitValues v)
    {
        actor.slug = v.slug;
        actor.actorName = v.actorName;
        actor.attackPower = v.attackPower;
        actor.attackFrequency = v.attackFrequency;
        actor.meleeRadius = v.reach;
        actor.rangeRadius = v.reach;
        actor.chargeRadius = v.chargeRadius;
        actor.estimatedDPS = v.attackPower / v.attackFrequency;
        actor.available = true;
    }

    /// <summary>Adds the "Model" child with its anchors and one skin, and the bar and ring anchors.</summary>
    public static GameObject Model<TSkin>(GameObject go, AttackTarget at, UnitValues v) where TSkin : ActorSkin, new()
    {
        var modelObject = Child(go, "Model", Vector3.Zero);
        var model = modelObject.AddComponent<ActorModel>();
        model.centerPosition = Child(modelObject, "CenterPosition", new Vector3(0, v.height / 2f, 0)).transform;
        model.headPosition = Child(modelObject, "HeadPosition", new Vector3(0, v.height, 0)).transform;
        model.nosePosition = Child(modelObject, "NosePosition", new Vector3(0, v.height * 0.9f, v.halfWidth)).transform;
        model.tailPosition = Child(modelObject, "TailPosition", new Vector3(0, v.height / 2f, -v.halfWidth)).transform;
        model.muzzlePosition = Child(modelObject, "MuzzlePosition", new Vector3(0, v.height * 0.8f, v.halfWidth)).transform;
        var skinObject = Child(modelObject, "Skin", Vector3.Zero);
        var skin = skinObject.AddComponent<TSkin>();
        skin.slug = v.slug;
        skin.skinName = "Default";
        at.healthBarPosition = Child(go, "HealthBarPosition", new Vector3(0, v.height * 1.5f + 1f, 0)).transform;
        at.targetMarkPosition = Child(go, "TargetMarkPosition", Vector3.Zero).transform;
        return skinObject;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
