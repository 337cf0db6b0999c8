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

    public void StartForCurrentLevel(World world)
    {
        var level = Map.Of(world)?.mapMode == MapMode.Intro ? 0 : world.GetSingleton<IMatchAnalytics>()?.GetCurrentLevelOfCurrentMap() ?? 0;
        if (TutorialDefinitions.ByName(TutorialFor(level)) is not { } definition) return;
        var tutorial = TutorialBuilder.Build(world, definition);
        world.Log.Info($"tutorial: {definition.name} for level {level}");
        tutorial.StartTutorial();
    }
}
