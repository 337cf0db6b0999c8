using System.Numerics;
using Net;

namespace Arena.Tests;

/// <summary>
/// The peers of one lane match on the in-memory room service (<see cref="PeerDrive.InMemory"/>),
/// with a small delay on every link: every step is one frame of every peer, then the service
/// delivers what is due. The first peer is the master client; a human hero is spawned by the peer
/// that steers it.
/// </summary>
public sealed class LaneRoom : IDisposable
{
    public const float Frame = PeerDrive.Frame;
    private const string RoomName = "lane";
    public readonly PeerDrive drive;
    public readonly List<MatchPeer> peers = new();

    public LaneRoom(int count = 2, NetworkConditions? conditions = null)
    {
        drive = PeerDrive.InMemory(conditions ?? new NetworkConditions { DelayMs = 20 });
        for (var i = 0; i < count; i++) peers.Add(Harness.Peer("p" + (char)('a' + i), i + 1));
        if (!drive.Room(RoomName, peers)) throw new TimeoutException("room not joined");
    }

    public MatchPeer this[int i] => peers[i];

    /// <summary>Every peer builds the map and runs its first frame (the teams are built then); then play begins.</summary>
    public void Load(MapFile map, bool start = true)
    {
        foreach (var p in peers) p.LoadMap(map);
        Step();
        if (start) foreach (var p in peers) p.Gameplay!.StartGame();
    }

    /// <summary>A late peer builds the map, joins the room and receives what was kept for it.</summary>
    public MatchPeer JoinLate(MapFile map, string name = "late")
    {
        var peer = Harness.Peer(name, peers.Count + 1);
        peer.LoadMap(map);
        peers.Add(peer);
        if (!drive.Join(RoomName, peer, peers)) throw new TimeoutException("late join");
        return peer;
    }

    public void Step(int frames = 1) => drive.Run(peers, frames);

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until the condition holds; at most <paramref name="seconds"/> of match time.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 20f)
    {
        if (!drive.Until(condition, peers, (int)(seconds / Frame))) throw new Xunit.Sdk.XunitException("never happened: " + what);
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
        drive.Dispose();
    }
}
