using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using LiteNetLib;

namespace Net;

public sealed class RoomServerOptions
{
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;
    /// <summary>UDP port; 0 picks a free one (read <see cref="RoomServer.Port"/> after start).</summary>
    public int Port { get; set; }
    /// <summary>The region text clients show ("Connected to: " + region).</summary>
    public string Region { get; set; } = "local";
    public int MaxPeers { get; set; } = 5000;
    /// <summary>
    /// Most connected peers from one address (loopback included: the benchmark sets its own), and
    /// per account for peers admitted by a join token (two, so a reconnect overlaps the old
    /// connection's time-out).
    /// </summary>
    public int MaxPeersPerAddress { get; set; } = 32;
    public int MaxPeersPerAccount { get; set; } = 2;
    public int MaxRooms { get; set; } = 2500;
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>
    /// Room operations, spawns and calls a peer may send per second, and the burst allowed. The
    /// master of a 3v3 owning every bot peaks near 600 a second late in a Valley Trios match, whose
    /// waves come every 15 s (docs/rooms-scaling.md): the limit keeps over twice that.
    /// </summary>
    public int MessagesPerSecond { get; set; } = 1500;
    public int MessageBurst { get; set; } = 3000;
    /// <summary>State packets a peer may send per second, and the burst allowed.</summary>
    public int StatesPerSecond { get; set; } = 120;
    public int StateBurst { get; set; } = 240;
    /// <summary>
    /// Most buffered spawns and calls one room keeps for late joiners, and their bytes. A room whose
    /// compacted cache passes either is closed to new joiners and its cache dropped; its calls are
    /// still relayed. Set above a 30-minute 3v3 with every bot on the master (see docs/rooms-scaling.md).
    /// </summary>
    public int MaxBufferedPerRoom { get; set; } = 250_000;
    public long MaxBufferedBytesPerRoom { get; set; } = 32L << 20;
    /// <summary>Entries and bytes of all rooms' caches together; past either the largest room is closed to joiners.</summary>
    public long MaxBuffered { get; set; } = 20_000_000;
    public long MaxBufferedBytes { get; set; } = 2L << 30;
    /// <summary>
    /// Reliable packets that may wait for one peer (unsent or unacknowledged); a peer past it is
    /// dropped with <see cref="DisconnectCause.SendQueueFull"/>. Never below the room cache limit plus
    /// live traffic, so a legitimate late joiner or rejoiner always fits.
    /// </summary>
    public int MaxQueuedPerPeer { get; set; } = 300_000;
    /// <summary>The queue limit in force: <see cref="MaxQueuedPerPeer"/>, raised above the cache limit when set below it.</summary>
    public int QueueLimit => Math.Max(MaxQueuedPerPeer, MaxBufferedPerRoom + 10_000);
    /// <summary>Admit any loopback peer without a token (the standalone server); the embedded server admits only its own process.</summary>
    public bool AdmitLoopbackPeers { get; set; } = true;
    /// <summary>Checks the join tokens of peers from beyond loopback; none rejects them all.</summary>
    public IJoinTokenValidator? TokenValidator { get; set; }
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>Large messages a peer may have unfinished at once, and how long one may stay unfinished before the peer is closed.</summary>
    public int MaxUnfinishedMessagesPerPeer { get; set; } = 4;
    public int UnfinishedMessageTimeoutMs { get; set; } = 10_000;
    /// <summary>
    /// How long the network thread rests between passes, in milliseconds. A longer rest merges the
    /// state of more senders into each receiver's datagram (fewer datagrams, less CPU per client)
    /// at the cost of up to that much added latency.
    /// </summary>
    public int PassRestMs { get; set; } = 2;
    /// <summary>The transport's native-socket mode: its own system calls instead of the runtime's socket (Linux, Windows).</summary>
    public bool UseNativeSockets { get; set; }
    /// <summary>How often the server logs one summary line of what it dropped (malformed, throttled, refused), when anything was.</summary>
    public double SummaryIntervalSeconds { get; set; } = 10;
    public Log? Log { get; set; }
}

/// <summary>Counters of a running server, read with <see cref="RoomServer.GetStats"/>.</summary>
public readonly record struct RoomServerStats(
    int Peers, int Rooms, long MessagesIn, long MessagesOut, long BytesIn, long BytesOut,
    long Malformed, long RateLimited, long RejectedCalls, long RejectedSpawns, long RejectedStates, long RejectedConnections,
    long CachedEntries, long CacheBytes, long UncachedMessages, long SealedRooms, long DroppedPeers,
    long DatagramsIn, long DatagramsOut, long DatagramBytesOut);

