/*
 * Runs real backend hosts for the tests and talks to them over HTTP. StartAsync builds the
 * options, applies the caller's changes, starts the host and pairs it with a client. The request
 * helpers build on one another: NewUserAsync logs in a fresh device and creates its profile
 * through a workflow, and JsonAsync turns an unexpected status into a test failure. Backends
 * shares one running host per store between the tests of a class, so those tests see each other's
 * data and should work with users of their own.
 */
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Arena.Backend;
using Npgsql;
using Xunit;
using Xunit.Sdk;

namespace Arena.Backend.Tests;

/// <summary>
/// The names are constants because attributes such as InlineData accept nothing else; Postgres is
/// also the value given to BackendOptions.Database.
/// </summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    /// <summary>Connection string of a PostgreSQL server for tests (set by .ci/services/postgres.sh).</summary>
    public static string? PostgresServer => Environment.GetEnvironmentVariable("ARENA_TEST_PG") is { Length: > 0 } cs ? cs : null;
}

/// <summary>The PostgreSQL row of a store theory; skipped when no server is configured.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        // Skip affects only this row, so the SQLite row of the same theory still runs.
        if (Stores.PostgresServer is null) Skip = "ARENA_TEST_PG is not set: no PostgreSQL server for this run";
    }

    /// <summary>
    /// One row with one argument: the test method must take a single store parameter.
    /// </summary>
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Stores.Postgres]];
}

public sealed record User(string Id, string Ticket);

