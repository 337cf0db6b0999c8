using Engine;
using VantorAPI;

namespace Arena;

/// <summary>The match's counters ("matchTime", the level per world) kept in the client's tamper-resistant store.</summary>
public sealed class OnlineCounters(World world) : ICounterStore
{
    private AntiCheatStore Store => AntiCheatStore.Of(world);
    public void SetInt(string name, int value) => Store.SetInt(name, value);
    public void AddInt(string name, int amount) => Store.AddInt(name, amount);
    public int GetInt(string name) => Store.GetInt(name);
}

/// <summary>The match's analytics and run report through the online client; the level read from the current world's counter.</summary>
public sealed class OnlineMatchAnalytics(World world) : IMatchAnalytics, IMatchRuns
{
    /// <summary>The run: its ending, its seconds and the frame-rate log as the first tracking value.</summary>
    public void NewRun(string ending, int totalSeconds, string tracking1)
    {
        if (!LocalProfile.IsOnline(world)) return;
        using var _ = world.Enter();
        VantorAnalytics.NewRun(ending, totalSeconds, "", "", "", tracking1, "", "");
    }

    public void NewEvent(int amount, string parameter1, string parameter2) => AppAnalytics.NewEvent(world, amount, parameter1, parameter2);

    public int GetCurrentLevelOfCurrentMap()
    {
        if (world.GetSingleton<Vantor>() is null) return 0;
        using var _ = world.Enter();
        return VantorMaps.GetCurrentLevelOfCurrentMap();
    }

    /// <summary>Puts both in the world for every match to find; done once by the start-up.</summary>
    public static void Register(World world)
    {
        world.SetSingleton<ICounterStore>(new OnlineCounters(world));
        var analytics = new OnlineMatchAnalytics(world);
        world.SetSingleton<IMatchAnalytics>(analytics);
        world.SetSingleton<IMatchRuns>(analytics);
    }
}
