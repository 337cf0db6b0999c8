using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object along paths of the world's walkable area at <see cref="FramePhase.Navigation"/>.
/// It moves the position only, never the rotation, and takes any outside change of the position
/// (a knock-back, a teleport) as its new start. A destination may be set every frame: a new path is
/// searched only when the destination has moved more than <see cref="repathDistance"/> and the
/// straight line to it from the last corner is blocked, or when an obstacle change blocks the path.
/// Searches beyond the world's per-frame budget wait for the next frame (<see cref="pathPending"/>).
/// </summary>
public sealed class NavMeshAgent : Component, IRegistryMember
{
    internal NavigationSystem? system;
    internal bool registered => ((IRegistryMember)this).InRegistry;
    int IRegistryMember.RegistryOrder { get; set; } = -1;
    bool IRegistryMember.InRegistry { get; set; }
    internal readonly NavMeshPath pathData = new();
    internal int corner;              // index of the corner being walked to
    internal bool hasDestination;
    internal Vector3 plannedFor;      // destination the current path was made for
    internal bool pending;
    internal int pathVersion;
    internal float retryPartialAt;
    internal Vector3 lastWritten;
    internal bool positionKnown;
    internal Vector3 preferred;
    internal Vector3 chosen;
    private Vector3 dest;
    private Vector3 vel;

    /// <summary>Top speed in units per second.</summary>
    public float speed { get; set; } = 3.5f;
    /// <summary>Change of velocity in units per second squared.</summary>
    public float acceleration { get; set; } = 8f;
    /// <summary>Kept for designers' data; agents never turn their object.</summary>
    public float angularSpeed { get; set; } = 120f;
    public float stoppingDistance { get; set; }
    /// <summary>Slows down on the approach so as to stop at the end.</summary>
    public bool autoBraking { get; set; } = true;
    /// <summary>Body radius for local avoidance.</summary>
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    /// <summary>0 most important … 99 least; an agent gives way to more important ones and ignores less important ones.</summary>
    public int avoidancePriority { get; set; } = 50;
    /// <summary>Whether it steers around other agents.</summary>
    public bool avoidance { get; set; } = true;
    /// <summary>Height of the object above the ground it walks on.</summary>
    public float baseOffset { get; set; }
    /// <summary>How far a newly set destination may move before a new path is considered.</summary>
    public float repathDistance { get; set; } = 0.5f;
    /// <summary>Halts the agent on its path (it brakes); the path is kept.</summary>
    public bool isStopped { get; set; }

    /// <summary>The destination last set (or where the agent stands when none is set).</summary>
    public Vector3 destination
    {
        get => hasDestination ? dest : transform.position;
        set => SetDestination(value);
    }

    public Vector3 velocity
    {
        get => vel;
        set => vel = value with { Y = 0 };
    }

    internal void SetVelocity(Vector3 v) => vel = v;

    /// <summary>The velocity the agent wants before avoidance.</summary>
    public Vector3 desiredVelocity => preferred;
    public bool hasPath => pathData.cornerCount > 0 && !pending;
    public bool pathPending => pending;
    public NavMeshPathStatus pathStatus => pathData.cornerCount > 0 ? pathData.status : NavMeshPathStatus.PathInvalid;
    /// <summary>The current path (read it; change it with <see cref="SetPath"/>).</summary>
    public NavMeshPath path => pathData;
    /// <summary>The corner being walked to (the position when there is no path).</summary>
    public Vector3 steeringTarget => corner < pathData.cornerCount ? pathData.points[corner] : transform.position;
    public Vector3 nextPosition => transform.position;
    /// <summary>True while enabled on an active object and placed on the walkable area.</summary>
    public bool isOnNavMesh => registered && system?.navMesh is not null;

    /// <summary>Distance left along the path; infinite while a path is pending, 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (pending) return float.PositiveInfinity;
            if (pathData.cornerCount == 0) return 0f;
            var p = transform.position;
            var pts = pathData.points;
            var i = Math.Min(corner, pts.Count - 1);
            var sum = Vec.FlatDistance(p, pts[i]);
            for (var k = i + 1; k < pts.Count; k++) sum += Vec.FlatDistance(pts[k - 1], pts[k]);
            return sum;
        }
    }

    protected override void OnEnable()
    {
        system ??= World.GetSystem<NavigationSystem>();
        system.AddAgent(this);
    }

    protected override void OnDisable()
    {
        system?.RemoveAgent(this);
        ClearPath();
        hasDestination = false;
        vel = Vector3.Zero;
        preferred = Vector3.Zero;
    }

    /// <summary>Asks the agent to walk to <paramref name="target"/>; false when the agent is not active.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!registered || system is null || !float.IsFinite(target.X + target.Y + target.Z)) return false;
        dest = target;
        var first = !hasDestination;
        hasDestination = true;
        if (!first) system.RetargetOrQueue(this, target);
        else system.Replan(this);
        return true;
    }

    /// <summary>Places the agent at the nearest walkable point; keeps its destination. False when not active or off the area.</summary>
    public bool Warp(Vector3 position)
    {
        if (!registered || system is null) return false;
        return system.Warp(this, position);
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        system ??= World.GetSystem<NavigationSystem>();
        return system.CalculatePath(transform.position, target, result);
    }

    /// <summary>Follows the given path (its last corner becomes the destination).</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        if (!registered || newPath.cornerCount == 0 || newPath.status == NavMeshPathStatus.PathInvalid) return false;
        pathData.CopyFrom(newPath);
        dest = plannedFor = newPath.points[^1];
        hasDestination = true;
        pending = false;
        corner = pathData.cornerCount > 1 ? 1 : 0;
        pathVersion = system!.navMesh?.version ?? 0;
        return true;
    }

    /// <summary>Drops the path and the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        ClearPath();
        hasDestination = false;
    }

    internal void ClearPath()
    {
        pathData.ClearCorners();
        corner = 0;
        pending = false;
    }
}
