namespace Net.Tests;

/// <summary>Turns the client's own marked packets into first parts of large messages that never finish.</summary>
internal sealed class UnfinishedFragments(ushort total) : LiteNetLib.Layers.PacketLayerBase(0)
{
    public const byte Marker = 0xEE;
    private ushort nextId = 1000;

    public override void ProcessInboundPacket(ref System.Net.IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref System.Net.IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        var datagram = data.AsSpan(offset, length);
        byte[] result;
        if ((datagram[0] & 0x1F) == 13)
        {
            // Merged: u16 length + packet, repeated.
            var parts = new List<byte[]>();
            for (var rest = datagram[1..]; rest.Length >= 2;)
            {
                var n = BitConverter.ToUInt16(rest);
                parts.Add(Rewrite(rest.Slice(2, n)));
                rest = rest[(2 + n)..];
            }
            result = new byte[1 + parts.Sum(p => 2 + p.Length)];
            result[0] = datagram[0];
            var at = 1;
            foreach (var p in parts)
            {
                BitConverter.TryWriteBytes(result.AsSpan(at), (ushort)p.Length);
                p.CopyTo(result.AsSpan(at + 2));
                at += 2 + p.Length;
            }
        }
        else result = Rewrite(datagram);
        (data, offset, length) = (result, 0, result.Length);
    }

    private byte[] Rewrite(ReadOnlySpan<byte> packet)
    {
        // A reliable packet (channeled, or several messages merged in one; 4-byte header) carrying
        // the marker becomes the first part of a fragmented one: same sequence, same channel.
        var property = packet.Length < 7 ? -1 : packet[0] & 0x9F;
        if (!(property == 1 && packet[4] == Marker || property == 2 && packet[6] == Marker)) return packet.ToArray();
        var copy = new byte[packet.Length + 6];
        packet[..4].CopyTo(copy);
        copy[0] = (byte)((packet[0] & 0x60) | 0x80 | 0x01);
        BitConverter.TryWriteBytes(copy.AsSpan(4), nextId++);
        BitConverter.TryWriteBytes(copy.AsSpan(6), (ushort)0);
        BitConverter.TryWriteBytes(copy.AsSpan(8), total);
        packet[4..].CopyTo(copy.AsSpan(10));
        return copy;
    }
}
