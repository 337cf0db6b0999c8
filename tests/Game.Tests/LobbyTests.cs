/*
 * Drives lobby searches from StartQueue to a running match, with peers stepped on a room service
 * in memory. LobbyTest supplies the common parts: LobbyPeer makes a peer with its lobby and a run
 * recorder, TwoHumans brings two of them into one PvP match, and small readers turn the state into
 * values that are easy to compare. Tests start a search, set the wait for computer players before
 * the next frame, step with Until and then check the records, scenes and heroes on each peer.
 * JoinTokenTests stands apart and builds its own drive, since it needs a server that demands a
 * token.
 */
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>A run report the tests read.</summary>
public sealed class RecordedRuns : IMatchRuns
{
    /// <summary>
    /// Reports stay in order of arrival, so comparing the whole list checks both how a run ended
    /// and that it was reported once.
    /// </summary>
    public readonly List<(string ending, int seconds, string log)> runs = new();
    public void NewRun(string ending, int totalSeconds, string tracking1) => runs.Add((ending, totalSeconds, tracking1));
}

/// <summary>Peers with a lobby each on the room service in memory, and what a search leads to.</summary>
public abstract class LobbyTest : MatchTest
{
    protected static readonly Lobby.ReasonGameQuit None = Lobby.ReasonGameQuit.None;

    /// <summary>A peer with its lobby, outside the live version unless the test says so (no fake waits).</summary>
    protected (MatchPeer peer, Lobby lobby) LobbyPeer(string name, int seed, bool live = false)
    {
        var peer = Track(Harness.Peer(name, seed));
        var lobby = Lobby.Create(peer.World, Drive.Settings());
        lobby.isLiveVersion = live;
        lobby.nickName = name;
        // The recorder is registered as the world's IMatchRuns, where the game finds it and where
        // Runs reads it back.
        peer.World.SetSingleton<IMatchRuns>(new RecordedRuns());
        return (peer, lobby);
    }

    /// <summary>
    /// Null until the peer's world has a Game. Started and Finished compare with true, so they give
    /// false in that time and can be polled from the first frame of a search.
    /// </summary>
    protected static Game? GameOf(MatchPeer p) => Game.Of(p.World);
    protected static bool Started(MatchPeer p) => GameOf(p)?.gameplay.matchStarted == true;
    protected static bool Finished(MatchPeer p) => GameOf(p)?.gameplay.matchFinished == true;
    /// <summary>
    /// The cast holds for peers made by LobbyPeer, which registers a RecordedRuns.
    /// </summary>
    protected static RecordedRuns Runs(MatchPeer p) => (RecordedRuns)p.World.GetSingleton<IMatchRuns>()!;

    /// <summary>"t1#0 Ann" per record (a computer player "AI"), by team and place.</summary>
    protected static List<string> Records(Lobby l) =>
        l.players.OrderBy(p => p.team).ThenBy(p => p.playerIndexInTeam).Select(p => $"t{p.team}#{p.playerIndexInTeam} {(p.isAI ? "AI" : p.playerName)}").ToList();

    /// <summary>Two humans search a PvP room of the size; the first creates it and waits for company, the second joins it.</summary>
    protected (MatchPeer a, MatchPeer b, Lobby la, Lobby lb, MatchPeer[] peers) TwoHumans(string vsMode)
    {
        var (a, la) = LobbyPeer("Ann", 1, live: true);
        var (b, lb) = LobbyPeer("Bob", 2, live: true);
        var peers = new[] { a, b };
        la.StartQueue(MapMode.PVP, vsMode, 0);
        // Ann would wait long for company; Bob has waited enough: he takes the room he joins, and Ann, seeing it closed, plays too.
        la.durationUntilBot = 49f;
        // Bob must not search before Ann's room exists, or he could find none to join and create
        // his own. Until therefore steps Ann alone here.
        Assert.True(Until(() => a.Client.InRoom, a), "Ann creates a room");
        lb.StartQueue(MapMode.PVP, vsMode, 0);
        lb.durationUntilBot = 0f;
        Assert.True(Until(() => Started(a) && Started(b), peers), "both play");
        return (a, b, la, lb, peers);
    }
}

