/*
 * Runs the page shown during play and animates the goal banner. Enabling the page clears the
 * camera's blur and shows the GameUI, and disabling it hides the GameUI again. ShowGoal starts the
 * banner, which Update then moves through the states of goalState until it hides itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// Playing: the heads-up display, the pause button and, once at the start, the goal banner that
/// rises from below, holds in the middle and leaves at the top.
/// </summary>
public sealed class ScreenIngame : MenuScreen
{
    public const string SoundStart1 = "matchStart1", SoundStart2 = "matchStart2";
    public GameObject buttonPauseNormal = null!, buttonPauseFirstTimeIntro = null!, fade = null!;
    public Text goal = null!;
    /// <summary>
    /// -1 is idle, 1 rises to the middle, 2 drifts slowly there, 3 leaves at the top.
    /// </summary>
    public int goalState = -1;
    public Vector3 posBottom, posMiddle, posTop;

    public static ScreenIngame Build(Transform parent)
    {
        var canvas = UiKit.Canvas(parent, MatchScreens.Ingame, 10);
        var s = HudKit.AddInactive<ScreenIngame>(canvas.gameObject);
        s.fade = UiKit.Backdrop(canvas.transform, "Fade", new Color(0f, 0f, 0f, 0.35f)).gameObject;
        s.fade.GetComponent<Image>()!.raycastTarget = false;
        s.goal = HudKit.Label(canvas.transform, "Goal", "", 84, Vector2.Zero, new Vector2(1060, 160), UiKit.Accent);
        s.buttonPauseNormal = UiKit.Button(canvas.transform, "ButtonPause", "II", new Vector2(-80, -200), new Vector2(110, 100), UiKit.Paper,
            s.PressedButtonPause, HudKit.LargeText).At(1f, 1f).gameObject;
        s.buttonPauseFirstTimeIntro = UiKit.Button(canvas.transform, "ButtonPauseIntro", "Menu", new Vector2(-120, -200), new Vector2(200, 100), UiKit.Paper,
            s.PressedButtonPause, HudKit.Text).At(1f, 1f).gameObject;
        s.fade.SetActive(false);
        s.goal.gameObject.SetActive(false);
        return s;
    }

    /// <summary>
    /// The banner's stops are worked out once from the screen size; the outer two lie 500 beyond
    /// its lower and upper edges.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        var w = World.Screen.width;
        var h = World.Screen.height;
        posBottom = new Vector3(w / 2, -500, 0);
        posMiddle = new Vector3(w / 2, h / 2, 0);
        posTop = new Vector3(w / 2, h + 500, 0);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var camera = CameraObject.Of(World);
        camera?.SetBlur(0f, 1f);
        camera?.CameraZoom(0f, 0.2f);
        GameUI.Of(World)?.Show(true);
        // A first-time player in the introduction gets the pause that offers to skip it.
        var firstTime = Map.Of(World)?.mapMode == MapMode.Intro && Lobby.Of(World)?.hasUserName == false;
        // A missing map or lobby compares as false, so the normal pause button is the fallback;
        // exactly one of the two is shown.
        buttonPauseFirstTimeIntro.Show(firstTime);
        buttonPauseNormal.Show(!firstTime);
    }

    protected override void OnDisable() => GameUI.Of(World)?.Show(false);

    public void ShowGoal()
    {
        goal.text = "";
        goalState = 1;
        goal.text = Map.Of(World)?.mapGoal switch
        {
            MapGoal.DestroyNexus => "DESTROY THE ENEMY NEXUS!",
            MapGoal.KillBoss => "KILL THE BOSS!",
            _ => "",
        };
        if (goal.text.Length > 0)
        {
            goal.transform.position = posBottom;
            goal.gameObject.SetActive(true);
            fade.SetActive(true);
        }
        else goalState = -1;
        // The start sound plays even when the map has no goal text and the banner stays idle.
        HudKit.Play(World, SoundStart1);
    }

    public void PressedButtonPause() => Game.Of(World)?.PauseMatch();

    protected override void Update()
    {
        if (goalState < 1) return;
        var dt = Time.deltaTime;
        var p = goal.transform.position;
        if (goalState == 1)
        {
            // Covers a share of the remaining way, a quarter at 60 frames a second (15 / 60); the
            // clamp stops a long frame from overshooting. The aim is 10 below the middle and the
            // state ends within 30 below it, since such easing only creeps towards its aim.
            p = Vector3.Lerp(p, posMiddle - new Vector3(0, 10, 0), Math.Clamp(15f * dt, 0f, 1f));
            if (p.Y > posMiddle.Y - 30) goalState = 2;
        }
        // A separate if, so the drift begins in the same frame the rise ends. From 10 to 30 below
        // the middle up to 10 above it, at 10 a second, takes about two to four seconds.
        if (goalState == 2)
        {
            p.Y += 10f * dt;
            if (p.Y > posMiddle.Y + 10)
            {
                goalState = 3;
                HudKit.Play(World, SoundStart2);
            }
        }
        else if (goalState == 3)
        {
            // Ends 20 short of posTop while aiming 10 short, so the easing can reach the limit.
            p = Vector3.Lerp(p, posTop - new Vector3(0, 10, 0), Math.Clamp(15f * dt, 0f, 1f));
            if (p.Y > posTop.Y - 20)
            {
                goalState = -1;
                goal.gameObject.SetActive(false);
                fade.SetActive(false);
            }
        }
        goal.transform.position = p;
    }
}
