using System.Collections;
using Engine;
using VantorAPI;

namespace Arena;

/// <summary>
/// The start-up controller of the first scene: shows the splash one frame after it is made, fixes
/// the frame rate and orientation, shows the backend client's start-up failures in the splash, and
/// once everything is loaded takes the first-screen decision, once per process: a user without a
/// user name goes straight into the introduction match, everyone else to the PvE screen.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>
    /// The line each start-up failure shows. Start-up stops there, with no retry, except for a server
    /// out of reach: the client keeps trying and the splash comes back when the server answers.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> FailureTexts = new Dictionary<string, string>
    {
        [StartupOutcomes.NoInternet] = "No internet!",
        [StartupOutcomes.GameNotActive] = "This game is not active.",
        [StartupOutcomes.WrongApiLevel] = "Update the app and try again.",
        [StartupOutcomes.WrongAppKey] = "Wrong app key.",
        [StartupOutcomes.LoginFailed] = "The login failed. Try again later.",
        [StartupOutcomes.ServerUnreachable] = "Cannot reach the server. Trying again...",
    };

    public const string IntroMap = "Intro", MenuScene = "Screens";

    public bool dontLoad;
    public bool fixedResolution;
    public int fixedResolutionX = 540, fixedResolutionY = 1170;
    public Opener? opener;
    public bool intialized;
    public bool failed;
    private IDisposable? listening;

    public static Loader? instance => World.CurrentOrNull?.GetSingleton<Loader>();

    protected override void Awake()
    {
        if (World.GetSingleton<Loader>() is { } other && other != this && other.IsAlive)
        {
            Destroy(gameObject);
            return;
        }
        World.SetSingleton(this);
        World.DontDestroyOnLoad(gameObject);
        opener = GetComponentInChildren<Opener>(true);
        opener?.gameObject.SetActive(false);
        StartRoutine(ShowOpenerInNextFrameRoutine());
        OnlineMatchAnalytics.Register(World);
        listening = StartupOutcomes.Of(World).Listen(OnOutcome);
        Settings();
    }

    protected override void Start() =>
        // Desktop has no platform services or consent dialogs to wait for.
        World.Log.Info("start-up: platform services ready");

    protected override void OnDestroy()
    {
        if (World.GetSingleton<Loader>() == this) World.SetSingleton<Loader>(null);
        listening?.Dispose();
    }

    /// <summary>Each outcome of the client's start-up, those raised before this controller existed first.</summary>
    private void OnOutcome(string outcome, string text)
    {
        switch (outcome)
        {
            case StartupOutcomes.Loaded: OnVantorLoaded(); break;
            case StartupOutcomes.NoInternet: OnNoInternet(); break;
            case StartupOutcomes.GameNotActive: OnGameNotActive(); break;
            case StartupOutcomes.WrongApiLevel: OnWrongApiLevel(); break;
            case StartupOutcomes.WrongAppKey: OnWrongAppKey(); break;
            case StartupOutcomes.LoginFailed: OnUserLoginFailed(text); break;
            case StartupOutcomes.ServerUnreachable: OnServerUnreachable(text); break;
            case StartupOutcomes.ServerReachable: OnServerReachable(); break;
        }
    }

    public void Settings()
    {
        World.Screen.targetFrameRate = 60;
        World.Screen.orientation = "Portrait";
    }

    private IEnumerator ShowOpenerInNextFrameRoutine()
    {
        yield return null;
        opener?.gameObject.SetActive(true);
    }

    public void OnNoInternet() => Fail(StartupOutcomes.NoInternet);
    public void OnGameNotActive() => Fail(StartupOutcomes.GameNotActive);
    public void OnWrongApiLevel() => Fail(StartupOutcomes.WrongApiLevel);
    public void OnWrongAppKey() => Fail(StartupOutcomes.WrongAppKey);
    /// <summary>The client's own text says what failed (the login, the profile, or the server out of reach).</summary>
    public void OnUserLoginFailed(string message) => Fail(StartupOutcomes.LoginFailed, message);

    /// <summary>Not the end: the client keeps trying and goes on by itself once the server answers.</summary>
    public void OnServerUnreachable(string reason)
    {
        if (failed) return;
        World.Log.Warning("start-up: the server cannot be reached (" + reason + "); trying again");
        opener?.ShowMessage(FailureTexts[StartupOutcomes.ServerUnreachable]);
    }

    public void OnServerReachable()
    {
        if (!failed) opener?.HideMessage();
    }

    private void Fail(string outcome, string? detail = null)
    {
        failed = true;
        var text = string.IsNullOrWhiteSpace(detail) ? FailureTexts[outcome] : detail;
        World.Log.Warning("start-up stopped: " + text);
        opener?.ShowMessage(text);
    }

    public void OnVantorLoaded()
    {
        if (dontLoad || intialized) return;
        StartRoutine(GoToFirstSceneAfterRestIsLoadedRoutine());
    }

    private IEnumerator GoToFirstSceneAfterRestIsLoadedRoutine()
    {
        // One frame, so that the other handlers of the loaded event (the catalogue, the lobby) have run.
        yield return null;
        if (intialized) yield break;
        intialized = true;
        AppAnalytics.NewEvent(World, 1, "appStart");
        var username = World.GetSingleton<Vantor>() is null ? "" : VantorProfiles.currentUserProfile?.username ?? "";
        if (username.Length == 0)
        {
            var meta = Meta.instance;
            if (meta is not null && meta.availableHeroes.Count > 0 && LocalProfile.IsOnline(World))
                VantorProfiles.SetActiveSkin(meta.availableHeroes[0].slug);
            World.Log.Info("start-up: a new user; the introduction match is searched");
            LobbyQueue.Of(World)?.StartQueue(IntroMap);
        }
        else
        {
            World.Log.Info("start-up: a returning user; the menus open");
            Screens.instance?.GoToScene(MenuScene, _ => Screens.instance?.GoToScreen("ScreenPVE", "", "ButtonPVE"), null);
        }
    }

    /// <summary>
    /// Called at each screen change: the splash goes away with the first one after the decision
    /// (or after a designer said not to decide), never before, so an early screen cannot cancel the decision.
    /// </summary>
    public void ScreenShown()
    {
        if (intialized || dontLoad) Destroy(gameObject);
    }
}
