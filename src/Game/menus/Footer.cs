using Engine;
using Engine.UI;

namespace Arena;

/// <summary>The footer bar with a button per main menu screen, shown or hidden with the screen.</summary>
public sealed class Footer : Component
{
    public List<ButtonFooter> buttons = new();
    public UICam? uiCam;
    public Canvas? canvas;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        uiCam = Screens.instance?.uiCam;
        buttons = GetComponentsInChildren<ButtonFooter>(true);
    }

    protected override void OnEnable() => Blur(Screens.instance?.PopupOpen == true);

    /// <summary>The button of that name in active colours, every other inactive.</summary>
    public void ActivateButton(string name)
    {
        foreach (var b in buttons) b.Activate(b.name == name);
    }

    public void PressedButton(string screen, string name) => Screens.instance?.GoToScreen(screen, "", name);

    public void Blur(bool onOff) => UICam.DrawThrough(canvas, uiCam ?? Screens.instance?.uiCam, onOff);
}

/// <summary>A footer button, named "Button" plus the part of its screen's name after "Screen".</summary>
public sealed class ButtonFooter : Component
{
    public Graphic? bg, icon, text;
    public Color colorIconActive = UiKit.Ink, colorIconInactive = UiKit.Muted;
    public Color colorBgActive = UiKit.Accent, colorBgInactive = new(0.16f, 0.18f, 0.27f);
    public Color colorTextActive = UiKit.Ink, colorTextInactive = UiKit.Paper;
    public bool activated;
    public UIPop? uiPop;
    public Sinus? sinus;

    protected override void Awake()
    {
        uiPop = GetComponentInChildren<UIPop>(true);
        sinus = GetComponentInChildren<Sinus>(true);
    }

    /// <summary>The screen this button opens.</summary>
    public string ScreenName => "Screen" + (name.StartsWith("Button", StringComparison.Ordinal) ? name["Button".Length..] : name);

    public void Pressed()
    {
        uiPop?.PopupManually();
        GetComponentInParent<Footer>()?.PressedButton(ScreenName, name);
        Activate(true);
    }

    public void Activate(bool onOff)
    {
        activated = onOff;
        if (sinus is not null) sinus.enabled = onOff;
        if (text is not null) text.color = onOff ? colorTextActive : colorTextInactive;
        if (icon is not null) icon.color = onOff ? colorIconActive : colorIconInactive;
        if (bg is not null) bg.color = onOff ? colorBgActive : colorBgInactive;
    }
}
