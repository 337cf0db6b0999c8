using System.Numerics;

namespace Engine;

/// <summary>Receives the trigger enters of a collider on its own object.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
/// <summary>Receives a trigger stay every physics step while a collider overlaps one on its own object.</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
/// <summary>Receives the trigger exits of a collider on its own object.</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

/// <summary>Whether a query returns trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsSystem.queriesHitTriggers"/> says (true by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>
/// A solid or trigger volume on a scene object. It takes part in queries and trigger steps while it
/// is enabled on an active object; its layer is its object's layer. Queries see it where it was at
/// the last physics step, when it was enabled, or after its own controller moved it
/// (<see cref="Physics.SyncTransforms(World)"/> refreshes every collider at once).
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsSystem? system;
    /// <summary>Creation order in the world: the order queries return colliders in.</summary>
    internal int order = -1;
    internal int epoch;
    internal bool registered;
    internal int slot = -1;
    internal bool loose;
    internal WorldShape shape;

    /// <summary>A trigger reports enters, stays and exits and does not block controllers.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The world-space box around the collider, from its current transform.</summary>
    public Bounds bounds => ComputeShape().bounds;

    /// <summary>The place in the order queries return colliders in: the order colliders were first enabled in the world.</summary>
    public int queryOrder => order;

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ComputeShape().ClosestPoint(position);

    internal abstract WorldShape ComputeShape();

    protected override void OnEnable()
    {
        system ??= World.GetSystem<PhysicsSystem>();
        system.Register(this);
    }

    protected override void OnDisable() => system?.Unregister(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    internal override WorldShape ComputeShape() =>
        WorldShape.Sphere(transform.TransformPoint(center), radius * MaxAbs(transform.lossyScale));
}

public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    internal override WorldShape ComputeShape() =>
        WorldShape.Box(transform.TransformPoint(center), transform.rotation, size * 0.5f * Vector3.Abs(transform.lossyScale));
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    /// <summary>The local axis the capsule runs along: 0 x, 1 y (default), 2 z.</summary>
    public int direction { get; set; } = 1;

    internal override WorldShape ComputeShape()
    {
        var s = Vector3.Abs(transform.lossyScale);
        var axis = direction == 0 ? Vec.Right : direction == 2 ? Vec.Forward : Vec.Up;
        var axisScale = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        var r = radius * (direction == 0 ? MaxAbs(s.Y, s.Z) : direction == 2 ? MaxAbs(s.X, s.Y) : MaxAbs(s.X, s.Z));
        var halfSegment = MathF.Max(0, height * axisScale * 0.5f - r);
        var c = transform.TransformPoint(center);
        var u = Vector3.Transform(axis, transform.rotation) * halfSegment;
        return WorldShape.Capsule(c - u, c + u, r);
    }
}
