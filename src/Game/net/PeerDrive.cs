using System.Diagnostics;
using System.Text;
using Engine;

namespace Arena;

/// <summary>
/// Drives several peers of one process frame by frame while their messages travel, on either room
/// service: the in-memory one (<see cref="InMemory"/>: no socket, no sleep, no wall clock; the
/// service's virtual clock moves with the frames, so runs are deterministic and lag is exact) or a
/// real room server over UDP (<see cref="Udp"/>: frames interleaved with short sleeps while the
/// packets cross the loopback, under a real-time limit).
/// </summary>
public sealed class PeerDrive : IDisposable
{
    public const float Frame = 1f / 60f;
    /// <summary>The most frames a wait lasts by default: 20 match seconds.</summary>
    public const int DefaultMaxFrames = 1200;

    private readonly InMemoryRooms? memory;
    private readonly RoomClientSettings udp;
    private static readonly TimeSpan UdpLimit = TimeSpan.FromSeconds(20);

    private PeerDrive(InMemoryRooms? memory, RoomClientSettings udp)
    {
        this.memory = memory;
        this.udp = udp;
    }

    /// <summary>Peers on a room service in memory, with the given conditions on every link.</summary>
    public static PeerDrive InMemory(NetworkConditions? conditions = null, RoomServerOptions? options = null, int seed = 1) =>
        new(InMemoryRooms.Create(conditions, options ?? new RoomServerOptions { Log = new Log { Sink = null } }, seed), new RoomClientSettings());

    /// <summary>Peers on a real room server, reached with these settings.</summary>
    public static PeerDrive Udp(RoomClientSettings settings) => new(null, settings);

    /// <summary>The in-memory service, when the peers use one.</summary>
    public InMemoryRooms? Memory => memory;

    /// <summary>Settings that reach this drive's room service (one link's own conditions in memory).</summary>
    public RoomClientSettings Settings(NetworkConditions? conditions = null) => memory?.ClientSettings(conditions) ?? udp;

    /// <summary>One frame of every peer, then the messages that are due.</summary>
    private World[] worlds = [];

    public void Step(IReadOnlyList<MatchPeer> peers, float dt = Frame)
    {
        if (memory is not null)
        {
            // The worlds' array is kept from frame to frame.
            if (worlds.Length != peers.Count) worlds = new World[peers.Count];
            for (var i = 0; i < worlds.Length; i++) worlds[i] = peers[i].World;
            memory.Step(dt, worlds);
            return;
        }
        foreach (var p in peers) p.Step(dt);
        Thread.Sleep(1);
    }

    /// <summary>Steps a number of frames.</summary>
    public void Run(IReadOnlyList<MatchPeer> peers, int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) Step(peers, dt);
    }

    /// <summary>Steps every peer until the condition holds; false when <paramref name="maxFrames"/> (over UDP also 20 real seconds) pass first.</summary>
    public bool Until(Func<bool> condition, IReadOnlyList<MatchPeer> peers, int maxFrames = DefaultMaxFrames, float dt = Frame)
    {
        var watch = memory is null ? Stopwatch.StartNew() : null;
        for (var i = 0; !condition(); i++)
        {
            if (i >= maxFrames || watch?.Elapsed > UdpLimit) return false;
            Step(peers, dt);
        }
        return true;
    }

    /// <summary>Connects the peers; the first creates the room, the others join it in order.</summary>
    public bool Room(string roomName, IReadOnlyList<MatchPeer> peers, int maxPlayers = 6)
    {
        foreach (var p in peers) p.Client.Connect(Settings());
        if (!Until(() => peers.All(p => p.Client.IsConnectedAndReady), peers)) return false;
        peers[0].Client.CreateRoom(roomName, new RoomOptions { MaxPlayers = maxPlayers });
        if (!Until(() => peers[0].Client.InRoom, peers)) return false;
        foreach (var p in peers.Skip(1))
        {
            p.Client.JoinRoom(roomName);
            if (!Until(() => p.Client.InRoom, peers)) return false;
        }
        return Until(() => peers.All(p => p.Client.CurrentRoom?.PlayerCount == peers.Count), peers);
    }

    /// <summary>A late peer joins a room the others are in.</summary>
    public bool Join(string roomName, MatchPeer late, IReadOnlyList<MatchPeer> all)
    {
        late.Client.Connect(Settings());
        if (!Until(() => late.Client.IsConnectedAndReady, all)) return false;
        late.Client.JoinRoom(roomName);
        return Until(() => late.Client.InRoom, all);
    }

    /// <summary>
    /// The first field of the declared state where a peer differs from the first peer, naming the
    /// object and field; null when every peer's digest agrees.
    /// </summary>
    public static string? FirstDifference(IReadOnlyList<MatchPeer> peers) => FirstDifference(peers, peers.Select(p => p.Digest()).ToList());

    private static string? FirstDifference(IReadOnlyList<MatchPeer> peers, IReadOnlyList<PeerDigest> digests)
    {
        for (var i = 1; i < peers.Count; i++)
            if (digests[0].FirstDifference(peers[0].Name, digests[i], peers[i].Name) is { } difference) return difference;
        return null;
    }

    /// <summary>
    /// One line per peer with its digest and living actors, then "peers agree", the first
    /// difference, or, for a single peer, that there is nothing to compare.
    /// </summary>
    public static string Report(IReadOnlyList<MatchPeer> peers)
    {
        var digests = peers.Select(p => p.Digest()).ToList();
        var sb = new StringBuilder();
        for (var i = 0; i < peers.Count; i++)
            sb.AppendLine($"{peers[i].Name}: digest {digests[i].Hex} over {digests[i].Fields.Count} fields; living {string.Join(", ", peers[i].LivingActors())}");
        if (peers.Count < 2) sb.Append("one peer: nothing to compare");
        else sb.Append(FirstDifference(peers, digests) is { } diff ? "first difference: " + diff : "peers agree");
        return sb.ToString();
    }

    public void Dispose() => memory?.Dispose();
}
