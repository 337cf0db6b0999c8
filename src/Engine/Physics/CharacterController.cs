using System.Numerics;

namespace Engine;

/// <summary>Which sides a controller move touched something on.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One collider a controller move ran into.</summary>
public readonly record struct ControllerColliderHit(Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection);

/// <summary>Receives the hits of a character controller on its own object, once per collider per move.</summary>
public interface IControllerColliderHitHandler { void OnControllerColliderHit(ControllerColliderHit hit); }

/// <summary>
/// An upright capsule that moves with collisions. Horizontal motion collides and slides, in the
/// ground plane, against the non-trigger colliders of other objects whose height range reaches
/// above the controller's feet plus <see cref="stepOffset"/>; lower ones are floors it stands on.
/// Vertical motion stops on the top of a floor under the controller's centre (sets
/// <see cref="isGrounded"/>); with no floor below it passes freely. A disabled controller does not move.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 2048;
    private readonly List<Collider> near = new();
    private readonly List<Collider> hitOnce = new();
    private readonly List<ControllerColliderHit> hits = new();

    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    /// <summary>Obstacles whose top is at most this far above the feet do not block sideways.</summary>
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the controller and what it slides along.</summary>
    public float skinWidth { get; set; } = 0.01f;

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>Displacement of the last move divided by the frame time.</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>The colliders the last move ran into, first contact first.</summary>
    public IReadOnlyList<ControllerColliderHit> lastHits => hits;

    internal override WorldShape ComputeShape() => ShapeAt(transform.position);

    private WorldShape ShapeAt(Vector3 position)
    {
        var s = Vector3.Abs(transform.lossyScale);
        var r = radius * MaxAbs(s.X, s.Z);
        var h = MathF.Max(2 * r, height * s.Y);
        var c = position + Vector3.Transform(center * s, transform.rotation);
        var half = h * 0.5f - r;
        return WorldShape.Capsule(c - new Vector3(0, half, 0), c + new Vector3(0, half, 0), r);
    }

    /// <summary>Moves by <paramref name="motion"/>, sliding along what it meets; returns the sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        hits.Clear();
        hitOnce.Clear();
        if (!isActiveAndEnabled || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        var physics = system ??= World.GetSystem<PhysicsSystem>();
        var start = transform.position;
        var shape = ShapeAt(start);
        var r = shape.radius;
        var foot = shape.a.Y - r;
        var top = shape.b.Y + r;

        var flags = CollisionFlags.None;
        var pos = start;

        // Everything near the swept path, solid and on other objects.
        var area = shape.bounds;
        area.Encapsulate(ShapeAt(start + motion).bounds);
        area.extents += new Vector3(skinWidth + 0.01f);
        near.Clear();
        physics.GatherBoxes(area, false, near, gameObject);

        // Horizontal part: small steps, each followed by pushing out of what it entered.
        var flat = new Vector3(motion.X, 0, motion.Z);
        var length = flat.Length();
        var steps = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(r * 0.5f, 1e-3f)), 1, MaxSubsteps);
        var stepVec = flat / steps;
        for (var s = 0; s < steps; s++)
        {
            pos += stepVec;
            for (var iter = 0; iter < 4; iter++)
            {
                var pushed = false;
                foreach (var c in near)
                {
                    var b = c.shape.bounds;
                    if (b.max.Y <= foot + stepOffset || b.min.Y >= top) continue;
                    if (!Footprint.Of(c.shape, out var fp)) continue;
                    var d = fp.SignedDistance(pos.X, pos.Z, out var nx, out var nz);
                    var gap = r + skinWidth;
                    if (d >= gap) continue;
                    pos.X += nx * (gap - d);
                    pos.Z += nz * (gap - d);
                    flags |= CollisionFlags.Sides;
                    pushed = true;
                    Record(c, new Vector3(pos.X - nx * r, pos.Y, pos.Z - nz * r), new Vector3(nx, 0, nz), flat);
                }
                if (!pushed) break;
            }
        }

        // Vertical part: stop on a floor below.
        var grounded = false;
        {
            var newFoot = foot + motion.Y;
            var floor = float.NegativeInfinity;
            Collider? floorCollider = null;
            foreach (var c in near)
            {
                var b = c.shape.bounds;
                if (b.max.Y > foot + stepOffset + 1e-4f) continue; // a wall, handled above
                if (pos.X < b.min.X || pos.X > b.max.X || pos.Z < b.min.Z || pos.Z > b.max.Z) continue;
                if (b.max.Y > floor) { floor = b.max.Y; floorCollider = c; }
            }
            var dy = motion.Y;
            if (floorCollider is not null && newFoot <= floor + skinWidth)
            {
                if (motion.Y <= 0)
                {
                    dy = floor - foot;
                    if (dy > 0 && dy > stepOffset) dy = 0;
                    grounded = true;
                    flags |= CollisionFlags.Below;
                    Record(floorCollider, new Vector3(pos.X, floor, pos.Z), Vec.Up, motion);
                }
            }
            pos.Y += dy;
        }

        transform.position = pos;
        isGrounded = grounded;
        collisionFlags = flags;
        var dt = World.Time.deltaTime;
        velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        if (registered) physics.UpdateShape(this);
        if (hits.Count > 0) SendHits();
        return flags;
    }

    /// <summary>True when the controller, placed at <paramref name="position"/>, would overlap a solid collider of another object.</summary>
    public bool WouldOverlap(Vector3 position)
    {
        var physics = system ??= World.GetSystem<PhysicsSystem>();
        var shape = ShapeAt(position);
        near.Clear();
        physics.GatherBoxes(shape.bounds, false, near, gameObject);
        var foot = shape.a.Y - shape.radius;
        foreach (var c in near)
        {
            if (c.shape.bounds.max.Y <= foot + stepOffset) continue;
            if (c.shape.Overlaps(shape)) return true;
        }
        return false;
    }

    private void Record(Collider c, Vector3 point, Vector3 normal, Vector3 motion)
    {
        if (hitOnce.Contains(c)) return;
        hitOnce.Add(c);
        hits.Add(new ControllerColliderHit(c, point, normal, Vec.Normalized(motion)));
    }

    // The hits are sent from a copy, as a handler may move the controller again; the copy is kept
    // for the next move unless a handler's own move is sending from it.
    private ControllerColliderHit[] sending = [];
    private bool inSend;

    private void SendHits()
    {
        var comps = gameObject.Components;
        var any = false;
        for (var i = 0; i < comps.Count && !any; i++) any = comps[i] is IControllerColliderHitHandler;
        if (!any) return;
        var n = hits.Count;
        var copy = inSend ? new ControllerColliderHit[n] : sending.Length >= n ? sending : sending = new ControllerColliderHit[Math.Max(n, 2 * sending.Length)];
        hits.CopyTo(copy);
        var outer = !inSend;
        inSend = true;
        try
        {
            for (var k = 0; k < n; k++)
            {
                var hit = copy[k];
                for (var i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not IControllerColliderHitHandler h || !comps[i].isActiveAndEnabled) continue;
                    try { h.OnControllerColliderHit(hit); }
                    catch (Exception e) { World.Log.Exception(e, $"{comps[i]}.OnControllerColliderHit"); }
                }
            }
        }
        finally
        {
            if (outer) inSend = false;
        }
    }
}

