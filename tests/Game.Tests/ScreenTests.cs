/*
 * Drives the menus through the methods that taps and screen changes lead to, and reads the result
 * from the objects themselves. A test takes a started shell world, often from Menus, and moves
 * through it with GoToScreen, whose arguments are the screen, the tab and the footer button. It
 * then checks active objects, music, sent reports or recorded searches. Taps and screen changes
 * run inside world.In, and whatever needs time gets frames from Run or Step. The last class checks
 * two small motions in the same way.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Arena.Tests;

/// <summary>The screen framework: screens, tabs, the footer, popups with music and blur, reports and scene loads.</summary>
public class ScreenTests
{
    /// <summary>A returning user's start-up, finished: the PvE screen shows.</summary>
    private static (World world, Screens screens) Menus()
    {
        var world = ShellWorld.Create();
        // Loaded and the five frames after it bring the start-up to its first screen. Checking
        // that screen here makes a broken start-up fail at once and not in some later assertion.
        world.Loaded();
        world.Run(5);
        Assert.Equal("ScreenPVE", world.Screens().currentScreen?.name);
        return (world, world.Screens());
    }

    [Fact]
    public void A_screen_with_a_footer_button_shows_alone_with_that_button_active()
    {
        var (world, screens) = Menus();
        world.In(() => screens.GoToScreen("ScreenPVE", "", "ButtonPVE"));
        Assert.Equal("ScreenPVE", screens.currentScreen!.name);
        Assert.Single(screens.screens, s => s.gameObject.activeSelf);
        Assert.True(screens.footer!.gameObject.activeSelf);
        // Goes through all buttons, not only the chosen one, so a button that stays lit from an
        // earlier screen is caught. The background colour must agree with the activated flag.
        foreach (var b in screens.footer.buttons)
        {
            Assert.Equal(b.name == "ButtonPVE", b.activated);
            Assert.Equal(b.name == "ButtonPVE" ? b.colorBgActive : b.colorBgInactive, b.bg!.color);
        }
        world.In(() => screens.GoToScreen("ScreenGG", "", ""));
        Assert.False(screens.footer.gameObject.activeSelf);
        // An unknown name does not keep the old screen: it is closed, no other opens and
        // currentScreen becomes null. Callers must expect that null.
        world.In(() => screens.GoToScreen("NoSuchScreen", "", ""));
        Assert.Null(screens.currentScreen);
        Assert.DoesNotContain(screens.screens, s => s.gameObject.activeSelf);
    }

    [Fact]
    public void A_footer_button_opens_its_screen()
    {
        var (world, screens) = Menus();
        world.In(() => screens.GoToScreen("ScreenPVE", "", "ButtonPVE"));
        var heroes = screens.footer!.buttons.Single(b => b.name == "ButtonHeroes");
        // The button carries its own target. Pressing it changes the screen and the remembered
        // footer button together, and the test reads both.
        world.In(heroes.Pressed);
        Assert.Equal(("ScreenHeroes", "ButtonHeroes"), (screens.currentScreen!.name, screens.currentFooterButton));
        Assert.True(heroes.activated);
    }

    [Fact]
    public void Tabs_switch_by_name_and_an_empty_tab_changes_nothing()
    {
        var (world, screens) = Menus();
        var profile = screens.GetScreen("ScreenProfile")!;
        var stats = new GameObject("TabStats", world);
        var settings = new GameObject("TabSettings", world);
        // The two plain objects replace the tabs of the profile screen. GoToScreen finds a tab by
        // the name of its object, so these names have to match the argument exactly.
        profile.tabs = [stats, settings];
        world.In(() => screens.GoToScreen("ScreenProfile", "TabSettings", ""));
        Assert.Equal((false, true, settings), (stats.activeSelf, settings.activeSelf, profile.activeTab));
        world.In(() => profile.GoToTab(""));
        Assert.Equal(settings, profile.activeTab);
    }

    [Fact]
    public void A_popup_halves_the_music_and_blurs_the_screen_also_when_another_popup_replaces_it()
    {
        var (world, screens) = Menus();
        var music = screens.sounds2D!;
        world.In(() => screens.GoToScreen("ScreenPVE", "", "ButtonPVE"));
        // Kept from before the popup opens, because its render mode has to change with the popup
        // and return afterwards.
        var screenCanvas = screens.currentScreen!.canvas!;
        Assert.Equal(RenderMode.ScreenSpaceOverlay, screenCanvas.renderMode);
        world.In(() => screens.OpenPopup("PopupPVP1"));
        AssertPopupLook();
        // The second popup opens while the first still shows. The same look is expected again, so
        // the factors apply to the start values: the pitch stays at 0.5 of its start and does not
        // fall to 0.25.
        world.In(() => screens.OpenPopup("PopupDiscord"));
        AssertPopupLook();
        Assert.False(screens.GetPopup("PopupPVP1")!.gameObject.activeSelf);
        world.In(() => screens.GetPopup("PopupDiscord")!.Close());
        // The music normally plays at 0.7 of its start volume, so half of that under a popup is
        // 0.35. The pitch goes back to its full start value.
        Assert.Equal(music.startPitch, music.music.pitch, 4);
        Assert.Equal(music.startVolume * 0.7f, music.music.volume, 4);
        Assert.False(screens.uiCam!.blur.enabled);
        Assert.False(screens.uiCam.camera.enabled);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, screenCanvas.renderMode);

        // Under a popup, screen and footer are drawn through the interface camera, whose blur then
        // covers them. The popup's own canvas stays an overlay, outside that camera, and so
        // remains sharp.
        void AssertPopupLook()
        {
            Assert.Equal(music.startPitch * 0.5f, music.music.pitch, 4);
            Assert.Equal(music.startVolume * 0.35f, music.music.volume, 4);
            Assert.True(screens.uiCam!.blur.enabled);
            Assert.True(screens.uiCam.camera.enabled);
            Assert.Equal(1.32f, screens.uiCam.blur.intensity, 3);
            Assert.Equal((RenderMode.ScreenSpaceCamera, screens.uiCam.camera), (screenCanvas.renderMode, screenCanvas.worldCamera));
            Assert.Equal(RenderMode.ScreenSpaceCamera, screens.footer!.canvas!.renderMode);
            var popupCanvas = screens.popups.Single(p => p.gameObject.activeSelf).GetComponent<Canvas>()!;
            Assert.Equal(RenderMode.ScreenSpaceOverlay, popupCanvas.renderMode);
        }
    }

    /// <summary>
    /// The time is cut to whole seconds and not rounded: 12.5 is reported as 12, while 0.9 gives 0
    /// and no report is sent at all.
    /// </summary>
    [Theory]
    [InlineData(0.9f, null)]
    [InlineData(12.5f, "12")]
    public void Leaving_a_screen_reports_the_whole_seconds_spent_on_it(float seconds, string? reported)
    {
        var (world, screens) = Menus();
        var sent = AppAnalytics.Of(world).sent;
        // Game time stands still while the frames run, so the seconds on a screen must be counted
        // in real time; counted in game time they would come to nothing in both rows.
        world.Time.timeScale = 0;
        Harness.Run(world, seconds);
        world.In(() => screens.GoToScreen("ScreenSettings", "", ""));
        if (reported is null) Assert.DoesNotContain(sent, e => e.text1 == "screenPVE");
        else Assert.Contains((1, "screenPVE", reported), sent);
    }

    [Fact]
    public void Back_returns_to_the_screen_before_and_does_nothing_right_after_start_up()
    {
        // Built without Menus on purpose: before the start-up has finished there is no earlier
        // screen, and going back must leave currentScreen null without failing.
        var world = ShellWorld.Create();
        var screens = world.Screens();
        world.In(screens.GoToPreviousScreen);
        Assert.Null(screens.currentScreen);
        world.In(() => screens.GoToScreen("ScreenPVE", "", "ButtonPVE"));
        world.In(() => screens.GoToScreen("ScreenSettings", "", ""));
        // The way back restores the footer button as well as the screen, so both have to be
        // remembered when a screen is left.
        world.In(screens.GoToPreviousScreen);
        Assert.Equal(("ScreenPVE", "ButtonPVE"), (screens.currentScreen!.name, screens.currentFooterButton));
    }

    [Fact]
    public void A_scene_outside_the_game_fails_and_a_loaded_one_resets_the_screens_before_success()
    {
        var (world, screens) = Menus();
        var results = new List<string>();
        // Both callbacks write into one list, which shows which was called and how often. The
        // failure arrives within the call itself, with no frame in between.
        world.In(() => screens.GoToScene("NoSuchScene", results.Add, f => results.Add("fail " + f)));
        Assert.Equal(["fail failure"], results);
        world.In(() => screens.GoToScene(Loader.MenuScene, results.Add, f => results.Add("fail " + f)));
        // A real load needs frames before it reports success. Afterwards the same Screens object
        // must still serve the world, so references held by callers stay valid.
        world.Run(3);
        Assert.Equal(["fail failure", "success"], results);
        Assert.Same(screens, world.Screens());
        Assert.NotNull(world.Meta());
    }

    [Fact]
    public void The_message_line_closes_on_a_tap_unless_unclickable()
    {
        var (world, screens) = Menus();
        var message = screens.message!;
        // The second argument makes the message unclickable: with true the tap leaves it open,
        // with false the same tap closes it.
        world.In(() => message.Show("Connection lost.", true));
        world.In(message.Pressed);
        Assert.True(message.gameObject.activeSelf);
        Assert.Equal("Connection lost.", message.text!.text);
        world.In(() => message.Show("Saved.", false));
        world.In(message.Pressed);
        Assert.False(message.gameObject.activeSelf);
    }

    [Fact]
    public void The_PvE_screen_shows_the_world_ladder_and_its_play_button_searches_the_level()
    {
        var (world, screens) = Menus();
        world.In(() => screens.GoToScreen("ScreenPVE", "", "ButtonPVE"));
        var pve = (ScreenPVE)screens.currentScreen!;
        Assert.Equal("Play Level 4", pve.playButtonText!.text);
        Assert.Equal(11, pve.levelButtons.Count);
        world.In(pve.PressedButtonPlay);
        // The lobby queue of the shell world is a recorder that writes each request down as text,
        // so the test sees what the play button asked for without a real search.
        Assert.Equal(["the search for a PVE 1v1 match began"], ((LobbyRecorder)world.GetSingleton<ILobbyQueue>()!).searches);
    }

    [Fact]
    public void The_boss_level_reads_as_such_and_searches_a_boss_match()
    {
        var world = ShellWorld.Create();
        // With ten levels won the next is the eleventh, as many as the ladder has buttons. The
        // button text and the search must both treat it as the boss.
        world.Loaded(levelsWon: 10, maxLevel: 10);
        world.In(() => world.Screens().GoToScreen("ScreenPVE", "", "ButtonPVE"));
        var pve = (ScreenPVE)world.Screens().currentScreen!;
        Assert.Equal("Play Boss", pve.playButtonText!.text);
        world.In(pve.PressedButtonPlay);
        Assert.Equal(["the search for a PVE 1v1 match (boss level) began"], ((LobbyRecorder)world.GetSingleton<ILobbyQueue>()!).searches);
    }

    [Fact]
    public void A_3D_icon_renders_only_while_an_image_on_screen_shows_it()
    {
        var (world, screens) = Menus();
        world.In(() => screens.GoToScreen("ScreenPVE", "", "ButtonPVE"));
        // Whether an icon is shown is settled during a frame, so one has to run after each change
        // of screen before IsShown is read.
        world.Run(1);
        var icons = screens.icons3D!;
        var hero = icons.icons.Single(i => i.reference == world.Meta().selectedHero);
        Assert.True(hero.IsShown);
        Assert.Same(icons.Get(hero.reference), hero);
        world.In(() => screens.GoToScreen("ScreenSettings", "", ""));
        world.Run(1);
        Assert.False(hero.IsShown);
        // Leaving the screen must also stop the cameras, or icons that nobody sees would go on
        // being rendered.
        Assert.DoesNotContain(icons.icons, i => i.camera.enabled);
        Assert.Null(icons.Get(""));
    }
}

/// <summary>The small motions of the interface: a button's pop and an entry's rise into place.</summary>
public class InterfaceMotionTests
{
    [Fact]
    public void A_pop_lifts_the_element_for_one_frame_and_puts_it_back()
    {
        var world = ShellWorld.Create();
        var pop = world.In(() => new GameObject("Button", world).AddComponent<UIPop>());
        var start = pop.transform.localPosition;
        // The lift of 20 happens within the call and the next frame undoes it. The three further
        // frames show that the element neither drifts nor pops again.
        world.In(pop.PopupManually);
        Assert.Equal(start.Y + 20, pop.transform.localPosition.Y, 3);
        world.Run(1);
        Assert.Equal(start, pop.transform.localPosition);
        world.Run(3);
        Assert.Equal(start, pop.transform.localPosition);
    }

    [Fact]
    public void An_entry_rises_from_below_overshoots_a_little_and_settles_in_place()
    {
        var world = ShellWorld.Create();
        var appear = world.In(() => new GameObject("Entry", world).AddComponent<UIAppear>());
        var start = appear.startPosition;
        // The entry is placed 500 below its goal as soon as it is created, so startPosition means
        // where it ends up and not where it begins.
        Assert.Equal(start.Y - 500, appear.transform.localPosition.Y, 3);
        // The peak may fall on any frame, so the height is sampled after each of the 30 steps,
        // half a second in all. It must pass the goal by at least 15.
        var highest = float.MinValue;
        for (var i = 0; i < 30; i++)
        {
            world.Step(1f / 60);
            highest = MathF.Max(highest, appear.transform.localPosition.Y);
        }
        // State 2 means the motion has finished. The position is compared without tolerance, so
        // the entry must land exactly on its goal and not merely close to it.
        Assert.Equal(2, appear.state);
        Assert.Equal(start, appear.transform.localPosition);
        Assert.True(highest >= start.Y + 15, $"no overshoot ({highest})");
    }
}
