using System.Collections;
using System.Globalization;
using Engine;

namespace Arena;

/// <summary>The tutorial of the current level of an introduction or PvE map (the tutorial part fills it).</summary>
public interface IMatchTutorials
{
    void StartForCurrentLevel(World world);
}

/// <summary>The run report of the online services client.</summary>
public interface IMatchRuns
{
    void NewRun(string ending, int totalSeconds, string tracking1);
}

// The flow of a match the lobby started: every player loaded, heroes, start, pause, quit, leavers, report.
public sealed partial class Game
{
    public const float HeroDelayPerIndex = 0.25f, StartDelaySeconds = 1f, CountdownSeconds = 3f, DisconnectCheckSeconds = 1f, ReadyDelaySeconds = 0.1f;

    /// <summary>Master only: every record has loaded the map.</summary>
    public bool allPlayersAreInScene;
    public float disconnectCounter;
    /// <summary>The heroes' creation has begun on this peer (once per match).</summary>
    public bool heroesCreating;
    /// <summary>The actor number of the player whose pause holds the match (0: none).</summary>
    public int pausedBy;
    private bool flowStarted;

    private Lobby? lobby => Lobby.Of(World);
    private int localActor => MatchNetwork.LocalActorNumber(World);
    private MatchEvents events => MatchEvents.Of(World);

    /// <summary>The local player's team: its record's, else what the match was told.</summary>
    public int localTeam => lobby?.player?.team is > 0 and var t ? t : MatchNetwork.LocalPlayerTeam(World);

    protected override void Start()
    {
        // A map opened on its own (a test, a visual check) has no lobby behind it and no flow.
        if (lobby is not { inLobbyMatch: true } l) return;
        flowStarted = true;
        var map = Map.Of(World);
        if (map?.mapStart == MapStart.Countdown)
        {
            MatchScreens.Go(World, MatchScreens.Start);
            events.RaiseFlow(MatchFlowStep.WaitingForPlayers);
        }
        else
        {
            MatchScreens.Go(World, MatchScreens.Empty);
        }
        foreach (var p in l.players.ToArray()) p.SetMapLoaded(true);
        if (MatchNetwork.IsMasterClient(World)) StartRoutine(MasterToStartGameWhenEveryoneIsReadyRoutine());
        MatchNetwork.Session(World).Client.OnMasterClientSwitched += OnMasterSwitched;
    }

    /// <summary>A new master finishes the start the old one could not (it left before the heroes were created).</summary>
    private void OnMasterSwitched(Net.Player _)
    {
        if (!IsAlive || heroesCreating || !MatchNetwork.IsMasterClient(World)) return;
        StartRoutine(MasterToStartGameWhenEveryoneIsReadyRoutine());
    }

    public IEnumerator MasterToStartGameWhenEveryoneIsReadyRoutine()
    {
        allPlayersAreInScene = false;
        yield return null;
        var waited = 0f;
        while (!allPlayersAreInScene)
        {
            allPlayersAreInScene = lobby is { } l && l.players.All(p => p.mapLoaded);
            if (allPlayersAreInScene) break;
            // Nothing times out here (a leaver's record goes, which ends the wait); the log says who holds it.
            waited += Time.unscaledDeltaTime;
            if (waited > 10f)
            {
                waited = 0f;
                World.Log.Info("waiting for " + string.Join(", ", lobby!.players.Where(p => !p.mapLoaded).Select(p => p.playerName)) + " to load the map");
            }
            yield return null;
        }
        yield return new WaitForSeconds(ReadyDelaySeconds);
        CreateHeroes();
    }

    /// <summary>Master: every peer, this one through its own copy, creates the heroes of its records.</summary>
    public void CreateHeroes() => GameRPC.CreateHeroes.Send(pv, RpcTarget.AllBuffered);

    public void RPC_CreateHeroes()
    {
        if (heroesCreating || lobby is null) return;
        heroesCreating = true;
        StartRoutine(CreateHeroesRoutine());
    }

