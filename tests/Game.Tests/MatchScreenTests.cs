/*
 * Checks the pause, start, in-game and result pages through the texts and buttons that are active
 * on them. The peers come from `LobbyPeer` or `TwoHumans`, and `Pages` finds the pages of one
 * peer's world. Buttons are pressed by calling their handlers inside that world, then the peers
 * are stepped until the match or the page has reacted. Texts and timings are tied to 60 frames a
 * second, so frame counts stand for seconds of the player's time.
 */
using Xunit;

namespace Arena.Tests;

/// <summary>The match's pages as a player sees them, on peers the lobby brought together in memory.</summary>
public class MatchScreenTests : LobbyTest
{
    /// <summary>
    /// Throws no error of its own: before the match scene has its pages this is null, which is why
    /// the start test asks `MatchScreenPages.Of` itself while it waits.
    /// </summary>
    private static MatchScreenPages Pages(MatchPeer p) => MatchScreenPages.Of(p.World)!;

    [Fact]
    public void The_other_side_sees_who_paused_and_the_time_left_and_may_kick_only_after_it_then_wins()
    {
        var (a, b, _, lb, peers) = TwoHumans("1v1");
        Assert.Equal(MatchScreens.Ingame, Pages(b).current);
        Assert.True(GameUI.Of(b.World)!.display.activeSelf);
        GameOf(a)!.PauseMatch();
        // 600 frames are 10 s, so the 60 s budget reads "00:50" below.
        Drive.Run(peers, 10 * 60);
        var tab = Pages(b).screenPaused.tabPausedByOther;
        Assert.Equal((MatchScreens.Paused, true), (Pages(b).current, tab.gameObject.activeInHierarchy));
        Assert.False(GameUI.Of(b.World)!.display.activeSelf);
        Assert.Equal("Ann has paused.", tab.pausedByOtherText.text);
        Assert.Equal("00:50", tab.timeUntilKickText.text);
        Assert.False(tab.buttonKick.gameObject.activeSelf);
        // The pauser sees its own tab, with continue and quit.
        Assert.True(Pages(a).screenPaused.tabPausedBySelf.gameObject.activeInHierarchy);

        // 10 + 51 = 61 s, one second past the budget: the clock gives way to the kick button and
        // the text becomes a question.
        Drive.Run(peers, 51 * 60);
        Assert.Equal(("Kick Ann?", false, true), (tab.pausedByOtherText.text, tab.timeUntilKickText.gameObject.activeSelf, tab.buttonKick.gameObject.activeSelf));
        b.World.In(tab.PressedButtonKick);
        Assert.True(Until(() => Finished(a) && Finished(b), peers));
        Assert.Equal((MatchScreens.Result, MatchScreens.Result), (Pages(a).current, Pages(b).current));
        Assert.Equal(("Victory!", "Awesome!", "Ann has left the game. You win :)"),
            (Pages(b).screenGG.title.text, Pages(b).screenGG.buttonLeaveText.text, Pages(b).screenGG.text.text));
        Assert.Equal(("Defeat!", "Move on."), (Pages(a).screenGG.title.text, Pages(a).screenGG.buttonLeaveText.text));
        // Winning by a kick pays like a won versus match: one coin and one win.
        Assert.Equal((1, 1, Lobby.ReasonGameQuit.WinPVP), (Pages(b).screenGG.getGems, Pages(b).screenGG.getWins, lb.reasonGameQuit));
    }

    [Fact]
    public void A_pauser_without_a_record_can_be_kicked_at_once_and_nothing_reads_the_missing_record()
    {
        var (a, b, _, _, peers) = TwoHumans("1v1");
        var tab = Pages(b).screenPaused.tabPausedByOther;
        // No player has the actor number 999. The page is filled and opened by hand, so the match
        // itself is not paused.
        b.World.In(() => Pages(b).screenPaused.ShowPause(999, "Ghost", PauseForm.ByOther));
        Pages(b).GoToScreen(MatchScreens.Paused);
        Drive.Run(peers, 2);
        // Without a record there is no remaining time to wait for, so the kick is offered straight
        // away.
        Assert.Null(tab.otherPlayer);
        Assert.Equal(("Kick Ghost?", true), (tab.pausedByOtherText.text, tab.buttonKick.gameObject.activeSelf));
    }

