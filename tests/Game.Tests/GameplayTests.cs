/*
 * Checks how a match finds nearest targets, spots a unit that is being charged, measures
 * colliders, counts match seconds and ends when a nexus falls. Tie and Clock load a map through
 * the base class, which joins a solo room and runs one frame before returning the world and its
 * gameplay object. The query tests then move units or set their dead flags directly and ask again
 * without another step. The clock and nexus tests advance by stepping the world, so their expected
 * values follow from the chosen frame lengths.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

public class GameplayTests : MatchTest
{
    /// <summary>Team 1 tower at the origin; team 2 minion and tower at equal distance from it, and team 2 hero.</summary>
    private (World, Gameplay, Actor probe, Minion minion, Building building, Avatar hero) Tie()
    {
        // The probe is team 1's fighter at (0, 0, -40). Team 2's tower is listed before its
        // fighter, yet the minion wins the tie below, so map order between kinds does not decide
        // it.
        var map = Harness.Map(MapGoal.None,
            Harness.Fighter(1, 0, -40),
            Harness.Tower(2, 0, 60), Harness.Fighter(2, 0, 50));
        var (world, gameplay) = Load(map);
        var probe = gameplay.teams[1].minions!.minions[0];
        var building = gameplay.teams[2].buildings!.buildings[0];
        var minion = gameplay.teams[2].minions!.minions[0];
        // The hero joins after the map is loaded, 50 units from the probe along x, which puts it
        // in the same three-way tie.
        var hero = Harness.SpawnHero(world, 2, new Vector3(50, 0, -40));
        // Equal distance 50 from the probe at (0, 0, -40).
        building.transform.position = new Vector3(-50, 0, -40);
        minion.transform.position = new Vector3(0, 0, 10);
        return (world, gameplay, probe, minion, building, hero);
    }

    [Fact]
    public void Equal_distances_go_to_the_first_kind_scanned()
    {
        // All three candidates stand exactly 50 away, so only the scan order can separate them.
        // The two near-identically spelled queries are different methods: the first answers with
        // the minion, the second with the hero.
        var (_, gp, probe, minion, building, hero) = Tie();
        Assert.Same(minion, gp.FindClosestOpponentToActor(probe));
        Assert.Same(hero, gp.FindClosestOpponenToActor(probe));
        minion.dead = true;
        // With the minion dead this query turns to the building although the hero is just as near.
        Assert.Same(building, gp.FindClosestOpponentToActor(probe));
        Assert.Same(hero, gp.FindClosestOpponentHeroToActor(probe));
        Assert.Same(hero, gp.GetClosestHeroOrMinionOfTeamToSpecificPoint(2, new Vector3(0, 0, -40)));
        // A strictly nearer candidate always wins, whatever the order.
        building.transform.position = new Vector3(0, 0, -30);
        // The building is now 10 away against the hero's 50, so it beats the hero that won the tie
        // in this same query above.
        Assert.Same(building, gp.FindClosestOpponenToActor(probe));
    }

    [Fact]
    public void Within_one_pool_the_unit_that_joined_first_wins_a_tie()
    {
        // All three stand 5 units from the origin, and the pool keeps them in the order given
        // here.
        var map = Harness.Map(MapGoal.None, Harness.Fighter(2, 5, 0), Harness.Fighter(2, -5, 0), Harness.Fighter(2, 0, 5));
        var (_, gp) = Load(map);
        var pool = gp.teams[2].minions!.minions;
        Assert.Same(pool[0], gp.GetClosestMinionOfTeamToSpecificPoint(2, Vector3.Zero));
        // From z 4 the third unit is 1 away and the other two about 6.4, so joining last does not
        // hurt it.
        Assert.Same(pool[2], gp.GetClosestMinionOfTeamToSpecificPoint(2, new Vector3(0, 0, 4)));
    }

    [Fact]
    public void With_every_opponent_dead_the_queries_find_nothing()
    {
        var (_, gp, probe, minion, building, hero) = Tie();
        // The flag alone is set and the units stay in their pools, so the queries themselves have
        // to skip the dead.
        foreach (var a in new Actor[] { minion, building, hero }) a.dead = true;
        Assert.Null(gp.FindClosestOpponentToActor(probe));
        Assert.Null(gp.FindClosestOpponenToActor(probe));
        Assert.Null(gp.FindClosestOpponentHeroToActor(probe));
        Assert.Null(gp.GetClosestHeroOfTeamToSpecificPoint(2, Vector3.Zero));
        Assert.Null(gp.GetClosestMinionOfTeamToSpecificPoint(2, Vector3.Zero));
        Assert.Null(gp.GetClosestHeroOrMinionOfTeamToSpecificPoint(2, Vector3.Zero));
        // The team argument is 2, whose only tower is dead; the living probe of team 1 is the one
        // minion still counted below.
        Assert.Null(gp.FindClosestOwnTowerToActor(probe, 2));
        Assert.Equal(1, gp.GetNumberOfActiveMinions());
    }

    [Fact]
    public void Opponents_exist_only_for_teams_one_and_two()
    {
        var (_, gp, probe, _, _, _) = Tie();
        Assert.Same(gp.teams[2], gp.GetOpponentTeam(1));
        Assert.Same(gp.teams[1], gp.GetOpponentTeam(2));
        Assert.Null(gp.GetOpponentTeam(0));
        Assert.Null(gp.GetOpponentTeam(3));
        // Moving the probe to team 0 leaves it without an opponent team, and the queries must
        // answer null or false instead of throwing.
        probe.at.team = 0;
        Assert.Null(gp.FindClosestOpponentToActor(probe));
        Assert.False(gp.CheckIfActorIsSomeonesChargeTarget(probe));
    }

    [Fact]
    public void Charge_target_check_matches_living_opponents_only()
    {
        var (_, gp, probe, minion, building, _) = Tie();
        Assert.False(gp.CheckIfActorIsSomeonesChargeTarget(probe));
        building.otherChargeTarget = probe.at;
        Assert.True(gp.CheckIfActorIsSomeonesChargeTarget(probe));
        // The fallen building still holds the probe as its charge target, so this passes only if
        // dead opponents are left out.
        building.dead = true;
        Assert.False(gp.CheckIfActorIsSomeonesChargeTarget(probe));
        // A living opponent with a different charge target, here itself, must not count as
        // charging the probe.
        minion.otherChargeTarget = minion.at;
        Assert.False(gp.CheckIfActorIsSomeonesChargeTarget(probe));
    }

    [Fact]
    public void Collider_extents_by_kind()
    {
        var (world, gp, probe, _, building, hero) = Tie();
        Assert.Equal(0.5f, Gameplay.GetColliderExtends(probe), 4);
        Assert.Equal(3f, Gameplay.GetColliderExtends(building), 4);
        using var _ = world.Enter();
        var go = new GameObject("capsule", world);
        // A capsule answers with its radius, while the unit without a collider further down gives
        // exactly 0 rather than failing.
        go.AddComponent<CapsuleCollider>().radius = 0.7f;
        go.AddComponent<AttackTarget>();
        var capsuled = go.AddComponent<Minion>();
        Assert.Equal(0.7f, Gameplay.GetColliderExtends(capsuled), 4);
        var bare = new GameObject("bare", world);
        bare.AddComponent<AttackTarget>();
        Assert.Equal(0f, Gameplay.GetColliderExtends(bare.AddComponent<Minion>()));
        Assert.Same(hero, gp.GetActorByRpcID(hero.rpcID));
        Assert.Null(gp.GetActorByRpcID(987654));
        Assert.Null(gp.GetProjectileByRpcID(1));
        // A unit whose view was never registered reads id 0, which names no object: damage
        // without an attacker (id 0) is never credited to it.
        var unregistered = new GameObject("unregistered", world);
        unregistered.AddComponent<NetworkView>();
        unregistered.AddComponent<AttackTarget>();
        Assert.Equal(0, unregistered.AddComponent<Minion>().rpcID);
        Assert.Null(gp.GetActorByRpcID(0));
    }

    private sealed class FixedFps : IFrameRateTracker
    {
        public int fps { get; set; } = 60;
    }

    private (World, Gameplay, FixedFps) Clock()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None));
        var fps = new FixedFps();
        // The tracker is replaced after the map's first frame and before play starts, so the
        // logged rates are the ones a test sets.
        world.SetSingleton<IFrameRateTracker>(fps);
        return (world, gp, fps);
    }

    [Fact]
    public void A_long_frame_ticks_once_and_discards_the_rest()
    {
        var (world, gp, _) = Clock();
        gp.StartGame();
        // The frames add up to 2.2 seconds, yet only one tick is counted. The 1.2 seconds beyond
        // it are dropped, which leaves matchSeconds at 0 and a single entry in the log.
        world.Step(0.5f);
        world.Step(1.7f);
        Assert.Equal(0f, gp.matchSeconds);
        Assert.Equal(1, gp.counters.GetInt("matchTime"));
        Assert.Equal("60", gp.fpsLog);
    }

    [Fact]
    public void Exactly_one_second_does_not_tick_and_the_next_frame_does()
    {
        var (world, gp, fps) = Clock();
        gp.StartGame();
        // 0.125 adds up exactly in binary: eight frames make 1.0.
        for (var i = 0; i < 8; i++) world.Step(0.125f);
        Assert.Equal(0, gp.counters.GetInt("matchTime"));
        Assert.Equal("", gp.fpsLog);
        fps.fps = 58;
        world.Step(0.125f);
        Assert.Equal(1, gp.counters.GetInt("matchTime"));
        fps.fps = 61;
        // The count restarted at the ninth frame, so nine more frames reach 1.125 and cause the
        // second tick. The rate is read when the tick happens, hence 58 and then 61.
        for (var i = 0; i < 9; i++) world.Step(0.125f);
        Assert.Equal("58,61", gp.fpsLog);
    }

    [Fact]
    public void The_clock_stands_before_start_while_paused_and_after_the_finish()
    {
        var (world, gp, _) = Clock();
        Harness.Run(world, 3f, 0.25f);
        Assert.Equal(0f, gp.matchSeconds);
        gp.StartGame();
        gp.matchPaused = true;
        Harness.Run(world, 3f, 0.25f);
        Assert.Equal(0f, gp.matchSeconds);
        gp.matchPaused = false;
        // Ten frames of 0.25 give two ticks, because a tick needs more than one second: five
        // frames (1.25) for each.
        Harness.Run(world, 2.5f, 0.25f);
        Assert.Equal(2, gp.counters.GetInt("matchTime"));
        gp.FinishMatch();
        Harness.Run(world, 3f, 0.25f);
        Assert.Equal(2, gp.counters.GetInt("matchTime"));
        Assert.Equal("60,60", gp.fpsLog);
    }

    [Fact]
    public void Start_of_play_unblocks_heroes_and_clears_the_log()
    {
        var (world, gp, _) = Clock();
        var hero = Harness.SpawnHero(world, 1, Vector3.Zero);
        Assert.True(hero.movementBlocked && hero.dashingBlocked && hero.castingBlocked);
        // An old entry is planted so that the empty log below proves that starting play clears it.
        gp.fpsLog = "1,2";
        gp.StartGame();
        Assert.False(hero.movementBlocked || hero.dashingBlocked || hero.castingBlocked);
        Assert.Equal("", gp.fpsLog);
        Assert.True(gp.matchStarted);
    }

    [Theory]
    [InlineData(MapGoal.DestroyNexus, true)]
    [InlineData(MapGoal.KillBoss, false)]
    [InlineData(MapGoal.None, false)]
    public void A_fallen_nexus_finishes_only_a_destroy_nexus_match_two_seconds_later(MapGoal goal, bool finishes)
    {
        var (world, gp) = Load(Harness.Map(goal, Harness.Nexus(2, 0, 20)));
        gp.StartGame();
        var nexus = gp.teams[2].buildings!.nexus!;
        nexus.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.True(nexus.dead);
        // The core counts as collected for all three goals; only the finish depends on the goal.
        Assert.True(gp.collectedCore);
        // Nineteen frames of 0.1 stay short of the two seconds, and the two frames after them pass
        // the mark.
        Harness.Run(world, 1.9f, 0.1f);
        Assert.False(gp.matchFinished);
        Harness.Run(world, 0.2f, 0.1f);
        Assert.Equal(finishes, gp.matchFinished);
        if (finishes) Assert.Equal(1, Game.Of(world)!.winningTeam);
    }

    [Fact]
    public void A_pause_during_the_two_seconds_delays_the_finish()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.DestroyNexus));
        // The argument is the team that wins: 2 goes in here and 2 is the winner below. The map
        // needs no nexus for this call.
        gp.DestroyedNexus(2);
        Harness.Run(world, 1f, 0.1f);
        // At time scale 0 the five seconds of frames add nothing to the wait, so it ends only
        // after 1 + 1.2 seconds of running time.
        world.Time.timeScale = 0f;
        Harness.Run(world, 5f, 0.1f);
        Assert.False(gp.matchFinished);
        world.Time.timeScale = 1f;
        Harness.Run(world, 1.2f, 0.1f);
        Assert.True(gp.matchFinished);
        Assert.Equal(2, Game.Of(world)!.winningTeam);
    }
}
