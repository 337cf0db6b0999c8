using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// What "PopupSearchGame" draws while a search runs: the time searched, the connection line, the
/// mode's colour (PvP purple, PvE gold) and the cancel button. The search itself belongs to the lobby.
/// </summary>
public sealed class SearchPopupView : MenuPopup
{
    public const string SearchingText = "Searching for game...";
    public static readonly Color ColorPVP = new(0.62f, 0.36f, 0.95f), ColorPVE = UiKit.Accent;
    public Text? queueTimerText, connectedText, modeText;
    public Image? modeBar;
    public MapMode mode = MapMode.PVE;
    public float queueTimer;

    public void SetValues(MapMode mapMode)
    {
        mode = mapMode;
        var colour = mapMode == MapMode.PVP ? ColorPVP : ColorPVE;
        if (modeBar is not null) modeBar.color = colour;
        if (queueTimerText is not null) queueTimerText.color = colour;
        if (modeText is not null) modeText.text = mapMode == MapMode.PVP ? "Versus" : "Adventure";
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        queueTimer = 0;
        if (connectedText is not null) connectedText.text = SearchingText;
        Show();
    }

    // Real time: the search goes on while the menus are paused.
    protected override void Update()
    {
        queueTimer += Time.unscaledDeltaTime;
        Show();
    }

    private void Show()
    {
        if (queueTimerText is null) return;
        var s = (int)MathF.Max(0, queueTimer);
        queueTimerText.text = $"{s / 60:00}:{s % 60:00}";
    }

    public void PressedButtonCancel()
    {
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
        view.connectedText = UiKit.Label(panel, "Connection", SearchingText, 48, new Vector2(0, -80), new Vector2(820, 80), UiKit.Ink);
        UiKit.Button(panel, "ButtonCancel", "Cancel", new Vector2(0, -280), new Vector2(380, 130), UiKit.Accent, view.PressedButtonCancel);
        return view;
    }
}
