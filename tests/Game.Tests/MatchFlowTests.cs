/*
 * Drives matches from the lobby's queue to their result and checks what the peers agree on. A test
 * takes its peers from `LobbyPeer` or `TwoHumans`, steps them with `Until` (to a condition) or
 * `Drive.Run` (a fixed number of frames, 60 to the second), then compares `GameOf(a)` with
 * `GameOf(b)`. `Watch` records the start-up steps of one peer, so their order and distance in
 * frames can be checked. Messages need frames to arrive, so an action on one peer is followed by
 * steps before the other peer is read.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>The flow of a match the lobby started, on two peers in memory (one test over UDP).</summary>
public class MatchFlowTests : LobbyTest
{
    /// <summary>The screens and flow steps a peer went through, with the frame each came at.</summary>
    private static List<(string step, int frame)> Watch(MatchPeer p)
    {
        // The list is returned empty and grows while the world steps, so `Watch` has to be called
        // before the queue starts or the first steps are missed. Both events write into the one
        // list, which keeps screens and flow steps in the order they were raised.
        var seen = new List<(string, int)>();
        var events = MatchEvents.Of(p.World);
        events.ScreenChosen += s => seen.Add((s, p.World.Time.frameCount));
        events.FlowStep += s => seen.Add((s.ToString(), p.World.Time.frameCount));
        return seen;
    }

    /// <summary>
    /// Gives the first occurrence only: "ScreenIngame" comes twice on a countdown map and the later
    /// one is not reachable here. A step that never came throws.
    /// </summary>
    private static int FrameOf(List<(string step, int frame)> seen, string step) => seen.First(s => s.step == step).frame;

    [Fact]
    public void A_countdown_map_waits_for_the_players_then_counts_down_then_shows_the_goal_and_plays()
    {
        var (a, la) = LobbyPeer("Ann", 1);
        var seen = Watch(a);
        la.StartQueue(MapMode.PVE, "1v1", 0);
        Assert.True(Until(() => GameOf(a)?.heroesCreating == true, a));
        // Taken after `Until` noticed the flag, so the ranges below allow a few frames of slack.
        var created = a.World.Time.frameCount;
        Assert.True(Until(() => Started(a), a));
        // The whole list is compared, so an extra, missing or swapped step fails. The in-game
        // screen is announced on both sides of the goal.
        Assert.Equal(["ScreenStart", "WaitingForPlayers", "Countdown", "ScreenIngame", "GoalShown", "ScreenIngame", "Started"], seen.Select(s => s.step));
        Assert.True(FrameOf(seen, "ScreenStart") < created);
        // One second of waiting (60 frames) and then three seconds of counting put the start at 60
        // + 180 = 240 frames after the heroes.
        Assert.InRange(FrameOf(seen, "Countdown") - created, 60, 62);
        Assert.InRange(FrameOf(seen, "Started") - created, 240, 243);
    }

    [Fact]
    public void A_map_without_countdown_goes_from_the_empty_screen_to_play_one_second_after_the_heroes_without_a_banner()
    {
        var (a, la) = LobbyPeer("Ann", 1);
        var seen = Watch(a);
        Assert.True(la.StartQueue("TestLane"));
        Assert.True(Until(() => GameOf(a)?.heroesCreating == true, a));
        var created = a.World.Time.frameCount;
        Assert.True(Until(() => Started(a), a));
        Assert.Equal(["ScreenEmpty", "ScreenIngame", "Started"], seen.Select(s => s.step));
        Assert.InRange(FrameOf(seen, "Started") - created, 60, 62);
        // An unknown map name is answered with false instead of an exception.
        Assert.False(la.StartQueue("NoSuchMap"));
    }

    [Fact]
    public void A_pause_holds_both_peers_in_the_pausers_name_until_anyone_continues_and_a_kick_waits_for_the_budget()
    {
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        var pausesOnB = new List<(int owner, string name, PauseForm form)>();
        MatchEvents.Of(b.World).Paused += (o, n, f) => pausesOnB.Add((o, n, f));
        var ann = a.Client.LocalActorNr;

        // Two pauses of 20 and 25 s leave 15 s of budget, on each peer's own clock.
        GameOf(a)!.PauseMatch();
        Drive.Run(peers, 20 * 60);
        Assert.True(GameOf(b)!.gameplay.matchPaused);
        // `Single` also proves that one pause raised one event on Bob's side, not one per frame.
        Assert.Equal((ann, "Ann", PauseForm.ByOther), pausesOnB.Single());
        // Game time stands still on both peers while frames go on, which is why the waits here are
        // counted in frames.
        Assert.Equal((0f, 0f), (a.World.Time.timeScale, b.World.Time.timeScale));
        Assert.True(lb.GetHumanByActor(ann)!.inTimeout);
        GameOf(a)!.ContinueMatch();
        Assert.True(Until(() => !GameOf(b)!.gameplay.matchPaused && b.World.Time.timeScale == 1f, peers));
        GameOf(a)!.PauseMatch();
        // Half a second for the second pause to reach Bob before he tries to kick.
        Drive.Run(peers, 30);
        // Bob's kick before the budget ran out is refused everywhere; his continue would end the pause for all.
        GameOf(b)!.QuitPlayer(ann);
        // Together with the 30 frames above this makes the second pause 25 s long.
        Drive.Run(peers, 25 * 60 - 30);
        Assert.False(Finished(a) || Finished(b));
        GameOf(b)!.ContinueMatch();
        Assert.True(Until(() => !GameOf(a)!.gameplay.matchPaused && !lb.GetHumanByActor(ann)!.inTimeout, peers));
        // 60 - 20 - 25 = 15 s. The tolerance of 0.1 s covers the frames a pause or continue
        // message travels, as Ann's own record and Bob's record of her are counted separately.
        Assert.InRange(la.player!.timeUntilKick, 14.9f, 15.1f);
        Assert.InRange(lb.GetHumanByActor(ann)!.timeUntilKick, 14.9f, 15.1f);

        // A third pause past the rest of the budget: now Bob may remove Ann, and Ann's side loses everywhere.
        GameOf(a)!.PauseMatch();
        // 16 s is more than the 15 s left, so the same call that was refused before now ends the
        // match.
        Drive.Run(peers, 16 * 60);
        GameOf(b)!.QuitPlayer(ann);
        Assert.True(Until(() => Finished(a) && Finished(b), peers));
        Assert.Equal((2, 2), (GameOf(a)!.winningTeam, GameOf(b)!.winningTeam));
        // The match ended during a pause, so finishing must also set time running again.
        Assert.Equal((1f, 1f), (a.World.Time.timeScale, b.World.Time.timeScale));
    }

    [Fact]
    public void A_quit_in_a_2v2_makes_the_quitters_team_lose_on_every_peer_and_a_later_finish_changes_nothing()
    {
        var (a, b, la, lb, peers) = TwoHumans("2v2");
        // Both humans share team 1, so Bob's quit has to cost Ann the match too.
        Assert.Equal((1, 1), (la.player!.team, lb.player!.team));
        GameOf(b)!.QuitPlayer(b.Client.LocalActorNr);
        Assert.True(Until(() => Finished(a) && Finished(b), peers));
        Assert.Equal((2, 2), (GameOf(a)!.winningTeam, GameOf(b)!.winningTeam));
        // A quit leaves both flags false, which tells it apart from a reached goal and from a lost
        // connection.
        Assert.Equal((false, false), (GameOf(a)!.finishedGame, GameOf(a)!.disconnect));
        // Two late results for team 1, one by the normal call and one straight into the receiving
        // method. The first result, team 2, must stand.
        GameOf(a)!.FinishMatch(1, false, false);
        GameOf(b)!.RAW_FinishMatch(1, true, false);
        Drive.Run(peers, 30);
        Assert.Equal((2, 2), (GameOf(a)!.winningTeam, GameOf(b)!.winningTeam));
        Assert.Equal(MatchScreens.Result, MatchScreens.Resolve(GameOf(a)!.gameplay));
        Assert.Equal((Lobby.ReasonGameQuit.QuitPVP, Lobby.ReasonGameQuit.QuitPVP), (la.reasonGameQuit, lb.reasonGameQuit));
        Assert.Null(PeerDrive.FirstDifference(peers));
    }

    [Fact]
    public void A_pauser_who_leaves_cannot_freeze_the_other_side_which_wins_by_disconnect_within_a_second()
    {
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        GameOf(a)!.PauseMatch();
        Assert.True(Until(() => GameOf(b)!.gameplay.matchPaused, peers));
        a.Client.LeaveRoom();
        // From here only Bob's peer is stepped. The wait ends when no human but Bob is left in his
        // player list.
        Assert.True(Until(() => lb.players.All(p => p.isAI || p.ownerActorNr == b.Client.LocalActorNr), b));
        var gone = b.World.Time.frameCount;
        Assert.True(Until(() => Finished(b), b));
        // Counted in frames because the pause Ann left behind has stopped game time; 62 frames are
        // one second and a little slack.
        Assert.InRange(b.World.Time.frameCount - gone, 0, 62);
        var game = GameOf(b)!;
        Assert.Equal((2, false, true), (game.winningTeam, game.finishedGame, game.disconnect));
        Assert.False(game.gameplay.matchPaused);
        Assert.Equal(1f, b.World.Time.timeScale);
        Assert.Equal(Lobby.ReasonGameQuit.OtherDisconnect, lb.reasonGameQuit);
    }

    [Fact]
    public void A_non_master_cannot_declare_a_win_by_the_goal_nor_pause_in_anothers_name()
    {
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        var game = GameOf(b)!;
        // Sent directly on the view, past the methods of `Game`, so it is the receiving side,
        // Ann's, that has to refuse. The pause below carries Ann's actor number although Bob sends
        // it.
        GameRPC.FinishMatch.Send(game.pv, RpcTarget.OthersBuffered, 2, true, false);
        GameRPC.PauseMatch.Send(game.pv, RpcTarget.OthersBuffered, a.Client.LocalActorNr, "Ann");
        Drive.Run(peers, 30);
        Assert.False(Finished(a));
        Assert.False(GameOf(a)!.gameplay.matchPaused);
        Assert.Equal(1f, a.World.Time.timeScale);
    }

    [Fact]
    public void Over_udp_a_search_leads_to_a_match_that_the_fallen_nexus_finishes_on_both_peers()
    {
        // Comes before `TwoHumans`, so that the peers it makes already talk over UDP.
        UseUdp();
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        var nexus = GameOf(a)!.gameplay.teams[2].buildings!.buildings.Single(n => n is BuildingNexus);
        // The damage is dealt on the peer that owns the nexus; Bob learns of the result over the
        // network.
        Assert.True(nexus.isMine);
        nexus.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.True(Until(() => Finished(a) && Finished(b), peers));
        Assert.Equal((1, 1), (GameOf(a)!.winningTeam, GameOf(b)!.winningTeam));
        Assert.True(GameOf(b)!.finishedGame);
        Assert.Equal(GameOf(a)!.MatchOverLine()[..32], GameOf(b)!.MatchOverLine()[..32]);
        // The same result reads as a win for Ann in team 1 and as a failure for Bob in team 2.
        Assert.Equal((Lobby.ReasonGameQuit.WinPVP, Lobby.ReasonGameQuit.FailPVP), (la.reasonGameQuit, lb.reasonGameQuit));
    }
}
