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
    public int MaxRooms { get; set; } = 2500;
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Room operations, spawns and calls a peer may send per second, and the burst allowed.</summary>
    public int MessagesPerSecond { get; set; } = 300;
    public int MessageBurst { get; set; } = 600;
    /// <summary>State packets a peer may send per second, and the burst allowed.</summary>
    public int StatesPerSecond { get; set; } = 120;
    public int StateBurst { get; set; } = 240;
    /// <summary>Most buffered spawns and calls one room keeps.</summary>
    public int MaxBufferedPerRoom { get; set; } = 50_000;
    /// <summary>Admit any loopback peer without a token (the standalone server); the embedded server admits only its own process.</summary>
    public bool AdmitLoopbackPeers { get; set; } = true;
    /// <summary>Checks the join tokens of peers from beyond loopback; none rejects them all.</summary>
    public IJoinTokenValidator? TokenValidator { get; set; }
    public int DisconnectTimeoutMs { get; set; } = 5000;
    public Log? Log { get; set; }
}

/// <summary>Counters of a running server, read with <see cref="RoomServer.GetStats"/>.</summary>
public readonly record struct RoomServerStats(
    int Peers, int Rooms, long MessagesIn, long MessagesOut, long BytesIn, long BytesOut,
    long Malformed, long RateLimited, long RejectedCalls, long RejectedSpawns, long RejectedStates, long RejectedConnections);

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
    /// <summary>Peers with state batched in this pass.</summary>
    private readonly List<ServerPeer> stateReceivers = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private NetManager? manager;
    private Thread? loop;
    private volatile bool running;
    private int roomCount;
    private long messagesIn, messagesOut, bytesIn, bytesOut, malformed, rateLimited, rejectedCalls, rejectedSpawns, rejectedStates, rejectedConnections;

    public RoomServer(RoomServerOptions? options = null)
    {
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
        var m = new NetManager(new Listener(this))
        {
            AutoRecycle = true,
            IPv6Enabled = options.BindAddress.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            MaxPacketPerManualReceive = 2000,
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
                lock (gate) FlushStates();
                var now = Stopwatch.GetTimestamp();
                m.ManualUpdate((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
            catch (Exception e)
            {
                log.Exception(e, "room server loop");
            }
            Thread.Sleep(1);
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
            stateReceivers.Clear();
            lobbies.Clear();
            roomCount = 0;
        }
    }

    public void Dispose() => Stop();

    public RoomServerStats GetStats()
    {
        lock (gate)
            return new RoomServerStats(peers.Count, roomCount, messagesIn, messagesOut, bytesIn, bytesOut,
                malformed, rateLimited, rejectedCalls, rejectedSpawns, rejectedStates, rejectedConnections);
    }

    /// <summary>Names and player counts of the rooms now open on the server.</summary>
    public List<(string name, int players, bool open)> ListRooms()
    {
        lock (gate)
            return lobbies.Values.SelectMany(l => l).Select(r => (r.Name, r.Actors.Count, r.IsOpen)).ToList();
    }

    /// <summary>The number of buffered spawns and calls the named room keeps (-1 when there is no such room).</summary>
    public int BufferedCount(string roomName)
    {
        lock (gate)
            return lobbies.Values.SelectMany(l => l).FirstOrDefault(r => r.Name == roomName)?.Cache.Count ?? -1;
    }

    private double Now => clock.Elapsed.TotalSeconds;

    // ----- connections -----

    private void OnConnectionRequest(LiteConnectionRequest request)
    {
        lock (gate)
        {
            string nick, app;
            string token;
            try
            {
                var r = new WireReader(request.Data.GetRemainingBytesSpan());
                var version = r.Byte();
                if (version != Wire.Version)
                {
                    Reject(request, RejectReason.VersionMismatch);
                    return;
                }
                app = r.Name() + "\n" + r.String();
                nick = r.String();
                token = r.String(512);
                r.ExpectEnd();
            }
            catch (WireFormatException)
            {
                malformed++;
                Reject(request, RejectReason.BadRequest);
                return;
            }
            if (peers.Count >= options.MaxPeers)
            {
                Reject(request, RejectReason.ServerFull);
                return;
            }
            if (!JoinTokens.Admit(request.RemoteEndPoint, token, options.AdmitLoopbackPeers, options.TokenValidator))
            {
                Reject(request, RejectReason.InvalidToken);
                return;
            }
            var net = request.Accept();
            if (net is null) return;
            var peer = new ServerPeer(net, app, nick.Length == 0 ? "Player" : nick, options, Now);
            net.Tag = peer;
            peers.Add(peer);
            // The connected event may have run inside Accept, before the tag was set.
            if (net.ConnectionState == ConnectionState.Connected) Welcome(peer);
        }
    }

    private void Welcome(ServerPeer peer)
    {
        if (peer.Welcomed) return;
        peer.Welcomed = true;
        var w = Begin(ServerOp.Welcome);
        w.Byte(Wire.Version);
        w.String(options.Region);
        Send(peer, w);
    }

    private void Reject(LiteConnectionRequest request, RejectReason reason)
    {
        rejectedConnections++;
        request.Reject(new[] { (byte)reason });
    }

    private void OnPeerConnected(LiteNetPeer net)
    {
        lock (gate)
        {
            if (net.Tag is ServerPeer peer) Welcome(peer);
        }
    }

    private void OnPeerDisconnected(LiteNetPeer net)
    {
        lock (gate)
        {
            if (net.Tag is not ServerPeer peer) return;
            net.Tag = null;
            if (peer.Room is not null) RemoveFromRoom(peer);
            peers.Remove(peer);
        }
    }

    private void OnReceive(LiteNetPeer net, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        lock (gate)
        {
            if (net.Tag is not ServerPeer peer) return;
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
                malformed++;
                log.Exception(e, "room server");
            }
        }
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
        if (peer.Net.ConnectionState != ConnectionState.Connected) return;
        peer.Net.Send(data, method);
        messagesOut++;
        bytesOut += data.Length;
    }

    private void SendToRoom(ServerRoom room, ReadOnlySpan<byte> data, ServerPeer? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var p in room.Actors)
            if (p != except) Send(p, data, method);
    }

    private sealed class Listener(RoomServer server) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => server.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) => server.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => server.OnPeerDisconnected(peer);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            server.OnReceive(peer, reader.GetRemainingBytesSpan(), deliveryMethod);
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

