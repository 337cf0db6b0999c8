using Arena.Backend;
using Microsoft.Extensions.Configuration;

namespace Arena.Server;

/// <summary>Starts the web backend inside the server program. Settings come from the "Backend"
/// section of appsettings.json beside the program, environment variables (ARENA_Backend__Urls=…) and
/// the command line (--Backend:Urls=http://0.0.0.0:5080).</summary>
public static class BackendHosting
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static IConfiguration Configuration(string[] args) => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables("ARENA_")
        .AddCommandLine(args)
        .Build();

    /// <summary>The running backend, or null when Backend:Enabled is false.</summary>
    public static BackendHost? Start(string[] args)
    {
        var section = Configuration(args).GetSection("Backend");
        if (section["Enabled"] is { } enabled && !bool.Parse(enabled)) return null;
        var options = BackendOptions.FromConfiguration(section);
        if (string.IsNullOrWhiteSpace(section["Urls"])) options.Urls = [DefaultUrls];
        var host = BackendHost.StartAsync(options).GetAwaiter().GetResult();
        Console.WriteLine($"Arena backend: {string.Join(", ", host.Addresses)} (live base {host.BaseAddress}, test base {host.TestBaseAddress})");
        return host;
    }
}
