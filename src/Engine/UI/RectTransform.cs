using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The layout of an interface object inside its parent's rectangle, as anchors (fractions of the
/// parent), a pivot (fraction of itself), a size delta and an anchored position. The object's
/// <see cref="Transform"/> carries the result: on a screen canvas world positions are screen
/// pixels with y up, and local positions are reference pixels (1080 × 2340 scaled to the window).
/// Writing the transform's position directly is fine: the anchored position follows it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 aMin = new(0.5f), aMax = new(0.5f), piv = new(0.5f), size = new(100, 100);
    private Vector2 lastReference;
    private bool referenceKnown;

    public Vector2 anchorMin { get => aMin; set => Relayout(ref aMin, value); }
    public Vector2 anchorMax { get => aMax; set => Relayout(ref aMax, value); }
    public Vector2 pivot { get => piv; set => Relayout(ref piv, value); }
    /// <summary>The size beyond the anchors' span (equal to the size when both anchors coincide).</summary>
    public Vector2 sizeDelta { get => size; set => Relayout(ref size, value); }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var lp = transform.localPosition;
            return new Vector2(lp.X, lp.Y) - Reference();
        }
        set
        {
            var r = Reference();
            transform.localPosition = new Vector3(r + value, transform.localPosition.Z);
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public RectF rect
    {
        get
        {
            var s = Size();
            return new RectF(-piv.X * s.X, -piv.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = ParentRect().size;
        var span = (aMax - aMin) * parentSize;
        var s = size;
        if (axis == 0) s.X = value - span.X; else s.Y = value - span.Y;
        sizeDelta = s;
    }

    /// <summary>The corners in world space (screen pixels on a screen canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The smallest screen-aligned rectangle around the world corners.</summary>
    public RectF WorldBounds()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        float x0 = c.Min(p => p.X), y0 = c.Min(p => p.Y), x1 = c.Max(p => p.X), y1 = c.Max(p => p.Y);
        return RectF.MinMax(x0, y0, x1, y1);
    }

    /// <summary>True when the world (screen) point lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(point, 0), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    // ----- layout -----

    private Vector2 Size()
    {
        var parentSize = ParentRect().size;
        return size + (aMax - aMin) * parentSize;
    }

    /// <summary>The parent's rectangle in its local units; the canvas's own rectangle for a canvas root.</summary>
    internal RectF ParentRect()
    {
        var p = transform.parent;
        if (p is null) return new RectF(0, 0, 0, 0);
        var prt = p.gameObject.GetComponent<RectTransform>();
        return prt?.rect ?? new RectF(0, 0, 0, 0);
    }

    private Vector2 ComputeReference()
    {
        var pr = ParentRect();
        var anchorPoint = Vector2.Lerp(aMin, aMax, piv);
        return pr.min + anchorPoint * pr.size;
    }

    private Vector2 Reference()
    {
        if (!referenceKnown)
        {
            lastReference = ComputeReference();
            referenceKnown = true;
        }
        return lastReference;
    }

    // The field by reference: a closure per change would be built at every layout of every frame.
    private void Relayout(ref Vector2 field, Vector2 value)
    {
        var keep = anchoredPosition;
        field = value;
        lastReference = ComputeReference();
        referenceKnown = true;
        anchoredPosition = keep;
    }

    /// <summary>
    /// Re-places the object after its parent's rectangle may have changed, keeping its anchored
    /// position (run top-down once a frame by the interface system).
    /// </summary>
    public void RefreshLayout() => RefreshLayout(ParentRect());

    /// <summary>
    /// <see cref="RefreshLayout()"/> with the parent's rectangle already known (the layout pass walks
    /// parents first and hands theirs down, rather than each object climbing to the root); returns
    /// this object's own rectangle for its children.
    /// </summary>
    internal RectF RefreshLayout(RectF parentRect)
    {
        var now = parentRect.min + Vector2.Lerp(aMin, aMax, piv) * parentRect.size;
        if (!referenceKnown)
        {
            lastReference = now;
            referenceKnown = true;
        }
        else if (now != lastReference)
        {
            var lp = transform.localPosition;
            var keep = new Vector2(lp.X, lp.Y) - lastReference;
            lastReference = now;
            anchoredPosition = keep;
        }
        var s = size + (aMax - aMin) * parentRect.size;
        return new RectF(-piv.X * s.X, -piv.Y * s.Y, s.X, s.Y);
    }

    /// <summary>The rect transform of an interface object, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A new interface object under <paramref name="parent"/>, anchored at the parent's centre.</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size)
    {
        var world = parent?.gameObject.World ?? World.Current;
        var go = new GameObject(name, world);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }
}

public enum RenderMode
{
    /// <summary>Drawn over everything, after all cameras (never blurred).</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn with its <see cref="Canvas.worldCamera"/>: after the 3D picture, under that camera's blur.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of an interface tree. Its rectangle is the screen in reference units: the reference
/// resolution (1080 × 2340) scaled to the window by matching width and height in the chosen blend.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera { get; set; }
    /// <summary>Drawing order among canvases (higher on top).</summary>
    public int sortingOrder { get; set; }
    public Vector2 referenceResolution { get; set; } = new(1080, 2340);
    /// <summary>0 scales by width, 1 by height, between blends the two (logarithmically).</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Screen pixels per reference pixel, set by the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => RectTransform.Of(gameObject);
    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    protected override void Awake() => RectTransform.Of(gameObject);
    protected override void OnEnable()
    {
        var ui = World.GetSystem<UISystem>();
        ui.canvases.Add(this);
        FitToScreen(World.Screen.width, World.Screen.height);
    }
    protected override void OnDisable() => World.GetSystem<UISystem>().canvases.Remove(this);

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * Mathf.Clamp01(match));
    }

    /// <summary>Sizes and places a root canvas over a screen of that many pixels.</summary>
    public void FitToScreen(int width, int height)
    {
        if (!isRootCanvas) return;
        scaleFactor = ScaleFor(new Vector2(width, height), referenceResolution, matchWidthOrHeight);
        var rt = rectTransform;
        var t = transform;
        t.localRotation = Quaternion.Identity;
        t.localScale = new Vector3(scaleFactor, scaleFactor, 1);
        t.position = new Vector3(width * 0.5f, height * 0.5f, 0);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(width / scaleFactor, height / scaleFactor);
        t.position = new Vector3(width * 0.5f, height * 0.5f, 0);
    }

    /// <summary>A new root canvas object.</summary>
    public static Canvas Create(World world, string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, world);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Fades and locks a whole subtree of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}
