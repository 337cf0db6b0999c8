using System.Numerics;

namespace Engine;

public enum TextureWrapMode { Repeat, Clamp }
public enum FilterMode { Point, Bilinear }

/// <summary>A picture the renderer can sample. The window uploads it on first use and again after each change.</summary>
public abstract class Texture
{
    public string name { get; set; } = "";
    public abstract int width { get; }
    public abstract int height { get; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Grows on every change the renderer must pick up.</summary>
    public int Version { get; protected set; }
}

/// <summary>A texture with its pixels in memory (rows from the bottom, as usual for textures).</summary>
public sealed class Texture2D : Texture
{
    private int w, h;
    private Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        w = width;
        h = height;
        pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
    }

    public override int width => w;
    public override int height => h;
    /// <summary>The pixels, row by row from the bottom row up.</summary>
    public ReadOnlySpan<Color32> Pixels => pixels;

    public Color GetPixel(int x, int y) => pixels[Index(x, y)].ToColor();
    public void SetPixel(int x, int y, Color c) => pixels[Index(x, y)] = Color32.From(c);

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException("the pixel count does not match the texture size", nameof(colors));
        colors.CopyTo(pixels, 0);
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Makes the changes visible to the renderer.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a decoded picture (PNG or JPEG); false when it cannot be decoded.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoder = ImageDecoder.Current;
        if (decoder is null || !decoder.TryDecode(data, out var dw, out var dh, out var decoded)) return false;
        w = dw;
        h = dh;
        pixels = decoded;
        Apply();
        return true;
    }

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        return y * w + x;
    }

    /// <summary>A two-colour checker board, handy as a placeholder picture.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size) { name = "Checker" };
        var cell = Math.Max(1, size / Math.Max(1, cells));
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            t.pixels[y * size + x] = Color32.From(((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }
}

/// <summary>Turns encoded picture bytes into pixels; the window installs one (headless there is none).</summary>
public interface IImageDecoder
{
    bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels);
}

public static class ImageDecoder
{
    /// <summary>The process's decoder: a platform facility, set once by the window at start-up.</summary>
    public static IImageDecoder? Current { get; set; }
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static Color32 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public Color ToColor() => Color.FromBytes(r, g, b, a);
    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}

/// <summary>A texture a camera draws into; shown by a raw image or used as a material texture.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs at least one pixel");
        w = width;
        h = height;
        this.depth = depth;
    }

    private int w, h;
    public override int width => w;
    public override int height => h;
    public int depth { get; }

    /// <summary>Changes the size; the window makes a new target before the next draw.</summary>
    public void Resize(int width, int height)
    {
        if (width == w && height == h) return;
        w = Math.Max(1, width);
        h = Math.Max(1, height);
        Version++;
    }

    /// <summary>Frames in which a camera drew into it (for checks).</summary>
    public int DrawnFrames { get; set; }
}

/// <summary>A region of a texture shown by interface images, with a pivot and a pixel density.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; set; } = "";
    public Texture texture { get; }
    /// <summary>The region in texture pixels (x, y from the bottom left).</summary>
    public RectF rect { get; }
    /// <summary>Pivot in normalised coordinates of the region.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>A sprite showing the whole texture with its pivot in the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new RectF(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit) { name = texture.name };

    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>The region as texture coordinates (0..1).</summary>
    public RectF UvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}

/// <summary>An axis-aligned rectangle: x, y is the lower-left corner.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static RectF MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(x, o.x);
        var y0 = MathF.Max(y, o.y);
        var x1 = MathF.Min(xMax, o.xMax);
        var y1 = MathF.Min(yMax, o.yMax);
        return x1 <= x0 || y1 <= y0 ? new RectF(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }
}
