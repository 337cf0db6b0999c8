using Engine;

namespace VantorAPI;

public delegate void EventVantorLoaded();
public delegate void EventSceneLoaded();
public delegate void EventUserRegistered();
public delegate void EventUserLoggedIn();
public delegate void EventUserRegisterFailed(string message);
public delegate void EventUserLoginFailed(string message);
public delegate void EventProfileLoaded();
public delegate void EventEnteredUsername(string username);
public delegate void EventNoInternet();
public delegate void EventGameNotActive();
public delegate void EventWrongAppKey();
public delegate void EventWrongApiLevel();
public delegate void EventServerUnreachable(string reason);
public delegate void EventServerReachable();
public delegate void EventCatalogueFailed(string catalogue, string error);

/// <summary>
/// The subscriber lists of one world's client events. Adding and removing replaces a list with a
/// compare-and-swap retried until it holds, so it is safe from any thread; raising reads the list once.
/// </summary>
public sealed class VantorEventHub
{
    private static readonly object creation = new();

    internal EventVantorLoaded? vantorLoaded;
    internal EventSceneLoaded? sceneLoaded;
    internal EventUserRegistered? userRegistered;
    internal EventUserLoggedIn? userLoggedIn;
    internal EventUserRegisterFailed? userRegisterFailed;
    internal EventUserLoginFailed? userLoginFailed;
    internal EventProfileLoaded? profileLoaded;
    internal EventEnteredUsername? enteredUsername;
    internal EventNoInternet? noInternet;
    internal EventGameNotActive? gameNotActive;
    internal EventWrongAppKey? wrongAppKey;
    internal EventWrongApiLevel? wrongApiLevel;
    internal EventServerUnreachable? serverUnreachable;
    internal EventServerReachable? serverReachable;
    internal EventCatalogueFailed? catalogueFailed;

    /// <summary>The hub of that world, made on first use. Code on other threads should keep the hub it got.</summary>
    public static VantorEventHub Of(World world)
    {
        lock (creation)
        {
            var hub = world.GetSingleton<VantorEventHub>();
            if (hub is null)
            {
                hub = new VantorEventHub();
                world.SetSingleton(hub);
            }
            return hub;
        }
    }

    public event EventVantorLoaded OnVantorLoaded { add => Add(ref vantorLoaded, value); remove => Remove(ref vantorLoaded, value); }
    public event EventSceneLoaded OnSceneLoaded { add => Add(ref sceneLoaded, value); remove => Remove(ref sceneLoaded, value); }
    public event EventUserRegistered OnUserRegistered { add => Add(ref userRegistered, value); remove => Remove(ref userRegistered, value); }
    public event EventUserLoggedIn OnUserLoggedIn { add => Add(ref userLoggedIn, value); remove => Remove(ref userLoggedIn, value); }
    public event EventUserRegisterFailed OnUserRegisterFailed { add => Add(ref userRegisterFailed, value); remove => Remove(ref userRegisterFailed, value); }
    public event EventUserLoginFailed OnUserLoginFailed { add => Add(ref userLoginFailed, value); remove => Remove(ref userLoginFailed, value); }
    public event EventProfileLoaded OnProfileLoaded { add => Add(ref profileLoaded, value); remove => Remove(ref profileLoaded, value); }
    public event EventEnteredUsername OnEnteredUsername { add => Add(ref enteredUsername, value); remove => Remove(ref enteredUsername, value); }
    public event EventNoInternet OnNoInternet { add => Add(ref noInternet, value); remove => Remove(ref noInternet, value); }
    public event EventGameNotActive OnGameNotActive { add => Add(ref gameNotActive, value); remove => Remove(ref gameNotActive, value); }
    public event EventWrongAppKey OnWrongAppKey { add => Add(ref wrongAppKey, value); remove => Remove(ref wrongAppKey, value); }
    public event EventWrongApiLevel OnWrongApiLevel { add => Add(ref wrongApiLevel, value); remove => Remove(ref wrongApiLevel, value); }
    public event EventServerUnreachable OnServerUnreachable { add => Add(ref serverUnreachable, value); remove => Remove(ref serverUnreachable, value); }
    public event EventServerReachable OnServerReachable { add => Add(ref serverReachable, value); remove => Remove(ref serverReachable, value); }
    public event EventCatalogueFailed OnCatalogueFailed { add => Add(ref catalogueFailed, value); remove => Remove(ref catalogueFailed, value); }

