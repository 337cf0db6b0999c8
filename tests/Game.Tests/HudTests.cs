/*
 * Runs the heads-up display of peer B in a two-peer match without a screen and reads its widgets.
 * Match builds the map, creates the user's hero on B and steps two frames before it hands out the
 * GameUI. A test then changes state or raises a match event inside a peer's World.In, steps the
 * room and looks at texts, fills and active flags. What is done on A must first reach B, so those
 * checks step several frames or wait with Until. Times are counted in frames, 60 to the second.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>The heads-up display on a headless match: the local user's hero on the second peer, the clock driven frame by frame.</summary>
public class HudTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the list holds only that test's rooms.
    /// </summary>
    private readonly List<HeroRoom> rooms = new();

    public void Dispose()
    {
        foreach (var r in rooms) r.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A lane with a castle and a nexus each; the user's hero is on peer B.</summary>
    private (HeroRoom room, GameUI ui, Avatar hero) Match(MapGoal goal = MapGoal.DestroyNexus, MapMode mode = MapMode.PVE)
    {
        // The callback changes the map before the room is built from it. The gold and training
        // checks need the castles, and the match bar needs a nexus on both sides.
        var room = new HeroRoom(HeroControlTests.Lane(m =>
        {
            m.mapGoal = goal;
            m.mapMode = mode;
            m.teams[1].objects.Add(new MapObject { kind = MapObject.Castle, position = [-8, 0, -38] });
            m.teams[2].objects.Add(new MapObject { kind = MapObject.Castle, position = [8, 0, 38] });
            m.teams[1].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Nexus.path, position = [9, 0, -30] });
            m.teams[2].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Nexus.path, position = [9, 0, 30] });
        }));
        // Registered before the hero is created, so the room is disposed even if the rest of the
        // setup throws.
        rooms.Add(room);
        var hero = room.LocalHero(room.B, 1);
        room.Step(2);
        return (room, GameUI.Of(room.B.World)!, hero);
    }

    [Fact]
    public void The_casting_bar_counts_charges_and_splits_into_as_many_as_the_level()
    {
        var (room, ui, hero) = Match();
        var energy = hero.GetComponentInChildren<IHeroEnergy>(true)!;
        // Set directly, just under one charge of ten, to show that a part charge moves neither the
        // text nor the fill.
        energy.energy = 9.9f;
        room.Step();
        Assert.Equal("0/10", ui.castingBar.number.text);
        Assert.Equal(0f, ui.castingBar.fillCaster.fillAmount);
        energy.energy = 10f;
        room.Step();
        // Separators stand between charges, so there is one fewer than the charges that fit: none
        // at a maximum of 10, one at 20.
        Assert.Equal(("1/10", 1f, 0), (ui.castingBar.number.text, ui.castingBar.fillCaster.fillAmount, ui.castingBar.separators));
        room.B.World.In(() => hero.SetLevel(2));
        // Has to follow SetLevel, because the new level raises maxEnergy from 10 to 20.
        energy.energy = energy.maxEnergy;
        room.Step();
        Assert.Equal(("2/20", 1), (ui.castingBar.number.text, ui.castingBar.separators));
        Assert.Equal("2", ui.xpBar.lvlNumber.text);
    }

    [Fact]
    public void The_nexus_bars_the_gold_and_the_training_buttons_follow_the_match()
    {
        var (room, ui, hero) = Match();
        var team = room.B.Gameplay!.teams[1];
        var castle = team.castle!;
        Assert.Equal(("100%", "100%"), (ui.matchBar.hpNexus1.text, ui.matchBar.hpNexus2.text));
        var nexus2 = room.B.Gameplay!.teams[2].buildings!.nexus!;
        // Takes 25.5% on peer A, which leaves 74.5%. B's text cuts that to 74%, while its fill
        // keeps the exact fraction.
        room.A.World.In(() => RoomNexusOnA(room).at.TakeDamage(Vector3.Zero, RoomNexusOnA(room).at.maxHealth * 0.255f, false, 0, 0));
        room.Step(10);
        Assert.Equal("74%", ui.matchBar.hpNexus2.text);
        Assert.Equal(nexus2.at.health / nexus2.at.maxHealth, ui.matchBar.barNexusFill2.fillAmount, 4);

        // Short of gold: shaded and still; a press the castle refuses shows the cross for a quarter second (15 frames).
        var slot = ui.shopDisplay.buttons[0];
        room.B.World.In(ui.shopDisplay.PressedButtonOpen);
        Assert.True(ui.shopDisplay.shopOpen && ui.shopDisplay.shopWindow.activeSelf);
        room.Step();
        Assert.Equal(HudText.Gold(team.gold, castle.Price(castle.minionInDevelopment)), ui.goldCounter.text.text);
        // Guards the setup: the refusal below only means something while the starting gold is
        // short of the price.
        Assert.True(team.gold < slot.price);
        Assert.Equal((false, true), (slot.clickable, slot.shade.gameObject.activeSelf));
        room.B.World.In(slot.Pressed);
        // Frames 14 and 16 lie on either side of the 15 the cross lasts, so the check does not
        // hang on one exact frame.
        room.Step(14);
        Assert.True(slot.xPopup.activeSelf);
        room.Step(2);
        Assert.False(slot.xPopup.activeSelf);

        // With the gold: clickable, and a press trains the slot on every peer. Before play the castle
        // develops nothing by itself, so the gold waits for the press.
        foreach (var p in room.Peers) p.Gameplay!.matchStarted = false;
        var teamOnA = room.A.Gameplay!.teams[1];
        var enough = slot.price + 5;
        // Granted on A, then awaited on B, because the button reads B's copy of the team.
        room.A.World.In(() => teamOnA.GetGold(enough));
        room.Until(() => team.gold >= slot.price, "the gold on b");
        Assert.Equal((true, false), (slot.clickable, slot.shade.gameObject.activeSelf));
        // Read before the request, so that the wait below can ask for exactly one level more.
        var level = castle.GetLevelOfMinionInSlot(0);
        // Raises the request itself instead of pressing the button; 0 is the index of the same
        // slot. It is raised on B and its effect awaited on A.
        room.B.World.In(() => MatchEvents.Of(room.B.World).RaiseTrainMinionRequested(0));
        room.Until(() => room.A.Gameplay!.teams[1].castle!.GetLevelOfMinionInSlot(0) == level + 1, "trained on the other peer");
        // Gold is not compared across the peers here: the user's hero deals its deck on its own peer only, so the prices differ.
    }

    /// <summary>
    /// Finds peer A's own nexus of team 2. Damage meant for A has to go to this object, inside A's
    /// world, and not to B's copy.
    /// </summary>
    private static BuildingNexus RoomNexusOnA(HeroRoom room) => room.A.Gameplay!.teams[2].buildings!.nexus!;

    [Fact]
    public void Unspent_perk_slots_stand_last_and_only_the_last_shows_the_arrow()
    {
        var (room, ui, hero) = Match();
        var events = MatchEvents.Of(room.B.World);
        // Three points fill three slots, the smallest number that shows both the arrow on the last
        // one and the order after a choice.
        for (var i = 0; i < 3; i++) room.B.World.In(() => events.RaisePerkPointGranted(hero));
        var display = ui.perkDisplay;
        Assert.Equal([false, false, true], display.slots.Select(s => s.arrow.activeSelf));
        foreach (var s in display.slots) Assert.True(s.objectAdd.activeSelf);

        room.B.World.In(display.slots[0].Pressed);
        Assert.Equal((true, false), (display.choose.activeSelf, display.list.activeSelf));
        // Kept before the choice is made, to compare the chosen perk's title with the slot icon
        // afterwards.
        var offered = (display.titlePerk1.text, display.titlePerk2.text);
        Assert.NotEqual(offered.Item1, offered.Item2);
        room.B.World.In(display.PressedChoosePerk2);
        Assert.Equal((false, true), (display.choose.activeSelf, display.list.activeSelf));
        // The chosen slot moves to the front; the two unspent follow, the last with the arrow.
        Assert.Equal([true, false, false], display.slots.Select(s => s.objectHave.activeSelf));
        Assert.Equal([false, false, true], display.slots.Select(s => s.arrow.activeSelf));
        // The icon is the first letter of the title, and the second perk was the one pressed.
        Assert.Equal(offered.Item2[..1], display.slots[0].icon.text);
        room.Step(5);
        Assert.Single(hero.GetComponentInChildren<Perks>(true)!.perks, p => p.gameObject.activeSelf);
        // Pressing a spent slot opens nothing.
        room.B.World.In(display.slots[0].Pressed);
        Assert.False(display.choose.activeSelf);
    }

    [Fact]
    public void A_damage_number_swells_settles_and_rests_half_a_second_before_it_goes_back_to_the_pool()
    {
        var (room, ui, _) = Match();
        var popups = ui.damagePopups;
        var first = room.B.World.In(() => popups.GetDamagePopupFromPool(12.9f, false, Vector3.Zero));
        Assert.Equal(("12", 1), (first.text.text, first.popupPhase));
        var peak = 0f;
        // The condition runs as the room steps, so it also records the largest scale seen on the
        // way to phase 3.
        var phase3 = room.Until(() =>
        {
            peak = MathF.Max(peak, first.transform.localScale.X);
            return first.popupPhase == 3;
        }, "phase 3");
        // It passed seven times its size, and the frame it did so it began to settle.
        Assert.InRange(peak, 6f, 7.1f);
        Assert.Equal(1f, first.transform.localScale.X);
        // Half a second is 30 frames: after 28 the number still rests, and after 32 it is gone.
        room.Step(28);
        Assert.True(first.gameObject.activeSelf);
        room.Step(4);
        Assert.False(first.gameObject.activeSelf);
        var again = room.B.World.In(() => popups.GetDamagePopupFromPool(40f, true, Vector3.Zero));
        // The pool hands out the same object again, so its text must be written anew: "x" and not
        // the old "12".
        Assert.Same(first, again);
        Assert.Equal("x", again.text.text);
    }

    [Fact]
    public void An_announcement_shows_for_five_seconds_and_a_later_one_restarts_the_time()
    {
        var (room, ui, _) = Match();
        var events = MatchEvents.Of(room.B.World);
        room.B.World.In(() => events.RaiseAnnounced(new LiveMessage("Tower collapsed!", icon1Bg: true, icon1Raw: LiveMessage.IconTower)));
        Assert.Equal(("Tower collapsed!", true, false, "T"), (ui.liveMessage.message.text, ui.liveMessage.bg1.gameObject.activeSelf,
            ui.liveMessage.bg2.gameObject.activeSelf, ui.liveMessage.icon1Raw.text));
        // After two waits of 240 frames the first message is 480 frames old, past its 300, but the
        // second only 240. Still showing therefore proves the restart, and 62 frames more take the
        // second to 302.
        room.Step(4 * 60);
        room.B.World.In(() => events.RaiseAnnounced(new LiveMessage("Defend your nexus!", voice: MatchVoice.Defence)));
        room.Step(4 * 60);
        Assert.Equal(("Defend your nexus!", true), (ui.liveMessage.message.text, ui.liveMessage.showing));
        room.Step(62);
        Assert.False(ui.liveMessage.showing);
    }

    /// <summary>
    /// The match bar and the gold need a nexus to destroy as well as a PVE or PVP map. Training
    /// keeps only the casting bar, and the intro shows none of the four.
    /// </summary>
    [Theory]
    [InlineData(MapMode.PVE, MapGoal.DestroyNexus, true, true, true, true)]
    [InlineData(MapMode.PVE, MapGoal.KillBoss, true, false, false, true)]
    [InlineData(MapMode.PVP, MapGoal.DestroyNexus, true, true, true, true)]
    [InlineData(MapMode.Training, MapGoal.DestroyNexus, true, false, false, false)]
    [InlineData(MapMode.Intro, MapGoal.DestroyNexus, false, false, false, false)]
    public void What_shows_depends_on_the_maps_mode_and_goal(MapMode mode, MapGoal goal, bool casting, bool matchBar, bool gold, bool xp)
    {
        var (_, ui, _) = Match(goal, mode);
        // The display stays on in the intro too, so the widgets are switched one by one and not
        // through their parent.
        Assert.True(ui.display.activeSelf);
        Assert.Equal((casting, matchBar, gold, xp),
            (ui.castingBar.gameObject.activeSelf, ui.matchBar.gameObject.activeSelf, ui.goldCounter.gameObject.activeSelf, ui.xpBar.gameObject.activeSelf));
    }

    [Fact]
    public void The_dead_screen_counts_the_seconds_left_from_one_and_the_bars_sit_in_the_display()
    {
        var (room, ui, hero) = Match();
        var pages = MatchScreenPages.Of(room.B.World)!;
        // The units' bars are the display's own, on the screen.
        var bar = HealthBarHost.Of(room.B.World)!.BarOf(hero.at);
        Assert.IsType<HudHealthBar>(bar);
        Assert.Same(ui.healthBars, bar!.transform.parent);
        var onA = HeroRoom.CopyOf(room.A, hero)!;
        // The blow lands on A's copy of the hero, and B's dead screen has to follow from it.
        room.A.World.In(() => onA.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0));
        room.Until(() => pages.current == MatchScreens.Dead, "the dead screen");
        Assert.False(ui.display.activeSelf);
        Assert.Equal("Deaths: 1", pages.screenDead.deathcountText.text);
        room.Until(() => hero.resurrectCounter <= 2.4f, "2.4 s left");
        // One more frame lets the screen write the new time. A little under 2.4 seconds is two
        // whole ones plus one, so it reads 3.
        room.Step();
        Assert.Equal("3", pages.screenDead.countdownText.text);
        // Allows up to 1800 frames, thirty seconds, for the hero to return.
        room.Until(() => pages.current == MatchScreens.Ingame, "back in play", maxFrames: 60 * 30);
        Assert.True(ui.display.activeSelf);
    }
}
