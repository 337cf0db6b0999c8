using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// What "PopupSearchGame" draws while a search runs: the time searched, the connection line, the
/// mode's colour (PvP purple, PvE gold) and the cancel button. The logic is the lobby's search
/// popup (timer, connection line, "Found game!", cancel offered until then); where the lobby's face
/// only records searches, the popup counts the time itself.
/// </summary>
public sealed class SearchPopupView : MenuPopup
{
    public static readonly Color ColorPVP = new(0.62f, 0.36f, 0.95f), ColorPVE = UiKit.Accent;
    public Text? queueTimerText, connectedText, modeText;
    public Image? modeBar;
    public MapMode mode = MapMode.PVE;
    public float queueTimer;
    public GameObject? buttonCancel;
    /// <summary>The lobby's logic of this search, while the lobby runs one.</summary>
    public PopupSearchGame? logic;

    public void SetValues(MapMode mapMode)
    {
        mode = mapMode;
        var colour = mapMode == MapMode.PVP ? ColorPVP : ColorPVE;
        if (modeBar is not null) modeBar.color = colour;
        if (queueTimerText is not null) queueTimerText.color = colour;
        if (modeText is not null) modeText.text = mapMode == MapMode.PVP ? "Versus" : "Adventure";
        logic?.SetValues(mapMode);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        queueTimer = 0;
        logic = World.GetSingleton<ILobbyQueue>() is Lobby lobby ? new PopupSearchGame(lobby) : null;
        logic?.SetValues(mode);
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        logic = null;
    }

    // Real time: the search goes on while the menus are paused.
    protected override void Update()
    {
        if (logic is not null) logic.Update(Time.unscaledDeltaTime);
        else queueTimer += Time.unscaledDeltaTime;
        Show();
        // The match has begun: the popup goes with the menus.
        if (World.GetSingleton<ILobbyQueue>() is Lobby { inStartedGame: true }) Close();
    }

    private void Show()
    {
        if (queueTimerText is not null) queueTimerText.text = logic?.queueTimerText ?? PopupSearchGame.TimeText(queueTimer);
        if (connectedText is not null) connectedText.text = logic?.connectedText ?? PopupSearchGame.SearchingText;
        buttonCancel?.SetActive(logic?.cancelClickable ?? true);
    }

    /// <summary>Stops the search and closes; not offered once a game was found.</summary>
    public void PressedButtonCancel()
    {
        if (logic is not null && !logic.PressedButtonCancel()) return;
        Screens.instance?.sounds2D?.Play2DSound(Screens.instance.sounds2D.soundCancel, 1f);
        Close();
    }

    public static SearchPopupView Build(Transform root)
    {
        var view = root.gameObject.AddComponent<SearchPopupView>();
        var sheet = UiKit.Backdrop(root, "Sheet", new Color(0, 0, 0, 0.45f));
        sheet.raycastTarget = true;
        var panel = UiKit.Box(root, "Panel", new Vector2(0, 60), new Vector2(900, 820), UiKit.Paper).transform;
        view.modeBar = UiKit.Box(panel, "ModeBar", new Vector2(0, 380), new Vector2(900, 60), ColorPVE);
        view.modeText = UiKit.Label(view.modeBar.transform, "Mode", "Adventure", 44, Vector2.Zero, new Vector2(880, 60), UiKit.Ink);
        UiKit.Label(panel, "Heading", "Searching...", 72, new Vector2(0, 250), new Vector2(820, 110), UiKit.Ink);
        view.queueTimerText = UiKit.Label(panel, "Timer", "00:00", 120, new Vector2(0, 80), new Vector2(600, 160), UiKit.AccentDark);
        view.connectedText = UiKit.Label(panel, "Connection", PopupSearchGame.SearchingText, 48, new Vector2(0, -80), new Vector2(820, 80), UiKit.Ink);
        view.buttonCancel = UiKit.Button(panel, "ButtonCancel", "Cancel", new Vector2(0, -280), new Vector2(380, 130), UiKit.Accent, view.PressedButtonCancel).gameObject;
        return view;
    }
}