/// <summary>
/// The room relay. Clients connect over UDP, meet in rooms and exchange spawns, remote calls and
/// state; the server keeps one ordered cache of buffered spawns and calls per room for late joiners,
/// and checks what it can without knowing the game: senders, view id ranges, sizes and rates.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    private readonly RoomServerOptions options;
    private readonly Log log;
    private readonly object gate = new();
    private readonly Dictionary<string, List<ServerRoom>> lobbies = new(StringComparer.Ordinal);
    private readonly HashSet<ServerPeer> peers = new();
    private readonly WireWriter scratch = new(1024);
    /// <summary>Method names of calls, one string each (read under the gate).</summary>
    private readonly NameTable methodNames = new();
    /// <summary>Peers with state batched in this pass.</summary>
    private readonly List<ServerPeer> stateReceivers = new();
    private readonly IClock clock;
    private NetManager? manager;
    private FragmentGuard? guard;
    /// <summary>Connected peers by address, for the fragment guard and the per-address limit.</summary>
    private readonly Dictionary<IPEndPoint, ServerPeer> byRemote = new(EndPointComparer.Instance);
    private readonly Dictionary<IPAddress, int> perAddress = new();
    private readonly Dictionary<string, int> perAccount = new(StringComparer.Ordinal);
    /// <summary>Fingerprints of join tokens already used, until they lapse: a token opens one connection.</summary>
    private readonly Dictionary<string, double> usedTokens = new(StringComparer.Ordinal);
    private Thread? loop;
    private double nextSweep;
    private volatile bool running;
    private int roomCount;
    private long messagesIn, messagesOut, bytesIn, bytesOut, malformed, rateLimited, rejectedCalls, rejectedSpawns, rejectedStates, rejectedConnections;
    private long cacheBytes, cacheEntries, uncachedMessages, sealedRooms, droppedPeers, unexpected;
    private string? firstUnexpected;
    /// <summary>What the last summary line reported, and when the next is due.</summary>
    private (long malformed, long throttled, long refused, long connections, long unexpected, long transport) reported;
    private double nextSummary;
    /// <summary>Lines to log once the lock is released (at the end of the pass).</summary>
    private readonly List<string> deferredLog = new();

    public RoomServer(RoomServerOptions? options = null) : this(options, new StopwatchClock()) { }

    static RoomServer() => TransportLog.Install();

    /// <summary>A server on the given clock; the in-memory room service drives it with a virtual one.</summary>
    internal RoomServer(RoomServerOptions? options, IClock clock)
    {
        this.clock = clock;
        this.options = options ?? new RoomServerOptions();
        log = this.options.Log ?? new Log();
    }

    public RoomServerOptions Options => options;
    public bool IsRunning => manager?.IsRunning == true;
    /// <summary>The bound UDP port (after <see cref="Start"/>).</summary>
    public int Port => manager?.LocalPort ?? 0;
    public IPEndPoint EndPoint => new(options.BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : options.BindAddress, Port);

    public void Start()
    {
        if (manager is not null) throw new InvalidOperationException("the server is running already");
        // NetManager rather than LiteNetManager: the lite peer turns "sequenced" into a reliable
        // channel that acknowledges every state packet, which doubles the datagrams state costs.
        guard = new FragmentGuard(FragmentGuard.FragmentsFor(Wire.MaxClientMessageBytes), options.MaxUnfinishedMessagesPerPeer,
            options.UnfinishedMessageTimeoutMs / 1000.0, () => Now, byRemote.ContainsKey);
        var m = new NetManager(new Listener(this), guard)
        {
            // No message of the protocol needs more; the transport drops a fragment that claims more.
            MaxFragmentsCount = FragmentGuard.FragmentsFor(Wire.MaxClientMessageBytes),
            AutoRecycle = true,
            IPv6Enabled = options.BindAddress.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            MaxPacketPerManualReceive = 2000,
            EnableStatistics = true,
            UseNativeSockets = options.UseNativeSockets,
        };
        var ok = options.BindAddress.AddressFamily == AddressFamily.InterNetworkV6
            ? m.StartInManualMode(IPAddress.Any, options.BindAddress, options.Port)
            : m.StartInManualMode(options.BindAddress, IPAddress.IPv6Any, options.Port);
        if (!ok) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        manager = m;
        running = true;
        loop = new Thread(() => Loop(m)) { IsBackground = true, Name = "room server" };
        loop.Start();
        log.Info($"room server listening on {options.BindAddress}:{m.LocalPort}, region \"{options.Region}\"");
    }

    /// <summary>
    /// The server's one network thread: receive and handle everything that is waiting, then send what
    /// the handlers queued (state relays as one batch per receiver), then rest about a millisecond.
    /// Resting gathers the packets of many senders into one pass, so a peer gets them merged into few
    /// datagrams, at the cost of at most a millisecond of added latency.
    /// </summary>
    private void Loop(NetManager m)
    {
        var last = Stopwatch.GetTimestamp();
        while (running)
        {
            try
            {
                m.PollEvents();
                EndPass();
                var now = Stopwatch.GetTimestamp();
                m.ManualUpdate((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
            catch (Exception e)
            {
                lock (gate)
                {
                    unexpected++;
                    firstUnexpected ??= $"{e.GetType().Name}: {e.Message}";
                }
            }
            Thread.Sleep(options.PassRestMs);
        }
    }

    public void Stop()
    {
        var m = manager;
        if (m is null) return;
        running = false;
        loop?.Join();
        loop = null;
        manager = null;
        m.Stop(true);
        lock (gate)
        {
            peers.Clear();
            byRemote.Clear();
            perAddress.Clear();
            perAccount.Clear();
            usedTokens.Clear();
            stateReceivers.Clear();
            lobbies.Clear();
            roomCount = 0;
            cacheBytes = 0;
            cacheEntries = 0;
        }
    }

    public void Dispose() => Stop();

    public RoomServerStats GetStats()
    {
        lock (gate)
            return new RoomServerStats(peers.Count, roomCount, messagesIn, messagesOut, bytesIn, bytesOut,
                malformed + (guard?.Dropped ?? 0), rateLimited, rejectedCalls, rejectedSpawns, rejectedStates, rejectedConnections,
                cacheEntries, cacheBytes, uncachedMessages, sealedRooms, droppedPeers,
                manager?.Statistics.PacketsReceived ?? 0, manager?.Statistics.PacketsSent ?? 0, manager?.Statistics.BytesSent ?? 0);
    }

    /// <summary>Names and player counts of the rooms now open on the server.</summary>
    public List<(string name, int players, bool open)> ListRooms()
    {
        lock (gate)
            return lobbies.Values.SelectMany(l => l).Select(r => (r.Name, r.Actors.Count, r.IsOpen)).ToList();
    }

    /// <summary>The number of buffered spawns and calls the named room keeps (-1 when there is no such room).</summary>
    public int BufferedCount(string roomName) => CacheOf(roomName)?.Count ?? -1;

    /// <summary>Lobbies (one per application and version with rooms) and the named room's rule tables, for the leak tests.</summary>
    internal (int Lobbies, int RuleTables) Footprint(string roomName)
    {
        lock (gate)
            return (lobbies.Count, lobbies.Values.SelectMany(l => l).FirstOrDefault(r => r.Name == roomName) is { } room
                ? room.PathRules.Count + room.SceneRules.Count : -1);
    }

    /// <summary>The named room's cache: entries, bytes, and whether it was closed to joiners for its size.</summary>
    public (int Count, long Bytes, bool Sealed)? CacheOf(string roomName)
    {
        lock (gate)
            return lobbies.Values.SelectMany(l => l).FirstOrDefault(r => r.Name == roomName) is { } room
                ? (room.Cache.Count, room.Cache.Bytes, room.Sealed) : null;
    }

    private double Now => clock.Now;

    // ----- connections -----

    /// <summary>
    /// Decides a connection request from its handshake bytes; on admission the peer is created on the
    /// link that <paramref name="accept"/> opens (null when the transport lost the request meanwhile).
    /// </summary>
    internal ServerPeer? Admit(ReadOnlySpan<byte> hello, IPEndPoint remote, Func<IPeerLink?> accept, out RejectReason refusal)
    {
        lock (gate)
        {
            string nick, app;
            string token;
            refusal = 0;
            try
            {
                var r = new WireReader(hello);
                var version = r.Byte();
                if (version != Wire.Version)
                {
                    refusal = Refuse(RejectReason.VersionMismatch);
                    return null;
                }
                app = r.Name() + "\n" + r.String();
                nick = Nick(r.String());
                token = r.String(512);
                r.ExpectEnd();
            }
            catch (WireFormatException)
            {
                malformed++;
                refusal = Refuse(RejectReason.BadRequest);
                return null;
            }
            if (peers.Count >= options.MaxPeers)
            {
                refusal = Refuse(RejectReason.ServerFull);
                return null;
            }
            if (perAddress.GetValueOrDefault(remote.Address) >= options.MaxPeersPerAddress)
            {
                refusal = Refuse(RejectReason.TooManyConnections);
                return null;
            }
            if (!JoinTokens.Admit(remote, token, options.AdmitLoopbackPeers, options.TokenValidator, out var ticket))
            {
                refusal = Refuse(RejectReason.InvalidToken);
                return null;
            }
            string? fingerprint = null;
            if (ticket is { } t)
            {
                fingerprint = JoinTokens.Fingerprint(token);
                if (usedTokens.ContainsKey(fingerprint))
                {
                    refusal = Refuse(RejectReason.InvalidToken);
                    return null;
                }
                if (perAccount.GetValueOrDefault(t.Account) >= options.MaxPeersPerAccount)
                {
                    refusal = Refuse(RejectReason.TooManyConnections);
                    return null;
                }
            }
            var link = accept();
            if (link is null) return null;
            var peer = new ServerPeer(link, new IPEndPoint(remote.Address, remote.Port), app, nick.Length == 0 ? "Player" : nick, options, Now)
            {
                Account = ticket?.Account,
            };
            peers.Add(peer);
            byRemote[peer.Remote] = peer;
            perAddress[peer.Remote.Address] = perAddress.GetValueOrDefault(peer.Remote.Address) + 1;
            if (ticket is { } admitted)
            {
                perAccount[admitted.Account] = perAccount.GetValueOrDefault(admitted.Account) + 1;
                usedTokens[fingerprint!] = Now + Math.Max(1, (admitted.Expires - DateTimeOffset.UtcNow).TotalSeconds);
            }
            return peer;
        }
    }

    /// <summary>A nick name as others see it: without control characters, trimmed.</summary>
    internal static string Nick(string raw)
    {
        var clean = string.Concat(raw.Where(c => !char.IsControl(c))).Trim();
        return clean;
    }

    private RejectReason Refuse(RejectReason reason)
    {
        rejectedConnections++;
        return reason;
    }

    /// <summary>One line for everything dropped since the last one (nothing when nothing was).</summary>
    private void Summarize()
    {
        var now = (malformed + (guard?.Dropped ?? 0), rateLimited, rejectedCalls + rejectedSpawns + rejectedStates, rejectedConnections,
            unexpected, TransportLog.Count);
        var d = (now.Item1 - reported.malformed, now.Item2 - reported.throttled, now.Item3 - reported.refused,
            now.Item4 - reported.connections, now.Item5 - reported.unexpected, now.Item6 - reported.transport);
        reported = now;
        if (d is (0, 0, 0, 0, 0, 0)) return;
        var line = $"room server: in the last {options.SummaryIntervalSeconds:0.#} s dropped {d.Item1} malformed packets, {d.Item2} over the rate, " +
                   $"refused {d.Item3} calls, spawns and states and {d.Item4} connections";
        if (d.Item6 > 0) line += $"; the transport reported {d.Item6} problems (last: {TransportLog.Last})";
        if (d.Item5 > 0) line += $"; {d.Item5} packets raised an unexpected error (first: {firstUnexpected})";
        firstUnexpected = null;
        deferredLog.Add(line);
    }

    private static void Release<TKey>(Dictionary<TKey, int> counts, TKey key) where TKey : notnull
    {
        if (!counts.TryGetValue(key, out var n)) return;
        if (n <= 1) counts.Remove(key);
        else counts[key] = n - 1;
    }

    /// <summary>Forgets used tokens that have lapsed (they are refused by their validator from then on).</summary>
    private void ForgetLapsedTokens()
    {
        if (usedTokens.Count == 0) return;
        var now = Now;
        foreach (var (k, until) in usedTokens.ToArray())
            if (until <= now) usedTokens.Remove(k);
    }

    /// <summary>Closes the peers whose large messages stayed unfinished too long (the transport frees their parts).</summary>
    private void CloseStale()
    {
        if (guard is null) return;
        foreach (var ep in guard.Stale())
                if (byRemote.TryGetValue(ep, out var peer)) Drop(peer, DisconnectCause.ProtocolViolation, "a large message stayed unfinished");
    }

    /// <summary>The peer's link is up: it is told the protocol version and the region.</summary>
    internal void Connected(ServerPeer peer)
    {
        lock (gate)
        {
            if (peer.Welcomed || !peers.Contains(peer)) return;
            peer.Welcomed = true;
            var w = Begin(ServerOp.Welcome);
            w.Byte(Wire.Version);
            w.String(options.Region);
            Send(peer, w);
        }
    }

    internal void Disconnected(ServerPeer peer)
    {
        lock (gate)
        {
            if (!peers.Remove(peer)) return;
            if (byRemote.TryGetValue(peer.Remote, out var held) && held == peer)
            {
                byRemote.Remove(peer.Remote);
                guard?.Forget(peer.Remote);
            }
            Release(perAddress, peer.Remote.Address);
            if (peer.Account is { } account) Release(perAccount, account);
            // A drop without a goodbye from a room that keeps places: the actor waits to come back.
            if (peer.Room is { PlayerTtlMs: > 0 } room && room.Actors.Count > 1) MakeInactive(peer);
            else if (peer.Room is not null) RemoveFromRoom(peer);
        }
    }

    internal void Receive(ServerPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        lock (gate)
        {
            if (!peers.Contains(peer)) return;
            messagesIn++;
            bytesIn += data.Length;
            if (data.Length == 0)
            {
                malformed++;
                return;
            }
            var isState = data[0] == (byte)ClientOp.State;
            if (!(isState ? peer.States : peer.Messages).Take(Now))
            {
                rateLimited++;
                return;
            }
            try
            {
                Handle(peer, data, method);
            }
            catch (WireFormatException)
            {
                malformed++;
            }
            catch (ArgumentException)
            {
                malformed++;
            }
            catch (Exception e)
            {
                // A fault of ours that a packet uncovered: counted and named in the summary, never a
                // trace per packet.
                malformed++;
                unexpected++;
                firstUnexpected ??= $"{e.GetType().Name}: {e.Message}";
            }
        }
    }

    /// <summary>Ends one pass of the server: every receiver's gathered state goes out as one batch.</summary>
    internal void EndPass()
    {
        string[] lines;
        lock (gate)
        {
            FlushStates();
            if (Now >= nextSweep)
            {
                nextSweep = Now + 0.5;
                ForgetLapsedTokens();
                CloseStale();
                ExpireInactive();
            }
            if (Now >= nextSummary)
            {
                nextSummary = Now + options.SummaryIntervalSeconds;
                Summarize();
            }
            if (deferredLog.Count == 0) return;
            lines = deferredLog.ToArray();
            deferredLog.Clear();
        }
        foreach (var line in lines) log.Warning(line);
    }

    // ----- sending -----

    private WireWriter Begin(ServerOp op)
    {
        scratch.Clear();
        scratch.Byte((byte)op);
        return scratch;
    }

    private void Send(ServerPeer peer, WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Send(peer, w.Span, method);

    private void Send(ServerPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (peer.Dropped || !peer.Link.IsConnected) return;
        peer.Link.Send(data, method);
        messagesOut++;
        bytesOut += data.Length;
        // Reading the queue is cheap, but not free: look every few dozen reliable packets.
        if (method == DeliveryMethod.ReliableOrdered && ++peer.SentSinceQueueCheck >= 32)
        {
            peer.SentSinceQueueCheck = 0;
            if (peer.Link.QueuedReliable > options.QueueLimit) Drop(peer, DisconnectCause.SendQueueFull, "more waited for it than a peer may hold");
        }
    }

    /// <summary>Disconnects a peer with a cause; it leaves its room when the transport reports the disconnect.</summary>
    private void Drop(ServerPeer peer, DisconnectCause cause, string why)
    {
        if (peer.Dropped) return;
        peer.Dropped = true;
        droppedPeers++;
        deferredLog.Add($"room server: dropped peer \"{peer.Nick}\" from {peer.Remote}: {why} ({peer.Link.QueuedReliable} packets waiting)");
        peer.Link.Close(cause);
    }

    private void SendToRoom(ServerRoom room, ReadOnlySpan<byte> data, ServerPeer? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var p in room.Actors)
            if (p != except) Send(p, data, method);
    }

    /// <summary>Maps the UDP transport's events onto the server's connection handling.</summary>
    private sealed class Listener(RoomServer server) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request)
        {
            LiteNetPeer? net = null;
            var peer = server.Admit(request.Data.GetRemainingBytesSpan(), request.RemoteEndPoint,
                () => (net = request.Accept()) is null ? null : new UdpPeerLink(net), out var refusal);
            if (peer is null)
            {
                // A forced refusal answers once and keeps nothing: a plain one keeps the refused peer
                // alive and resends its answer for seconds, a reflection risk on a public address.
                if (refusal != 0) request.RejectForce(new[] { (byte)refusal });
                return;
            }
            net!.Tag = peer;
            // The connected event may have run inside Accept, before the tag was set.
            if (net.ConnectionState == ConnectionState.Connected) server.Connected(peer);
        }

        public void OnPeerConnected(NetPeer peer)
        {
            if (peer.Tag is ServerPeer p) server.Connected(p);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer.Tag is not ServerPeer p) return;
            peer.Tag = null;
            server.Disconnected(p);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            if (peer.Tag is ServerPeer p) server.Receive(p, reader.GetRemainingBytesSpan(), deliveryMethod);
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }
}

