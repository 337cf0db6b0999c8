/*
 * Turns a map description into a scene in one pass that either returns the finished Game or
 * throws. Build is the path through it: Check tests the placed templates, BuildMatch makes the
 * controller and the teams, BuildMap makes the terrain and hands each team's objects to Place, and
 * the teams are completed once construction has ended. The builders share one list of network
 * views, whose order matters as much as its content. Child, Marker and Box create, parent and pose
 * the simple objects. RegisterScene puts all of this off until the scene callback runs.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Builds a match scene from a map file: the match controller with its match world and teams,
/// the map with its per-team roots and placed objects, ground, walls and hideouts. The views of
/// networked objects get their scene ids in declaration order before anything is created, so
/// every peer knows every placed object under the same id.
/// </summary>
public static class MapLoader
{
    /// <summary>Registers the map as a scene of the world, named after the map.</summary>
    public static void RegisterScene(World world, MapFile map) => world.Scenes.Register(map.name, w => Build(w, map));

    /// <summary>
    /// Refuses a map whose placed objects name no template of this world, or a template of another
    /// kind, before anything is built.
    /// </summary>
    public static void Check(World world, MapFile map)
    {
        var content = ContentCatalog.Of(world);
        foreach (var (o, where) in PlacedObjects(map))
        {
            // Spawns, path points and castles are made from plain objects in Place, so they have
            // no template to test here.
            if (o.kind is not (MapObject.Building or MapObject.Minion)) continue;
            if (!world.Templates.Contains(o.template!)) throw new MapFormatException($"{where}.template \"{o.template}\" names no template");
            var definition = content.Get<UnitDefinition>(o.template!);
            var fits = o.kind == MapObject.Building ? definition is BuildingDefinition : definition is MinionDefinition;
            // A template without a catalog definition passes this test; Place catches a wrong one
            // later by looking at the components of the instance.
            if (definition is not null && !fits) throw new MapFormatException($"{where}.template \"{o.template}\" is not a {o.kind}");
        }
    }

    /// <summary>
    /// Walks the teams in file order and pairs each object with its path for error messages. The
    /// number in the first brackets is the team's own number, not its position in the list.
    /// BuildMap composes the same path, so both stages report an object alike.
    /// </summary>
    private static IEnumerable<(MapObject o, string where)> PlacedObjects(MapFile map)
    {
        foreach (var mt in map.teams)
            for (var k = 0; k < mt.objects.Count; k++)
                yield return (mt.objects[k], $"teams[{mt.team}].objects[{k}]");
    }

    public static Game Build(World world, MapFile map)
    {
        // Runs before the world is touched, so a map refused here leaves no half-built scene
        // behind.
        Check(world, map);
        using var scope = world.Enter();
        // Filled in the order of creation: the game, then the teams, then the placed objects that
        // carry a view. With teams 0 and 1, where team 0 places a building, a hero spawn and a
        // castle, the list reads Game, Team0, Team1, building, castle. Reordering the creation
        // code therefore changes which id an object gets.
        var views = new List<NetworkView>();
        world.BeginConstruction();
        Game game;
        try
        {
            game = BuildMatch(world, map, views);
            BuildMap(world, map, views);
            // Needs the complete list, so it follows both builders, and it comes before
            // construction ends.
            MatchNetwork.AllocateSceneViews(world, views);
        }
        finally
        {
            // In a finally block because Place can still throw halfway; the world must not stay in
            // its construction state.
            world.EndConstruction();
        }
        // Reached only when the whole scene was built, and after construction has ended; the world
        // scope entered above is still open.
        game.BuildTeams();
        return game;
    }

    private static Game BuildMatch(World world, MapFile map, List<NetworkView> views)
    {
        var root = new GameObject("Game", world);
        views.Add(root.AddComponent<NetworkView>());
        var game = root.AddComponent<Game>();
        root.AddComponent<GameRPC>();
        var gpObject = new GameObject("Gameplay", world);
        gpObject.transform.SetParent(root.transform);
        var gameplay = gpObject.AddComponent<Gameplay>();
        gameplay.tuning = map.tuning;
        gameplay.dropGold = world.Templates.Get(Roster.DropGold.path);
        gameplay.dropHealthForBossLevel = world.Templates.Get(Roster.DropHealthBoss.path);
        // Indexed by team number rather than by list position, so the numbers must be distinct and
        // run from 0 to Count - 1. With two teams, a team numbered 2 would throw at the assignment
        // below.
        gameplay.teams = new Team[map.teams.Count];
        foreach (var mt in map.teams)
        {
            var teamObject = Child(gpObject, "Team" + mt.team);
            var c = mt.color;
            var team = teamObject.AddComponent<Team>();
            teamObject.AddComponent<TeamRPC>();
            team.team = mt.team;
            // Missing colour channels become 0 and a missing alpha becomes 1, so [1, 0.5] gives
            // (1, 0.5, 0, 1) and an empty array gives opaque black.
            team.teamColor = new Color(c.ElementAtOrDefault(0), c.ElementAtOrDefault(1), c.ElementAtOrDefault(2), c.Length > 3 ? c[3] : 1f);
            views.Add(teamObject.AddComponent<NetworkView>());
            Child(teamObject, "Heroes").AddComponent<Avatars>().gameObject.AddComponent<TeamElement>();
            Child(teamObject, "Minions").AddComponent<Minions>().gameObject.AddComponent<TeamElement>();
            Child(teamObject, "Buildings").AddComponent<Buildings>().gameObject.AddComponent<TeamElement>();
            Child(teamObject, "Drops").AddComponent<Drops>().gameObject.AddComponent<TeamElement>();
            // The team's shots live at the top of the scene: every frame reads their world poses,
            // and each parent above them would be walked for every read.
            var pool = new GameObject("Projectiles" + mt.team, world);
            team.projectiles = pool.AddComponent<Projectiles>();
            // The pool hangs under no team object, so its team number is set explicitly, unlike on
            // the four containers above.
            pool.AddComponent<TeamElement>().team = mt.team;
            gameplay.teams[mt.team] = team;
        }
        var effects = Child(gpObject, "Effects").AddComponent<Effects>();
        effects.levelUp = world.Templates.Get(EffectRoster.LevelUp.path);
        effects.footstep = world.Templates.Get(EffectRoster.Footstep.path);
        effects.basePort = world.Templates.Get(EffectRoster.BasePort.path);
        effects.deathSplatter = world.Templates.Get(EffectRoster.DeathSplatter.path);
        Child(gpObject, "SkillBuilder").AddComponent<SkillBuilder>();
        gameplay.buffInvincible = world.Templates.Get(BuffRoster.Invincible.path);
        // The local user's input, the markers in the world and the desktop's match keys.
        root.AddComponent<Controller>();
        root.AddComponent<DesktopCommands>();
        gameplay.targetMark = TargetMark.Create(gpObject).gameObject;
        gameplay.joystick3D = Joystick3D.Create(gpObject).gameObject;
        // Presentation listens to the match events from here.
        Child(root, "HealthBars").AddComponent<HealthBarHost>();
        Child(root, "HitFeedback").AddComponent<HitFeedback>();
        Child(root, "HeroHud").AddComponent<HeroHud>();
        Child(root, "GameUI").AddComponent<GameUI>();
        Child(root, "MatchScreens").AddComponent<MatchScreenPages>();
        Child(root, "CombatFeedback").AddComponent<CombatFeedback>();
        Child(root, "Controls").AddComponent<TouchControls>();
        Child(root, "Sounds").AddComponent<Sounds>();
        Child(root, "SkillSounds").AddComponent<SkillSounds>();
        gameplay.texturesBlinkHit = BlinkMaterials.Hit();
        gameplay.texturesBlinkGetHit = BlinkMaterials.GetHit();
        gameplay.texturesBlinkInvincible = BlinkMaterials.Invincible();
        return game;
    }

    private static void BuildMap(World world, MapFile map, List<NetworkView> views)
    {
        var mapObject = new GameObject(map.name, world);
        var m = mapObject.AddComponent<Map>();
        m.mapName = map.mapName;
        m.vsMode = map.vsMode;
        m.mapMode = map.mapMode;
        m.mapStart = map.mapStart;
        m.mapGoal = map.mapGoal;
        m.mapSize = map.mapSize;
        m.minimapSize = map.minimapSize;
        m.towersPerTeam = map.towersPerTeam;
        m.fixedHeroesTeam1 = map.fixedHeroesTeam1;
        m.fixedHeroesTeam2 = map.fixedHeroesTeam2;
        // Each marker carries its limit on one axis and zero on the others: left and right on X,
        // bottom and top on Z.
        m.boundryLeft = Marker(mapObject, "BoundryLeft", new Vector3(map.camera.left, 0, 0));
        m.boundryRight = Marker(mapObject, "BoundryRight", new Vector3(map.camera.right, 0, 0));
        m.boundryBottom = Marker(mapObject, "BoundryBottom", new Vector3(0, 0, map.camera.bottom));
        m.boundryTop = Marker(mapObject, "BoundryTop", new Vector3(0, 0, map.camera.top));

        var instObject = Child(mapObject, "Instantiator");
        var inst = instObject.AddComponent<Instantiator>();
        inst.teamInstantiators = new Transform?[map.teams.Count];
        foreach (var mt in map.teams)
        {
            var teamRoot = Child(instObject, "Team" + mt.team);
            inst.teamInstantiators[mt.team] = teamRoot.transform;
            for (var k = 0; k < mt.objects.Count; k++) Place(world, teamRoot, mt.objects[k], $"teams[{mt.team}].objects[{k}]", views);
        }
        // Collects the ground and the walls first, so that the navigation data is built once from
        // all of them.
        var walkable = new NavMeshBuildData();
        foreach (var g in map.ground)
        {
            var ground = Box(mapObject, "Ground", g);
            ground.AddComponent<Ground>();
            Looks.Slab(ground, new Color(0.36f, 0.55f, 0.3f));
            // Only the footprint counts: the height is set to 0 and size[1], the thickness, is
            // left out. A box of size [20, 1, 60] gives a walkable area of 20 by 60.
            walkable.AddGround(MapFile.V(g.position).WithY(0), new Vector2(g.size[0], g.size[2]));
        }
        foreach (var w in map.walls)
        {
            var wall = Box(mapObject, "Wall", w);
            wall.AddComponent<Wall>();
            wall.AddComponent<BoxCollider>();
            Looks.Slab(wall, new Color(0.55f, 0.5f, 0.45f));
            walkable.AddWall(MapFile.V(w.position), MapFile.V(w.size));
        }
        // A map without ground skips the navigation build, and the walls collected above then go
        // unused.
        if (map.ground.Count > 0) world.GetSystem<NavigationSystem>().Build(walkable);
        // Hideouts are not added to the walkable data, and their collider is a trigger, unlike
        // that of a wall.
        foreach (var h in map.hideouts)
        {
            var hideout = Box(mapObject, "Hideout", h);
            var trigger = hideout.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            hideout.AddComponent<Hideout>();
            Looks.Slab(hideout, new Color(0.2f, 0.42f, 0.18f));
        }
    }

    /// <summary>
    /// Creates one map object under its team's root. Cases that break go on to receive a network
    /// view at the end; cases that return are plain scene markers and take no place in the view
    /// list.
    /// </summary>
    private static void Place(World world, GameObject teamRoot, MapObject o, string where, List<NetworkView> views)
    {
        var position = MapFile.V(o.position);
        var rotation = Engine.Rotation.Euler(0, o.rotationY, 0);
        GameObject placed;
        switch (o.kind)
        {
            case MapObject.Building or MapObject.Minion:
                var template = world.Templates.Get(o.template!) ?? throw new MapFormatException($"{where}.template \"{o.template}\" names no template");
                placed = world.Instantiate(template, position, rotation, teamRoot.transform);
                // Sets the pose again after parenting, so the object ends where the map says
                // however Instantiate combined the pose with the parent.
                placed.transform.SetPositionAndRotation(position, rotation);
                // Tests the instance itself, which also covers templates that Check let through
                // for want of a definition.
                var kindOk = o.kind == MapObject.Building ? placed.GetComponent<Building>() is not null : placed.GetComponent<Minion>() is not null;
                if (!kindOk) throw new MapFormatException($"{where}.template \"{o.template}\" is not a {o.kind}");
                break;
            case MapObject.HeroSpawn or MapObject.BossSpawn:
                placed = Child(teamRoot, o.kind == MapObject.BossSpawn ? "BossSpawn" : "AvatarSpawn");
                // Created before the spawn is posed; as a child with a neutral local pose it moves
                // along with it.
                var marker = Child(placed, "Marker");
                placed.transform.SetPositionAndRotation(position, rotation);
                var spawn = o.kind == MapObject.BossSpawn ? placed.AddComponent<BossSpawn>() : placed.AddComponent<AvatarSpawn>();
                spawn.model = marker;
                return;
            case MapObject.PathPoint:
                placed = Child(teamRoot, "MinionPathPoint");
                placed.transform.SetPositionAndRotation(position, rotation);
                placed.AddComponent<MinionPathPoint>().model = Child(placed, "Marker");
                return;
            case MapObject.Castle:
                placed = Child(teamRoot, "Castle");
                placed.transform.SetPositionAndRotation(position, rotation);
                placed.AddComponent<Castle>();
                break;
            // Takes whatever kind no case above names and makes it a minion spawn.
            default:
                placed = Child(teamRoot, "MinionSpawn");
                placed.transform.SetPositionAndRotation(position, rotation);
                var spawner = placed.AddComponent<MinionSpawn>();
                spawner.spawnGap = o.spawnGap;
                spawner.spawnFrequency = o.spawnFrequency;
                var catalog = ContentCatalog.Of(world);
                // Check does not look at troop paths, so an unknown one is found only here, in the
                // middle of the build, and stops it.
                foreach (var path in o.troop)
                    spawner.initialMinionSpawn.Add(catalog.Get<MinionDefinition>(path) ?? throw new InvalidDataException($"no minion at \"{path}\""));
                break;
        }
        // Reuses the view a template may bring along and adds one otherwise, so that the object
        // enters the list with a view either way.
        var view = placed.GetComponent<NetworkView>() ?? placed.AddComponent<NetworkView>();
        views.Add(view);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.World);
        // Without keeping the world position, the new object's neutral local pose is read relative
        // to the parent, so it starts exactly at the parent.
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    private static Transform Marker(GameObject parent, string name, Vector3 position)
    {
        var go = Child(parent, name);
        go.transform.position = position;
        return go.transform;
    }

    private static GameObject Box(GameObject parent, string name, MapBox box)
    {
        var go = Child(parent, name);
        go.transform.position = MapFile.V(box.position);
        // The size is stored as scale, so the collider and the slab added by the callers need no
        // dimensions of their own. It equals the world size only while the parent is unscaled, as
        // the map object is here.
        go.transform.localScale = MapFile.V(box.size);
        return go;
    }
}