/// <summary>A real backend host on a free loopback port with its own data folder or PostgreSQL databases.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string AppRef = "arena";
    public const string AppKeyText = "arena-7c41e9b2d05f";
    public const string Title = "arena";

    public required BackendHost Host { get; init; }
    public required HttpClient Http { get; init; }
    public required string Store { get; init; }
    /// <summary>
    /// The folder StartAsync made up, which DisposeAsync deletes. If the configure callback chose
    /// another folder, the host uses that one and the caller has to remove it.
    /// </summary>
    public required string DataDirectory { get; init; }
    private int deviceCounter;

    public static async Task<TestBackend> StartAsync(string store, Action<BackendOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "arena-backend-" + Guid.NewGuid().ToString("N")[..12]);
        // The high limits keep tests that create many accounts from one address from being
        // throttled, and the low iteration count keeps password hashing quick.
        var options = new BackendOptions
        {
            DataDirectory = dir,
            PasswordIterations = 1000,
            LoginsPerMinute = 100_000,
            AccountCreationsPerHour = 100_000,
            RecoveryMailsPerHour = 100_000,
            ConsoleLogLevel = null,
            ProfileLinkWait = TimeSpan.FromMilliseconds(300),
        };
        if (store == Stores.Postgres)
        {
            var b = new NpgsqlConnectionStringBuilder(Stores.PostgresServer!) { Database = "arena_t" + Guid.NewGuid().ToString("N")[..12] };
            options.Database = Stores.Postgres;
            options.PostgresConnectionString = b.ConnectionString;
        }
        // Runs last, so the caller can override any value set above, including the PostgreSQL
        // database name.
        configure?.Invoke(options);
        var host = await BackendHost.StartAsync(options);
        return new TestBackend
        {
            Host = host, Store = store, DataDirectory = dir,
            Http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(60) },
        };
    }

    /// <summary>
    /// Relative paths are resolved against this address, so if it has a path of its own, it must
    /// end in a slash or its last segment is lost.
    /// </summary>
    public Uri Base(bool test) => test ? Host.TestBaseAddress : Host.BaseAddress;

    public string NewDeviceId() => $"device-{Guid.NewGuid():N}-{Interlocked.Increment(ref deviceCounter)}";

    /// <summary>
    /// Sends to the host's main address, not the test one. Without a ticket no Authorization header
    /// is added, and the status is left for the caller to check.
    /// </summary>
    public async Task<HttpResponseMessage> PostJsonAsync(string path, object body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (ticket != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
        return await Http.SendAsync(request);
    }

    public static async Task<JsonElement> JsonAsync(HttpResponseMessage r, HttpStatusCode expected = HttpStatusCode.OK)
    {
        var text = await r.Content.ReadAsStringAsync();
        // The body is read before this check so that a failure shows the server's own error text.
        Assert.True(r.StatusCode == expected, $"expected {(int)expected}, got {(int)r.StatusCode}: {text}");
        // Clone copies the element out of its document, so it stays valid on its own after this
        // method returns.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<JsonElement> DeviceLoginAsync(string deviceId, string kind = "custom")
    {
        var r = await PostJsonAsync("accounts/login/device", new { titleId = Title, kind, deviceId });
        return await JsonAsync(r);
    }

    /// <summary>A new device account, with a profile unless told otherwise.</summary>
    public async Task<User> NewUserAsync(bool withProfile = true, bool test = false)
    {
        var login = await DeviceLoginAsync(NewDeviceId());
        var user = new User(login.GetProperty("accountId").GetString()!, login.GetProperty("sessionTicket").GetString()!);
        // The login has no test variant; the flag only decides which address receives the profile
        // workflow.
        if (withProfile) await WorkflowOkAsync("authnewprofile", user, test, ("username", ""));
        return user;
    }

    public static (string, string)[] Auth(User u, bool withApp = true) => withApp
        ? [("sessionTicket", u.Ticket), ("userID", u.Id), ("appReference", AppRef)]
        : [("sessionTicket", u.Ticket), ("userID", u.Id)];

    public Task<HttpResponseMessage> WorkflowAsync(string name, bool test, params (string Key, string Value)[] fields) =>
        Http.PostAsync(new Uri(Base(test), "api/1.1/wf/" + name),
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));

    /// <summary>Calls a workflow as the user (ticket, userID and appReference first) and expects success.</summary>
    public async Task<JsonElement> WorkflowOkAsync(string name, User u, bool test = false, params (string, string)[] fields)
    {
        // The user's fields come first and nothing is merged, so a key repeated in fields is sent
        // twice.
        var r = await WorkflowAsync(name, test, [.. Auth(u), .. fields]);
        return (await JsonAsync(r)).GetProperty("response");
    }

    /// <summary>
    /// A null value leaves the "value" key out instead of sending null. For example, ("userID",
    /// "equals", "A1") gives [{"key":"userID","constraint_type":"equals","value":"A1"}].
    /// </summary>
    public static string Constraints(params (string Key, string Type, string? Value)[] cs) =>
        JsonSerializer.Serialize(cs.Select(c => c.Value is null
            ? (object)new Dictionary<string, string> { ["key"] = c.Key, ["constraint_type"] = c.Type }
            : new Dictionary<string, string> { ["key"] = c.Key, ["constraint_type"] = c.Type, ["value"] = c.Value }));

    public Task<HttpResponseMessage> GetAsync(string type, string? query = null, bool test = false) =>
        Http.GetAsync(new Uri(Base(test), "api/1.1/obj/" + type + (query is null ? "" : "?" + query)));

    /// <summary>A Data API read that must succeed; returns its "response".</summary>
    public async Task<JsonElement> ReadAsync(string type, string? constraints = null, string? more = null, bool test = false)
    {
        var parts = new List<string>();
        // The JSON has quotes and braces, so it is escaped here; the text in more is added as it
        // stands and must already be a valid query part.
        if (constraints != null) parts.Add("constraints=" + Uri.EscapeDataString(constraints));
        if (more != null) parts.Add(more);
        var r = await GetAsync(type, parts.Count == 0 ? null : string.Join("&", parts), test);
        return (await JsonAsync(r)).GetProperty("response");
    }

    /// <summary>
    /// Returns null when the user has no profile, and fails the test if there are several.
    /// </summary>
    public async Task<JsonElement?> ProfileAsync(User u, bool test = false)
    {
        var response = await ReadAsync("profile", Constraints(("userID", "equals", u.Id), ("appReference", "equals", AppRef)), test: test);
        var results = response.GetProperty("results");
        Assert.True(results.GetArrayLength() <= 1, "more than one profile");
        return results.GetArrayLength() == 0 ? null : results[0];
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.StopAsync();
        // Dropping the databases needs the host's Databases object but must wait until the host
        // has stopped using them.
        if (Store == Stores.Postgres) await Host.Databases.DeleteAllAsync();
        try
        {
            // Pooled connections keep their SQLite files open, which can block the deletion below.
            // This empties the pools of the whole process, not just this host's.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, true);
        }
        catch (IOException)
        {
            // A file still held open is left in the temp folder.
        }
    }
}

/// <summary>One host per store for a test class, started on first use.</summary>
public sealed class Backends : IAsyncLifetime
{
    /// <summary>
    /// Holds the tasks rather than finished backends, so tests asking during a start await the same
    /// one. A failed start is kept too, and later callers get the same exception.
    /// </summary>
    private readonly Dictionary<string, Task<TestBackend>> started = [];
    private readonly Lock gate = new();

    public Task<TestBackend> Get(string store)
    {
        // The lock covers only lookup and insertion; callers await the start outside it.
        lock (gate)
        {
            if (!started.TryGetValue(store, out var t)) started[store] = t = TestBackend.StartAsync(store);
            return t;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var t in started.Values)
        {
            // A start that failed has no backend to dispose, and reading its Result would throw
            // here and leave the other stores running.
            if (t.IsCompletedSuccessfully) await t.Result.DisposeAsync();
        }
    }
}
