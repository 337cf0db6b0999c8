using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Net;

/// <summary>The server's end of one peer's connection: UDP (<see cref="UdpPeerLink"/>) or in memory.</summary>
internal interface IPeerLink
{
    bool IsConnected { get; }
    void Send(ReadOnlySpan<byte> data, DeliveryMethod method);
    /// <summary>The largest sequenced packet that travels to the peer unfragmented.</summary>
    int MaxStatePacket { get; }
    /// <summary>Reliable packets waiting to go to the peer or for its acknowledgement.</summary>
    int QueuedReliable { get; }
    /// <summary>Drops the connection, telling the peer why.</summary>
    void Close(DisconnectCause cause);
}

/// <summary>A client's end of its connection to the room server.</summary>
internal interface IClientLink
{
    void Send(ReadOnlySpan<byte> data, DeliveryMethod method);
    int MaxStatePacket { get; }
    int RoundTripMs { get; }
    long BytesSent { get; }
    long BytesReceived { get; }
    /// <summary>Takes what arrived into the client's queue.</summary>
    void Poll();
    /// <summary>Sends what is waiting; <paramref name="elapsedSeconds"/> is the caller's frame time.</summary>
    void Flush(double elapsedSeconds);
    /// <summary>Closes the connection; the client hears nothing more from it.</summary>
    void Stop();
}

/// <summary>
/// Compares endpoints by address and port only: the transport hands out endpoint objects of its
/// own whose hash codes differ from a plain endpoint's with the same address.
/// </summary>
internal sealed class EndPointComparer : IEqualityComparer<IPEndPoint>
{
    public static readonly EndPointComparer Instance = new();
    public bool Equals(IPEndPoint? a, IPEndPoint? b) => a is null ? b is null : b is not null && a.Port == b.Port && a.Address.Equals(b.Address);
    public int GetHashCode(IPEndPoint e) => HashCode.Combine(e.Port, e.Address.GetAddressBytes().Aggregate(17, (h, x) => h * 31 + x));
}

internal sealed class UdpPeerLink(LiteNetPeer net) : IPeerLink
{
    public bool IsConnected => net.ConnectionState == ConnectionState.Connected;
    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method) => net.Send(data, method);
    public int MaxStatePacket => net.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
    public int QueuedReliable => net is NetPeer p ? p.GetPacketsCountInReliableQueue(0, true) : net.GetPacketsCountInReliableQueue(true);
    public void Close(DisconnectCause cause) => net.NetManager.DisconnectPeer(net, new[] { (byte)cause });
}

/// <summary>A client's UDP connection: a LiteNetLib manager of its own and the one peer it talks to.</summary>
internal sealed class UdpClientLink : IClientLink
{
    private readonly RoomClient client;
    private readonly NetManager manager;
    private readonly bool manualMode;
    private NetPeer? server;
    private long lastUpdateTicks = Stopwatch.GetTimestamp();

    private UdpClientLink(RoomClient client, RoomClientSettings settings)
    {
        this.client = client;
        manualMode = settings.ManualMode;
        // NetManager: its sequenced channel is unreliable (the lite peer's acknowledges every packet).
        manager = new NetManager(new Listener(this))
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            MaxFragmentsCount = FragmentGuard.FragmentsFor(Wire.MaxServerMessageBytes),
            UpdateTime = 5,
            EnableStatistics = true,
        };
    }

    /// <summary>Starts the manager and sends the connection request; null when no socket could be opened.</summary>
    public static UdpClientLink? Open(RoomClient client, RoomClientSettings settings, IPEndPoint endPoint, ReadOnlySpan<byte> hello)
    {
        var link = new UdpClientLink(client, settings);
        if (!(settings.ManualMode ? link.manager.StartInManualMode(0) : link.manager.Start())) return null;
        link.server = link.manager.Connect(endPoint, hello);
        return link;
    }

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method) => server?.Send(data, method);
    public int MaxStatePacket => server is null ? 1000 : server.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
    public int RoundTripMs => server?.RoundTripTime ?? 0;
    public long BytesSent => manager.Statistics.BytesSent;
    public long BytesReceived => manager.Statistics.BytesReceived;

    public void Poll() => manager.PollEvents();

    public void Flush(double elapsedSeconds)
    {
        if (manualMode)
        {
            var now = Stopwatch.GetTimestamp();
            manager.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdateTicks, now).TotalMilliseconds);
            lastUpdateTicks = now;
        }
        else manager.TriggerUpdate();
    }

    public void Stop()
    {
        server = null;
        manager.Stop(true);
    }

    private static DisconnectCause CauseOf(DisconnectInfo info)
    {
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                var data = info.AdditionalData;
                var reason = data is not null && data.AvailableBytes > 0 ? (RejectReason)data.GetByte() : RejectReason.BadRequest;
                return reason.Cause();
            case DisconnectReason.ConnectionFailed: return DisconnectCause.ConnectFailed;
            case DisconnectReason.Timeout: return DisconnectCause.Timeout;
            case DisconnectReason.RemoteConnectionClose:
                // The server may say why it closed the connection in one byte.
                var why = info.AdditionalData;
                if (why is not null && why.AvailableBytes == 1 && why.GetByte() is var b && Enum.IsDefined(typeof(DisconnectCause), (int)b))
                    return (DisconnectCause)b;
                return DisconnectCause.DisconnectByServer;
            case DisconnectReason.DisconnectPeerCalled: return DisconnectCause.DisconnectByServer;
            default: return DisconnectCause.NetworkError;
        }
    }

    /// <summary>Runs inside <see cref="Poll"/>, on the polling thread.</summary>
    private sealed class Listener(UdpClientLink link) : INetEventListener
    {
        private bool Current(LiteNetPeer peer) => link.server == peer;

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnPeerConnected(NetPeer peer) { }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (Current(peer)) link.client.LinkLost(link, CauseOf(info));
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            if (Current(peer)) link.client.Received(link, reader.GetRemainingBytesSpan());
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }
}
