using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>Where a dash request came from.</summary>
public enum RollSource { Touch, Button, Keys }

/// <summary>The device settings the match reads (the settings screen keeps them).</summary>
public interface IMatchSettings
{
    int controlsMode { get; }
    int floatingMode { get; }
    float resolutionMultiplier { get; }
}

/// <summary>The settings from the stored preferences, for a match started without the settings of the menus.</summary>
public sealed class StoredMatchSettings(Preferences preferences) : IMatchSettings
{
    public int controlsMode => preferences.GetInt("ControlsMode", 0);
    public int floatingMode => preferences.GetInt("FloatingMode", 0);
    public float resolutionMultiplier => 0.66f;

    public static IMatchSettings Of(World world) => world.GetSingleton<IMatchSettings>() ?? new StoredMatchSettings(world.Preferences);
}

/// <summary>
/// Turns the first touch (the mouse in the window) and, on the desktop, the keys into what the
/// local user's hero reads: the movement and dash markers on the touch plane, and the one-shot
/// dash and skill requests. Nothing here is replicated. The markers are in touch-plane units
/// (1 unit = 45 reference pixels, the screen's centre at 0, x right, y up).
/// </summary>
public sealed class Controller : Component
{
    public sealed class TouchData
    {
        public Vector2 startPosition;
        public float duration;
        public bool overObject;
    }

    /// <summary>Farthest a tap may move, in reference pixels, and longest it may last.</summary>
    public const float TapMaxPixels = 50f, TapMaxSeconds = 0.15f;

    public float maxMovementDelta = 4f;
    public float minMovementDelta = 1f;
    public float minDashDelta = 4f;
    public int controlsMode;
    public bool floatingJoystick = true;
    public bool rollBySwipe = true;
    public Vector2 moveTouch, moveStart, dashTouch, dashStart;
    /// <summary>The movement markers are set this frame (a touch on the movement area, or the keys).</summary>
    public bool hasMoveTouch;
    public bool shouldAbility, shouldRoll;
    public RollSource rollSource;
    public TouchData? tap;
    /// <summary>Input counts as present this frame: a touch, a held movement key, a dash or skill key pressed.</summary>
    public bool inputPresent;
    /// <summary>The desktop keys; off unless the desktop program turns them on.</summary>
    public DesktopControls keys = new();
    private bool restartTouch;
    private int readFrame = -1;

    public static Controller? Of(World world) => world.GetSingleton<Controller>();

