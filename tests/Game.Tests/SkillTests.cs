/*
 * Runs skills on a single peer, frame by frame. Most tests take a hero from Solo, attach a skill
 * to its caster, ask for a cast or report a hit, step the room and then look at the pool, the
 * running buffs or the projectile registry. A cast is paid at the request, counts down in
 * chargingUltimate and only then fires, so the number of steps between request and check matters.
 * The last tests go over the hero and skill rosters instead.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Arena.Tests.CombatRoom;

namespace Arena.Tests;

/// <summary>Energy, the active skill's request and count-down, passive triggers, the range ring, the nexus's answer and each hero's ultimate.</summary>
public class SkillTests
{
    /// <summary>The test hero has no skills of its own and the caster's construction values (10 energy, 5 a second).</summary>
    private static (HeroRoom room, Avatar hero, Caster caster) Solo(MapFile? map = null)
    {
        var room = new HeroRoom(map ?? Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        // The hero's energy component is the caster itself, so this one reference serves for the
        // pool, the skills and the count-down.
        return (room, hero, (Caster)hero.energy!);
    }

    /// <summary>An active skill that fires one shot straight ahead, so a cast shows in the registry.</summary>
    private static readonly SkillDefinition OneShot = SkillRoster.Verdict with { multiProjectiles = [new ProjectileAtEvent { projectile = ProjectileRoster.HeavyArrow.path }] };

    /// <summary>
    /// Counts by template name over the whole match and not by owner, so nothing but the cast under
    /// test may fire heavy arrows.
    /// </summary>
    private static int Shots(Avatar hero) => hero.gameplay!.projectiles.Count(p => p.name == ProjectileRoster.HeavyArrow.templateName);

    [Fact]
    public void A_cast_spends_the_pool_and_fires_in_the_seventh_casting_step_and_standing_refills_faster_than_moving()
    {
        var (room, hero, caster) = Solo();
        using var _ = room;
        caster.skillActive = OneShot.Attach(hero.gameObject);
        Assert.Equal(10f, caster.energy);
        caster.ExecuteSkill();
        Assert.Equal(0f, caster.energy);
        // The request's own frame is step 0; at 6 steps the count-down is still a hair above 0.
        room.Step(7);
        // The seventh step uses up what float rounding left of the 0.1 s, and the shot goes off on
        // the step after that, the eighth.
        Assert.Equal(0, Shots(hero));
        room.Step();
        Assert.Equal(1, Shots(hero));

        // Standing: 5 a second, so 10 after 2 s (the sum of float frames passes 10 within a frame of 120).
        caster.energy = 0f;
        var standing = room.Until(() => caster.energy >= 10f, "the pool refilled standing", 200);
        Assert.InRange(standing, 119, 121);
        // Walking with the touch stick: half the rate.
        HeroRoom.Touch(room.A, new Vector2(-6, -14));
        room.Step();
        // Emptied only after a step with the stick held, so each counted frame is a moving one. At
        // 2.5 a second, 10 takes 4 s or 240 frames; the limit of 300 ends the loop if the pool
        // stops filling.
        caster.energy = 0f;
        var moving = 0;
        while (caster.energy < 10f && moving < 300)
        {
            HeroRoom.Touch(room.A, new Vector2(-6, -10));
            room.Step();
            moving++;
        }
        Assert.InRange(moving, 239, 241);
    }

    [Fact]
    public void A_request_without_the_energy_costs_nothing_and_only_the_local_user_hears_it()
    {
        var (room, hero, caster) = Solo();
        using var _ = room;
        var other = room.OtherHero(room.A, 2, new Vector3(0, 0, 20));
        var oom = new List<Avatar>();
        MatchEvents.Of(room.A.World).OutOfEnergy += oom.Add;
        // Half of the 10 that a cast costs. A refused request must leave the pool as it is and
        // start no count-down.
        caster.energy = 5f;
        caster.ExecuteSkill();
        Assert.Equal(5f, caster.energy);
        Assert.Equal(0f, caster.chargingUltimate);
        var otherCaster = (Caster)other.energy!;
        otherCaster.energy = 0f;
        otherCaster.ExecuteSkill();
        Assert.Equal([hero], oom);
    }

    [Fact]
    public void A_count_down_that_lands_exactly_on_zero_still_fires()
    {
        var (room, hero, caster) = Solo();
        using var _ = room;
        caster.skillActive = OneShot.Attach(hero.gameObject);
        caster.ExecuteSkill();
        // At 20 frames a second 0.1 − 0.05 − 0.05 is exactly 0 in float32.
        var dt = 0.05f;
        Assert.Equal(0f, 0.1f - dt - dt);
        // Steps the rooms directly to choose the frame length, as room.Step runs at 60 frames a
        // second.
        for (var i = 0; i < 2; i++) room.Rooms.Step(dt, [room.A.World]);
        // A caster with no cast under way also reads 0 here, so this value alone cannot tell that
        // a cast is still waiting to fire.
        Assert.Equal(0f, caster.chargingUltimate);
        Assert.Equal(0, Shots(hero));
        room.Rooms.Step(dt, [room.A.World]);
        Assert.Equal(1, Shots(hero));
    }

    [Fact]
    public void A_second_request_while_the_first_charges_is_the_same_cast_and_costs_nothing()
    {
        var (room, hero, caster) = Solo();
        using var _ = room;
        caster.skillActive = OneShot.Attach(hero.gameObject);
        // The level-2 pool holds 20, enough for two casts. Paying twice would leave about 0
        // instead of 10.
        caster.SetLevel(2);
        caster.FillEnergy();
        caster.ExecuteSkill();
        room.Step(3);
        caster.ExecuteSkill();
        // Paid once: 10 left and three frames of filling at 5 a second.
        Assert.Equal(10f + 3 * 5f / 60f, caster.energy, 3);
        // Thirteen steps have now run. A separate cast begun after the third would have fired by
        // the eleventh, so a single shot shows that there was none.
        room.Step(10);
        Assert.Equal(1, Shots(hero));
        Assert.Equal(0f, caster.chargingUltimate);
    }

    [Fact]
    public void A_stunned_hero_neither_fills_its_pool_nor_counts_down_and_its_request_waits_for_the_stun_to_end()
    {
        var (room, hero, caster) = Solo();
        using var _ = room;
        caster.skillActive = OneShot.Attach(hero.gameObject);
        Give(hero, BuffRoster.ImpaleStun);
        caster.ExecuteSkill();
        // Set below the maximum after the request, so that any filling during the stun would show.
        caster.energy = 5f;
        room.Step(20);
        Assert.Equal(5f, caster.energy);
        Assert.Equal(Caster.ChargeSeconds, caster.chargingUltimate);
        Assert.Equal(0, Shots(hero));
        room.Until(() => !(hero.stunned > 0f), "the stun ends", 60);
        // The count-down was held at its full length, so the cast needs the same eight steps as
        // one made without a stun.
        room.Step(8);
        Assert.Equal(1, Shots(hero));

        // The player's request raised during a stun is served on the first frame after it.
        caster.FillEnergy();
        Give(hero, BuffRoster.ImpaleStun);
        // ExecuteSkill above started its count-down even in the stun. A request raised through the
        // event stays unpaid until the stun is over, so the drop in energy marks the frame that
        // serves it.
        MatchEvents.Of(room.A.World).RaiseSkillRequested(hero);
        room.Step(10);
        Assert.Equal(10f, caster.energy);
        room.Until(() => caster.energy < 10f, "the request served", 60);
        Assert.False(hero.stunned > 0f);
    }

    /// <summary>
    /// 300 frames are 5 s. With a 4 s cooldown the passive fires on the first hit and once more
    /// after about 240 frames, and a third would come too late. Without a cooldown every hit fires.
    /// </summary>
    public static TheoryData<float, float, int> Passives() => new()
    {
        // chance, cooldown, executions over 300 hits one frame apart
        { 1f, 4f, 2 },
        { 0f, 0f, 0 },
        { 1f, 0f, 300 },
    };

    [Theory]
    [MemberData(nameof(Passives))]
    public void A_passive_fires_by_its_chance_once_its_cooldown_has_run_out(float chance, float cooldown, int executions)
    {
        var (room, hero, caster) = Solo();
        using var _ = room;
        var enemy = room.OtherHero(room.A, 2, new Vector3(3, 0, -20));
        caster.skillPassive = (SkillRoster.Impale with { chance = chance, cooldown = cooldown }).Attach(hero.gameObject);
        var fired = new List<int>();
        // Declared outside the loop because the handler below reads it to note the frame of each
        // firing.
        var frame = 0;
        MatchEvents.Of(room.A.World).SkillExecuted += (s, _) => { if (s == caster.skillPassive) fired.Add(frame); };
        for (frame = 0; frame < 300; frame++)
        {
            caster.HitTarget(enemy.at);
            room.Step();
        }
        Assert.Equal(executions, fired.Count);
        // With a cooldown of 4 s the second fires once the count-down from 4 has run out.
        if (executions == 2) Assert.Equal(FramesToRunDown(4f), fired[1] - fired[0]);
    }

    [Fact]
    public void The_ring_follows_the_attack_radius_and_goes_six_frames_after_it_hides()
    {
        var (room, hero, caster) = Solo();
        using var _ = room;
        var ring = caster.range!;
        hero.attackRadius = 5f;
        // The attack radius has to be set first: the scale is read right after this call, with no
        // step between.
        ring.SetHero(hero);
        Assert.Equal(1.5f, ring.startScale.X);
        room.Step();
        Assert.True(ring.gameObject.activeSelf);
        hero.castingBlocked = true;
        room.Step();
        Assert.False(ring.visible);
        // Five steps after the block the ring's object is still active though no longer visible;
        // after seven it must be off.
        room.Step(4);
        Assert.True(ring.gameObject.activeSelf);
        room.Step(2);
        Assert.False(ring.gameObject.activeSelf);
    }

    [Fact]
    public void The_nexus_answers_a_melee_hit_with_a_short_stun_and_a_shot_with_nothing()
    {
        var map = Lane(m => m.teams[2].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Nexus.path, position = [0, 0, 40] }));
        var (room, hero, _) = Solo(map);
        using var __ = room;
        var nexus = room.A.Gameplay!.teams[2].buildings!.nexus!;
        nexus.at.TakeDamage(hero.transform.position, 10f, false, hero.rpcID, 0);
        Assert.Equal(0.3f, hero.stunned);
        // The first stun has to run out, or the check after the second hit could not tell an old
        // stun from a new one.
        room.Step(FramesToRunDown(0.3f) + 1);
        Assert.False(hero.stunned > 0f);
        // Only the last argument differs from the melee hit: an id in place of 0. No projectile is
        // created here, so the id alone marks the hit as a shot.
        nexus.at.TakeDamage(hero.transform.position, 10f, false, hero.rpcID, 12345);
        Assert.False(hero.stunned > 0f);
    }

    [Fact]
    public void Chowo_warms_up_in_its_own_fire_and_stops_when_it_leaves_it()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var chowo = room.LocalHero(room.A, 1, HeroRoster.Chowo);
        var enemy = room.OtherHero(room.A, 2, new Vector3(2, 0, -20));
        using (room.A.World.Enter())
        {
            var template = room.A.World.Templates.Get(ProjectileRoster.FireBurn.path)!;
            room.A.Gameplay!.teams[1].projectiles!.GetProjectileFromPool(template, chowo.transform.position, Quaternion.Identity, chowo.rpcID, 1, null);
            // The enemy gets a fire of its own team underfoot, so its lack of the buff is not for
            // want of a friendly fire.
            room.A.Gameplay.teams[2].projectiles!.GetProjectileFromPool(template, enemy.transform.position, Quaternion.Identity, enemy.rpcID, 1, null);
        }
        room.Step(FramesToExceed(Aura.CheckPeriod));
        Assert.Single(Running(chowo, BuffRoster.FireRegeneration));
        Assert.Contains(AuraRoster.FireBurn.slug, chowo.inAuras);
        // A fire of the other side warms nobody of this one, and the test hero has no warming at all.
        Assert.Empty(Running(enemy, BuffRoster.FireRegeneration));
        chowo.PositionPlayer(chowo.transform.position + new Vector3(0, 0, 10), Quaternion.Identity);
        room.Step(FramesToExceed(Aura.CheckPeriod));
        Assert.Empty(Running(chowo, BuffRoster.FireRegeneration));
    }

    /// <summary>
    /// The rows come from the roster, so a hero added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Heroes() => new(HeroRoster.All.Select(h => h.slug));

    [Theory]
    [MemberData(nameof(Heroes))]
    public void Each_ultimate_cast_headless_creates_exactly_its_chain(string hero)
    {
        var created = UltimateCasts.Cast(HeroRoster.Find(hero)!);
        // Both sides are sorted by key so that order does not matter, while a missing, extra or
        // miscounted entry fails.
        Assert.Equal(SkillRoster.For(hero)!.ultimateChain.OrderBy(c => c.Key), created.OrderBy(c => c.Key));
    }

    [Fact]
    public void Every_hero_has_its_pair_and_the_shipped_skills_are_sound()
    {
        // A fixed count, to be raised or lowered with the roster.
        Assert.Equal(17, SkillRoster.All.Count);
        foreach (var s in SkillRoster.All) Assert.Null(s.Problem());
        foreach (var h in HeroRoster.All)
        {
            var pair = SkillRoster.For(h.slug)!;
            Assert.Equal(Skill.ExecutionType.active, pair.active.execution);
            Assert.NotEqual(Skill.ExecutionType.active, pair.passive.execution);
        }
        // Two spoiled definitions show that Problem does report something; without them the nulls
        // above would prove little.
        Assert.NotNull((SkillRoster.Verdict with { chance = 2f }).Problem());
        Assert.NotNull((SkillRoster.Warming with { executeEnterAura = "" }).Problem());
    }
}
