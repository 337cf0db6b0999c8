using Engine;
using VantorAPI;

namespace Arena.Desktop;

/// <summary>
/// The application shell in the desktop program: the first scene as the default play path, the
/// start-up outcome written to the log, --screen NAME to open one menu screen or popup with a local
/// test profile, --daytime to force the day or night look, and --write-sounds DIR.
/// </summary>
public static class ShellStart
{
    /// <summary>True when the run opens the first scene (the game itself, not a map or the gallery).</summary>
    public static bool Opens(CommandLine o) => (o.GetValue("scene") ?? Program.DefaultScene) == StartScene.Name;

    /// <summary>Writes every synthesised clip as a WAV file and reports them; 0 when all were written.</summary>
    public static int WriteSounds(string folder)
    {
        var files = SoundBank.WriteAll(folder);
        foreach (var f in files)
        {
            var samples = SoundBank.Samples(Path.GetFileNameWithoutExtension(f))!;
            Console.WriteLine(FormattableString.Invariant($"{Path.GetFileName(f),-24} {samples.Length / (float)Synth.SampleRate,6:0.000} s  peak {samples.Max(MathF.Abs):0.000}"));
        }
        Console.WriteLine($"{files.Count} sounds written to {Path.GetFullPath(folder)}");
        return 0;
    }

    /// <summary>
    /// Prepares a world: the --daytime look; and for the first scene either the screen or popup
    /// --screen names (over the PvE screen) with a local profile, or, without a backend
    /// (--offline), the local profile's start; otherwise the backend client's start-up decides.
    /// </summary>
    public static void Prepare(World world, CommandLine o, bool online)
    {
        var screen = o.GetValue("screen");
        if (screen is not null && !Openable.Contains(screen))
            throw new OptionException($"--screen: there is no screen or popup \"{screen}\"; it opens {string.Join(", ", Openable)}");
        var daytime = o.GetValue("daytime");
        if (daytime is not null and not ("day" or "night")) throw new OptionException("--daytime needs day or night");
        var log = world.Log;
        // A map opened on its own has no catalogue to ask: its clock reads noon or midnight instead.
        if (daytime is not null && !Opens(o)) world.Device.LocalNow = () => DateTime.Today.AddHours(daytime == "night" ? 0 : 12);
        if (!Opens(o)) return;
        // Listening from before the first frame: the client may know its outcome before the first scene exists.
        StartupOutcomes.Of(world);
        world.Scenes.SceneLoaded += name =>
        {
            if (name == Loader.MenuScene) log.Info("scene Screens loaded");
            if (name != StartScene.Name) return;
            using var _ = world.Enter();
            if (daytime is not null && Meta.instance is { } meta) meta.debugDaytime = daytime == "night" ? 2 : 1;
            if (screen is not null) OpenScreen(world, screen);
            else if (!online)
            {
                LocalProfile.Install(world);
                VantorEvents.CallVantorLoaded();
            }
        };
    }

    private static void OpenScreen(World world, string name)
    {
        var loader = Loader.instance;
        if (loader is not null) loader.dontLoad = true;
        LocalProfile.Install(world);
        VantorEvents.CallVantorLoaded();
        var screens = Screens.instance!;
        // The versus screen's rating list comes from the backend: made-up players stand in.
        (screens.GetScreen("ScreenPVP") as ScreenPVP)?.SetLeaderboard(LocalProfile.SampleLeaderboard(ScreenPVP.MaxRows));
        if (screens.GetPopup(name) is not null)
        {
            screens.GoToScreen("ScreenPVE", "", "ButtonPVE");
            // A biography opened on its own shows the first hero or minion of the catalogue.
            if (Meta.instance is { } meta)
            {
                screens.GetPopup(name)?.GetComponent<PopupHeroBio>()?.SetValues(meta.allHeroes[0], 0);
                screens.GetPopup(name)?.GetComponent<PopupMinionBio>()?.SetValues(meta.allMinions[0], 0);
                screens.GetPopup(name)?.GetComponent<SearchPopupView>()?.SetValues(MapMode.PVE);
            }
            screens.OpenPopup(name);
        }
        else if (screens.GetScreen(name) is not null)
        {
            var footer = MenuLayout.FooterButtons.Any(b => b.name == "Button" + name.Replace("Screen", "")) ? "Button" + name.Replace("Screen", "") : "";
            screens.GoToScreen(name, "", footer);
        }
    }

    /// <summary>What --screen opens: every screen and popup by name, and "Opener" (the splash, left standing).</summary>
    public static readonly string[] Openable = [.. MenuLayout.MenuScreens, .. MenuLayout.MatchScreens, .. MenuLayout.Popups, "Opener"];

}

internal sealed class WriteSoundsRunMode : IRunMode
{
    public string Name => "write-sounds";
    public bool Matches(CommandLine o) => o.Has("write-sounds");
    public int Run(CommandLine o) => ShellStart.WriteSounds(o.GetValue("write-sounds")!);
}
