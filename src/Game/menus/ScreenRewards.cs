/*
 * Plays out a match's rewards one by one and then offers the way onward. SetValues stores the
 * result, and enabling the screen starts a routine that clears the old entries, adds a line for
 * each amount above zero and finally shows the buttons. The stored quit reason decides which
 * buttons appear and is handed to the lobby when the player leaves. Choosing the next level starts
 * a second routine, which reloads the player's levels before joining the PvE queue.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// What the last match earned, shown in the menus after it: one entry every half second (coins,
/// then win points), then continue, or after a PvE win the next level or back to base.
/// </summary>
public sealed class ScreenRewards : MenuScreen
{
    /// <summary>
    /// EntrySeconds is the pause after each entry; ReloadWaitSeconds is the longest the next level
    /// waits for the level reload.
    /// </summary>
    public const float EntrySeconds = 0.5f, ReloadWaitSeconds = 10f;
    public GameObject buttonBackToBase = null!, buttonNextLevel = null!, buttonContinue = null!, loadingSpinner = null!;
    public Transform list = null!;
    public Image imageCore = null!;
    public Lobby.ReasonGameQuit reasonGameQuit;
    public int getWins, getGems, winningTeam;
    /// <summary>
    /// True from SetValues until the reward routine begins, so it marks a result that has not been
    /// played out yet.
    /// </summary>
    public bool filledWithRewards { get; private set; }
    public readonly List<RewardEntry> entries = new();

    /// <summary>Fills a page the menus made for the rewards.</summary>
    public static void Build(ScreenRewards s, Transform page)
    {
        s.imageCore = UiKit.Box(page, "Core", new Vector2(0, 560), new Vector2(220, 220), UiKit.Accent);
        s.list = RectTransform.Create("List", page, new Vector2(0, 200), new Vector2(1000, 400)).transform;
        s.loadingSpinner = HudKit.Label(page, "Spinner", "...", 120, new Vector2(0, -500), new Vector2(400, 140), UiKit.Paper).gameObject;
        s.buttonContinue = UiKit.Button(page, "ButtonContinue", "Continue", new Vector2(0, -500), new Vector2(600, 150), UiKit.Accent,
            s.PressedButtonContinue, HudKit.LargeText).gameObject;
        s.buttonNextLevel = UiKit.Button(page, "ButtonNextLevel", "Next level", new Vector2(0, -440), new Vector2(600, 150), UiKit.Accent,
            s.PressedButtonNextLevel, HudKit.LargeText).gameObject;
        s.buttonBackToBase = UiKit.Button(page, "ButtonBackToBase", "Back to base", new Vector2(0, -620), new Vector2(600, 130), UiKit.Muted,
            s.PressedButtonBackToBase, HudKit.Text).gameObject;
        // The buttons start hidden and stay so until SetUIToWhatsNext picks the ones that apply.
        foreach (var b in new[] { s.buttonContinue, s.buttonNextLevel, s.buttonBackToBase }) b.SetActive(false);
    }

    /// <summary>
    /// Only stores the result and colours the core; the entries come from IssueRewards. Build must
    /// have run first, because imageCore is set there.
    /// </summary>
    public void SetValues(Lobby.ReasonGameQuit reason, int getWins, int getGems, int winningTeam)
    {
        reasonGameQuit = reason;
        this.getWins = getWins;
        this.getGems = getGems;
        this.winningTeam = winningTeam;
        filledWithRewards = true;
        imageCore.color = winningTeam == 2 ? new Color(0.9f, 0.35f, 0.3f) : UiKit.Sky;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        IssueRewards();
    }

    public void IssueRewards()
    {
        // Without this, a second call would leave two routines adding to the same entries. It also
        // ends a next-level routine that is still waiting.
        StopAllRoutines();
        StartRoutine(IssueRewardsRoutine());
    }

    private IEnumerator IssueRewardsRoutine()
    {
        filledWithRewards = false;
        loadingSpinner.Show(true);
        foreach (var b in new[] { buttonContinue, buttonNextLevel, buttonBackToBase }) b.Show(false);
        // The entries of the previous showing are destroyed before the list forgets them.
        foreach (var e in entries) Destroy(e.gameObject);
        entries.Clear();
        var i = 0;
        foreach (var (icon, number, name) in new[] { ("iconGem", getGems, "Gems"), ("iconWinPoint", getWins, "Win Points") })
        {
            // A skipped reward takes neither time nor a place, since i grows only for entries
            // built. With 0 gems and 3 wins, the win points take place 0 and the buttons follow
            // after half a second; with neither, they come at once.
            if (number <= 0) continue;
            entries.Add(RewardEntry.Build(list, icon, number, name, i));
            HudKit.Play(World, "reward");
            yield return new WaitForSecondsRealtime(EntrySeconds);
            i++;
        }
        SetUIToWhatsNext();
    }

    /// <summary>
    /// Only WinPVE offers the next level and back to base; every other reason gets the single
    /// continue button.
    /// </summary>
    public void SetUIToWhatsNext()
    {
        loadingSpinner.Show(false);
        var nextLevel = reasonGameQuit == Lobby.ReasonGameQuit.WinPVE;
        buttonContinue.Show(!nextLevel);
        buttonNextLevel.Show(nextLevel);
        buttonBackToBase.Show(nextLevel);
    }

    public void PressedButtonContinue() => Lobby.Of(World)?.GoToScreenAfterQuitGame(reasonGameQuit);
    public void PressedButtonBackToBase() => Lobby.Of(World)?.GoToScreenAfterQuitGame(reasonGameQuit);

    public void PressedButtonNextLevel()
    {
        loadingSpinner.Show(true);
        // Both buttons go at once, so a second press can't start another queue routine.
        buttonNextLevel.Show(false);
        buttonBackToBase.Show(false);
        StartRoutine(QueueNextLevelRoutine());
    }

    private IEnumerator QueueNextLevelRoutine()
    {
        VantorProfiles.LoadUserHighestLevelsSucceededOfAllMaps();
        // A reload that fails keeps the levels already known.
        var waited = 0f;
        // Checks once a frame, in unscaled time so that a paused game still reaches the limit.
        // After 10 seconds it goes on with whatever levels Meta has.
        while (!VantorProfiles.loadedUserHighestLevelsSucceededOfAllMaps && waited < ReloadWaitSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        // Falls back to level 1 without Meta. The level is set as the current one before the queue
        // starts, and a missing play level gives boss mode 0.
        var level = Meta.instance?.GetCurrentLevel() ?? 1;
        VantorMaps.SetCurrentLevelOfCurrentMap(level);
        Lobby.Of(World)?.StartQueue(MapMode.PVE, "1v1", Meta.instance?.GetPlayLevel(level)?.bossMode ?? 0);
    }
}

/// <summary>One line of the rewards: the reward's icon, how many and what.</summary>
public sealed class RewardEntry : Component
{
    public Image image = null!;
    public Text numberText = null!, nameText = null!;
    public GameObject line = null!;

    /// <summary>
    /// Place 0 lies at y 120, place 1 at -80. The entry is switched on only after its parts and
    /// values are set.
    /// </summary>
    public static RewardEntry Build(Transform list, string icon, int number, string name, int index)
    {
        var root = RectTransform.Create("RewardEntry", list, new Vector2(0, 120 - index * 200), new Vector2(900, 180));
        var e = HudKit.AddInactive<RewardEntry>(root.gameObject);
        e.line = UiKit.Box(root.transform, "Line", new Vector2(0, 100), new Vector2(800, 6), UiKit.Muted).gameObject;
        // The icon name only chooses the colour of the box here: pale blue for iconGem, the accent
        // colour for others.
        e.image = UiKit.Box(root.transform, "Image", new Vector2(-300, 0), new Vector2(150, 150), icon == "iconGem" ? new Color(0.5f, 0.9f, 1f) : UiKit.Accent);
        e.numberText = HudKit.Label(root.transform, "Number", "", 100, new Vector2(-80, 0), new Vector2(260, 150), UiKit.Paper);
        e.nameText = HudKit.Label(root.transform, "Name", "", HudKit.LargeText, new Vector2(230, 0), new Vector2(400, 150), UiKit.Paper);
        e.SetValues(number, name, index);
        e.gameObject.SetActive(true);
        return e;
    }

    public void SetValues(int number, string name, int index)
    {
        // The line above an entry separates it from the one before, so it is hidden at index 0 and
        // at every third place after it (3, 6), and shown at 1 and 2.
        line.Show(index % 3 != 0);
        numberText.text = number.ToString(CultureInfo.InvariantCulture);
        nameText.text = name;
    }
}
