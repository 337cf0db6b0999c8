using Reason = Arena.Lobby.ReasonGameQuit;

namespace Arena;

/// <summary>
/// What a finished match earns on this peer: coins, win points, the reason that picks the next menu
/// screen, the PvE level to record as won (0: none) and the popup the PvE screen opens next time.
/// The profile statistics of a versus match are reckoned from the counters as they were loaded
/// before the match: games, wins and win points.
/// </summary>
public sealed record MatchReward(int gems, int wins, Reason reason, int levelWon = 0, string popup = "")
{
    /// <summary>One profile write: "add" or "set", the variable's identifier, the amount.</summary>
    public readonly record struct Write(string setOrAdd, string identifier, float amount);

    public bool rewarded => gems > 0 || wins > 0;

    /// <summary>The reward of a match: mode and size of the map, the local side's outcome, and the PvE ladder's state.</summary>
    public static MatchReward Of(MapMode mode, string vsMode, bool won, bool finishedGame, bool disconnect, bool hasUserName,
        Reason current, int level = 0, int highestLevelWon = 0, int levelGems = 0)
    {
        if (disconnect) return new MatchReward(0, 0, Reason.OtherDisconnect);
        if (won)
            return mode switch
            {
                MapMode.Intro => hasUserName ? new(0, 0, Reason.WinSecondTimeIntro) : new(3, 0, Reason.WinFirstTimeIntro),
                MapMode.PVP => new(1, vsMode switch { "1v1" => 1, "2v2" => 2, "3v3" => 3, _ => 0 }, Reason.WinPVP),
                // Only the first win of a level pays and is recorded.
                MapMode.PVE when highestLevelWon < level =>
                    new(Math.Max(0, levelGems), 0, Reason.WinPVE, level, level == 2 ? "PopupPVP2" : level >= 3 ? "PopupDiscord" : ""),
                MapMode.PVE => new(0, 0, Reason.WinPVE),
                _ => new(0, 0, current),
            };
        return mode switch
        {
            MapMode.PVP => finishedGame ? new(1, 0, Reason.FailPVP) : new(0, 0, Reason.QuitPVP),
            MapMode.PVE => new(0, 0, finishedGame ? Reason.FailPVE : Reason.QuitPVE),
            _ => new(0, 0, current),
        };
    }

    /// <summary>Win rate in whole percent after this match: halves go to the even neighbour, on 32-bit floats (62.5 is 62).</summary>
    public static float WinRate(int games, int winsBefore, bool won) => MathF.Round((winsBefore + (won ? 1 : 0)) / (float)(games + 1) * 100f);

    /// <summary>The rating: the win rate times the win points after this match.</summary>
    public static float Rating(float winRate, int winPointsBefore, int winsEarned) => winRate * MathF.Round(winPointsBefore + (float)winsEarned);

    /// <summary>The five statistics writes after a versus match, in order (games, win or loss, rate, points, rating).</summary>
    public IReadOnlyList<Write> VersusWrites(int games, int winsBefore, int winPointsBefore)
    {
        var won = wins >= 1;
        var rate = WinRate(games, winsBefore, won);
        return
        [
            new("add", "1", 1),
            new("add", won ? "2" : "3", 1),
            new("set", "4", rate),
            new("add", "5", wins),
            new("set", "6", Rating(rate, winPointsBefore, wins)),
        ];
    }
}
