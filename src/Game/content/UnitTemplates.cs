using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Builds unit templates from their definitions. A unit is a root with its network view, body
/// collider, health and actor kind, and a "Model" child with the anchors and one skin.
/// </summary>
public static class UnitTemplates
{
    /// <summary>A hero agent's avoidance priority; minions keep the engine's default (50).</summary>
    public const int HeroAvoidancePriority = 30;

    public static void Building(GameObject go, BuildingDefinition v)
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
        Actor actor = v.kind switch
        {
            BuildingKind.Nexus => go.AddComponent<BuildingNexus>(),
            BuildingKind.Dummy => go.AddComponent<BuildingDummy>(),
            BuildingKind.Tower1 => go.AddComponent<BuildingTower1>(),
            _ => go.AddComponent<BuildingTower2>(),
        };
        Values(actor, v);
        var skin = Model<BuildingSkin>(go, at, v);
        go.GetComponentInChildren<ActorModel>(true)!.teamColorElementsIllumi = BuildingLooks.Build(go, skin, v);
    }

    public static void Minion(GameObject go, MinionDefinition v)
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
        Minion actor = v.kind switch
        {
            MinionKind.Crawler => go.AddComponent<MinionCrawler>(),
            MinionKind.Stinger => go.AddComponent<MinionStinger>(),
            MinionKind.Corrupter => go.AddComponent<MinionCorrupter>(),
            MinionKind.Shooter => go.AddComponent<MinionShooter>(),
            MinionKind.Caster => go.AddComponent<MinionCaster>(),
            MinionKind.Demolisher => go.AddComponent<MinionDemolisher>(),
            MinionKind.Destroyer => go.AddComponent<MinionDestroyer>(),
            MinionKind.Boss1 => go.AddComponent<MinionBoss1>(),
            _ => go.AddComponent<MinionFighter>(),
        };
        Values(actor, v);
        actor.trainingCost = v.trainingCost;
        actor.dieBySplatters = v.dieBySplatters;
        actor.removeCorpseDuration = v.removeCorpseDuration;
        go.AddComponent<MinionAI>();
        var skin = Model<MinionSkin>(go, at, v);
        Blob.Add(go, v.halfWidth);
        var body = Spine(skin);
        // Blows and shots come from the attack clip's event, as the model turns them into hits.
        skin.AddComponent<Animator>().runtimeAnimatorController = UnitAnimations.Minion(attackClipLength: v.attackClipLength, ranged: v.projectile is not null);
        // The other peers play the owner's states (their blows stay the owner's: the model deals hits only there).
        var animatorSync = go.AddComponent<AnimatorSync>();
        animatorSync.parameters.Add(new SyncedParameter("runSpeed", SyncedParameterKind.Float));
        animatorSync.parameters.Add(new SyncedParameter("attackSpeed", SyncedParameterKind.Float));
        var model = go.GetComponentInChildren<ActorModel>(true)!;
        model.attackAnimationClipLength = v.attackClipLength;
        model.runAnimationAmplitude = v.height * 0.04f;
        var team = MinionLooks.Build(body, v, actor);
        model.teamColorElementsIllumi = team;
        actor.minionSkinColorElements = team;
    }

    /// <summary>
    /// A hero: a character controller body that the owner moves and the others see through the
    /// transform sync, its kind of <see cref="Avatar"/>, and a skin built from its look that plays
    /// the humanoid animations (its attack clips deal the hits).
    /// </summary>
    /// <summary>How near a ranged hero strikes instead of shooting.</summary>
    public const float MeleeReach = 3f;

    public static void Hero(GameObject go, HeroDefinition v)
    {
        go.AddComponent<NetworkView>();
        var cc = go.AddComponent<CharacterController>();
        cc.radius = v.halfWidth;
        cc.height = v.height;
        cc.center = new Vector3(0, v.height / 2f, 0);
        go.AddComponent<TransformSync>();
        var obstacle = go.AddComponent<NavMeshObstacle>();
        obstacle.radius = v.halfWidth;
        obstacle.height = v.height;
        obstacle.carving = false;
        var at = go.AddComponent<AttackTarget>();
        at.defaultHealth = v.health;
        at.materialType = AttackTarget.MaterialType.flesh;
        // A computer hero walks by its agent; it stays off until the hero AI switches it on.
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = v.halfWidth;
        agent.height = v.height;
        // Minions make way for heroes (lower goes first): a hero falling back out of a melee is not boxed in by the minions around it.
        agent.avoidancePriority = HeroAvoidancePriority;
        agent.enabled = false;
        go.AddComponent<HeroAI>();
        var skin = Model<HeroSkin>(go, at, v);
        Blob.Add(go, v.halfWidth);
        var model = go.GetComponentInChildren<ActorModel>(true)!;
        model.attackAnimationClipLength = v.attackClipLength;
        model.runAnimationClipLength = 0.7f;
        // One animator for all the looks, on the model: a look switched in goes on at the same state
        // and phase, the sync keeps reading the same animator, and the clips' events reach the model.
        model.gameObject.AddComponent<Animator>().runtimeAnimatorController = UnitAnimations.Humanoid(runClipLength: 0.7f, attackClipLength: v.attackClipLength, blowsOnBody: false);
        // The owner chooses the animations; the other peers play them from the sync.
        go.AddComponent<AnimatorSync>();
        go.AddComponent<StepSounds>();
        model.teamColorElementsIllumi = HeroSkins.Build(skin, v);
        if (v.look.rootLift != 0f) model.gameObject.AddComponent<AbrahAnimationFixer>();
        Child(go, "PlayerNamePosition", new Vector3(0, v.height + 1.4f, 0));
        Child(go, "HideIconPosition", new Vector3(0, v.height + 2.4f, 0));
        var hero = v.kind(go);
        Values(hero, v);
        hero.dashingSpeed = v.dashingSpeed;
        hero.dashingDuration = v.dashingDuration;
        hero.dashEnergyCost = v.dashEnergyCost;
        hero.touchSensitivity = v.touchSensitivity;
        hero.resurrectDuration = v.resurrectDuration;
        hero.playClass = v.playClass;
        hero.attackFrequency = v.attackClipLength;
        // Without its shot a ranged hero closes in and strikes.
        if (v.projectile is not null && hero.projectile is null) hero.meleeRadius = hero.rangeRadius = MathF.Min(v.reach, 4f);
        // A ranged hero shoots at its reach and strikes only what stands at its body.
        else if (hero.projectile is not null) hero.meleeRadius = MathF.Min(v.reach, MeleeReach);
    }

    private static void Values(Actor actor, UnitDefinition v)
    {
        // The receiver is there before the view gets its id, so its sender rules are declared with it.
        actor.gameObject.AddComponent<ActorRPC>();
        actor.definition = v;
        actor.slug = v.slug;
        actor.actorName = v.actorName;
        actor.attackPower = v.attackPower;
        actor.attackFrequency = v.attackFrequency;
        actor.meleeRadius = v.reach;
        actor.rangeRadius = v.reach;
        actor.chargeRadius = v.chargeRadius;
        actor.estimatedDPS = v.attackPower / v.attackFrequency;
        actor.weight = v.weight;
        actor.maxMovementSpeed = v.maxMovementSpeed;
        actor.available = true;
        actor.soundsSpawn = SoundSets.Spawn;
        actor.soundsDie = SoundSets.Die;
        actor.showKilledMessage = v.showKilledMessage;
        actor.drops = v.drops.Select(p => actor.World.Templates.Get(p) ?? throw new InvalidDataException($"{v.path}: no pickup at \"{p}\"")).ToArray();
        actor.projectile = v.projectile is { } path ? actor.World.Templates.Get(path) : null;
        actor.objectsAtDeath = v.objectsAtDeath;
        CombatParts.Attach(actor, v);
    }

    /// <summary>The bone a hit bends, at the feet of the skin; the body's parts hang from it.</summary>
    private static GameObject Spine(GameObject skin)
    {
        var spine = Child(skin, "Spine", Vector3.Zero);
        skin.GetComponentInParent<ActorModel>()!.spine = spine.transform;
        return spine;
    }

    /// <summary>Adds the "Model" child with its anchors and one skin, and the bar and ring anchors.</summary>
    public static GameObject Model<TSkin>(GameObject go, AttackTarget at, UnitDefinition v) where TSkin : ActorSkin, new()
    {
        var modelObject = Child(go, "Model", Vector3.Zero);
        var model = modelObject.AddComponent<ActorModel>();
        model.centerPosition = Child(modelObject, "CenterPosition", new Vector3(0, v.height / 2f, 0)).transform;
        model.headPosition = Child(modelObject, "HeadPosition", new Vector3(0, v.height, 0)).transform;
        model.nosePosition = Child(modelObject, "NosePosition", new Vector3(0, v.height * 0.9f, v.halfWidth)).transform;
        model.tailPosition = Child(modelObject, "TailPosition", new Vector3(0, v.height / 2f, -v.halfWidth)).transform;
        model.muzzlePosition = Child(modelObject, "MuzzlePosition", new Vector3(0, v.height * 0.8f, v.halfWidth)).transform;
        // The hitter's model gives the sound of a hit by the material of the body it hits.
        model.soundsHitFlesh = SoundSets.HitFlesh;
        model.soundsHitCloth = SoundSets.HitCloth;
        model.soundsHitArmor = SoundSets.HitArmor;
        model.soundsHitWood = SoundSets.HitWood;
        model.soundsHitDefault = SoundSets.HitDefault;
        model.soundsMeleeSwing = SoundSets.MeleeSwing;
        model.soundsRangeSwing = SoundSets.RangeSwing;
        var skinObject = Child(modelObject, "Skin", Vector3.Zero);
        // Before the skin, which finds its blink when it is made.
        skinObject.AddComponent<TextureBlink>();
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
