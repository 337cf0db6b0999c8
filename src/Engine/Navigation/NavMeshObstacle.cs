using System.Numerics;

namespace Engine;

public enum NavMeshObstacleShape { Capsule, Box }

/// <summary>
/// Something agents must go around while it is enabled on an active object (a building, a standing
/// unit). A carving obstacle blocks the cells it covers (grown by the walkable area's agent radius)
/// so that paths avoid it; it is re-cut when it moves farther than <see cref="carvingMoveThreshold"/>.
/// A non-carving obstacle is only steered around by local avoidance.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    internal NavigationSystem? system;
    internal readonly List<int> carved = new();
    internal NavMesh? carvedOn;
    internal Vector3 carvedAt;
    internal bool registered;

    public NavMeshObstacleShape shape { get; set; } = NavMeshObstacleShape.Capsule;
    public Vector3 center { get; set; }
    /// <summary>Box size (box shape).</summary>
    public Vector3 size { get; set; } = Vector3.One;
    /// <summary>Radius (capsule shape).</summary>
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public bool carving { get; set; } = true;
    public float carvingMoveThreshold { get; set; } = 0.1f;

    protected override void OnEnable()
    {
        system ??= World.GetSystem<NavigationSystem>();
        system.AddObstacle(this);
    }

    protected override void OnDisable() => system?.RemoveObstacle(this);

    internal WorldShape WorldShape()
    {
        var s = Vector3.Abs(transform.lossyScale);
        var c = transform.TransformPoint(center);
        if (shape == NavMeshObstacleShape.Box)
            return Engine.WorldShape.Box(c, transform.rotation, size * 0.5f * s);
        return Engine.WorldShape.Sphere(c, radius * MathF.Max(s.X, s.Z));
    }

    /// <summary>Radius of the circle around the obstacle in the ground plane (for avoidance).</summary>
    internal float FlatRadius()
    {
        var b = WorldShape().bounds;
        return shape == NavMeshObstacleShape.Box ? MathF.Sqrt(b.extents.X * b.extents.X + b.extents.Z * b.extents.Z) : b.extents.X;
    }
}