    protected override void Awake()
    {
        World.SetSingleton(this);
        var settings = StoredMatchSettings.Of(World);
        SetMode(settings.controlsMode, settings.floatingMode);
        keys.enabled = World.GetSingleton<DesktopControlsOn>() is not null;
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<Controller>() == this) World.SetSingleton<Controller>(null);
    }

    /// <summary>The scheme (0, 1, 2; others count as 0) and the joystick style (1 static, others floating).</summary>
    public void SetMode(int controls, int floating)
    {
        controlsMode = controls is >= 0 and <= 2 ? controls : 0;
        floatingJoystick = floating != 1;
        rollBySwipe = controlsMode is 0 or 2;
    }

    protected override void Update() => Read();

    /// <summary>Reads this frame's input once; the hero asks first, so a request is seen in the frame it is made.</summary>
    public void Read()
    {
        if (readFrame == Time.frameCount) return;
        readFrame = Time.frameCount;
        var input = World.Input;
        var keyMove = keys.enabled ? DesktopControls.MovementKeys(input) : Vector2.Zero;
        if (keyMove != Vector2.Zero)
        {
            // A joystick held at full reach in the keys' direction; the pointer does not steer meanwhile.
            moveStart = dashStart = keys.restPoint;
            moveTouch = dashTouch = keys.restPoint + Vector2.Normalize(keyMove) * maxMovementDelta;
            hasMoveTouch = true;
            restartTouch = true;
            ReadTap(input);
        }
        else
        {
            ReadTouch(input);
        }
        var keyRequest = false;
        if (keys.enabled)
        {
            if (DesktopControls.DashPressed(input))
            {
                shouldRoll = true;
                rollSource = RollSource.Keys;
                keyRequest = true;
            }
            if (DesktopControls.SkillPressed(input))
            {
                PressedButtonAbility();
                keyRequest = true;
            }
        }
        inputPresent = input.touchCount > 0 || keyMove != Vector2.Zero || keyRequest;
    }

    private void ReadTouch(InputState input)
    {
        if (input.touchCount == 0)
        {
            Reset();
            tap = null;
            restartTouch = false;
            return;
        }
        var touch = input.GetTouch(0);
        var ended = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
        var began = touch.phase == TouchPhase.Began;
        ReadTap(input);
        var p = TouchPlane.FromScreen(touch.position, World.Screen);
        if (controlsMode is 0 or 1 && p.X > 0f)
        {
            // The right half holds the buttons. A finger that comes back starts a new movement.
            Reset();
            restartTouch = true;
            return;
        }
        moveTouch = dashTouch = p;
        if (began || restartTouch)
        {
            moveStart = dashStart = p;
            restartTouch = false;
        }
        hasMoveTouch = true;
        var reach = moveTouch - moveStart;
        if (reach.Length() > maxMovementDelta)
        {
            var along = Vector2.Normalize(reach) * maxMovementDelta;
            if (floatingJoystick) moveStart = moveTouch - along;
            else moveTouch = moveStart + along;
        }
        if (rollBySwipe)
        {
            dashStart += (dashTouch - dashStart) * 0.1f;
            if (ended && Vector2.Distance(dashTouch, dashStart) > minDashDelta)
            {
                shouldRoll = true;
                rollSource = RollSource.Touch;
            }
        }
    }

    /// <summary>Scheme 2: a short tap that did not start on a button asks for the skill.</summary>
    private void ReadTap(InputState input)
    {
        if (controlsMode != 2 || input.touchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            tap = new TouchData { startPosition = touch.position, overObject = World.GetSystem<UISystem>().IsPointerOverGameObject() };
            return;
        }
        if (tap is null) return;
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            var moved = Vector2.Distance(touch.position, tap.startPosition) / TouchPlane.ReferenceScale(World.Screen);
            if (moved < TapMaxPixels && tap.duration < TapMaxSeconds && !tap.overObject) shouldAbility = true;
            tap = null;
            return;
        }
        tap.duration += Time.deltaTime;
    }

    /// <summary>All four markers back to rest: nothing is touched.</summary>
    public void Reset()
    {
        moveTouch = moveStart = dashTouch = dashStart = Vector2.Zero;
        hasMoveTouch = false;
    }

    public bool ShouldAbility()
    {
        var r = shouldAbility;
        shouldAbility = false;
        return r;
    }

    public bool ShouldRoll() => ShouldRoll(out _);

    public bool ShouldRoll(out RollSource source)
    {
        source = rollSource;
        var r = shouldRoll;
        shouldRoll = false;
        return r;
    }

    public void PressedButtonAbility() => shouldAbility = true;

    public void PressedButtonRoll()
    {
        shouldRoll = true;
        rollSource = RollSource.Button;
    }

    /// <summary>The ground point (y = 0) under the pointer, through the main camera; null when it misses the ground.</summary>
    public Vector3? CursorOnGround()
    {
        var camera = Camera.GetMain(World);
        if (camera is null) return null;
        var ray = camera.ScreenPointToRay(World.Input.mousePosition);
        if (MathF.Abs(ray.direction.Y) < 1e-5f) return null;
        var t = -ray.origin.Y / ray.direction.Y;
        if (t <= 0f) return null;
        return ray.origin + ray.direction * t;
    }
}

/// <summary>The flat plane the touches are read on: the screen in units of 45 reference pixels, centred.</summary>
public static class TouchPlane
{
    public const float ReferencePixelsPerUnit = 45f;
    public static readonly Vector2 ReferenceResolution = new(1080, 2340);

    /// <summary>Screen pixels per reference pixel, as the interface scales.</summary>
    public static float ReferenceScale(ScreenInfo screen) => Canvas.ScaleFor(new Vector2(screen.width, screen.height), ReferenceResolution, 0.5f);

    public static Vector2 FromScreen(Vector2 pixels, ScreenInfo screen)
    {
        var centre = new Vector2(screen.width, screen.height) / 2f;
        return (pixels - centre) / ReferenceScale(screen) / ReferencePixelsPerUnit;
    }

    public static Vector2 ToScreen(Vector2 plane, ScreenInfo screen)
    {
        var centre = new Vector2(screen.width, screen.height) / 2f;
        return centre + plane * ReferencePixelsPerUnit * ReferenceScale(screen);
    }
}
