using System.Text.Json;
using Arena.Backend.Accounts;
using Arena.Backend.Data;
using Arena.Backend.Http;
using Arena.Backend.Storage;
using Arena.Backend.Workflows;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Arena.Backend;

/// <summary>The web backend (Data API and Workflow API under a live base and its "version-test/"
/// base) and the account service, as one embeddable HTTP host.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    public const string TestPrefix = "version-test/";
    private readonly WebApplication app;
    private readonly Limits limits;
    private int stopped;

    /// <summary>The live base address, ending in "/".</summary>
    public Uri BaseAddress { get; }
    /// <summary>The test base: the live base followed by "version-test/".</summary>
    public Uri TestBaseAddress => new(BaseAddress, TestPrefix);
    /// <summary>Every address the host listens on.</summary>
    public IReadOnlyList<string> Addresses { get; }
    public AccountService Accounts { get; }
    public Databases Databases { get; }

    private BackendHost(WebApplication app, Limits limits, AccountService accounts, Databases databases, IReadOnlyList<string> addresses)
    {
        this.app = app;
        this.limits = limits;
        Accounts = accounts;
        Databases = databases;
        Addresses = addresses;
        BaseAddress = new Uri(LocalForm(addresses[0]).TrimEnd('/') + "/");
    }

    /// <summary>Checks a join token issued by the account service for the room service.</summary>
    public string? ValidateJoinToken(string token) => Accounts.ValidateJoinToken(token)?.AccountId;

    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        Databases databases;
        Secrets secrets;
        // Another program starting on the same data waits here until this one has made it, and then finds it made.
        await using (await StartLock.AcquireAsync(options, TimeSpan.FromSeconds(60), ct))
        {
            databases = await Databases.OpenAsync(options, ct);
            var seedFile = Seeder.FindSeedFile(options.ContentDirectory);
            foreach (var testBase in new[] { false, true })
            {
                await using var db = databases.Records(testBase);
                await Seeder.SeedIfEmptyAsync(db, Seeder.Load(seedFile), ct);
            }
            secrets = Secrets.Load(options);
        }
        var limits = new Limits(options);
        var accounts = new AccountService(databases, secrets, limits, new Mailer(options), options);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        // Nothing logs request bodies, form fields or SQL parameter values; the console also leaves out
        // the framework's request lines and SQL texts.
        builder.Logging.ClearProviders();
        var minimum = LogLevel.None;
        if (options.ConsoleLogLevel is { } level)
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
            builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(null, level);
            builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>("Microsoft", (LogLevel)Math.Max((int)level, (int)LogLevel.Warning));
            // A start that fails (a port in use) is thrown to the caller, which says it in one line; the
            // host's own report of it is the whole stack trace on one console line.
            builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>("Microsoft.Extensions.Hosting", LogLevel.None);
            minimum = level;
        }
        if (options.LoggerProvider is { } provider)
        {
            builder.Logging.AddProvider(provider);
            minimum = (LogLevel)Math.Min((int)minimum, (int)options.LoggerLevel);
        }
        builder.Logging.SetMinimumLevel(minimum);
        builder.Services.Configure<FormOptions>(f => f.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxRequestBodyBytes));
        builder.Services.AddRequestTimeouts(t => t.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = options.RequestTimeout,
            TimeoutStatusCode = StatusCodes.Status504GatewayTimeout,
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Arena.Backend");
        foreach (var notice in databases.Notices) log.LogWarning("{Notice}", notice);
        app.Use((http, next) => Errors(http, next, log));
        app.UseRequestTimeouts();

        var data = new DataApi(databases, options);
        var workflows = new WorkflowApi(databases, accounts);
        foreach (var (prefix, testBase) in new[] { ("/", false), ("/" + TestPrefix, true) })
        {
            app.MapGet(prefix + "api/1.1/obj/{type}", http => data.HandleAsync(http, testBase));
            app.MapPost(prefix + "api/1.1/wf/{name}", http => workflows.HandleAsync(http, testBase));
        }
        new AccountApi(accounts, options).Map(app);
        app.MapGet("/health", static http =>
        {
            http.Response.ContentType = "application/json";
            return http.Response.WriteAsync("{\"status\":\"ok\"}");
        });

        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
        var host = new BackendHost(app, limits, accounts, databases, addresses);
        accounts.PublicBaseAddress = options.PublicBaseAddress is { Length: > 0 } pub ? pub.TrimEnd('/') + "/" : host.BaseAddress.ToString();
        return host;
    }

    /// <summary>Refusals become 4xx answers with a short text (JSON with an error code on the account
    /// paths); nothing of the request is logged but its method and path.</summary>
    private static async Task Errors(HttpContext http, RequestDelegate next, ILogger log)
    {
        try
        {
            await next(http);
        }
        catch (ApiException e)
        {
            await FailAsync(http, e.Status, e.Message, e.Code);
        }
        catch (BadHttpRequestException e)
        {
            await FailAsync(http, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request", 0);
        }
        catch (DbUpdateException)
        {
            await FailAsync(http, StatusCodes.Status409Conflict, "the change conflicts with another one; try again", 0);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client left or the request ran out of time; the time-out answer is written by its middleware.
            throw;
        }
        catch (Exception e)
        {
            log.LogError(e, "{Method} {Path} failed", http.Request.Method, http.Request.Path.Value);
            await FailAsync(http, StatusCodes.Status500InternalServerError, "internal error", 0);
        }
    }

    private static async Task FailAsync(HttpContext http, int status, string message, int code)
    {
        if (http.Response.HasStarted)
        {
            http.Abort();
            return;
        }
        http.Response.Clear();
        http.Response.StatusCode = status;
        if (http.Request.Path.StartsWithSegments(AccountApi.Prefix))
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            await JsonSerializer.SerializeAsync(http.Response.Body, new ErrorAnswer(code, message));
        }
        else
        {
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync(message);
        }
    }

    private sealed record ErrorAnswer(int errorCode, string error);

    /// <summary>A wildcard bind address written as the loopback address a local client can reach.</summary>
    private static string LocalForm(string address) =>
        address.Replace("://0.0.0.0:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://[::]:", "://[::1]:", StringComparison.Ordinal)
            .Replace("://+:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://*:", "://127.0.0.1:", StringComparison.Ordinal);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        await app.StopAsync();
        await app.DisposeAsync();
        limits.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
