namespace Arena;

public interface ICounterStore
{
    void SetInt(string name, int value);
    void AddInt(string name, int amount);
    int GetInt(string name);
}

/// <summary>A counter store that lives with the match; used when no online client is present.</summary>
public sealed class MatchCounters : ICounterStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    public void SetInt(string name, int value) => ints[name] = value;
    public void AddInt(string name, int amount) => ints[name] = GetInt(name) + amount;
    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;
}
