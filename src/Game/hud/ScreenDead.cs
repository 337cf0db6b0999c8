/*
 * Shows the page for a dead local hero. OnEnable writes the death count once per showing and
 * resets the beat, while Update reads the hero's resurrect counter each time and plays the
 * heartbeat when the shown number changes.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>While the local hero waits to come back: its deaths, and the seconds left, with a heartbeat each second.</summary>
public sealed class ScreenDead : MenuScreen
{
    public const string SoundHeartbeat = "heartbeat";
    public Text countdownText = null!, deathcountText = null!;
    public int counter, oldCounter;

    public static ScreenDead Build(Transform parent)
    {
        // The canvas takes the screen's name because MatchScreenPages.GoToScreen finds a page by
        // comparing names. Build leaves the page inactive for that switch to show.
        var canvas = UiKit.Canvas(parent, MatchScreens.Dead, 20);
        var s = HudKit.AddInactive<ScreenDead>(canvas.gameObject);
        UiKit.Backdrop(canvas.transform, "Shade", new Color(0.25f, 0f, 0f, 0.35f)).raycastTarget = false;
        HudKit.Label(canvas.transform, "Title", "You died", HudKit.LargeText * 1.5f, new Vector2(0, 360), new Vector2(1000, 140), new Color(1f, 0.8f, 0.75f));
        HudKit.Label(canvas.transform, "BackIn", "Back in", HudKit.LargeText, new Vector2(0, 200), new Vector2(1000, 100));
        s.countdownText = HudKit.Label(canvas.transform, "Countdown", "", 260, new Vector2(0, 10), new Vector2(800, 300), UiKit.Accent);
        s.deathcountText = HudKit.Label(canvas.transform, "Deaths", "", HudKit.LargeText, new Vector2(0, -200), new Vector2(1000, 100));
        return s;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var hero = Game.Of(World)?.gameplay.hero;
        deathcountText.text = "Deaths: " + (hero?.numberOfDeaths ?? 0).ToString(CultureInfo.InvariantCulture);
        CameraObject.Of(World)?.CameraZoom(0.5f, 0.02f);
        // With 0 as the last count, the first nonzero number of each death sounds a beat, even if
        // it equals the one last shown in the previous death.
        oldCounter = 0;
    }

    protected override void Update()
    {
        if (Game.Of(World)?.gameplay.hero is not { } hero) return;
        counter = HudText.DeadCount(hero.resurrectCounter);
        countdownText.text = counter.ToString(CultureInfo.InvariantCulture);
        if (counter == oldCounter) return;
        oldCounter = counter;
        HudKit.Play(World, SoundHeartbeat);
    }
}
