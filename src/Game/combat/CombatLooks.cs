using System.Collections.Concurrent;
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Bodies of projectiles and effects from primitive meshes. Meshes are plain geometry, shared by
/// every copy of the same size; each copy gets its own material so that it can take a colour.
/// </summary>
public static class CombatLooks
{
    private static readonly ConcurrentDictionary<(string, Vector3), Mesh> meshes = new();

    public static Mesh Box(Vector3 size) => meshes.GetOrAdd(("box", size), k => Mesh.Box(k.Item2));
    public static Mesh Sphere(float diameter) => meshes.GetOrAdd(("sphere", new Vector3(diameter)), k => Mesh.Sphere(k.Item2.X, 10, 6));
    public static Mesh Cone(float diameter, float height) => meshes.GetOrAdd(("cone", new Vector3(diameter, height, 0)), k => Mesh.Cone(k.Item2.X, k.Item2.Y, 10));
    public static Mesh Cylinder(float diameter, float height) => meshes.GetOrAdd(("cylinder", new Vector3(diameter, height, 0)), k => Mesh.Cylinder(k.Item2.X, k.Item2.Y, 16));

    /// <summary>A child with one mesh and its own material.</summary>
    public static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 localPosition, Color color, bool bright = true)
    {
        var go = new GameObject(name, parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(bright ? Shader.MobileBright : Shader.MobileDiffuse) { color = color };
        return r;
    }

    /// <summary>The body of a projectile kind; returns the parts that take the team's colour.</summary>
    public static MeshRenderer[] ProjectileBody(GameObject model, ProjectileDefinition d)
    {
        var w = d.width;
        var l = d.length;
        switch (d.shape)
        {
            case ProjectileShape.Arrow:
                // Seen from above: a shaft half as wide as the head, and the head in the team's colour.
                Part(model, "Shaft", Box(new Vector3(w * 0.5f, w * 0.5f, l)), Vector3.Zero, d.color);
                return [Part(model, "Head", Sphere(w * 1.3f), new Vector3(0, 0, l / 2f), d.color)];
            case ProjectileShape.Orb:
                Part(model, "Glow", Sphere(w), Vector3.Zero, d.color with { a = 0.6f });
                return [Part(model, "Core", Sphere(w * 0.6f), new Vector3(0, w * 0.25f, 0), d.color)];
            case ProjectileShape.Bolt:
                return [Part(model, "Beam", Box(new Vector3(w * 0.5f, w * 0.5f, l)), Vector3.Zero, d.color)];
            case ProjectileShape.Wave:
                Part(model, "Ring", Cylinder(1f, 0.3f), Vector3.Zero, d.color);
                return [];
            case ProjectileShape.Flame:
                Part(model, "Flame", Cone(w, w * 1.4f), new Vector3(0, -w * 0.5f, 0), d.color);
                return [Part(model, "Ember", Sphere(w * 0.5f), Vector3.Zero, d.color)];
            case ProjectileShape.Burst:
                Part(model, "Blast", Sphere(w), Vector3.Zero, d.color);
                return [];
            default:
                Part(model, "Ball", Sphere(w), Vector3.Zero, d.color);
                Part(model, "Sparks", Sphere(w * 1.6f), Vector3.Zero, new Color(d.color.r, d.color.g, d.color.b, 0.35f));
                return [];
        }
    }
}
