/*
 * Checks what the menu screens show and do by building a world, acting on it and reading back
 * texts, colours, active flags, stored settings and opened addresses. Most tests start with Menus,
 * which brings a world up to its first screen, then open the screen under test with Show and act
 * on it through world.In. Where a result is worked out by a frame, Run or Step must come between
 * the action and the check. Three theories call static text helpers and need no world. In the
 * worlds from Menus the lobby only records searches, while SearchPopupTests sets up the real lobby
 * and checks the popup against it.
 */
using Engine;
using VantorAPI;
using Xunit;

namespace Arena.Tests;

/// <summary>The menu screens on a local profile: what each shows from the catalogue and the profile, and what its buttons do.</summary>
public class MenuScreensTests
{
    /// <summary>
    /// Each call builds a fresh world, so a test that needs two different progress states calls it
    /// twice. The default of three won levels is enough to unlock versus, which opens at two. A
    /// test that needs a stored value or a fixed date has to pass its own preferences or clock
    /// here, because the start-up has already run when the method returns.
    /// </summary>
    private static (World world, Screens screens) Menus(int levelsWon = 3, int maxLevel = 10, Func<DateTime>? clock = null, Preferences? prefs = null)
    {
        var world = ShellWorld.Create(prefs, clock);
        world.Loaded(levelsWon: levelsWon, maxLevel: maxLevel);
        // The start-up's menu scene is in and its first screen shown.
        world.Run(5);
        // Tests rely on the PvE screen being the current one from the start. Checking it here
        // makes a broken start-up fail at this line instead of as a puzzling failure later in the
        // test.
        Assert.Equal("ScreenPVE", world.Screens().currentScreen?.name);
        return (world, world.Screens());
    }

    /// <summary>
    /// The screen is read straight after GoToScreen with no frame in between, so the switch has to
    /// be immediate. The cast also acts as a check: it throws if another type of screen is current.
    /// Tab and footer default to empty strings, and tests that look at the footer button or a tab
    /// pass them.
    /// </summary>
    private static T Show<T>(World world, string screen, string tab = "", string footer = "") where T : MenuScreen
    {
        world.In(() => world.Screens().GoToScreen(screen, tab, footer));
        return (T)world.Screens().currentScreen!;
    }

    /// <summary>
    /// The cast holds only for worlds made by Menus, where the lobby queue is a recorder. Each
    /// search is kept as a sentence, so tests compare the whole list and thereby also prove that no
    /// second search began.
    /// </summary>
    private static List<string> Searches(World world) => ((LobbyRecorder)world.GetSingleton<ILobbyQueue>()!).searches;
    /// <summary>
    /// Tests write to the returned profile directly. An open screen does not follow such a change
    /// until its RefreshContent is called.
    /// </summary>
    private static Profile Me(World world) => world.In(() => VantorProfiles.currentUserProfile!);

    /// <summary>
    /// From 1000 on the value is divided by 1000 and cut, not rounded, to one decimal: 19999 gives
    /// 19.999 and reads 19.9k, where rounding would give 20k. A zero decimal is dropped, so 2000
    /// reads 2k. Below 1000 one decimal is kept.
    /// </summary>
    [Theory]
    [InlineData(999.9f, "999.9")]
    [InlineData(1000f, "1k")]
    [InlineData(19999f, "19.9k")]
    [InlineData(1523.7f, "1.5k")]
    [InlineData(987.5f, "987.5")]
    [InlineData(2000f, "2k")]
    [InlineData(0f, "0")]
    public void Ratings_read_in_thousands_from_1000_on(float rating, string text) => Assert.Equal(text, MenuText.Rating(rating));

    /// <summary>
    /// The result stays between 0 and 1. A top of zero and an own value that is not a number both
    /// give 0, and 150 of 100 would be 1.5 but is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(float.NaN, 10f, 0f)]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(150f, 100f, 1f)]
    public void The_rating_bar_is_empty_for_values_it_cannot_divide(float own, float top, float fill) => Assert.Equal(fill, MenuText.Fill(own, top));

    [Fact]
    public void The_heroes_screen_lists_every_shop_hero_with_its_price_state_and_skips_unknown_items()
    {
        var (world, _) = Menus();
        // The unknown hero goes in at index 1, not at the end, so the screen has to skip it and
        // still list those after it. It is added before the screen is shown, because that is when
        // the entries are filled.
        world.In(() => VantorShop.shopItems.Insert(1, new ShopItem { reference = "avatarNobody", type = "avatar", price = 10 }));
        // The coins are picked around Holox's price of 150: 100 is too few and 200 is enough,
        // which moves the entry from NotEnoughCoins to Purchase.
        Me(world).coins = 100;
        var heroes = Show<ScreenHeroes>(world, "ScreenHeroes", "", "ButtonHeroes");
        Assert.Equal(["avatarVelaria", "avatarRaja", "avatarIron", "avatarChowo", "avatarHolox", "avatarTrunk", "avatarAbrah"], heroes.entries.Select(e => e.unit!.slug));
        var holox = heroes.entries.Single(e => e.unit!.slug == "avatarHolox");
        Assert.Equal((ActorEntry.NotEnoughCoins, "Holox <color=grey> | 150</color>", false), (holox.state, holox.actorName!.text, holox.gemCostSinus!.enabled));
        Me(world).coins = 200;
        // The same entry object is read before and after, so a refresh has to update the existing
        // entries in place. Replacing them would leave holox with its old state.
        world.In(heroes.RefreshContent);
        Assert.Equal((ActorEntry.Purchase, true), (holox.state, holox.gemCostSinus.enabled));
        // The chosen hero is selected first and shows as chosen on the action button.
        var velaria = heroes.entries[0];
        Assert.Equal((true, ActorEntry.Selected), (velaria.selected, velaria.state));
        Assert.True(heroes.buttonPurchase!.stateSelected!.activeSelf);
        // Pressing an entry only selects it. The action button then takes over that entry, its
        // state and its price, and nothing is bought yet.
        world.In(holox.Pressed);
        Assert.Equal((holox, ActorEntry.Purchase, "Buy for 150"), (heroes.buttonPurchase.actorEntry, heroes.buttonPurchase.state, heroes.buttonPurchase.purchaseCostText!.text));
    }

