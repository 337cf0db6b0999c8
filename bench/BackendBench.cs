/*
 * Starts a web backend in-process on a fresh temporary directory and measures how fast it answers
 * over HTTP. RunAsync calls Measure twice, once with a two-second read cache and once with a zero
 * lifetime, and reports rates, ratios and percentiles only after both hosts have stopped. Measure
 * creates the accounts, then hands request factories to Saturate, which looks for the highest
 * rate, and to Steady, which keeps a fixed schedule. Both pass a running index to the factory, and
 * that index alone decides which account and which kind of request is sent.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Arena.Backend;

namespace Arena.Bench;

/// <summary>The web backend on loopback: profile reads against the host's bare health path at full
/// load (read ratio; also without the read cache), then profile reads mixed with one
/// "authsetoraddprofilevariable" call in ten at a steady 1,000 requests per second (99th percentile
/// latency, measured from each request's planned start). Every write drops the cached profile reads,
/// so the steady phase reads through to the database after each write.</summary>
public sealed class BackendBench : IBenchmark
{
    public string Name => "backend";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        // Parsed with the invariant culture, so "0.5" means a half on every machine; text that is
        // not a number throws.
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3;
        var dir = Path.Combine(Path.GetTempPath(), "arena-bench-" + Guid.NewGuid().ToString("N")[..8]);
        // Only this run asks for the steady phase, so only its Latencies are non-null; the
        // percentile lines below rely on that.
        var cached = await Measure(Path.Combine(dir, "cached"), seconds, TimeSpan.FromSeconds(2), steady: true);
        var uncached = await Measure(Path.Combine(dir, "uncached"), seconds, TimeSpan.Zero, steady: false);
        Report.Result("backend-bare-rps", Math.Round(cached.Bare), "req/s");
        Report.Result("backend-read-rps", Math.Round(cached.Read), "req/s");
        Report.Result("backend-read-uncached-rps", Math.Round(uncached.Read), "req/s");
        Report.Result("backend-read-uncached-ratio", uncached.Read / uncached.Bare);
        Report.Result("backend-read-ratio", cached.Read / cached.Bare);
        Report.Result("backend-p50", Percentile(cached.Latencies!, 0.50), "ms");
        Report.Result("backend-p99", Percentile(cached.Latencies!, 0.99), "ms");
        // Works only after both hosts have stopped and released their files. An IOException here
        // leaves the directory behind rather than losing a finished benchmark.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>One host: the bare path and profile reads at full load (best of two alternating rounds
    /// each), then, when asked, the steady mixed load.</summary>
    private static async Task<(double Bare, double Read, double[]? Latencies)> Measure(string dir, double seconds, TimeSpan cache, bool steady)
    {
        var host = await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = dir, ConsoleLogLevel = null, LoginsPerMinute = 0, AccountCreationsPerHour = 0, ReadCacheLifetime = cache,
        });
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
            {
                BaseAddress = host.BaseAddress,
            };
            var users = new List<(string Id, string Ticket)>();
            // Each device id gives a separate account, and the authnewprofile call comes before
            // any read so that the profile queries have a row to find.
            for (var i = 0; i < 16; i++)
            {
                var login = await (await http.PostAsJsonAsync("accounts/login/device", new { titleId = "arena", kind = "custom", deviceId = $"bench-{i}" }))
                    .Content.ReadFromJsonAsync<JsonElement>();
                var u = (login.GetProperty("accountId").GetString()!, login.GetProperty("sessionTicket").GetString()!);
                users.Add(u);
                (await Workflow(http, "authnewprofile", u, ("username", ""))).EnsureSuccessStatusCode();
            }
            // The query strings are built and escaped once, up front, so the timed loops pay only
            // for the request itself.
            var reads = users.Select(u => "api/1.1/obj/profile?constraints=" + Uri.EscapeDataString(
                $"[{{\"key\":\"userID\",\"constraint_type\":\"equals\",\"value\":\"{u.Id}\"}},{{\"key\":\"appReference\",\"constraint_type\":\"equals\",\"value\":\"arena\"}}]")).ToArray();

            Func<int, Task<HttpResponseMessage>> bare = _ => http.GetAsync("health");
            Func<int, Task<HttpResponseMessage>> read = i => http.GetAsync(reads[i % reads.Length]);
            // Both paths run for one second with the result dropped, so JIT compilation and
            // connection set-up stay out of the measured rounds.
            await Saturate(bare, 1);
            await Saturate(read, 1);
            double bareRate = 0, readRate = 0;
            // Alternating the two paths spreads a slow spell of the machine over both, and taking
            // the maximum drops the slower round. Each round lasts half of the requested time, so
            // 3 seconds gives two rounds of 1.5 per path.
            for (var round = 0; round < 2; round++)
            {
                bareRate = Math.Max(bareRate, await Saturate(bare, seconds / 2));
                readRate = Math.Max(readRate, await Saturate(read, seconds / 2));
            }
            if (!steady) return (bareRate, readRate, null);

            // Indexes ending in 9 write and the other nine in ten read. With 16 accounts the
            // writes land on 9, 3, 13, 7, 1, 11, 5, 15 and then 9 again, so only the odd-numbered
            // accounts are written, while reads reach all of them.
            Func<int, Task<HttpResponseMessage>> mixed = i => i % 10 == 9
                ? Workflow(http, "authsetoraddprofilevariable", users[i % users.Count], ("identifier", "1"), ("setoradd", "add"), ("amount", "1"))
                : http.GetAsync(reads[i % reads.Length]);
            await Steady(mixed, 1000, 1);
            // At least five seconds, or 5,000 samples, so that 50 values lie above the 99th
            // percentile instead of a handful.
            return (bareRate, readRate, await Steady(mixed, 1000, Math.Max(seconds, 5)));
        }
        finally
        {
            // Stop the host first, then clear the pools: pooled SQLite connections keep the
            // database files open, which can make the later directory delete fail.
            await host.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// Posts a form with the caller's ticket and user id first, then the given pairs. It does not
    /// check the status, so callers must call EnsureSuccessStatusCode.
    /// </summary>
    private static Task<HttpResponseMessage> Workflow(HttpClient http, string name, (string Id, string Ticket) u, params (string, string)[] fields) =>
        http.PostAsync("api/1.1/wf/" + name, new FormUrlEncodedContent(
            [new("sessionTicket", u.Ticket), new("userID", u.Id), new("appReference", "arena"), .. fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))]));

    /// <summary>Requests per second with 32 callers, each sending the next request when the last one answered.</summary>
    private static async Task<double> Saturate(Func<int, Task<HttpResponseMessage>> send, double seconds)
    {
        var watch = Stopwatch.StartNew();
        var done = 0;
        var until = TimeSpan.FromSeconds(seconds);
        // No request starts after the deadline, but those in flight are awaited and counted. The
        // rate stays right because the elapsed time is read again after the last answer.
        await Task.WhenAll(Enumerable.Range(0, 32).Select(async worker =>
        {
            // Worker 5 sends 5, 37, 69 and so on, so no two workers share an index. As 32 is a
            // multiple of the 16 accounts, each worker keeps reading the same profile.
            for (var i = worker; watch.Elapsed < until; i += 32)
            {
                using var r = await send(i);
                r.EnsureSuccessStatusCode();
                // Continuations run on several pool threads at once, so a plain increment would
                // lose counts.
                Interlocked.Increment(ref done);
            }
        }));
        return done / watch.Elapsed.TotalSeconds;
    }

    /// <summary>Sends at a fixed rate whatever the answers do; each latency counts from the planned start.</summary>
    private static async Task<double[]> Steady(Func<int, Task<HttpResponseMessage>> send, int perSecond, double seconds)
    {
        var count = (int)(perSecond * seconds);
        var latencies = new double[count];
        var pending = new Task[count];
        var watch = Stopwatch.StartNew();
        // Stopwatch ticks between two planned starts; at a frequency of 10,000,000 and 1,000
        // requests per second that is 10,000.
        var tick = Stopwatch.Frequency / (double)perSecond;
        for (var i = 0; i < count; i++)
        {
            // Computed from the index rather than added up, so rounding and late sends never shift
            // the later schedule.
            var planned = (long)(i * tick);
            while (watch.ElapsedTicks < planned)
            {
                // Sleeps only when more than 2 ms remain, since a sleep can overshoot. At 1,000
                // per second the gap is 1 ms, so the loop spins.
                if (planned - watch.ElapsedTicks > Stopwatch.Frequency / 500) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
            // The loop variable is shared by the lambdas, so each one needs its own copy.
            var index = i;
            // Started on the pool so that a slow send cannot hold up the pacing loop. Each task
            // writes only its own slot of latencies, so no lock is needed.
            pending[i] = Task.Run(async () =>
            {
                using var r = await send(index);
                r.EnsureSuccessStatusCode();
                latencies[index] = (watch.ElapsedTicks - planned) * 1000.0 / Stopwatch.Frequency;
            });
        }
        await Task.WhenAll(pending);
        return latencies;
    }

    /// <summary>
    /// Nearest-rank percentile: for 5,000 values and p = 0.99 the rank is 4,950, which is index
    /// 4,949. The array must hold at least one value.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)], 2);
    }
}
