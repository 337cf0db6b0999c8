/*
 * Checks how buffs act on a single hero, down to the exact frame in which float32 timers end. Solo
 * builds a one-peer room, registers the test buffs and places the hero; each test that needs a
 * unit starts there and disposes the room through a using. Give hands out a buff, Running lists
 * the live instances and Step advances frames, so a test gives, steps and then reads the hero or
 * the instance. The last two tests need no room and check definitions, either on registration or
 * directly in the roster.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Arena.Tests.CombatRoom;

namespace Arena.Tests;

/// <summary>Buffs on one peer: stacking, the order damage passes them, timing in float32 frames, eligibility and refused values.</summary>
public class BuffTests
{
    /// <summary>
    /// The variants copy a shipped buff and change only what a test needs. Each gets its own path
    /// and slug, so it can be registered beside the buff it was copied from.
    /// </summary>
    private static readonly BuffDefinition Shield50 = BuffRoster.PlasmaShield with { path = "Buffs/TestShield50", slug = "testShield50", defaultAbsorbDamage = 50, objectsAtInit = AdditionalObjects.None };
    private static readonly BuffDefinition HalfArmour = BuffRoster.ArmorReduction with { path = "Buffs/TestHalfArmour", slug = "testHalfArmour", defaultAffectArmor = 0.5f };
    /// <summary>
    /// Zero seconds means no end here, not an end at once; the 600-frame run further down relies on
    /// it.
    /// </summary>
    private static readonly BuffDefinition Forever = BuffRoster.Roots with { path = "Buffs/TestForever", slug = "testForever", removeAfterSeconds = 0f };
    private static readonly BuffDefinition Lengthened = BuffRoster.Roots with { path = "Buffs/TestLengthened", slug = "testLengthened", stackability = Buff.Stackability.OnlyTime, removeAfterSeconds = 1f };
    private static readonly BuffDefinition TowersOnly = BuffRoster.Roots with { path = "Buffs/TestTowersOnly", slug = "testTowersOnly", eligibleTargets = Buff.EligibleTargets.towers };
    private static readonly BuffDefinition Replacing = BuffRoster.Roots with { path = "Buffs/TestReplacing", slug = "testReplacing", overrideProjectile = ProjectileRoster.Spear.path };

    /// <summary>
    /// The definitions are registered before the hero is made and before anything is given. The
    /// caller owns the returned room and must dispose it.
    /// </summary>
    private static (HeroRoom room, Avatar hero) Solo()
    {
        var room = new HeroRoom(Lane(), peers: 1);
        foreach (var d in new[] { Shield50, HalfArmour, Forever, Lengthened, TowersOnly, Replacing }) Register(room.A.World, d);
        return (room, room.OtherHero(room.A, 1, new Vector3(0, 0, -20)));
    }

    /// <summary>
    /// Shield and armour together show the order. Shield first leaves 50, which the armour factor
    /// 0.5 doubles to 100; armour first would make 200, less 50, so 150.
    /// </summary>
    public static TheoryData<string, float> DamageOrder() => new()
    {
        { "none", 100f },
        { "invincible", 0f },
        { "invincible+shield", 0f },
        { "shield+armour", 100f },
        { "armour", 200f },
        { "shield", 50f },
    };

    [Theory]
    [MemberData(nameof(DamageOrder))]
    public void Damage_passes_invulnerability_then_shields_then_armour(string held, float taken)
    {
        var (room, hero) = Solo();
        using var _ = room;
        foreach (var part in held.Split('+'))
        {
            // "none" matches no arm and yields null, so that row measures the bare hit of 100.
            var d = part switch { "invincible" => BuffRoster.Invincible, "shield" => Shield50, "armour" => HalfArmour, _ => null };
            if (d is not null) Give(hero, d);
        }
        var before = hero.at.health;
        hero.at.TakeDamage(Vector3.Zero, 100f, false, 0, 0);
        Assert.Equal(taken, before - hero.at.health, 3);
        // An invincible holder's shield is not worn down; a hit of 100 empties a 50 shield.
        if (held.Contains("shield"))
        {
            // A used-up shield is no longer running, so the list is empty rather than holding one
            // with zero health.
            var shield = Running(hero, Shield50);
            if (held.Contains("invincible")) Assert.Equal(50f, ((BuffPlasmaShield)Assert.Single(shield)).health);
            else Assert.Empty(shield);
        }
    }

    /// <summary>
    /// The third argument of TakeDamage marks the hit as dodged. The dodged 30 must leave 50 and
    /// the same hit undodged 20, which shows that the shield was working at all.
    /// </summary>
    [Fact]
    public void A_dodged_hit_leaves_the_shield_whole()
    {
        var (room, hero) = Solo();
        using var _ = room;
        var shield = (BuffPlasmaShield)Give(hero, Shield50)!;
        hero.at.TakeDamage(Vector3.Zero, 30f, true, 0, 0);
        Assert.Equal(50f, shield.health);
        hero.at.TakeDamage(Vector3.Zero, 30f, false, 0, 0);
        Assert.Equal(20f, shield.health);
    }

    [Fact]
    public void A_none_buff_given_again_restarts_its_one_instance_at_its_first_level()
    {
        var (room, hero) = Solo();
        using var _ = room;
        var first = Give(hero, BuffRoster.Roots, level: 3)!;
        // Sixty frames bring the counter above 0.9, so the zero read after the second gift can
        // only come from a restart.
        room.Step(60);
        Assert.True(first.removeCounter > 0.9f);
        var again = Give(hero, BuffRoster.Roots, level: 7);
        Assert.Same(first, again);
        Assert.Equal(0f, first.removeCounter);
        // The level 7 asked for by the second gift is ignored; the instance keeps 3.
        Assert.Equal(3, first.level);
        // Also when it had ended: the pooled instance comes back.
        room.Step(FramesToExceed(BuffRoster.Roots.removeAfterSeconds));
        Assert.False(first.gameObject.activeSelf);
        Assert.Same(first, Give(hero, BuffRoster.Roots, level: 7));
        Assert.True(first.gameObject.activeSelf);
        Assert.Single(Running(hero, BuffRoster.Roots));
    }

    [Fact]
    public void An_only_time_buff_is_lengthened_while_it_runs_and_restarted_once_it_ended()
    {
        var (room, hero) = Solo();
        using var _ = room;
        var buff = Give(hero, Lengthened)!;
        Give(hero, Lengthened);
        // Two seconds in all: off exactly when the sum passes 1 s after the counter went back by 1 s.
        var sum = -1f;
        var frames = 0;
        // Frame is added step by step because the counter grows that way too; a count taken from 2
        // / Frame would round differently and could miss by one frame.
        while (!(sum > 1f)) { sum += Frame; frames++; }
        // One frame short of the sum the buff must still run, so both sides of the limit are
        // tested.
        room.Step(frames - 1);
        Assert.True(buff.gameObject.activeSelf);
        room.Step();
        Assert.False(buff.gameObject.activeSelf);
        // An ended buff has a counter just past 1. Lengthening it would take off 1 s and leave a
        // small rest, so exactly zero proves a restart.
        Assert.Same(buff, Give(hero, Lengthened));
        Assert.Equal(0f, buff.removeCounter);
    }

    [Fact]
    public void Full_buffs_add_instances_whose_factors_multiply()
    {
        var (room, hero) = Solo();
        using var _ = room;
        Give(hero, BuffRoster.FastFire);
        Give(hero, BuffRoster.FastFire);
        Assert.Equal(2, Running(hero, BuffRoster.FastFire).Count);
        // Each instance gives 1.6, and 1.6 * 1.6 = 2.56; adding the gains would give 2.2.
        Assert.Equal(2.56f, hero.buffs!.AttackSpeedAfterAffection(), 4);
        Give(hero, BuffRoster.Roots);
        Assert.Equal(0.2f, hero.buffs.MovementSpeedAfterAffection(), 5);
    }

    [Fact]
    public void A_stun_lasts_its_float32_count_down_and_a_shorter_one_never_cuts_it()
    {
        var (room, hero) = Solo();
        using var _ = room;
        var impale = Give(hero, BuffRoster.ImpaleStun)!;
        Assert.Equal(0.75f, hero.stunned);
        room.Step(10);
        Give(hero, BuffRoster.NexusStun);
        // The expected rest is found by the same repeated subtraction, so it can be compared
        // without a tolerance.
        var left = 0.75f;
        for (var i = 0; i < 10; i++) left -= Frame;
        Assert.Equal(left, hero.stunned);
        // Each end is noted as the first frame in which it is seen, counted from the gift of the
        // impale stun; the loop starts at 11 because ten frames have passed.
        int? stunEnded = null, buffEnded = null;
        for (var frame = 11; frame <= 120; frame++)
        {
            room.Step();
            if (stunEnded is null && !(hero.stunned > 0f)) stunEnded = frame;
            if (buffEnded is null && !impale.gameObject.activeSelf) buffEnded = frame;
        }
        // Subtracting Frame from 0.75 down to zero and adding it up past 0.75 round differently,
        // so the two ends have separate expected frames.
        Assert.Equal(FramesToRunDown(0.75f), stunEnded);
        // The buff ends by its own timer, the strict sum, not by the stun's count-down.
        Assert.Equal(FramesToExceed(0.75f), buffEnded);
    }

    [Fact]
    public void Over_time_values_tick_twice_their_value_once_per_elapsed_second_and_zero_duration_never_ends()
    {
        var (room, hero) = Solo();
        using var _ = room;
        hero.at.SetHealth(200f);
        Give(hero, BuffRoster.NexusRegeneration);
        var tick = FramesToExceed(1f);
        // Regeneration of the hero itself ticks too; take it out of the sums by the health bar's own steps.
        var healthAt = new List<float>();
        // healthAt[i - 1] holds the health after frame i, so entry tick - 1 less entry tick - 2 is
        // what frame tick alone added.
        for (var i = 1; i <= 2 * tick; i++)
        {
            room.Step();
            healthAt.Add(hero.at.health);
        }
        // The checks at the ticks use >= because the hero's own regeneration may fall in the same
        // frame and add to the gain.
        var gain = hero.at.maxHealth * 0.04f;
        Assert.True(healthAt[tick - 1] - healthAt[tick - 2] >= gain - 0.01f, "a tick at the first second");
        Assert.True(healthAt[2 * tick - 1] - healthAt[2 * tick - 2] >= gain - 0.01f, "a tick at the second");
        Assert.True(healthAt[tick + 5] - healthAt[tick + 4] < gain, "nothing between");
        var forever = Give(hero, Forever)!;
        room.Step(600);
        Assert.True(forever.gameObject.activeSelf);
    }

    [Fact]
    public void A_buff_a_unit_may_not_hold_is_not_given_and_death_turns_every_buff_off()
    {
        var (room, hero) = Solo();
        using var _ = room;
        Assert.Null(Give(hero, TowersOnly));
        var roots = Give(hero, BuffRoster.Roots)!;
        var shield = Give(hero, Shield50)!;
        // Far more than the 50 the shield absorbs, so the hero dies with both buffs running.
        hero.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.False(roots.gameObject.activeSelf);
        Assert.False(shield.gameObject.activeSelf);
        // A factor of 1 means that the roots no longer slow the hero.
        Assert.Equal(1f, hero.buffs!.MovementSpeedAfterAffection());
    }

    [Fact]
    public void The_replacing_shot_is_that_of_the_running_buff_nearest_the_start_even_when_it_has_none()
    {
        var (room, hero) = Solo();
        using var _ = room;
        Assert.Null(hero.buffs!.ProjectileAfterAffection());
        var replacing = Give(hero, Replacing)!;
        Give(hero, BuffRoster.Roots);
        Assert.Equal(ProjectileRoster.Spear.path, hero.buffs.ProjectileAfterAffection()?.Path);
        // Roots is now the first running buff and has no projectile, so the answer is null.
        replacing.Remove();
        Assert.Null(hero.buffs.ProjectileAfterAffection());
        Give(hero, Replacing);
        // The pooled replacing buff is first in the list again.
        Assert.Equal(ProjectileRoster.Spear.path, hero.buffs.ProjectileAfterAffection()?.Path);
    }

    [Fact]
    public void A_buff_given_to_a_unit_hidden_in_grass_does_not_show()
    {
        var (room, hero) = Solo();
        using var _ = room;
        // The model is hidden before the stun is given, so the new buff must take over the present
        // state. The later EnableModel must also reach a buff given in the meantime.
        hero.EnableModel(false);
        var stun = Give(hero, BuffRoster.ImpaleStun)!;
        Assert.False(stun.buffModel!.gameObject.activeSelf);
        hero.EnableModel(true);
        Assert.True(stun.buffModel.gameObject.activeSelf);
    }

    /// <summary>
    /// Each row spoils one value of a shipped buff. NaN deserves its own row because every ordered
    /// comparison with it is false, so a check for values below zero would let it pass.
    /// </summary>
    public static TheoryData<BuffDefinition> Refused() => new()
    {
        BuffRoster.ArmorReduction with { defaultAffectArmor = 0f },
        BuffRoster.Roots with { defaultAffectMovementSpeed = -1f },
        BuffRoster.FastFire with { multiplyAffectAttackSpeedPerLevel = 0f },
        BuffRoster.NexusStun with { defaultStunSeconds = float.NaN },
        BuffRoster.Barbs with { explosion = null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Values_that_cannot_work_are_refused_when_registered_with_the_path(BuffDefinition broken)
    {
        var world = new World(new WorldOptions { Log = new Log { Sink = null } });
        // The path is replaced here, so the message can be tested for one known prefix whichever
        // row is running.
        var e = Assert.Throws<InvalidDataException>(() => ContentCatalog.Of(world).Add(world, broken with { path = "Buffs/Broken" }));
        Assert.StartsWith("Buffs/Broken:", e.Message);
    }

    [Fact]
    public void The_shipped_buffs_keep_their_factors_positive_and_the_aura_buffs_restart_rather_than_stack()
    {
        foreach (var b in BuffRoster.All) Assert.Null(b.Problem());
        // A buff added to or taken from the roster needs this count changed with it.
        Assert.Equal(14, BuffRoster.All.Count);
        Assert.Equal("buffNexusRegeneration", BuffRoster.NexusRegeneration.templateName);
        Assert.Equal(BuffRoster.NexusRegenerationPath, BuffRoster.NexusRegeneration.path);
        // Single also fails when an aura names a path that no buff, or more than one, has.
        foreach (var aura in AuraRoster.All.Where(a => a.buff is not null))
            Assert.Equal(Buff.Stackability.None, BuffRoster.All.Single(b => b.path == aura.buff).stackability);
    }
}
