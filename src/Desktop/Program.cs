using Engine;

namespace Arena.Desktop;

/// <summary>A way the program can run, chosen from the command line.</summary>
public interface IRunMode
{
    string Name { get; }
    bool Matches(CommandLine options);
    int Run(CommandLine options);
}

public static partial class Program
{
    /// <summary>The run modes, asked in order; the first that matches runs. The window comes last, as the default.</summary>
    public static readonly List<IRunMode> Modes = new()
    {
        new HelpMode(),
        new WriteSoundsRunMode(),
        new CheckServicesRunMode(),
        new BalanceMode.Mode(),
        new BotsMode.Mode(),
        new PeersMode.Mode(),
        new QueueMode.Mode(),
        new TutorialMode.Mode(),
        new CastListMode(),
        new HeadlessMode(),
        new WindowMode(),
    };

    public static int Main(string[] args)
    {
        try
        {
            var options = Options.Parse(args);
            foreach (var mode in Modes)
                if (mode.Matches(options)) return mode.Run(options);
            Console.Error.WriteLine("no run mode fits these options; see --help");
            return 2;
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is Engine.Raylib.NoDisplayException or CannotStartException or MapFormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>A world for a run, with every registered scene and the chosen one loading.</summary>
    public static World CreateWorld(CommandLine options)
    {
        var data = DataFolder(options);
        var log = new Log();
        Desktop.DataFolder.Check(options, log);
        var world = new World(new WorldOptions
        {
            Clock = new StopwatchClock(),
            Name = "desktop",
            Log = log,
            Preferences = Preferences.InDataFolder(data, log),
            Device = new Device(data, log),
        });
        GameContent.Register(world);
        PlayControls.Set(world, options);
        world.Scenes.Register(GalleryScene, Desktop.GalleryScene.Build);
        var scene = options.GetValue("scene") ?? DefaultScene;
        // A map is read and checked here, where a fault can still end the start with its one line;
        // inside the scene load it would only be logged and leave an empty window.
        if (GameContent.MapNames().Contains(scene)) MapLoader.Check(world, MapFile.Load(MatchScene.ResolveMapFile(scene)));
        else if (File.Exists(scene))
        {
            // A map file of one's own (a designer's draft) opens like a shipped map.
            var path = Path.GetFullPath(scene);
            MapLoader.Check(world, MapFile.Load(path));
            world.Scenes.Register(scene, w => SoloMatch.Open(w, MapFile.Load(path)));
        }
        // The game itself may open any map later (a search), so each is checked before it starts.
        if (scene == StartScene.Name)
            foreach (var map in GameContent.MapNames()) MapLoader.Check(world, MapFile.Load(MatchScene.ResolveMapFile(map)));
        if (options.Has("bots")) BotsMode.StartInWindow(world, options, scene);
        else if (world.Scenes.LoadAsync(scene) is null)
            throw new OptionException($"there is no scene \"{scene}\"; scenes: {string.Join(", ", SceneNames)}");
        return world;
    }
}

public static partial class Program
{
    /// <summary>Where preferences, the device id and the embedded backend's files live (--data DIR overrides).</summary>
    public static string DataFolder(CommandLine options) => Desktop.DataFolder.Of(options);

    public const string GalleryScene = "gallery";

    /// <summary>The scenes --scene can name: the game's first scene, the gallery, the heroes, the combat showcase and every map (registered by the game's content).</summary>
    public static IEnumerable<string> SceneNames => GameContent.MapNames().Prepend(SkillShowcase.SceneName).Prepend(HeroGallery.SceneName).Prepend(GalleryScene).Prepend(StartScene.Name);

    /// <summary>Playing starts in the game's first scene; a search opens the lane map until matchmaking exists.</summary>
    public static string DefaultScene => StartScene.Name;
}


internal sealed class HelpMode : IRunMode
{
    public string Name => "help";
    public bool Matches(CommandLine o) => o.Has("help");

    public int Run(CommandLine o)
    {
        Options.Table.WriteHelp(Console.Out);
        Console.WriteLine("keys: " + DesktopControls.Help);
        Console.WriteLine("scenes: " + string.Join(", ", Program.SceneNames));
        return 0;
    }
}

internal sealed class CheckServicesRunMode : IRunMode
{
    public string Name => "check-services";
    public bool Matches(CommandLine o) => o.Has("check-services");
    public int Run(CommandLine o) => CheckServicesMode.Run(o);
}

internal sealed class HeadlessMode : IRunMode
{
    public string Name => "headless";
    public bool Matches(CommandLine o) => o.Has("headless");

    public int Run(CommandLine o)
    {
        if (o.Has("screenshot")) throw new OptionException("--screenshot needs the window; leave out --headless");
        var world = Program.CreateWorld(o);
        // Without a usable data folder the embedded backend cannot run: the game then starts on a local profile.
        var online = ShellStart.Opens(o) && (o.Has("backend") || Desktop.DataFolder.Problem(Program.DataFolder(o)) is null);
        using var services = online ? OnlineServices.Start(world, o, Program.DataFolder(o)) : null;
        ShellStart.Prepare(world, o, services?.Root is not null);
        using var signals = new StopSignals();
        return Engine.Raylib.HeadlessLoop.Run(world, o.GetInt("frames", 1), signals.Token);
    }
}

internal sealed class WindowMode : IRunMode
{
    public string Name => "window";
    public bool Matches(CommandLine o) => true;

    public int Run(CommandLine o)
    {
        // Asked first: without a screen nothing else is worth starting.
        Engine.Raylib.Display.Require();
        var shot = o.GetValue("screenshot");
        var frames = o.GetInt("frames", 1) ?? (shot is not null ? 30 : null);
        var world = Program.CreateWorld(o);
        using var signals = new StopSignals();
        using var services = StartServices(world, o);
        ShellStart.Prepare(world, o, services.Root is not null);
        using var window = new Engine.Raylib.GameWindow(new Engine.Raylib.WindowOptions
        {
            Width = o.GetInt("width", 100, 10000),
            Height = o.GetInt("height", 100, 10000),
            FullScreen = o.Has("fullscreen"),
            ScreenshotPath = shot,
            Frames = frames,
            Unthrottled = o.Has("unthrottled"),
            Verbose = o.Has("verbose"),
            ScreenshotFolder = Path.Combine(Program.DataFolder(o), "screenshots"),
        });
        return window.Run(world, signals.Token);
    }

    /// <summary>The online services; what keeps the embedded backend from starting on this folder is said in one line.</summary>
    private static OnlineServices StartServices(World world, CommandLine o)
    {
        var folder = Program.DataFolder(o);
        try
        {
            return OnlineServices.Start(world, o, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new CannotStartException($"the backend could not start in the data folder {folder}: {e.Message.ReplaceLineEndings(" ")}; choose another with --data DIR, or play with --offline");
        }
    }
}

/// <summary>Each hero's ultimate cast headless: what it created, and whether that is the hero's chain.</summary>
internal sealed class CastListMode : IRunMode
{
    public string Name => "cast-list";
    public bool Matches(CommandLine o) => o.Has("headless") && o.Has("cast-list");

    public int Run(CommandLine o)
    {
        var all = true;
        foreach (var hero in HeroRoster.All)
        {
            var created = UltimateCasts.Cast(hero);
            var chain = SkillRoster.For(hero.slug)?.ultimateChain ?? new Dictionary<string, int>();
            var matches = created.Count == chain.Count && chain.All(c => created.GetValueOrDefault(c.Key) == c.Value);
            all &= matches;
            Console.WriteLine($"{hero.slug}: {UltimateCasts.Describe(created)}{(matches ? "" : "   (its chain: " + UltimateCasts.Describe(chain) + ")")}");
        }
        Console.WriteLine(all ? "every ultimate creates its chain" : "some ultimates differ from their chains");
        return all ? 0 : 1;
    }
}