internal sealed class ServerPeer(LiteNetPeer net, string app, string nick, RoomServerOptions options, double now)
{
    public LiteNetPeer Net { get; } = net;
    public string App { get; } = app;
    public string Nick { get; } = nick;
    public ServerRoom? Room { get; set; }
    public bool Welcomed { get; set; }
    public int ActorNr { get; set; }
    public RateLimit Messages { get; } = new(options.MessagesPerSecond, options.MessageBurst, now);
    public RateLimit States { get; } = new(options.StatesPerSecond, options.StateBurst, now);
    /// <summary>State relays for this peer gathered in the current pass (see <see cref="RoomServer"/>'s loop).</summary>
    public WireWriter? StateBatch { get; set; }
    public int StateRelays { get; set; }
    public bool StateQueued { get; set; }
    /// <summary>The largest state batch that travels to this peer unfragmented.</summary>
    public int MaxStateBatch => Net.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
}

/// <summary>A spawned view the room knows: its owner, its template path and its cached spawn.</summary>
internal sealed class ServerView(int viewId, int owner, string path)
{
    public int ViewId { get; } = viewId;
    public int Owner { get; } = owner;
    public string Path { get; } = path;
}

internal readonly record struct CacheEntry(int Sender, int ViewId, bool IsSpawn, byte[] Data);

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
    public int Master { get; set; }
    public List<CacheEntry> Cache { get; } = new();
    public Dictionary<int, ServerView> Views { get; } = new();
    /// <summary>Sender rules per template path, strengthened by every declaration.</summary>
    public Dictionary<string, Dictionary<string, byte>> PathRules { get; } = new(StringComparer.Ordinal);
    /// <summary>Sender rules per scene view id.</summary>
    public Dictionary<int, Dictionary<string, byte>> SceneRules { get; } = new();
}
