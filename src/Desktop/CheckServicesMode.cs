using Arena.Backend;
using Engine;
using VantorAPI;

namespace Arena.Desktop;

/// <summary>
/// "--headless --check-services": starts the embedded backend (or uses the one given with
/// "--backend URL"), runs the online client's start-up as a new device in a headless world, prints
/// "services loaded in &lt;ms&gt; ms, user &lt;id&gt;" or what stopped it, and exits (0 when loaded).
/// </summary>
public static class CheckServicesMode
{
    public static int Run(string[] args) => Run(Options.Parse(args));

    public static int Run(CommandLine o)
    {
        var limit = TimeSpan.FromSeconds(o.GetInt("timeout", 1, 3600) ?? 60);
        var dataFolder = Path.Combine(Path.GetTempPath(), "arena-check-services-" + Guid.NewGuid().ToString("N"));
        BackendHost? host = null;
        try
        {
            var device = new Device(null);
            (var settings, host) = OnlineServices.Connect(o, dataFolder, device);
            var log = new Log
            {
                Sink = (level, line) =>
                {
                    if (level == LogLevel.Info) Console.Out.WriteLine(line);
                    else Console.Error.WriteLine($"[{level}] {line}");
                },
            };
            var result = ServicesCheck.Run(settings, device, limit, log);
            Console.WriteLine(result.ToString());
            return result.loaded ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"services check failed: {e.Message}");
            return 2;
        }
        finally
        {
            host?.StopAsync().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
