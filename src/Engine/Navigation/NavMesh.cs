using System.Numerics;

namespace Engine;

/// <summary>
/// What a walkable area is made of: ground rectangles (their union is walkable), and walls and static
/// obstacles cut out of it. Every blocker is grown by <see cref="agentRadius"/>, and the ground edge
/// shrunk by it, so that a path keeps an agent's body clear of them.
/// </summary>
public sealed class NavMeshBuildData
{
    internal readonly List<(Vector3 center, Vector2 size)> grounds = new();
    internal readonly List<WorldShape> blockers = new();

    /// <summary>Edge of one grid cell in world units.</summary>
    public float cellSize { get; set; } = 0.5f;
    /// <summary>Clearance kept from walls, obstacles and the ground edge.</summary>
    public float agentRadius { get; set; } = 0.5f;

    /// <summary>A walkable rectangle centred at <paramref name="center"/> (its y is the ground height), <paramref name="size"/> in x and z.</summary>
    public NavMeshBuildData AddGround(Vector3 center, Vector2 size)
    {
        grounds.Add((center, Vector2.Abs(size)));
        return this;
    }

    /// <summary>A wall: a box turned by <paramref name="yawDegrees"/> about the vertical axis.</summary>
    public NavMeshBuildData AddWall(Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        blockers.Add(WorldShape.Box(center, Rotation.Euler(0, yawDegrees, 0), size * 0.5f));
        return this;
    }

    /// <summary>A static box obstacle (as a wall).</summary>
    public NavMeshBuildData AddObstacle(Vector3 center, Vector3 size, float yawDegrees = 0f) => AddWall(center, size, yawDegrees);

    /// <summary>A static round obstacle.</summary>
    public NavMeshBuildData AddObstacle(Vector3 center, float radius)
    {
        blockers.Add(WorldShape.Sphere(center, radius));
        return this;
    }
}

