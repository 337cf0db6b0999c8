using System.Buffers.Binary;
using System.Net;
using System.Numerics;
using LiteNetLib.Layers;

namespace Net;

/// <summary>
/// Watches the fragments of large messages as datagrams arrive, before the transport assembles
/// them. The transport holds the parts of an unfinished message for as long as the connection
/// lives, so a client that opens messages and never finishes them could grow the server's memory
/// without end. Here a peer may have only a few messages unfinished at once (further new ones are
/// dropped, and a well-behaved sender resends them), and a peer whose message stays unfinished
/// past the time-out is reported so the server can close it, which frees what the transport held.
/// Runs on the server's network thread only.
/// </summary>
internal sealed class FragmentGuard(int maxFragments, int maxUnfinished, double timeoutSeconds, Func<double> now, Func<IPEndPoint, bool> isPeer)
    : PacketLayerBase(0)
{
    // The transport's header: property in the low 5 bits, bit 7 "fragmented"; a channeled packet
    // then has a 16-bit sequence and a channel byte, a fragment its id, part and total (16 bits each).
    private const int ChanneledProperty = 1, MergedProperty = 13, FragmentedFlag = 0x80, FragmentHeader = 10;

    private sealed class Unfinished(double since, int total)
    {
        public double Since { get; } = since;
        public int Total { get; } = total;
        public ulong Parts { get; set; }
    }

    private sealed class PeerFragments
    {
        public readonly Dictionary<ushort, Unfinished> Open = new();
        /// <summary>Recently finished ids with the time they finished: a late resend of their parts is no new message.</summary>
        public readonly Dictionary<ushort, double> Finished = new();
    }

    private readonly Dictionary<IPEndPoint, PeerFragments> peers = new(EndPointComparer.Instance);

    /// <summary>Datagrams dropped for a fragment the protocol does not allow or that opened one message too many.</summary>
    public long Dropped { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1 || !Allowed(endPoint, data.AsSpan(0, length)))
        {
            Dropped++;
            length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    private bool Allowed(IPEndPoint from, ReadOnlySpan<byte> datagram)
    {
        if ((datagram[0] & 0x1F) != MergedProperty) return AllowedPacket(from, datagram);
        var rest = datagram[1..];
        while (rest.Length >= 2)
        {
            var n = BinaryPrimitives.ReadUInt16LittleEndian(rest);
            if (n == 0 || n > rest.Length - 2) return false;
            if (!AllowedPacket(from, rest.Slice(2, n))) return false;
            rest = rest[(2 + n)..];
        }
        return rest.Length == 0;
    }

    private bool AllowedPacket(IPEndPoint from, ReadOnlySpan<byte> p)
    {
        if ((p[0] & FragmentedFlag) == 0) return true;
        if ((p[0] & 0x1F) != ChanneledProperty || p.Length < FragmentHeader) return false;
        var id = BinaryPrimitives.ReadUInt16LittleEndian(p[4..]);
        var part = BinaryPrimitives.ReadUInt16LittleEndian(p[6..]);
        var total = BinaryPrimitives.ReadUInt16LittleEndian(p[8..]);
        if (total < 2 || total > maxFragments || total > 64 || part >= total) return false;
        // Only connected peers are watched (the transport ignores channeled packets of strangers).
        if (!peers.TryGetValue(from, out var state) && !isPeer(from)) return true;
        if (state is null) peers[new IPEndPoint(from.Address, from.Port)] = state = new PeerFragments();
        var t = now();
        if (state.Finished.TryGetValue(id, out var finished) && t - finished < 2 * timeoutSeconds) return true;
        if (!state.Open.TryGetValue(id, out var open))
        {
            if (state.Open.Count >= maxUnfinished) return false;
            state.Open[id] = open = new Unfinished(t, total);
        }
        if (open.Total != total) return false;
        open.Parts |= 1UL << part;
        if (BitOperations.PopCount(open.Parts) == total)
        {
            state.Open.Remove(id);
            state.Finished[id] = t;
        }
        return true;
    }

    /// <summary>Peers with a message unfinished past the time-out; old finished ids are forgotten on the way.</summary>
    public List<IPEndPoint> Stale()
    {
        var t = now();
        var stale = new List<IPEndPoint>();
        foreach (var (ep, state) in peers)
        {
            foreach (var (id, at) in state.Finished.ToArray())
                if (t - at >= 2 * timeoutSeconds) state.Finished.Remove(id);
            foreach (var open in state.Open.Values)
            {
                if (t - open.Since < timeoutSeconds) continue;
                stale.Add(ep);
                break;
            }
        }
        return stale;
    }

    /// <summary>The peer is gone, and with it what the transport held.</summary>
    public void Forget(IPEndPoint endPoint) => peers.Remove(endPoint);

    /// <summary>The most fragments a message of <paramref name="bytes"/> takes at the transport's smallest packet size.</summary>
    public static ushort FragmentsFor(int bytes)
    {
        var part = LiteNetLib.NetConstants.InitialMtu - LiteNetLib.NetConstants.FragmentedHeaderTotalSize;
        return (ushort)((bytes + part - 1) / part);
    }
}
