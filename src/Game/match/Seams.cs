// Match-level services owned by other systems (online services client, heads-up display).
namespace Arena;

/// <summary>The tamper-resistant counter store of the online services client.</summary>
public interface ICounterStore
{
    void SetInt(string name, int value);
    void AddInt(string name, int amount);
    int GetInt(string name);
}

/// <summary>The in-match frame-rate tracker.</summary>
public interface IFrameRateTracker
{
    int fps { get; }
}

/// <summary>A counter store that lives with the match; used when no online client is present.</summary>
public sealed class MatchCounters : ICounterStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    public void SetInt(string name, int value) => ints[name] = value;
    public void AddInt(string name, int amount) => ints[name] = GetInt(name) + amount;
    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;
}

/// <summary>The analytics of the online services client, as the match world uses it.</summary>
public interface IMatchAnalytics
{
    void NewEvent(int amount, string parameter1, string parameter2);
    int GetCurrentLevelOfCurrentMap();
}
