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
        if (o.Has("offline")) return services;
        var settings = VantorSettings.Load(
            Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"),
            Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        var external = o.GetValue("backend");
        if (external is null)
        {
            var options = new BackendOptions
            {
                Urls = ["http://127.0.0.1:0"],
                DataDirectory = Path.Combine(dataFolder, "backend"),
                ConsoleLogLevel = null,
            };
            if (settings.titleId.Length > 0) options.TitleId = settings.titleId;
            services.host = BackendHost.StartAsync(options).GetAwaiter().GetResult();
            settings.liveBaseUrl = services.host.BaseAddress.ToString();
            settings.accountServiceUrl = "";
            // The backend runs in this process; reaching it needs no network.
            world.Device.ReachabilityOverride = true;
        }
        else
        {
            settings.liveBaseUrl = external.EndsWith('/') ? external : external + "/";
        }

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
        }
        services.Root = Vantor.Create(world, settings);
        return services;
    }

    public void Dispose()
    {
        host?.StopAsync().GetAwaiter().GetResult();
        host = null;
    }
}
