using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Net;

/// <summary>Message codes and limits of the room protocol (see WIRE-FORMAT.md).</summary>
public static class Wire
{
    /// <summary>Protocol version carried by the connection request and the welcome.</summary>
    public const byte Version = 3;

    public const int MaxCallValues = 5;
    /// <summary>Longest string value, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 256;
    /// <summary>Longest method name, resource path, room name, nick name, property key.</summary>
    public const int MaxNameBytes = 128;
    public const int MaxRoomProperties = 16;
    public const int MaxRulesPerDeclaration = 64;
    public const int MaxStateEntries = 255;
    public const int MaxStatePayload = 200;
    /// <summary>View ids of a spawner: actor × ViewIdRange + 1 .. actor × ViewIdRange + ViewIdRange − 1.</summary>
    public const int ViewIdRange = 100_000;
    /// <summary>Highest actor number a room hands out (keeps spawned view ids inside an int).</summary>
    public const int MaxActorNumber = 21_000;
    /// <summary>The longest time an actor that dropped keeps its place in a room (its rejoin window).</summary>
    public const int MaxPlayerTtlMs = 300_000;

    private const int Text = 2 + MaxNameBytes, StringValue = 1 + 2 + MaxStringBytes, Props = 1 + MaxRoomProperties * (Text + StringValue),
        Rules = 1 + MaxRulesPerDeclaration * (Text + 1);
    /// <summary>The longest message a client may send: a spawn with every rule (a declaration, a call and a room creation are shorter).</summary>
    public const int MaxClientMessageBytes = 1 + 5 + Text + 12 + 16 + Rules;
    /// <summary>The longest message a server sends: "joined room" with every property and a full room of long nick names.</summary>
    public const int MaxServerMessageBytes = 1 + Text + 2 + Props + 15 + 255 * (5 + Text);

    public static bool IsSceneViewId(int viewId) => viewId > 0 && viewId < ViewIdRange;
    public static int ActorOfViewId(int viewId) => viewId / ViewIdRange;
}

/// <summary>Client → server operations.</summary>
internal enum ClientOp : byte
{
    JoinRandom = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    LeaveRoom = 4,
    SetRoomFlags = 5,
    Spawn = 6,
    Call = 7,
    DestroyView = 8,
    DeclareRules = 9,
    State = 10,
    RejoinRoom = 11,
}

/// <summary>Server → client messages.</summary>
internal enum ServerOp : byte
{
    Welcome = 101,
    JoinFailed = 102,
    JoinedRoom = 103,
    PlayerEntered = 104,
    PlayerLeft = 105,
    LeftRoom = 106,
    RoomFlags = 107,
    Spawn = 108,
    Call = 109,
    DestroyView = 110,
    State = 111,
    PlayerInactive = 112,
}

/// <summary>Value tags of call values and room properties.</summary>
internal enum ValueTag : byte
{
    Int = 0,
    Float = 1,
    False = 2,
    True = 3,
    String = 4,
    Vector3 = 5,
}

/// <summary>A packet that does not follow the format; the receiver drops it.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>Appends protocol fields to a growable buffer.</summary>
public sealed class WireWriter
{
    private byte[] buffer;

    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
    public byte[] Buffer => buffer;

    public void Clear() => Length = 0;

    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Reserve(int n)
    {
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte v) => Reserve(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Bytes(ReadOnlySpan<byte> data) => data.CopyTo(Reserve(data.Length));

    public void VarUInt(uint v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>A signed int, zig-zag encoded so small negatives stay short.</summary>
    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public void Short(short v) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);

    public void Vector3(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Quaternion(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }

    /// <summary>UTF-8 text with a length prefix; throws when longer than <paramref name="maxBytes"/>.</summary>
    public void String(string s, int maxBytes = Wire.MaxNameBytes)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        if (n > maxBytes) throw new ArgumentException($"text longer than {maxBytes} bytes");
        VarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Reserve(n));
    }

    /// <summary>One call value or room property, tagged with its type.</summary>
    public void Value(object? value)
    {
        switch (value)
        {
            case int i: Byte((byte)ValueTag.Int); VarInt(i); break;
            // Receivers refuse what is not finite, so it is not sent at all (the sender would apply it alone).
            case float f when !float.IsFinite(f):
            case Vector3 nv when !float.IsFinite(nv.X) || !float.IsFinite(nv.Y) || !float.IsFinite(nv.Z):
                throw new ArgumentException("a value that is not finite cannot be sent");
            case float f: Byte((byte)ValueTag.Float); Float(f); break;
            case bool b: Byte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case string s: Byte((byte)ValueTag.String); String(s, Wire.MaxStringBytes); break;
            case Vector3 v: Byte((byte)ValueTag.Vector3); Vector3(v); break;
            default: throw new ArgumentException($"a value of type {value?.GetType().Name ?? "null"} cannot be sent");
        }
    }