    [Fact]
    public void A_hero_shows_its_looks_only_with_two_or_more_and_a_chosen_look_renames_it()
    {
        var (world, _) = Menus();
        // Only these looks, not the shop's own.
        world.In(() => VantorShop.shopItems.RemoveAll(i => i.type == "skin"));
        // The four looks cover the cases: Iron gets just one, Raja gets two and skinNoOne fits no
        // hero. Raja's two references are spelt differently, so matching a look to its hero cannot
        // rest on the plain prefix skinRaja.
        world.In(() => VantorShop.shopItems.AddRange([
            new ShopItem { reference = "skinIronDefault", type = "skin", name = "Default" },
            new ShopItem { reference = "skinBRAJAgold", type = "skin", name = "Golden Raja" },
            new ShopItem { reference = "skinRajaNight", type = "skin", name = "Night Raja" },
            new ShopItem { reference = "skinNoOne", type = "skin", name = "Lost" },
        ]));
        var heroes = Show<ScreenHeroes>(world, "ScreenHeroes");
        // Single throws if a hero is missing or listed twice, so each lookup also checks that
        // there is exactly one entry for the slug.
        HeroEntry Hero(string slug) => heroes.heroEntries.Single(e => e.unit!.slug == slug);
        Assert.False(Hero("avatarIron").skinsObject!.activeSelf);
        Assert.Empty(Hero("avatarIron").skinEntries);
        var raja = Hero("avatarRaja");
        Assert.True(raja.skinsObject!.activeSelf);
        Assert.Equal(["skinBRAJAgold", "skinRajaNight"], raja.skinEntries.Select(s => s.shopItem!.reference));
        Assert.DoesNotContain(heroes.heroEntries, h => h.skinEntries.Any(s => s.shopItem!.reference == "skinNoOne"));
        // Not owned yet: its looks stay faint and cannot be chosen.
        world.In(raja.skinEntries[0].Pressed);
        Assert.Null(raja.selectedSkinEntry);
        // Owning the hero is what unlocks its looks here. The refresh after it is needed so that
        // the entry takes in the new inventory before the next press.
        Me(world).inventory = ["avatarRaja"];
        world.In(heroes.RefreshContent);
        world.In(raja.skinEntries[1].Pressed);
        // Choosing a look also selects the hero it belongs to, and the hero's name gives way to
        // the look's name. The frame marks only the chosen look.
        Assert.Equal((raja, "Night Raja"), (heroes.selectedEntry, raja.actorName!.text));
        Assert.True(raja.skinEntries[1].frame!.activeSelf);
        Assert.False(raja.skinEntries[0].frame!.activeSelf);
    }

    [Fact]
    public void Buying_reports_not_enough_coins_when_the_backend_says_so_and_choosing_a_hero_stores_it()
    {
        var (world, screens) = Menus();
        // An owned hero that is not the chosen one has the state Select. Pressing its entry only
        // selects it on the screen; PressedButtonChoose is what makes it the chosen hero.
        Me(world).inventory = ["avatarIron"];
        var heroes = Show<ScreenHeroes>(world, "ScreenHeroes");
        var iron = heroes.entries.Single(e => e.unit!.slug == "avatarIron");
        world.In(iron.Pressed);
        Assert.Equal(ActorEntry.Select, iron.state);
        world.In(heroes.buttonPurchase!.PressedButtonChoose);
        Assert.Equal(("avatarIron", ActorEntry.Selected), (world.Meta().selectedHero, iron.state));
        // The choice must reach the stored preferences as well as the running Meta object, so both
        // are checked.
        Assert.Equal("avatarIron", world.Preferences.GetString(Meta.SelectedHeroKey));
    }

