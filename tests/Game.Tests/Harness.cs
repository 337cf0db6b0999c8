using System.Numerics;
using Engine;

namespace Arena.Tests;

/// <summary>Builds headless match worlds from map files and drives them frame by frame.</summary>
internal static class Harness
{
    public const float Frame = 1f / 60f;

    public static string MapPath(string name) => Path.Combine(AppContext.BaseDirectory, "maps", name + ".json");

    public static TemplateLibrary Library()
    {
        var library = UnitTemplates.CreateLibrary();
        library.Register("Heroes/TestHero", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<CharacterController>().radius = 0.5f;
            var at = go.AddComponent<AttackTarget>();
            at.defaultHealth = 500f;
            UnitTemplates.Model<HeroSkin>(go, at, new UnitTemplates.UnitValues("avatarTest", "Test", 500, 10, 1, 3, 10, 0.5f, 2f));
            var hero = go.AddComponent<Avatar>();
            hero.meleeRadius = 3f;
            hero.chargeRadius = 10f;
            hero.attackPower = 10f;
        });
        return library;
    }

    public static World NewWorld(int seed = 1, TemplateLibrary? library = null) => new(new WorldOptions
    {
        Seed = seed,
        Templates = library ?? Library(),
        Log = new Log { Sink = null },
    });

    /// <summary>A world with the map built and its first frame run (the teams are built then).</summary>
    public static (World world, Gameplay gameplay) Load(MapFile map, int seed = 1)
    {
        var world = NewWorld(seed);
        var game = MapLoader.Build(world, map);
        world.Step(Frame);
        return (world, game.gameplay);
    }

    public static (World world, Gameplay gameplay) LoadTestLane() => Load(MapFile.Load(MapPath("TestLane")));

    /// <summary>A map with teams 0, 1 and 2 and the given objects per team (team, kind, template, x, z).</summary>
    public static MapFile Map(MapGoal goal, params (int team, string kind, string? template, float x, float z)[] objects)
    {
        var map = new MapFile { name = "Test", mapGoal = goal };
        for (var t = 0; t < 3; t++) map.teams.Add(new MapTeam { team = t });
        foreach (var o in objects)
            map.teams[o.team].objects.Add(new MapObject { kind = o.kind, template = o.template, position = [o.x, 0, o.z] });
        return map;
    }

    public static (int, string, string?, float, float) Tower(int team, float x, float z) => (team, MapObject.Building, UnitTemplates.Tower2, x, z);
    public static (int, string, string?, float, float) Nexus(int team, float x, float z) => (team, MapObject.Building, UnitTemplates.Nexus, x, z);
    public static (int, string, string?, float, float) Fighter(int team, float x, float z) => (team, MapObject.Minion, UnitTemplates.Fighter, x, z);

    /// <summary>Spawns the test hero for a team, as the hero set-up does: team, then reset.</summary>
    public static Avatar SpawnHero(World world, int team, Vector3 position)
    {
        using var _ = world.Enter();
        var go = MatchNetwork.Spawn(world, MatchNetwork.HeroesFolder, "TestHero", position, Quaternion.Identity);
        var hero = go.GetComponent<Avatar>()!;
        hero.SetTeam(team);
        hero.Reset();
        return hero;
    }

    public static void Run(World world, float seconds, float dt = Frame)
    {
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++) world.Step(dt);
    }

    public static IEnumerable<T> Placed<T>(Gameplay gameplay) where T : Actor => gameplay.actors.OfType<T>();
}