/// <summary>
/// The ground-plane outline of a collider: a rectangle with rounded corners around centre c, with
/// half-lengths hu along the unit axis u and hv across it, grown by a rounding radius.
/// Circles and capsules are rectangles of zero width with rounding.
/// </summary>
internal struct Footprint
{
    public float cx, cz, ux, uz, hu, hv, round;

    public static bool Of(in WorldShape s, out Footprint f)
    {
        f = default;
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                f = new Footprint { cx = s.a.X, cz = s.a.Z, ux = 1, uz = 0, round = s.radius };
                return true;
            case ShapeKind.Capsule:
            {
                var dx = s.b.X - s.a.X;
                var dz = s.b.Z - s.a.Z;
                var len = MathF.Sqrt(dx * dx + dz * dz);
                f = new Footprint
                {
                    cx = (s.a.X + s.b.X) * 0.5f, cz = (s.a.Z + s.b.Z) * 0.5f,
                    ux = len > 1e-6f ? dx / len : 1, uz = len > 1e-6f ? dz / len : 0,
                    hu = len * 0.5f, round = s.radius,
                };
                return true;
            }
            default:
            {
                var up = Vector3.Transform(Vec.Up, s.rotation);
                if (MathF.Abs(up.Y) > 0.999f)
                {
                    var right = Vector3.Transform(Vec.Right, s.rotation);
                    var l = MathF.Sqrt(right.X * right.X + right.Z * right.Z);
                    f = new Footprint { cx = s.a.X, cz = s.a.Z, ux = right.X / l, uz = right.Z / l, hu = s.half.X, hv = s.half.Z };
                }
                else
                {
                    // A tilted box: its world box stands in for it.
                    var b = s.bounds;
                    f = new Footprint { cx = b.center.X, cz = b.center.Z, ux = 1, uz = 0, hu = b.extents.X, hv = b.extents.Z };
                }
                return true;
            }
        }
    }

    /// <summary>Signed distance from (x, z) to the outline, and the outward direction there.</summary>
    public readonly float SignedDistance(float x, float z, out float nx, out float nz)
    {
        var dx = x - cx;
        var dz = z - cz;
        var pu = dx * ux + dz * uz;
        var pv = -dx * uz + dz * ux;
        var qu = MathF.Abs(pu) - hu;
        var qv = MathF.Abs(pv) - hv;
        float du, dv, d;
        if (qu > 0 || qv > 0)
        {
            var mu = MathF.Max(qu, 0);
            var mv = MathF.Max(qv, 0);
            var len = MathF.Sqrt(mu * mu + mv * mv);
            du = mu / len * MathF.Sign(pu);
            dv = mv / len * MathF.Sign(pv);
            d = len - round;
        }
        else if (qu > qv)
        {
            du = pu >= 0 ? 1 : -1; dv = 0;
            d = qu - round;
        }
        else
        {
            du = 0; dv = pv >= 0 ? 1 : -1;
            d = qv - round;
        }
        if (du == 0 && dv == 0 || float.IsNaN(du)) { du = 1; dv = 0; }
        nx = du * ux - dv * uz;
        nz = du * uz + dv * ux;
        return d;
    }
}
