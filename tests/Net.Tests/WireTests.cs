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
        var w = new WireWriter();
        w.Value(value);
        var r = new WireReader(w.Span);
        Assert.Equal(value, r.Value());
        Assert.True(r.AtEnd);
    }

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

    [Fact]
    public void OverlongTextsAndUnsendableValuesAreRefusedAtTheSender()
    {
        var w = new WireWriter();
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
        var angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, back)))) * Mathf.Rad2Deg;
        Assert.True(angle < 0.1f, $"off by {angle} degrees");
    }
}
