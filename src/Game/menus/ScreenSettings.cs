using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// A column of cycling buttons, one per device setting, each showing its current value: on enable
/// every label is refreshed, and a press sets the next value and refreshes that label.
/// </summary>
public sealed class SettingButtons : Component
{
    /// <summary>Every setting in the order of the rows, with its heading.</summary>
    public static readonly (string key, string heading)[] All =
    [
        (Settings.SoundModeKey, "Sound"),
        (Settings.ResolutionModeKey, "Graphics"),
        (Settings.ControlsModeKey, "Controls"),
        (Settings.FloatingModeKey, "Joystick"),
        (Settings.MinionsModeKey, "Minions"),
        (Settings.FPSModeKey, "Frame rate"),
    ];

    public readonly Dictionary<string, Text> labels = new();

    protected override void OnEnable()
    {
        foreach (var key in labels.Keys) Refresh(key);
    }

    public void Press(string key)
    {
        Meta.instance?.settings.Press(key);
        Refresh(key);
    }

    public void Refresh(string key)
    {
        var settings = Meta.instance?.settings;
        if (settings is not null && labels.TryGetValue(key, out var text)) text.text = settings.Label(key);
    }

    /// <summary>A column of the given settings, the first row at <paramref name="top"/>.</summary>
    public static SettingButtons Build(Transform parent, string name, IEnumerable<string> keys, float top)
    {
        var column = UiKit.Fill(parent, name).gameObject.AddComponent<SettingButtons>();
        var i = 0;
        foreach (var key in keys)
        {
            var heading = All.First(r => r.key == key).heading;
            var y = top - i++ * 250f;
            UiKit.Label(column.transform, heading, heading, 44, new Vector2(0, y + 70), new Vector2(900, 60), UiKit.Paper);
            var button = UiKit.Button(column.transform, "Button" + key, "", new Vector2(0, y - 20), new Vector2(820, 120), UiKit.Paper, () => column.Press(key), 48);
            column.labels[key] = button.GetComponentInChildren<Text>(true)!;
        }
        return column;
    }
}

/// <summary>The settings screen: every device setting, and back to the screen before.</summary>
public sealed class ScreenSettings : MenuScreen
{
    public SettingButtons? buttons;

    public void Build(Transform page)
    {
        buttons = SettingButtons.Build(page, "Settings", SettingButtons.All.Select(r => r.key), 620);
        UiKit.Button(page, "ButtonBack", "Back", new Vector2(0, -960), new Vector2(420, 130), UiKit.Accent, () => Screens.instance?.GoToPreviousScreen());
    }
}

/// <summary>
/// The profile screen's settings tab: sound, graphics, minion colours and the frame rate, and a
/// button over to the statistics tab. The statistics themselves belong to the profile screen.
/// </summary>
public static class TabSettings
{
    public static readonly string[] Keys = [Settings.SoundModeKey, Settings.ResolutionModeKey, Settings.MinionsModeKey, Settings.FPSModeKey];

    public static void Build(MenuScreen profile, Transform page)
    {
        var stats = UiKit.Fill(page, "TabStats").gameObject;
        var tab = SettingButtons.Build(page, "TabSettings", Keys, 520).gameObject;
        UiKit.Button(tab.transform, "ButtonStats", "Statistics", new Vector2(0, -640), new Vector2(480, 130), UiKit.Accent, () => profile.GoToTab("TabStats"));
        UiKit.Button(stats.transform, "ButtonSettings", "Settings", new Vector2(0, -640), new Vector2(480, 130), UiKit.Paper, () => profile.GoToTab("TabSettings"));
        profile.tabs = [stats, tab];
        tab.SetActive(false);
    }
}
