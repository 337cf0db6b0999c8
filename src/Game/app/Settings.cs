using Engine;

namespace Arena;

/// <summary>
/// The six device settings (sound, render resolution, controls, joystick style, minion colours,
/// frame-rate display), each a small whole number under its own preference key, loaded at creation
/// and stored at once on every change. Readers take the current values directly.
/// </summary>
public sealed class Settings : Component
{
    public const string SoundModeKey = "SoundMode", ResolutionModeKey = "ResolutionMode", ControlsModeKey = "ControlsMode",
        FloatingModeKey = "FloatingMode", MinionsModeKey = "MinionsMode", FPSModeKey = "FPSMode",
        NativeScreenWidthKey = "NativeScreenWidth", NativeScreenHeightKey = "NativeScreenHeight";

    /// <summary>The labels the menus show for each value, in value order.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Labels = new Dictionary<string, string[]>
    {
        [SoundModeKey] = ["Music and sound", "Only sound", "All muted."],
        [ResolutionModeKey] = ["Sharp", "Fast"],
        [ControlsModeKey] = ["Two-handed, one button", "Two-handed, two buttons", "One-handed"],
        [FloatingModeKey] = ["Floating", "Static"],
        [MinionsModeKey] = ["Team colors", "Neutral"],
        [FPSModeKey] = ["Off", "On"],
    };

    public int soundMode, resolutionMode, controlsMode, floatingMode, minionsMode, fpsMode;
    public int nativeScreenWidth, nativeScreenHeight;
    public float resolutionMultiplier = 0.66f;

    private Preferences Prefs => World.Preferences;

    protected override void Awake()
    {
        LoadSoundMode();
        LoadResolutionMode();
        LoadControlsMode();
        LoadFloatingMode();
        LoadMinionsMode();
        LoadFPSMode();
        SetResolutionMode(-1);
        // The sound mode is applied at the first screen change, once the menu player exists.
    }

    public void LoadSoundMode() => soundMode = LoadOrZero(SoundModeKey);
    public void LoadResolutionMode() => resolutionMode = LoadOrZero(ResolutionModeKey);
    public void LoadControlsMode() => controlsMode = LoadOrZero(ControlsModeKey);
    public void LoadFloatingMode() => floatingMode = LoadOrZero(FloatingModeKey);
    public void LoadMinionsMode() => minionsMode = LoadOrZero(MinionsModeKey);
    public void LoadFPSMode() => SetFPSMode(Prefs.HasKey(FPSModeKey) ? Prefs.GetInt(FPSModeKey) : 0);

    /// <summary>The stored value as it is (even out of range; the next change brings it back), or 0 written.</summary>
    private int LoadOrZero(string key)
    {
        if (Prefs.HasKey(key)) return Prefs.GetInt(key);
        Prefs.SetInt(key, 0);
        return 0;
    }

    private static int Cycle(int mode, int count) => mode < count ? mode : 0;

    /// <summary>0 music and sound, 1 only sound, 2 all muted; −1 re-applies the current value.</summary>
    public void SetSoundMode(int mode)
    {
        if (mode != -1) soundMode = Cycle(mode, 3);
        AudioListener.volume = soundMode == 2 ? 0f : 1f;
        var menu = Sounds2D.instance;
        if (menu is not null)
        {
            menu.EnableMusic(soundMode == 0);
        }
        Prefs.SetInt(SoundModeKey, soundMode);
    }

    /// <summary>0 sharp, 1 fast; −1 re-applies the stored value.</summary>
    public void SetResolutionMode(int mode)
    {
        if (mode != -1) resolutionMode = Cycle(mode, 2);
        var render = World.GetSystem<RenderSettings>();
        if (Prefs.HasKey(NativeScreenWidthKey) && Prefs.HasKey(NativeScreenHeightKey))
        {
            nativeScreenWidth = Prefs.GetInt(NativeScreenWidthKey);
            nativeScreenHeight = Prefs.GetInt(NativeScreenHeightKey);
        }
        else
        {
            nativeScreenWidth = render.displayWidth;
            nativeScreenHeight = render.displayHeight;
            Prefs.SetInt(NativeScreenWidthKey, nativeScreenWidth);
            Prefs.SetInt(NativeScreenHeightKey, nativeScreenHeight);
        }
        resolutionMultiplier = resolutionMode == 1 ? 0.33f : 0.66f;
        var loader = Loader.instance;
        if (loader is not null && loader.fixedResolution)
            render.SetResolution(loader.fixedResolutionX, loader.fixedResolutionY, false);
        else
            render.SetResolution((int)(resolutionMultiplier * nativeScreenWidth), (int)(resolutionMultiplier * nativeScreenHeight), true);
        Prefs.SetInt(ResolutionModeKey, resolutionMode);
    }

    public void SetControlsMode(int mode) => Prefs.SetInt(ControlsModeKey, controlsMode = Cycle(mode, 3));
    public void SetFloatingMode(int mode) => Prefs.SetInt(FloatingModeKey, floatingMode = Cycle(mode, 2));
    public void SetMinionsMode(int mode) => Prefs.SetInt(MinionsModeKey, minionsMode = Cycle(mode, 2));
    public void SetFPSMode(int mode) => Prefs.SetInt(FPSModeKey, fpsMode = Cycle(mode, 2));

    /// <summary>The current value of a setting by its key.</summary>
    public int Value(string key) => key switch
    {
        SoundModeKey => soundMode,
        ResolutionModeKey => resolutionMode,
        ControlsModeKey => controlsMode,
        FloatingModeKey => floatingMode,
        MinionsModeKey => minionsMode,
        FPSModeKey => fpsMode,
        _ => throw new ArgumentException($"no setting \"{key}\"", nameof(key)),
    };

    /// <summary>What a setting's button does: the next value, cycling back to 0 after the last.</summary>
    public void Press(string key)
    {
        var next = Value(key) + 1;
        switch (key)
        {
            case SoundModeKey: SetSoundMode(next); break;
            case ResolutionModeKey: SetResolutionMode(next); break;
            case ControlsModeKey: SetControlsMode(next); break;
            case FloatingModeKey: SetFloatingMode(next); break;
            case MinionsModeKey: SetMinionsMode(next); break;
            case FPSModeKey: SetFPSMode(next); break;
        }
    }

    /// <summary>The label of a setting's current value; an out-of-range stored value shows as the first.</summary>
    public string Label(string key)
    {
        var labels = Labels[key];
        var v = Value(key);
        return v >= 0 && v < labels.Length ? labels[v] : labels[0];
    }
}
