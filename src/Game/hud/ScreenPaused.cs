using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The paused match over the blurred game, in one of three tabs: paused by me (continue, quit),
/// paused by another player (their name and the time until they may be kicked), and the first
/// introduction's pause (skip it or resume).
/// </summary>
public sealed class ScreenPaused : MenuScreen
{
    public TabPausedBySelf tabPausedBySelf = null!;
    public TabPausedByOther tabPausedByOther = null!;
    public TabPausedFirstTimeIntro tabPausedFirstTimeIntro = null!;

    public static ScreenPaused Build(Transform parent)
    {
        var canvas = UiKit.Canvas(parent, MatchScreens.Paused, 20);
        var s = HudKit.AddInactive<ScreenPaused>(canvas.gameObject);
        UiKit.Backdrop(canvas.transform, "Shade", new Color(0.05f, 0.06f, 0.12f, 0.55f));
        HudKit.Label(canvas.transform, "Title", "PAUSED", 110, new Vector2(0, 520), new Vector2(1000, 160), UiKit.Paper);
        s.tabPausedBySelf = TabPausedBySelf.Build(canvas.transform);
        s.tabPausedByOther = TabPausedByOther.Build(canvas.transform);
        s.tabPausedFirstTimeIntro = TabPausedFirstTimeIntro.Build(canvas.transform);
        s.tabs.AddRange([s.tabPausedBySelf.gameObject, s.tabPausedByOther.gameObject, s.tabPausedFirstTimeIntro.gameObject]);
        foreach (var t in s.tabs) t.SetActive(false);
        return s;
    }

    /// <summary>The tab for how the match was paused.</summary>
    public void ShowPause(int ownerNumber, string name, PauseForm form)
    {
        switch (form)
        {
            case PauseForm.ByOther: SetPausedByOther(ownerNumber, name); break;
            case PauseForm.FirstTimeIntro: SetPausedFirstTimeIntro(); break;
            default: SetPausedBySelf(); break;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var camera = CameraObject.Of(World);
        camera?.SetBlur(2f, 1f);
        camera?.CameraZoom(-0.5f, 0.2f);
    }

    public void SetPausedBySelf() => GoToTab(tabPausedBySelf.name);

    public void SetPausedByOther(int otherNumber, string otherName)
    {
        tabPausedByOther.SetValues(otherNumber, otherName);
        GoToTab(tabPausedByOther.name);
    }

    public void SetPausedFirstTimeIntro() => GoToTab(tabPausedFirstTimeIntro.name);

    internal static Button Button(Transform parent, string name, string caption, float y, Color plate, Action onClick) =>
        UiKit.Button(parent, name, caption, new Vector2(0, y), new Vector2(640, 140), plate, onClick, HudKit.LargeText);

    internal static GameObject Spinner(Transform parent) =>
        HudKit.Label(parent, "Spinner", "...", 120, new Vector2(0, -420), new Vector2(400, 140), UiKit.Accent).gameObject;
}

/// <summary>Paused by this player: continue, or quit (a versus match asks once more, because quitting it loses it).</summary>
public sealed class TabPausedBySelf : Component
{
    public Button buttonContinue = null!, buttonQuitFirst = null!, buttonQuitSecond = null!;
    public GameObject spinner = null!;

    public static TabPausedBySelf Build(Transform parent)
    {
        var root = UiKit.Fill(parent, "TabPausedBySelf");
        var t = HudKit.AddInactive<TabPausedBySelf>(root.gameObject);
        t.buttonContinue = ScreenPaused.Button(root.transform, "ButtonContinue", "Continue", 120, UiKit.Accent, t.PressedButtonContinue);
        t.buttonQuitFirst = ScreenPaused.Button(root.transform, "ButtonQuitFirst", "Quit", -80, UiKit.Muted, t.PressedButtonQuitFirst);
        t.buttonQuitSecond = ScreenPaused.Button(root.transform, "ButtonQuitSecond", "Quit and lose?", -80, new Color(0.95f, 0.45f, 0.4f), t.PressedButtonQuitSecond);
        t.spinner = ScreenPaused.Spinner(root.transform);
        return t;
    }

    protected override void OnEnable()
    {
        spinner.Show(false);
        buttonQuitFirst.gameObject.Show(true);
        buttonQuitSecond.gameObject.Show(false);
        buttonContinue.gameObject.Show(true);
    }

    public void PressedButtonQuitFirst()
    {
        var mode = Map.Of(World)?.mapMode ?? MapMode.None;
        var lobby = Lobby.Of(World);
        if (mode == MapMode.PVP)
        {
            buttonQuitFirst.gameObject.Show(false);
            buttonQuitSecond.gameObject.Show(true);
            return;
        }
        if (lobby is not null)
            lobby.reasonGameQuit = mode switch
            {
                MapMode.Intro => Lobby.ReasonGameQuit.WinSecondTimeIntro,
                MapMode.PVE => Lobby.ReasonGameQuit.QuitPVE,
                // Quitting a training match has its own reason.
                MapMode.Training => Lobby.ReasonGameQuit.QuitTraining,
                _ => lobby.reasonGameQuit,
            };
        spinner.Show(true);
        buttonQuitFirst.gameObject.Show(false);
        buttonContinue.gameObject.Show(false);
        lobby?.QuitGameAndDisconnect();
    }