public class LobbyTests : LobbyTest
{
    [Theory]
    [InlineData("1v0", 1, 1, 0)]
    [InlineData("1v1", 2, 1, 1)]
    [InlineData("2v1", 3, 2, 1)]
    [InlineData("1v2", 3, 1, 2)]
    [InlineData("2v2", 4, 2, 2)]
    [InlineData("2v3", 5, 2, 3)]
    [InlineData("3v2", 5, 3, 2)]
    [InlineData("3v3", 6, 3, 3)]
    public void Room_sizes_follow_the_size_text_and_other_texts_change_nothing(string vsMode, int max, int t1, int t2)
    {
        var (_, lobby) = LobbyPeer("Ann", 1);
        lobby.SetMaxPlayersFromVsMode(vsMode);
        Assert.Equal((max, t1, t2), (lobby.maxPlayers, lobby.maxPlayersT1, lobby.maxPlayersT2));
        // A size text outside the known ones must leave the last valid sizes in place, so after
        // "2v3" the lobby still has 5, 2 and 3.
        lobby.SetMaxPlayersFromVsMode("4v4");
        Assert.Equal((max, t1, t2), (lobby.maxPlayers, lobby.maxPlayersT1, lobby.maxPlayersT2));
    }

    [Fact]
    public void A_PvE_search_finds_its_invisible_room_at_once_and_a_computer_player_takes_team_2()
    {
        var (a, la) = LobbyPeer("Ann", 1);
        Assert.True(la.StartQueue(MapMode.PVE, "1v1", 0));
        Assert.True(Until(() => Started(a), a), "the level starts");
        // The bound is in match world seconds and would be passed if the search missed its first
        // chance to join and had to wait for another.
        Assert.True(a.World.Time.time < 7f + 5f, $"found within the first join tick, started after {a.World.Time.time} s");

        Assert.Equal("ValleyPVE", a.World.Scenes.ActiveScene);
        var room = a.Client.CurrentRoom!;
        Assert.False(room.IsVisible);
        Assert.False(room.IsOpen);
        // The room stores the mode as a number, 2 for PVE, next to the size text.
        Assert.Equal((2, "1v1"), (room.CustomProperties["mode"], room.CustomProperties["size"]));
        Assert.Equal(["t1#0 Ann", "t2#0 AI"], Records(la));
        Assert.Equal(la.players[0], la.player);
        // Which hero the computer player gets is left open; it need only be one from the roster.
        Assert.Contains(la.players[1].selectedHero, HeroRoster.All.Select(h => h.slug));
        var heroes = GameOf(a)!.gameplay.heroes;
        Assert.Equal(2, heroes.Count);
        // With one human in the room, that peer owns the computer player's hero as well as its
        // own.
        Assert.All(heroes, h => Assert.True(h.isMine));
        // A hero points to its player record through playerRpcID. Sorting by team lines the heroes
        // up with the records, team 1 first.
        Assert.Equal([la.players[0].rpcID, la.players[1].rpcID], heroes.OrderBy(h => h.at.team).Select(h => h.playerRpcID));
        Assert.Same(heroes.Single(h => h.at.team == 1), GameOf(a)!.gameplay.hero);
    }

    [Theory]
    [InlineData("Intro")]
    [InlineData("Training2")]
    public void A_search_for_a_fixed_map_plays_that_map(string map)
    {
        var (a, la) = LobbyPeer("Ann", 1);
        Assert.True(la.StartQueue(map));
        Assert.True(Until(() => Started(a), a), map + " starts");
        Assert.Equal(map, a.World.Scenes.ActiveScene);
        Assert.False(a.Client.CurrentRoom!.IsVisible);
    }

    [Fact]
    public void A_1v0_room_is_found_the_moment_it_is_created_without_computer_players()
    {
        var (a, la) = LobbyPeer("Ann", 1);
        la.StartQueue(MapMode.Training, "1v0", 0);
        Assert.True(Until(() => la.inStartedGame, a));
        Assert.True(Until(() => la.players.Count == 1 && la.players[0].team == 1, a));
        // Half a second more after the one record is there, so that a computer player added late
        // would still be seen.
        Drive.Run([a], 30);
        Assert.Equal(["t1#0 Ann"], Records(la));
    }

