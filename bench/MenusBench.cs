using System.Diagnostics;
using Arena;
using Engine;
using Engine.Raylib;
using VantorAPI;

namespace Arena.Bench;

/// <summary>
/// Frame time of the busiest menu screens against an empty menu screen of the same run, drawn in
/// a window: the heroes screen (seven live portraits and the action button's) and the versus
/// screen with a 99-row rating list. Also counts the icon cameras running against the icons on
/// screen. Runs under Xvfb: <c>xvfb-run -a dotnet run -c Release --project bench -- menus</c>.
/// </summary>
public sealed class MenusBench : IBenchmark
{
    public string Name => "menus";
    private const int Width = 444, Height = 961;

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var cameras = args.Length > 1 && int.TryParse(args[1], out var c) ? c : -1;
        using var window = new GameWindow(new WindowOptions { Width = Width, Height = Height, Unthrottled = true, Title = "menus bench" });
        window.Open();
        var world = Menus(window);
        // A second number sets the icon cameras per frame (0 shows what the interface alone costs).
        if (cameras >= 0) world.GetSingleton<Screens>()!.icons3D!.camerasPerFrame = cameras;
        string[] screens = ["ScreenEmpty", "ScreenHeroes", "ScreenPVP"];
        var ms = screens.ToDictionary(s => s, _ => 0.0);
        foreach (var s in screens) Frames(window, world, s, 30);
        // Rounds alternate the screens so that drift hits all alike.
        for (var round = 0; round < 3; round++)
            foreach (var s in screens) ms[s] += Frames(window, world, s, frames);
        foreach (var s in screens) ms[s] /= 3 * frames;
        Report.Result("menus-empty-frame", ms["ScreenEmpty"], "ms");
        Report.Result("menus-heroes-frame", ms["ScreenHeroes"], "ms");
        Report.Result("menus-pvp99-frame", ms["ScreenPVP"], "ms");
        Report.Result("menus-heroes-ratio", ms["ScreenHeroes"] / ms["ScreenEmpty"]);
        Report.Result("menus-pvp99-ratio", ms["ScreenPVP"] / ms["ScreenEmpty"]);
        foreach (var s in screens[1..])
        {
            Frames(window, world, s, 2);
            var icons = world.GetSingleton<Screens>()!.icons3D!;
            Report.Result($"menus-{Short(s)}-icon-cameras", icons.ActiveCameras);
            Report.Result($"menus-{Short(s)}-icons-on-screen", icons.IconsOnScreen);
            Report.Result($"menus-{Short(s)}-icon-rigs", icons.icons.Count);
        }
    }

    private static string Short(string screen) => screen == "ScreenPVP" ? "pvp99" : "heroes";

    /// <summary>The first scene with a local profile and its seed shop, and a 99-row rating list.</summary>
    private static World Menus(GameWindow window)
    {
        var world = new World(new WorldOptions { Seed = 1, Log = new Log { Sink = null }, Preferences = new Preferences(null) });
        window.Attach(world);
        world.Screen.Resize(Width, Height);
        GameContent.Register(world);
        StartScene.Register(world.Scenes, recordSearchesOnly: true);
        world.Scenes.LoadAsync(StartScene.Name);
        world.Run(2);
        LocalProfile.Install(world);
        using (world.Enter()) VantorEvents.CallVantorLoaded();
        world.Run(5);
        using (world.Enter())
        {
            var pvp = (ScreenPVP)world.GetSingleton<Screens>()!.GetScreen("ScreenPVP")!;
            pvp.SetLeaderboard(LocalProfile.SampleLeaderboard(ScreenPVP.MaxRows));
        }
        return world;
    }

    private static double Frames(GameWindow window, World world, string screen, int frames)
    {
        using (world.Enter()) world.GetSingleton<Screens>()!.GoToScreen(screen, "", "");
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            window.Renderer.Render(world);
            window.Present();
        }
        return sw.Elapsed.TotalMilliseconds;
    }
}
