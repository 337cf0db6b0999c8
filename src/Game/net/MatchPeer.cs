using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Arena;

/// <summary>
/// One peer of a match: its own world with the game's templates, its room client, and the map
/// built into it. Several peers can run side by side in one process (tests, the peers mode).
/// </summary>
public sealed class MatchPeer : IDisposable
{
    /// <summary>A peer whose world has the game's content (<see cref="GameContent.Register"/>).</summary>
    public MatchPeer(string name, int seed, TemplateLibrary? templates = null, Log? log = null)
    {
        Name = name;
        World = new World(new WorldOptions
        {
            Name = name,
            Seed = seed,
            Templates = templates,
            Log = log ?? new Log { Sink = null },
        });
        GameContent.Register(World);
        Session = World.GetSystem<NetworkSession>();
        Client.NickName = name;
    }

    public string Name { get; }
    public World World { get; }
    public NetworkSession Session { get; }
    public RoomClient Client => Session.Client;
    public Game? Game { get; private set; }
    public Gameplay? Gameplay => Game?.gameplay;

    /// <summary>Builds the map into this peer's world, teams included.</summary>
    public Game LoadMap(MapFile map, bool withView = false) => Game = MatchScene.Open(World, map, withView);

    public void Step(float dt = 1f / 60f) => World.Step(dt);

    /// <summary>The living actors by id, with team and health: "7 BuildingNexus t1 3000.0".</summary>
    public List<string> LivingActors()
    {
        var list = new List<string>();
        if (Gameplay is null) return list;
        foreach (var a in Gameplay.actors.Where(a => a.IsAlive && !a.dead && a.gameObject.activeInHierarchy).OrderBy(a => a.rpcID))
            list.Add(string.Create(CultureInfo.InvariantCulture, $"{a.rpcID} {a.name} t{a.at.team} {a.at.health:0.0}"));
        return list;
    }

    public string Describe() => $"{Name}: " + string.Join(", ", LivingActors());

    /// <summary>The state this peer's networked objects declare, with its digest.</summary>
    public PeerDigest Digest() => PeerDigest.Of(World);

    public void Dispose() => Client.Dispose();
}

/// <summary>Drives several peers frame by frame in one thread while their messages travel.</summary>
public static class PeerDrive
{
    /// <summary>Steps every peer until the condition holds; false when the real-time limit passes first.</summary>
    public static bool Until(Func<bool> condition, TimeSpan limit, IReadOnlyList<MatchPeer> peers, float dt = 1f / 60f)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) return false;
            foreach (var p in peers) p.Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Connects the peers; the first creates the room, the others join it in order.</summary>
    public static bool Room(RoomClientSettings settings, string roomName, IReadOnlyList<MatchPeer> peers, int maxPlayers = 6)
    {
        var limit = TimeSpan.FromSeconds(15);
        foreach (var p in peers) p.Client.Connect(settings);
        if (!Until(() => peers.All(p => p.Client.IsConnectedAndReady), limit, peers)) return false;
        peers[0].Client.CreateRoom(roomName, new RoomOptions { MaxPlayers = maxPlayers });
        if (!Until(() => peers[0].Client.InRoom, limit, peers)) return false;
        foreach (var p in peers.Skip(1))
        {
            p.Client.JoinRoom(roomName);
            if (!Until(() => p.Client.InRoom, limit, peers)) return false;
        }
        return Until(() => peers.All(p => p.Client.CurrentRoom?.PlayerCount == peers.Count), limit, peers);
    }

    /// <summary>A late peer joins a room the others are in.</summary>
    public static bool Join(RoomClientSettings settings, string roomName, MatchPeer late, IReadOnlyList<MatchPeer> all)
    {
        var limit = TimeSpan.FromSeconds(15);
        late.Client.Connect(settings);
        if (!Until(() => late.Client.IsConnectedAndReady, limit, all)) return false;
        late.Client.JoinRoom(roomName);
        return Until(() => late.Client.InRoom, limit, all);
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
}
