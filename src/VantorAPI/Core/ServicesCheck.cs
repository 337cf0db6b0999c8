using System.Diagnostics;
using Engine;

namespace VantorAPI;

/// <summary>What a headless start-up of the client came to.</summary>
public sealed class ServicesCheckResult
{
    /// <summary>True when <see cref="VantorEvents.OnVantorLoaded"/> was raised.</summary>
    public bool loaded { get; init; }
    /// <summary>Milliseconds from the root's creation to the loaded event (or to the stop).</summary>
    public long milliseconds { get; init; }
    public string userID { get; init; } = "";
    /// <summary>The events that stopped start-up, in the order they came ("OnWrongAppKey", ...); empty when loaded or timed out.</summary>
    public IReadOnlyList<string> stoppedBy { get; init; } = [];
    public bool timedOut => !loaded && stoppedBy.Count == 0;
    /// <summary>The reason of <see cref="VantorEvents.OnServerUnreachable"/> when the server could not be reached; else null.</summary>
    public string? unreachable { get; init; }
    /// <summary>The catalogues start-up went on without.</summary>
    public IReadOnlyList<string> missingCatalogues { get; init; } = [];

    /// <summary>"services loaded in &lt;ms&gt; ms, user &lt;id&gt;", "services cannot reach the server: &lt;reason&gt;",
    /// the events that stopped it, or the time-out.</summary>
    public override string ToString() =>
        loaded ? $"services loaded in {milliseconds} ms, user {userID}" + (missingCatalogues.Count > 0 ? ", without " + string.Join(", ", missingCatalogues) : "")
        : unreachable is not null ? $"services cannot reach the server (after {milliseconds} ms): {unreachable}"
        : stoppedBy.Count > 0 ? "services stopped by " + string.Join(", ", stoppedBy)
        : $"services not loaded within {milliseconds} ms";
}

/// <summary>
/// Runs the client's start-up in a world of its own, with no window, driven by a frame loop on the
/// calling thread at real time, until it is loaded, a start-up failure event stops it (the server
/// that cannot be reached included: a check does not wait for it to come back), or time runs out.
/// </summary>
public static class ServicesCheck
{
    public static ServicesCheckResult Run(VantorSettings settings, Device device, TimeSpan limit, Log? log = null, float frameSeconds = 1f / 60f)
    {
        var world = new World(new WorldOptions { Clock = new StopwatchClock(), Device = device, Log = log ?? new Log(), Name = "services-check" });
        var stopped = new List<string>();
        string? unreachable = null;
        var loaded = false;
        long loadedAt = 0;
        var watch = new Stopwatch();
        using (world.Enter())
        {
            var hub = VantorEventHub.Of(world);
            hub.OnVantorLoaded += () =>
            {
                loaded = true;
                loadedAt = watch.ElapsedMilliseconds;
            };
            hub.OnNoInternet += () => stopped.Add("OnNoInternet");
            hub.OnGameNotActive += () => stopped.Add("OnGameNotActive");
            hub.OnWrongAppKey += () => stopped.Add("OnWrongAppKey");
            hub.OnWrongApiLevel += () => stopped.Add("OnWrongApiLevel");
            hub.OnUserLoginFailed += m => stopped.Add("OnUserLoginFailed: " + m);
            hub.OnServerUnreachable += reason =>
            {
                unreachable ??= reason;
                stopped.Add("OnServerUnreachable");
            };
        }
        watch.Start();
        var root = Vantor.Create(world, settings);
        var last = watch.Elapsed;
        TimeSpan? stopSeen = null;
        try
        {
            while (!loaded && watch.Elapsed < limit)
            {
                var now = watch.Elapsed;
                world.Step((float)(now - last).TotalSeconds);
                last = now;
                if (stopped.Count > 0)
                {
                    // The three application checks answer independently; give the others a moment to report too.
                    stopSeen ??= now;
                    if (now - stopSeen.Value > TimeSpan.FromMilliseconds(300) || root.web.InFlight == 0 && now - stopSeen.Value > TimeSpan.FromMilliseconds(50)) break;
                }
                var spent = watch.Elapsed - now;
                var wait = TimeSpan.FromSeconds(frameSeconds) - spent;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            string user;
            using (world.Enter()) user = VantorUser.userID;
            return new ServicesCheckResult
            {
                loaded = loaded,
                milliseconds = loaded ? loadedAt : (long)(stopSeen ?? watch.Elapsed).TotalMilliseconds,
                userID = user,
                stoppedBy = loaded ? [] : stopped.ToArray(),
                unreachable = loaded ? null : unreachable,
                missingCatalogues = root.missingCatalogues.ToArray(),
            };
        }
        finally
        {
            using (world.Enter()) world.Destroy(root.gameObject);
            world.ProcessDestroys();
        }
    }
}