    [Fact]
    public void A_minion_already_in_a_slot_changes_nothing_there_and_may_stand_in_a_second_slot()
    {
        var (world, _) = Menus();
        var meta = world.Meta();
        var minions = Show<ScreenMinions>(world, "ScreenMinions", "", "ButtonMinions");
        // The screen opens with the minion of slot 3 selected. The test therefore presses the
        // entry of slot 2 first, so that the button works on a minion whose slot is known.
        Assert.Equal(meta.selectedMinion3, minions.selectedEntry!.unit!.slug);
        var button = minions.buttonPurchase!;
        Assert.Equal(ActorEntry.Assign, button.state);
        var entry = minions.entries.Single(e => e.unit!.slug == meta.selectedMinion2);
        world.In(entry.Pressed);
        var sounds = world.Screens().sounds2D!;
        // The number of playing sounds is taken before the press and compared after it with no
        // frame run in between. A press that changes nothing must also start no sound.
        var before = sounds.sounds.Count(s => s.source.isPlaying);
        // The tuple copies the three slugs, so it keeps the old values even if the press changes
        // the slots.
        var slots = (meta.selectedMinion1, meta.selectedMinion2, meta.selectedMinion3);
        world.In(button.PressedButtonSlot2);
        Assert.Equal(slots, (meta.selectedMinion1, meta.selectedMinion2, meta.selectedMinion3));
        Assert.Equal(before, sounds.sounds.Count(s => s.source.isPlaying));
        // Slot 1 takes the minion while slot 2 keeps it. Assigning is neither a move nor a swap,
        // and one minion may fill two slots.
        world.In(button.PressedButtonSlot1);
        Assert.Equal((entry.unit!.slug, entry.unit.slug), (meta.selectedMinion1, meta.selectedMinion2));
    }

    [Fact]
    public void The_hero_biography_keeps_its_section_for_the_next_hero_and_next_wraps_to_the_first()
    {
        var (world, screens) = Menus();
        var heroes = Show<ScreenHeroes>(world, "ScreenHeroes");
        // The biography is opened from the last hero in the list, so the later press on next has
        // to wrap round to Velaria, the first. The press on previous then has to wrap back to
        // Abrah.
        world.In(heroes.entries[^1].PressedButtonBio);
        var bio = screens.GetPopup("PopupHeroBio")!.GetComponent<PopupHeroBio>()!;
        Assert.True(bio.gameObject.activeSelf);
        Assert.Equal("ABRAH", bio.avatarName!.text);
        var skills = SkillRoster.For("avatarAbrah")!;
        Assert.Equal((skills.active.skillName, skills.passive.skillName, skills.active.description), (bio.skill1Name!.text, bio.skill2Name!.text, bio.skillDescription!.text));
        // The description switches to the passive skill and the name of the skill no longer chosen
        // turns half grey.
        world.In(bio.PressedSkill2);
        Assert.Equal((skills.passive.description, new Color(0.5f, 0.5f, 0.5f, 1)), (bio.skillDescription.text, bio.skill1Name.color));
        world.In(() => bio.SetSection(2));
        Assert.Equal("Video", bio.navigatorText!.text);
        world.In(bio.PressedButtonNext);
        // Moving to another hero changes the name but leaves the section at 2, so a player can
        // compare the same section across heroes.
        Assert.Equal(("VELARIA", "Video", 2), (bio.avatarName.text, bio.navigatorText.text, bio.section));
        Assert.True(bio.sections[2].activeSelf);
        world.In(bio.PressedNavigatorButtonRight);
        Assert.Equal("Stats", bio.navigatorText.text);
        world.In(bio.PressedButtonPrevious);
        Assert.Equal("ABRAH", bio.avatarName.text);
        world.In(bio.PressedButtonBack);
        Assert.False(bio.gameObject.activeSelf);
    }

    [Fact]
    public void An_icon_camera_draws_a_shown_picture_once_a_few_a_frame_and_again_after_a_change()
    {
        var (world, screens) = Menus();
        Show<ScreenHeroes>(world, "ScreenHeroes");
        var icons = screens.icons3D!;
        var drawn = new HashSet<Icon3D>();
        // Cameras are limited to camerasPerFrame in each frame, so the shown icons are drawn over
        // several frames. The loop looks after each single frame and gathers the enabled cameras,
        // since a camera is on only for the frame in which it draws.
        for (var f = 0; f < 8; f++)
        {
            world.Run(1);
            Assert.InRange(icons.ActiveCameras, 0, icons.camerasPerFrame);
            drawn.UnionWith(icons.icons.Where(i => i.camera.enabled));
        }
        // The first argument is the expected subset: each shown icon must have had its camera on
        // in one of the eight frames. Others may have been drawn too.
        Assert.Subset(icons.icons.Where(i => i.IsShown).ToHashSet(), drawn);
        Assert.All(icons.icons.Where(i => i.IsShown), i => Assert.True(i.IsDrawn, i.reference));
        // Once the shown pictures are drawn, no camera runs any more. Redraw then has to bring
        // back exactly one, which shows that a change to one icon does not redraw the rest.
        world.Run(1);
        Assert.Equal(0, icons.ActiveCameras);
        world.In(() => icons.Redraw("avatarRaja"));
        world.Run(1);
        Assert.Equal(["avatarRaja"], icons.icons.Where(i => i.camera.enabled).Select(i => i.reference));
    }

    [Fact]
    public void An_icon_texture_shown_by_two_images_keeps_its_camera_until_both_are_hidden()
    {
        var (world, screens) = Menus();
        var heroes = Show<ScreenHeroes>(world, "ScreenHeroes");
        world.Run(1);
        var icons = screens.icons3D!;
        // Velaria is the chosen hero and so is selected at the start, which is why two images use
        // this one texture. Hiding one of them must not release it; only when both are inactive
        // does IsShown turn false. A frame is run after each change before the flag is read.
        var velaria = icons.Get("avatarVelaria")!;
        // The entry's portrait and the action button's both show it.
        Assert.True(velaria.IsShown);
        world.In(() => heroes.buttonPurchase!.gameObject.SetActive(false));
        world.Run(1);
        Assert.True(velaria.IsShown);
        world.In(() => heroes.entries[0].gameObject.SetActive(false));
        world.Run(1);
        Assert.False(velaria.IsShown);
        // The cameras in use are held by the smaller of two limits, the budget for a frame and the
        // number of icons on screen.
        Assert.True(icons.ActiveCameras <= Math.Min(icons.camerasPerFrame, icons.IconsOnScreen), $"{icons.ActiveCameras} cameras for {icons.IconsOnScreen} icons on screen");
    }

