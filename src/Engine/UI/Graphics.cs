using System.Numerics;

namespace Engine.UI;

/// <summary>A visible interface element: a colour, a rectangle, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    /// <summary>When set the element takes pointer presses (and hides what lies under it from them).</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>A multiplier a control applies for its state (pressed, disabled); kept apart from <see cref="color"/>.</summary>
    public Color stateTint { get; set; } = Color.white;

    public RectTransform rectTransform => RectTransform.Of(gameObject);
    public Canvas? canvas => GetComponentInParent<Canvas>();

    protected override void Awake() => RectTransform.Of(gameObject);

    /// <summary>The colour to draw with: own colour, state tint and the alpha of every canvas group above.</summary>
    public Color DrawColor()
    {
        var c = color * stateTint;
        var a = c.a;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null) a *= g.alpha;
        }
        return c with { a = a };
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Shows a sprite (or a plain colour without one), optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial90: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right corner. Radial180 and Radial360: 0 bottom, 1 left, 2 top, 3 right.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    /// <summary>The shown part, 0 to 1 (only for <see cref="ImageType.Filled"/>).</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0 : Mathf.Clamp01(value);
    }
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>The triangles to draw, in fractions of the rectangle (0..1), each vertex also being its texture fraction.</summary>
    public List<Vector2> FillTriangles() => type == ImageType.Filled
        ? ImageFill.Triangles(fillMethod, fillOrigin, fillClockwise, fill)
        : ImageFill.Triangles(FillMethod.Horizontal, 0, true, 1f);

    /// <summary>The part of the rectangle the picture covers (all of it unless proportions are kept).</summary>
    public RectF DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite is null || sprite.rect.height <= 0 || r.height <= 0) return r;
        var spriteAspect = sprite.rect.width / sprite.rect.height;
        var rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            var h = r.width / spriteAspect;
            return new RectF(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
        }
        var w = r.height * spriteAspect;
        return new RectF(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
    }
}

/// <summary>The fill shapes of a filled image.</summary>
public static class ImageFill
{
    /// <summary>
    /// Triangles covering the filled part of the unit square: every three points make one triangle.
    /// Radial fills sweep from the origin side by <c>amount</c> of their full turn (90°, 180° or 360°).
    /// </summary>
    public static List<Vector2> Triangles(FillMethod method, int origin, bool clockwise, float amount)
    {
        amount = Mathf.Clamp01(amount);
        var tris = new List<Vector2>();
        if (amount <= 0f) return tris;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var (x0, x1) = (origin & 1) == 0 ? (0f, amount) : (1f - amount, 1f);
                AddQuad(tris, new(x0, 0), new(x0, 1), new(x1, 1), new(x1, 0));
                break;
            }
            case FillMethod.Vertical:
            {
                var (y0, y1) = (origin & 1) == 0 ? (0f, amount) : (1f - amount, 1f);
                AddQuad(tris, new(0, y0), new(0, y1), new(1, y1), new(1, y0));
                break;
            }
            default:
            {
                var (centre, startAngle, turn) = RadialSetup(method, origin & 3, clockwise);
                var sweep = turn * amount * (clockwise ? -1f : 1f);
                Fan(tris, centre, startAngle, sweep);
                break;
            }
        }
        return tris;
    }

    /// <summary>Centre, start direction (radians, counter-clockwise from +x) and full turn of a radial fill.</summary>
    private static (Vector2 centre, float start, float turn) RadialSetup(FillMethod method, int origin, bool clockwise)
    {
        const float up = MathF.PI / 2, left = MathF.PI, down = -MathF.PI / 2, right = 0f;
        switch (method)
        {
            case FillMethod.Radial360:
                return (new(0.5f, 0.5f), origin switch { 0 => down, 1 => left, 2 => up, _ => right }, 2 * MathF.PI);
            case FillMethod.Radial180:
            {
                // Centre on the middle of the origin edge; sweep across the half turn inside the square.
                var (c, a, b) = origin switch
                {
                    0 => (new Vector2(0.5f, 0), left, right),
                    1 => (new Vector2(0, 0.5f), up, down),
                    2 => (new Vector2(0.5f, 1), right, left),
                    _ => (new Vector2(1, 0.5f), down, up),
                };
                // Clockwise starts from the edge direction that turns clockwise into the square.
                return (c, clockwise ? a : b, MathF.PI);
            }
            default:
            {
                var (c, a, b) = origin switch
                {
                    0 => (new Vector2(0, 0), up, right),
                    1 => (new Vector2(0, 1), right, down),
                    2 => (new Vector2(1, 1), down, left),
                    _ => (new Vector2(1, 0), left, up),
                };
                return (c, clockwise ? a : b, MathF.PI / 2);
            }
        }
    }

    /// <summary>Triangle fan from the centre over the square's boundary between two angles.</summary>
    private static void Fan(List<Vector2> tris, Vector2 centre, float start, float sweep)
    {
        // Boundary points: the start, every corner crossed, the end.
        var angles = new List<float> { start };
        var end = start + sweep;
        var corners = new[] { new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0) };
        var crossed = new List<float>();
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-9f) continue;
            var a = MathF.Atan2(d.Y, d.X);
            // Move the corner's angle into the sweep's range, if it falls in it.
            for (var k = -2; k <= 2; k++)
            {
                var ak = a + k * 2 * MathF.PI;
                if (sweep > 0 ? ak > start && ak < end : ak < start && ak > end) crossed.Add(ak);
            }
        }
        crossed.Sort();
        if (sweep < 0) crossed.Reverse();
        angles.AddRange(crossed);
        angles.Add(end);
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            var p = Edge(centre, angles[i]);
            var q = Edge(centre, angles[i + 1]);
            if ((p - q).LengthSquared() < 1e-12f) continue;
            tris.Add(centre);
            tris.Add(p);
            tris.Add(q);
        }
    }

    /// <summary>Where a ray from inside the unit square leaves it.</summary>
    internal static Vector2 Edge(Vector2 from, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = float.MaxValue;
        if (d.X > 1e-7f) t = MathF.Min(t, (1 - from.X) / d.X);
        if (d.X < -1e-7f) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 1e-7f) t = MathF.Min(t, (1 - from.Y) / d.Y);
        if (d.Y < -1e-7f) t = MathF.Min(t, -from.Y / d.Y);
        var p = from + d * t;
        return new Vector2(Mathf.Clamp01(p.X), Mathf.Clamp01(p.Y));
    }

    private static void AddQuad(List<Vector2> tris, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }

    /// <summary>Total area of a triangle list (for checks and hit tests).</summary>
    public static float Area(IReadOnlyList<Vector2> tris)
    {
        var sum = 0f;
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = tris[i];
            var b = tris[i + 1];
            var c = tris[i + 2];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}

/// <summary>Shows a texture as it is (for example a camera's render texture).</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }
    /// <summary>The part of the texture shown, in texture fractions.</summary>
    public RectF uvRect { get; set; } = new(0, 0, 1, 1);
}

/// <summary>Clips everything below its object to its rectangle (on screen axes).</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the masking object's own graphic is drawn.</summary>
    public bool showMaskGraphic { get; set; } = true;
    public RectTransform rectTransform => RectTransform.Of(gameObject);
}
