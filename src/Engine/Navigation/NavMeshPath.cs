using System.Numerics;

namespace Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the requested point.</summary>
    PathComplete,
    /// <summary>The point cannot be reached (blocked, cut off, or the search budget ran out); the path
    /// ends at the reachable place nearest to it.</summary>
    PathPartial,
    /// <summary>No path: the start or the requested point is not on or near the walkable area.</summary>
    PathInvalid,
}

/// <summary>A path as a list of corners in the ground plane, from the start to its end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> points = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => points.ToArray();
    public IReadOnlyList<Vector3> Corners => points;
    public int cornerCount => points.Count;
    public Vector3 GetCorner(int index) => points[index];

    /// <summary>Length along the corners.</summary>
    public float length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        points.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        points.Clear();
        points.AddRange(other.points);
        status = other.status;
    }
}
