using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry in the engine's left-handed space. Front faces wind clockwise seen from the
/// front, so <c>Vector3.Cross(b - a, c - a)</c> points out of the surface. Meshes are built in code:
/// the primitive shapes below, or merged from parts so that a unit can be built from shapes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("every vertex needs a normal and a texture coordinate");
        if (colors is not null && colors.Length != vertices.Length)
            throw new ArgumentException("colours must match the vertices", nameof(colors));
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("a triangle index is out of range", nameof(triangles));
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.uv = uv;
        this.triangles = triangles;
        this.colors = colors;
        bounds = ComputeBounds(vertices);
    }

    public string name { get; set; }
    public Vector3[] vertices { get; }
    public Vector3[] normals { get; }
    public Vector2[] uv { get; }
    /// <summary>Per-vertex colours multiplied with the material colour (merged parts keep their tint), or null.</summary>
    public Color[]? colors { get; }
    public int[] triangles { get; }
    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;
    /// <summary>Local axis-aligned box: (min, max).</summary>
    public (Vector3 min, Vector3 max) bounds { get; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = v[0], max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    // ----- primitives (all centred on the origin, about one unit big) -----

    // The round primitives are built once per shape and size and then shared: every unit spawned
    // built its own spheres and capsules, a few hundred kilobytes that lived as long as the unit.
    // Nothing writes to a mesh once built. Sizes are compared by their bits; past MaxShared shapes a
    // caller of ever new sizes gets new meshes again instead of a cache that keeps growing.
    private readonly record struct PrimitiveKey(string shape, int a, int b, int c, int segments, int rings);
    private static readonly ConcurrentDictionary<PrimitiveKey, Mesh> primitives = new();
    private const int MaxShared = 4096;

    private static Mesh Shared(PrimitiveKey key, Func<PrimitiveKey, Mesh> build)
    {
        if (primitives.TryGetValue(key, out var mesh)) return mesh;
        mesh = build(key);
        return primitives.Count < MaxShared ? primitives.GetOrAdd(key, mesh) : mesh;
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    private static float Float(int bits) => BitConverter.Int32BitsToSingle(bits);

    /// <summary>A box with flat faces; size defaults to 1 × 1 × 1.</summary>
    public static Mesh Box(Vector3? size = null)
    {
        var h = (size ?? Vector3.One) * 0.5f;
        var b = new Builder();
        // Each face: normal, and the two in-plane axes (u right, v up, as seen from outside).
        Face(b, Vec.Right, Vec.Up, h);
        Face(b, Vec.Left, Vec.Up, h);
        Face(b, Vec.Up, Vec.Forward, h);
        Face(b, Vec.Down, Vec.Back, h);
        Face(b, Vec.Forward, Vec.Up, h);
        Face(b, Vec.Back, Vec.Up, h);
        return b.Build("Box");

        static void Face(Builder b, Vector3 n, Vector3 v, Vector3 h)
        {
            // The viewer's right when looking at the face from outside (left-handed: right = up × forward).
            var u = Vector3.Cross(v, -n);
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            var i = b.Add(c - du - dv, n, new(0, 0));
            b.Add(c - du + dv, n, new(0, 1));
            b.Add(c + du + dv, n, new(1, 1));
            b.Add(c + du - dv, n, new(1, 0));
            b.Quad(i, i + 1, i + 2, i + 3);
        }
    }

    /// <summary>A flat square in the x–z plane facing up; size in both directions defaults to 10 units, like the usual ground plane.</summary>
    public static Mesh Plane(float size = 10f, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        var b = new Builder();
        for (var z = 0; z <= divisions; z++)
        for (var x = 0; x <= divisions; x++)
        {
            float fx = (float)x / divisions, fz = (float)z / divisions;
            b.Add(new((fx - 0.5f) * size, 0, (fz - 0.5f) * size), Vec.Up, new(fx, fz));
        }
        var row = divisions + 1;
        for (var z = 0; z < divisions; z++)
        for (var x = 0; x < divisions; x++)
        {
            var i = z * row + x;
            b.Quad(i, i + row, i + row + 1, i + 1);
        }
        return b.Build("Plane");
    }

    /// <summary>A UV sphere of the given diameter.</summary>
    public static Mesh Sphere(float diameter = 1f, int segments = 16, int rings = 10) =>
        Shared(new PrimitiveKey("Sphere", Bits(diameter), 0, 0, segments, rings), static k => BuildSphere(Float(k.a), k.segments, k.rings));

    private static Mesh BuildSphere(float diameter, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var r = diameter * 0.5f;
        var b = new Builder();
        for (var j = 0; j <= rings; j++)
        {
            var phi = MathF.PI * j / rings; // 0 at the top
            for (var i = 0; i <= segments; i++)
            {
                var theta = 2 * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Add(n * r, n, new((float)i / segments, 1f - (float)j / rings));
            }
        }
        var row = segments + 1;
        for (var j = 0; j < rings; j++)
        for (var i = 0; i < segments; i++)
        {
            var a = j * row + i;
            b.Quad(a, a + row, a + row + 1, a + 1);
        }
        return b.Build("Sphere");
    }

    /// <summary>An upright cylinder: diameter 1 and height 2 by default (from y −1 to 1).</summary>
    public static Mesh Cylinder(float diameter = 1f, float height = 2f, int segments = 16) =>
        Lathe("Cylinder", diameter * 0.5f, diameter * 0.5f, height, segments);

    /// <summary>An upright cone with its tip at the top; base diameter 1, height 1.</summary>
    public static Mesh Cone(float diameter = 1f, float height = 1f, int segments = 16) =>
        Lathe("Cone", diameter * 0.5f, 0f, height, segments);

    private static Mesh Lathe(string name, float bottomRadius, float topRadius, float height, int segments) =>
        Shared(new PrimitiveKey(name, Bits(bottomRadius), Bits(topRadius), Bits(height), segments, 0),
            static k => BuildLathe(k.shape, Float(k.a), Float(k.b), Float(k.c), k.segments));

    private static Mesh BuildLathe(string name, float bottomRadius, float topRadius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var hy = height * 0.5f;
        var slope = (bottomRadius - topRadius) / height;
        for (var i = 0; i <= segments; i++)
        {
            var theta = 2 * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            var u = (float)i / segments;
            b.Add(dir * bottomRadius + new Vector3(0, -hy, 0), n, new(u, 0));
            b.Add(dir * topRadius + new Vector3(0, hy, 0), n, new(u, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var a = i * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        Cap(b, bottomRadius, -hy, Vec.Down, segments);
        if (topRadius > 0) Cap(b, topRadius, hy, Vec.Up, segments);
        return b.Build(name);

        static void Cap(Builder b, float r, float y, Vector3 n, int segments)
        {
            var centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
            for (var i = 0; i <= segments; i++)
            {
                var theta = 2 * MathF.PI * i / segments;
                float s = MathF.Sin(theta), c = MathF.Cos(theta);
                b.Add(new(s * r, y, c * r), n, new(0.5f + s * 0.5f, 0.5f + c * 0.5f));
            }
            for (var i = 0; i < segments; i++)
            {
                if (n.Y > 0) b.Tri(centre, centre + 1 + i, centre + 2 + i);
                else b.Tri(centre, centre + 2 + i, centre + 1 + i);
            }
        }
    }

    /// <summary>An upright capsule: diameter 1 and total height 2 by default.</summary>
    public static Mesh Capsule(float diameter = 1f, float height = 2f, int segments = 16, int capRings = 5) =>
        Shared(new PrimitiveKey("Capsule", Bits(diameter), Bits(height), 0, segments, capRings),
            static k => BuildCapsule(Float(k.a), Float(k.b), k.segments, k.rings));

    private static Mesh BuildCapsule(float diameter, float height, int segments, int capRings)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        var r = diameter * 0.5f;
        var half = MathF.Max(0, height * 0.5f - r);
        var b = new Builder();
        var ringCount = 0;
        for (var j = 0; j <= capRings * 2 + 1; j++)
        {
            var top = j <= capRings;
            var k = top ? j : j - 1;
            var phi = MathF.PI * 0.5f * k / capRings; // 0 at the top pole, π at the bottom
            var yOff = top ? half : -half;
            for (var i = 0; i <= segments; i++)
            {
                var theta = 2 * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var p = n * r + new Vector3(0, yOff, 0);
                b.Add(p, n, new((float)i / segments, (p.Y + half + r) / (2 * (half + r))));
            }
            ringCount++;
        }
        var row = segments + 1;
        for (var j = 0; j < ringCount - 1; j++)
        for (var i = 0; i < segments; i++)
        {
            var a = j * row + i;
            b.Quad(a, a + row, a + row + 1, a + 1);
        }
        return b.Build("Capsule");
    }

    /// <summary>One shape of a merged mesh: its mesh, where it sits and an optional tint.</summary>
    public readonly record struct Part(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null)
    {
        public Part(Mesh mesh, Vector3 position) : this(mesh, position, Quaternion.Identity, Vector3.One) { }
        public Part(Mesh mesh, Vector3 position, Vector3 scale, Color? tint = null) : this(mesh, position, Quaternion.Identity, scale, tint) { }
    }

    /// <summary>Bakes several shapes into one mesh; a part's tint becomes its vertex colour.</summary>
    public static Mesh Merge(string name, params Part[] parts)
    {
        var b = new Builder();
        var anyTint = parts.Any(p => p.tint is not null || p.mesh.colors is not null);
        foreach (var part in parts)
        {
            var m = Matrix4x4.CreateScale(part.scale) * Matrix4x4.CreateFromQuaternion(part.rotation) * Matrix4x4.CreateTranslation(part.position);
            // Normals go through the inverse transpose so that stretched shapes keep upright normals.
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            // A mirroring scale flips the winding; swap two corners to keep faces outward.
            var mirrored = part.scale.X * part.scale.Y * part.scale.Z < 0;
            var baseIndex = b.Count;
            var src = part.mesh;
            for (var i = 0; i < src.vertexCount; i++)
            {
                var col = (src.colors?[i] ?? Color.white) * (part.tint ?? Color.white);
                b.Add(Vector3.Transform(src.vertices[i], m), Vec.Normalized(Vector3.TransformNormal(src.normals[i], nm)), src.uv[i], anyTint ? col : null);
            }
            for (var t = 0; t < src.triangles.Length; t += 3)
            {
                int a = src.triangles[t], c1 = src.triangles[t + 1], c2 = src.triangles[t + 2];
                if (mirrored) b.Tri(baseIndex + a, baseIndex + c2, baseIndex + c1);
                else b.Tri(baseIndex + a, baseIndex + c1, baseIndex + c2);
            }
        }
        return b.Build(name);
    }

    public static Mesh Merge(params Part[] parts) => Merge("Merged", parts);

    /// <summary>Collects vertices and triangles while a shape is made.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> v = new();
        private readonly List<Vector3> n = new();
        private readonly List<Vector2> t = new();
        private readonly List<Color> c = new();
        private readonly List<int> idx = new();
        private bool hasColors;

        public int Count => v.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
        {
            v.Add(position);
            n.Add(normal);
            t.Add(uv);
            if (color is not null && !hasColors)
            {
                hasColors = true;
                while (c.Count < v.Count - 1) c.Add(Color.white);
            }
            if (hasColors) c.Add(color ?? Color.white);
            return v.Count - 1;
        }

        /// <summary>A front face a → b → c, clockwise seen from the front.</summary>
        public void Tri(int a, int b, int c2)
        {
            idx.Add(a);
            idx.Add(b);
            idx.Add(c2);
        }

        /// <summary>A front quad with corners in clockwise order seen from the front.</summary>
        public void Quad(int a, int b, int c2, int d)
        {
            Tri(a, b, c2);
            Tri(a, c2, d);
        }

        public Mesh Build(string name) => new(name, v.ToArray(), n.ToArray(), t.ToArray(), idx.ToArray(), hasColors ? c.ToArray() : null);
    }
}