    private static void Add<T>(ref T? list, T value) where T : Delegate => Swap(ref list, value, static (l, v) => (T?)Delegate.Combine(l, v));
    private static void Remove<T>(ref T? list, T value) where T : Delegate => Swap(ref list, value, static (l, v) => (T?)Delegate.Remove(l, v));

    /// <summary>Replaces the list by <paramref name="change"/> of it, retrying until no other thread came in between.</summary>
    private static void Swap<T>(ref T? list, T value, Func<T?, T, T?> change) where T : Delegate
    {
        var seen = Volatile.Read(ref list);
        while (true)
        {
            var found = Interlocked.CompareExchange(ref list, change(seen, value), seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    /// <summary>Writes the event's line, then calls each subscriber in order of subscription.</summary>
    internal void Raise<T>(ref T? list, string line, Action<T> call) where T : Delegate
    {
        VantorDebug.DebugMessage(line);
        var subscribers = Volatile.Read(ref list);
        if (subscribers is null) return;
        foreach (var d in subscribers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { World.CurrentOrNull?.Log.Exception(e, $"subscriber of \"{line}\""); }
        }
    }
}

/// <summary>
/// The client's events in the current world. What start-up can come to, for the start-up screen:
/// <list type="bullet">
/// <item><see cref="OnVantorLoaded"/>: ready (catalogues that could not load were announced by <see cref="OnCatalogueFailed"/> first).</item>
/// <item><see cref="OnNoInternet"/>: the device has no network; nothing was sent.</item>
/// <item><see cref="OnServerUnreachable"/>: the server could not be reached (no connection, a time-out, a 5xx answer),
/// or an address was refused for plain http. Start-up keeps trying with growing pauses and goes on by itself,
/// with <see cref="OnServerReachable"/>, when the server answers again.</item>
/// <item><see cref="OnGameNotActive"/>, <see cref="OnWrongAppKey"/>, <see cref="OnWrongApiLevel"/>: the server answered
/// that this game is not active, that the key is wrong or that this version is too old; start-up stops.</item>
/// <item><see cref="OnUserLoginFailed"/>: the login or the profile could not be had (the text says which, or that the
/// server could not be reached); start-up stops.</item>
/// </list>
/// </summary>
public static class VantorEvents
{
    private static VantorEventHub Hub => VantorEventHub.Of(World.Current);

    public static event EventVantorLoaded OnVantorLoaded { add => Hub.OnVantorLoaded += value; remove => Hub.OnVantorLoaded -= value; }
    public static event EventSceneLoaded OnSceneLoaded { add => Hub.OnSceneLoaded += value; remove => Hub.OnSceneLoaded -= value; }
    public static event EventUserRegistered OnUserRegistered { add => Hub.OnUserRegistered += value; remove => Hub.OnUserRegistered -= value; }
    public static event EventUserLoggedIn OnUserLoggedIn { add => Hub.OnUserLoggedIn += value; remove => Hub.OnUserLoggedIn -= value; }
    public static event EventUserRegisterFailed OnUserRegisterFailed { add => Hub.OnUserRegisterFailed += value; remove => Hub.OnUserRegisterFailed -= value; }
    public static event EventUserLoginFailed OnUserLoginFailed { add => Hub.OnUserLoginFailed += value; remove => Hub.OnUserLoginFailed -= value; }
    public static event EventProfileLoaded OnProfileLoaded { add => Hub.OnProfileLoaded += value; remove => Hub.OnProfileLoaded -= value; }
    public static event EventEnteredUsername OnEnteredUsername { add => Hub.OnEnteredUsername += value; remove => Hub.OnEnteredUsername -= value; }
    public static event EventNoInternet OnNoInternet { add => Hub.OnNoInternet += value; remove => Hub.OnNoInternet -= value; }
    public static event EventGameNotActive OnGameNotActive { add => Hub.OnGameNotActive += value; remove => Hub.OnGameNotActive -= value; }
    public static event EventWrongAppKey OnWrongAppKey { add => Hub.OnWrongAppKey += value; remove => Hub.OnWrongAppKey -= value; }
    public static event EventWrongApiLevel OnWrongApiLevel { add => Hub.OnWrongApiLevel += value; remove => Hub.OnWrongApiLevel -= value; }
    /// <summary>A request failed for a transport reason (or an address was refused for plain http), with that reason.
    /// Raised once until the server answers again; requests are tried again with growing pauses meanwhile.</summary>
    public static event EventServerUnreachable OnServerUnreachable { add => Hub.OnServerUnreachable += value; remove => Hub.OnServerUnreachable -= value; }
    /// <summary>The server answered again after <see cref="OnServerUnreachable"/>; kept writes are being sent.</summary>
    public static event EventServerReachable OnServerReachable { add => Hub.OnServerReachable += value; remove => Hub.OnServerReachable -= value; }
    /// <summary>A catalogue ("news", "shop", ...) could not be loaded after its repeats; start-up goes on without it.</summary>
    public static event EventCatalogueFailed OnCatalogueFailed { add => Hub.OnCatalogueFailed += value; remove => Hub.OnCatalogueFailed -= value; }

    public static void CallVantorLoaded() { var h = Hub; h.Raise(ref h.vantorLoaded, "Setup loaded.", d => d()); }
    public static void CallSceneLoaded() { var h = Hub; h.Raise(ref h.sceneLoaded, "Scene loaded.", d => d()); }
    public static void CallUserRegistered() { var h = Hub; h.Raise(ref h.userRegistered, "User registered.", d => d()); }
    public static void CallUserLoggedIn() { var h = Hub; h.Raise(ref h.userLoggedIn, "User logged in.", d => d()); }
    public static void CallUserRegisterFailed(string message) { var h = Hub; h.Raise(ref h.userRegisterFailed, "User register failed.", d => d(message)); }
    public static void CallUserLoginFailed(string message) { var h = Hub; h.Raise(ref h.userLoginFailed, "User login failed", d => d(message)); }
    public static void CallProfileLoaded() { var h = Hub; h.Raise(ref h.profileLoaded, "Profile loaded.", d => d()); }
    public static void CallEnteredUsername(string username) { var h = Hub; h.Raise(ref h.enteredUsername, "Entered user name.", d => d(username)); }
    public static void CallNoInternet() { var h = Hub; h.Raise(ref h.noInternet, "No internet", d => d()); }
    public static void CallGameNotActive() { var h = Hub; h.Raise(ref h.gameNotActive, "Game not active", d => d()); }
    public static void CallWrongAppKey() { var h = Hub; h.Raise(ref h.wrongAppKey, "Wrong app key", d => d()); }
    public static void CallWrongApiLevel() { var h = Hub; h.Raise(ref h.wrongApiLevel, "Wrong api level", d => d()); }
    public static void CallServerUnreachable(string reason) { var h = Hub; h.Raise(ref h.serverUnreachable, "Cannot reach the server: " + reason, d => d(reason)); }
    public static void CallServerReachable() { var h = Hub; h.Raise(ref h.serverReachable, "Server reached again.", d => d()); }
    public static void CallCatalogueFailed(string catalogue, string error) { var h = Hub; h.Raise(ref h.catalogueFailed, "Catalogue not loaded: " + catalogue, d => d(catalogue, error)); }
}
