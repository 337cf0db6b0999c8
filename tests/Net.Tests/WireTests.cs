/*
 * Checks the wire format from both ends: values written by WireWriter must read back through
 * WireReader, and malformed bytes must raise WireFormatException. Senders are held to limits as
 * well, with ArgumentException for what cannot be encoded. Names may be read through a NameTable,
 * which reuses string instances up to a fixed capacity. The last test measures the precision lost
 * when TransformSync packs a rotation.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Net.Tests;

public class WireTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(300_001)]
    public void IntsSurviveTheVarintEncoding(int value)
    {
        // AtEnd matters as much as the value: a leftover byte would shift whatever is read next
        // from the same buffer.
        var w = new WireWriter();
        w.Value(value);
        var r = new WireReader(w.Span);
        Assert.Equal(value, r.Value());
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// The first byte selects the type. In the varint row, four 0xFF bytes carry 28 bits and the
    /// last 0x7F adds seven more, giving 35, which does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]                                  // nothing
    [InlineData(new byte[] { 4, 5, (byte)'a' })]                  // string shorter than its length
    [InlineData(new byte[] { 4, 2, 0xC3, 0x28 })]                 // not UTF-8
    [InlineData(new byte[] { 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })]  // varint past 32 bits
    [InlineData(new byte[] { 1, 0, 0, 0xC0, 0x7F })]              // NaN float
    [InlineData(new byte[] { 9 })]                                // unknown type
    public void MalformedValuesAreRefused(byte[] data)
    {
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(data);
            r.Value();
        });
    }

    /// <summary>
    /// In the last row the length takes two bytes: the low seven bits of 0x81 give 1 and the
    /// following 0x01 gives 128, together 129.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0 })]                      // empty
    [InlineData(new byte[] { 2, (byte)'a', 7 })]        // control character
    [InlineData(new byte[] { 2, 0xC3, 0x28 })]          // not UTF-8
    [InlineData(new byte[] { 5, (byte)'a' })]           // shorter than its length
    [InlineData(new byte[] { 0x81, 0x01 })]             // 129 bytes, over the limit
    public void NamesReadThroughATableAreCheckedAsOthers(byte[] data)
    {
        var table = new NameTable();
        Assert.Throws<WireFormatException>(() => new WireReader(data).Name(table));
        Assert.Throws<WireFormatException>(() => new WireReader(data).Name());
        // A refused name must not take up a slot of the table.
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void ATableGivesOneStringPerNameAndStopsGrowingAtItsSize()
    {
        static byte[] Encoded(string name)
        {
            var w = new WireWriter();
            w.String(name);
            return w.ToArray();
        }
        var table = new NameTable(capacity: 2);
        // The two reads use separately encoded arrays, so getting the same instance shows that the
        // table supplied the second string.
        var first = new WireReader(Encoded("RPC_Hit")).Name(table);
        Assert.Same(first, new WireReader(Encoded("RPC_Hit")).Name(table));
        Assert.Equal("RPC_Hit", first);
        Assert.Equal("Über", new WireReader(Encoded("Über")).Name(table));
        // Full: a new name still reads right, and is not kept.
        var third = new WireReader(Encoded("RPC_Other")).Name(table);
        // With both slots taken by the earlier names, each read of this one builds a new string,
        // hence equal text but different instances.
        Assert.Equal("RPC_Other", third);
        Assert.NotSame(third, new WireReader(Encoded("RPC_Other")).Name(table));
        Assert.Equal(2, table.Count);
    }

    [Fact]
    public void OverlongTextsAndUnsendableValuesAreRefusedAtTheSender()
    {
        var w = new WireWriter();
        // The letter x is one byte in UTF-8, so this text is exactly one byte over the limit. The
        // 1.5 below is a double, a type the writer refuses.
        Assert.Throws<ArgumentException>(() => w.Value(new string('x', Wire.MaxStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => w.Value(1.5));
        Assert.Throws<ArgumentException>(() => w.Value(null));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 179f, 0f)]
    [InlineData(33f, -71f, 12f)]
    [InlineData(-90f, 45f, 180f)]
    public void RotationsQuantiseWithinATenthOfADegree(float x, float y, float z)
    {
        var q = Rotation.Euler(new Vector3(x, y, z));
        var w = new WireWriter();
        TransformSync.WriteRotation(w, q);
        Assert.Equal(7, w.Length);
        var r = new WireReader(w.Span);
        var back = TransformSync.ReadRotation(ref r);
        // The angle between two rotations is 2·acos(|dot|). Abs is needed because q and -q are the
        // same rotation, and Min because rounding can push the dot product above 1, where Acos
        // gives NaN. Comparing quaternions also avoids Euler angles, which are ambiguous at the
        // -90 degree pitch case.
        var angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, back)))) * Mathf.Rad2Deg;
        Assert.True(angle < 0.1f, $"off by {angle} degrees");
    }
}