/// <summary>
/// A world's walkable area as a grid of cells in the ground plane. A cell is walkable when its
/// centre is on the ground, clear of walls and static obstacles, and not covered by an enabled
/// carving obstacle. Paths are searched with A* over the eight neighbours of a cell (no cutting of
/// blocked corners) within a node budget, then straightened so that corners only sit where the
/// straight line is blocked. Ties are broken by cell index, so every search is repeatable.
/// One instance belongs to one world.
/// </summary>
public sealed class NavMesh
{
    private static readonly int[] DX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] DZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    internal readonly float originX, originZ, cell;
    internal readonly int width, depth;
    internal readonly bool[] ground;
    internal readonly float[] heights;
    internal readonly ushort[] blocked;

    // Search buffers, reused between searches (generation stamps avoid clearing).
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private int generation;
    private readonly BinaryHeap open;
    private readonly List<int> cells = new();

    private NavMesh(float ox, float oz, float cell, int w, int d, float agentRadius)
    {
        originX = ox; originZ = oz; this.cell = cell; width = w; depth = d;
        AgentRadius = agentRadius;
        var n = w * d;
        ground = new bool[n];
        heights = new float[n];
        blocked = new ushort[n];
        g = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        open = new BinaryHeap(n);
    }

    /// <summary>How far from a blocked end a search looks for the open cell to aim at instead.</summary>
    public const float BlockedGoalReach = 8f;

    public float CellSize => cell;
    public int Width => width;
    public int Depth => depth;
    public float AgentRadius { get; }
    public Bounds bounds => Bounds.FromMinMax(new Vector3(originX, 0, originZ), new Vector3(originX + width * cell, 0, originZ + depth * cell));
    /// <summary>Cells expanded by the last search (the measure of its cost).</summary>
    public int LastSearchExpanded { get; private set; }
    /// <summary>Changes whenever a carving obstacle is added, moved or removed.</summary>
    public int version { get; internal set; }

    public static NavMesh Build(NavMeshBuildData data)
    {
        if (data.grounds.Count == 0) throw new ArgumentException("a walkable area needs at least one ground rectangle");
        var cs = MathF.Max(0.05f, data.cellSize);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var (c, s) in data.grounds)
        {
            minX = MathF.Min(minX, c.X - s.X / 2); maxX = MathF.Max(maxX, c.X + s.X / 2);
            minZ = MathF.Min(minZ, c.Z - s.Y / 2); maxZ = MathF.Max(maxZ, c.Z + s.Y / 2);
        }
        var w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cs - 1e-4f));
        var d = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cs - 1e-4f));
        if ((long)w * d > 4_000_000) throw new ArgumentException("walkable area too large for its cell size");
        var mesh = new NavMesh(minX, minZ, cs, w, d, MathF.Max(0, data.agentRadius));
        var onGround = new bool[w * d];
        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            var p = mesh.CellCenter(x, z);
            foreach (var (c, s) in data.grounds)
            {
                if (MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Z - c.Z) <= s.Y / 2)
                {
                    onGround[z * w + x] = true;
                    mesh.heights[z * w + x] = c.Y;
                    break;
                }
            }
        }
        // Shrink the ground by the agent radius: a cell stays only if no off-ground cell centre is nearer.
        var r = mesh.AgentRadius;
        var k = (int)MathF.Ceiling(r / cs);
        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            if (!onGround[z * w + x]) continue;
            var ok = true;
            for (var dz = -k; dz <= k && ok; dz++)
            for (var dx = -k; dx <= k && ok; dx++)
            {
                if ((dx * dx + dz * dz) * cs * cs > r * r + 1e-6f) continue;
                int xx = x + dx, zz = z + dz;
                if (xx < 0 || zz < 0 || xx >= w || zz >= d || !onGround[zz * w + xx])
                {
                    // Off-ground centres beyond the grid edge count when the edge itself is nearer than r.
                    ok = false;
                }
            }
            mesh.ground[z * w + x] = ok || r <= 0;
        }
        foreach (var b in data.blockers)
        {
            foreach (var i in mesh.CellsCovered(b, r)) mesh.ground[i] = false;
        }
        return mesh;
    }

    // ----- cells -----

    internal Vector3 CellCenter(int x, int z) => new(originX + (x + 0.5f) * cell, 0, originZ + (z + 0.5f) * cell);
    internal Vector3 CellPoint(int i) => CellCenter(i % width, i / width) with { Y = heights[i] };

    internal bool CellOf(float px, float pz, out int x, out int z)
    {
        var fx = (px - originX) / cell;
        var fz = (pz - originZ) / cell;
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        return fx >= 0 && fz >= 0 && x < width && z < depth;
    }

    internal int IndexOf(Vector3 p) => CellOf(p.X, p.Z, out var x, out var z) ? z * width + x : -1;
    internal bool Walkable(int i) => ground[i] && blocked[i] == 0;

    /// <summary>True when the point's cell is walkable now.</summary>
    public bool IsWalkable(Vector3 p)
    {
        var i = IndexOf(p);
        return i >= 0 && Walkable(i);
    }

    /// <summary>The ground height under a point (0 off the area).</summary>
    public float HeightAt(Vector3 p)
    {
        var i = IndexOf(p);
        return i >= 0 ? heights[i] : 0f;
    }

    /// <summary>Cells whose centre lies within <paramref name="grow"/> of the shape's outline in the ground plane.</summary>
    internal List<int> CellsCovered(in WorldShape shape, float grow, List<int>? into = null)
    {
        into ??= new List<int>();
        if (!Footprint.Of(shape, out var fp)) return into;
        var b = shape.bounds;
        CellOf(b.min.X - grow, b.min.Z - grow, out var x0, out var z0);
        CellOf(b.max.X + grow, b.max.Z + grow, out var x1, out var z1);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(width - 1, x1); z1 = Math.Min(depth - 1, z1);
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var c = CellCenter(x, z);
            if (fp.SignedDistance(c.X, c.Z, out _, out _) < grow) into.Add(z * width + x);
        }
        return into;
    }

    /// <summary>The walkable cell nearest to the point within <paramref name="maxDistance"/>, or -1.</summary>
    internal int Nearest(Vector3 p, float maxDistance, bool staticOnly)
    {
        CellOf(p.X, p.Z, out var cx, out var cz);
        var k = (int)MathF.Ceiling(maxDistance / cell) + 1;
        var best = -1;
        var bestD = maxDistance * maxDistance;
        // Rings outward; stop once a ring cannot beat the best found.
        for (var ring = 0; ring <= k; ring++)
        {
            var ringMin = (ring - 1) * cell;
            if (best >= 0 && ringMin > 0 && ringMin * ringMin > bestD) break;
            for (var dz = -ring; dz <= ring; dz++)
            for (var dx = -ring; dx <= ring; dx++)
            {
                if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring) continue;
                int x = cx + dx, z = cz + dz;
                if (x < 0 || z < 0 || x >= width || z >= depth) continue;
                var i = z * width + x;
                if (!(staticOnly ? ground[i] : Walkable(i))) continue;
                var c = CellCenter(x, z);
                var dd = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                if (dd < bestD || (dd == bestD && best >= 0 && i < best)) { bestD = dd; best = i; }
            }
        }
        return best;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (the point itself when its cell is walkable).</summary>
    public bool SamplePosition(Vector3 p, out Vector3 hit, float maxDistance)
    {
        var i = IndexOf(p);
        if (i >= 0 && Walkable(i))
        {
            hit = p with { Y = heights[i] };
            return true;
        }
        var n = Nearest(p, maxDistance, staticOnly: false);
        hit = n >= 0 ? CellPoint(n) : p;
        return n >= 0;
    }

    /// <summary>True when every cell the segment a–b passes through is walkable (both cells at a shared corner).</summary>
    public bool LineWalkable(Vector3 a, Vector3 b) => Line(a.X, a.Z, b.X, b.Z);

    internal bool Line(float ax, float az, float bx, float bz)
    {
        var fx = (ax - originX) / cell;
        var fz = (az - originZ) / cell;
        var tx = (bx - originX) / cell;
        var tz = (bz - originZ) / cell;
        var x = (int)MathF.Floor(fx);
        var z = (int)MathF.Floor(fz);
        // An end off the area (or not a number) is never reached by a walk that stays on it.
        if (!(tx >= 0 && tz >= 0 && tx < width && tz < depth)) return false;
        var ex = (int)MathF.Floor(tx);
        var ez = (int)MathF.Floor(tz);
        if (!Open(x, z)) return false;
        var dx = tx - fx;
        var dz = tz - fz;
        // Rectangle look-ups vouch only for walks short enough that rounding stays far below a step.
        var vouch = Math.Abs((long)ex - x) < MaxOpenSpan && Math.Abs((long)ez - z) < MaxOpenSpan;
        if (vouch && SpanOpen(x, ex, dx, z, ez, dz)) return true;
        var sx = dx > 0 ? 1 : -1;
        var sz = dz > 0 ? 1 : -1;
        var tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tmx = dx != 0 ? (dx > 0 ? (x + 1 - fx) : (fx - x)) * tdx : float.PositiveInfinity;
        var tmz = dz != 0 ? (dz > 0 ? (z + 1 - fz) : (fz - z)) * tdz : float.PositiveInfinity;
        var guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while (guard-- > 0 && MathF.Min(tmx, tmz) < 1f - 1e-6f)
        {
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner: both side cells must be open.
                if (!Open(x + sx, z) || !Open(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!Open(x, z)) return false;
            // Past whatever failed the first look (often a corner beside the start), the rest may be open.
            if (vouch && (guard & 7) == 0 && SpanOpen(x, ex, dx, z, ez, dz)) return true;
        }
        return true;
    }

    private bool Open(int x, int z)
    {
        if (x < 0 || z < 0 || x >= width || z >= depth) return false;
        return Walkable(z * width + x);
    }

    // ----- open rectangles -----

    // Blocked cells (off the ground or carved) summed over the rectangle from cell (0, 0) to each
    // cell, with a zero row and column in front; rebuilt on the first line check after a change.
    private int[] blockedSums = Array.Empty<int>();
    private int sumsVersion;

    /// <summary>Longest walk, in cells along either axis, that rectangle look-ups vouch for.</summary>
    private const int MaxOpenSpan = 1024;

    /// <summary>
    /// True when every cell the line walk from cell (x, z) to cell (ex, ez) could still visit is
    /// walkable, so the walk cannot fail; false says nothing. The walk only moves towards the end, and its
    /// rounding can carry it at most one cell past the end cell along an axis (a second cell would
    /// need an error of a whole step in its crossing times, where float rounding over
    /// <see cref="MaxOpenSpan"/> steps stays under a tenth of one), so the cells from the current one
    /// to one past the end cell cover it.
    /// </summary>
    private bool SpanOpen(int x, int ex, float dx, int z, int ez, float dz)
    {
        int x0 = x, x1 = x, z0 = z, z1 = z;
        if (dx > 0) x1 = ex + 1; else if (dx < 0) x0 = ex - 1;
        if (dz > 0) z1 = ez + 1; else if (dz < 0) z0 = ez - 1;
        if (x0 < 0 || z0 < 0 || x1 >= width || z1 >= depth) return false;
        if (blockedSums.Length == 0 || sumsVersion != version) BuildBlockedSums();
        var row = width + 1;
        var s = blockedSums;
        return s[(z1 + 1) * row + x1 + 1] - s[z0 * row + x1 + 1] - s[(z1 + 1) * row + x0] + s[z0 * row + x0] == 0;
    }

    private void BuildBlockedSums()
    {
        var row = width + 1;
        if (blockedSums.Length == 0) blockedSums = new int[row * (depth + 1)];
        var s = blockedSums;
        for (var z = 0; z < depth; z++)
        {
            var line = 0;
            var at = (z + 1) * row + 1;
            var cellAt = z * width;
            for (var x = 0; x < width; x++)
            {
                if (!Walkable(cellAt + x)) line++;
                s[at + x] = s[at + x - row] + line;
            }
        }
        sumsVersion = version;
    }

    // ----- search -----

    /// <summary>
    /// Finds a path from <paramref name="source"/> to <paramref name="destination"/> into <paramref name="path"/>.
    /// Invalid when the start or the end has no ground within <paramref name="snapDistance"/>; partial
    /// when the end is blocked, cut off or beyond <paramref name="maxNodes"/> expanded cells; the partial
    /// path ends at the reached cell nearest to the end. Returns false only for an invalid path.
    /// </summary>
    public bool FindPath(Vector3 source, Vector3 destination, NavMeshPath path, int maxNodes, float snapDistance)
    {
        path.points.Clear();
        path.status = NavMeshPathStatus.PathInvalid;
        LastSearchExpanded = 0;
        if (!float.IsFinite(source.X + source.Z + destination.X + destination.Z)) return false;
        var start = IndexOf(source);
        var startSnapped = false;
        if (start < 0 || !Walkable(start))
        {
            start = Nearest(source, snapDistance, staticOnly: false);
            if (start < 0) return false;
            startSnapped = true;
        }
        var goal = IndexOf(destination);
        var goalPoint = destination;
        if (goal < 0 || !ground[goal])
        {
            goal = Nearest(destination, snapDistance, staticOnly: true);
            if (goal < 0) return false;
            goalPoint = CellPoint(goal);
        }
        else goalPoint = destination with { Y = heights[goal] };
        var startPoint = startSnapped ? CellPoint(start) : source with { Y = heights[start] };
        path.points.Add(source with { Y = heights[start] });
        if (startSnapped) path.points.Add(startPoint);

        var goalOpen = Walkable(goal);
        if (goalOpen && Line(startPoint.X, startPoint.Z, goalPoint.X, goalPoint.Z))
        {
            AddEnd(path, goalPoint);
            path.status = NavMeshPathStatus.PathComplete;
            return true;
        }

        // A blocked end (a carving obstacle on it): aim at the open cell nearest destination it instead; the
        // path can then only be partial.
        var target = goal;
        if (!goalOpen)
        {
            var alt = Nearest(goalPoint, MathF.Max(snapDistance, BlockedGoalReach), staticOnly: false);
            if (alt >= 0) target = alt;
        }
        var reached = Search(start, target, maxNodes, out var best);
        if (target != goal)
        {
            if (reached) best = target;
            reached = false;
        }
        cells.Clear();
        for (var c = reached ? goal : best; c >= 0; c = parent[c])
        {
            cells.Add(c);
            if (c == start) break;
        }
        cells.Reverse();
        var endPoint = reached ? goalPoint : CellPoint(best);
        if (!reached && best == start) endPoint = startPoint;
        // Straighten: keep a cell as a corner only where the line source the last corner destination the next cell is blocked.
        var anchor = startPoint;
        for (var i = 1; i < cells.Count - 1; i++)
        {
            var next = cells[i + 1] == cells[^1] ? endPoint : CellPoint(cells[i + 1]);
            if (Line(anchor.X, anchor.Z, next.X, next.Z)) continue;
            anchor = CellPoint(cells[i]);
            path.points.Add(anchor);
        }
        AddEnd(path, endPoint);
        path.status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private static void AddEnd(NavMeshPath path, Vector3 end)
    {
        if (path.points.Count == 0 || Vector3.DistanceSquared(path.points[^1], end) > 1e-10f) path.points.Add(end);
    }

    private bool Search(int start, int goal, int maxNodes, out int best)
    {
        generation++;
        if (generation == int.MaxValue)
        {
            Array.Clear(seen); Array.Clear(closed);
            generation = 1;
        }
        var gen = generation;
        open.Clear();
        int gx = goal % width, gz = goal / width;
        g[start] = 0;
        parent[start] = -1;
        seen[start] = gen;
        var hStart = Heuristic(start % width, start / width, gx, gz);
        open.Push(start, hStart, hStart);
        best = start;
        var bestH = hStart;
        var expanded = 0;
        var diag = MathF.Sqrt(2f);
        while (open.Count > 0)
        {
            var cur = open.Pop();
            closed[cur] = gen;
            if (cur == goal) { LastSearchExpanded = expanded; best = goal; return true; }
            if (++expanded > maxNodes) break;
            int cx = cur % width, cz = cur / width;
            var hc = Heuristic(cx, cz, gx, gz);
            if (hc < bestH || (hc == bestH && cur < best)) { bestH = hc; best = cur; }
            for (var k = 0; k < 8; k++)
            {
                int nx = cx + DX[k], nz = cz + DZ[k];
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                var ni = nz * width + nx;
                if (!Walkable(ni) || closed[ni] == gen) continue;
                if (k >= 4 && (!Walkable(cz * width + nx) || !Walkable(nz * width + cx))) continue;
                var ng = g[cur] + (k >= 4 ? diag : 1f);
                var known = seen[ni] == gen;
                if (known && ng >= g[ni]) continue;
                g[ni] = ng;
                parent[ni] = cur;
                var h = Heuristic(nx, nz, gx, gz);
                // A cell already waiting moves up in place instead of waiting twice.
                if (known) open.Improve(ni, ng + h);
                else
                {
                    seen[ni] = gen;
                    open.Push(ni, ng + h, h);
                }
            }
        }
        LastSearchExpanded = expanded;
        return false;
    }

    /// <summary>Weight on the distance estimate: above 1 the search heads for the end instead of
    /// widening around every obstacle, at the price of paths up to that factor longer (the
    /// straightening takes most of it back).</summary>
    private const float HeuristicWeight = 1.25f;

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * HeuristicWeight;
    }

    // ----- carving obstacles -----

    internal void Block(List<int> cellList, int delta)
    {
        foreach (var i in cellList) blocked[i] = (ushort)Math.Max(0, blocked[i] + delta);
        version++;
    }

    /// <summary>
    /// A min-heap of cells ordered by f, then h, then cell index, that knows where each cell sits so a
    /// better cost moves it up in place. The order is total, so cells leave in the same sequence as
    /// from any other heap with that order.
    /// </summary>
    private sealed class BinaryHeap(int cellCount)
    {
        private struct Entry
        {
            public float f, h;
            public int cell;
        }

        private Entry[] entries = new Entry[Math.Max(16, Math.Min(cellCount, 4096))];
        private readonly int[] position = new int[cellCount];
        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(int cell, float f, float h)
        {
            if (Count == entries.Length) Array.Resize(ref entries, Count * 2);
            Up(Count++, new Entry { f = f, h = h, cell = cell });
        }

        /// <summary>Lowers the f of a cell in the heap (its h stays).</summary>
        public void Improve(int cell, float f)
        {
            var i = position[cell];
            var e = entries[i];
            e.f = f;
            Up(i, e);
        }

        public int Pop()
        {
            var top = entries[0].cell;
            var last = --Count;
            if (last > 0)
            {
                var e = entries[last];
                var i = 0;
                while (true)
                {
                    var l = 2 * i + 1;
                    if (l >= last) break;
                    var r = l + 1;
                    var c = r < last && Less(entries[r], entries[l]) ? r : l;
                    if (!Less(entries[c], e)) break;
                    entries[i] = entries[c];
                    position[entries[i].cell] = i;
                    i = c;
                }
                entries[i] = e;
                position[e.cell] = i;
            }
            return top;
        }

        private void Up(int i, Entry e)
        {
            while (i > 0)
            {
                var p = (i - 1) >> 1;
                if (!Less(e, entries[p])) break;
                entries[i] = entries[p];
                position[entries[i].cell] = i;
                i = p;
            }
            entries[i] = e;
            position[e.cell] = i;
        }

        private static bool Less(in Entry a, in Entry b) =>
            a.f < b.f || (a.f == b.f && (a.h < b.h || (a.h == b.h && a.cell < b.cell)));
    }
}