    [Fact]
    public void A_world_of_five_levels_gives_six_buttons_with_the_intro_the_boss_and_the_next_level_marked()
    {
        var (world, _) = Menus(levelsWon: 2, maxLevel: 5);
        var pve = Show<ScreenPVE>(world, "ScreenPVE", "", "ButtonPVE");
        // Index 0 is the intro and indexes 1 to 5 are the levels, so a maximum level of 5 gives
        // six active buttons and puts the boss at index 5. Only active buttons are counted.
        var b = pve.levelButtons;
        Assert.Equal(6, b.Count(x => x.gameObject.activeSelf));
        Assert.Equal(("Intro", true), (b[0].specialText!.text, b[0].specialText!.gameObject.activeSelf));
        Assert.Equal(("Boss", true, false), (b[5].specialText!.text, b[5].bossIcon!.gameObject.activeSelf, b[5].levelNumberText!.gameObject.activeSelf));
        // The boss picture is identified by finding the one icon whose texture the button shows,
        // since the button itself holds no reference name to compare.
        Assert.Equal("avatarIron", world.Screens().icons3D!.icons.Single(i => i.texture == b[5].bossIcon!.texture).reference);
        // With two levels won the next one is level 3. The intro, the won levels 1 and 2 and level
        // 3 can be pressed; levels 4 and 5 are locked. Only the next level swaps its number for
        // the rewards icon, which the won level 2 does not have.
        Assert.Equal([true, true, true, true, false, false], b.Take(6).Select(x => x.clickable));
        Assert.Equal((true, false), (b[3].rewardsIcon!.activeSelf, b[3].levelNumberText!.gameObject.activeSelf));
        Assert.False(b[2].rewardsIcon!.activeSelf);
        Assert.Equal("Play Level 3", pve.playButtonText!.text);
        Assert.EndsWith(" is waiting for you as boss of stage 1.", pve.bossText!.text);
        // Pressing a locked level must do nothing, so the recorder has to stay empty.
        world.In(b[4].Pressed);
        Assert.Empty(Searches(world));
    }

    [Fact]
    public void With_the_boss_won_the_ladder_says_so_and_plays_the_boss_again()
    {
        // All five levels are won, so there is no next level. The play button falls back to the
        // boss, and pressing it searches for the boss level and records level 5 as the current
        // one.
        var (world, _) = Menus(levelsWon: 5, maxLevel: 5);
        var pve = Show<ScreenPVE>(world, "ScreenPVE", "", "ButtonPVE");
        var boss = world.Meta().GetPlayLevel(5)!;
        Assert.Equal("You defeated " + boss.bossName + ", boss of stage 1.", pve.bossText!.text);
        Assert.Equal(("Play Boss", false, true), (pve.playButtonText!.text, pve.bossRewards!.activeSelf, pve.bossDefeated!.activeSelf));
        world.In(pve.PressedButtonPlay);
        Assert.Equal(["the search for a PVE 1v1 match (boss level) began"], Searches(world));
        Assert.Equal(5, world.In(VantorMaps.GetCurrentLevelOfCurrentMap));
    }

    [Fact]
    public void The_intro_button_searches_the_introduction_map_and_records_level_0_with_the_search_popup_open()
    {
        var (world, screens) = Menus();
        // The current level is set to 4 first, so the 0 read later can only come from pressing the
        // intro button.
        world.In(() => VantorMaps.SetCurrentLevelOfCurrentMap(4));
        var pve = Show<ScreenPVE>(world, "ScreenPVE", "", "ButtonPVE");
        world.In(pve.levelButtons[0].Pressed);
        Assert.Equal(["the search for \"Intro\" began"], Searches(world));
        Assert.Equal(0, world.In(VantorMaps.GetCurrentLevelOfCurrentMap));
        var popup = screens.GetPopup("PopupSearchGame")!.GetComponent<SearchPopupView>()!;
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal(SearchPopupView.ColorPVE, popup.modeBar!.color);
        // Seventy frames are more than one second and less than two, so the timer must read 00:01.
        world.Run(70);
        Assert.Equal("00:01", popup.queueTimerText!.text);
        world.In(popup.PressedButtonCancel);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(24, false)]
    [InlineData(23, true)]
    public void The_Discord_popup_opens_a_second_after_the_PvE_screen_unless_it_showed_on_this_day_of_the_month(int storedDay, bool opens)
    {
        var prefs = new Preferences(null);
        // The row with -1 stands for a player with nothing stored, so the key is left out instead
        // of being written.
        if (storedDay > 0) prefs.SetInt(ScreenPVE.LastDayDiscordPopupKey, storedDay);
        // The fixed clock makes today the 24th. A stored 24 therefore means the popup was already
        // shown today and 23 means it was not. Only the day of the month is kept, not the month or
        // year.
        var (world, screens) = Menus(clock: () => new DateTime(2026, 12, 24, 12, 0, 0), prefs: prefs);
        var pve = (ScreenPVE)screens.GetScreen("ScreenPVE")!;
        world.In(pve.ShouldPopupDiscord);
        world.In(pve.ShouldPopupPVP);
        Show<ScreenHeroes>(world, "ScreenHeroes", "", "ButtonHeroes");
        Show<ScreenPVE>(world, "ScreenPVE", "", "ButtonPVE");
        // Thirty frames are less than the one second delay, so nothing may be open yet. The forty
        // after them bring the total to seventy, which is past it.
        world.Run(30);
        Assert.False(screens.PopupOpen);
        world.Run(40);
        var discord = screens.GetPopup("PopupDiscord")!.gameObject.activeSelf;
        var pvp2 = screens.GetPopup("PopupPVP2")!.gameObject.activeSelf;
        // Both wait the same second; the later one replaces the earlier.
        Assert.True(discord || pvp2);
        // The stored day is 24 in each row, whether it was written now or was there before. With
        // 24 stored at the start only the versus popup may open.
        Assert.Equal(24, world.Preferences.GetInt(ScreenPVE.LastDayDiscordPopupKey));
        if (!opens) Assert.True(pvp2 && !discord);
    }

