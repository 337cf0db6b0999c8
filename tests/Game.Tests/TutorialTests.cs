/*
 * Plays the tutorial steps in a two-peer room, HeroRoom, where room.B is the human's peer and
 * room.A the master. Most tests make the local hero, start a short tutorial through Start or Only,
 * cause one event, step the room some frames and read the step's state. Deaths are caused on
 * room.A and observed on room.B, so they also cover the way between the peers. Other tests check
 * the delays, the bar, the ring, the analytics and the link to the match screens. The last two use
 * TutorialRun to play the introduction from the lobby.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>
/// The tutorial: each step kind completes from the event it waits for and not before, on the
/// human's peer (the second) of a two-peer room; the framework's delays, bar, ring and counts;
/// and the introduction played from a first start by the autopilot.
/// </summary>
public class TutorialTests
{
    /// <summary>
    /// Loaded per call rather than shared, because a test may change its map: one below takes out
    /// the towers.
    /// </summary>
    private static MapFile TestLane() => MapFile.Load(Harness.MapPath("TestLane"));

    /// <summary>
    /// A million damage is far more than the units in these tests can take.
    /// </summary>
    private static void Kill(Actor unit) => unit.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);

    /// <summary>A tutorial of the given steps on the peer, started; each step ready at once.</summary>
    private static Tutorial Start(MatchPeer peer, params StepDefinition[] steps)
    {
        // Sets both delays of each step to zero, whatever the definition says. A test of the
        // delays therefore has to build its own definition.
        var definition = new TutorialDefinition("TestTutorial", go => go.AddComponent<Tutorial>(),
            steps.Select(s => s with { secondsToGetReady = 0f, secondsAfterCompletion = 0f }).ToArray());
        var tutorial = TutorialBuilder.Build(peer.World, definition);
        tutorial.StartTutorial();
        return tutorial;
    }

    /// <summary>
    /// Runs a step of type T with the ring step behind it, so that the tutorial still has somewhere
    /// to go when T completes. The three frames are enough for the step to start, which is asserted
    /// so that a later "not completed" cannot just mean "not started". Callers make their local
    /// hero first.
    /// </summary>
    private static TutorialStep Only<T>(HeroRoom room) where T : TutorialStep, new()
    {
        var t = Start(room.B, StepDefinition.Of<T>() with { instructions = ["do it"] }, StepDefinition.Of<TutorialStep_Ring>());
        room.Step(3);
        var step = t.tutorialSteps[0];
        Assert.True(step.started);
        return step;
    }

    /// <summary>Runs a few frames and says whether the step is done.</summary>
    private static bool DoneAfter(HeroRoom room, TutorialStep step, int frames = 10)
    {
        // The frames run before the state is read. False therefore means only that the step did
        // not complete within them.
        room.Step(frames);
        return step.completed;
    }

    [Theory]
    [InlineData(MapMode.Intro, null, "Tutorial1")]
    [InlineData(MapMode.PVE, 1, "Tutorial2")]
    [InlineData(MapMode.PVE, 2, "Tutorial3")]
    [InlineData(MapMode.PVE, 3, null)]
    // A PvE map opened on its own knows no level: no tutorial, not the introduction's steps.
    [InlineData(MapMode.PVE, null, null)]
    [InlineData(MapMode.PVE, 0, null)]
    public void A_match_brings_the_tutorial_of_its_level_and_only_the_introduction_brings_the_first(MapMode mode, int? level, string? tutorial)
    {
        // The choice depends on mode and level alone, so no room is needed: in PvE, level 1 gives
        // Tutorial2, level 2 gives Tutorial3, and the other values tested give none.
        Assert.Equal(tutorial, new MatchTutorials().TutorialFor(mode, level));
    }

    [Fact]
    public void Charging_completes_attack_any_and_only_a_minion_completes_attack_minion()
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1);
        var attackAny = Only<TutorialStep_AttackAny>(room);
        Assert.False(DoneAfter(room, attackAny));
        // A building that is not the nexus, so the first step is completed by something other than
        // a minion.
        var tower = room.B.Gameplay!.GetTeam(2)!.buildings!.buildings.First(b => b is not BuildingNexus);
        hero.RAW_SetOtherChargeTarget(tower.at);
        Assert.True(DoneAfter(room, attackAny, 1));

        // A fresh room, because the hero in the first one already has a charge target. The same
        // kind of tower must now leave the step open.
        using var room2 = new HeroRoom(TestLane());
        var hero2 = room2.LocalHero(room2.B, 1);
        var attackMinion = Only<TutorialStep_AttackMinion>(room2);
        var tower2 = room2.B.Gameplay!.GetTeam(2)!.buildings!.buildings.First(b => b is not BuildingNexus);
        hero2.RAW_SetOtherChargeTarget(tower2.at);
        Assert.False(DoneAfter(room2, attackMinion));
        // Only the target changes, from tower to minion, and one frame is enough.
        hero2.RAW_SetOtherChargeTarget(room2.B.Gameplay!.GetTeam(2)!.minions!.minions[0].at);
        Assert.True(DoneAfter(room2, attackMinion, 1));
    }

    [Fact]
    public void Get_gold_counts_the_charged_minions_that_die_by_any_hand_and_completes_at_the_second()
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1);
        var step = (TutorialStep_GetGold)Only<TutorialStep_GetGold>(room);
        // Taken from the master's peer, since that is where the deaths are caused. The copy keeps
        // both entries even if a dead minion leaves the team's list.
        var minions = room.A.Gameplay!.GetTeam(2)!.minions!.minions.ToList();
        Assert.Equal(2, minions.Count);
        // A minion nobody charged dies: nothing counts.
        Kill(minions[0]);
        Assert.False(DoneAfter(room, step));
        Assert.Equal(0, step.killedMinion);

        using var room2 = new HeroRoom(TestLane());
        var hero2 = room2.LocalHero(room2.B, 1);
        var gold = (TutorialStep_GetGold)Only<TutorialStep_GetGold>(room2);
        var onMaster = room2.A.Gameplay!.GetTeam(2)!.minions!.minions.ToList();
        // The same minions as this peer knows them. The objects differ between the peers, so the
        // loop pairs them by rpcID.
        var here = room2.B.Gameplay!.GetTeam(2)!.minions!.minions;
        foreach (var (m, i) in onMaster.Select((m, i) => (m, i)))
        {
            hero2.RAW_SetOtherChargeTarget(here.First(x => x.rpcID == m.rpcID).at);
            // The step must see the charge before the minion dies, or the death would not count.
            room2.Step(1);
            // Killed on the master's peer, not by the hero.
            Kill(m);
            // Runs the frames in which the death reaches this peer, so it has to come before the
            // count is read. The first minion gives 1 and not done, the second gives 2 and done.
            var done = DoneAfter(room2, gold);
            Assert.Equal(i + 1, gold.killedMinion);
            Assert.Equal(i == 1, done);
        }
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.1f, true)]
    public void Get_xp_needs_more_than_half_of_what_the_level_needs(float xp, bool done)
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1);
        // With a need of 100 the limit is exactly 50: 50 leaves the step open and 50.1 completes
        // it. The next line makes sure that the tuning really leads to that need.
        room.B.Gameplay!.tuning = room.B.Gameplay.tuning with { xpNeededForLevel1 = 100 };
        Assert.Equal(100f, hero.GetXPNeededForLevel(1), 3);
        var step = Only<TutorialStep_GetXP>(room);
        Assert.False(DoneAfter(room, step));
        hero.GetXP(xp);
        Assert.Equal(done, DoneAfter(room, step));
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.01f, true)]
    public void Move_completes_only_beyond_five_units_from_the_start(float distance, bool done)
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1);
        // Lets the hero settle on the map before its position matters.
        room.Step(120);
        var step = Only<TutorialStep_Move>(room);
        // Keeps the hero's own movement from changing the distance between placing it and the
        // check two frames later.
        hero.movementBlocked = true;
        hero.transform.position = hero.startPosition + new Vector3(0, 0, distance);
        Assert.Equal(done, DoneAfter(room, step, 2));
    }

    [Fact]
    public void Roll_and_level_up_complete_from_the_dash_and_the_level_and_not_before()
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1);
        room.Step(120);
        var t = Start(room.B, StepDefinition.Of<TutorialStep_Roll>() with { instructions = ["roll"] }, StepDefinition.Of<TutorialStep_LevelUp>(),
            StepDefinition.Of<TutorialStep_Ring>());
        room.Step(3);
        // Thirty frames without a dash prove that time alone does not complete the roll step.
        Assert.False(DoneAfter(room, t.tutorialSteps[0], 30));
        hero.Dash(Vector3.UnitZ);
        room.Step(3);
        Assert.True(t.tutorialSteps[0].completed);
        // The tutorial has moved on to the level-up step, which the rest of the test needs to be
        // running.
        Assert.Equal(1, t.stepIndex);
        // One point short of the level, then two more: with a need of 100 that would be 99, not
        // done, and then 101, done.
        hero.GetXP(hero.GetXPNeededForLevel(1) - 1f);
        Assert.False(DoneAfter(room, t.tutorialSteps[1]));
        hero.GetXP(2f);
        Assert.True(DoneAfter(room, t.tutorialSteps[1]));
    }

    [Fact]
    public void Kill_tower_and_kill_nexus_wait_for_their_building_to_fall_on_any_peer()
    {
        using var room = new HeroRoom(TestLane());
        room.LocalHero(room.B, 1);
        var t = Start(room.B, StepDefinition.Of<TutorialStep_KillTower>() with { instructions = ["tower"] },
            StepDefinition.Of<TutorialStep_KillNexus2>() with { instructions = ["nexus"] }, StepDefinition.Of<TutorialStep_Ring>());
        room.Step(3);
        var tower = (TutorialStep_KillTower)t.tutorialSteps[0];
        Assert.NotNull(tower.tower);
        // The instruction hangs on the tower itself, so the step must have found its tower when it
        // started.
        Assert.Same(tower.tower!.gameObject, tower.instruction!.attachedToObject);
        var nexusOnMaster = room.A.Gameplay!.GetTeam(2)!.buildings!.nexus!;
        Kill(nexusOnMaster);
        room.Step(10);
        // The nexus fell first: the tower step still waits for its tower.
        Assert.False(tower.completed);
        // The step's tower belongs to the human's peer. Its rpcID finds the matching one on the
        // master, where the damage has to be done.
        Kill(room.A.Gameplay!.GetActorByRpcID(tower.tower.rpcID)!);
        room.Step(10);
        Assert.True(tower.completed);
        // The next step starts after the nexus fell: it sees it dead at once.
        Assert.True(t.tutorialSteps[1].completed);
    }

    [Fact]
    public void Kill_tower_without_a_tower_of_team_2_waits_for_ever_without_failing()
    {
        var map = TestLane();
        // The map is changed before the room is built from it, so no peer ever has such a tower on
        // team 2.
        map.teams.First(t => t.team == 2).objects.RemoveAll(o => o.template == "Buildings/BuildingTower2");
        using var room = new HeroRoom(map);
        room.LocalHero(room.B, 1);
        var step = (TutorialStep_KillTower)Only<TutorialStep_KillTower>(room);
        Assert.Null(step.tower);
        // Besides staying open, the step must get through 120 frames with a null tower without
        // throwing.
        Assert.False(DoneAfter(room, step, 120));
    }

    [Fact]
    public void Train_minion_completes_when_the_castle_moves_to_another_slot()
    {
        using var room = new HeroRoom(TestLane());
        room.LocalHero(room.B, 1);
        var step = (TutorialStep_TrainMinion)Only<TutorialStep_TrainMinion>(room);
        Assert.False(DoneAfter(room, step));
        var castle = room.B.Gameplay!.GetTeam(1)!.castle!;
        var slot = castle.minionInDevelopment;
        // The step remembers the slot in development when it started. The call below, given that
        // same slot, is what has to complete it.
        Assert.Equal(slot, step.currentMinionSlot);
        castle.RAW_DevelopMinion(slot, 0);
        Assert.True(DoneAfter(room, step, 2));
    }

    [Fact]
    public void Invest_perk_completes_when_the_hero_takes_a_perk()
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1);
        var step = Only<TutorialStep_InvestPerk>(room);
        // Ten frames without a perk come first, so the completion below can be due only to the
        // perk.
        Assert.False(DoneAfter(room, step));
        ((Perks)hero.perks!).ReceiveRandomPerk(1);
        Assert.True(DoneAfter(room, step));
    }

    [Fact]
    public void Ultimate_fills_the_energy_and_completes_once_the_lightning_is_cast()
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1, HeroRoster.Velaria);
        room.Step(120);
        var step = Only<TutorialStep_Ultimate>(room);
        var caster = (Caster)hero.caster!;
        // Nothing in the test fills the energy, so a full bar here is the work of the step.
        Assert.Equal(caster.maxEnergy, caster.energy, 3);
        // Full energy alone is not enough: the step waits for the cast.
        Assert.False(DoneAfter(room, step, 30));
        // The target is set before the skill runs, so that the cast has something to strike.
        hero.SetOtherChargeTarget(room.B.Gameplay!.GetTeam(2)!.minions!.minions[0].at);
        caster.ExecuteSkill();
        Assert.True(DoneAfter(room, step, 30));
    }

    [Fact]
    public void A_blocked_dash_stays_blocked_while_the_step_runs()
    {
        using var room = new HeroRoom(TestLane(), desktopKeys: true);
        var hero = room.LocalHero(room.B, 1);
        room.Step(120);
        Start(room.B, StepDefinition.Of<TutorialStep_Move>() with { blockDashing = true, blockCasting = true, instructions = ["move"] });
        room.Step(3);
        // The blocks asked for in the definition have reached the hero, and movement, which the
        // step teaches, stays free.
        Assert.True(hero.dashingBlocked && hero.castingBlocked && !hero.movementBlocked);
        for (var i = 0; i < 10; i++)
        {
            // The keys go down on even frames and up on odd ones, so ten frames hold five fresh
            // presses rather than one long one. The dash is checked after each frame because a
            // short one could be over by the end.
            HeroRoom.Keys(room.B, i % 2 == 0, KeyCode.Space, KeyCode.E);
            room.Step(1);
            Assert.False(hero.dashing);
        }
    }

    [Fact]
    public void Delays_run_in_real_time_while_the_game_is_paused()
    {
        using var room = new HeroRoom(TestLane());
        room.LocalHero(room.B, 1);
        // Built by hand because Start would set the two-second delay to zero.
        var definition = new TutorialDefinition("Paused", go => go.AddComponent<Tutorial>(),
            [StepDefinition.Of<TutorialStep_AttackAny>() with { secondsToGetReady = 2f }]);
        var t = TutorialBuilder.Build(room.B.World, definition);
        // Paused before the start, so no part of the delay can pass in game time.
        room.B.World.Time.timeScale = 0f;
        t.StartTutorial();
        // At 60 frames a second, 118 frames are just under two seconds and the 4 after them go
        // just past: 122 / 60 is about 2.03.
        room.Step(118);
        Assert.False(t.tutorialSteps[0].gameObject.activeSelf);
        room.Step(4);
        Assert.True(t.tutorialSteps[0].started && t.tutorialSteps[0].gameObject.activeSelf);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Ann", false)]
    public void Only_a_first_time_player_is_counted(string userName, bool counted)
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1);
        // The lobby learns the user name before the tutorial starts. An empty name marks a
        // first-time player.
        Lobby.Create(room.B.World).OnVantorLoaded(userName);
        // Holds the live list, not a copy: the events are added after this line and read at the
        // end.
        var sent = AppAnalytics.Of(room.B.World).sent;
        var t = Start(room.B, StepDefinition.Of<TutorialStep_AttackAny>(), StepDefinition.Of<TutorialStep_AttackAny>());
        // One charge is enough for both steps, as the target is still set when the second one
        // starts.
        hero.RAW_SetOtherChargeTarget(room.B.Gameplay!.GetTeam(2)!.minions!.minions[0].at);
        room.Step(10);
        Assert.True(t.finished);
        // The steps are counted from 1 and reported between the start and complete events. A named
        // player sends none of the four.
        var expected = counted
            ? new[] { (1, "tutorialStart", ""), (1, "tutorialStep", "1"), (1, "tutorialStep", "2"), (1, "tutorialComplete", "") }
            : [];
        Assert.Equal(expected, sent.Where(e => e.Item2.StartsWith("tutorial", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_tutorial_finishes_at_once()
    {
        using var room = new HeroRoom(TestLane());
        var t = TutorialBuilder.Build(room.B.World, new TutorialDefinition("Empty", go => go.AddComponent<Tutorial>(), []));
        t.StartTutorial();
        // No frame is stepped in between: with no steps to run, StartTutorial itself must finish
        // the tutorial.
        Assert.True(t.finished);
    }

    [Fact]
    public void The_bar_moves_its_label_and_animates_a_mark_once_per_stage_with_the_check_sound()
    {
        using var room = new HeroRoom(TestLane());
        var t = Start(room.B, StepDefinition.Of<TutorialStep_Ring>());
        var bar = t.introBar!;
        bar.SetState(1, "Roll");
        // The label jumps to its stage within SetState, before any frame has run.
        Assert.Equal(bar.posObj1!.transform.position.X, bar.textObj!.transform.position.X, 1);
        bar.SetState(2, "Combat");
        Assert.Equal("Combat", bar.text!.text);
        Assert.Equal(bar.posObj2!.transform.position.X, bar.textObj.transform.position.X, 1);
        // Moving to stage 2 ticks off stage 1, but the mark starts its animation only in the
        // frames that follow. After 20 of them its state is 1 and its scale is back at the start
        // value.
        Assert.Equal(0, bar.checkObj1!.state);
        room.Step(20);
        Assert.Equal(1, bar.checkObj1.state);
        Assert.Equal(bar.checkObj1.startScale, bar.checkObj1.transform.localScale);
        // The same stage again: the text only.
        bar.SetState(2, "Ultimate");
        Assert.Equal(("Ultimate", 1, 2), (bar.text.text, bar.checkObj1.state, bar.previousPosition));
        // Stages 3 and 4 follow without a frame between them. Stage 4 has no label, so the text is
        // hidden while the three marks are on.
        bar.SetState(3, "Nexus");
        bar.SetState(4, "");
        Assert.False(bar.textObj.activeSelf);
        Assert.True(bar.checkObj1.gameObject.activeSelf && bar.checkObj2!.gameObject.activeSelf && bar.checkObj3!.gameObject.activeSelf);
    }

    [Fact]
    public void The_focus_ring_closes_on_a_new_instruction_for_two_seconds_then_opens_and_opens_at_once_when_done()
    {
        using var room = new HeroRoom(TestLane());
        room.LocalHero(room.B, 1);
        var t = Start(room.B, StepDefinition.Of<TutorialStep_AttackAny>() with { instructions = ["charge"] }, StepDefinition.Of<TutorialStep_Ring>());
        var focus = t.focus!;
        // After about one second the ring is closed, below half its open width. At 130 frames the
        // two seconds are over and state 2 opens it, and 60 more bring it to within one unit of
        // outSize.
        room.Step(60);
        Assert.Equal(1, focus.state);
        Assert.True(focus.transform.localScale.X < focus.outSize.X / 2);
        room.Step(70);
        Assert.Equal(2, focus.state);
        room.Step(60);
        Assert.True(focus.transform.localScale.X > focus.outSize.X - 1);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, false)]
    public void Roll_shows_the_instruction_of_the_scheme_and_the_roll_button_only_with_buttons(int scheme, int shown, bool rollButton)
    {
        using var room = new HeroRoom(TestLane());
        room.LocalHero(room.B, 1);
        room.Step(120);
        Controller.Of(room.B.World)!.SetMode(scheme, 0);
        var controls = TouchControls.Of(room.B.World)!;
        // Hidden beforehand, so a visible roll button can only come from the step.
        controls.ShowButtonRoll(false);
        var t = Start(room.B, StepDefinition.Of<TutorialStep_Roll>() with { instructions = ["swipe", "button", "finger"] });
        room.Step(3);
        var step = (TutorialStep_Roll)t.tutorialSteps[0];
        var instructions = new[] { step.instruction1!, step.instruction2!, step.instruction3! };
        // Compares all three at once: with scheme 1 the pattern must be false, true, false, so a
        // second instruction left on also fails.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), instructions.Select(i => i.gameObject.activeSelf));
        Assert.Same(instructions[shown], step.instruction);
        Assert.Equal(rollButton, controls.buttonRoll!.gameObject.activeSelf);
    }

    [Fact]
    public void Kill_minions_2_shows_its_instruction_from_10_energy_on_and_only_while_a_target_is_charged()
    {
        using var room = new HeroRoom(TestLane());
        var hero = room.LocalHero(room.B, 1, HeroRoster.Velaria);
        room.Step(120);
        var t = Start(room.B, StepDefinition.Of<TutorialStep_KillMinions2>() with { blockCasting = true, instructions = ["cast"] });
        room.Step(3);
        var step = t.tutorialSteps[0];
        var caster = (Caster)hero.caster!;
        // The energy is full, so the hidden instruction below is due to the missing target alone.
        Assert.Equal(caster.maxEnergy, caster.energy, 3);
        room.Step(1);
        Assert.False(step.instruction!.gameObject.activeSelf);
        hero.RAW_SetOtherChargeTarget(room.B.Gameplay!.GetTeam(2)!.minions!.minions[0].at);
        room.Step(1);
        Assert.True(step.instruction.gameObject.activeSelf);
        // Just under the limit of 10 with the target still charged: now the energy alone hides the
        // instruction.
        caster.energy = 9.9f;
        room.Step(1);
        Assert.False(step.instruction.gameObject.activeSelf);
    }

    [Fact]
    public void The_tutorial_shows_only_with_the_in_match_screen()
    {
        using var room = new HeroRoom(TestLane());
        var t = Start(room.B, StepDefinition.Of<TutorialStep_Ring>());
        MatchScreens.Go(room.B.World, MatchScreens.Paused);
        // No frame runs after the change of screen, so the tutorial's display must follow it at
        // once.
        Assert.False(t.ui!.gameObject.activeSelf);
        MatchScreens.Go(room.B.World, MatchScreens.Ingame);
        Assert.True(t.ui.gameObject.activeSelf);
    }

    [Fact]
    public void The_introduction_brings_in_the_casting_bar_with_the_step_that_teaches_the_skill()
    {
        using var run = new TutorialRun(1);
        using (run.World.Enter())
        {
            // The empty name has to arrive before the queue starts, as on a first start, where the
            // lobby hears of the user and then searches for the introduction.
            run.lobby.OnVantorLoaded("");
            run.lobby.StartQueue(Loader.IntroMap);
        }
        // True only when the current step is a T that has started. With no tutorial yet the
        // pattern meets null and gives false, so it can be polled from the beginning.
        bool At<T>() where T : TutorialStep => Tutorial.instance(run.World)?.currentTutorialStep is T { started: true };
        Assert.True(run.StepUntil(At<TutorialStep_Move>), "the move step");
        var hud = GameUI.Of(run.World)!;
        Assert.Same(hud, run.World.GetSingleton<ITutorialHud>());
        // The bar stays away in the move step, so its appearance at the ultimate step below is a
        // real change.
        Assert.False(hud.castingBar.gameObject.activeInHierarchy);
        // Getting to the ultimate step can take longer than one StepUntil allows, so up to ten are
        // tried. Their results are ignored because the assertion after the loop decides, with the
        // run's log as its message.
        for (var i = 0; i < 10 && !At<TutorialStep_Ultimate>(); i++) run.StepUntil(At<TutorialStep_Ultimate>);
        Assert.True(At<TutorialStep_Ultimate>(), string.Join("\n", run.lines));
        Assert.True(hud.castingBar.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_new_user_plays_the_introduction_through_and_is_sent_to_the_user_name_screen()
    {
        using var run = new TutorialRun(1);
        string? after = null;
        // Attached before the run, so that a screen announced at any point is caught.
        run.lobby.ScreenAfterQuit += (screen, _) => after = screen;
        Assert.True(run.Play(), string.Join("\n", run.lines));
        // The third word of each line that begins with "step " is the step's type name. Cutting
        // the prefix turns TutorialStep_Move into Move, and the list checks both the steps and
        // their order.
        Assert.Equal(
            ["Move", "Roll", "SpawnMinions1", "KillMinions1", "SpawnMinions2", "Ultimate", "KillMinions2", "SpawnNexus", "KillNexus1"],
            run.lines.Where(l => l.StartsWith("step ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]["TutorialStep_".Length..]));
        var bar = Tutorial.instance(run.World)!.introBar!;
        // Stage 4 is the bar's end state, reached when the last of the three marks is ticked.
        Assert.Equal(4, bar.previousPosition);
        Assert.Contains((1, "tutorialComplete", ""), AppAnalytics.Of(run.World).sent);
        // The match is won by the newcomer's side, and the way out (the result's button) leads to choosing a name.
        Assert.True(run.StepUntil(() => Game.Of(run.World)?.gameplay.matchFinished == true));
        Assert.Equal(1, Game.Of(run.World)!.winningTeam);
        // Called only after the match is finished and won, so the screen that comes back is the
        // one for a completed introduction.
        run.lobby.QuitGameAndDisconnect();
        Assert.True(run.StepUntil(() => after is not null));
        Assert.Equal("ScreenUsername", after);
    }
}
