namespace Engine;

/// <summary>A member of an <see cref="OrderedRegistry{T}"/>: its place, kept for its whole life.</summary>
internal interface IRegistryMember
{
    int RegistryOrder { get; set; }
    bool InRegistry { get; set; }
}

/// <summary>
/// The enabled components a world system runs, in the order they were first enabled. A member
/// keeps its place when it is disabled and enabled again (pooling), so every run visits them in
/// the same order on every peer.
/// </summary>
internal sealed class OrderedRegistry<T> where T : class, IRegistryMember
{
    private readonly List<T> items = new();
    private readonly List<T> snapshot = new();
    private int nextOrder;

    public int Count => items.Count;
    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.InRegistry) return;
        if (item.RegistryOrder < 0) item.RegistryOrder = nextOrder++;
        item.InRegistry = true;
        var i = items.Count;
        while (i > 0 && items[i - 1].RegistryOrder > item.RegistryOrder) i--;
        items.Insert(i, item);
    }

    public void Remove(T item)
    {
        if (!item.InRegistry) return;
        item.InRegistry = false;
        items.Remove(item);
    }

    /// <summary>A copy to walk while members may come and go (skip those no longer in it).</summary>
    public List<T> Snapshot()
    {
        snapshot.Clear();
        snapshot.AddRange(items);
        return snapshot;
    }
}
