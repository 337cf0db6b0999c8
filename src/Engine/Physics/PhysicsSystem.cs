using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// One world's colliders: a broad-phase grid for queries and the trigger step. The step runs at
/// <see cref="FramePhase.Triggers"/>: it refreshes every collider's pose from its transform, then
/// reports trigger enters, stays and exits. It is skipped entirely while the time scale holds game
/// time still, so nothing fires during a pause.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    /// <summary>Colliders wider or deeper than this are tested by every query instead of by the sweep.</summary>
    private const float LargeSpan = 40f;

    /// <summary>Colliders enabled on active objects, sorted by creation order; a collider's slot is its index here.</summary>
    private readonly List<Collider> live = new();
    private int nextOrder;

    // The layout: every slot's cached box, and the slots of ordinary colliders sorted by their lowest z
    // (a sweep along the lane). Queries mark hits in a bit set over slots, which lists them in
    // creation order without sorting and once each.
    private Collider[] slots = Array.Empty<Collider>();
    // Box corners as (x, y, z, 0), so one vector operation tests all three axes.
    private Vector4[] boxMin = Array.Empty<Vector4>(), boxMax = Array.Empty<Vector4>();
    private int[] sweep = Array.Empty<int>();
    // Per slot, read by the trigger step without touching the collider: its layer and whether it is a trigger.
    private int[] slotLayers = Array.Empty<int>();
    private bool[] slotTriggers = Array.Empty<bool>();
    private float[] sweepKeys = Array.Empty<float>();
    private int sweepCount;
    private float maxSpanZ;
    private readonly List<int> largeSlots = new();
    private readonly List<int> looseSlots = new();
    private ulong[] hits = Array.Empty<ulong>();
    private int firstWord, lastWord;
    private bool layoutDirty = true;
    private bool synced;

    /// <summary>Per layer, the layers its triggers meet (a bit each); kept symmetric.</summary>
    private readonly int[] layerCollisions = CreateLayerCollisions();

    private List<TriggerPair> previousPairs = new();
    private List<TriggerPair> currentPairs = new();

    /// <summary>Whether queries return triggers when they do not say (true).</summary>
    public bool queriesHitTriggers { get; set; } = true;
    /// <summary>Number of colliders that take part in queries now.</summary>
    public int ColliderCount => live.Count;
    /// <summary>Pairs of overlapping colliders (at least one a trigger) seen at the last step.</summary>
    public int TriggerPairCount => previousPairs.Count;

    protected internal override void OnAttached() => World.OnPhase(FramePhase.Triggers, Step);

    private static int[] CreateLayerCollisions()
    {
        var masks = new int[32];
        Array.Fill(masks, ~0);
        return masks;
    }

    /// <summary>
    /// Whether colliders on the two layers (0..31) stop meeting in the trigger step: no enters, stays
    /// or exits between them, either way round. Queries are not affected; they filter by their own mask.
    /// Every pair of layers meets until the game says otherwise.
    /// </summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(layer1 > 31 || layer1 < 0 ? nameof(layer1) : nameof(layer2), "a layer is 0..31");
        if (ignore)
        {
            layerCollisions[layer1] &= ~(1 << layer2);
            layerCollisions[layer2] &= ~(1 << layer1);
        }
        else
        {
            layerCollisions[layer1] |= 1 << layer2;
            layerCollisions[layer2] |= 1 << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 > 31 || (uint)layer2 > 31
            ? throw new ArgumentOutOfRangeException(layer1 > 31 || layer1 < 0 ? nameof(layer1) : nameof(layer2), "a layer is 0..31")
            : (layerCollisions[layer1] & (1 << layer2)) == 0;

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
        layoutDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        var i = live.BinarySearch(c, OrderComparer.Instance);
        if (i >= 0) live.RemoveAt(i);
        layoutDirty = true;
    }

    /// <summary>A collider moved by its controller: its box is updated where queries see it.</summary>
    internal void UpdateShape(Collider c)
    {
        c.shape = c.ComputeShape();
        if (layoutDirty || c.slot < 0 || c.slot >= slots.Length || slots[c.slot] != c) return;
        StoreBox(c.slot, c.shape.bounds);
        if (!c.loose)
        {
            c.loose = true;
            looseSlots.Add(c.slot);
        }
    }

    private sealed class OrderComparer : IComparer<Collider>
    {
        public static readonly OrderComparer Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.order.CompareTo(y!.order);
    }

    // ----- sync and layout -----

    /// <summary>Refreshes every collider's pose from its transform.</summary>
    public void SyncTransforms()
    {
        foreach (var c in live) c.shape = c.ComputeShape();
        Layout();
        synced = true;
    }

    private void StoreBox(int slot, Bounds b)
    {
        boxMin[slot] = new Vector4(b.center - b.extents, 0);
        boxMax[slot] = new Vector4(b.center + b.extents, 0);
    }

    /// <summary>Lays the cached boxes out for queries (no transform is read).</summary>
    private void Layout()
    {
        var n = live.Count;
        if (slots.Length < n)
        {
            var cap = Math.Max(16, Math.Max(n, slots.Length * 2));
            slots = new Collider[cap];
            boxMin = new Vector4[cap]; boxMax = new Vector4[cap];
            sweep = new int[cap]; sweepKeys = new float[cap];
            slotLayers = new int[cap]; slotTriggers = new bool[cap];
            hits = new ulong[(cap + 63) / 64];
        }
        Array.Clear(slots, n, slots.Length - n);
        largeSlots.Clear();
        looseSlots.Clear();
        sweepCount = 0;
        maxSpanZ = 0;
        for (var i = 0; i < n; i++)
        {
            var c = live[i];
            c.slot = i;
            c.loose = false;
            slots[i] = c;
            slotLayers[i] = c.gameObject.layer & 31;
            slotTriggers[i] = c.isTrigger;
            StoreBox(i, c.shape.bounds);
            var spanZ = boxMax[i].Z - boxMin[i].Z;
            if (!(spanZ <= LargeSpan) || !(boxMax[i].X - boxMin[i].X <= LargeSpan)) { largeSlots.Add(i); continue; }
            sweep[sweepCount] = i;
            sweepKeys[sweepCount] = boxMin[i].Z;
            sweepCount++;
            if (spanZ > maxSpanZ) maxSpanZ = spanZ;
        }
        Array.Sort(sweepKeys, sweep, 0, sweepCount);
        layoutDirty = false;
    }

    private enum Exact { None, Sphere }

    private Exact exactKind;
    private Vector3 exactCenter;
    private Vector4 exactCenter4;
    private float exactRadius;
    /// <summary>Squared distance within which a whole cached box is surely inside the query sphere
    /// (a little short of the radius, so rounding in the exact test can never disagree); negative for none.</summary>
    private float exactInside;
    /// <summary>Whether the query filters by layer, trigger or object, so every hit's collider must be read.</summary>
    private bool filtering;

    /// <summary>
    /// Adds, once each and in creation order, the registered colliders whose cached box meets
    /// <paramref name="area"/>, that pass the layer and trigger filters and the exact test set up before.
    /// </summary>
    private void Gather(Bounds area, int layerMask, bool triggers, List<Collider> into, GameObject? exclude)
    {
        if (!synced) SyncTransforms();
        else if (layoutDirty) Layout();
        firstWord = int.MaxValue;
        lastWord = -1;
        filtering = layerMask != ~0 || !triggers || exclude is not null;
        var a0 = new Vector4(area.center - area.extents, 0).AsVector128();
        var a1 = new Vector4(area.center + area.extents, 0).AsVector128();
        var any = false;
        // Sweep window: boxes whose lowest z lies in [lowest z - widest span, highest z].
        var az1 = a1.GetElement(2);
        var lo = LowerBound(a0.GetElement(2) - maxSpanZ);
        for (var k = lo; k < sweepCount && sweepKeys[k] <= az1; k++)
        {
            var s = sweep[k];
            if (Apart(s, a0, a1)) continue;
            any |= Test(s, layerMask, triggers, exclude);
        }
        foreach (var s in largeSlots)
            if (!Apart(s, a0, a1)) any |= Test(s, layerMask, triggers, exclude);
        foreach (var s in looseSlots)
            if (!Apart(s, a0, a1)) any |= Test(s, layerMask, triggers, exclude);
        if (!any) return;
        // Only the words a hit touched are read, and each is left clear for the next query.
        var count = 0;
        for (var w = firstWord; w <= lastWord; w++) count += BitOperations.PopCount(hits[w]);
        var at = into.Count;
        CollectionsMarshal.SetCount(into, at + count);
        var dest = CollectionsMarshal.AsSpan(into);
        for (var w = firstWord; w <= lastWord; w++)
        {
            var bits = hits[w];
            hits[w] = 0;
            while (bits != 0)
            {
                var b = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                dest[at++] = slots[(w << 6) + b];
            }
        }
    }

    private int LowerBound(float key)
    {
        int lo = 0, hi = sweepCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (sweepKeys[mid] < key) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Whether the slot's cached box misses the area from <paramref name="a0"/> to <paramref name="a1"/> on some axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Apart(int slot, Vector128<float> a0, Vector128<float> a1) =>
        Vector128.GreaterThanAny(boxMin[slot].AsVector128(), a1) || Vector128.LessThanAny(boxMax[slot].AsVector128(), a0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Test(int slot, int layerMask, bool triggers, GameObject? exclude)
    {
        var inside = false;
        if (exactKind == Exact.Sphere)
        {
            // The cached box first: too far from the centre, or wholly inside the sphere, and the
            // collider's own shape need not be looked at.
            var low = boxMin[slot] - exactCenter4;
            var high = boxMax[slot] - exactCenter4;
            var d = Vector4.Max(Vector4.Zero, Vector4.Max(low, -high));
            d *= d;
            if (d.X + d.Y + d.Z > exactRadius * exactRadius) return false;
            var f = Vector4.Max(Vector4.Abs(low), Vector4.Abs(high));
            f *= f;
            inside = f.X + f.Y + f.Z <= exactInside;
            if (inside && !filtering) return Mark(slot);
        }
        var c = slots[slot];
        if (!c.registered || (c.isTrigger && !triggers)) return false;
        var go = c.gameObject;
        if (go == exclude || (layerMask & (1 << (go.layer & 31))) == 0) return false;
        if (exactKind == Exact.Sphere && !inside && !c.shape.OverlapsSphere(exactCenter, exactRadius)) return false;
        return Mark(slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Mark(int slot)
    {
        var word = slot >> 6;
        hits[word] |= 1UL << (slot & 63);
        if (word < firstWord) firstWord = word;
        if (word > lastWord) lastWord = word;
        return true;
    }

    /// <summary>Solid or trigger colliders of other objects whose box meets the area (for controllers).</summary>
    internal void GatherBoxes(Bounds area, bool triggers, List<Collider> into, GameObject? exclude)
    {
        exactKind = Exact.None;
        Gather(area, ~0, triggers, into, exclude);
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
        exactKind = Exact.Sphere;
        exactCenter = center;
        exactRadius = radius;
        exactCenter4 = new Vector4(center, 0);
        var reach = MathF.Max(MathF.Abs(center.X), MathF.Max(MathF.Abs(center.Y), MathF.Abs(center.Z))) + radius;
        var inner = radius - 1e-5f * reach;
        exactInside = inner > 0 ? inner * inner : -1f;
        Gather(new Bounds(center, new Vector3(radius * 2)), layerMask, HitsTriggers(query), results, null);
        return results.Count;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>; ties go to the earlier created.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        if (!synced) SyncTransforms();
        else if (layoutDirty) Layout();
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
        FindPairs();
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

    /// <summary>
    /// Every overlapping pair with a trigger in it, once each, in one pass along the sweep (each box
    /// meets only the boxes starting within its own z extent) plus the large boxes against all.
    /// Which pairs count is as a query from the trigger would find them: boxes touching on some
    /// axis, not on the same object, on layers that meet, and the exact shapes overlapping, tested
    /// from the trigger (the earlier made one when both are triggers).
    /// </summary>
    private void FindPairs()
    {
        for (var k = 0; k < sweepCount; k++)
        {
            var s = sweep[k];
            var maxZ = boxMax[s].Z;
            for (var m = k + 1; m < sweepCount && sweepKeys[m] <= maxZ; m++) Consider(s, sweep[m]);
        }
        for (var l = 0; l < largeSlots.Count; l++)
        {
            var s = largeSlots[l];
            for (var k = 0; k < sweepCount; k++) Consider(s, sweep[k]);
            for (var m = l + 1; m < largeSlots.Count; m++) Consider(s, largeSlots[m]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consider(int s1, int s2)
    {
        var trigger1 = slotTriggers[s1];
        var trigger2 = slotTriggers[s2];
        if (!trigger1 && !trigger2) return;
        if ((layerCollisions[slotLayers[s1]] & (1 << slotLayers[s2])) == 0) return;
        if (Apart(s2, boxMin[s1].AsVector128(), boxMax[s1].AsVector128())) return;
        var c1 = slots[s1];
        var c2 = slots[s2];
        if (c1.gameObject == c2.gameObject) return;
        var (t, other) = trigger1 && (!trigger2 || c1.order < c2.order) ? (c1, c2) : (c2, c1);
        if (!other.shape.Overlaps(t.shape)) return;
        var (a, b) = c1.order < c2.order ? (c1, c2) : (c2, c1);
        currentPairs.Add(new TriggerPair { key = ((long)a.order << 32) | (uint)b.order, a = a, b = b, epochA = a.epoch, epochB = b.epoch });
    }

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