    [Fact]
    public void A_boss_level_gives_the_computer_player_the_bosss_name_and_hero_and_makes_its_hero_a_boss()
    {
        var (a, la) = LobbyPeer("Ann", 1);
        la.StartQueue(MapMode.PVE, "1v1", 1);
        // Waits for both heroes and not for the start of play, because the checks below need the
        // boss's hero to exist.
        Assert.True(Until(() => GameOf(a)?.gameplay.heroes.Count == 2, a));
        var boss = la.playersTeam2.Single();
        // Search level 1 gives the computer player a fixed name and hero, unlike the search at
        // level 0, where the hero may be any in the roster.
        Assert.Equal(("Iron", "avatarIron", true), (boss.playerName, boss.selectedHero, boss.isAI));
        var bossHero = GameOf(a)!.gameplay.heroes.Single(h => h.at.team == 2);
        Assert.True(bossHero.isBoss);
        Assert.Same(bossHero, GameOf(a)!.gameplay.boss);
    }

    [Fact]
    public void Two_PvP_searches_meet_in_one_full_room_and_each_peer_owns_its_own_hero()
    {
        var (a, la) = LobbyPeer("Ann", 1, live: true);
        var (b, lb) = LobbyPeer("Bob", 2, live: true);
        var peers = new[] { a, b };
        la.StartQueue(MapMode.PVP, "1v1", 0);
        // Both lobbies get a 49 s wait, so neither turns to computer players first; play begins
        // because two humans fill the 1v1 room.
        la.durationUntilBot = 49f;
        Assert.True(Until(() => a.Client.InRoom, a));
        lb.StartQueue(MapMode.PVP, "1v1", 0);
        lb.durationUntilBot = 49f;
        Assert.True(Until(() => Started(a) && Started(b), peers), "both play");

        Assert.Equal(["t1#0 Ann", "t2#0 Bob"], Records(la));
        Assert.Equal(["t1#0 Ann", "t2#0 Bob"], Records(lb));
        Assert.Equal("ValleyPVP1", b.World.Scenes.ActiveScene);
        // A PvP room stays visible, whereas a PvE room is hidden.
        Assert.True(a.Client.CurrentRoom!.IsVisible);
        Assert.Equal((1, 2), (la.player!.team, lb.player!.team));
        // Each peer creates its own hero and the other one arrives over the link, so both counts
        // have to be waited for.
        Assert.True(Until(() => GameOf(a)!.gameplay.heroes.Count == 2 && GameOf(b)!.gameplay.heroes.Count == 2, peers));
        Assert.Equal(1, GameOf(a)!.gameplay.hero!.at.team);
        Assert.Equal(2, GameOf(b)!.gameplay.hero!.at.team);
        Assert.True(GameOf(b)!.gameplay.hero!.isMine);
        Drive.Run(peers, 30);
        Assert.Null(PeerDrive.FirstDifference(peers));
    }

    [Fact]
    public void Searches_of_another_mode_or_size_never_share_a_room()
    {
        var (a, la) = LobbyPeer("Ann", 1, live: true);
        var (b, lb) = LobbyPeer("Bob", 2, live: true);
        var (c, lc) = LobbyPeer("Cid", 3, live: true);
        // Ann and Bob share the mode but not the size; Bob and Cid share the size but not the
        // mode. A search that matched on one of the two alone would bring a pair together.
        var peers = new[] { a, b, c };
        la.StartQueue(MapMode.PVP, "2v2", 0);
        la.durationUntilBot = 49f;
        Assert.True(Until(() => a.Client.InRoom, a));
        lb.StartQueue(MapMode.PVP, "1v1", 0);
        lb.durationUntilBot = 49f;
        lc.StartQueue(MapMode.PVE, "1v1", 0);
        Assert.True(Until(() => b.Client.InRoom && Started(c), peers));
        // Eight seconds of further searching give wrong matches time to happen, yet stay well
        // below the 49 s after which Ann and Bob would settle for computer players.
        Drive.Run(peers, 60 * 8);
        // Having no current room counts as one player, so this fails when somebody else sits in
        // Ann's room and not when she is outside one.
        Assert.Equal(1, a.Client.CurrentRoom?.PlayerCount ?? 1);
        Assert.NotEqual(a.Client.CurrentRoom?.Name, b.Client.CurrentRoom?.Name);
        Assert.NotEqual(b.Client.CurrentRoom?.Name, c.Client.CurrentRoom?.Name);
    }

