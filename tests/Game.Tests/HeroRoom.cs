using System.Numerics;
using Engine;
using Net;

namespace Arena.Tests;

/// <summary>
/// Peers in one process on the in-memory room service, in a room of their own (the first is the
/// master), with a map built and the match started; the clock moves only frame by frame, and each
/// peer's input is fed through its input state before the frame that reads it.
/// </summary>
internal sealed class HeroRoom : IDisposable
{
    public const float Frame = 1f / 60f;
    public InMemoryRooms Rooms { get; }
    public MatchPeer[] Peers { get; }
    private World[] worlds => Peers.Select(p => p.World).ToArray();

    public MatchPeer A => Peers[0];
    public MatchPeer B => Peers[1];

    public HeroRoom(MapFile map, int peers = 2, bool desktopKeys = false)
    {
        Rooms = InMemoryRooms.Create(options: new RoomServerOptions { Log = new Log { Sink = null } });
        Peers = Enumerable.Range(0, peers).Select(i => Harness.Peer(((char)('a' + i)).ToString(), seed: i + 1)).ToArray();
        foreach (var p in Peers)
        {
            if (desktopKeys) p.World.SetSingleton(new DesktopControlsOn());
            Rooms.Connect(p.Client);
        }
        Until(() => Peers.All(p => p.Client.IsConnectedAndReady), "connections");
        A.Client.CreateRoom("room", new RoomOptions { MaxPlayers = peers });
        Until(() => A.Client.InRoom, "room created");
        foreach (var p in Peers.Skip(1))
        {
            p.Client.JoinRoom("room");
            Until(() => p.Client.InRoom, "room joined");
        }
        foreach (var p in Peers) p.LoadMap(map);
        Step();
        foreach (var p in Peers) p.Gameplay!.StartGame();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rooms.Step(Frame, worlds);
    }

    /// <summary>Steps until the condition holds; fails the test when it does not within the frames.</summary>
    public int Until(Func<bool> condition, string what, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException("never happened: " + what);
    }

    /// <summary>The peer's local hero of a kind, set up as the lobby will, landed and ready; its copy has arrived on every peer.</summary>
    public Avatar LocalHero(MatchPeer peer, int team, HeroDefinition? kind = null, string name = "Player")
    {
        var hero = HeroSetup.CreateLocalHero(peer.World, new LocalHeroChoice(kind ?? Harness.TestHero, team, name), withCamera: true)
            ?? throw new Xunit.Sdk.XunitException("no hero");
        Until(() => !hero.falling && Peers.All(p => CopyOf(p, hero) is { falling: false }), "the hero landed everywhere");
        return hero;
    }

    /// <summary>A hero of this peer that is not the local user's (a computer hero), at a place.</summary>
    public Avatar OtherHero(MatchPeer peer, int team, Vector3 position)
    {
        var hero = Harness.SpawnHero(peer.World, team, position);
        Until(() => !hero.falling && Peers.All(p => CopyOf(p, hero) is { falling: false }), "the hero landed everywhere");
        return hero;
    }

    /// <summary>The copy of a hero on a peer (the hero itself on its owner).</summary>
    public static Avatar? CopyOf(MatchPeer peer, Actor hero) => peer.Gameplay!.GetActorByRpcID(hero.rpcID) as Avatar;

    /// <summary>Holds or releases keys on a peer before its next frame.</summary>
    public static void Keys(MatchPeer peer, bool down, params KeyCode[] keys)
    {
        foreach (var k in keys) peer.World.Input.SetKey(k, down);
    }

    /// <summary>Puts the first touch at a point of the touch plane before the peer's next frame; lifting it leaves it where it was.</summary>
    public static void Touch(MatchPeer peer, Vector2 plane, bool down = true) => Touch(peer.World, plane, down);

    public static void Touch(World world, Vector2 plane, bool down = true) =>
        world.Input.SetPointer(down ? TouchPlane.ToScreen(plane, world.Screen) : world.Input.mousePosition, down);

    public long RejectedCalls => Rooms.Server.GetStats().RejectedCalls;

    public void Dispose()
    {
        foreach (var p in Peers) p.Dispose();
        Rooms.Dispose();
    }
}
