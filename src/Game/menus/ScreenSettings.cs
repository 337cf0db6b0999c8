using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>The settings screen: one cycling button per device setting, and back to the screen before.</summary>
public sealed class ScreenSettings : MenuScreen
{
    /// <summary>The settings in the order of the rows, with the heading of each.</summary>
    public static readonly (string key, string heading)[] Rows =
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
        base.OnEnable();
        foreach (var (key, _) in Rows) Refresh(key);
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

    /// <summary>Builds the rows under the screen's page.</summary>
    public void Build(Transform page)
    {
        for (var i = 0; i < Rows.Length; i++)
        {
            var (key, heading) = Rows[i];
            var y = 620 - i * 250f;
            UiKit.Label(page, heading, heading, 44, new Vector2(0, y + 70), new Vector2(900, 60), UiKit.Paper);
            var button = UiKit.Button(page, "Button" + key, "", new Vector2(0, y - 20), new Vector2(820, 120), UiKit.Paper, () => Press(key), 48);
            labels[key] = button.GetComponentInChildren<Text>(true)!;
        }
        UiKit.Button(page, "ButtonBack", "Back", new Vector2(0, -960), new Vector2(420, 130), UiKit.Accent, () => Screens.instance?.GoToPreviousScreen());
    }
}