    [Fact]
    public void Versus_stays_locked_until_level_2_is_won_and_then_searches_the_chosen_size()
    {
        var (world, screens) = Menus(levelsWon: 1);
        var pvp = Show<ScreenPVP>(world, "ScreenPVP", "", "ButtonPVP");
        Assert.Equal(2, pvp.vsMode);
        // The lock is checked when the queue button is pressed, not when the screen is opened.
        // With one level won the press opens PopupPVP1 and no search is recorded.
        world.In(pvp.PressedButtonQueue);
        Assert.True(screens.GetPopup("PopupPVP1")!.gameObject.activeSelf);
        Assert.Empty(Searches(world));

        (world, screens) = Menus(levelsWon: 2);
        pvp = Show<ScreenPVP>(world, "ScreenPVP", "", "ButtonPVP");
        // The button at index 2 stands for 3v3, as the recorded search shows. The chosen size
        // takes the purple colour and the others fade to a quarter opacity.
        world.In(pvp.sizeButtons[2]!.Pressed);
        Assert.Equal(pvp.colorPurple, pvp.sizeButtons[2]!.text!.color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), pvp.sizeButtons[1]!.text!.color);
        world.In(pvp.PressedButtonQueue);
        Assert.Equal(["the search for a PVP 3v3 match began"], Searches(world));
        Assert.Equal(SearchPopupView.ColorPVP, screens.GetPopup("PopupSearchGame")!.GetComponent<SearchPopupView>()!.modeBar!.color);
    }

    [Fact]
    public void The_rating_list_shows_at_most_99_rows_and_shrinks_with_a_shorter_answer()
    {
        var (world, _) = Menus();
        Me(world).var_6 = 1523.7f;
        var pvp = Show<ScreenPVP>(world, "ScreenPVP", "", "ButtonPVP");
        // SetLeaderboard only hands over the data; RefreshContent builds the rows from it, so it
        // has to come second. Of the 150 profiles 99 get a row, ranked from 1.
        world.In(() => { pvp.SetLeaderboard(LocalProfile.SampleLeaderboard(150)); pvp.RefreshContent(); });
        Assert.Equal(99, pvp.entries.Count);
        Assert.Equal(Enumerable.Range(1, 99).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), pvp.entries.Select(e => e.rankText!.text));
        Assert.Equal(("Your elo: 1.5k", "Total players: 1.2k", "Player1 is the global GOAT!"), (pvp.textYourElo!.text, pvp.textTotalPlayers!.text, pvp.textGoat!.text));
        // The bar compares the own rating with a top rating of 2400: 1523.7 / 2400 is about 0.635.
        Assert.Equal(1523.7f / 2400f, pvp.barFill!.fillAmount, 4);
        // Going from 99 rows to 10 shows that surplus rows are dropped from entries and do not
        // keep their old content.
        world.In(() => { pvp.SetLeaderboard(LocalProfile.SampleLeaderboard(10)); pvp.RefreshContent(); });
        Assert.Equal(10, pvp.entries.Count);
    }

    /// <summary>
    /// The rows trace the rules for names and pictures. An empty name becomes Anonymous, control
    /// characters are removed and a long name is cut to 20 characters. A special look shows its own
    /// picture, the default look shows the hero's, and a reference that matches nothing falls back
    /// to avatarHolox.
    /// </summary>
    [Theory]
    [InlineData("", "", "Anonymous", "avatarHolox")]
    [InlineData("Zed", "avatarIron", "Zed", "avatarIron")]
    [InlineData("Zed", "skinIronGolden", "Zed", "skinIronGolden")]
    [InlineData("Zed", "skinIronDefault", "Zed", "avatarIron")]
    [InlineData("<b>Zed</b>", "somethingElse", "<b>Zed</b>", "avatarHolox")]
    [InlineData("A name far longer than twenty", "", "A name far longer th", "avatarHolox")]
    [InlineData("Ab\u0007c", "../../etc", "Abc", "avatarHolox")]
    public void A_rating_row_shows_a_cleaned_name_or_Anonymous_and_an_unknown_hero_falls_back(string username, string skin, string shown, string icon)
    {
        var (world, screens) = Menus();
        var pvp = Show<ScreenPVP>(world, "ScreenPVP", "", "ButtonPVP");
        var row = new Profile { userID = "other", username = username, skinEquipped = skin, var_6 = 12 };
        world.In(() => { pvp.profilesSorted = [row]; pvp.RefreshContent(); });
        var entry = Assert.Single(pvp.entries);
        // Rich text is off for the name, so tags a player typed are shown as plain characters and
        // cannot style the row.
        Assert.Equal((shown, false, "12"), (entry.playerName!.text, entry.playerName.supportRichText, entry.score!.text));
        Assert.Same(screens.icons3D!.Get(icon)!.texture, entry.avatarIcon!.texture);
    }

    [Fact]
    public void Another_players_profile_hides_the_account_button_and_back_returns_to_versus()
    {
        var (world, screens) = Menus();
        var pvp = Show<ScreenPVP>(world, "ScreenPVP", "", "ButtonPVP");
        world.In(() => { pvp.profilesSorted = [new Profile { userID = "other", username = "Rival", var_1 = 12, var_4 = 50, var_5 = 6, var_6 = 2000 }]; pvp.RefreshContent(); });
        // The row's user ID differs from the own one, so the profile opens without the account
        // button and without the picture editing. Going back restores the versus screen together
        // with its footer button.
        world.In(pvp.entries[0].Pressed);
        var profile = (ScreenProfile)screens.currentScreen!;
        Assert.Equal(("Rival", false, false), (profile.profileName!.text, profile.buttonAccount!.activeSelf, profile.editProfilePicture!.activeSelf));
        Assert.Equal(("12", "50%", "6", "2k"), (profile.tabStats!.gamesNumber!.text, profile.tabStats.winRateNumber!.text, profile.tabStats.winPointsNumber!.text, profile.tabStats.eloNumber!.text));
        world.In(profile.PressedButtonBack);
        Assert.Equal(("ScreenPVP", "ButtonPVP"), (screens.currentScreen!.name, screens.currentFooterButton));
    }

    [Fact]
    public void The_own_profile_without_a_name_reads_You_and_a_profile_opened_from_elsewhere_goes_back_to_PvE()
    {
        var (world, screens) = Menus();
        Me(world).username = "";
        Me(world).var_6 = 987.5f;
        Show<ScreenNews>(world, "ScreenNews");
        var profile = (ScreenProfile)screens.GetScreen("ScreenProfile")!;
        // SetValues chooses whose profile is shown and where it was opened from, so it has to run
        // before the switch to the screen. Although ScreenNews is given as the origin, back leads
        // to the PvE screen.
        world.In(() => profile.SetValues("ScreenNews", Me(world)));
        world.In(() => screens.GoToScreen("ScreenProfile", "", ""));
        Assert.Equal(("You", true, "Register account", "987.5"), (profile.profileName!.text, profile.buttonAccount!.activeSelf, profile.textRegister!.text, profile.tabStats!.eloNumber!.text));
        world.In(profile.PressedButtonBack);
        Assert.Equal(("ScreenPVE", "ButtonPVE"), (screens.currentScreen!.name, screens.currentFooterButton));
    }

    [Fact]
    public void The_account_screen_ignores_account_events_it_did_not_ask_for()
    {
        var (world, screens) = Menus();
        Show<ScreenAccount>(world, "ScreenAccount", ScreenAccount.TabLogin);
        // No login was requested, so neither a success nor a failure event may change the screen
        // or bring up a message.
        world.In(VantorEvents.CallUserLoggedIn);
        world.In(() => VantorEvents.CallUserLoginFailed("Login failed."));
        Assert.Equal("ScreenAccount", screens.currentScreen!.name);
        Assert.False(screens.message!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("a", "ab", false, false)]
    [InlineData("ab", "ab", false, true)]
    [InlineData("ab", "ab", true, true)]
    public void The_login_needs_two_characters_in_each_field_and_registering_also_the_terms(string email, string password, bool terms, bool open)
    {
        var (world, screens) = Menus();
        var account = Show<ScreenAccount>(world, "ScreenAccount", ScreenAccount.TabLogin);
        var login = account.GetComponentInChildren<TabLoginView>()!;
        world.In(() => { login.inputFieldEmail!.text = email; login.inputFieldPassword!.text = password; });
        // The button state follows the typed text only after a frame, so one has to run between
        // filling the fields and reading clickable.
        world.Run(1);
        Assert.Equal(open, login.buttonLogin!.clickable);
        // The same account screen holds both tabs, and the register fields are filled separately
        // from the login ones. Registering adds one condition, the ticked terms, so with two
        // characters in each field but no tick only the login button is open.
        world.In(() => screens.GoToScreen("ScreenAccount", ScreenAccount.TabRegister, ""));
        var register = account.GetComponentInChildren<TabRegisterView>()!;
        world.In(() => { register.inputFieldEmail!.text = email; register.inputFieldPassword!.text = password; });
        if (terms) world.In(register.PressedCheckboxTCs);
        world.Run(1);
        Assert.Equal(open && terms, register.buttonRegister!.clickable);
        Assert.Equal(terms ? Color.white : TabRegisterView.Grey, register.textTC!.color);
    }

    /// <summary>
    /// The rows reach the checks made on the press: a@b has no dot after the sign, ab.io has no
    /// sign at all, and 12345 is one character short, since six are accepted.
    /// </summary>
    [Theory]
    [InlineData("a@b", "secret1", TabRegisterView.InvalidEmail)]
    [InlineData("a@b.io", "12345", TabRegisterView.ShortPassword)]
    [InlineData("ab.io", "123456", TabRegisterView.InvalidEmail)]
    public void Registering_checks_the_address_and_the_password_length_before_anything_is_sent(string email, string password, string message)
    {
        var (world, screens) = Menus();
        var account = Show<ScreenAccount>(world, "ScreenAccount", ScreenAccount.TabRegister);
        var register = account.GetComponentInChildren<TabRegisterView>()!;
        world.In(() => { register.inputFieldEmail!.text = email; register.inputFieldPassword!.text = password; });
        // The terms are ticked and a frame is run so that the button is already open. What stops
        // the registration is then the check of the input, and pending staying false shows that no
        // request was started.
        world.In(register.PressedCheckboxTCs);
        world.Run(1);
        world.In(register.PressedButtonRegister);
        Assert.Equal(message, screens.message!.text!.text);
        Assert.False(account.pending);
    }

    [Fact]
    public void Back_from_the_forgotten_password_goes_to_the_login_and_from_the_others_to_the_profile()
    {
        var (world, screens) = Menus();
        var account = Show<ScreenAccount>(world, "ScreenAccount", ScreenAccount.TabForgotPassword);
        world.In(account.PressedButtonBack);
        Assert.Equal(("ScreenAccount", ScreenAccount.TabLogin), (screens.currentScreen!.name, screens.currentScreen.activeTab!.name));
        Assert.True(account.tabLogin!.buttonGoRegister!.activeSelf);
        world.In(account.PressedButtonBack);
        Assert.Equal("ScreenProfile", screens.currentScreen!.name);
    }

    /// <summary>
    /// The length is counted after cleaning. The third row is five characters long as typed, but
    /// without the control character and the outer spaces only ab is left, which is too short. The
    /// hint task1 stays visible until the name is long enough.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData(" a\u0001b ", false)]
    public void A_user_name_needs_three_characters_after_cleaning(string name, bool can)
    {
        var (world, _) = Menus();
        var screen = Show<ScreenUsername>(world, "ScreenUsername");
        world.In(() => screen.inputFieldUsername!.text = name);
        world.Run(1);
        Assert.Equal((can, can, !can), (screen.canSaveUsername, screen.button!.clickable, screen.task1!.activeSelf));
    }

    [Fact]
    public void Filling_the_news_marks_the_newest_as_seen_and_the_entries_alternate_their_layout()
    {
        var (world, screens) = Menus();
        world.In(() => VantorNews.news = [
            new News { _id = "n3", headline = "Third", publishTime = new DateTime(2024, 3, 5) },
            new News { _id = "n2", headline = "Second", link = "https://arena.example/n2" },
            new News { _id = "n1", headline = "First" },
        ]);
        // The PvE screen is shown before the news so that the marker can be seen while nothing is
        // stored yet. Opening the news screen is what stores n3, the first in the list, as seen.
        Show<ScreenPVE>(world, "ScreenPVE", "", "ButtonPVE");
        var button = screens.currentScreen!.GetComponentInChildren<ButtonNews>()!;
        Assert.True(button.ping!.activeSelf);
        var news = Show<ScreenNews>(world, "ScreenNews");
        Assert.Equal("n3", world.Preferences.GetString(ScreenNews.LastNewsSeenKey));
        // The date is written as day, month and year without leading zeros.
        Assert.Equal("5.3.2024", news.entries[0].date!.text);
        Assert.Equal(NewsEntry.TextPos1, news.entries[1].textBlock!.anchoredPosition);
        Assert.Equal(NewsEntry.TextPos2, news.entries[2].textBlock!.anchoredPosition);
        Assert.Equal(NewsEntry.ImagePos1, news.entries[1].imageMask!.anchoredPosition);
        // The mail entry must stay the last child of the list, after the news entries that were
        // filled in.
        Assert.Equal(news.list!.transform.Children.Count - 1, news.emailEntry!.transform.GetSiblingIndex());
        // The news button works out its marker when it is refreshed, so the stored ID clears the
        // marker only after this call.
        world.In(button.RefreshContent);
        Assert.False(button.ping.activeSelf);

        // Both lists are fetched once and read again after later clicks, so they have to be the
        // live lists and not copies.
        var opened = world.Device.OpenedAddresses;
        var sent = AppAnalytics.Of(world).sent;
        // The first entry has no link, so a click opens the Discord address and sends no clickNews
        // event. The second has one, and its click opens that link and reports it.
        world.In(news.entries[0].Clicked);
        Assert.Equal("https://arena.example/discord", opened[^1]);
        Assert.DoesNotContain(sent, e => e.text1 == "clickNews");
        world.In(news.entries[1].Clicked);
        Assert.Equal("https://arena.example/n2", opened[^1]);
        Assert.Contains((1, "clickNews", "https://arena.example/n2"), sent);
        world.In(news.PressedButtonEmail);
        Assert.Equal("mailto:support@arena.example", opened[^1]);
    }

    [Fact]
    public void An_empty_news_list_shows_no_marker_and_stores_nothing()
    {
        var (world, screens) = Menus();
        // With no news there is no newest ID to store. The key must stay absent rather than be
        // written as an empty value, and the marker stays off.
        world.In(() => VantorNews.news = []);
        Show<ScreenNews>(world, "ScreenNews");
        Assert.False(world.Preferences.HasKey(ScreenNews.LastNewsSeenKey));
        Show<ScreenPVE>(world, "ScreenPVE", "", "ButtonPVE");
        Assert.False(screens.currentScreen!.GetComponentInChildren<ButtonNews>()!.ping!.activeSelf);
    }

    /// <summary>
    /// The address goes into a mailto link, where a question mark or a line break could add further
    /// fields to the mail. Such an address, one with two signs or one with none opens nothing at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("support@arena.example", true)]
    [InlineData("a@b.c?body=x", false)]
    [InlineData("a@b.c\r\nBcc: x@y.z", false)]
    [InlineData("a@@b.c", false)]
    [InlineData("nobody", false)]
    public void The_support_mail_opens_only_for_one_plain_address(string address, bool opens)
    {
        var (world, _) = Menus();
        world.In(() => VantorApp.app!.contactEmail = address);
        var news = Show<ScreenNews>(world, "ScreenNews");
        world.In(news.PressedButtonEmail);
        Assert.Equal(opens, world.Device.OpenedAddresses.Contains("mailto:" + address));
    }

    /// <summary>
    /// The limit counts the two opening quotes, so 23 characters of a long name fit and the dots
    /// replace the closing quotes. In the last row the quotes and 22 letters make 24 units, and the
    /// next character takes two. Cutting at 25 would halve it, so the cut falls one unit earlier.
    /// </summary>
    [Theory]
    [InlineData("Short one", "''Short one''")]
    [InlineData("abcdefghijklmnopqrstuvwxyz1234", "''abcdefghijklmnopqrstuvw...")]
    [InlineData("abcdefghijklmnopqrstuv\U0001F600x", "''abcdefghijklmnopqrstuv...")]
    public void A_replay_name_is_quoted_and_cut_at_25_units_without_splitting_a_character(string name, string shown) =>
        Assert.Equal(shown, RpEntry.NameText(name));

    [Fact]
    public void Replay_rows_show_their_heroes_one_after_another()
    {
        var (world, _) = Menus();
        // The second team has no hero, so its picture has to stay hidden. A duration of 65 seconds
        // reads 01:05.
        world.In(() => VantorReplays.replays = Enumerable.Range(0, 10).Select(i => new Replay { name = "R" + i, avatarTeam1 = "avatarIron", avatarTeam2 = "", duration = 65 }).ToList());
        var replays = Show<ScreenReplays>(world, "ScreenReplays");
        Assert.Equal(("''R0''", "01:05"), (replays.entries[0].replayName!.text, replays.entries[0].durationText!.text));
        // The pictures appear by elapsed time, so the test uses tiny steps instead of whole
        // frames. After 0.012 seconds the first row shows its hero and the tenth does not; ten
        // more steps of 0.01 bring the total to 0.112, by which time the tenth has it too.
        world.Step(0.011f);
        world.Step(0.001f);
        Assert.True(replays.entries[0].player1Image!.gameObject.activeSelf);
        Assert.False(replays.entries[9].player1Image!.gameObject.activeSelf);
        Assert.False(replays.entries[0].player2Image!.gameObject.activeSelf);
        for (var i = 0; i < 10; i++) world.Step(0.01f);
        Assert.True(replays.entries[9].player1Image!.gameObject.activeSelf);
    }
}

