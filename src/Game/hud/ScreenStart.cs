/*
 * Builds a canvas with a hidden waiting label and a countdown, and moves from one to the other:
 * WaitForPlayers shows the label, PlayersReady hides it and starts the countdown. PlayersReady
 * does not need WaitForPlayers to have run first, since hiding a label that is already hidden
 * changes nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>The match's start: "Waiting for players..." until every player has loaded, then the count-down.</summary>
public sealed class ScreenStart : MenuScreen
{
    public Text waitingForPlayers = null!;
    public Countdown countdown = null!;

    public static ScreenStart Build(Transform parent)
    {
        var canvas = UiKit.Canvas(parent, MatchScreens.Start, 20);
        var s = HudKit.AddInactive<ScreenStart>(canvas.gameObject);
        s.waitingForPlayers = HudKit.Label(canvas.transform, "WaitingForPlayers", "Waiting for players...", HudKit.LargeText, new Vector2(0, 200),
            new Vector2(1000, 100));
        s.countdown = Countdown.Build(canvas.transform);
        s.waitingForPlayers.gameObject.SetActive(false);
        return s;
    }

    public void WaitForPlayers() => waitingForPlayers.gameObject.SetActive(true);

    public void PlayersReady()
    {
        waitingForPlayers.gameObject.SetActive(false);
        countdown.StartCountdown();
    }
}
