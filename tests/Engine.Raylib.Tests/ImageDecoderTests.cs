using Xunit;

namespace Engine.Raylib.Tests;

public class ImageDecoderTests
{
    // A 2 × 2 PNG: top row red, green; bottom row blue, white at half alpha.
    private const string Png2x2 = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR4nGP4z8DwHwyBNAg0AABJSQl4KKDbdwAAAABJRU5ErkJggg==";

    [Fact]
    public void Downloaded_pictures_decode_without_a_window_bottom_row_first()
    {
        var decoder = new RaylibImageDecoder();
        Assert.True(decoder.TryDecode(Convert.FromBase64String(Png2x2), out var w, out var h, out var pixels));
        Assert.Equal((2, 2), (w, h));
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[0]);
        Assert.Equal(new Color32(255, 255, 255, 128), pixels[1]);
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[2]);
        Assert.Equal(new Color32(0, 255, 0, 255), pixels[3]);
        Assert.False(decoder.TryDecode([1, 2, 3, 4], out _, out _, out _));
        Assert.False(decoder.TryDecode([0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0], out _, out _, out _));
    }
}
