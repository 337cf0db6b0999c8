/*
 * Checks how units find targets, fight, hide in grass, take auras and recover, on small maps put
 * together by Harness and loaded through the base class. Some tests run the world so that units
 * search and act by themselves; others set fields and call a single method to isolate one rule.
 * Units are placed far apart, such as 40 units, where they must not start a fight on their own.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

public class ActorTests : MatchTest
{
    /// <summary>
    /// The index follows the order in which the map lists that team's units. The team must have
    /// minions.
    /// </summary>
    private static Minion Fighter(Gameplay gp, int team, int index = 0) => gp.teams[team].minions!.minions[index];

    [Fact]
    public void The_nearer_opponent_becomes_charge_and_attack_target()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None,
            Harness.Fighter(1, 0, 0), Harness.Fighter(2, 6, 0), Harness.Fighter(2, 0, 1.5f)));
        // Targets are found by a search while the world runs, so some time must pass before they
        // are set.
        Harness.Run(world, 0.3f);
        var probe = Fighter(gp, 1);
        var near = Fighter(gp, 2, 1);
        Assert.Same(near.at, probe.otherChargeTarget);
        // Of the two opponents, the one 1.5 away is chosen over the one at 6, though it is listed
        // later.
        Assert.Same(near.at, probe.otherAttackTarget);
        Assert.True(probe.targetInMeleeRange);
        Assert.True(probe.inCombat);
    }

    [Fact]
    public void An_opponent_only_within_charge_reach_is_charged_but_not_attacked()
    {
        // At a distance of 6 the opponent is inside charge reach but outside attack reach. Being
        // in combat needs just the charge target.
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 6, 0)));
        Harness.Run(world, 0.3f);
        var probe = Fighter(gp, 1);
        Assert.Same(Fighter(gp, 2).at, probe.otherChargeTarget);
        Assert.Null(probe.otherAttackTarget);
        Assert.False(probe.targetInMeleeRange);
        Assert.True(probe.inCombat);
        // Once the opponent is dead nothing is targeted any more.
        Fighter(gp, 2).at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Harness.Run(world, 0.3f);
        Assert.Null(probe.otherChargeTarget);
        Assert.False(probe.inCombat);
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.0f, false)]
    [InlineData(1.5f, false)]
    public void The_body_test_is_two_units_stricter_than_the_bodies(float gap, bool inMelee)
    {
        // meleeRadius 3, both bodies 0.5 wide: distance − extents must stay below 3 − 2.
        var (_, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 40)));
        var probe = Fighter(gp, 1);
        var other = Fighter(gp, 2);
        // Two body extents of 0.5 come off the distance between the centres, which leaves the gap
        // itself. 1.99 - 1 = 0.99 is below 1 and counts as melee; 2 - 1 = 1 is not.
        other.transform.position = new Vector3(gap + 1f, 0, 0);
        Assert.Equal(inMelee, probe.CheckInBodyDistance(other.at, probe.meleeRadius));
    }

    [Fact]
    public void Melee_damage_grows_with_level()
    {
        var map = Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 40));
        // The tuning has to be replaced before the map is loaded.
        map.tuning = map.tuning with { multiplyAttackPowerPerLevel = 1.2f };
        var (_, gp) = Load(map);
        var probe = Fighter(gp, 1);
        var target = Fighter(gp, 2).at;
        probe.attackPower = 10f;
        probe.level = 3;
        probe.otherAttackTarget = target;
        probe.HitTarget(false);
        // Level 1 adds nothing and each further level multiplies once: at level 3 this is 10 × 1.2
        // × 1.2 = 14.4, taken from 220 health.
        Assert.Equal(220f - 14.4f, target.health, 3);
        Assert.Equal(probe.rpcID, target.actorLastHitID);
        probe.otherAttackTarget = null;
        // A hit without a target does nothing, so the health stays as it was.
        probe.HitTarget(false);
        Assert.Equal(220f - 14.4f, target.health, 3);
    }

    [Fact]
    public void Only_a_hero_dodges_by_its_perk_chance()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0)));
        var probe = Fighter(gp, 1);
        var hero = Harness.SpawnHero(world, 2, new Vector3(0, 0, 30));
        // A hero without perks has no chance to dodge.
        Assert.False(probe.CheckDodgeOrNot(hero.at));
        Attach.Add<FixedPerks>(hero).dodge = 100f;
        // A dodge is a matter of chance, so one call proves little; at 100 it must succeed each
        // time and at 0 never.
        for (var i = 0; i < 50; i++) Assert.True(probe.CheckDodgeOrNot(hero.at));
        probe.otherAttackTarget = hero.at;
        probe.HitTarget(false);
        Assert.Equal(500f, hero.at.health);
        ((FixedPerks)hero.perks!).dodge = 0f;
        for (var i = 0; i < 50; i++) Assert.False(probe.CheckDodgeOrNot(hero.at));
        // The target here is a minion, which can't dodge.
        Assert.False(probe.CheckDodgeOrNot(probe.at));
    }

    /// <summary>Frames of 1/64 s add up exactly, so the periods below are exact frame counts.</summary>
    [Theory]
    [InlineData(1f, 65)]
    [InlineData(2f, 33)]
    public void A_building_hits_by_its_timer_scaled_by_the_attack_speed(float attackSpeed, int framesBetweenHits)
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Tower(1, 0, 0), Harness.Fighter(2, 0, 9)));
        var tower = gp.teams[1].buildings!.buildings[0];
        tower.attackFrequency = 1f;
        Attach.Add<FixedBuffs>(tower).attackSpeed = attackSpeed;
        var target = Fighter(gp, 2).at;
        // The target needs enough health to outlive all hits, or the tower would stop firing.
        target.SetDefaultHealth(1e6f);
        var hitFrames = new List<int>();
        var last = target.health;
        for (var frame = 0; frame < 64 * 5; frame++)
        {
            world.Step(1f / 64f);
            if (target.health < last) hitFrames.Add(frame);
            last = target.health;
        }
        Assert.True(hitFrames.Count >= 4);
        // Pairs each hit with the next. The timer of one second takes 64 frames and the hit comes
        // one frame later, hence 65; at double speed it is 32 + 1 = 33.
        Assert.All(hitFrames.Zip(hitFrames.Skip(1)), p => Assert.Equal(framesBetweenHits, p.Second - p.First));
        // Each hit takes 55, so the total shows that no frame held two hits.
        Assert.Equal(1e6f - 55f * hitFrames.Count, target.health, 0);
    }

    [Fact]
    public void A_knock_back_fades_and_stops_below_a_tenth()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0)));
        var unit = Fighter(gp, 1);
        unit.weight = 2f;
        unit.GetSmashed(new Vector3(1, 1, 0), 20f);
        // The push is direction × force / weight, here 1 × 20 / 2 = 10 on each axis. The direction
        // is not normalised.
        Assert.Equal(new Vector3(10, 10, 0), unit.smashVector);
        world.Step(0.1f);
        // The upward part of the push must not lift the unit off the ground.
        Assert.Equal(0f, unit.transform.position.Y);
        Assert.True(unit.transform.position.X > 0.4f);
        Harness.Run(world, 3f, 0.1f);
        var stopped = unit.transform.position;
        Assert.True(unit.smashVector.Length() < 0.1f);
        Harness.Run(world, 1f, 0.1f);
        // Below a length of 0.1 the push no longer moves the unit, so the position is exactly the
        // same a second later.
        Assert.Equal(stopped, unit.transform.position);
    }

    [Fact]
    public void An_opponent_in_grass_is_hidden_until_it_engages_and_slowed_while_inside()
    {
        var (world, gp) = LoadTestLane();
        var own = Harness.SpawnHero(world, 1, new Vector3(8, 0, 0));
        // Whether a unit in grass is drawn depends on whose side the local user's hero is on, so
        // the test swaps gp.hero to change the viewer.
        gp.hero = own;
        var enemy = Harness.SpawnHero(world, 2, new Vector3(-7, 0, 0));
        // A reset hero falls into the map first; it touches the grass once it has landed.
        Harness.Run(world, 1f);
        Assert.Single(enemy.inHideouts);
        Assert.False(enemy.actorModel!.gameObject.activeSelf);
        Assert.False(enemy.at.modelEnabled);
        // The grass slows the unit inside to 0.85 of its speed, whether or not the viewer can see
        // it.
        Assert.Equal(0.85f, enemy.GetAffectedMovementSpeed(), 4);
        // The same unit seen from a peer whose user is on its own team.
        gp.hero = Harness.SpawnHero(world, 2, new Vector3(8, 0, 20));
        enemy.ShowOrHideModel();
        Assert.True(enemy.at.modelEnabled);
        gp.hero = own;
        enemy.ShowOrHideModel();
        Assert.False(enemy.at.modelEnabled);
        // Having a charge target counts as engaging and gives the unit away.
        enemy.otherChargeTarget = own.at;
        enemy.ShowOrHideModel();
        Assert.True(enemy.at.modelEnabled);
        // Leaving the grass.
        enemy.otherChargeTarget = null;
        enemy.transform.position = new Vector3(0, 0, -3);
        Harness.Run(world, 0.1f);
        Assert.Empty(enemy.inHideouts);
        Assert.True(enemy.at.modelEnabled);
        Assert.Equal(1f, enemy.GetAffectedMovementSpeed(), 4);
    }

    [Fact]
    public void An_opponent_minion_in_grass_shows_once_its_search_finds_a_charge_target()
    {
        var map = Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 40), Harness.Fighter(2, -20, 0));
        map.hideouts.Add(new MapBox { position = [-20, 0, 0], size = [4, 2, 6] });
        var (world, gp) = Load(map);
        // This test sets no hero for the local user, so the viewer's team comes from here.
        world.SetSingleton(new LocalPlayerInfo { team = 1 });
        var lurker = Fighter(gp, 2);
        Harness.Run(world, 0.3f);
        Assert.Single(lurker.inHideouts);
        Assert.False(lurker.at.modelEnabled);
        // An opponent walks up outside the grass: the lurker charges it and is seen.
        Fighter(gp, 1).transform.position = new Vector3(-20, 0, 7);
        Harness.Run(world, 0.3f);
        Assert.Same(Fighter(gp, 1).at, lurker.otherChargeTarget);
        Assert.True(lurker.at.modelEnabled);
        Assert.True(lurker.actorModel!.gameObject.activeSelf);
    }

    /// <summary>
    /// Auras are told apart by their slug, not by object. A second one named "auraCore" adds no
    /// buff, and leaving "auraOther", which was never entered, removes none.
    /// </summary>
    [Fact]
    public void Entering_an_aura_slug_twice_takes_one_buff()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0)));
        var unit = Fighter(gp, 1);
        var buffs = Attach.Add<FixedBuffs>(unit);
        var buff = new Template("BuffNexusRegeneration", _ => { });
        var first = new TestAura("auraCore", buff);
        unit.EnterAura(first);
        unit.EnterAura(new TestAura("auraCore", buff));
        Assert.Single(buffs.taken);
        Assert.Single(unit.inAuras);
        unit.LeaveAura(new TestAura("auraOther", buff));
        Assert.Single(buffs.taken);
        unit.LeaveAura(first);
        Assert.Empty(buffs.taken);
        Assert.Empty(unit.inAuras);
        Assert.NotNull(world);
    }

    [Fact]
    public void Stun_counts_down_to_zero()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0)));
        var unit = Fighter(gp, 1);
        unit.stunned = 0.25f;
        world.Step(0.1f);
        Assert.Equal(0.15f, unit.stunned, 4);
        Harness.Run(world, 0.2f, 0.1f);
        // From 0.15, two more steps of 0.1 carry the value just past zero; the step after that
        // sets it to exactly 0, so no negative rest remains.
        Assert.True(unit.stunned <= 0f);
        world.Step(0.1f);
        Assert.Equal(0f, unit.stunned);
    }

    /// <summary>
    /// Both targets are set first, so that clearing them can be seen. An id that matches no unit
    /// must clear the target too, not leave the old one in place.
    /// </summary>
    [Fact]
    public void Target_calls_with_zero_or_an_unknown_id_clear_the_target()
    {
        var (_, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 30)));
        var unit = Fighter(gp, 1);
        var receiver = unit.GetComponent<ActorRPC>()!;
        var other = Fighter(gp, 2);
        receiver.RPC_SetOtherAttackTarget(other.rpcID);
        receiver.RPC_SetOtherChargeTarget(other.rpcID);
        Assert.Same(other.at, unit.otherAttackTarget);
        Assert.Same(other.at, unit.otherChargeTarget);
        receiver.RPC_SetOtherAttackTarget(0);
        receiver.RPC_SetOtherChargeTarget(424242);
        Assert.Null(unit.otherAttackTarget);
        Assert.Null(unit.otherChargeTarget);
    }

    [Fact]
    public void Reset_brings_a_dead_unit_back_fresh()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 2)));
        // The fight gives the unit a target and a running attack counter, and the lines below add
        // a stun, a push and death, so that Reset has something to clear in each field checked.
        Harness.Run(world, 0.3f);
        var unit = Fighter(gp, 1);
        unit.stunned = 2f;
        unit.smashVector = Vector3.One;
        unit.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.True(unit.dead);
        unit.Reset();
        Assert.False(unit.dead);
        Assert.Equal(unit.at.maxHealth, unit.at.health);
        Assert.Null(unit.otherAttackTarget);
        Assert.Equal((0f, Vector3.Zero, 0f), (unit.stunned, unit.smashVector, unit.attackCounter));
        Assert.True(unit.collider!.enabled);
        Assert.True(unit.at.modelEnabled);
    }
}
