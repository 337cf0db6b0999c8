using System.Collections;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The manager of every full-screen page: exactly one screen shows at a time, chosen by name, with
/// its tab and the footer on one of its buttons (or hidden); popups lie over the screen and blur
/// it. It owns the loading indicator, the message line, the interface camera, the menu sound
/// player and the 3D icon host, loads scenes by name, and reports how long each screen was shown.
/// It lives for the whole process; a second one made by a later scene gives way.
/// </summary>
public sealed class Screens : Component
{
    public Footer? footer;
    public Loading? loading;
    public Message? message;
    public Sounds2D? sounds2D;
    public Icons3D? icons3D;
    public UICam? uiCam;
    public float trackingCounter;
    public MenuScreen? currentScreen, previousScreen;
    public string currentTab = "", previousTab = "", currentFooterButton = "", previousFooterButton = "";
    public List<MenuScreen> screens = new();
    public List<MenuPopup> popups = new();
    private bool shownFirstScreen;

    public static Screens? instance => World.CurrentOrNull?.GetSingleton<Screens>();

    protected override void Awake()
    {
        if (World.GetSingleton<Screens>() is { } other && other != this && other.IsAlive)
        {
            Destroy(gameObject);
            return;
        }
        World.SetSingleton(this);
        World.DontDestroyOnLoad(gameObject);
        uiCam = GetComponentInChildren<UICam>(true);
        screens = GetComponentsInChildren<MenuScreen>(true);
        footer = GetComponentInChildren<Footer>(true);
        loading = GetComponentInChildren<Loading>(true);
        message = GetComponentInChildren<Message>(true);
        popups = GetComponentsInChildren<MenuPopup>(true);
        icons3D = GetComponentInChildren<Icons3D>(true);
        sounds2D = GetComponentInChildren<Sounds2D>(true);
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<Screens>() == this) World.SetSingleton<Screens>(null);
    }

    // Real time: a stay on a paused screen counts too.
    protected override void Update() => trackingCounter += Time.unscaledDeltaTime;

    public MenuScreen? GetScreen(string name) => screens.LastOrDefault(s => s.name == name);
    public MenuPopup? GetPopup(string name) => popups.FirstOrDefault(p => p.name == name);

    /// <summary>Shows that screen and tab, with the footer on that button, or hidden for an empty button name.</summary>
    public void GoToScreen(string screen, string tab, string footerButton)
    {
        MenuScreen? shown = null;
        foreach (var s in screens)
        {
            if (s.name != screen) s.gameObject.SetActive(false);
        }
        foreach (var s in screens)
        {
            if (s.name != screen) continue;
            s.gameObject.SetActive(true);
            s.GoToTab(tab);
            shown = s;
        }
        if (footer is not null)
        {
            if (!string.IsNullOrEmpty(footerButton))
            {
                footer.gameObject.SetActive(true);
                footer.ActivateButton(footerButton);
            }
            else footer.gameObject.SetActive(false);
        }
        if (currentScreen != previousScreen)
        {
            previousScreen = currentScreen;
            previousTab = currentTab;
            previousFooterButton = currentFooterButton;
            var seconds = (int)trackingCounter;
            if (previousScreen is not null && seconds >= 1)
            {
                AppAnalytics.NewEvent(World, 1, "screen" + previousScreen.name.Replace("Screen", ""), seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
                trackingCounter = 0;
            }
        }
        currentScreen = shown;
        currentTab = tab ?? "";
        currentFooterButton = footerButton ?? "";
        loading?.Show(false);
        World.Log.Info($"screen {screen} ({(string.IsNullOrEmpty(footerButton) ? "no footer" : footerButton)})");
        if (!shownFirstScreen)
        {
            shownFirstScreen = true;
            Meta.instance?.settings.SetSoundMode(-1);
        }
        Loader.instance?.ScreenShown();
    }

    /// <summary>Back to the screen before; nothing when there is none yet.</summary>
    public void GoToPreviousScreen()
    {
        if (previousScreen is null) return;
        GoToScreen(previousScreen.name, previousTab, previousFooterButton);
    }

    /// <summary>Opens the popup of that name; the others close first, so the blur stays on throughout.</summary>
    public void OpenPopup(string popup)
    {
        foreach (var p in popups)
            if (p.name != popup) p.gameObject.SetActive(false);
        foreach (var p in popups)
            if (p.name == popup) p.gameObject.SetActive(true);
    }

    public void CloseAllPopups()
    {
        foreach (var p in popups) p.gameObject.SetActive(false);
    }

    public bool PopupOpen => popups.Any(p => p.gameObject.activeInHierarchy);

    internal void PopupOpened()
    {
        sounds2D?.TuneMusic(0.5f);
        BlurScreen(true);
    }

    internal void PopupClosed(MenuPopup closing)
    {
        if (popups.Any(p => p != closing && p.gameObject.activeInHierarchy)) return;
        sounds2D?.TuneMusic(currentScreen?.musicTuning ?? 1f);
        BlurScreen(false);
    }

    private void BlurScreen(bool onOff)
    {
        if (currentScreen is not null) currentScreen.Blur(onOff);
        else uiCam?.RefreshBlur(onOff);
        footer?.Blur(onOff);
    }

    /// <summary>Loads a scene by name; the failure callback gets "failure" when it is not part of the game.</summary>
    public void GoToScene(string scene, Action<string>? onSuccess, Action<string>? onFailure) =>
        StartRoutine(GoToSceneRoutine(scene, onSuccess, onFailure));

    private IEnumerator GoToSceneRoutine(string scene, Action<string>? onSuccess, Action<string>? onFailure)
    {
        var load = World.Scenes.CanLoad(scene) ? World.Scenes.LoadAsync(scene) : null;
        if (load is null)
        {
            onFailure?.Invoke("failure");
            yield break;
        }
        while (!load.isDone) yield return null;
        ResetAllScreens();
        onSuccess?.Invoke("success");
    }

    public void ResetAllScreens()
    {
        foreach (var s in screens) s.Reset();
        foreach (var p in popups) p.Reset();
    }
}
