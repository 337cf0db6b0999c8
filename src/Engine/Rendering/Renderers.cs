using System.Numerics;

namespace Engine;

/// <summary>
/// Something the window draws for the scene. <see cref="sharedMaterial"/> may be shared by many
/// renderers; reading <see cref="material"/> first gives this renderer its own copy, so that changing
/// its colour or texture touches no other renderer.
/// </summary>
public abstract class Renderer : Component
{
    private Material? shared;
    private bool ownsMaterial;

    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material (copied from the shared one on first read).</summary>
    public Material? material
    {
        get
        {
            if (shared is not null && !ownsMaterial)
            {
                shared = new Material(shared) { name = shared.name + " (Instance)" };
                ownsMaterial = true;
            }
            return shared;
        }
        set
        {
            shared = value;
            ownsMaterial = false;
        }
    }

    /// <summary>Draw order among transparent surfaces of equal distance, and among blob shadows.</summary>
    public int sortingOrder { get; set; }

    protected override void OnEnable() => World.GetSystem<RenderWorld>().renderers.Add(this);
    protected override void OnDisable() => World.GetSystem<RenderWorld>().renderers.Remove(this);

    /// <summary>The local bounds the renderer draws inside.</summary>
    public abstract (Vector3 min, Vector3 max) localBounds { get; }

    /// <summary>The world axis-aligned box around what it draws.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            var (lo, hi) = localBounds;
            var m = transform.localToWorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(c, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }
    public override (Vector3 min, Vector3 max) localBounds => mesh?.bounds ?? (Vector3.Zero, Vector3.Zero);
}

public enum LightType { Directional, Point }

/// <summary>A light. The renderer lights the scene with the brightest enabled directional light.</summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    /// <summary>Where the light shines (its object's forward).</summary>
    public Vector3 direction => transform.forward;

    protected override void OnEnable() => World.GetSystem<RenderWorld>().lights.Add(this);
    protected override void OnDisable() => World.GetSystem<RenderWorld>().lights.Remove(this);
}

/// <summary>A soft dark disc on the ground below the object, standing in for a real shadow.</summary>
public sealed class BlobShadow : Component
{
    public float radius { get; set; } = 0.5f;
    public float opacity { get; set; } = 0.45f;
    /// <summary>World height of the ground the disc lies on.</summary>
    public float groundHeight { get; set; } = 0.02f;

    protected override void OnEnable() => World.GetSystem<RenderWorld>().shadows.Add(this);
    protected override void OnDisable() => World.GetSystem<RenderWorld>().shadows.Remove(this);
}

/// <summary>
/// The full-screen blur of a camera's picture. It is drawn only while its intensity is above 0.01.
/// On a camera drawing to the screen it blurs everything drawn up to and including that camera's
/// canvases; canvases of later cameras and those drawn over the screen stay sharp.
/// </summary>
public sealed class BlurEffect : Component
{
    public const float Threshold = 0.01f;
    private float value;

