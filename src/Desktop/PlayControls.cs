using Engine;

namespace Arena.Desktop;

/// <summary>
/// How the user plays from this program: the hero and team it takes on the lane (until the match
/// flow chooses them), the keyboard and mouse in the window, and a key script without one.
/// </summary>
public static class PlayControls
{
    public static void Set(World world, CommandLine options)
    {
        var heroName = options.GetValue("hero");
        var hero = heroName is null ? HeroRoster.All[0] : HeroRoster.Find(heroName)
            ?? throw new OptionException($"there is no hero \"{heroName}\"; heroes: {string.Join(", ", HeroRoster.All.Select(h => h.actorName))}");
        world.SetSingleton(new LocalHeroChoice(hero, options.GetInt("team", 1, 2) ?? 1, "Player"));
        if (options.GetValue("hud-show") is { } show)
        {
            if (!HudShowcaseRequest.States.Contains(show)) throw new OptionException($"--hud-show: no state \"{show}\"; states: {string.Join(", ", HudShowcaseRequest.States)}");
            world.SetSingleton(new HudShowcaseRequest(show));
        }
        var script = options.GetValue("input");
        if (script is not null && !options.Has("headless")) throw new OptionException("--input plays without the window; add --headless");
        if (script is not null && options.GetValue("scene") is null) throw new OptionException("--input plays a map; add --scene MAP (for example --scene ValleyPVE)");
        if (!options.Has("headless") || script is not null) world.SetSingleton(new DesktopControlsOn { developerKeys = options.Has("dev") });
        // The window's autopilot plays whatever tutorial the match brings (the first start's introduction).
        if (options.Has("autopilot") && !options.Has("tutorial") && script is null) TutorialAutopilot.Set(world);
        if (script is null) return;
        List<ScriptedInput.Hold> holds;
        try
        {
            holds = ScriptedInput.Parse(File.ReadAllText(script));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new OptionException($"--input {script}: {e.Message}");
        }
        world.Input.Source = new ScriptedInput(world, holds);
        using var _ = world.Enter();
        var report = new GameObject("ScriptReport", world);
        report.AddComponent<ScriptReport>();
        world.DontDestroyOnLoad(report);
    }
}
