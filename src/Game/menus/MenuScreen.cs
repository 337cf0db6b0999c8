using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// A full-screen page of the menus or a match, addressed by its object's name. It draws on its own
/// canvas (through the interface camera while blurred), may have tabs addressed by name, and tunes
/// the menu music when it is shown.
/// </summary>
public class MenuScreen : Component
{
    public float musicTuning = 1f;
    public List<GameObject> tabs = new();
    public GameObject? activeTab;
    public UICam? uiCam;
    public Canvas? canvas;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>() ?? GetComponentInChildren<Canvas>(true);
        uiCam = Screens.instance?.uiCam;
    }

    protected override void OnEnable()
    {
        Screens.instance?.sounds2D?.TuneMusic(musicTuning);
        // A screen shown while a popup lies over it stays blurred.
        Blur(Screens.instance?.PopupOpen == true);
    }

    /// <summary>Shows the tab of that name and hides the others; an empty name changes nothing.</summary>
    public void GoToTab(string? tab)
    {
        if (string.IsNullOrEmpty(tab)) return;
        activeTab = null;
        foreach (var t in tabs)
        {
            var on = t.name == tab;
            t.SetActive(on);
            if (on) activeTab = t;
        }
    }

    /// <summary>Draws the screen through the interface camera's blur, or sharp without a camera.</summary>
    public void Blur(bool onOff) => UICam.DrawThrough(canvas, uiCam ?? Screens.instance?.uiCam, onOff);

    public virtual void Reset() { }
}

/// <summary>
/// A popup over the current screen. While one is open the menu music plays at half pitch and the
/// screen and the footer are blurred; they come back only when no popup stays open, so one popup
/// replacing another keeps the blur.
/// </summary>
public class MenuPopup : Component
{
    public virtual void Reset() { }

    protected override void OnEnable() => Screens.instance?.PopupOpened();

    protected override void OnDisable() => Screens.instance?.PopupClosed(this);

    /// <summary>What the popup's close button does.</summary>
    public void Close() => gameObject.SetActive(false);
}
