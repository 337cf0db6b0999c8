using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// The PvE screen: the current world's ladder of levels from the catalogue, the level to play next
/// marked, and a play button that searches that level (the boss level as a boss match).
/// </summary>
public sealed class ScreenPVE : MenuScreen
{
    public const int ShownLevels = 10;
    public Text? title, levelText;
    public Button? play;
    public RectTransform? ladder;
    public Image? background;
    public readonly List<LevelButton> levelButtons = new();
    public int currentLevel;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    /// <summary>Fills the ladder and the play button from the catalogue and the profile.</summary>
    public void Refresh()
    {
        var meta = Meta.instance;
        var world = meta?.CurrentWorld;
        if (title is not null) title.text = world is null ? "No world yet" : VantorLocalization.LocalizedMapName(world);
        var look = meta?.allWorlds.FirstOrDefault();
        // The night look darkens the world's ground colour.
        if (background is not null && look is not null)
            background.color = Daytimes.Find(World) == Daytimes.Night ? look.bgGround * new Color(0.4f, 0.45f, 0.65f, 1f) : look.bgGround;
        currentLevel = meta?.GetCurrentLevel() ?? 0;
        var level = meta?.GetPlayLevel(currentLevel);
        if (levelText is not null)
            levelText.text = level is null ? "No level to play" : level.levelType == PlayLevel.Boss ? $"Boss level {level.levelNumber}: {level.bossName}" : $"Level {level.levelNumber}";
        if (play is not null) play.interactable = level is not null;
        FillLadder(meta);
    }

    private void FillLadder(Meta? meta)
    {
        if (ladder is null) return;
        foreach (var b in levelButtons) Destroy(b.gameObject);
        levelButtons.Clear();
        if (meta is null) return;
        // The window of the ladder around the level to play, lowest at the bottom.
        var first = Math.Max(1, Math.Min(currentLevel - 2, meta.allLevels.Count - ShownLevels + 1));
        var daytime = Daytimes.Find(World);
        for (var i = 0; i < ShownLevels; i++)
        {
            var level = meta.GetPlayLevel(first + i);
            if (level is null) break;
            var x = (i % 2 == 0 ? -1 : 1) * 150f;
            var plate = UiKit.Box(ladder.transform, "Level " + level.levelNumber, new Vector2(x, -430 + i * 118), new Vector2(108, 108), Color.white);
            var button = plate.gameObject.AddComponent<LevelButton>();
            button.image = plate;
            button.SetDaytime(daytime);
            var won = level.levelNumber < currentLevel;
            var here = level.levelNumber == currentLevel;
            if (here) plate.color = UiKit.Accent;
            else if (!won) plate.color = plate.color * new Color(0.55f, 0.55f, 0.6f, 1f);
            UiKit.Label(plate.transform, "Number", level.levelType == PlayLevel.Boss ? "BOSS" : level.levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
                level.levelType == PlayLevel.Boss ? 32 : 52, Vector2.Zero, new Vector2(108, 108), daytime == Daytimes.Night && !here ? UiKit.Paper : UiKit.Ink);
            levelButtons.Add(button);
        }
    }

    /// <summary>Searches the level to play; with no level (a world without levels) nothing happens.</summary>
    public void Play()
    {
        var level = Meta.instance?.GetPlayLevel(currentLevel);
        if (level is null) return;
        Screens.instance?.sounds2D?.Play2DSound(Screens.instance.sounds2D.soundQueue, 1f);
        LobbyQueue.Of(World)?.StartQueue(MapMode.PVE, "1v1", level.bossMode);
    }
}

/// <summary>Shows the selected hero's 3D icon while its screen is open.</summary>
public sealed class HeroPortrait : Component
{
    public RawImage? image;

    protected override void OnEnable()
    {
        var slug = Meta.instance?.selectedHero;
        if (image is not null && !string.IsNullOrEmpty(slug)) Screens.instance?.icons3D?.Show(image, slug);
    }
}