    public void PressedButtonQuitSecond()
    {
        spinner.Show(true);
        buttonQuitFirst.gameObject.Show(false);
        buttonQuitSecond.gameObject.Show(false);
        buttonContinue.gameObject.Show(false);
        Game.Of(World)?.QuitPlayer(MatchNetwork.LocalActorNumber(World));
    }

    public void PressedButtonContinue() => Game.Of(World)?.ContinueMatch();
}

/// <summary>
/// Paused by another player: "NAME has paused." with the time until they may be kicked, then
/// "Kick NAME?" with the button. A pauser whose record is gone (they left) can be kicked at once:
/// there is nobody left whose time could run out.
/// </summary>
public sealed class TabPausedByOther : Component
{
    public Text pausedByOtherText = null!, timeUntilKickText = null!;
    public Button buttonKick = null!;
    public PPlayer? otherPlayer;
    public int otherNumber;
    public string otherName = "";

    public static TabPausedByOther Build(Transform parent)
    {
        var root = UiKit.Fill(parent, "TabPausedByOther");
        var t = HudKit.AddInactive<TabPausedByOther>(root.gameObject);
        t.pausedByOtherText = HudKit.Label(root.transform, "PausedByOther", "", HudKit.LargeText, new Vector2(0, 200), new Vector2(1000, 100));
        t.timeUntilKickText = HudKit.Label(root.transform, "TimeUntilKick", "", 140, new Vector2(0, 40), new Vector2(600, 180), UiKit.Accent);
        t.buttonKick = ScreenPaused.Button(root.transform, "ButtonKick", "Kick", -160, new Color(0.95f, 0.45f, 0.4f), t.PressedButtonKick);
        return t;
    }

    public void SetValues(int ownerNumber, string name)
    {
        otherNumber = ownerNumber;
        // Names come from other players: shown as written (no markup) and cut to a line.
        otherName = name.Length > 24 ? name[..24] : name;
        otherPlayer = Lobby.Of(World)?.GetHumanByActor(ownerNumber);
    }

    /// <summary>A developer's look at the tab without a second player (the display's showcase): the time shown.</summary>
    public float? shownTimeUntilKick;

    /// <summary>The time left before a kick: none once the pauser's record is gone.</summary>
    public float timeUntilKick => shownTimeUntilKick
        ?? (otherPlayer is { IsAlive: true } p && Lobby.Of(World)?.players.Contains(p) == true ? p.timeUntilKick : 0f);

    protected override void Update()
    {
        var left = timeUntilKick;
        if (left > 0f)
        {
            pausedByOtherText.text = otherName + " has paused.";
            timeUntilKickText.text = HudText.Clock(left);
            timeUntilKickText.gameObject.Show(true);
            buttonKick.gameObject.Show(false);
        }
        else
        {
            pausedByOtherText.text = "Kick " + otherName + "?";
            timeUntilKickText.gameObject.Show(false);
            buttonKick.gameObject.Show(true);
        }
    }

    public void PressedButtonKick() => Game.Of(World)?.QuitPlayer(otherNumber);
}

/// <summary>The first introduction's pause: skip the introduction (it counts as won) or resume.</summary>
public sealed class TabPausedFirstTimeIntro : Component
{
    public Button buttonSkip = null!, buttonResume = null!;
    public GameObject spinner = null!;

    public static TabPausedFirstTimeIntro Build(Transform parent)
    {
        var root = UiKit.Fill(parent, "TabPausedFirstTimeIntro");
        var t = HudKit.AddInactive<TabPausedFirstTimeIntro>(root.gameObject);
        t.buttonResume = ScreenPaused.Button(root.transform, "ButtonResume", "Resume", 120, UiKit.Accent, t.PressedButtonContinue);
        t.buttonSkip = ScreenPaused.Button(root.transform, "ButtonSkip", "Skip the tutorial", -80, UiKit.Muted, t.PressedButtonSkip);
        t.spinner = ScreenPaused.Spinner(root.transform);
        return t;
    }

    protected override void OnEnable()
    {
        spinner.Show(false);
        buttonSkip.gameObject.Show(true);
        buttonResume.gameObject.Show(true);
    }

    public void PressedButtonSkip()
    {
        Busy();
        if (Lobby.Of(World)?.hasUserName == false) AppAnalytics.NewEvent(World, 1, "tutorialSkip", "");
        Game.Of(World)?.FinishMatch(1, true, false);
    }

    public void PressedButtonContinue()
    {
        Busy();
        Game.Of(World)?.ContinueMatch();
    }

    private void Busy()
    {
        spinner.Show(true);
        buttonSkip.gameObject.Show(false);
        buttonResume.gameObject.Show(false);
    }
}
