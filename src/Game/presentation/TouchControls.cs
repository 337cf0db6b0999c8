using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The on-screen controls of the local user's hero, laid out for the settings' scheme: the
/// movement joystick (a faint ghost at rest; while steering, the floating style's base and knob
/// or the static style's ring and knob), and the buttons (scheme 0: a large skill button;
/// scheme 1: a small skill button and the roll button; scheme 2: none, the skill sits in the
/// joystick and a tap casts). The buttons act when pressed, so the hero reads the request in the
/// same frame. They hide while the local hero is dead.
/// </summary>
public sealed class TouchControls : Component
{
    public Image? ghost, baseRing, knob;
    public Button? buttonAbilityLarge, buttonAbilitySmall, buttonRoll;
    public Text? iconAbility;
    private Canvas? canvas;
    private int laidOutFor = -1;
    private static Sprite? disk, ring;

    public static TouchControls? Of(World world) => world.GetSingleton<TouchControls>();

    /// <summary>The controls shown for the current scheme.</summary>
    public bool ShowsLargeSkill => buttonAbilityLarge is { gameObject.activeInHierarchy: true };
    public bool ShowsSmallSkill => buttonAbilitySmall is { gameObject.activeInHierarchy: true };
    public bool ShowsRoll => buttonRoll is { gameObject.activeInHierarchy: true };
    public bool ShowsJoystick => knob is { gameObject.activeInHierarchy: true };

    protected override void Awake()
    {
        World.SetSingleton(this);
        canvas = Canvas.Create(World, "Controls", sortingOrder: 20);
        canvas.transform.SetParent(transform, worldPositionStays: false);
        disk ??= Sprite.Create(Circle(64, 0f));
        ring ??= Sprite.Create(Circle(64, 0.78f));
        ghost = Round("JoystickGhost", ring, 360, new Color(1f, 1f, 1f, 0.25f));
        baseRing = Round("JoystickBase", ring, 360, new Color(1f, 1f, 1f, 0.5f));
        knob = Round("JoystickKnob", disk, 150, new Color(1f, 1f, 1f, 0.7f));
        buttonAbilityLarge = ButtonAt("ButtonAbilityLarge", 300, new Vector2(-220, 330), "Skill", () => Controller.Of(World)?.PressedButtonAbility());
        buttonAbilitySmall = ButtonAt("ButtonAbilitySmall", 200, new Vector2(-170, 520), "Skill", () => Controller.Of(World)?.PressedButtonAbility());
        buttonRoll = ButtonAt("ButtonRoll", 240, new Vector2(-220, 260), "Roll", () => Controller.Of(World)?.PressedButtonRoll());
        iconAbility = Label(knob.transform, "Skill", 30);
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<TouchControls>() == this) World.SetSingleton<TouchControls>(null);
    }

    /// <summary>A round picture: a disk, or a ring whose hole is that fraction of its size.</summary>
    internal static Texture2D Circle(int size, float hole)
    {
        var t = new Texture2D(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                var a = Mathf.Clamp01((1f - d) * r) * Mathf.Clamp01((d - hole) * r);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    private Image Round(string name, Sprite sprite, float size, Color color)
    {
        var rt = RectTransform.Create(name, canvas!.transform, Vector2.Zero, new Vector2(size, size));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static Text Label(Transform parent, string text, float size)
    {
        var rt = RectTransform.Create("Label", parent, Vector2.Zero, new Vector2(300, 80));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        t.color = new Color(0.1f, 0.1f, 0.15f);
        return t;
    }

    private Button ButtonAt(string name, float size, Vector2 fromBottomRight, string text, Action pressed)
    {
        var rt = RectTransform.Create(name, canvas!.transform, fromBottomRight, new Vector2(size, size));
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 0f);
        rt.anchoredPosition = fromBottomRight;
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = disk;
        image.color = new Color(1f, 0.85f, 0.35f, 0.85f);
        var button = rt.gameObject.AddComponent<Button>();
        button.onPress.AddListener(pressed);
        Label(rt.transform, text, size / 5f);
        return button;
    }

    /// <summary>Shows the buttons of the scheme; the tutorial shows them one by one instead.</summary>
    public void SetupControls(int controlsMode)
    {
        laidOutFor = controlsMode;
        buttonAbilityLarge?.gameObject.SetActive(controlsMode == 0);
        buttonAbilitySmall?.gameObject.SetActive(controlsMode == 1);
        buttonRoll?.gameObject.SetActive(controlsMode == 1);
        iconAbility?.gameObject.SetActive(controlsMode == 2);
    }

    // The tutorial shows the controls one by one.
    public void ShowButtonAbilityLarge(bool onOff) => buttonAbilityLarge?.gameObject.SetActive(onOff);
    public void ShowButtonAbilitySmall(bool onOff) => buttonAbilitySmall?.gameObject.SetActive(onOff);
    public void ShowButtonRoll(bool onOff) => buttonRoll?.gameObject.SetActive(onOff);
    public void ShowAbilityIcon(bool onOff) => iconAbility?.gameObject.SetActive(onOff && laidOutFor == 2);
    /// <summary>Shows or hides the movement joystick, ghost included (either style: they differ only in how the base follows).</summary>
    public void ShowJoystick(bool onOff) => joystickShown = onOff;
    private bool joystickShown = true;

    protected override void LateUpdate()
    {
        var c = Controller.Of(World);
        var hero = Game.Of(World)?.gameplay.hero;
        var playing = c is not null && hero is { dead: false } && Game.Of(World)?.gameplay is { matchFinished: false };
        canvas?.gameObject.SetActive(playing);
        if (!playing) return;
        if (laidOutFor != c!.controlsMode) SetupControls(c.controlsMode);
        var screen = World.Screen;
        var rest = TouchPlane.ToScreen(c.controlsMode == 2 ? c.keys.restPoint with { X = 0 } : c.keys.restPoint, screen);
        var steering = c.hasMoveTouch;
        ghost!.gameObject.SetActive(joystickShown && !steering);
        baseRing!.gameObject.SetActive(joystickShown && steering);
        knob!.gameObject.SetActive(joystickShown && steering);
        ghost.transform.position = new Vector3(rest, 0);
        if (!steering) return;
        baseRing.transform.position = new Vector3(TouchPlane.ToScreen(c.moveStart, screen), 0);
        knob.transform.position = new Vector3(TouchPlane.ToScreen(c.moveTouch, screen), 0);
    }
}
