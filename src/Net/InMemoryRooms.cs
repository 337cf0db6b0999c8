using System.Buffers;
using System.Net;
using Engine;
using LiteNetLib;

namespace Net;

/// <summary>
/// What an in-memory link does to its packets, on the room service's virtual clock: a one-way
/// delay in each direction, a jitter added to it (uniform in 0..<see cref="JitterMs"/>), and a loss
/// in percent of the unreliable (sequenced) packets. Reliable packets are never lost and keep their
/// order, so jitter delays the ones behind a late packet as a real reliable channel would.
/// </summary>
public sealed record NetworkConditions
{
    public double DelayMs { get; init; }
    public double JitterMs { get; init; }
    public double LossPercent { get; init; }

    public static NetworkConditions None { get; } = new();
}

/// <summary>
/// The room service in memory: the same <see cref="RoomServer"/> and <see cref="RoomClient"/> code,
/// with packets handed over in process on a virtual clock instead of sockets. Nothing moves unless
/// <see cref="Step(double)"/> is called (a <see cref="Solo"/> service is stepped by its one client),
/// so multi-peer runs are deterministic: the same steps and the same seed give the same deliveries.
/// <code>
/// var rooms = InMemoryRooms.Create(new NetworkConditions { DelayMs = 50 });
/// rooms.Connect(peer.Client);            // or peer.Client.Connect(rooms.ClientSettings())
/// rooms.Step(1f / 60f, worldA, worldB);  // steps each world, then delivers what is due
/// </code>
/// Single-threaded: call it from the thread that steps the worlds.
/// </summary>
public sealed class InMemoryRooms : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly PriorityQueue<Packet, (double due, long order)> inFlight = new();
    private readonly Dictionary<RoomClient, Link> links = new();
    private readonly Random random;
    private readonly bool solo;
    private long order;
    private int nextPort = 1;

    private InMemoryRooms(NetworkConditions conditions, RoomServerOptions options, int seed, bool solo)
    {
        Conditions = conditions;
        random = new Random(seed);
        this.solo = solo;
        Server = new RoomServer(options, clock);
    }

    /// <summary>A room service stepped by the caller; <paramref name="seed"/> decides jitter and loss.</summary>
    public static InMemoryRooms Create(NetworkConditions? conditions = null, RoomServerOptions? options = null, int seed = 1) =>
        new(conditions ?? NetworkConditions.None, options ?? new RoomServerOptions(), seed, solo: false);

    /// <summary>
    /// A room service for one peer (a match against bots): no conditions, and its clock moves with the
    /// client's own frames (<see cref="RoomClient.Flush(double)"/>), so nobody else needs to step it.
    /// </summary>
    public static InMemoryRooms Solo(RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions();
        options.MaxPeers = 1;
        return new InMemoryRooms(NetworkConditions.None, options, 1, solo: true);
    }

    public RoomServer Server { get; }
    /// <summary>The conditions of links that were not given their own.</summary>
    public NetworkConditions Conditions { get; set; }
    /// <summary>Seconds on the virtual clock.</summary>
    public double Now => clock.Now;
    /// <summary>Packets sent and not yet delivered.</summary>
    public int InFlight => inFlight.Count;
    /// <summary>Unreliable packets the conditions dropped.</summary>
    public long Lost { get; private set; }

    /// <summary>Settings that reach this service; <paramref name="conditions"/> replace the service's for that link.</summary>
    public RoomClientSettings ClientSettings(NetworkConditions? conditions = null, string appVersion = "1") =>
        new() { InMemory = this, InMemoryConditions = conditions, AppVersion = appVersion };

    /// <summary>Starts connecting the client; the welcome arrives with the next steps.</summary>
    public bool Connect(RoomClient client, NetworkConditions? conditions = null) => client.Connect(ClientSettings(conditions));

    /// <summary>Changes the conditions of a connected client's link from now on.</summary>
    public void SetConditions(RoomClient client, NetworkConditions conditions)
    {
        if (links.TryGetValue(client, out var link)) link.Conditions = conditions;
    }

    /// <summary>
    /// The client's connection goes silent both ways, as a vanished device's would: each end notices
    /// only when its disconnect time-out has passed on the virtual clock.
    /// </summary>
    public void Sever(RoomClient client)
    {
        if (!links.TryGetValue(client, out var link) || link.Severed) return;
        link.Severed = true;
        Schedule(new Packet(link, true, PacketKind.Close, null, default, 0, DisconnectCause.Timeout), Now + Server.Options.DisconnectTimeoutMs / 1000.0);
        Schedule(new Packet(link, false, PacketKind.Close, null, default, 0, DisconnectCause.Timeout), Now + link.ClientTimeoutMs / 1000.0);
    }

    /// <summary>Moves the virtual clock and delivers everything due, to the server and to the clients.</summary>
    public void Step(double seconds)
    {
        clock.Advance(seconds);
        Pump();
    }

    /// <summary>Steps each world by one frame, then the service by the same time.</summary>
    public void Step(float seconds, params World[] worlds)
    {
        foreach (var w in worlds) w.Step(seconds);
        Step((double)seconds);
    }

    /// <summary>Steps the worlds frame by frame until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, params World[] worlds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1f / 60f, worlds);
        }
        return condition();
    }

    public void Dispose()
    {
        inFlight.Clear();
        links.Clear();
        Server.Stop();
    }

    // ----- delivery -----

    private enum PacketKind : byte { Connect, Data, Close }

    /// <summary>A packet on its way; a pooled one's bytes are the first <see cref="Length"/> of a rented buffer, given back once delivered or lost.</summary>
    private readonly record struct Packet(Link Link, bool ToServer, PacketKind Kind, byte[]? Data, DeliveryMethod Method, long Sequence, DisconnectCause Cause,
        int Length = 0, bool Pooled = false)
    {
        public ReadOnlySpan<byte> Payload => Pooled ? Data.AsSpan(0, Length) : Data;
    }

    /// <summary>Delivers in due order, ties in sending order; server passes end when nothing more is due.</summary>
    private void Pump()
    {
        while (true)
        {
            while (inFlight.TryPeek(out var p, out var at) && at.due <= Now)
            {
                inFlight.Dequeue();
                Deliver(p);
            }
            Server.EndPass();
            if (!(inFlight.TryPeek(out _, out var next) && next.due <= Now)) return;
        }
    }

    private void Schedule(Packet p, double due) => inFlight.Enqueue(p, (due, order++));

    /// <summary>Sends a copy of the bytes (the sender reuses its buffer) in a buffer from the pool.</summary>
    private void SendCopy(Link link, bool toServer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(data.Length, 1));
        data.CopyTo(buffer);
        Send(link, toServer, PacketKind.Data, buffer, method, length: data.Length, pooled: true);
    }

    private void Send(Link link, bool toServer, PacketKind kind, byte[]? data, DeliveryMethod method, DisconnectCause cause = default,
        int length = 0, bool pooled = false)
    {
        var c = link.Conditions;
        var due = Now + c.DelayMs / 1000.0 + (c.JitterMs > 0 ? random.NextDouble() * c.JitterMs / 1000.0 : 0);
        var dir = toServer ? 0 : 1;
        long sequence = 0;
        if (kind == PacketKind.Data && method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable)
        {
            if (c.LossPercent > 0 && random.NextDouble() * 100 < c.LossPercent)
            {
                Lost++;
                if (pooled) ArrayPool<byte>.Shared.Return(data!);
                return;
            }
            sequence = ++link.SentSequence[dir];
        }
        else
        {
            // Reliable and ordered: never before the packet sent ahead of it.
            due = Math.Max(due, link.LastReliableDue[dir]);
            link.LastReliableDue[dir] = due;
        }
        if (data is not null) link.Bytes[dir] += pooled ? length : data.Length;
        if (!toServer && kind == PacketKind.Data && sequence == 0) link.QueuedToClient++;
        Schedule(new Packet(link, toServer, kind, data, method, sequence, cause, length, pooled), due);
    }

    private void Deliver(Packet p)
    {
        // Every receiver copies what it keeps, so the buffer is free again once this returns.
        try { DeliverNow(p); }
        finally
        {
            if (p.Pooled) ArrayPool<byte>.Shared.Return(p.Data!);
        }
    }

    // Apart from the delivery, whose every packet would otherwise build the closure over the link.
    private void Admit(Link link, ReadOnlySpan<byte> hello)
    {
        link.Peer = Server.Admit(hello, link.Remote, () => link, out var refusal);
        if (link.Peer is null)
        {
            link.ServerGone = true;
            Send(link, false, PacketKind.Close, null, default, refusal.Cause());
        }
        else
        {
            link.Connected = true;
            Server.Connected(link.Peer);
        }
    }

    private void DeliverNow(Packet p)
    {
        var link = p.Link;
        if (p.ToServer)
        {
            if (link.ServerGone || (link.Severed && p.Kind != PacketKind.Close)) return;
            switch (p.Kind)
            {
                case PacketKind.Connect:
                    Admit(link, p.Payload);
                    break;
                case PacketKind.Data:
                    if (link.Peer is null || !Fresh(link, 0, p)) return;
                    Server.Receive(link.Peer, p.Payload, p.Method);
                    break;
                case PacketKind.Close:
                    link.ServerGone = true;
                    link.Connected = false;
                    if (link.Peer is not null) Server.Disconnected(link.Peer);
                    break;
            }
        }
        else
        {
            if (p.Kind == PacketKind.Data && p.Sequence == 0) link.QueuedToClient--;
            if (link.ClientGone || (link.Severed && p.Kind != PacketKind.Close)) return;
            switch (p.Kind)
            {
                case PacketKind.Data:
                    if (!Fresh(link, 1, p)) return;
                    link.Client.Received(link, p.Payload);
                    break;
                case PacketKind.Close:
                    link.ClientGone = true;
                    Forget(link);
                    link.Client.LinkLost(link, p.Cause);
                    break;
            }
        }
    }

    /// <summary>Sequenced packets: an older one arriving after a newer is dropped, as the channel does.</summary>
    private static bool Fresh(Link link, int dir, Packet p)
    {
        if (p.Sequence == 0) return true;
        if (p.Sequence <= link.DeliveredSequence[dir]) return false;
        link.DeliveredSequence[dir] = p.Sequence;
        return true;
    }

    private void Forget(Link link)
    {
        if (links.TryGetValue(link.Client, out var held) && held == link) links.Remove(link.Client);
    }

    /// <summary>Opens a client's link and sends its connection request.</summary>
    internal IClientLink Open(RoomClient client, RoomClientSettings settings, byte[] hello)
    {
        // Each link its own loopback address: in-process peers are no flood from one host.
        var n = nextPort++;
        var address = new IPAddress(new byte[] { 127, (byte)(n >> 16), (byte)(n >> 8), (byte)n });
        var link = new Link(this, client, settings.InMemoryConditions ?? Conditions, settings.DisconnectTimeoutMs, new IPEndPoint(address, 1));
        links[client] = link;
        Send(link, true, PacketKind.Connect, hello, DeliveryMethod.ReliableOrdered);
        return link;
    }

    /// <summary>Both ends of one in-memory connection.</summary>
    private sealed class Link(InMemoryRooms rooms, RoomClient client, NetworkConditions conditions, int clientTimeoutMs, IPEndPoint remote)
        : IClientLink, IPeerLink
    {
        /// <summary>The largest state packet, as a typical UDP path carries unfragmented.</summary>
        private const int StatePacket = 1200;

        public RoomClient Client { get; } = client;
        public NetworkConditions Conditions { get; set; } = conditions;
        public int ClientTimeoutMs { get; } = clientTimeoutMs;
        public IPEndPoint Remote { get; } = remote;
        public ServerPeer? Peer { get; set; }
        public bool Connected { get; set; }
        public bool Severed { get; set; }
        /// <summary>The server end no longer hears this link, or the client end.</summary>
        public bool ServerGone { get; set; }
        public bool ClientGone { get; set; }
        /// <summary>Per direction (0 to the server, 1 to the client).</summary>
        public readonly double[] LastReliableDue = new double[2];
        public readonly long[] SentSequence = new long[2];
        public readonly long[] DeliveredSequence = new long[2];
        public readonly long[] Bytes = new long[2];

        // The client's end.
        void IClientLink.Send(ReadOnlySpan<byte> data, DeliveryMethod method)
        {
            if (!ClientGone) rooms.SendCopy(this, true, data, method);
        }

        int IClientLink.MaxStatePacket => StatePacket;
        public int RoundTripMs => (int)(2 * Conditions.DelayMs + Conditions.JitterMs);
        public long BytesSent => Bytes[0];
        public long BytesReceived => Bytes[1];
        public void Poll() { }

        public void Flush(double elapsedSeconds)
        {
            if (rooms.solo) rooms.Step(elapsedSeconds);
        }

        public void Stop()
        {
            if (ClientGone) return;
            ClientGone = true;
            rooms.Forget(this);
            rooms.Send(this, true, PacketKind.Close, null, default, DisconnectCause.DisconnectByClientLogic);
        }

        // The server's end.
        public bool IsConnected => Connected && !ServerGone;

        void IPeerLink.Send(ReadOnlySpan<byte> data, DeliveryMethod method)
        {
            if (IsConnected) rooms.SendCopy(this, false, data, method);
        }

        int IPeerLink.MaxStatePacket => StatePacket;
        /// <summary>Reliable packets on their way to the client (in memory nothing waits for an acknowledgement).</summary>
        public int QueuedToClient { get; set; }
        int IPeerLink.QueuedReliable => QueuedToClient;

        void IPeerLink.Close(DisconnectCause cause)
        {
            if (!IsConnected) return;
            rooms.Send(this, false, PacketKind.Close, null, default, cause);
            rooms.Schedule(new Packet(this, true, PacketKind.Close, null, default, 0, cause), rooms.Now);
            Connected = false;
        }
    }
}
