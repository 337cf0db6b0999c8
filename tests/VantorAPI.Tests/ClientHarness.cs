using System.Diagnostics;
using Engine;
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

/// <summary>A headless world with a Vantor root, driven frame by frame with real elapsed time as the frame time.</summary>
public sealed class ClientHarness : IDisposable
{
    public World World { get; }
    public Vantor Root { get; }
    public List<string> Events { get; } = new();
    public List<(LogLevel level, string text)> Lines { get; } = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastStep;

    private readonly WebRequests? ownWeb;

    /// <param name="web">A facility of the test's own (for example over a transport that refuses one path); disposed with the harness.</param>
    /// <param name="dataFolder">Where the device keeps its id and preferences (one device over two runs); null: a fresh device in memory.</param>
    public ClientHarness(VantorSettings settings, bool internet = true, string language = "English", Action<World>? beforeRoot = null, WebRequests? web = null,
        string? dataFolder = null)
    {
        ownWeb = web;
        var log = new Log();
        log.Sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        var device = new Device(dataFolder, log) { ReachabilityOverride = internet, LanguageOverride = language };
        World = new World(new WorldOptions
        {
            Device = device, Log = log, Name = "client",
            Preferences = dataFolder is null ? null : Preferences.InDataFolder(dataFolder, log),
        });
        using (World.Enter())
        {
            beforeRoot?.Invoke(World);
            var hub = VantorEventHub.Of(World);
            hub.OnVantorLoaded += () => Note("OnVantorLoaded");
            hub.OnUserRegistered += () => Note("OnUserRegistered");
            hub.OnUserLoggedIn += () => Note("OnUserLoggedIn");
            hub.OnUserRegisterFailed += m => Note("OnUserRegisterFailed: " + m);
            hub.OnUserLoginFailed += m => Note("OnUserLoginFailed: " + m);
            hub.OnProfileLoaded += () => Note("OnProfileLoaded");
            hub.OnEnteredUsername += n => Note("OnEnteredUsername: " + n);
            hub.OnNoInternet += () => Note("OnNoInternet");
            hub.OnGameNotActive += () => Note("OnGameNotActive");
            hub.OnWrongAppKey += () => Note("OnWrongAppKey");
            hub.OnWrongApiLevel += () => Note("OnWrongApiLevel");
            hub.OnServerUnreachable += _ => Note("OnServerUnreachable");
            hub.OnServerReachable += () => Note("OnServerReachable");
            hub.OnCatalogueFailed += (c, _) => Note("OnCatalogueFailed: " + c);
        }
        Root = Vantor.Create(World, settings, web);
        Root.web.Started += r => { lock (Sent) Sent.Add(r); };
    }

    /// <summary>Every request the client started, in order.</summary>
    public List<WebRequest> Sent { get; } = new();

    /// <summary>The requests started since <paramref name="from"/>.</summary>
    public WebRequest[] SentSince(int from)
    {
        lock (Sent) return Sent.Skip(from).ToArray();
    }

    /// <summary>Game time of each event as it was raised.</summary>
    public Dictionary<string, double> EventTimes { get; } = new();

    private void Note(string e)
    {
        Events.Add(e);
        EventTimes.TryAdd(e, World.Time.timeAsDouble);
    }

    public int Count(string e) => Events.Count(x => x == e);

    /// <summary>One frame as long as the real time since the last one.</summary>
    public void Step()
    {
        var now = clock.Elapsed.TotalSeconds;
        var dt = (float)Math.Max(now - lastStep, 0.0005);
        lastStep = now;
        World.Step(dt);
    }

    /// <summary>Runs frames until the condition holds; false when the real-time limit passed first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var limit = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < limit)
        {
            Step();
            using (World.Enter())
                if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Runs frames for that much real time (to see that nothing more happens).</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    /// <summary>Runs code with the world current (as game code on the main loop would).</summary>
    public T In<T>(Func<T> f)
    {
        using (World.Enter()) return f();
    }

    public void In(Action f)
    {
        using (World.Enter()) f();
    }

    public void Dispose()
    {
        using (World.Enter()) World.Destroy(Root.gameObject);
        World.ProcessDestroys();
        ownWeb?.Dispose();
    }
}