    [Fact]
    public void Two_humans_and_two_computer_players_fill_a_2v2_and_heroes_of_a_team_come_a_quarter_second_apart()
    {
        var (a, la) = LobbyPeer("Ann", 1, live: true);
        var (b, lb) = LobbyPeer("Bob", 2, live: true);
        var peers = new[] { a, b };
        var heroFrames = new Dictionary<Avatar, int>();
        // HeroCreated also comes for copies of heroes owned elsewhere. The isMine test leaves
        // Bob's hero out, so three entries remain: Ann's own and the two computer heroes.
        MatchEvents.Of(a.World).HeroCreated += h =>
        {
            if (h.isMine) heroFrames[h] = a.World.Time.frameCount;
        };
        la.StartQueue(MapMode.PVP, "2v2", 0);
        la.durationUntilBot = 49f;
        Assert.True(Until(() => a.Client.InRoom, a));
        lb.StartQueue(MapMode.PVP, "2v2", 0);
        lb.durationUntilBot = 0f;
        Assert.True(Until(() => GameOf(a)?.heroesCreating == true, peers));
        // The frame in which hero creation begins is the zero point for the delays measured below.
        var creationFrame = a.World.Time.frameCount;
        Assert.True(Until(() => Started(a) && Started(b), peers));

        // Both humans land in team 1 and the computer players take team 2. In a 1v1 the same
        // second human goes to team 2, because team 1 has a single place.
        string[] expected = ["t1#0 Ann", "t1#1 Bob", "t2#0 AI", "t2#1 AI"];
        Assert.Equal(expected, Records(la));
        Assert.Equal(expected, Records(lb));
        Assert.Equal("ValleyPVP2", a.World.Scenes.ActiveScene);
        // On Ann's peer: her own hero and the first computer hero at once, the second a quarter second (15 frames) later.
        Assert.True(Until(() => GameOf(a)!.gameplay.heroes.Count == 4 && GameOf(b)!.gameplay.heroes.Count == 4, peers));
        var delays = heroFrames.Select(kv => (record: la.GetPlayerByRpcID(kv.Key.playerRpcID)!, frames: kv.Value - creationFrame))
            .OrderBy(x => x.record.team).ThenBy(x => x.record.playerIndexInTeam).ToList();
        Assert.Equal([(1, 0), (2, 0), (2, 1)], delays.Select(d => (d.record.team, d.record.playerIndexInTeam)));
        // A hero's delay is its place in the team times 15 frames. For t2#1, created about 15
        // frames in, 15 − 1 × 15 leaves 0; one frame either way is allowed.
        Assert.All(delays, d => Assert.InRange(d.frames - d.record.playerIndexInTeam * 15, -1, 1));
        Assert.Equal(2, GameOf(b)!.gameplay.heroes.Count(h => h.at.team == 1));
        Assert.Equal(lb.player!.rpcID, GameOf(b)!.gameplay.hero!.playerRpcID);
        Drive.Run(peers, 30);
        Assert.Null(PeerDrive.FirstDifference(peers));
    }

    [Fact]
    public void A_leaver_after_the_start_makes_nobody_create_a_second_record_or_reload_the_map()
    {
        var (a, b, la, lb, peers) = TwoHumans("2v2");
        var loads = 0;
        // Attached after both play, so the load that started the match is not counted.
        a.World.Scenes.SceneLoaded += _ => loads++;
        b.Client.LeaveRoom();
        Drive.Run([a], 120);
        Assert.Equal(0, loads);
        // The 2v2 had four records. Bob's goes and the other three stay: Ann and two computer
        // players.
        Assert.Equal(3, la.players.Count);
        Assert.Equal(1, la.players.Count(p => !p.isAI));
    }