    public IEnumerator CreateHeroesRoutine()
    {
        var l = lobby!;
        // A peer that comes back to a running match goes straight to play: no countdown, banner or tutorial.
        var rejoining = l.rebuildingRecords;
        foreach (var p in l.players.ToArray()) StartRoutine(CreateHeroWithDelayRoutine(p));
        if (rejoining)
        {
            MatchScreens.Show(World);
            if (!gameplay.matchStarted)
            {
                gameplay.StartGame();
                gameplay.counters.SetInt("matchTime", l.MatchSecondsAfterRejoin());
            }
            // The adoptions above ran at once for index 0; the others follow within their delays.
            yield return new WaitForSeconds(HeroDelayPerIndex * 3f);
            l.RebuildDone();
            yield break;
        }
        yield return new WaitForSeconds(StartDelaySeconds);
        var map = Map.Of(World);
        if (map?.mapStart == MapStart.Countdown)
        {
            events.RaiseFlow(MatchFlowStep.Countdown);
            yield return new WaitForSeconds(CountdownSeconds);
            MatchScreens.Go(World, MatchScreens.Ingame);
            events.RaiseFlow(MatchFlowStep.GoalShown);
        }
        MatchScreens.Go(World, MatchScreens.Ingame);
        if (!gameplay.matchFinished) gameplay.StartGame();
        events.RaiseFlow(MatchFlowStep.Started);
        if (map?.mapMode is MapMode.Intro or MapMode.PVE)
        {
            if (World.GetSingleton<IMatchTutorials>() is { } tutorials) tutorials.StartForCurrentLevel(World);
            else Seams.ReportUnfilled<IMatchTutorials>(World, "introduction and PvE levels start without their tutorial");
        }
    }

    public IEnumerator CreateHeroWithDelayRoutine(PPlayer p)
    {
        var delay = p.playerIndexInTeam * HeroDelayPerIndex;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // A record that left meanwhile has no hero to make.
        if (p.IsAlive) p.CreateHero();
    }

    protected override void Update()
    {
        if (!flowStarted) return;
        CheckDisconnect();
        CheckVanishedPauser();
    }

    /// <summary>
    /// Once a second of real time (a pause holds game time, not this): in PvP, a side whose
    /// opponents have all left wins by disconnect.
    /// </summary>
    public void CheckDisconnect()
    {
        if (Map.Of(World)?.mapMode != MapMode.PVP || !MatchNetwork.Session(World).Client.InRoom || lobby is not { } l) return;
        disconnectCounter += Time.unscaledDeltaTime;
        if (disconnectCounter <= DisconnectCheckSeconds) return;
        disconnectCounter = 0f;
        if (gameplay.matchFinished) return;
        var team = localTeam;
        if (team == 1 && l.playersTeam2.Count == 0) FinishMatch(1, false, true);
        else if (team == 2 && l.playersTeam1.Count == 0) FinishMatch(2, false, true);
    }

    /// <summary>A pause whose player left ends here: nobody could continue it or kick them any more.</summary>
    private void CheckVanishedPauser()
    {
        if (!gameplay.matchPaused || pausedBy == 0 || pausedBy == localActor || lobby is not { } l) return;
        if (l.GetHumanByActor(pausedBy) is null) RAW_ContinueMatch();
    }

    // ----- pause and continue -----

    /// <summary>The pause key: pauses, or continues a pause.</summary>
    private void OnPauseRequested()
    {
        if (gameplay.matchPaused) ContinueMatch();
        else PauseMatch();
    }

    /// <summary>The local user pauses the match for every peer, in its own name.</summary>
    public void PauseMatch()
    {
        if (gameplay.matchFinished || gameplay.matchPaused) return;
        var name = lobby?.nickName ?? "";
        RAW_PauseMatch(localActor, name);
        GameRPC.PauseMatch.Send(pv, RpcTarget.OthersBuffered, localActor, name);
    }

