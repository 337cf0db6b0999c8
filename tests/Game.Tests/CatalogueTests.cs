/*
 * Checks the catalogue that the menus and the lobby draw on: its fixed data, the ladder of levels,
 * the stored selections, the look-ups and the random draws. Many tests create a shell world, put
 * preferences or lists in place and then call Loaded, after which the ladder and the selections
 * can be read. The order matters where a test prepares stored values, since loading works from
 * what it finds. Calls that need a current world run through world.In.
 */
using Engine;
using VantorAPI;
using Xunit;

namespace Arena.Tests;

/// <summary>The catalogue: its designer data, the level ladder, the stored selections and the look-ups.</summary>
public class CatalogueTests
{
    [Fact]
    public void The_designer_data_meets_what_the_menus_and_the_lobby_rely_on()
    {
        Assert.Contains(CatalogueData.Heroes(), h => h.available);
        // Three is the least that fills the three minion slots with different kinds.
        Assert.True(CatalogueData.Minions().Count(m => m.available) >= 3);
        Assert.All(CatalogueData.Heroes(), h => Assert.StartsWith("avatar", h.slug));
        Assert.Contains(CatalogueData.Heroes(), h => h.slug == "avatarIron");
        Assert.Contains(CatalogueData.Minions(), m => m.slug == "minionDestroyer");
        // Display names must not contain each other: skins are matched by a lower-case part of the name.
        var names = CatalogueData.Heroes().Select(h => h.actorName.ToLowerInvariant()).ToList();
        // Each name contains itself, so exactly one match means that no other name contains it. A
        // pair such as "iron" and "iron lord" would fail, as "iron" is found twice.
        Assert.All(names, a => Assert.Single(names, b => b.Contains(a)));
        Assert.Contains(CatalogueData.Maps(), m => m.name == "TestLane");
        // Every kind the menus offer can be built: its template is part of the game's content.
        var world = Harness.NewWorld();
        Assert.All(CatalogueData.Heroes().Concat(CatalogueData.Minions()), u => Assert.True(world.Templates.Contains(u.template), u.template));
        Assert.All(CatalogueData.Heroes().Concat(CatalogueData.Minions()), u => Assert.Contains(CatalogueData.TypeClasses(), t => t.name == u.typeClass));
    }

    /// <summary>
    /// The result is won + 1, held at maxLevel: 3 won of 5 gives 4, while 5 and 9 won both give the
    /// boss at 5.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1)]
    [InlineData(5, 3, 4)]
    [InlineData(5, 5, 5)]
    [InlineData(5, 9, 5)]
    [InlineData(10, 0, 1)]
    public void The_level_to_play_is_the_next_after_the_highest_won_and_never_past_the_boss(int maxLevel, int won, int expected)
    {
        var world = ShellWorld.Create();
        world.Loaded(levelsWon: won, maxLevel: maxLevel);
        var meta = world.Meta();
        Assert.Equal(expected, world.In(meta.GetCurrentLevel));
        Assert.Equal(maxLevel, meta.allLevels.Count);
        // The levels before the last are normal ones with the PvE reward; the last alone is the
        // boss.
        Assert.All(meta.allLevels.Take(maxLevel - 1), l => Assert.Equal((PlayLevel.Normal, 0, meta.winGemsAtPVEWin), (l.levelType, l.bossMode, l.gemRewards)));
        var boss = meta.allLevels[^1];
        Assert.Equal((maxLevel, PlayLevel.Boss, 1, meta.winGemsAtBossWin), (boss.levelNumber, boss.levelType, boss.bossMode, boss.gemRewards));
        Assert.NotEqual("", boss.bossName);
    }

    /// <summary>
    /// 0 and 11 lie just outside the ladder of 1 to 10, where an index off by one would show.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(11)]
    public void A_level_outside_the_ladder_is_none_rather_than_a_crash(int level)
    {
        var world = ShellWorld.Create();
        world.Loaded(maxLevel: 10);
        Assert.Null(world.Meta().GetPlayLevel(level));
    }