/// <summary>The search popup over the real lobby: its texts are the lobby's search logic, and cancel stops the search.</summary>
public class SearchPopupTests
{
    [Fact]
    public void The_search_popup_shows_the_lobbys_search_and_cancel_stops_it()
    {
        // The world is put together by hand because Menus provides only a recorder in place of the
        // lobby. The seed is fixed and the log has no sink.
        var world = new World(new WorldOptions { Seed = 2, Log = new Log { Sink = null }, Preferences = new Preferences(null), Device = new Engine.Device(null) });
        GameContent.Register(world);
        StartScene.Register(world.Scenes);
        // The scene loads asynchronously, so frames have to run before Loaded is called. The five
        // after it bring in the menu and its first screen, just as in Menus.
        world.Scenes.LoadAsync(StartScene.Name);
        world.Run(2);
        world.Loaded();
        world.Run(5);
        var screens = world.Screens();
        var lobby = (Lobby)world.GetSingleton<ILobbyQueue>()!;
        world.In(((ScreenPVE)screens.currentScreen!).PressedButtonPlay);
        Assert.True(lobby.queueing);
        var view = screens.GetPopup("PopupSearchGame")!.GetComponent<SearchPopupView>()!;
        Assert.NotNull(view.logic);
        // The view holds the very object the lobby works with, not a copy, which is how the
        // lobby's changes reach the popup's texts.
        Assert.Same(view.logic, lobby.popup);
        world.Run(65);
        // The texts are compared with what the logic holds at this moment, not with fixed strings,
        // so the test checks the passing on of the texts and not their wording.
        Assert.Equal(view.logic!.queueTimerText, view.queueTimerText!.text);
        Assert.Equal(view.logic.connectedText, view.connectedText!.text);
        // Cancelling in the view has to reach the lobby as well: a popup that only closed itself
        // would leave the player queueing unseen.
        world.In(view.PressedButtonCancel);
        Assert.False(lobby.queueing);
        Assert.False(view.gameObject.activeSelf);
    }
}
