/*
 * Checks the device settings from the stored value through to its effects: what a first start
 * writes, how a press cycles a value, and what reaches the audio listener, the render size and the
 * two places that show labels. Each test builds a world of its own with ShellWorld.Create, then
 * reaches the settings and screens through the world's singletons. Presses and navigation go
 * through world.In, which enters the world for the length of the call. A test that cares about
 * storage keeps hold of the Preferences object it passed in.
 */
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>The six device settings: their keys, cycling, and what they change.</summary>
public class SettingsTests
{
    [Fact]
    public void A_first_start_writes_every_key_with_0_and_the_display_size()
    {
        var prefs = new Preferences(null);
        ShellWorld.Create(prefs);
        foreach (var key in Settings.Labels.Keys)
        {
            // The claim is that the key was written, not just that it reads as 0, so HasKey is
            // asked too. The key doubles as the failure message.
            Assert.True(prefs.HasKey(key), key);
            Assert.Equal(0, prefs.GetInt(key));
        }
        Assert.Equal(1080, prefs.GetInt(Settings.NativeScreenWidthKey));
        Assert.Equal(2340, prefs.GetInt(Settings.NativeScreenHeightKey));
    }

    /// <summary>
    /// Each row lists the values after three presses from 0. A setting with three values ends on 0
    /// and one with two passes 0 at the second press, so every row shows the wrap.
    /// </summary>
    [Theory]
    [InlineData(Settings.SoundModeKey, new[] { 1, 2, 0 })]
    [InlineData(Settings.ResolutionModeKey, new[] { 1, 0, 1 })]
    [InlineData(Settings.ControlsModeKey, new[] { 1, 2, 0 })]
    [InlineData(Settings.FloatingModeKey, new[] { 1, 0, 1 })]
    [InlineData(Settings.MinionsModeKey, new[] { 1, 0, 1 })]
    [InlineData(Settings.FPSModeKey, new[] { 1, 0, 1 })]
    public void Each_press_stores_the_next_value_and_cycles_back_to_0(string key, int[] values)
    {
        var prefs = new Preferences(null);
        var world = ShellWorld.Create(prefs);
        var settings = world.Meta().settings;
        foreach (var expected in values)
        {
            world.In(() => settings.Press(key));
            Assert.Equal(expected, settings.Value(key));
            Assert.Equal(expected, prefs.GetInt(key));
            Assert.Equal(Settings.Labels[key][expected], settings.Label(key));
        }
    }

    [Fact]
    public void A_stored_value_out_of_range_is_used_until_the_next_press_brings_it_back()
    {
        var prefs = new Preferences(null);
        prefs.SetInt(Settings.ControlsModeKey, 7);
        var world = ShellWorld.Create(prefs);
        var settings = world.Meta().settings;
        Assert.Equal(7, settings.controlsMode);
        Assert.Equal("Two-handed, one button", settings.Label(Settings.ControlsModeKey));
        // The press does not count on from 7 and wrap: with three values that would give 8 mod 3,
        // which is 2. The expected result is 0.
        world.In(() => settings.Press(Settings.ControlsModeKey));
        Assert.Equal(0, prefs.GetInt(Settings.ControlsModeKey));
    }

    [Fact]
    public void The_sound_mode_sets_the_listener_and_the_menu_music()
    {
        var world = ShellWorld.Create();
        var settings = world.Meta().settings;
        var music = world.GetSingleton<Sounds2D>()!.music;
        (float listener, bool music)[] expected = [(1f, false), (0f, false), (1f, true)];
        // From mode 0 the presses give 1, 2 and 0. The listener is at 1 in both mode 1 and mode 0,
        // so only the music flag tells those two apart.
        foreach (var (listener, on) in expected)
        {
            world.In(() => settings.Press(Settings.SoundModeKey));
            Assert.Equal(listener, world.GetSystem<AudioSystem>().listenerVolume);
            Assert.Equal(on, music.enabled);
        }
    }

    [Theory]
    [InlineData(0, 712, 1544, 1.32f)]
    [InlineData(1, 356, 772, 0.66f)]
    public void The_resolution_mode_sizes_the_picture_and_the_popup_blur(int mode, int width, int height, float blur)
    {
        var world = ShellWorld.Create();
        var render = world.GetSystem<RenderSettings>();
        render.displayWidth = 1080;
        render.displayHeight = 2340;
        world.In(() => world.Meta().settings.SetResolutionMode(mode));
        // The sizes agree with 0.66 and 0.33 of 1080 by 2340 with the fraction dropped: 712.8
        // becomes 712 and 356.4 becomes 356. The expected blur is twice that factor.
        Assert.Equal((width, height, true), render.requestedResolution);
        world.In(() => world.Screens().OpenPopup("PopupDiscord"));
        var cam = world.Screens().uiCam!;
        Assert.True(cam.blur.enabled);
        Assert.Equal(blur, cam.blur.intensity, 3);
    }

    [Fact]
    public void The_settings_screen_shows_the_current_labels_and_a_press_changes_one()
    {
        var prefs = new Preferences(null);
        prefs.SetInt(Settings.MinionsModeKey, 1);
        var world = ShellWorld.Create(prefs);
        world.Loaded();
        world.In(() => world.Screens().GoToScreen("ScreenSettings", "", ""));
        var buttons = ((ScreenSettings)world.Screens().currentScreen!).buttons!;
        Assert.Equal(SettingButtons.All.Length, buttons.labels.Count);
        Assert.Equal("Neutral", buttons.labels[Settings.MinionsModeKey].text);
        Assert.Equal("Music and sound", buttons.labels[Settings.SoundModeKey].text);
        world.In(() => buttons.Press(Settings.SoundModeKey));
        Assert.Equal("Only sound", buttons.labels[Settings.SoundModeKey].text);
    }

    [Fact]
    public void The_profile_settings_tab_shows_four_settings_and_a_change_there_shows_on_the_settings_screen()
    {
        var world = ShellWorld.Create();
        world.Loaded();
        world.In(() => world.Screens().GoToScreen("ScreenProfile", "TabSettings", ""));
        var profile = world.Screens().currentScreen!;
        var tab = profile.activeTab!.GetComponent<SettingButtons>()!;
        Assert.Equal(TabSettings.Keys, tab.labels.Keys);
        world.In(() => tab.Press(Settings.FPSModeKey));
        Assert.Equal("On", tab.labels[Settings.FPSModeKey].text);
        world.In(() => profile.GoToTab("TabStats"));
        Assert.Equal("TabStats", profile.activeTab!.name);
        // This screen has buttons of its own, so its "On" has to come from the setting itself and
        // not from the label changed on the tab.
        world.In(() => world.Screens().GoToScreen("ScreenSettings", "", ""));
        Assert.Equal("On", ((ScreenSettings)world.Screens().currentScreen!).buttons!.labels[Settings.FPSModeKey].text);
    }
}