/// <summary>A token bucket: <c>rate</c> per second, up to <c>burst</c> at once.</summary>
internal sealed class RateLimit(double rate, double burst, double now)
{
    private readonly double capacity = burst;
    private double tokens = burst;
    private double last = now;

    public bool Take(double now)
    {
        tokens = Math.Min(capacity, tokens + (now - last) * rate);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}

internal sealed class ServerPeer(IPeerLink link, IPEndPoint remote, string app, string nick, RoomServerOptions options, double now)
{
    public IPeerLink Link { get; } = link;
    public IPEndPoint Remote { get; } = remote;
    /// <summary>The account of the join token that admitted it (null for loopback peers).</summary>
    public string? Account { get; init; }
    /// <summary>Closed by the server; nothing more is sent to it.</summary>
    public bool Dropped { get; set; }
    public int SentSinceQueueCheck { get; set; }
    public string App { get; } = app;
    public string Nick { get; } = nick;
    public ServerRoom? Room { get; set; }
    public bool Welcomed { get; set; }
    public int ActorNr { get; set; }
    /// <summary>The secret this peer presents to take its place again after a drop (given with "joined room").</summary>
    public string RejoinSecret { get; set; } = "";
    public RateLimit Messages { get; } = new(options.MessagesPerSecond, options.MessageBurst, now);
    public RateLimit States { get; } = new(options.StatesPerSecond, options.StateBurst, now);
    /// <summary>State relays for this peer gathered in the current pass (see <see cref="RoomServer"/>'s loop).</summary>
    public WireWriter? StateBatch { get; set; }
    public int StateRelays { get; set; }
    public bool StateQueued { get; set; }
    /// <summary>The largest state batch that travels to this peer unfragmented.</summary>
    public int MaxStateBatch => Link.MaxStatePacket;
}

/// <summary>A spawned view the room knows: its owner, its template path and its cached spawn.</summary>
internal sealed class ServerView(int viewId, int owner, string path)
{
    public int ViewId { get; } = viewId;
    public int Owner { get; } = owner;
    public string Path { get; } = path;
}

internal sealed class ServerRoom(string name, string app, int maxPlayers, bool open, bool visible, bool cleanup, Dictionary<string, object> props)
{
    public string Name { get; } = name;
    public string App { get; } = app;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; set; } = open;
    public bool IsVisible { get; set; } = visible;
    public bool Cleanup { get; } = cleanup;
    public Dictionary<string, object> Properties { get; } = props;
    /// <summary>Peers in the room, ordered by actor number.</summary>
    public List<ServerPeer> Actors { get; } = new();
    public int NextActor { get; set; } = 1;
    /// <summary>How long an actor that dropped keeps its place, views and cache (0: it leaves at once).</summary>
    public int PlayerTtlMs { get; init; }
    /// <summary>Actors that dropped and may come back, by actor number.</summary>
    public Dictionary<int, InactiveActor> Inactive { get; } = new();
    public int Master { get; set; }
    public RoomCache Cache { get; } = new();
    /// <summary>Closed to joiners for good: its cache outgrew the limits, so a joiner could not be given the room's past.</summary>
    public bool Sealed { get; set; }
    public Dictionary<int, ServerView> Views { get; } = new();
    /// <summary>Sender rules per template path, strengthened by every declaration.</summary>
    public Dictionary<string, Dictionary<string, byte>> PathRules { get; } = new(StringComparer.Ordinal);
    /// <summary>Sender rules per scene view id.</summary>
    public Dictionary<int, Dictionary<string, byte>> SceneRules { get; } = new();
}

/// <summary>An actor whose peer dropped: its nick, its secret and until when its place is kept.</summary>
internal sealed record InactiveActor(string Nick, string Secret, double Until);