    public void RAW_PauseMatch(int ownerNumber, string otherName)
    {
        // After the finish the result stays.
        if (gameplay.matchFinished) return;
        Time.timeScale = 0f;
        gameplay.matchPaused = true;
        pausedBy = ownerNumber;
        MatchScreens.Show(World);
        var form = ownerNumber != localActor ? PauseForm.ByOther : lobby?.hasUserName == false ? PauseForm.FirstTimeIntro : PauseForm.BySelf;
        if (form != PauseForm.ByOther) lobby?.player?.StartTimeout(true);
        events.RaisePaused(ownerNumber, otherName, form);
    }

    public void ContinueMatch()
    {
        if (gameplay.matchFinished || !gameplay.matchPaused) return;
        RAW_ContinueMatch();
        GameRPC.ContinueMatch.Send(pv, RpcTarget.OthersBuffered);
    }

    public void RAW_ContinueMatch()
    {
        if (gameplay.matchFinished) return;
        Time.timeScale = 1f;
        gameplay.matchPaused = false;
        pausedBy = 0;
        lobby?.player?.StartTimeout(false);
        MatchScreens.Show(World);
        events.RaiseFlow(MatchFlowStep.Continued);
    }

    // ----- quitting -----

    /// <summary>The local user quits (its own number) or removes a pauser whose budget ran out (that player's number).</summary>
    public void QuitPlayer(int ownerNumber) => GameRPC.QuitPlayer.Send(pv, RpcTarget.AllBuffered, ownerNumber);

    /// <summary>
    /// A quit is accepted for the sender itself, or for a pausing player whose budget has run out
    /// on this peer's clock. The quitter's team loses on every peer, its own teammates included.
    /// </summary>
    public void RPC_QuitPlayer(int ownerNumber, int sender)
    {
        var l = lobby;
        var record = l?.GetHumanByActor(ownerNumber);
        if (ownerNumber != sender && record is not { mayBeKicked: true })
        {
            World.Log.Warning($"actor {sender} tried to remove actor {ownerNumber}, who is not pausing past the budget; dropped");
            return;
        }
        int winner;
        if (record is { team: 1 or 2 }) winner = record.team == 1 ? 2 : 1;
        else winner = ownerNumber == localActor ? (localTeam == 1 ? 2 : 1) : localTeam;
        if (winner is not (1 or 2)) return;
        FinishMatch(winner, false, false);
    }

    // ----- the run -----

    /// <summary>The run and its kill counts for the analytics (the lobby calls it once, when the room is left).</summary>
    public void SubmitRunAndMatchEvents()
    {
        var ending = (lobby?.reasonGameQuit ?? Lobby.ReasonGameQuit.None).ToString();
        var seconds = gameplay.counters.GetInt("matchTime");
        if (World.GetSingleton<IMatchRuns>() is { } runs) runs.NewRun(ending, seconds, gameplay.fpsLog);
        else Seams.ReportUnfilled<IMatchRuns>(World, "runs are not reported");
        if (World.GetSingleton<IMatchAnalytics>() is not { } analytics) return;
        foreach (var (list, name) in new[] { (trackHeroKills, "heroKill"), (trackMinionKills, "minionKill"), (trackBuildingKills, "buildingKill") })
            if (list.Count > 0) analytics.NewEvent(list.Count, name, "");
    }

    /// <summary>The line a headless run ends with: the same on every peer of the match.</summary>
    public string MatchOverLine() => string.Create(CultureInfo.InvariantCulture,
        $"match over: winner team {winningTeam}, reason {endReason}, after {gameplay.counters.GetInt("matchTime")} s");
}

/// <summary>How the pause screen shows a pause.</summary>
public enum PauseForm { BySelf, ByOther, FirstTimeIntro }

/// <summary>The steps of a match's start and run that presentation follows.</summary>
public enum MatchFlowStep { WaitingForPlayers, Countdown, GoalShown, Started, Continued }
