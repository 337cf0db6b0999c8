/*
 * Answers exact geometric questions about spheres, capsules and oriented boxes in world space.
 * Colliders build a WorldShape through one of its three factories, which also caches the enclosing
 * Bounds; PhysicsSystem sorts out candidates by those boxes and then calls OverlapsSphere,
 * Overlaps or Raycast on the shape. Those methods branch on the shape's kind and hand the
 * arithmetic to the stateless helpers in Geometry. Ray results are distances, which holds only
 * while the direction has unit length. Touching counts as overlapping throughout.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    /// <summary>
    /// Takes the full size, not the half size that is stored: a size of (2, 2, 2) gives extents of
    /// (1, 1, 1). Code that already holds extents must double them first.
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Setting the size keeps the centre, so the box grows or shrinks evenly on both sides.
    /// </summary>
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    /// <summary>
    /// Two boxes meet when, on all three axes, their centres are no further apart than the sum of
    /// their extents. The comparison is inclusive, so boxes sharing just a face still intersect.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.center - center);
        var e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>
    /// Grows this box to cover the other. On one axis, [0, 2] with [5, 6] gives centre 3 and extent
    /// 3. A default Bounds is a zero-size box at the origin, so starting from one keeps the origin
    /// in the result.
    /// </summary>
    public void Encapsulate(Bounds other)
    {
        // Both corners are worked out before any field is written, because min and max are
        // computed from center and extents.
        var lo = Vector3.Min(min, other.min);
        var hi = Vector3.Max(max, other.max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (kept normalised).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Vec.Normalized(direction);
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    /// <summary>
    /// The direction is a unit vector, so the parameter is a true distance in world units.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>What a ray cast found.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>
    /// Reads through the collider, which is null in a default hit, so use it only after a cast that
    /// returned true.
    /// </summary>
    public readonly Transform transform => collider.transform;
}

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space: a sphere (centre a), a capsule (segment a–b) with a radius,
/// or an oriented box (centre a, rotation, half extents).
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which other fields matter: radius for spheres and capsules, rotation and half for
    /// boxes.
    /// </summary>
    public ShapeKind kind;
    public Vector3 a;
    public Vector3 b;
    public float radius;
    public Quaternion rotation;
    public Vector3 half;
    /// <summary>
    /// Computed once by the factory and not updated afterwards. Changing another field by hand
    /// would leave Overlaps rejecting pairs by an outdated box, so build a new shape instead.
    /// </summary>
    public Bounds bounds;

    public static WorldShape Sphere(Vector3 c, float r) => new()
    {
        kind = ShapeKind.Sphere, a = c, b = c, radius = r, rotation = Quaternion.Identity,
        bounds = new Bounds(c, new Vector3(2 * r)),
    };

    /// <summary>
    /// The points a and b are the centres of the end balls, not the tips. With b one unit above a
    /// and a radius of 0.5, the bounds are 2 tall. When a equals b the shape behaves as a sphere.
    /// </summary>
    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        var lo = Vector3.Min(a, b) - new Vector3(r);
        var hi = Vector3.Max(a, b) + new Vector3(r);
        return new WorldShape { kind = ShapeKind.Capsule, a = a, b = b, radius = r, rotation = Quaternion.Identity, bounds = Bounds.FromMinMax(lo, hi) };
    }

    public static WorldShape Box(Vector3 c, Quaternion rot, Vector3 half)
    {
        // Half extents must not be negative, since the clamp in ClosestPoint and the slabs in
        // RayBox run from -half to half.
        half = Vector3.Abs(half);
        // Each rotated half edge adds its absolute reach on every world axis, and the sum is the
        // world half extent. A unit-half box turned 45 degrees about Y reaches 0.707 + 0.707 =
        // 1.414 along X. The sum is doubled because Bounds takes a full size.
        var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rot));
        var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rot));
        var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rot));
        return new WorldShape { kind = ShapeKind.Box, a = c, b = c, rotation = rot, half = half, bounds = new Bounds(c, (ax + ay + az) * 2f) };
    }

    /// <summary>The point of the solid shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (kind)
        {
            case ShapeKind.Sphere: return Geometry.ClosestOnBall(a, radius, p);
            case ShapeKind.Capsule: return Geometry.ClosestOnBall(Geometry.ClosestOnSegment(a, b, p), radius, p);
            default:
                // The conjugate undoes the rotation only for a unit quaternion. In the box's own
                // frame the nearest point is a plain clamp per axis, which is then rotated back.
                var inv = Quaternion.Conjugate(rotation);
                var local = Vector3.Transform(p - a, inv);
                local = Vector3.Clamp(local, -half, half);
                return a + Vector3.Transform(local, rotation);
        }
    }

    /// <summary>
    /// A centre inside the shape is its own closest point, so the distance is zero and the test
    /// passes.
    /// </summary>
    public readonly bool OverlapsSphere(Vector3 c, float r) => Vector3.DistanceSquared(ClosestPoint(c), c) <= r * r;

    public readonly bool Overlaps(in WorldShape o)
    {
        // A cheap rejection before the exact tests. The cases below rely on their order: spheres
        // on either side go first, then capsule pairs, then capsule against box, so the last line
        // is reached by two boxes.
        if (!bounds.Intersects(o.bounds)) return false;
        if (kind == ShapeKind.Sphere) return o.OverlapsSphere(a, radius);
        if (o.kind == ShapeKind.Sphere) return OverlapsSphere(o.a, o.radius);
        if (kind == ShapeKind.Capsule && o.kind == ShapeKind.Capsule)
        {
            Geometry.ClosestSegmentSegment(a, b, o.a, o.b, out var p, out var q);
            var r = radius + o.radius;
            return Vector3.DistanceSquared(p, q) <= r * r;
        }
        // Here the other shape can only be a box, which SegmentDistanceSquared needs as its
        // receiver.
        if (kind == ShapeKind.Capsule) return o.SegmentDistanceSquared(a, b) <= radius * radius;
        if (o.kind == ShapeKind.Capsule) return SegmentDistanceSquared(o.a, o.b) <= o.radius * o.radius;
        return Geometry.BoxesOverlap(a, rotation, half, o.a, o.rotation, o.half);
    }

    /// <summary>Squared distance from a segment to this box (0 when they touch). The distance along the
    /// segment is convex, so a bounded ternary search finds its minimum.</summary>
    private readonly float SegmentDistanceSquared(Vector3 p, Vector3 q)
    {
        float lo = 0, hi = 1;
        // Each round keeps two thirds of the interval, so it falls below 1e-5 after 29 rounds; the
        // cap of 40 guarantees an end.
        for (var i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            if (DistSq(Vector3.Lerp(p, q, m1)) <= DistSq(Vector3.Lerp(p, q, m2))) hi = m2; else lo = m1;
        }
        return DistSq(Vector3.Lerp(p, q, (lo + hi) * 0.5f));
    }

    private readonly float DistSq(Vector3 p) => Vector3.DistanceSquared(ClosestPoint(p), p);

    /// <summary>Distance along the ray to the first point of the shape, with the surface normal there.</summary>
    public readonly bool Raycast(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        normal = default;
        t = 0;
        switch (kind)
        {
            case ShapeKind.Sphere:
                if (!Geometry.RaySphere(o, d, a, radius, out t)) return false;
                // Points from the centre to the hit point. For a ray starting inside, t is 0 and
                // the normal points from the centre to the origin of the ray.
                normal = Vec.Normalized(o + d * t - a);
                return t <= maxDistance;
            case ShapeKind.Capsule:
                return Geometry.RayCapsule(o, d, a, b, radius, maxDistance, out t, out normal);
            default:
                var inv = Quaternion.Conjugate(rotation);
                // Rotation preserves lengths, so the distance found in the box's frame holds in
                // world space; only the normal has to be rotated back.
                var lo = Vector3.Transform(o - a, inv);
                var ld = Vector3.Transform(d, inv);
                if (!Geometry.RayBox(lo, ld, half, out t, out var ln) || t > maxDistance) return false;
                normal = Vector3.Transform(ln, rotation);
                return true;
        }
    }
}

internal static class Geometry
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnBall(Vector3 c, float r, Vector3 p)
    {
        var d = p - c;
        var l2 = d.LengthSquared();
        // Returning here for inner points also means the division below has a length above zero.
        if (l2 <= r * r) return p;
        return c + d * (r / MathF.Sqrt(l2));
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        // A segment shorter than about 1e-6 is treated as a point, which avoids dividing by almost
        // zero.
        if (l2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (p1–q1 and p2–q2).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Here a and e are squared lengths, and s and t are positions from 0 to 1 along the first
        // and second segment. Segments of nearly no length are handled as points first, because
        // the general case divides by both.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Nearest position on the first segment to the second one's infinite line.
                // Parallel segments give a denominator near zero; any start would do, so s begins
                // at 0 and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // When t falls outside the second segment it is pinned to that end, and s must be
                // recomputed for the pinned point, or the pair would no longer be the closest.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxesOverlap(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> ua = stackalloc Vector3[3];
        Span<Vector3> ub = stackalloc Vector3[3];
        ua[0] = Vector3.Transform(Vec.Right, ra); ua[1] = Vector3.Transform(Vec.Up, ra); ua[2] = Vector3.Transform(Vec.Forward, ra);
        ub[0] = Vector3.Transform(Vec.Right, rb); ub[1] = Vector3.Transform(Vec.Up, rb); ub[2] = Vector3.Transform(Vec.Forward, rb);
        var t = cb - ca;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(ua[i], t, ua, ha, ub, hb)) return false;
            if (Separated(ub[i], t, ua, ha, ub, hb)) return false;
        }
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(ua[i], ub[j]);
            // Nearly parallel edges give a cross product too short to define a direction; the face
            // axes cover that case.
            if (axis.LengthSquared() < 1e-10f) continue;
            if (Separated(axis, t, ua, ha, ub, hb)) return false;
        }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 t, ReadOnlySpan<Vector3> ua, Vector3 ha, ReadOnlySpan<Vector3> ub, Vector3 hb)
    {
        var ra = MathF.Abs(Vector3.Dot(ua[0], axis)) * ha.X + MathF.Abs(Vector3.Dot(ua[1], axis)) * ha.Y + MathF.Abs(Vector3.Dot(ua[2], axis)) * ha.Z;
        var rb = MathF.Abs(Vector3.Dot(ub[0], axis)) * hb.X + MathF.Abs(Vector3.Dot(ub[1], axis)) * hb.Y + MathF.Abs(Vector3.Dot(ub[2], axis)) * hb.Z;
        // The axis need not be unit length, as the centre distance and both reaches scale alike.
        // For half extents of 1 on a unit axis, centres 2 apart still overlap and 2.1 apart do
        // not. The small slack makes rounding favour overlap.
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + 1e-6f;
    }

    /// <summary>
    /// Solves the quadratic for a unit d. From (0, 0, -5) along +Z at a unit ball at the origin, b
    /// is -5, cc is 24 and disc is 1, so t = 5 - 1 = 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        t = 0;
        if (cc <= 0) return true; // starts inside
        // Outside the ball and heading away from its centre, so the roots would lie behind the
        // origin.
        if (b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var found = false;
        // The capsule is tested as two end balls and a cylinder body, keeping the smallest
        // distance. The limit is checked once at the end, on that nearest hit.
        if (RaySphere(o, d, a, r, out var ta) && ta < t) { t = ta; found = true; }
        if (RaySphere(o, d, b, r, out var tb) && tb < t) { t = tb; found = true; }
        // Cylinder body: solve |(o + d t - a) x axis|^2 = r^2 within the segment.
        var axis = b - a;
        var len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = o - a;
            // Removing the part along the axis reduces the body to a ray against a circle of
            // radius r.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            var qa = dp.LengthSquared();
            var qb = 2 * Vector3.Dot(dp, mp);
            var qc = mp.LengthSquared() - r * r;
            // A ray running along the axis makes qa vanish and the division impossible, so the end
            // balls alone decide.
            if (qa > 1e-12f)
            {
                var disc = qb * qb - 4 * qa * qc;
                if (disc >= 0)
                {
                    // With qc at or below zero the origin is already within the endless cylinder,
                    // so the entry is at 0. The check on s then discards points beyond the
                    // segment's ends.
                    var tc = qc <= 0 ? 0 : (-qb - MathF.Sqrt(disc)) / (2 * qa);
                    var s = Vector3.Dot(m + d * tc, u);
                    if (tc >= 0 && s >= 0 && s <= len && tc < t) { t = tc; found = true; }
                }
            }
        }
        if (!found || t > maxDistance) return false;
        var p = o + d * t;
        normal = Vec.Normalized(p - ClosestOnSegment(a, b, p));
        return true;
    }

    /// <summary>Slab test against a box centred at the origin.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 normal)
    {
        // Starting tmin at 0 confines the hit to the forward half of the line: a box wholly behind
        // gives a negative tmax and fails.
        float tmin = 0, tmax = float.PositiveInfinity;
        normal = default;
        var axisHit = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces either stays between them or misses; dividing
            // by di would be meaningless.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { t = 0; return false; }
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            // After the swap t1 is the entry and t2 the exit, and s is the side entered. From x =
            // -5 heading +X at half extent 1, t1 is 4, t2 is 6 and the normal is -X.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axisHit = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        // No axis raised tmin when the ray starts inside, so t is 0 and the normal faces back
        // along the ray.
        if (axisHit >= 0) normal = axisHit == 0 ? new Vector3(sign, 0, 0) : axisHit == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        else normal = -d;
        return true;
    }
}
