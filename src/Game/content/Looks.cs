using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Bodies built from the render model's primitive meshes.</summary>
public static class Looks
{
    /// <summary>A child carrying one mesh with its own material of the given colour.</summary>
    public static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 localPosition, Color color)
    {
        var go = new GameObject(name, parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(Shader.MobileDiffuse) { color = color };
        return r;
    }

    /// <summary>Puts a unit box mesh on an object that is scaled to its size (ground, walls, grass).</summary>
    public static void Slab(GameObject go, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box();
        r.sharedMaterial = new Material(Shader.MobileDiffuse) { color = color };
    }
}

/// <summary>The plain bar drawn in the world above the unit: a dark back and a fill in the team colour.</summary>
public sealed class PlainHealthBar : HealthBar
{
    public const float Width = 2.4f;
    private const float FillLift = 0.08f;
    private MeshRenderer? fillRenderer;

    protected override void Awake()
    {
        // Lying flat, seen from the camera above: the fill sits on top of the back.
        Looks.Part(gameObject, "Back", Mesh.Box(new Vector3(Width + 0.16f, 0.1f, 0.5f)), Vector3.Zero, new Color(0.1f, 0.1f, 0.1f));
        fillRenderer = Looks.Part(gameObject, "Fill", Mesh.Box(new Vector3(Width, 0.1f, 0.36f)), new Vector3(0, FillLift, 0), color);
    }

    public override void Draw(float health, float maxHealth)
    {
        base.Draw(health, maxHealth);
        if (fillRenderer is null) return;
        var t = fillRenderer.transform;
        t.localScale = new Vector3(MathF.Max(fill, 1e-3f), 1, 1);
        t.localPosition = new Vector3(-(1f - fill) * Width / 2f, FillLift, 0);
    }

    public override void SetValues(float r, float g, float b, float a, bool large)
    {
        base.SetValues(r, g, b, a, large);
        if (fillRenderer?.material is { } m) m.color = color;
        transform.localScale = large ? new Vector3(1.6f, 1.3f, 1.3f) : Vector3.One;
    }

    public static readonly Template Normal = new("HealthBar", go => go.AddComponent<PlainHealthBar>());
    public static readonly Template Large = new("HealthBarLarge", go => go.AddComponent<PlainHealthBar>().large = true);
}
