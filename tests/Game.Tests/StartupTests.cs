/*
 * Runs the client's start-up against a real backend hosted in the test process, and the splash
 * against a world without one. StartupBackend is the class fixture: it starts the host once on a
 * temporary data folder, and its Client method gives settings that point there. The cases in
 * StartupTests build a Start, which sets up a world with the client running and steps it by
 * elapsed clock time until a condition holds, because the answers arrive over real HTTP.
 * SplashTests mostly raises VantorEvents by hand instead, so it can count frames exactly.
 */
using System.Diagnostics;
using Arena.Backend;
using Engine;
using VantorAPI;
using Xunit;

namespace Arena.Tests;

/// <summary>The real backend in this process, started once for the start-up checks.</summary>
public sealed class StartupBackend : IAsyncLifetime
{
    /// <summary>
    /// The Guid gives each run its own folder, so two runs at once do not share a database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "arena-startup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it runs the tests of the
    /// class.
    /// </summary>
    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only once the host has
        // started, and Client reads it from Host. The login and account limits are high because
        // the tests connect from one machine in quick succession, and few password iterations keep
        // the hashing short.
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataDirectory = Path.Combine(folder, "data"),
            ContentDirectory = ContentFolder(),
            PasswordIterations = 1000,
            LoginsPerMinute = 100_000,
            AccountCreationsPerHour = 100_000,
            ConsoleLogLevel = null,
        });
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first ancestor that holds
    /// content/backend/seed.json, and returns that ancestor's content folder, not the backend
    /// folder inside it. Past the root the parent is null, the loop ends and the method throws.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "backend", "seed.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/backend/seed.json not found");
    }

    /// <summary>Client settings matching the shipped seed (its app, key and interface level).</summary>
    public VantorSettings Client(string? baseUrl = null) => new()
    {
        apiLevel = 1,
        appReference = "arena",
        appKey = "arena-7c41e9b2d05f",
        secondsInLoadingScreen = 0.1f,
        titleId = "arena",
        liveBaseUrl = baseUrl ?? Host.BaseAddress.ToString(),
    };

    public async Task DisposeAsync()
    {
        // The order matters: the host stops first, then the pooled SQLite connections are closed,
        // because an open one can keep the database file locked and make the delete fail. A folder
        // that still cannot be deleted is left behind without failing the tests.
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Start-up as a player meets it: the splash, its failures, and where a new and a returning user land.</summary>
public class StartupTests(StartupBackend backend) : IClassFixture<StartupBackend>
{
    /// <summary>A device's first scene with the backend client started, driven with real elapsed time per frame.</summary>
    private sealed class Start
    {
        public readonly World world;
        /// <summary>
        /// Runs from construction on, so the first step in RunUntil also covers the set-up time,
        /// cut to 0.1 seconds.
        /// </summary>
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Clock reading, in seconds, at the previous step.
        /// </summary>
        private double last;

        /// <summary>
        /// Content and scene are registered before the scene is loaded, and two frames then pass so
        /// that the Loader exists. dontLoad has to be set before Vantor.Create, or the loaded event
        /// could find it still false. Two instances given the same dataFolder act as one device
        /// started twice.
        /// </summary>
        public Start(VantorSettings settings, string? dataFolder = null, bool internet = true, bool dontLoad = false)
        {
            var device = new Device(dataFolder) { ReachabilityOverride = internet };
            world = new World(new WorldOptions { Seed = 3, Log = new Log { Sink = null }, Device = device });
            GameContent.Register(world);
            // Searches are only recorded here: no match opens in their stead.
            StartScene.Register(world.Scenes, recordSearchesOnly: true);
            world.Scenes.LoadAsync(StartScene.Name);
            world.Run(2);
            if (dontLoad) world.GetSingleton<Loader>()!.dontLoad = true;
            Vantor.Create(world, settings);
        }

        /// <summary>
        /// Steps at least once before it asks done, and returns false when the time is up, so
        /// callers must assert the result.
        /// </summary>
        public bool RunUntil(Func<bool> done, double seconds = 30)
        {
            var limit = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < limit)
            {
                var now = clock.Elapsed.TotalSeconds;
                // The step follows the real time since the last one but stays between 0.0005 and
                // 0.1 seconds. After a stall of 0.4 seconds the world advances by 0.1, so game
                // time can fall behind the clock.
                world.Step((float)Math.Clamp(now - last, 0.0005, 0.1));
                last = now;
                if (done()) return true;
                // Gives the backend, which runs in this same process, time to answer.
                Thread.Sleep(1);
            }
            return false;
        }

        /// <summary>
        /// Null when the Loader is gone, when it has no opener, and when no message is shown.
        /// </summary>
        public string? Splash => world.GetSingleton<Loader>()?.opener?.ShownMessage;
        /// <summary>
        /// The cast relies on the start scene having been registered with recordSearchesOnly, which
        /// puts a recorder in the queue's place.
        /// </summary>
        public List<string> Searches => ((LobbyRecorder)world.GetSingleton<ILobbyQueue>()!).searches;
        public Screens Screens => world.GetSingleton<Screens>()!;
        /// <summary>
        /// Needs both the user profile and at least one hero: the profile flag alone does not show
        /// that the game data has arrived.
        /// </summary>
        public bool Loaded => world.In(() => VantorProfiles.loadedUserProfile) && world.GetSingleton<Meta>()!.availableHeroes.Count > 0;
    }

    [Fact]
    public void A_new_user_skips_the_menus_and_the_introduction_match_is_searched()
    {
        // No data folder is passed and no user name is ever set, which makes this a first start.
        var start = new Start(backend.Client());
        Assert.True(start.RunUntil(() => start.Searches.Count > 0), "no search began");
        Assert.Equal(["the search for \"Intro\" began"], start.Searches);
        Assert.Null(start.Screens.currentScreen);
        Assert.NotNull(start.world.GetSingleton<Loader>());
        Assert.Contains((1, "appStart", ""), AppAnalytics.Of(start.world).sent);
        var meta = start.world.GetSingleton<Meta>()!;
        // Nobody has chosen a hero yet, so the first available one must be preselected.
        Assert.Equal(meta.availableHeroes[0].slug, meta.selectedHero);
        Assert.Equal(10, meta.allLevels.Count);
        // A second loaded event changes nothing: the decision is taken once.
        start.world.In(VantorEvents.CallVantorLoaded);
        start.world.Run(3);
        Assert.Single(start.Searches);
    }

    [Fact]
    public void A_returning_user_lands_on_the_PvE_screen_and_the_splash_is_gone()
    {
        // The folder is what the two starts below have in common on the device side. Each has its
        // own world.
        var data = Path.Combine(Path.GetTempPath(), "arena-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            // dontLoad keeps this first start in its opening scene, so no introduction search
            // begins while the name is being stored.
            var first = new Start(backend.Client(), data, dontLoad: true);
            Assert.True(first.RunUntil(() => first.Loaded));
            var named = false;
            // No failure callback is given, so a refused name shows up as the time-out of the next
            // wait.
            first.world.In(() => VantorProfiles.SetUsername("Returner" + Random.Shared.Next(100000), _ => named = true, null));
            Assert.True(first.RunUntil(() => named), "the user name was not stored");

            var again = new Start(backend.Client(), data);
            Assert.True(again.RunUntil(() => again.Screens.currentScreen is not null), "no screen was shown");
            Assert.Equal(("ScreenPVE", "ButtonPVE"), (again.Screens.currentScreen!.name, again.Screens.currentFooterButton));
            // The wait ends in the very frame that brings a screen, so one more frame runs before
            // the Loader and the active scene are checked.
            again.world.Run(1);
            Assert.Null(again.world.GetSingleton<Loader>());
            Assert.Empty(again.Searches);
            Assert.Equal(Loader.MenuScene, again.world.Scenes.ActiveScene);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Without_internet_the_splash_says_so_and_start_up_stops_there()
    {
        var start = new Start(backend.Client(), internet: false);
        Assert.True(start.RunUntil(() => start.Splash is not null, 5));
        Assert.Equal("No internet!", start.Splash);
        // The checks below are for things that must not happen, so start-up gets 600 more frames
        // in which it could still go on.
        start.world.Run(600);
        Assert.Null(start.Screens.currentScreen);
        Assert.Empty(start.Searches);
        // The message takes the place of the splash's normal content, while the Loader and its
        // opener stay.
        Assert.False(start.world.GetSingleton<Loader>()!.opener!.content!.activeSelf);
    }

    [Fact]
    public void A_backend_that_cannot_be_reached_is_reported_as_exactly_that_while_start_up_keeps_trying()
    {
        // Nothing is expected to listen on port 9 of the local machine, so the connection fails.
        var start = new Start(backend.Client("http://127.0.0.1:9/"));
        Assert.True(start.RunUntil(() => start.Splash is not null, 30), "nothing was shown");
        Assert.Equal(Loader.FailureTexts[StartupOutcomes.ServerUnreachable], start.Splash);
        // This separates an unreachable server from a refusal: failed stays false, so start-up can
        // go on once the server answers.
        Assert.False(start.world.GetSingleton<Loader>()!.failed);
        Assert.Null(start.Screens.currentScreen);
        Assert.Empty(start.Searches);
    }

    [Fact]
    public void With_dont_load_set_the_first_scene_stays_after_the_loaded_event()
    {
        var start = new Start(backend.Client(), dontLoad: true);
        Assert.True(start.RunUntil(() => start.Loaded));
        // Profile and heroes are already there, so these frames would show a screen or a search if
        // dontLoad did not hold the decision back.
        start.world.Run(600);
        Assert.Null(start.Screens.currentScreen);
        Assert.Empty(start.Searches);
        Assert.Equal(StartScene.Name, start.world.Scenes.ActiveScene);
    }
}

/// <summary>Start-up without a backend: the splash's look by the clock, and the decision guarded against early screens.</summary>
public class SplashTests
{
    /// <summary>
    /// The rows sit on both sides of each change: day runs from 7:00 to 18:59 and night from 19:00
    /// to 6:59, across midnight.
    /// </summary>
    [Theory]
    [InlineData(18, 59, Daytimes.Day)]
    [InlineData(19, 0, Daytimes.Night)]
    [InlineData(6, 59, Daytimes.Night)]
    [InlineData(7, 0, Daytimes.Day)]
    [InlineData(0, 0, Daytimes.Night)]
    [InlineData(12, 0, Daytimes.Day)]
    public void The_splash_takes_the_day_or_night_colours_of_the_local_clock(int hour, int minute, int daytime)
    {
        var world = ShellWorld.Create(clock: () => new DateTime(2026, 12, 24, hour, minute, 0));
        world.Run(1);
        var opener = world.GetSingleton<Loader>()!.opener!;
        Assert.True(opener.gameObject.activeSelf, "the splash is shown one frame after start");
        // The value from the theory row is also the index into the colour lists of camera and fog.
        Assert.Equal(opener.cameraDaytimes[daytime], opener.camera!.backgroundColor);
        Assert.Equal(opener.fogDaytimes[daytime], world.GetSystem<RenderSettings>().fogColor);
        Assert.StartsWith("Prototype ", opener.version!.text);
    }

    /// <summary>
    /// Each row picks an hour at which the clock alone would give the opposite answer: 1 forces day
    /// at 23:00 and 2 forces night at noon.
    /// </summary>
    [Theory]
    [InlineData(1, 23, Daytimes.Day)]
    [InlineData(2, 12, Daytimes.Night)]
    public void The_debug_daytime_overrides_the_clock(int debug, int hour, int daytime)
    {
        var world = ShellWorld.Create(clock: () => new DateTime(2026, 1, 1, hour, 0, 0));
        world.Meta().debugDaytime = debug;
        Assert.Equal(daytime, world.In(world.Meta().daytimes.FindCurrentDaytime));
    }

    [Fact]
    public void The_splash_comes_back_when_the_server_answers_again_and_a_refused_login_says_why()
    {
        var world = ShellWorld.Create();
        world.Run(1);
        var loader = world.GetSingleton<Loader>()!;
        // An outage is temporary: its line replaces the content, and the reachable event clears
        // the line and brings the content back.
        world.In(() => VantorEvents.CallServerUnreachable("time-out"));
        Assert.Equal(Loader.FailureTexts[StartupOutcomes.ServerUnreachable], loader.opener!.ShownMessage);
        world.In(VantorEvents.CallServerReachable);
        Assert.Null(loader.opener.ShownMessage);
        Assert.True(loader.opener.content!.activeSelf);
        world.In(() => VantorEvents.CallUserLoginFailed(VantorMessages.ProfileNotLoaded));
        Assert.Equal(VantorMessages.ProfileNotLoaded, loader.opener.ShownMessage);
        // A second outage after the refused login must not wipe out the refusal. When the server
        // answers again, the login message is what the splash shows.
        world.In(() => VantorEvents.CallServerUnreachable("time-out"));
        world.In(VantorEvents.CallServerReachable);
        Assert.Equal(VantorMessages.ProfileNotLoaded, loader.opener.ShownMessage);
    }

    [Theory]
    [InlineData("OnGameNotActive", "This game is not active.")]
    [InlineData("OnWrongApiLevel", "Update the app and try again.")]
    [InlineData("OnWrongAppKey", "Wrong app key.")]
    [InlineData("OnNoInternet", "No internet!")]
    public void Each_refusal_of_the_backend_shows_its_line_and_start_up_stops(string outcome, string text)
    {
        var world = ShellWorld.Create();
        world.Run(1);
        world.In(() =>
        {
            // Attribute arguments must be constants, so the row names the event and the switch
            // raises it. OnNoInternet falls to the default branch.
            switch (outcome)
            {
                case "OnGameNotActive": VantorEvents.CallGameNotActive(); break;
                case "OnWrongApiLevel": VantorEvents.CallWrongApiLevel(); break;
                case "OnWrongAppKey": VantorEvents.CallWrongAppKey(); break;
                default: VantorEvents.CallNoInternet(); break;
            }
        });
        var loader = world.GetSingleton<Loader>()!;
        Assert.Equal(text, loader.opener!.ShownMessage);
        // A refusal is final, unlike an unreachable server, which leaves failed false.
        Assert.True(loader.failed);
    }

    [Fact]
    public void An_outcome_the_client_knows_before_the_first_scene_exists_is_still_shown()
    {
        // Without the build there is no start scene yet, so no Loader can hear the event when the
        // client raises it.
        var world = ShellWorld.Create(build: false);
        world.Device.ReachabilityOverride = false;
        // As the program does: the record listens before the first frame, the client starts in it.
        StartupOutcomes.Of(world);
        Vantor.Create(world, new VantorSettings());
        world.Run(1);
        // The outcome is kept in Past. The Loader, which comes into being only with the scene
        // loaded below, can get it from there although the event is long over.
        Assert.Equal(StartupOutcomes.NoInternet, Assert.Single(StartupOutcomes.Of(world).Past).outcome);
        world.Scenes.LoadAsync(StartScene.Name);
        world.Run(3);
        Assert.Equal("No internet!", world.GetSingleton<Loader>()!.opener!.ShownMessage);
    }

    [Fact]
    public void The_splash_is_hidden_in_its_first_frame()
    {
        var world = ShellWorld.Create(build: false);
        world.Scenes.LoadAsync(StartScene.Name);
        // The frames run in this order: after the first there is no Loader, after the second it
        // exists with its splash inactive, and after the third the splash is active.
        world.Run(1);
        Assert.Null(world.GetSingleton<Loader>());
        world.Run(1);
        Assert.False(world.GetSingleton<Loader>()!.opener!.gameObject.activeSelf);
        world.Run(1);
        Assert.True(world.GetSingleton<Loader>()!.opener!.gameObject.activeSelf);
    }

    [Fact]
    public void A_screen_shown_before_the_decision_neither_removes_the_splash_nor_cancels_the_decision()
    {
        var world = ShellWorld.Create();
        // Opens a screen while start-up is still undecided. The empty user name that follows must
        // still lead to the introduction search.
        world.In(() => world.Screens().GoToScreen("ScreenAccount", "TabLogin", ""));
        Assert.NotNull(world.GetSingleton<Loader>());
        world.Loaded(username: "");
        world.Run(3);
        Assert.Equal(["the search for \"Intro\" began"], ((LobbyRecorder)world.GetSingleton<ILobbyQueue>()!).searches);
    }

    [Fact]
    public void The_first_screen_change_applies_the_stored_sound_mode()
    {
        var prefs = new Preferences(null);
        prefs.SetInt(Settings.SoundModeKey, 2);
        var world = ShellWorld.Create(prefs);
        // Mode 2 is already stored but not yet in force. The volume drops to 0, and the music goes
        // off, only with the screen change that follows the loaded event.
        Assert.Equal(1f, world.GetSystem<AudioSystem>().listenerVolume);
        world.Loaded();
        world.Run(5);
        Assert.Equal("ScreenPVE", world.Screens().currentScreen!.name);
        Assert.Equal(0f, world.GetSystem<AudioSystem>().listenerVolume);
        Assert.False(world.GetSingleton<Sounds2D>()!.music.enabled);
    }
}
