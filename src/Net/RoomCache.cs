namespace Net;

/// <summary>A buffered spawn or call as the room keeps it: the relayed message, ready to replay.</summary>
internal sealed class CacheEntry(int sender, int viewId, bool isSpawn, byte[] data, string? latestWinsMethod)
{
    public int Sender { get; } = sender;
    public int ViewId { get; } = viewId;
    public bool IsSpawn { get; } = isSpawn;
    public byte[] Data { get; } = data;
    /// <summary>Set for a call whose receiver declared "latest wins": a newer one of this method on this view replaces it.</summary>
    public string? LatestWinsMethod { get; } = latestWinsMethod;
    /// <summary>What the entry costs the server: its bytes plus the bookkeeping around them.</summary>
    public int Cost => Data.Length + RoomCache.EntryOverhead;
}

/// <summary>
/// One room's buffered spawns and calls in the order the server accepted them, for late joiners.
/// It compacts as it goes: a destroyed view's entries go, and a latest-wins call replaces the earlier
/// one of the same method on the same view. Removal leaves holes that are squeezed out in bulk.
/// </summary>
internal sealed class RoomCache
{
    /// <summary>Bytes counted per entry beyond its message: the entry object, its array header and index slots.</summary>
    public const int EntryOverhead = 96;

    private List<CacheEntry?> entries = new();
    private readonly Dictionary<int, List<int>> byView = new();
    private readonly Dictionary<(int view, string method), int> latest = new();
    private int holes;

    public int Count { get; private set; }
    public long Bytes { get; private set; }

    /// <summary>Appends an entry; returns the change in bytes (negative when it replaced a larger one).</summary>
    public long Add(CacheEntry e)
    {
        var before = Bytes;
        if (e.LatestWinsMethod is { } method)
        {
            var key = (e.ViewId, method);
            if (latest.TryGetValue(key, out var old)) RemoveAt(old);
            latest[key] = entries.Count;
        }
        if (!byView.TryGetValue(e.ViewId, out var list)) byView[e.ViewId] = list = new List<int>(4);
        list.Add(entries.Count);
        entries.Add(e);
        Count++;
        Bytes += e.Cost;
        SqueezeIfSparse();
        return Bytes - before;
    }

    /// <summary>Removes every entry of the view (its spawn and the calls addressed to it); returns the bytes freed.</summary>
    public long RemoveView(int viewId)
    {
        if (!byView.Remove(viewId, out var list)) return 0;
        var before = Bytes;
        foreach (var i in list) RemoveAt(i);
        SqueezeIfSparse();
        return before - Bytes;
    }

    /// <summary>Removes a leaving peer's spawns and everything addressed to the views it owned; returns the bytes freed.</summary>
    public long RemoveSpawnsAndCallsTo(int actor, IReadOnlySet<int> views)
    {
        var before = Bytes;
        for (var i = 0; i < entries.Count; i++)
            if (entries[i] is { } e && ((e.IsSpawn && e.Sender == actor) || views.Contains(e.ViewId))) RemoveAt(i);
        foreach (var v in views) byView.Remove(v);
        SqueezeIfSparse();
        return before - Bytes;
    }

    /// <summary>Empties the cache; returns the bytes freed.</summary>
    public long Clear()
    {
        var freed = Bytes;
        entries = new List<CacheEntry?>();
        byView.Clear();
        latest.Clear();
        holes = 0;
        Count = 0;
        Bytes = 0;
        return freed;
    }

    public IEnumerable<CacheEntry> InOrder()
    {
        foreach (var e in entries)
            if (e is not null) yield return e;
    }

    /// <summary>Leaves a hole; a view's index may keep pointing at it until the next squeeze (holes are skipped).</summary>
    private void RemoveAt(int i)
    {
        var e = entries[i];
        if (e is null) return;
        entries[i] = null;
        holes++;
        Count--;
        Bytes -= e.Cost;
        if (e.LatestWinsMethod is { } m && latest.TryGetValue((e.ViewId, m), out var at) && at == i) latest.Remove((e.ViewId, m));
    }

    /// <summary>Rebuilds the list and its indexes once holes are at least half of it.</summary>
    private void SqueezeIfSparse()
    {
        if (holes < 1024 || holes < entries.Count / 2) return;
        var old = entries;
        entries = new List<CacheEntry?>(Count + Count / 4);
        byView.Clear();
        latest.Clear();
        holes = 0;
        foreach (var e in old)
        {
            if (e is null) continue;
            if (e.LatestWinsMethod is { } m) latest[(e.ViewId, m)] = entries.Count;
            if (!byView.TryGetValue(e.ViewId, out var list)) byView[e.ViewId] = list = new List<int>(4);
            list.Add(entries.Count);
            entries.Add(e);
        }
    }
}
