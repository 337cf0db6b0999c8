using Engine;

namespace Arena;

/// <summary>
/// Creates the tutorial of the level being played when an introduction or PvE match starts: the
/// introduction is level 0, a PvE match the current level of the map (the one the perk points
/// read too). The catalogue says which tutorial belongs to a level (the last entry wins).
/// </summary>
public sealed class MatchTutorials : IMatchTutorials
{
    public IReadOnlyList<TutorialLevel> levels = CatalogueData.TutorialLevels();

    public static MatchTutorials Of(World world)
    {
        if (world.GetSingleton<IMatchTutorials>() is MatchTutorials m) return m;
        m = new MatchTutorials();
        world.SetSingleton<IMatchTutorials>(m);
        return m;
    }

    public string? TutorialFor(int level) => levels.LastOrDefault(t => t.levelNumber == level)?.tutorial;

    /// <summary>
    /// The tutorial of a match of the given mode whose current level is known or not (null). Level 0
    /// is the introduction's alone: a PvE map whose level nobody knows (opened on its own, without
    /// the services) plays without a tutorial rather than with the introduction's steps.
    /// </summary>
    public string? TutorialFor(MapMode mode, int? currentLevel)
    {
        if (mode == MapMode.Intro) return TutorialFor(0);
        return currentLevel is > 0 and var level ? TutorialFor(level) : null;
    }

    public void StartForCurrentLevel(World world)
    {
        var mode = Map.Of(world)?.mapMode ?? MapMode.None;
        int? known = world.GetSingleton<IMatchAnalytics>()?.GetCurrentLevelOfCurrentMap();
        var level = mode == MapMode.Intro ? 0 : known ?? -1;
        if (TutorialDefinitions.ByName(TutorialFor(mode, known)) is not { } definition) return;
        var tutorial = TutorialBuilder.Build(world, definition);
        world.Log.Info($"tutorial: {definition.name} for level {level}");
        tutorial.StartTutorial();
    }
}
