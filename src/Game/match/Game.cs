using Engine;

namespace Arena;

/// <summary>
/// The match controller: owns the match world, builds the map into teams as soon as the map's
/// objects are awake, and runs the flow of a match the lobby started (Game.Flow.cs): waiting for
/// every player, the heroes, the start, pause and continue, quitting, the opponents leaving, and
/// the finish for all peers, once.
/// </summary>
public sealed partial class Game : Component, IAgreedState
{
    public Gameplay gameplay = null!;
    public NetworkView? pv;
    public readonly List<string> trackHeroKills = new(), trackMinionKills = new(), trackBuildingKills = new();
    /// <summary>The outcome once the match is finished: the winning team, and how it ended.</summary>
    public int winningTeam;
    public bool finishedGame;
    public bool disconnect;

    public static Game? Of(World world) => world.GetSingleton<Game>();

    protected override void Awake()
    {
        World.SetSingleton(this);
        pv = GetComponent<NetworkView>();
        (GetComponent<GameRPC>() ?? gameObject.AddComponent<GameRPC>()).game = this;
        gameplay = GetComponentInChildren<Gameplay>(true)!;
        MatchEvents.Of(World).PauseRequested += OnPauseRequested;
    }

    /// <summary>
    /// Gives every placed object its team and fresh state. It runs as part of the map build, before
    /// this peer handles any more calls, so the buffered calls a peer that joined first has been
    /// holding land on top of the fresh state instead of being undone by it.
    /// </summary>
    public void BuildTeams()
    {
        trackHeroKills.Clear();
        trackMinionKills.Clear();
        trackBuildingKills.Clear();
        gameplay.BuildFromMap();
    }

    protected override void OnDestroy()
    {
        MatchEvents.Of(World).PauseRequested -= OnPauseRequested;
        MatchNetwork.Session(World).Client.OnMasterClientSwitched -= OnMasterSwitched;
        if (World.GetSingleton<Game>() == this) World.SetSingleton<Game>(null);
    }

    public void DeclareState(AgreedState state)
    {
        state.Field("matchFinished", gameplay.matchFinished);
        state.Field("winningTeam", winningTeam);
        state.Field("finishedGame", finishedGame);
        state.Field("disconnect", disconnect);
    }

    /// <summary>Finishes the match here and, kept for late joiners, on the other peers.</summary>
    public void FinishMatch(int winningTeam, bool finishedGame, bool disconnect)
    {
        if (gameplay.matchFinished)
        {
            Time.timeScale = 1f;
            return;
        }
        RAW_FinishMatch(winningTeam, finishedGame, disconnect);
        GameRPC.FinishMatch.Send(pv, RpcTarget.OthersBuffered, winningTeam, finishedGame, disconnect);
    }

    /// <summary>Once per peer: a later finish (another winner, a second quit) changes nothing but the time scale.</summary>
    public void RAW_FinishMatch(int winningTeam, bool finishedGame, bool disconnect)
    {
        // Game time runs again even when the match was already over (a finish during a pause).
        Time.timeScale = 1f;
        if (gameplay.matchFinished) return;
        this.winningTeam = winningTeam;
        this.finishedGame = finishedGame;
        this.disconnect = disconnect;
        gameplay.matchPaused = false;
        gameplay.FinishMatch();
        foreach (var hero in gameplay.heroes) hero.movementBlocked = true;
        if (Lobby.Of(World) is { } lobby && lobby.reasonGameQuit == Lobby.ReasonGameQuit.None && lobby.player is { } own)
        {
            var mode = Map.Of(World)?.mapMode ?? MapMode.None;
            // A new user's won introduction leads on to choosing a name.
            lobby.reasonGameQuit = mode == MapMode.Intro && !lobby.hasUserName && own.team == winningTeam
                ? Lobby.ReasonGameQuit.WinFirstTimeIntro
                : Lobby.ReasonAfterFinish(mode, own.team == winningTeam, finishedGame, disconnect);
        }
        MatchEvents.Of(World).RaiseMatchFinished(this);
        MatchScreens.Show(World);
    }

    /// <summary>How the match ended, the same words on every peer: "goal", "quit" or "opponents left".</summary>
    public string endReason => finishedGame ? "goal" : disconnect ? "opponents left" : "quit";
}