    [Fact]
    public void In_versus_the_first_quit_asks_again_and_the_second_loses_the_match()
    {
        var (a, b, _, _, peers) = TwoHumans("1v1");
        GameOf(a)!.PauseMatch();
        Drive.Run(peers, 2);
        var self = Pages(a).screenPaused.tabPausedBySelf;
        a.World.In(self.PressedButtonQuitFirst);
        // The first press only swaps the two buttons; the match goes on until the second one is
        // pressed.
        Assert.Equal((false, true), (self.buttonQuitFirst.gameObject.activeSelf, self.buttonQuitSecond.gameObject.activeSelf));
        Assert.False(Finished(a));
        a.World.In(self.PressedButtonQuitSecond);
        Assert.True(Until(() => Finished(a) && Finished(b), peers));
        Assert.Equal(2, GameOf(b)!.winningTeam);
    }

    [Fact]
    public void The_start_counts_down_three_two_one_and_the_goal_banner_rises_holds_and_leaves()
    {
        var (a, la) = LobbyPeer("Ann", 1);
        var shown = new List<string>();
        la.StartQueue(MapMode.PVE, "1v1", 0);
        Assert.True(Until(() => MatchScreenPages.Of(a.World)?.current == MatchScreens.Start, a));
        var start = Pages(a).screenStart;
        Assert.True(Until(() =>
        {
            // Runs once per check and keeps a text only when it differs from the last one kept:
            // "3", "3", "2", "2", "1" becomes 3, 2, 1. Empty texts, before and after the count,
            // are left out.
            if (start.countdown.shown is { Length: > 0 } s && (shown.Count == 0 || shown[^1] != s)) shown.Add(s);
            return Started(a);
        }, a));
        Assert.Equal(["3", "2", "1"], shown);
        var banner = Pages(a).screenIngame;
        Assert.Equal("DESTROY THE ENEMY NEXUS!", banner.goal.text);
        // The current state is the first entry because the loop compares with the last element,
        // which an empty list does not have.
        var states = new List<int> { banner.goalState };
        Assert.True(Until(() =>
        {
            if (states[^1] != banner.goalState) states.Add(banner.goalState);
            return banner.goalState == -1;
        }, a));
        // Whatever came before state 1 is dropped. If the banner skipped 1, nothing would be left
        // and the comparison would fail.
        Assert.Equal([1, 2, 3, -1], states.SkipWhile(s => s != 1));
        Assert.False(banner.goal.gameObject.activeSelf || banner.fade.activeSelf);
    }

    [Fact]
    public void Leaving_the_result_waits_for_the_writes_but_a_dropped_connection_and_a_missing_answer_still_lead_out()
    {
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        // Ann quits so that Bob is the winner, whose result page has something to save.
        GameOf(a)!.QuitPlayer(a.Client.LocalActorNr);
        Assert.True(Until(() => Finished(a) && Finished(b), peers));
        var gg = Pages(b).screenGG;
        var left = new List<string>();
        lb.ScreenAfterQuit += (screen, _) => left.Add(screen);
        // A write whose answer never comes, and the room gone under the result screen.
        gg.savedGems = false;
        // Cuts the connection while one write is still marked as open, so neither the room nor an
        // answer can bring the player out.
        b.Client.Disconnect();
        Drive.Run(peers, 5);
        b.World.In(gg.PressedButtonLeave);
        // The button is hidden behind the spinner, so leaving cannot be pressed twice during the
        // wait.
        Assert.Equal((true, false), (gg.spinner.activeSelf, gg.buttonLeave.activeSelf));
        // Stops half a second short of the limit, where nothing may have happened yet; the 60
        // frames below then end half a second past it.
        Drive.Run(peers, (int)(ScreenGG.LeaveWaitSeconds * 60) - 30);
        Assert.Empty(left);
        Drive.Run(peers, 60);
        Assert.NotEmpty(left);
    }
}