    [Fact]
    public void A_world_without_levels_gives_no_ladder_and_the_PvE_screen_offers_nothing_to_play()
    {
        var world = ShellWorld.Create();
        world.Loaded(maxLevel: 0);
        var meta = world.Meta();
        Assert.Empty(meta.allLevels);
        // Whatever number GetCurrentLevel gives for an empty ladder, it must lead to no level.
        Assert.Null(meta.GetPlayLevel(world.In(meta.GetCurrentLevel)));
        world.In(() => world.Screens().GoToScreen("ScreenPVE", "", "ButtonPVE"));
        var pve = (ScreenPVE)world.Screens().currentScreen!;
        Assert.False(pve.play!.interactable);
        // The handler is called directly, past the disabled button, and must itself refrain from
        // starting a search.
        world.In(pve.PressedButtonPlay);
        Assert.Empty(((LobbyRecorder)world.GetSingleton<ILobbyQueue>()!).searches);
    }

    [Fact]
    public void The_same_user_meets_the_same_boss_at_every_start_and_the_shared_generator_is_left_alone()
    {
        string Boss(string user)
        {
            var world = ShellWorld.Create();
            // A second world made the same way is the measure: if both generators give the same
            // next number, loading drew nothing from the first.
            var untouched = ShellWorld.Create();
            LocalProfile.Install(world);
            world.In(() => VantorUser.userID = user);
            world.In(VantorEvents.CallVantorLoaded);
            Assert.Equal(untouched.Random.NextUInt(), world.Random.NextUInt());
            return world.Meta().allLevels[^1].bossName;
        }
        Assert.Equal(Boss("user-a"), Boss("user-a"));
        // Two users may well meet the same boss, so the test asks only for more than one boss
        // among five users.
        var others = new[] { "user-b", "user-c", "user-d", "user-e", "user-f" }.Select(Boss).ToHashSet();
        Assert.True(others.Count > 1, "every user got the same boss");
        // The copy is a separate string with the same characters, so the hash must come from the
        // text and not from the object. string.GetHashCode would not do, as .NET varies it from
        // one process to the next.
        Assert.Equal(Meta.StableHash("user-a"), Meta.StableHash(new string("user-a".ToCharArray())));
    }

    [Fact]
    public void Selections_are_stored_at_once_and_a_stored_hero_that_is_not_offered_is_kept()
    {
        var prefs = new Preferences(null);
        prefs.SetString(Meta.SelectedHeroKey, "avatarRaja");
        prefs.SetString("selectedMinion2", "minionBoss1");
        var world = ShellWorld.Create(prefs);
        var meta = world.Meta();
        // The hero is withdrawn before Loaded, so it is known but not on offer when the stored
        // choice is read.
        meta.allHeroes = CatalogueData.Heroes().Select(h => h.slug == "avatarRaja" ? h with { available = false } : h).ToList();
        world.Loaded();
        Assert.Equal("avatarRaja", meta.selectedHero);
        Assert.DoesNotContain(meta.availableHeroes, h => h.slug == "avatarRaja");
        // Slot 2 was stored and keeps its value; slots 1 and 3 had none and take the defaults.
        Assert.Equal(("minionFighter", "minionBoss1", "minionCaster"), (meta.selectedMinion1, meta.selectedMinion2, meta.selectedMinion3));
        world.In(() => meta.SetSelectedMinion("minionStinger", 3));
        // There are only three slots; a fourth is ignored and must leave no key behind.
        world.In(() => meta.SetSelectedMinion("minionCrawler", 4));
        Assert.Equal("minionStinger", prefs.GetString("selectedMinion3"));
        Assert.False(prefs.HasKey("selectedMinion4"));
        Assert.Equal(LocalProfile.WorldReference, prefs.GetString(Meta.SelectedWorldKey));
    }

    [Fact]
    public void A_stored_slug_the_catalogue_no_longer_has_falls_back_to_the_default_and_is_rewritten()
    {
        var prefs = new Preferences(null);
        prefs.SetString(Meta.SelectedHeroKey, "avatarGone");
        prefs.SetString("selectedMinion1", "minionGone");
        prefs.SetString(Meta.SelectedWorldKey, "worldGone");
        var world = ShellWorld.Create(prefs);
        world.Loaded();
        var meta = world.Meta();
        // The preferences are read here rather than meta, to show that the fallback was written
        // back over the unknown slug.
        Assert.Equal(meta.availableHeroes[0].slug, prefs.GetString(Meta.SelectedHeroKey));
        Assert.Equal(meta.availableMinions[0].slug, prefs.GetString("selectedMinion1"));
        Assert.Equal(LocalProfile.WorldReference, world.In(() => VantorMaps.currentMap!.reference));
    }

