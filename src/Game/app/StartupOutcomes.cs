using Engine;
using VantorAPI;

namespace Arena;

/// <summary>
/// What the backend client's start-up has come to so far, kept from the moment it is made, so that
/// the start-up screen and the catalogue hear an outcome raised before the first scene was built
/// (a missing network is known in the client's very first frame). Each listener gets the past
/// outcomes first, then the new ones as they come.
/// </summary>
public sealed class StartupOutcomes
{
    public const string Loaded = "OnVantorLoaded", NoInternet = "OnNoInternet", GameNotActive = "OnGameNotActive",
        WrongApiLevel = "OnWrongApiLevel", WrongAppKey = "OnWrongAppKey", LoginFailed = "OnUserLoginFailed",
        ServerUnreachable = "OnServerUnreachable", ServerReachable = "OnServerReachable";

    private readonly List<(string outcome, string text)> past = new();
    private event Action<string, string>? raised;

    public IReadOnlyList<(string outcome, string text)> Past => past;

    /// <summary>The world's record, made (and listening) on first use.</summary>
    public static StartupOutcomes Of(World world)
    {
        var o = world.GetSingleton<StartupOutcomes>();
        if (o is not null) return o;
        o = new StartupOutcomes();
        world.SetSingleton(o);
        var hub = VantorEventHub.Of(world);
        hub.OnVantorLoaded += () => o.Raise(Loaded, "");
        hub.OnNoInternet += () => o.Raise(NoInternet, "");
        hub.OnGameNotActive += () => o.Raise(GameNotActive, "");
        hub.OnWrongApiLevel += () => o.Raise(WrongApiLevel, "");
        hub.OnWrongAppKey += () => o.Raise(WrongAppKey, "");
        hub.OnUserLoginFailed += m => o.Raise(LoginFailed, m);
        hub.OnServerUnreachable += r => o.Raise(ServerUnreachable, r);
        hub.OnServerReachable += () => o.Raise(ServerReachable, "");
        return o;
    }

    /// <summary>Calls the listener with every outcome so far, then with each new one; dispose to stop.</summary>
    public IDisposable Listen(Action<string, string> listener)
    {
        foreach (var (outcome, text) in past.ToArray()) listener(outcome, text);
        raised += listener;
        return new Subscription(this, listener);
    }

    private void Raise(string outcome, string text)
    {
        past.Add((outcome, text));
        raised?.Invoke(outcome, text);
    }

    private sealed class Subscription(StartupOutcomes owner, Action<string, string> listener) : IDisposable
    {
        public void Dispose() => owner.raised -= listener;
    }
}
