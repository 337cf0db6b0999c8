using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>
/// One world's navigation: its walkable area, carving obstacles and agents, run at
/// <see cref="FramePhase.Navigation"/>. Each frame, in agent creation order: positions changed from
/// outside are taken over (and put back on the walkable area), paths blocked by obstacle changes or
/// knock-backs are searched again within <see cref="maxPathSearchesPerFrame"/>, every agent picks the
/// velocity it wants, local avoidance adjusts it against the other agents' velocities of the previous
/// frame (so the result does not depend on the order), and all agents move. Nothing moves while the
/// time scale holds game time still.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly OrderedRegistry<NavMeshAgent> agents = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private readonly Queue<NavMeshAgent> replanQueue = new();
    private readonly NavMeshPath scratchPath = new();
    private int searchesThisFrame;

    // Agent buckets for neighbour look-ups, rebuilt each frame. Only the cells agents stand in are
    // filled and cleared again, so the cost follows the agents, not the map's size; a cell's agents
    // keep their creation order.
    private const float BucketSize = 4f;
    private int bx, bz;
    private float bOriginX, bOriginZ;
    private int[] bucketStart = Array.Empty<int>();
    private int[] bucketCount = Array.Empty<int>();
    private int[] bucketItems = Array.Empty<int>();
    private int[] agentBucket = Array.Empty<int>();
    private int[] touched = Array.Empty<int>();
    private int touchedCount;

    private NavMesh? mesh;

    /// <summary>The walkable area (null until built).</summary>
    public NavMesh? navMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            foreach (var o in obstacles) Carve(o);
            for (var k = 0; k < agents.Count; k++)
            {
                var a = agents[k];
                a.ClearPath();
                if (a.hasDestination) Replan(a);
            }
        }
    }

    /// <summary>How far ahead local avoidance looks for collisions, in seconds.</summary>
    public float avoidancePredictionTime { get; set; } = 0.5f;
    /// <summary>Cells a single search may expand before it settles for a partial path.</summary>
    public int maxSearchNodes { get; set; } = 8192;
    /// <summary>Searches agents may start per frame; further ones wait for the next frame.</summary>
    public int maxPathSearchesPerFrame { get; set; } = 16;
    /// <summary>How far from the walkable area a start or end point may lie and still be placed on it.</summary>
    public float sampleDistance { get; set; } = 2f;
    /// <summary>At most this many neighbours are considered by an agent's avoidance.</summary>
    public int maxNeighbours { get; set; } = 8;

    public int AgentCount => agents.Count;
    public int ObstacleCount => obstacles.Count;
    /// <summary>Grid searches run since the world began (straight-line paths do not count).</summary>
    public long TotalSearches { get; private set; }
    /// <summary>Time spent finding paths since the world began (searches and straightening, straight lines included).</summary>
    public TimeSpan PathFindingTime => Stopwatch.GetElapsedTime(0, pathTicks);
    private long pathTicks;

    protected internal override void OnAttached() => World.OnPhase(FramePhase.Navigation, Step);

    /// <summary>Builds the walkable area from map data and makes it this world's.</summary>
    public NavMesh Build(NavMeshBuildData data) => navMesh = NavMesh.Build(data);

    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        if (mesh is null)
        {
            path.ClearCorners();
            return false;
        }
        var ok = FindPath(from, to, path);
        if (mesh.LastSearchExpanded > 0) TotalSearches++;
        return ok;
    }

    private bool FindPath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        var t0 = Stopwatch.GetTimestamp();
        var ok = mesh!.FindPath(from, to, path, maxSearchNodes, sampleDistance);
        pathTicks += Stopwatch.GetTimestamp() - t0;
        return ok;
    }

    public bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance)
    {
        hit = position;
        return mesh is not null && mesh.SamplePosition(position, out hit, maxDistance);
    }

    // ----- registration -----

    internal void AddAgent(NavMeshAgent a)
    {
        if (a.registered) return;
        a.positionKnown = false;
        agents.Add(a);
        PlaceOnMesh(a, a.transform.position);
    }

    internal void RemoveAgent(NavMeshAgent a)
    {
        agents.Remove(a);
    }

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (o.registered) return;
        o.registered = true;
        obstacles.Add(o);
        Carve(o);
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (!o.registered) return;
        o.registered = false;
        obstacles.Remove(o);
        Uncarve(o);
    }

    internal void Recarve(NavMeshObstacle o) => Carve(o);

    private void Carve(NavMeshObstacle o)
    {
        Uncarve(o);
        o.carvedAt = o.transform.position;
        if (mesh is null || !o.carving) return;
        mesh.CellsCovered(o.WorldShape(), mesh.AgentRadius, o.carved);
        o.carvedOn = mesh;
        mesh.Block(o.carved, +1);
    }

    private static void Uncarve(NavMeshObstacle o)
    {
        if (o.carvedOn is not null) o.carvedOn.Block(o.carved, -1);
        o.carved.Clear();
        o.carvedOn = null;
    }

    // ----- paths -----

    /// <summary>Searches a new path for the agent now if the frame's budget allows, else queues it.</summary>
    internal void Replan(NavMeshAgent a)
    {
        if (mesh is null) { a.pending = true; return; }
        if (searchesThisFrame >= maxPathSearchesPerFrame)
        {
            if (!a.pending) replanQueue.Enqueue(a);
            a.pending = true;
            return;
        }
        PlanNow(a);
    }

    private void PlanNow(NavMeshAgent a)
    {
        a.pending = false;
        var target = a.destination;
        FindPath(a.transform.position, target, a.pathData);
        if (mesh!.LastSearchExpanded > 0)
        {
            searchesThisFrame++;
            TotalSearches++;
        }
        a.plannedFor = target;
        a.corner = a.pathData.cornerCount > 1 ? 1 : 0;
        a.pathVersion = mesh.version;
        a.retryPartialAt = World.Time.time + PartialRetrySeconds;
    }

    /// <summary>A destination set again: keep the path when it still fits, bend its end when the
    /// straight line allows, search again otherwise.</summary>
    internal void RetargetOrQueue(NavMeshAgent a, Vector3 target)
    {
        if (mesh is null || a.pending) { a.pending = true; return; }
        var pts = a.pathData.points;
        var moved = Vec.FlatDistance(target, a.plannedFor);
        if (pts.Count == 0 || moved > a.repathDistance) { Replan(a); return; }
        if (moved < 1e-4f) return;
        // A small move: bend the last leg when the straight line allows, else keep the path.
        if (a.pathData.status == NavMeshPathStatus.PathComplete && mesh.IsWalkable(target))
        {
            var from = a.corner >= pts.Count - 1 ? a.transform.position : pts[^2];
            if (mesh.LineWalkable(from, target))
            {
                pts[^1] = target with { Y = mesh.HeightAt(target) };
                a.plannedFor = target;
            }
        }
    }

    internal bool Warp(NavMeshAgent a, Vector3 position)
    {
        if (mesh is null || !mesh.SamplePosition(position, out var p, sampleDistance)) return false;
        p.Y += a.baseOffset;
        a.transform.position = p;
        a.lastWritten = p;
        a.positionKnown = true;
        a.SetVelocity(Vector3.Zero);
        a.ClearPath();
        if (a.hasDestination) Replan(a);
        return true;
    }

    private void PlaceOnMesh(NavMeshAgent a, Vector3 p)
    {
        var i = mesh?.IndexOf(p) ?? 0;
        if (mesh is not null && (i < 0 || !mesh.ground[i]) && mesh.SamplePosition(p, out var q, sampleDistance))
        {
            // Only the static area pushes back; standing in a carved cell is allowed (it walks out).
            p = q with { Y = q.Y + a.baseOffset };
            a.transform.position = p;
        }
        a.lastWritten = a.transform.position;
        a.positionKnown = true;
    }

    // ----- the frame step -----

    private void Step()
    {
        searchesThisFrame = 0;
        if (mesh is null) return;
        // Obstacles that moved are cut again.
        foreach (var o in obstacles)
        {
            if (o.carving && Vector3.DistanceSquared(o.transform.position, o.carvedAt) > o.carvingMoveThreshold * o.carvingMoveThreshold)
                Carve(o);
        }
        // Queued searches first, oldest first.
        while (replanQueue.Count > 0 && searchesThisFrame < maxPathSearchesPerFrame)
        {
            var a = replanQueue.Dequeue();
            if (a.registered && a.pending && a.hasDestination) PlanNow(a);
            else a.pending = false;
        }
        var dt = World.Time.deltaTime;
        if (dt <= 0f) return;

        for (var i = 0; i < agents.Count; i++) Prepare(agents[i]);
        BuildBuckets();
        GatherAvoidedObstacles();
        for (var i = 0; i < agents.Count; i++) Avoid(i);
        for (var i = 0; i < agents.Count; i++) Move(agents[i], dt);
    }

    /// <summary>Seconds between new searches for an agent whose path is partial.</summary>
    public const float PartialRetrySeconds = 1f;

    /// <summary>How far an agent pushed off the walkable area from outside is looked for a way back.</summary>
    public const float PushBackReach = 10f;

    private void Prepare(NavMeshAgent a)
    {
        var p = a.transform.position;
        var movedOutside = Vector3.DistanceSquared(p, a.lastWritten) > 1e-6f;
        if (movedOutside)
        {
            var i = mesh!.IndexOf(p);
            if ((i < 0 || !mesh.ground[i]) && mesh.SamplePosition(p, out var q, MathF.Max(sampleDistance, PushBackReach)))
            {
                p = q with { Y = q.Y + a.baseOffset };
                a.transform.position = p;
            }
            a.lastWritten = p;
        }
        var pts = a.pathData.points;
        if (a.hasDestination && !a.pending && pts.Count > 0 && (movedOutside || a.pathVersion != mesh!.version))
        {
            // Still walkable from here to the end?
            var ok = mesh!.LineWalkable(p, pts[Math.Min(a.corner, pts.Count - 1)]) || !mesh.IsWalkable(p);
            for (var k = a.corner; ok && k + 1 < pts.Count; k++) ok = mesh.LineWalkable(pts[k], pts[k + 1]);
            if (ok) a.pathVersion = mesh.version;
            else Replan(a);
        }
        // A partial path is tried again now and then, in case the way has opened.
        if (a.hasDestination && !a.pending && a.pathData.status == NavMeshPathStatus.PathPartial && World.Time.time >= a.retryPartialAt)
            Replan(a);
        a.preferred = Preferred(a, p);
    }

    private Vector3 Preferred(NavMeshAgent a, Vector3 p)
    {
        var pts = a.pathData.points;
        if (a.isStopped || a.pending || pts.Count == 0) return Vector3.Zero;
        // Pass corners already reached.
        var reach = MathF.Max(0.05f, a.speed * World.Time.deltaTime);
        while (a.corner < pts.Count - 1 && Vec.FlatDistance(p, pts[a.corner]) <= reach) a.corner++;
        var remaining = a.remainingDistance;
        var left = remaining - a.stoppingDistance;
        if (left <= 1e-3f) return Vector3.Zero;
        var target = pts[a.corner];
        var dir = new Vector3(target.X - p.X, 0, target.Z - p.Z);
        var len = dir.Length();
        if (len < 1e-5f) return Vector3.Zero;
        var s = a.speed;
        if (a.autoBraking) s = MathF.Min(s, MathF.Sqrt(2f * MathF.Max(a.acceleration, 1e-3f) * left));
        return dir / len * MathF.Max(0f, s);
    }

    // ----- avoidance -----

    private void BuildBuckets()
    {
        var b = mesh!.bounds;
        bOriginX = b.min.X;
        bOriginZ = b.min.Z;
        bx = Math.Max(1, (int)MathF.Ceiling(b.size.X / BucketSize));
        bz = Math.Max(1, (int)MathF.Ceiling(b.size.Z / BucketSize));
        var n = bx * bz;
        if (bucketCount.Length != n) { bucketStart = new int[n]; bucketCount = new int[n]; touchedCount = 0; }
        for (var t = 0; t < touchedCount; t++) bucketCount[touched[t]] = 0;
        touchedCount = 0;
        var count = agents.Count;
        if (bucketItems.Length < count)
        {
            var size = Math.Max(16, count * 2);
            bucketItems = new int[size];
            agentBucket = new int[size];
            touched = new int[size];
        }
        for (var i = 0; i < count; i++)
        {
            var cell = Bucket(agents[i].lastWritten);
            agentBucket[i] = cell;
            if (bucketCount[cell]++ == 0) touched[touchedCount++] = cell;
        }
        var start = 0;
        for (var t = 0; t < touchedCount; t++)
        {
            var cell = touched[t];
            bucketStart[cell] = start;
            start += bucketCount[cell];
            bucketCount[cell] = 0; // counted up again below while filling
        }
        for (var i = 0; i < count; i++)
        {
            var cell = agentBucket[i];
            bucketItems[bucketStart[cell] + bucketCount[cell]++] = i;
        }
    }

    private int Bucket(Vector3 p)
    {
        var x = Math.Clamp((int)((p.X - bOriginX) / BucketSize), 0, bx - 1);
        var z = Math.Clamp((int)((p.Z - bOriginZ) / BucketSize), 0, bz - 1);
        return z * bx + x;
    }

    // Non-carving obstacles as avoidance sees them this frame: where they stand and how wide they are,
    // read once per frame rather than once per sampled velocity.
    private Vector3[] avoidedAt = Array.Empty<Vector3>();
    private float[] avoidedRadius = Array.Empty<float>();
    private int avoidedCount;

    private void GatherAvoidedObstacles()
    {
        avoidedCount = 0;
        foreach (var o in obstacles)
        {
            if (o.carving) continue;
            if (avoidedCount == avoidedAt.Length)
            {
                Array.Resize(ref avoidedAt, Math.Max(8, avoidedCount * 2));
                Array.Resize(ref avoidedRadius, avoidedAt.Length);
            }
            avoidedAt[avoidedCount] = o.transform.position;
            avoidedRadius[avoidedCount] = o.FlatRadius();
            avoidedCount++;
        }
    }

    private readonly int[] neighbourIdx = new int[32];
    private readonly float[] neighbourDist = new float[32];
    private static readonly float[] SampleAngles = BuildAngles();

    private static float[] BuildAngles()
    {
        var degrees = new[] { 0f, 20f, -20f, 40f, -40f, 60f, -60f, 90f, -90f, 130f, -130f };
        return degrees.Select(d => d * Mathf.Deg2Rad).ToArray();
    }

    private void Avoid(int index)
    {
        var a = agents[index];
        a.chosen = a.preferred;
        if (!a.avoidance) return;
        var T = MathF.Max(0.01f, avoidancePredictionTime);
        var pa = a.lastWritten;
        var range = (a.speed * 2f) * T + a.radius * 2f + 2f;
        var count = 0;
        var max = Math.Min(maxNeighbours, neighbourIdx.Length);
        var inv = 1f / BucketSize;
        var x0 = Math.Clamp((int)((pa.X - range - bOriginX) * inv), 0, bx - 1);
        var x1 = Math.Clamp((int)((pa.X + range - bOriginX) * inv), 0, bx - 1);
        var z0 = Math.Clamp((int)((pa.Z - range - bOriginZ) * inv), 0, bz - 1);
        var z1 = Math.Clamp((int)((pa.Z + range - bOriginZ) * inv), 0, bz - 1);
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var cell = z * bx + x;
            var end = bucketStart[cell] + bucketCount[cell];
            for (var k = bucketStart[cell]; k < end; k++)
            {
                var j = bucketItems[k];
                if (j == index) continue;
                var b = agents[j];
                if (b.avoidancePriority > a.avoidancePriority) continue; // less important: ignored
                var d = Vec.FlatDistance(pa, b.lastWritten);
                if (d > range) continue;
                // Keep the nearest ones; equal distances by agent order.
                var pos = count;
                while (pos > 0 && (neighbourDist[pos - 1] > d || (neighbourDist[pos - 1] == d && neighbourIdx[pos - 1] > j))) pos--;
                if (pos >= max) continue;
                var last = Math.Min(count, max - 1);
                for (var m = last; m > pos; m--) { neighbourIdx[m] = neighbourIdx[m - 1]; neighbourDist[m] = neighbourDist[m - 1]; }
                neighbourIdx[pos] = j;
                neighbourDist[pos] = d;
                if (count < max) count++;
            }
        }
        if (count == 0 && avoidedCount == 0) return;

        var vPref = a.preferred;
        if (FirstCollision(a, vPref, count, T) >= T) return;
        var speed = MathF.Max(a.speed, 1e-3f);
        var prefLen = vPref.Length();
        var baseDir = prefLen > 1e-4f ? vPref / prefLen : Vec.Normalized(a.velocity);
        if (baseDir == Vector3.Zero) baseDir = Vec.Forward;
        var baseSpeed = prefLen > 1e-4f ? prefLen : speed * 0.5f;
        var best = vPref;
        var bestPenalty = Penalty(a, vPref, vPref, count, T, speed);
        foreach (var scale in SpeedScales)
        foreach (var angle in SampleAngles)
        {
            var (sin, cos) = MathF.SinCos(angle);
            // Positive angles turn to the agent's right (from +z towards +x).
            var dir = new Vector3(baseDir.X * cos + baseDir.Z * sin, 0, -baseDir.X * sin + baseDir.Z * cos);
            var v = dir * (baseSpeed * scale);
            var penalty = Penalty(a, v, vPref, count, T, speed);
            if (penalty < bestPenalty - 1e-6f) { bestPenalty = penalty; best = v; }
        }
        if (Penalty(a, Vector3.Zero, vPref, count, T, speed) < bestPenalty - 1e-6f) best = Vector3.Zero;
        a.chosen = best;
    }

    private static readonly float[] SpeedScales = { 1f, 0.5f };

    private float Penalty(NavMeshAgent a, Vector3 v, Vector3 vPref, int count, float T, float speed)
    {
        var tc = FirstCollision(a, v, count, T);
        var deviation = (v - vPref).Length();
        return deviation + (tc < T ? 2.5f * speed * (T - tc) / T + 0.1f * speed : 0f);
    }

    /// <summary>Seconds until the agent, moving at <paramref name="v"/>, first touches a neighbour (infinite when never).</summary>
    private float FirstCollision(NavMeshAgent a, Vector3 v, int count, float T)
    {
        var best = float.PositiveInfinity;
        var pa = a.lastWritten;
        for (var n = 0; n < count; n++)
        {
            var b = agents[neighbourIdx[n]];
            // Equal importance: each does half the avoiding; a more important one is not expected to give way.
            var rel = b.avoidancePriority == a.avoidancePriority ? 2f * v - a.velocity - b.velocity : v - b.velocity;
            var t = TimeToContact(b.lastWritten - pa, rel, a.radius + b.radius);
            if (t < best) best = t;
        }
        for (var k = 0; k < avoidedCount; k++)
        {
            var op = avoidedAt[k];
            var or = avoidedRadius[k];
            if (Vec.FlatDistance(op, pa) > a.speed * T * 2 + a.radius + or + 1) continue;
            var t = TimeToContact(op - pa, v, a.radius + or);
            if (t < best) best = t;
        }
        return best;
    }

    private static float TimeToContact(Vector3 offset, Vector3 rel, float r)
    {
        // Solve |offset - rel t| = r in the ground plane for the first t >= 0.
        float px = offset.X, pz = offset.Z, vx = rel.X, vz = rel.Z;
        var c = px * px + pz * pz - r * r;
        var b = px * vx + pz * vz;
        if (c <= 0) return b > 0 ? 0f : float.PositiveInfinity; // touching: only closing in counts
        var aa = vx * vx + vz * vz;
        if (aa < 1e-10f || b <= 0) return float.PositiveInfinity;
        var disc = b * b - aa * c;
        if (disc < 0) return float.PositiveInfinity;
        return (b - MathF.Sqrt(disc)) / aa;
    }

    // ----- movement -----

    private void Move(NavMeshAgent a, float dt)
    {
        var v = Vec.MoveTowards(a.velocity, a.chosen, MathF.Max(0f, a.acceleration) * dt);
        if (a.speed >= 0) v = Vec.ClampMagnitude(v, MathF.Max(a.speed, a.chosen.Length()));
        var p = a.lastWritten;
        var next = p + v * dt;
        var m = mesh!;
        var here = m.IndexOf(p);
        var free = here >= 0 && m.Walkable(here);
        if (free && !m.IsWalkable(next))
        {
            // Slide along the edge: keep whichever axis stays walkable.
            var nx = p with { X = next.X };
            var nz = p with { Z = next.Z };
            if (m.IsWalkable(nx) && MathF.Abs(v.X) >= MathF.Abs(v.Z)) { next = nx; v.Z = 0; }
            else if (m.IsWalkable(nz)) { next = nz; v.X = 0; }
            else if (m.IsWalkable(nx)) { next = nx; v.Z = 0; }
            else { next = p; v = Vector3.Zero; }
        }
        else if (!free && m.IndexOf(next) < 0)
        {
            next = p; // never walk off the area
            v = Vector3.Zero;
        }
        next.Y = m.HeightAt(next) + a.baseOffset;
        a.SetVelocity(v with { Y = 0 });
        if (next != p) a.transform.position = next;
        a.lastWritten = a.transform.position;
    }
}
