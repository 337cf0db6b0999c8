using System.Numerics;
using Engine;
using Net;

namespace Arena.Tests;

/// <summary>
/// Peers of one match on the in-memory room service: every step is one frame of every peer, then
/// the service delivers what is due. No sockets, no sleeps, no wall clock. The first peer is the
/// master client; a human hero is spawned by the peer that steers it.
/// </summary>
public sealed class LaneRoom : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly InMemoryRooms rooms;
    public readonly List<MatchPeer> peers = new();

    public LaneRoom(int count = 2, NetworkConditions? conditions = null)
    {
        rooms = InMemoryRooms.Create(conditions ?? new NetworkConditions { DelayMs = 20 }, new RoomServerOptions { Log = new Log { Sink = null } });
        for (var i = 0; i < count; i++) Add("p" + (char)('a' + i), i + 1);
        Until(() => peers.All(p => p.Client.IsConnectedAndReady), "connections");
        peers[0].Client.CreateRoom("lane", new RoomOptions { MaxPlayers = 6 });
        Until(() => peers[0].Client.InRoom, "room");
        foreach (var p in peers.Skip(1))
        {
            p.Client.JoinRoom("lane");
            Until(() => p.Client.InRoom, "join");
        }
        Until(() => peers.All(p => p.Client.CurrentRoom?.PlayerCount == peers.Count), "everyone in the room");
    }

    public MatchPeer this[int i] => peers[i];

    private MatchPeer Add(string name, int seed)
    {
        var peer = Harness.Peer(name, seed);
        peers.Add(peer);
        rooms.Connect(peer.Client);
        return peer;
    }

    /// <summary>Every peer builds the map and runs its first frame (the teams are built then).</summary>
    public void Load(MapFile map, bool start = true)
    {
        foreach (var p in peers) p.LoadMap(map);
        Step();
        if (start) foreach (var p in peers) p.Gameplay!.StartGame();
    }

    /// <summary>A late peer joins the room, builds the map and receives what was kept for it.</summary>
    public MatchPeer JoinLate(MapFile map, string name = "late")
    {
        var peer = Add(name, peers.Count + 1);
        peer.LoadMap(map);
        Until(() => peer.Client.IsConnectedAndReady, "late connection");
        peer.Client.JoinRoom("lane");
        Until(() => peer.Client.InRoom, "late join");
        return peer;
    }

    public void Step(int frames = 1)
    {
        var worlds = peers.Select(p => p.World).ToArray();
        for (var i = 0; i < frames; i++) rooms.Step(Frame, worlds);
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until the condition holds; at most <paramref name="seconds"/> of match time.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 20f)
    {
        var worlds = peers.Select(p => p.World).ToArray();
        if (!rooms.StepUntil(condition, (int)(seconds / Frame), worlds)) throw new Xunit.Sdk.XunitException("never happened: " + what);
    }

    /// <summary>Spawns the test hero on its steering peer and makes it that peer's local hero.</summary>
    public Avatar HumanHero(MatchPeer on, int team, Vector3 position)
    {
        var hero = Harness.SpawnHero(on.World, team, position);
        on.Gameplay!.hero = hero;
        on.World.SetSingleton(new LocalPlayerInfo { team = team });
        Until(() => peers.All(p => p.Gameplay!.GetActorByRpcID(hero.rpcID) is { gameObject.activeSelf: true }), "the hero on every peer");
        return hero;
    }

    /// <summary>The copy of an actor on another peer.</summary>
    public static T On<T>(MatchPeer p, T actor) where T : Actor => (T)p.Gameplay!.GetActorByRpcID(actor.rpcID)!;

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        rooms.Dispose();
    }
}