    [Fact]
    public void A_random_map_is_of_the_mode_and_exact_size_never_a_boss_map_and_none_when_nothing_fits()
    {
        var world = ShellWorld.Create();
        var meta = world.Meta();
        // Only Duel fits PVP and 2v2 with a goal other than the boss; each of the others misses in
        // exactly one point.
        meta.allMaps =
        [
            new("Duel", MapMode.PVP, "2v2", MapGoal.DestroyNexus),
            new("Lair", MapMode.PVP, "2v2", MapGoal.KillBoss),
            new("Wide", MapMode.PVP, "3v3", MapGoal.DestroyNexus),
            new("Solo", MapMode.PVE, "2v2", MapGoal.DestroyNexus),
        ];
        // With a thousand draws, a wrongly admitted map has practically no chance of staying
        // unseen.
        var drawn = world.In(() => Enumerable.Range(0, 1000).Select(_ => meta.GetRandomMap(MapMode.PVP, "2v2")!.name).ToHashSet());
        Assert.Equal(["Duel"], drawn);
        Assert.Null(world.In(() => meta.GetRandomMap(MapMode.PVP, "1v1")));
        // The look-up by name finds boss maps too and minds upper and lower case.
        Assert.Equal("Lair", meta.GetMapByName("Lair")!.name);
        Assert.Null(meta.GetMapByName("lair"));
    }

    [Fact]
    public void The_later_of_two_tutorial_entries_wins_and_a_level_without_one_has_none()
    {
        var world = ShellWorld.Create();
        var meta = world.Meta();
        // Level 2 has two entries to show which one wins. Level 0 is a valid key, not a sign for
        // none.
        meta.allTutorialLevels = [new(0, "Tutorial1"), new(2, "Early"), new(2, "Late")];
        Assert.Equal("Late", meta.GetTutorialForMap(2));
        Assert.Equal("Tutorial1", meta.GetTutorialForMap(0));
        Assert.Null(meta.GetTutorialForMap(7));
    }

    [Fact]
    public void A_computer_player_gets_an_offered_hero_the_debug_hero_or_none()
    {
        var world = ShellWorld.Create();
        world.Loaded();
        var meta = world.Meta();
        var drawn = world.In(() => Enumerable.Range(0, 200).Select(_ => meta.GetRandomAIHero()).ToHashSet());
        Assert.Subset(meta.availableHeroes.Select(h => h.slug).ToHashSet(), drawn);
        // debugAIChamp counts from 1, so 3 picks index 2. The 99 below is past the end and falls
        // back to the first available hero.
        meta.debugAIChamp = 3;
        Assert.Equal(meta.allHeroes[2].slug, world.In(meta.GetRandomAIHero));
        meta.debugAIChamp = 99;
        Assert.Equal(meta.availableHeroes[0].slug, world.In(meta.GetRandomAIHero));
        // With no hero on offer the answer is an empty slug rather than an exception, even though
        // debugAIChamp is still 99.
        meta.availableHeroes.Clear();
        Assert.Equal("", world.In(meta.GetRandomAIHero));
    }

    /// <summary>
    /// Common is black, rare blue, epic magenta and legendary red, each fully opaque.
    /// </summary>
    [Theory]
    [InlineData(Rarity.common, "Common", 0f, 0f, 0f)]
    [InlineData(Rarity.rare, "Rare", 0f, 0f, 1f)]
    [InlineData(Rarity.epic, "Epic", 1f, 0f, 1f)]
    [InlineData(Rarity.legendary, "Legendary", 1f, 0f, 0f)]
    public void Rarities_read_and_colour_as_the_menus_show_them(Rarity rarity, string text, float r, float g, float b)
    {
        Assert.Equal(text, RarityLook.Text(rarity));
        Assert.Equal(new Color(r, g, b, 1), RarityLook.Colour(rarity));
    }
}
