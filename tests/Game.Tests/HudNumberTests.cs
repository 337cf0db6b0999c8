/*
 * Pins the plain functions behind the displayed numbers and the match rewards to literal cases,
 * without building a world or a room. HudText turns floats into display text and mostly cuts
 * instead of rounding. MatchReward.Of settles coins, wins and reason from the mode and the
 * outcome, and VersusWrites then turns that reward and the player's earlier totals into a list of
 * statistic writes.
 */
using Xunit;
using Reason = Arena.Lobby.ReasonGameQuit;

namespace Arena.Tests;

/// <summary>The numbers the heads-up display, the match screens and the result screen show.</summary>
public class HudNumberTests
{
    /// <summary>
    /// The text pairs whole charges with the maximum energy, not with the maximum number of
    /// charges. The fill is whole charges over possible charges: 19.5 of 20 is one charge of two,
    /// so 0.5, and 25 of 30 is two of three. A started charge adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, "0/10", 0f)]
    [InlineData(9.99f, 10f, "0/10", 0f)]
    [InlineData(10f, 10f, "1/10", 1f)]
    [InlineData(19.5f, 20f, "1/20", 0.5f)]
    [InlineData(20f, 20f, "2/20", 1f)]
    [InlineData(25f, 30f, "2/30", 0.6666667f)]
    public void The_casting_bar_counts_whole_charges_of_ten(float energy, float max, string text, float chargeFill)
    {
        Assert.Equal(text, HudText.Casting(energy, max));
        Assert.Equal(chargeFill, HudText.ChargeFill(energy, max), 5);
    }

    [Theory]
    [InlineData(12.9f, false, "12")]
    [InlineData(0.4f, false, "0")]
    [InlineData(250f, false, "250")]
    [InlineData(40f, true, "x")]
    public void A_damage_number_is_cut_to_whole_points_and_a_dodge_shows_x(float damage, bool dodge, string text) =>
        Assert.Equal(text, HudText.Damage(damage, dodge));

    /// <summary>
    /// Cutting keeps 100% for full health: 999 of 1000 is 99.9 and reads 99%. Health below zero and
    /// a maximum of zero both read 0%.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000f, "100%")]
    [InlineData(999f, 1000f, "99%")]
    [InlineData(0.5f, 1000f, "0%")]
    [InlineData(-20f, 1000f, "0%")]
    [InlineData(10f, 0f, "0%")]
    public void A_nexus_bar_writes_whole_percent_cut(float health, float max, string text) => Assert.Equal(text, HudText.Percent(health, max));

    /// <summary>
    /// The number is the whole seconds left plus one, with negative time taken as zero: 2.4 gives 3
    /// and -0.5 gives 1. Exactly 3 gives 4, so rounding up would not do.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 3)]
    [InlineData(0.1f, 1)]
    [InlineData(3f, 4)]
    [InlineData(-0.5f, 1)]
    public void The_dead_screen_counts_up_from_one(float left, int shown) => Assert.Equal(shown, HudText.DeadCount(left));