    /// <summary>
    /// The blur strength: one unit spreads each pixel over about 1/160 of the picture's height at
    /// full resolution. On a camera drawing to the window the units are pixels of its 3D picture, so
    /// at a resolution multiplier below 1 the same intensity spreads further (see <see cref="FramePlan.ScreenBlur"/>).
    /// </summary>
    public float intensity
    {
        get => value;
        set => this.value = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    public bool isActive => isActiveAndEnabled && value > Threshold;
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The world's look: ambient light, fog and the resolution multiplier of the 3D picture.</summary>
public sealed class RenderSettings : WorldSystem
{
    public Color ambientLight { get; set; } = new(0.42f, 0.42f, 0.46f);
    public bool fog { get; set; }
    public Color fogColor { get; set; } = new(0.5f, 0.55f, 0.6f);
    public FogMode fogMode { get; set; } = FogMode.Linear;
    public float fogDensity { get; set; } = 0.02f;
    public float fogStartDistance { get; set; } = 10f;
    public float fogEndDistance { get; set; } = 60f;

    private float scale = 1f;
    /// <summary>The 3D picture is drawn at this fraction of the window's size, then scaled up (0.05 to 1).</summary>
    public float resolutionScale
    {
        get => scale;
        set => scale = float.IsNaN(value) ? 1f : Mathf.Clamp(value, 0.05f, 1f);
    }

    /// <summary>The display's own size in pixels; the window fills it in at start-up.</summary>
    public int displayWidth { get; set; } = 1080;
    public int displayHeight { get; set; } = 2340;

    /// <summary>The last size asked for by <see cref="SetResolution"/>, for checks.</summary>
    public (int width, int height, bool fullScreen) requestedResolution { get; private set; }

    /// <summary>
    /// Asks for a picture of that many pixels. On the desktop the window keeps its size and the
    /// request becomes the 3D resolution multiplier (height ÷ display height); the full-screen wish is
    /// recorded but left to the player's toggle, so that a settings change does not take over the screen.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        requestedResolution = (width, height, fullScreen);
        if (displayHeight > 0 && height > 0) resolutionScale = height / (float)displayHeight;
    }

    /// <summary>Fog factor at a distance: 1 is no fog, 0 is all fog colour.</summary>
    public float FogFactor(float distance)
    {
        if (!fog) return 1f;
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance
                ? (distance < fogStartDistance ? 1f : 0f)
                : Mathf.Clamp01((fogEndDistance - distance) / (fogEndDistance - fogStartDistance)),
            FogMode.Exponential => Mathf.Clamp01(MathF.Exp(-fogDensity * distance)),
            _ => Mathf.Clamp01(MathF.Exp(-(fogDensity * distance) * (fogDensity * distance))),
        };
    }
}

/// <summary>What the window draws of one world: the enabled renderers, lights, shadows and cameras, in the order they were enabled.</summary>
public sealed class RenderWorld : WorldSystem
{
    internal readonly OrderedSet<Renderer> renderers = new();
    internal readonly OrderedSet<Light> lights = new();
    internal readonly OrderedSet<BlobShadow> shadows = new();
    internal readonly OrderedSet<Camera> cameras = new();

    public IReadOnlyList<Renderer> Renderers => renderers.Items;
    public IReadOnlyList<Light> Lights => lights.Items;
    public IReadOnlyList<BlobShadow> Shadows => shadows.Items;
    public IReadOnlyList<Camera> Cameras => cameras.Items;

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in lights.Items)
                if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    /// <summary>Cameras in drawing order: by depth, then by when they were enabled.</summary>
    public List<Camera> CamerasByDepth()
    {
        var list = new List<Camera>(cameras.Items);
        list.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        // List.Sort is not stable; restore the enable order among equal depths.
        var order = new Dictionary<Camera, int>();
        for (var i = 0; i < cameras.Items.Count; i++) order[cameras.Items[i]] = i;
        list.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : order[a].CompareTo(order[b]));
        return list;
    }
}

/// <summary>A list without duplicates that keeps insertion order and removes in constant time.</summary>
internal sealed class OrderedSet<T> where T : class
{
    // A removal leaves a hole (null) that the next read of Items, or enough holes, closes: switching
    // pooled objects on and off costs no shift and re-index of everything enabled after them.
    private readonly List<T> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
    private int holes;

    /// <summary>The list itself, so a walk over it takes the list's own enumerator (no boxing per frame).</summary>
    public List<T> Items
    {
        get
        {
            if (holes > 0) Compact();
            return items;
        }
    }

    public int Count => items.Count - holes;

    public void Add(T item)
    {
        if (index.ContainsKey(item)) return;
        index[item] = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out var i)) return;
        items[i] = null!;
        holes++;
        if (holes * 2 > items.Count) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var item = items[r];
            if (item is null) continue;
            if (w != r)
            {
                items[w] = item;
                index[item] = w;
            }
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
