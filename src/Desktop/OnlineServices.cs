using Arena.Backend;
using Engine;
using VantorAPI;

namespace Arena.Desktop;

/// <summary>
/// The play mode's online side: the web backend started in this process on 127.0.0.1 (unless
/// --backend URL names one, or --offline leaves it out) and the backend client's start-up as this
/// device, whose outcome is written to the log.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private BackendHost? host;

    private OnlineServices() { }

    public Vantor? Root { get; private set; }

    public static OnlineServices Start(World world, CommandLine o, string dataFolder)
    {
        var services = new OnlineServices();
        // --screen looks at a screen with a local test profile, and needs no backend.
        if (o.Has("offline") || o.Has("screen")) return services;
        var (settings, host) = Connect(o, Path.Combine(dataFolder, "backend"), world.Device);
        services.host = host;
        foreach (var notice in host?.Databases.Notices ?? []) world.Log.Warning(notice);

        using (world.Enter())
        {
            var hub = VantorEventHub.Of(world);
            var started = System.Diagnostics.Stopwatch.StartNew();
            hub.OnVantorLoaded += () => world.Log.Info($"services loaded in {started.ElapsedMilliseconds} ms, user {VantorUser.userID}");
            hub.OnNoInternet += () => world.Log.Warning("services: no internet");
            hub.OnGameNotActive += () => world.Log.Warning("services: the game is not active");
            hub.OnWrongAppKey += () => world.Log.Warning("services: wrong application key");
            hub.OnWrongApiLevel += () => world.Log.Warning("services: this version is too old");
            hub.OnUserLoginFailed += m => world.Log.Warning("services: login failed: " + m);
            hub.OnServerUnreachable += reason => world.Log.Warning("services: cannot reach the server, trying again: " + reason);
            hub.OnServerReachable += () => world.Log.Info("services: the server answers again");
            hub.OnCatalogueFailed += (catalogue, error) => world.Log.Warning($"services: going on without the {catalogue}: {error}");
        }
        services.Root = Vantor.Create(world, settings);
        return services;
    }

    /// <summary>
    /// The client settings (appsettings.json beside the program or in the working folder, else the
    /// shipped ones) pointed at --backend URL, or at a backend started here on 127.0.0.1 with its data
    /// in <paramref name="backendData"/> (returned, for the caller to stop).
    /// </summary>
    public static (VantorSettings settings, BackendHost? host) Connect(CommandLine o, string backendData, Device device)
    {
        var settings = VantorSettings.Load(
            Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"),
            Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        var external = o.GetValue("backend");
        if (external is not null)
        {
            settings.liveBaseUrl = external.EndsWith('/') ? external : external + "/";
            // Plain http beyond this machine and the private network only when asked for by name.
            settings.allowInsecureTransport = o.Has("insecure-http");
            return (settings, null);
        }
        var options = new BackendOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataDirectory = backendData,
            ConsoleLogLevel = null,
        };
        if (settings.titleId.Length > 0) options.TitleId = settings.titleId;
        var host = BackendHost.StartAsync(options).GetAwaiter().GetResult();
        settings.liveBaseUrl = host.BaseAddress.ToString();
        settings.accountServiceUrl = "";
        // The backend runs in this process; reaching it needs no network.
        device.ReachabilityOverride = true;
        return (settings, host);
    }

    public void Dispose()
    {
        host?.StopAsync().GetAwaiter().GetResult();
        host = null;
    }
}