    [Fact]
    public void The_map_change_comes_only_from_the_master_once_per_room_and_only_for_a_map_of_the_catalogue()
    {
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        var loads = 0;
        a.World.Scenes.SceneLoaded += _ => loads++;
        b.World.Scenes.SceneLoaded += _ => loads++;
        // From Bob (not master): the room and Ann's receiver refuse it.
        LobbyRPC.GoToMap.Send(lb.pv, RpcTarget.Others, "ValleyPVP2");
        // From Ann (master), a second map for the same room, and a name that is no map.
        LobbyRPC.GoToMap.Send(la.pv, RpcTarget.Others, "ValleyPVP2");
        LobbyRPC.GoToMap.Send(la.pv, RpcTarget.Others, "Screens");
        // Half a second is enough for the messages to cross the links, so a count of zero means
        // they were refused and not that they were late.
        Drive.Run(peers, 30);
        Assert.Equal(0, loads);
        Assert.Equal("ValleyPVP1", b.World.Scenes.ActiveScene);
        // Called directly, without the network: the receiver itself must reject a name that is a
        // path and not an entry of the catalogue.
        Assert.False(la.RAW_GoToMap("../ValleyPVP2"));
    }

    [Fact]
    public void A_cancel_while_connecting_disconnects_and_the_next_search_starts_afresh()
    {
        var (a, la) = LobbyPeer("Ann", 1, live: true);
        la.StartQueue(MapMode.PVP, "3v3", 0);
        // A single frame takes the client as far as Connecting, which is the state the cancel has
        // to interrupt.
        a.Step();
        Assert.Equal(ClientState.Connecting, a.Client.State);
        var popup = new PopupSearchGame(la);
        Assert.True(popup.PressedButtonCancel());
        Drive.Run([a], 120);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
        Assert.False(la.queueing);
        Assert.Empty(la.players);
        Assert.Equal(None, la.reasonGameQuit);
        Assert.Equal("", a.World.Scenes.ActiveScene);

        la.StartQueue(MapMode.PVE, "1v1", 0);
        // The cancelled search had set 6, 3 and 3 for its 3v3, so 2, 1 and 1 show that nothing was
        // carried over.
        Assert.Equal((2, 1, 1), (la.maxPlayers, la.maxPlayersT1, la.maxPlayersT2));
        Assert.Equal(0f, la.counterUntilBot);
        Assert.True(Until(() => Started(a), a));
        // The cancelled search never became a match and the new match is still running, so there
        // is no run to report.
        Assert.Empty(Runs(a).runs);
    }

    [Fact]
    public void The_search_popup_alternates_its_line_every_three_seconds_and_cannot_cancel_a_found_game()
    {
        var (a, la) = LobbyPeer("Ann", 1);
        la.StartQueue(MapMode.PVE, "1v1", 0);
        var popup = new PopupSearchGame(la);
        Assert.Equal(PopupSearchGame.SearchingText, popup.connectedText);
        // 180 frames make exactly three seconds; the extra one keeps rounding in the summed frame
        // times from leaving the popup just short of its switch.
        for (var i = 0; i < 181; i++) popup.Update(1f / 60f);
        Assert.Equal(PopupSearchGame.ConnectingText, popup.connectedText);
        Assert.Equal("00:03", popup.queueTimerText);
        Assert.True(Until(() => la.inStartedGame, a));
        // The test makes no further Update call before this; the text follows the lobby's state.
        Assert.Equal(PopupSearchGame.FoundText, popup.connectedText);
        Assert.False(popup.PressedButtonCancel());
        Assert.True(la.inStartedGame);
    }

