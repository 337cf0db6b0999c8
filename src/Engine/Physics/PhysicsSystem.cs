using System.Numerics;

namespace Engine;

/// <summary>
/// One world's colliders: a broad-phase grid for queries and the trigger step. The step runs at
/// <see cref="FramePhase.Triggers"/>: it refreshes every collider's pose from its transform, then
/// reports trigger enters, stays and exits. It is skipped entirely while the time scale holds game
/// time still, so nothing fires during a pause.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    private const int MaxCellsPerAxis = 128;

    /// <summary>Colliders enabled on active objects, sorted by creation order.</summary>
    private readonly List<Collider> live = new();
    private readonly List<Collider> large = new();
    private readonly List<Collider> looseList = new();
    private int nextOrder;
    private int stampCounter;

    // Grid in the ground plane (x, z), rebuilt at each sync as flat cell ranges.
    private float originX, originZ, cellSize = 8f;
    private int nx, nz;
    private int[] cellStart = new int[1];
    private Collider[] cellItems = Array.Empty<Collider>();
    private bool synced;

    private List<TriggerPair> previousPairs = new();
    private List<TriggerPair> currentPairs = new();
    private readonly List<Collider> scratch = new();

    /// <summary>Whether queries return triggers when they do not say (true).</summary>
    public bool queriesHitTriggers { get; set; } = true;
    /// <summary>Grid cell edge in world units (8); set before the first step.</summary>
    public float gridCellSize { get => cellSize; set => cellSize = MathF.Max(0.5f, value); }
    /// <summary>Number of colliders that take part in queries now.</summary>
    public int ColliderCount => live.Count;
    /// <summary>Pairs of overlapping colliders (at least one a trigger) seen at the last step.</summary>
    public int TriggerPairCount => previousPairs.Count;

    protected internal override void OnAttached() => World.OnPhase(FramePhase.Triggers, Step);

    // ----- registration -----

    internal void Register(Collider c)
    {
        if (c.registered) return;
        if (c.order < 0) c.order = nextOrder++;
        c.registered = true;
        c.epoch++;
        c.shape = c.ComputeShape();
        var i = live.Count;
        if (i > 0 && live[i - 1].order > c.order)
        {
            i = live.BinarySearch(c, OrderComparer.Instance);
            if (i < 0) i = ~i;
        }
        live.Insert(i, c);
        MarkLoose(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        var i = live.BinarySearch(c, OrderComparer.Instance);
        if (i >= 0) live.RemoveAt(i);
    }

    /// <summary>Records that a collider moved away from where the grid has it.</summary>
    internal void MarkLoose(Collider c)
    {
        if (c.loose || !synced) return;
        c.loose = true;
        looseList.Add(c);
    }

    internal void UpdateShape(Collider c)
    {
        c.shape = c.ComputeShape();
        MarkLoose(c);
    }

    private sealed class OrderComparer : IComparer<Collider>
    {
        public static readonly OrderComparer Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.order.CompareTo(y!.order);
    }

    // ----- sync and grid -----

    /// <summary>Refreshes every collider's pose from its transform and rebuilds the grid.</summary>
    public void SyncTransforms()
    {
        foreach (var c in looseList) c.loose = false;
        looseList.Clear();
        large.Clear();
        if (live.Count == 0)
        {
            nx = nz = 0;
            synced = true;
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in live)
        {
            c.shape = c.ComputeShape();
            var b = c.shape.bounds;
            if (!float.IsFinite(b.center.X) || !float.IsFinite(b.center.Z)) continue;
            minX = MathF.Min(minX, b.center.X);
            minZ = MathF.Min(minZ, b.center.Z);
            maxX = MathF.Max(maxX, b.center.X);
            maxZ = MathF.Max(maxZ, b.center.Z);
        }
        if (minX > maxX) { minX = maxX = minZ = maxZ = 0; }
        var size = MathF.Max(cellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxCellsPerAxis);
        originX = minX;
        originZ = minZ;
        var gridSize = size;
        nx = Math.Min(MaxCellsPerAxis, (int)((maxX - minX) / gridSize) + 1);
        nz = Math.Min(MaxCellsPerAxis, (int)((maxZ - minZ) / gridSize) + 1);
        cellSizeInUse = gridSize;
        var cells = nx * nz;
        if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
        Array.Clear(cellStart, 0, cells + 1);
        var bigLimit = Math.Max(64, cells / 4);
        // Count pass, then fill pass (counting sort keeps each cell in creation order).
        var total = 0;
        foreach (var c in live)
        {
            CellRange(c.shape.bounds, out var x0, out var z0, out var x1, out var z1);
            var n = (x1 - x0 + 1) * (z1 - z0 + 1);
            if (n > bigLimit) { large.Add(c); continue; }
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++) cellStart[z * nx + x + 1]++;
            total += n;
        }
        for (var i = 0; i < cells; i++) cellStart[i + 1] += cellStart[i];
        if (cellItems.Length < total) cellItems = new Collider[Math.Max(total, cellItems.Length * 2)];
        scratchFill ??= new int[cells];
        if (scratchFill.Length < cells) scratchFill = new int[cells];
        Array.Copy(cellStart, scratchFill, cells);
        foreach (var c in live)
        {
            CellRange(c.shape.bounds, out var x0, out var z0, out var x1, out var z1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > bigLimit) continue;
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++) cellItems[scratchFill[z * nx + x]++] = c;
        }
        synced = true;
    }

    private int[]? scratchFill;
    private float cellSizeInUse = 8f;

    private void CellRange(Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        var inv = 1f / cellSizeInUse;
        x0 = Clamp((b.center.X - b.extents.X - originX) * inv, nx);
        x1 = Clamp((b.center.X + b.extents.X - originX) * inv, nx);
        z0 = Clamp((b.center.Z - b.extents.Z - originZ) * inv, nz);
        z1 = Clamp((b.center.Z + b.extents.Z - originZ) * inv, nz);
    }

    private static int Clamp(float v, int n)
    {
        if (!(v > 0)) return 0; // also NaN
        return v >= n - 1 ? n - 1 : (int)v;
    }

    /// <summary>
    /// Collects, once each, the registered colliders whose cached bounds meet <paramref name="area"/>
    /// and that pass the filter, sorted by creation order.
    /// </summary>
    internal void Gather(Bounds area, int layerMask, bool triggers, List<Collider> into, Func<Collider, bool>? exact, GameObject? exclude = null)
    {
        if (!synced) SyncTransforms();
        var stamp = ++stampCounter;
        var start = into.Count;
        if (nx > 0)
        {
            CellRange(area, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                var row = z * nx;
                for (var x = x0; x <= x1; x++)
                {
                    var cell = row + x;
                    for (var k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                        Consider(cellItems[k], stamp, area, layerMask, triggers, into, exact, exclude);
                }
            }
        }
        foreach (var c in large) Consider(c, stamp, area, layerMask, triggers, into, exact, exclude);
        foreach (var c in looseList) Consider(c, stamp, area, layerMask, triggers, into, exact, exclude);
        // Insertion sort by creation order: result lists are short.
        for (var i = start + 1; i < into.Count; i++)
        {
            var item = into[i];
            var j = i - 1;
            while (j >= start && into[j].order > item.order) { into[j + 1] = into[j]; j--; }
            into[j + 1] = item;
        }
    }

    private static void Consider(Collider c, int stamp, Bounds area, int layerMask, bool triggers, List<Collider> into, Func<Collider, bool>? exact, GameObject? exclude)
    {
        if (c.stamp == stamp) return;
        c.stamp = stamp;
        if (!c.registered || (c.isTrigger && !triggers)) return;
        var go = c.gameObject;
        if (go == exclude || (layerMask & (1 << (go.layer & 31))) == 0) return;
        if (!c.shape.bounds.Intersects(area)) return;
        if (exact is not null && !exact(c)) return;
        into.Add(c);
    }

    internal bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    // ----- queries -----

    /// <summary>Adds the colliders overlapping the sphere to <paramref name="results"/> (cleared first),
    /// in creation order; returns their number.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        sphereCenter = center;
        sphereRadius = radius;
        Gather(new Bounds(center, new Vector3(radius * 2)), layerMask, HitsTriggers(query), results, sphereTest ??= c => c.shape.OverlapsSphere(sphereCenter, sphereRadius));
        return results.Count;
    }

    private Vector3 sphereCenter;
    private float sphereRadius;
    private Func<Collider, bool>? sphereTest;

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>; ties go to the earlier created.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        if (!synced) SyncTransforms();
        hit = default;
        var best = float.PositiveInfinity;
        var triggers = HitsTriggers(query);
        if (ray.direction == Vector3.Zero) return false;
        foreach (var c in live)
        {
            if (c.isTrigger && !triggers) continue;
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (!c.shape.Raycast(ray.origin, ray.direction, maxDistance, out var t, out var n) || !(t < best)) continue;
            best = t;
            hit = new RaycastHit { collider = c, distance = t, point = ray.GetPoint(t), normal = n };
        }
        return hit.collider is not null;
    }

    // ----- triggers -----

    private struct TriggerPair
    {
        public long key;
        public Collider a, b;
        public int epochA, epochB;
    }

    private void Step()
    {
        SyncTransforms();
        if (World.Time.deltaTime <= 0f) return;
        currentPairs.Clear();
        var list = scratch;
        for (var i = 0; i < live.Count; i++)
        {
            var t = live[i];
            if (!t.isTrigger) continue;
            list.Clear();
            triggerShape = t.shape;
            Gather(t.shape.bounds, ~0, true, list, pairTest ??= c => c.shape.Overlaps(triggerShape), t.gameObject);
            foreach (var other in list)
            {
                // Two triggers meet from both sides: keep the pair once.
                if (other.isTrigger && other.order < t.order) continue;
                var (a, b) = t.order < other.order ? (t, other) : (other, t);
                currentPairs.Add(new TriggerPair { key = ((long)a.order << 32) | (uint)b.order, a = a, b = b, epochA = a.epoch, epochB = b.epoch });
            }
        }
        currentPairs.Sort(static (x, y) => x.key.CompareTo(y.key));

        // Walk the old and new pair lists together, in key order.
        var prev = previousPairs;
        var cur = currentPairs;
        int p = 0, q = 0;
        while (p < prev.Count || q < cur.Count)
        {
            if (q >= cur.Count || (p < prev.Count && prev[p].key < cur[q].key))
            {
                var old = prev[p++];
                // A collider that was disabled or re-enabled since says nothing: no exit.
                if (Current(old)) Dispatch(old, TriggerEvent.Exit);
            }
            else if (p >= prev.Count || cur[q].key < prev[p].key)
            {
                Dispatch(cur[q++], TriggerEvent.Enter);
            }
            else
            {
                var now = cur[q++];
                var old = prev[p++];
                var same = old.epochA == now.epochA && old.epochB == now.epochB;
                Dispatch(now, same ? TriggerEvent.Stay : TriggerEvent.Enter);
            }
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        currentPairs.Clear();
    }

    private WorldShape triggerShape;
    private Func<Collider, bool>? pairTest;

    private static bool Current(in TriggerPair pair) =>
        pair.a.registered && pair.b.registered && pair.a.epoch == pair.epochA && pair.b.epoch == pair.epochB;

    private enum TriggerEvent { Enter, Stay, Exit }

    private void Dispatch(in TriggerPair pair, TriggerEvent kind)
    {
        if (!Current(pair)) return;
        Notify(pair.a, pair.b, kind);
        if (!Current(pair)) return;
        Notify(pair.b, pair.a, kind);
    }

    private void Notify(Collider self, Collider other, TriggerEvent kind)
    {
        var comps = self.gameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter when c is ITriggerEnterHandler h: h.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay when c is ITriggerStayHandler h: h.OnTriggerStay(other); break;
                    case TriggerEvent.Exit when c is ITriggerExitHandler h: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { World.Log.Exception(e, $"{c}.OnTrigger{kind}"); }
            if (!self.registered || !other.registered) return;
        }
    }
}