    public static bool IsSendable(object? value) => value is int or float or bool or string or System.Numerics.Vector3;
}

/// <summary>
/// The names a reader has met, one string each. Bounded: past <paramref name="capacity"/> names a
/// peer that keeps sending new ones gets a new string per message again, and the table no more memory.
/// </summary>
public sealed class NameTable(int capacity = 1024)
{
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public int Count => names.Count;

    public string Get(ReadOnlySpan<char> chars)
    {
        var lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var known)) return known;
        var name = new string(chars);
        if (names.Count < capacity) names.Add(name);
        return name;
    }
}

/// <summary>Reads protocol fields; every read checks the bounds and throws <see cref="WireFormatException"/>.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        pos = 0;
    }

    public readonly int Position => pos;
    public readonly int Remaining => data.Length - pos;
    public readonly bool AtEnd => pos == data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || pos + n > data.Length) throw new WireFormatException("packet ends early");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    /// <summary>The next byte without reading it.</summary>
    public readonly byte Peek()
    {
        if (pos >= data.Length) throw new WireFormatException("packet ends early");
        return data[pos];
    }

    public bool Bool()
    {
        var b = Byte();
        if (b > 1) throw new WireFormatException("bad bool");
        return b == 1;
    }

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public uint VarUInt()
    {
        uint v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            if (shift == 28 && b > 0x0F) throw new WireFormatException("varint too long");
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new WireFormatException("varint too long");
    }

    public int VarInt()
    {
        var u = VarUInt();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A non-negative count or id no larger than <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        var u = VarUInt();
        if (u > (uint)max) throw new WireFormatException("count out of range");
        return (int)u;
    }

    public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public float Float()
    {
        var f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(f)) throw new WireFormatException("float not finite");
        return f;
    }

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion()
    {
        var q = new Quaternion(Float(), Float(), Float(), Float());
        var len = q.Length();
        if (len < 1e-3f) throw new WireFormatException("bad rotation");
        return System.Numerics.Quaternion.Normalize(q);
    }

    public string String(int maxBytes = Wire.MaxNameBytes)
    {
        var n = Count(maxBytes);
        var bytes = Take(n);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not UTF-8");
        }
    }

    /// <summary>
    /// A name as <see cref="Name(int)"/> reads it, taken from <paramref name="table"/> when it was read
    /// before: method names come with every call, and each would be a new string.
    /// </summary>
    public string Name(NameTable table)
    {
        var bytes = Take(Count(Wire.MaxNameBytes));
        Span<char> chars = stackalloc char[Wire.MaxNameBytes];
        int n;
        try
        {
            n = StrictUtf8.GetChars(bytes, chars);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not UTF-8");
        }
        var name = chars[..n];
        CheckName(name);
        return table.Get(name);
    }

    /// <summary>A name: non-empty UTF-8 without control characters.</summary>
    public string Name(int maxBytes = Wire.MaxNameBytes)
    {
        var s = String(maxBytes);
        CheckName(s);
        return s;
    }

    private static void CheckName(ReadOnlySpan<char> name)
    {
        if (name.Length == 0) throw new WireFormatException("empty name");
        foreach (var c in name)
            if (char.IsControl(c)) throw new WireFormatException("control character in name");
    }

    public object Value()
    {
        var tag = (ValueTag)Byte();
        return tag switch
        {
            ValueTag.Int => VarInt(),
            ValueTag.Float => Float(),
            ValueTag.False => false,
            ValueTag.True => true,
            ValueTag.String => String(Wire.MaxStringBytes),
            ValueTag.Vector3 => Vector3(),
            _ => throw new WireFormatException("unknown value type"),
        };
    }

    /// <summary>Checks one value without building it (the server relays values untouched).</summary>
    public void SkipValue()
    {
        var tag = (ValueTag)Byte();
        switch (tag)
        {
            case ValueTag.Int: VarUInt(); break;
            case ValueTag.Float: Float(); break;
            case ValueTag.False: case ValueTag.True: break;
            case ValueTag.String: String(Wire.MaxStringBytes); break;
            case ValueTag.Vector3: Vector3(); break;
            default: throw new WireFormatException("unknown value type");
        }
    }

    public void ExpectEnd()
    {
        if (!AtEnd) throw new WireFormatException("trailing bytes");
    }

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);
}
