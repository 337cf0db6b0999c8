using System.Numerics;
using Engine;
using Net;

namespace Arena.Tests;

/// <summary>Builds headless match worlds from map files and drives them frame by frame.</summary>
internal static class Harness
{
    public const float Frame = 1f / 60f;

    public static string MapPath(string name) => Path.Combine(AppContext.BaseDirectory, "maps", name + ".json");

    /// <summary>A hero kind for the tests (the heroes come with their own issue).</summary>
    public static readonly HeroDefinition TestHero = new()
    {
        path = "Heroes/TestHero", slug = "avatarTest", actorName = "Test",
        health = 500, attackPower = 10, attackFrequency = 1, reach = 3, chargeRadius = 10, halfWidth = 0.5f, height = 2f,
        drops = Roster.HeroDrops, showKilledMessage = true,
    };

    /// <summary>The game's content and the test kinds, in a world.</summary>
    public static World WithContent(World world)
    {
        GameContent.Register(world).Add(world, TestHero);
        // A tower that carries an aura, to see who hides aura visuals.
        if (!world.Templates.Contains(AuraTower))
            world.Templates.Register(AuraTower, go =>
            {
                go.AddComponent<NetworkView>();
                go.AddComponent<BoxCollider>();
                go.AddComponent<AttackTarget>();
                go.AddComponent<BuildingTower>();
                var aura = new GameObject("Aura", go.World);
                aura.transform.SetParent(go.transform, false);
                aura.AddComponent<AuraVisual>();
            });
        return world;
    }

    public const string AuraTower = "Buildings/TestAuraTower";

    public static World NewWorld(int seed = 1) => WithContent(new World(new WorldOptions
    {
        Seed = seed,
        Log = new Log { Sink = null },
    }));

    private static readonly Lazy<RoomServer> server = new(() =>
    {
        var s = new RoomServer(new RoomServerOptions { Log = new Log { Sink = null }, MaxRooms = 10000 });
        s.Start();
        return s;
    });

    /// <summary>Client settings for the real room server over UDP the tests share (each test uses rooms of its own).</summary>
    public static RoomClientSettings UdpRooms() => new() { Address = "127.0.0.1", Port = server.Value.Port };

    public static MatchPeer Peer(string name = "peer", int seed = 1)
    {
        var peer = new MatchPeer(name, seed);
        WithContent(peer.World);
        return peer;
    }


    /// <summary>A map with teams 0, 1 and 2 and the given objects per team (team, kind, template, x, z).</summary>
    public static MapFile Map(MapGoal goal, params (int team, string kind, string? template, float x, float z)[] objects)
    {
        var map = new MapFile { name = "Test", mapGoal = goal };
        for (var t = 0; t < 3; t++) map.teams.Add(new MapTeam { team = t });
        foreach (var o in objects)
            map.teams[o.team].objects.Add(new MapObject { kind = o.kind, template = o.template, position = [o.x, 0, o.z] });
        return map;
    }

    public static (int, string, string?, float, float) Tower(int team, float x, float z) => (team, MapObject.Building, Roster.Tower2.path, x, z);
    public static (int, string, string?, float, float) Nexus(int team, float x, float z) => (team, MapObject.Building, Roster.Nexus.path, x, z);
    public static (int, string, string?, float, float) Fighter(int team, float x, float z) => (team, MapObject.Minion, Roster.Fighter.path, x, z);

    /// <summary>Spawns the test hero for a team, as the hero set-up does: team, then reset.</summary>
    public static Avatar SpawnHero(World world, int team, Vector3 position)
    {
        using var _ = world.Enter();
        var go = MatchNetwork.Spawn(world, MatchNetwork.HeroesFolder, "TestHero", position, Quaternion.Identity)
            ?? throw new InvalidOperationException("not in a room");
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

/// <summary>
/// Tests of a match: one peer alone in its solo room, or several peers on the room service in
/// memory (<see cref="Drive"/>), stepped frame by frame. The peers are closed after each test.
/// </summary>
public abstract class MatchTest : IDisposable
{
    private readonly List<MatchPeer> peers = new();

    /// <summary>The room service of the test's peers: in memory unless the test asks for UDP.</summary>
    protected PeerDrive Drive { get; private set; } = PeerDrive.InMemory();

    /// <summary>Puts the test's peers on the real room server over UDP instead.</summary>
    protected void UseUdp()
    {
        Drive.Dispose();
        Drive = PeerDrive.Udp(Harness.UdpRooms());
    }

    /// <summary>A fresh room of its own for the peers; the first is the master client.</summary>
    protected void InRoom(params MatchPeer[] roomPeers)
    {
        if (!Drive.Room(Guid.NewGuid().ToString("N"), roomPeers)) throw new TimeoutException("room not joined");
    }

    /// <summary>Steps the peers until the condition holds (at most 20 match seconds).</summary>
    protected bool Until(Func<bool> condition, params MatchPeer[] stepped) => Drive.Until(condition, stepped);

    /// <summary>A peer alone in its solo room with the map built and its first frame run.</summary>
    protected (World world, Gameplay gameplay) Load(MapFile map, int seed = 1)
    {
        var peer = Harness.Peer("solo", seed);
        peers.Add(peer);
        peer.JoinSoloRoom();
        var game = peer.LoadMap(map);
        peer.Step(Harness.Frame);
        return (peer.World, game.gameplay);
    }

    protected (World world, Gameplay gameplay) LoadTestLane() => Load(MapFile.Load(Harness.MapPath("TestLane")));

    protected MatchPeer Track(MatchPeer peer)
    {
        peers.Add(peer);
        return peer;
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        Drive.Dispose();
        GC.SuppressFinalize(this);
    }
}
