/*
 * Gives each test a private backend and the client settings to reach it. StartAsync copies the
 * seed into a fresh temporary folder, lets the test alter it, and only then starts the host on
 * that folder. ClientSettings reads the altered seed and the host's actual address, so its values
 * fit whatever the test changed. Disposal stops the host and then removes the folder.
 */
using System.Text.Json.Nodes;
using Arena.Backend;
using VantorAPI;

namespace VantorAPI.Tests;

/// <summary>
/// The real backend, started in-process on a free loopback port with its own temporary data folder
/// and a copy of the game's seed data that a test may change before the start.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>
    /// Root of both the data and the content directories, so deleting it removes the whole
    /// instance.
    /// </summary>
    private readonly string folder;

    private TestBackend(BackendHost host, string folder, JsonObject seed, BackendOptions options)
    {
        Host = host;
        this.folder = folder;
        Seed = seed;
        Options = options;
    }

    public BackendHost Host { get; }
    public JsonObject Seed { get; }
    public BackendOptions Options { get; }
    public string BaseUrl => Host.BaseAddress.ToString();

    /// <summary>
    /// Climbs from the test's output directory towards the drive root and takes the first folder
    /// that contains content/backend/seed.json, so it does not depend on how deep the build output
    /// lies.
    /// </summary>
    public static string SeedFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "backend", "seed.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/backend/seed.json not found");
    }

    public static async Task<TestBackend> StartAsync(Action<JsonObject>? changeSeed = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantor-tests-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "content", "backend");
        Directory.CreateDirectory(content);
        var seed = JsonNode.Parse(await File.ReadAllTextAsync(SeedFile()))!.AsObject();
        changeSeed?.Invoke(seed);
        await File.WriteAllTextAsync(Path.Combine(content, "seed.json"), seed.ToJsonString());
        // Port 0 lets the system choose a free port, so the real address is known only from the
        // started host.
        var options = new BackendOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataDirectory = Path.Combine(folder, "data"),
            ContentDirectory = Path.Combine(folder, "content"),
            PasswordIterations = 1000,
            LoginsPerMinute = 100_000,
            AccountCreationsPerHour = 100_000,
            ConsoleLogLevel = null,
        };
        var host = await BackendHost.StartAsync(options);
        return new TestBackend(host, folder, seed, options);
    }

    /// <summary>Client settings that match the seed: its app reference, key and first interface level.</summary>
    public VantorSettings ClientSettings(float secondsInLoadingScreen = 0.2f) => new()
    {
        apiLevel = float.Parse(Seed["apiLevels"]!.AsArray()[0]!.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture),
        liveVersion = true,
        showConsole = true,
        appReference = Seed["app"]!["reference"]!.GetValue<string>(),
        appKey = Seed["appKey"]!.GetValue<string>(),
        secondsInLoadingScreen = secondsInLoadingScreen,
        titleId = Options.TitleId,
        liveBaseUrl = BaseUrl,
        retryDelaySeconds = 0.05f,
        retryMaxDelaySeconds = 0.4f,
    };

    public async ValueTask DisposeAsync()
    {
        // The order matters: pooled SQLite connections can keep database files open after the host
        // has stopped, which would block the deletion on Windows. A folder that still cannot be
        // deleted is left behind without failing the test.
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
