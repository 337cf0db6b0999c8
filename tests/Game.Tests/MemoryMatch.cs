using System.Numerics;
using Engine;
using Net;

namespace Arena.Tests;

/// <summary>
/// Peers of one match on the in-memory room service: every step is one frame of every peer and of
/// the service's virtual clock, so runs are exact and need no socket, sleep or wall clock.
/// </summary>
internal sealed class MemoryMatch : IDisposable
{
    public const int MaxFrames = 1200;
    private readonly InMemoryRooms rooms = InMemoryRooms.Create(null, new RoomServerOptions { Log = new Log { Sink = null } });
    public readonly List<MatchPeer> peers = new();

    /// <summary>A peer with the game's content and the combat test kinds, connecting to the service.</summary>
    public MatchPeer Add(string name, int seed)
    {
        var peer = Harness.Peer(name, seed);
        CombatKinds.Register(peer.World);
        peers.Add(peer);
        peer.Client.Connect(rooms.ClientSettings());
        return peer;
    }

    private World[] Worlds => peers.Select(p => p.World).ToArray();

    public void Step(int frames = 1)
    {
        var worlds = Worlds;
        for (var i = 0; i < frames; i++) rooms.Step(Harness.Frame, worlds);
    }

    public void Until(Func<bool> condition, string what, int maxFrames = MaxFrames)
    {
        if (!rooms.StepUntil(condition, maxFrames, Worlds)) throw new Xunit.Sdk.XunitException("never happened: " + what);
    }

    private int roomCount;

    /// <summary>The peers meet in a room of their own; the first creates it and is the master client.</summary>
    public void Room(params MatchPeer[] members)
    {
        Until(() => members.All(p => p.Client.IsConnectedAndReady), "connections");
        var name = "match" + ++roomCount;
        members[0].Client.CreateRoom(name, new RoomOptions { MaxPlayers = 6 });
        Until(() => members[0].Client.InRoom, "room creation");
        foreach (var p in members.Skip(1)) Join(p, name);
    }

    /// <summary>A peer joins a room the others are in (the first room by default).</summary>
    public void Join(MatchPeer late, string room = "match1")
    {
        Until(() => late.Client.IsConnectedAndReady, "connection");
        late.Client.JoinRoom(room);
        Until(() => late.Client.InRoom, "join");
    }

    /// <summary>Builds the map on each peer and runs the frame that builds the teams.</summary>
    public void Load(MapFile map, params MatchPeer[] members)
    {
        foreach (var p in members) p.LoadMap(map);
        Step();
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        rooms.Dispose();
    }
}

/// <summary>Projectile kinds with round numbers, and a hero whose position travels, for the combat tests.</summary>
internal static class CombatKinds
{
    /// <summary>A plain shot: speed 30, no homing, removed at impact, 10 damage.</summary>
    public static readonly ProjectileDefinition Dart = new()
    {
        path = "Projectiles/TestDart", slug = "projectileTestDart", kind = typeof(ProjectileArrow),
        speed = 30, removeAtImpact = true, removeAfterSeconds = 3, defaultDamage = 10, width = 0.4f, length = 1f,
    };

    /// <summary>A bolt that first grows by 3 in length, then flies at 30.</summary>
    public static readonly ProjectileDefinition Bolt = Dart with { path = "Projectiles/TestBolt", slug = "projectileTestBolt", stretch = 3 };

    /// <summary>A heavy push: 10 damage, knock-back 20.</summary>
    public static readonly ProjectileDefinition Ram = Dart with { path = "Projectiles/TestRam", slug = "projectileTestRam", smashForce = 20 };

    public const string SyncedHero = "Heroes/TestSyncedHero";

    public static void Register(World world)
    {
        var catalog = ContentCatalog.Of(world);
        foreach (var d in new[] { Dart, Bolt, Ram }) catalog.Add(world, d);
        if (!world.Templates.Contains(SyncedHero))
            world.Templates.Register(SyncedHero, go =>
            {
                UnitTemplates.Hero(go, Harness.TestHero);
                go.AddComponent<TransformSync>();
            });
    }

    /// <summary>A hero spawned for every peer by this peer, which owns it (a human player's hero).</summary>
    public static Avatar SpawnHero(MatchPeer peer, int team, Vector3 position)
    {
        using var _ = peer.World.Enter();
        var go = MatchNetwork.Spawn(peer.World, MatchNetwork.HeroesFolder, "TestSyncedHero", position, Quaternion.Identity)
            ?? throw new InvalidOperationException("not in a room");
        var hero = go.GetComponent<Avatar>()!;
        hero.SetTeam(team);
        hero.Reset();
        return hero;
    }
}
