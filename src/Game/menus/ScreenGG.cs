/*
 * Shows the outcome of a match and saves what it earned. SetValues is called with the result: it
 * resets the state of the last match, works out the reward through MatchReward, sets the texts and
 * starts the profile writes. Each write has its own flag, raised by its callback or at once when
 * there is nothing to write. The leave button starts a routine that watches those flags and then
 * quits through the lobby.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// The result of a match on this peer: won, lost or left by the other side, the sentence that goes
/// with it, and the reward. It writes the coins, the PvE level won and the versus statistics to the
/// profile as soon as it opens; leaving waits until every write is confirmed, or at most
/// <see cref="LeaveWaitSeconds"/> of real time, so a write that fails (or a dropped connection)
/// never keeps the player here.
/// </summary>
public sealed class ScreenGG : MenuScreen
{
    public const float LeaveWaitSeconds = 10f;
    public Image bg = null!, ribbon = null!, imageCore = null!;
    public Text title = null!, text = null!, buttonLeaveText = null!;
    public GameObject spinner = null!, buttonLeave = null!;
    public Color colorBg = new(0.06f, 0.08f, 0.16f, 0.82f);
    /// <summary>
    /// One flag for each profile write. False means still waiting; a write that is not needed sets
    /// its flag to true straight away.
    /// </summary>
    public bool savedGames, savedWinsOrLosses, savedWinRate, savedProgress, savedGems, savedWinPoints, savedElo;
    public int getGems, getWins, winningTeam;
    public string winnerActor = "", loserActor = "";
    public MatchReward? reward;
    public bool leaving;

    /// <summary>
    /// Must cover every flag above, as leaving waits on it; Unconfirmed lists the same seven.
    /// </summary>
    public bool allSaved => savedGames && savedWinsOrLosses && savedWinRate && savedProgress && savedGems && savedWinPoints && savedElo;

    public static ScreenGG Build(Transform parent)
    {
        var canvas = UiKit.Canvas(parent, MatchScreens.Result, 30);
        // OnEnable and Update use the fields below without null checks, so they have to be
        // assigned before the screen is first activated.
        var s = HudKit.AddInactive<ScreenGG>(canvas.gameObject);
        s.musicTuning = 1f;
        s.bg = UiKit.Backdrop(canvas.transform, "Background", new Color(0, 0, 0, 0));
        s.ribbon = UiKit.Box(canvas.transform, "Ribbon", new Vector2(0, 480), new Vector2(1080, 220), Color.black);
        s.title = HudKit.Label(s.ribbon.transform, "Title", "", 130, Vector2.Zero, new Vector2(1000, 200), UiKit.Accent);
        s.imageCore = UiKit.Box(canvas.transform, "Core", new Vector2(0, 140), new Vector2(260, 260), Color.white);
        s.text = HudKit.Label(canvas.transform, "Text", "", HudKit.LargeText, new Vector2(0, -120), new Vector2(960, 220), UiKit.Paper);
        s.text.horizontalOverflow = HorizontalWrapMode.Wrap;
        var leave = UiKit.Button(canvas.transform, "ButtonLeave", "", new Vector2(0, -420), new Vector2(600, 150), UiKit.Accent, s.PressedButtonLeave,
            HudKit.LargeText);
        s.buttonLeave = leave.gameObject;
        s.buttonLeaveText = leave.GetComponentInChildren<Text>(true)!;
        // Lies exactly where the leave button is and takes its place while saving.
        s.spinner = HudKit.Label(canvas.transform, "Spinner", "Saving...", HudKit.LargeText, new Vector2(0, -420), new Vector2(600, 150), UiKit.Accent).gameObject;
        s.spinner.SetActive(false);
        return s;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        buttonLeave.Show(true);
        spinner.Show(false);
        // The screen is reused, so the guard against a second press has to be lifted for each
        // match.
        leaving = false;
        var camera = CameraObject.Of(World);
        camera?.SetBlur(2f, 0.02f);
        camera?.CameraZoom(-0.5f, 0.02f);
        // Starts transparent, and Update fades it in from here.
        bg.color = new Color(0, 0, 0, 0);
    }

    /// <summary>
    /// Each update covers 2% of the remaining distance: the alpha goes from 0 to 0.0164, then to
    /// about 0.0325, and slows down as it nears 0.82.
    /// </summary>
    protected override void Update() => bg.color = Color.Lerp(bg.color, colorBg, 0.02f);

    public void SetValues(int winningTeam, bool finishedGame, bool disconnect)
    {
        getGems = getWins = 0;
        // Reset before any write starts, so confirmations from the last match cannot count for
        // this one.
        savedGames = savedWinsOrLosses = savedWinRate = savedProgress = savedGems = savedWinPoints = savedElo = false;
        this.winningTeam = winningTeam;
        var gp = Game.Of(World)?.gameplay;
        imageCore.color = gp?.GetTeam(winningTeam)?.teamColor ?? Color.white;
        ribbon.color = Color.black;
        // The screen outlives a match: names from the last one must not carry over.
        winnerActor = FirstHeroName(gp?.GetTeam(winningTeam));
        loserActor = FirstHeroName(gp?.GetOpponentTeam(winningTeam));
        var map = Map.Of(World);
        var mode = map?.mapMode ?? MapMode.None;
        var lobby = Lobby.Of(World);
        // 0 stands for having no side, and it never counts as a win.
        var localTeam = Game.Of(World)?.localTeam ?? 0;
        // Without a side (a record lost with a dropped connection) nothing was won.
        var won = !disconnect && localTeam > 0 && localTeam == winningTeam;
        // Level and highest level matter only in PvE; in other modes both are 0.
        var level = mode == MapMode.PVE ? VantorMaps.GetCurrentLevelOfCurrentMap() : 0;
        var highest = mode == MapMode.PVE ? VantorProfiles.GetHighestLevelSucceededOfMap(VantorMaps.currentMap?.reference ?? "") : 0;
        var gems = Meta.instance?.GetPlayLevel(level)?.gemRewards ?? 0;
        // All rules on what is earned sit in MatchReward; this screen only collects the inputs and
        // carries out the result.
        reward = MatchReward.Of(mode, map?.vsMode ?? "", won, finishedGame, disconnect, lobby?.hasUserName ?? true,
            lobby?.reasonGameQuit ?? Lobby.ReasonGameQuit.None, level, highest, gems);
        getGems = reward.gems;
        getWins = reward.wins;
        // The reason that the reward settled on replaces the one in the lobby.
        if (lobby is not null) lobby.reasonGameQuit = reward.reason;
        (title.text, buttonLeaveText.text, text.text) = Texts(disconnect, won, finishedGame, mode, map?.vsMode ?? "", winnerActor, loserActor);
        if (!disconnect) HudKit.Play(World, won ? "win" : "fail");
        if (disconnect)
        {
            // A disconnect writes nothing, so all flags are raised and leaving does not wait. The
            // return also skips the rewards screen.
            savedGames = savedWinsOrLosses = savedWinRate = savedProgress = savedGems = savedWinPoints = savedElo = true;
            return;
        }
        // Hands over the reward now, while the result is still at hand.
        if (reward.rewarded) (Screens.instance?.GetScreen("ScreenRewards") as ScreenRewards)?.SetValues(reward.reason, getWins, getGems, winningTeam);
        IssueStatsAndRewards(mode, reward);
    }

    /// <summary>The first hero's shown name; a side without heroes (a match of minions and towers) is named as a team.</summary>
    private static string FirstHeroName(Team? team) =>
        team is null ? "" : team.heroes?.heroes.FirstOrDefault() is { } h ? h.KillName() : "team " + team.team.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Title, button and sentence of an outcome.</summary>
    public static (string title, string button, string sentence) Texts(bool disconnect, bool won, bool finishedGame, MapMode mode, string vsMode,
        string winner, string loser)
    {
        // Tested first, so a disconnect overrides both victory and defeat.
        if (disconnect) return ("OHA :(", "Continue", "Your opponent got disconnected...");
        // Any versus mode but "1v1" speaks of teams, and then finishedGame makes no difference. A
        // finished PvE win against "team 2" reads "You have destroyed team 2. Gz! :)".
        var teams = mode == MapMode.PVP && vsMode != "1v1";
        if (won)
            return ("Victory!", "Awesome!", teams ? "You have destroyed team 2. Gz! :)"
                : finishedGame ? "You have destroyed " + loser + ". Gz! :)" : loser + " has left the game. You win :)");
        return ("Defeat!", "Move on.", teams ? "Team 2 destroyed you. Omg! :("
            : finishedGame ? winner + " destroyed you. Omg! :(" : "You left the game and lose. Omg! :(");
    }

    private void IssueStatsAndRewards(MapMode mode, MatchReward r)
    {
        // Nothing to write to without the online client (a match opened on its own).
        var online = World.GetSingleton<Vantor>() is not null && VantorProfiles.currentUserProfile is not null;
        // Without a won level or a client there is nothing to confirm, so the flag is raised at
        // once.
        if (r.levelWon > 0 && online)
            VantorProfiles.AddLevelSucceeded(VantorMaps.currentMap?.reference ?? "", r.levelWon, _ => savedProgress = true);
        else savedProgress = true;
        if (r.levelWon > 0 && r.popup.Length > 0) World.Log.Info($"the PvE screen opens {r.popup} next time");
        if (mode == MapMode.PVP && online)
        {
            var p = VantorProfiles.currentUserProfile!;
            // The writes are worked out from the profile's current values, which are cut to whole
            // numbers here.
            var writes = r.VersusWrites((int)p.var_1, (int)p.var_2, (int)p.var_5);
            // Paired with the writes by index, so the order must match VersusWrites. A sixth write
            // would run past the array, and a missing one would leave its flag false and make
            // leaving wait the full time.
            Action[] confirm = [() => savedGames = true, () => savedWinsOrLosses = true, () => savedWinRate = true, () => savedWinPoints = true, () => savedElo = true];
            for (var i = 0; i < writes.Count; i++)
            {
                // Taken out of the array inside the loop so that each callback keeps its own
                // action. A callback using confirm[i] would read i after the loop had ended, when
                // it is past the last entry.
                var done = confirm[i];
                VantorProfiles.SetOrAddProfileVariable(writes[i].setOrAdd, writes[i].identifier, writes[i].amount, _ => done());
            }
        }
        else savedGames = savedWinsOrLosses = savedWinRate = savedWinPoints = savedElo = true;
        // Sent even when the reward is 0 coins, and leaving waits for its confirmation too.
        if (online) VantorProfiles.SetOrAddProfileCoins("add", getGems, _ => savedGems = true);
        else savedGems = true;
    }

    public void PressedButtonLeave()
    {
        // A second press would start a second routine and quit twice.
        if (leaving) return;
        leaving = true;
        spinner.Show(true);
        buttonLeave.Show(false);
        StartRoutine(CalculateStatsRoutine());
    }

    private IEnumerator CalculateStatsRoutine()
    {
        // Counts unscaled time, so a slowed or paused game does not stretch the wait. If
        // everything is already saved, the loop is skipped.
        var waited = 0f;
        while (!allSaved && waited < LeaveWaitSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        // Leaves anyway after the time limit, but names the open writes in the log.
        if (!allSaved) World.Log.Warning("leaving the result before the profile confirmed every write: " + Unconfirmed());
        // Without a lobby the screen stays open and only a log line is written.
        if (Lobby.Of(World) is { } lobby) lobby.QuitGameAndDisconnect();
        else World.Log.Info("the match was opened on its own: nothing to leave to");
    }

    /// <summary>
    /// Lists the flags still false, for example "coins, rating" when only those two are open.
    /// </summary>
    private string Unconfirmed() => string.Join(", ", new[]
    {
        ("games", savedGames), ("wins or losses", savedWinsOrLosses), ("win rate", savedWinRate), ("progress", savedProgress),
        ("coins", savedGems), ("win points", savedWinPoints), ("rating", savedElo),
    }.Where(x => !x.Item2).Select(x => x.Item1));
}