    /// <summary>
    /// Reasons that lead to no screen give null and do not throw, the bare number 15 included.
    /// </summary>
    [Theory]
    [InlineData(Lobby.ReasonGameQuit.WinFirstTimeIntro, "ScreenUsername")]
    [InlineData(Lobby.ReasonGameQuit.WinPVP, "ScreenPVP")]
    [InlineData(Lobby.ReasonGameQuit.FailPVE, "ScreenPVE")]
    [InlineData(Lobby.ReasonGameQuit.Disconnect, "ScreenPVE")]
    [InlineData(Lobby.ReasonGameQuit.CancelQueue, null)]
    [InlineData(Lobby.ReasonGameQuit.None, null)]
    [InlineData((Lobby.ReasonGameQuit)15, null)]
    public void The_screen_after_a_match_follows_the_reason(Lobby.ReasonGameQuit reason, string? screen) =>
        Assert.Equal(screen, Lobby.ScreenFor(reason).screen);

    [Fact]
    public void The_run_is_reported_once_on_leaving_after_the_result_and_once_on_a_drop_mid_match()
    {
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        // Bob quits; Ann leaves from the result screen. Then Cid's connection drops in the middle of a level.
        GameOf(b)!.QuitPlayer(b.Client.LocalActorNr);
        Assert.True(Until(() => Finished(a) && Finished(b), peers));
        la.QuitGameAndDisconnect();
        // The extra second after Ann leaves would bring out a second report, which the comparison
        // of the whole list would then catch.
        Drive.Run(peers, 60);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
        Assert.Equal([Lobby.ReasonGameQuit.WinPVP.ToString()], Runs(a).runs.Select(r => r.ending));

        var (c, lc) = LobbyPeer("Cid", 3);
        lc.StartQueue(MapMode.PVE, "1v1", 0);
        Assert.True(Until(() => Started(c), c));
        // Cuts the link without a leave or a disconnect call, so the client has to notice the loss
        // by itself.
        Drive.Memory!.Sever(c.Client);
        Assert.True(Until(() => c.Client.State == ClientState.Disconnected, c));
        Drive.Run([c], 10);
        Assert.Equal([Lobby.ReasonGameQuit.Disconnect.ToString()], Runs(c).runs.Select(r => r.ending));
        Assert.Empty(lc.players);
    }
}

/// <summary>A room server beyond this machine admits the lobby only with a join token from the backend.</summary>
public class JoinTokenTests
{
    /// <summary>
    /// Accepts one fixed token and ignores the address it comes from, so the outcome depends on the
    /// issued text alone.
    /// </summary>
    private sealed class OnlyToken(string token) : IJoinTokenValidator
    {
        public bool Validate(string presented, System.Net.IPEndPoint remote) => presented == token;
    }

    [Theory]
    [InlineData("tok-1", true)]
    [InlineData("expired", false)]
    public void A_search_on_a_remote_room_server_asks_the_backend_for_a_join_token_first(string? issued, bool admitted)
    {
        // With AdmitLoopbackPeers off, a peer on this machine also has to pass the validator;
        // otherwise the "expired" case could get in without a good token.
        using var drive = PeerDrive.InMemory(options: new RoomServerOptions { Log = new Log { Sink = null }, AdmitLoopbackPeers = false, TokenValidator = new OnlyToken("tok-1") });
        using var peer = Harness.Peer("Ann");
        var settings = drive.Settings();
        // An address beyond this machine (the link itself stays in memory).
        settings.Address = "203.0.113.7";
        var lobby = Lobby.Create(peer.World, settings);
        lobby.isLiveVersion = false;
        var asked = 0;
        // Stands in for the backend: it answers at once, inside the call, and counts how often it
        // was asked.
        lobby.requestJoinToken = answer =>
        {
            asked++;
            answer(issued);
        };
        lobby.StartQueue(MapMode.PVE, "1v1", 0);
        // Until returns false after 600 frames and does not throw, which the refused case relies
        // on.
        var inRoom = drive.Until(() => peer.Client.InRoom, [peer], maxFrames: 600);
        Assert.Equal(admitted, inRoom);
        // A lower bound, so a search may ask again when it retries.
        Assert.True(asked >= 1);
        if (!admitted) Assert.Equal(DisconnectCause.InvalidAuthentication, peer.Client.LastDisconnectCause);
    }
}
