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

    private NavMeshObstacleShape shapeKind = NavMeshObstacleShape.Capsule;
    private Vector3 centerOffset;
    private Vector3 boxSize = Vector3.One;
    private float capsuleRadius = 0.5f;
    private bool carve = true;

    public NavMeshObstacleShape shape { get => shapeKind; set { shapeKind = value; Changed(); } }
    public Vector3 center { get => centerOffset; set { centerOffset = value; Changed(); } }
    /// <summary>Box size (box shape).</summary>
    public Vector3 size { get => boxSize; set { boxSize = value; Changed(); } }
    /// <summary>Radius (capsule shape).</summary>
    public float radius { get => capsuleRadius; set { capsuleRadius = value; Changed(); } }
    public float height { get; set; } = 2f;
    public bool carving { get => carve; set { carve = value; Changed(); } }
    public float carvingMoveThreshold { get; set; } = 0.1f;

    protected override void OnEnable()
    {
        system ??= World.GetSystem<NavigationSystem>();
        system.AddObstacle(this);
    }

    protected override void OnDisable() => system?.RemoveObstacle(this);

    private void Changed()
    {
        if (registered) system?.Recarve(this);
    }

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