    [Theory]
    [InlineData(60f, "01:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(-3f, "00:00")]
    [InlineData(754f, "12:34")]
    public void Clocks_read_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, HudText.Clock(seconds));

    /// <summary>
    /// The finished match is counted in first: 2 wins of 4 and a win make 3 of 5, so 60. With no
    /// games before, the loss makes 0 of 1, so nothing is divided by zero.
    /// </summary>
    [Theory]
    // games before, wins before, won, win rate stored
    [InlineData(4, 2, true, 60f)]
    [InlineData(9, 4, false, 40f)]
    [InlineData(7, 4, true, 62f)] // 62.5 goes to the even neighbour
    [InlineData(199, 126, true, 64f)] // 63.5 goes to the even neighbour
    [InlineData(0, 0, false, 0f)]
    public void The_win_rate_rounds_halves_to_even(int games, int wins, bool won, float rate) =>
        Assert.Equal(rate, MatchReward.WinRate(games, wins, won));

    [Fact]
    public void A_first_versus_win_writes_games_wins_rate_points_and_rating()
    {
        var reward = MatchReward.Of(MapMode.PVP, "1v1", won: true, finishedGame: true, disconnect: false, hasUserName: true, Reason.None);
        Assert.Equal((1, 1, Reason.WinPVP), (reward.gems, reward.wins, reward.reason));
        // "add" raises a stored value and "set" replaces it. The rate is 3 of 5, so 60, and the
        // last value is that rate times the new points: 60 * (7 + 1) = 480.
        Assert.Equal(
            [new("add", "1", 1), new("add", "2", 1), new("set", "4", 60), new("add", "5", 1), new("set", "6", 480)],
            reward.VersusWrites(games: 4, winsBefore: 2, winPointsBefore: 7));
    }

    [Fact]
    public void A_versus_loss_played_to_the_end_counts_a_loss_and_pays_a_coin()
    {
        var reward = MatchReward.Of(MapMode.PVP, "2v2", won: false, finishedGame: true, disconnect: false, hasUserName: true, Reason.None);
        Assert.Equal((1, 0, Reason.FailPVP), (reward.gems, reward.wins, reward.reason));
        // A loss is added under "3" where a win goes under "2". The points still get a write, of
        // 0, and the last value uses the unchanged 6 points.
        Assert.Equal(
            [new("add", "1", 1), new("add", "3", 1), new("set", "4", 40), new("add", "5", 0), new("set", "6", 40 * 6)],
            reward.VersusWrites(games: 9, winsBefore: 4, winPointsBefore: 6));
    }

    /// <summary>
    /// A PVE win pays only when the level is above the highest won before: 3 after 2 earns, 3 after
    /// 3 does not. The intro pays only a player without a user name.
    /// </summary>
    public static TheoryData<MapMode, string, bool, bool, bool, bool, int, int, MatchReward> Rewards => new()
    {
        // mode, size, won, played to the end, other side left, has a user name, level, highest won before → reward
        { MapMode.PVP, "3v3", true, true, false, true, 0, 0, new(1, 3, Reason.WinPVP) },
        { MapMode.PVP, "1v1", false, false, false, true, 0, 0, new(0, 0, Reason.QuitPVP) },
        { MapMode.PVP, "1v1", true, false, true, true, 0, 0, new(0, 0, Reason.OtherDisconnect) },
        { MapMode.PVE, "1v1", true, true, false, true, 3, 2, new(10, 0, Reason.WinPVE, 3, "PopupDiscord") },
        { MapMode.PVE, "1v1", true, true, false, true, 2, 1, new(10, 0, Reason.WinPVE, 2, "PopupPVP2") },
        { MapMode.PVE, "1v1", true, true, false, true, 3, 3, new(0, 0, Reason.WinPVE) },
        { MapMode.PVE, "1v1", false, true, false, true, 3, 2, new(0, 0, Reason.FailPVE) },
        { MapMode.PVE, "1v1", false, false, false, true, 3, 2, new(0, 0, Reason.QuitPVE) },
        { MapMode.Intro, "1v1", true, true, false, false, 0, 0, new(3, 0, Reason.WinFirstTimeIntro) },
        { MapMode.Intro, "1v1", true, true, false, true, 0, 0, new(0, 0, Reason.WinSecondTimeIntro) },
        { MapMode.Training, "1v1", true, true, false, true, 0, 0, new(0, 0, Reason.QuitTraining) },
    };

    /// <summary>
    /// QuitTraining is handed in for each row, but only the training row returns it; the others get
    /// a reason from their outcome. The 10 coins of the PVE wins are levelGems.
    /// </summary>
    [Theory, MemberData(nameof(Rewards))]
    public void What_a_finished_match_earns(MapMode mode, string size, bool won, bool finished, bool otherLeft, bool named, int level, int highest, MatchReward expected) =>
        Assert.Equal(expected, MatchReward.Of(mode, size, won, finished, otherLeft, named, Reason.QuitTraining, level, highest, levelGems: 10));
}
