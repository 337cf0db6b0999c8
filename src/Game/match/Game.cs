using Engine;

namespace Arena;

/// <summary>
/// The match controller: owns the match world and builds the map into teams as soon as the map's
/// objects are awake. The whole flow of a match (heroes, countdown, pause, quitting) joins it later;
/// here it carries the finish of a match for all peers.
/// </summary>
public sealed class Game : Component, IAgreedState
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
        if (World.GetSingleton<Game>() == this) World.SetSingleton<Game>(null);
    }

    public void DeclareState(AgreedState state)
    {
        state.Field("matchFinished", gameplay.matchFinished);
        state.Field("winningTeam", winningTeam);
        state.Field("finishedGame", finishedGame);
    }

    /// <summary>Finishes the match here and, kept for late joiners, on the other peers.</summary>
    public void FinishMatch(int winningTeam, bool finishedGame, bool disconnect)
    {
        if (gameplay.matchFinished) return;
        RAW_FinishMatch(winningTeam, finishedGame, disconnect);
        GameRPC.FinishMatch.Send(pv, RpcTarget.OthersBuffered, winningTeam, finishedGame, disconnect);
    }

    public void RAW_FinishMatch(int winningTeam, bool finishedGame, bool disconnect)
    {
        if (gameplay.matchFinished) return;
        this.winningTeam = winningTeam;
        this.finishedGame = finishedGame;
        this.disconnect = disconnect;
        gameplay.FinishMatch();
    }
}
