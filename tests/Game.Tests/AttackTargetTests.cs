/*
 * Checks how a unit's attack target takes damage and healing, and how its health bar and damage
 * numbers follow. Most tests take a hero from HeroWorld, change one condition such as dashing,
 * invincibility or level, then call TakeDamage, ReceiveHealth or a setter and read the health
 * back. The popup and bar tests go on to what the user sees, which depends on gp.hero, the local
 * user's hero. Bars are also advanced by stepping the world, so time is simulated there and not
 * waited for.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

public class AttackTargetTests : MatchTest
{
    /// <summary>
    /// Loads an empty map and spawns a hero of team 1 at the origin. The health factor must be put
    /// into the tuning before Load. With the default factor the hero starts at 500 health, on which
    /// the expected values below rest.
    /// </summary>
    private (World, Gameplay, Avatar) HeroWorld(float multiplyHealth = 1.08f)
    {
        var map = Harness.Map(MapGoal.None);
        map.tuning = map.tuning with { multiplyHealthPerLevel = multiplyHealth };
        var (world, gp) = Load(map);
        return (world, gp, Harness.SpawnHero(world, 1, Vector3.Zero));
    }

    /// <summary>
    /// Health left is 500 − 40 × buffFactor, with the damage halved when dashing: 500 − 40 × 1 ×
    /// 0.5 = 480, the same as a factor of 0.5 without dashing. A factor of 0 leaves 500 either way.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 460f)]
    [InlineData(true, 1f, 480f)]
    [InlineData(true, 0f, 500f)]
    [InlineData(false, 0.5f, 480f)]
    public void Dashing_halves_damage_after_the_buffs(bool dashing, float buffFactor, float expected)
    {
        var (_, _, hero) = HeroWorld();
        Attach.Add<FixedBuffs>(hero).damageFactor = buffFactor;
        hero.dashing = dashing;
        hero.at.TakeDamage(new Vector3(5, 0, 0), 40f, false, 0, 0);
        Assert.Equal(expected, hero.at.health);
        Assert.False(hero.dead);
    }

    [Fact]
    public void Dodged_and_invincible_hits_change_no_health_but_remember_the_hitter()
    {
        var (_, _, hero) = HeroWorld();
        hero.at.TakeDamage(Vector3.Zero, 40f, true, 77, 0);
        Assert.Equal(500f, hero.at.health);
        Assert.Equal(77, hero.at.actorLastHitID);
        hero.at.invincible = true;
        // The second hitter, 78, replaces 77 although the hit does nothing, so the last hitter is
        // recorded before or regardless of the checks that refuse damage.
        hero.at.TakeDamage(Vector3.Zero, 40f, false, 78, 0);
        hero.at.ReceiveHealth(50f, 0f);
        Assert.Equal(500f, hero.at.health);
        Assert.Equal(78, hero.at.actorLastHitID);
    }

    private sealed class Popups : IDamagePopups
    {
        public readonly List<(float damage, bool dodge, Vector3 position)> shown = new();
        public void GetDamagePopupFromPool(float damage, bool dodge, Vector3 position) => shown.Add((damage, dodge, position));
    }

    /// <summary>A melee hit without a projectile shows a number only as a dodge, and only to the user whose hero hit.</summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_dodge_number_shows_to_the_attacking_user_only(bool attackerIsLocal, bool dodge, bool shown)
    {
        var (world, gp, attacker) = HeroWorld();
        var popups = new Popups();
        // The recorder has to be in place before the hit, because the number is requested during
        // TakeDamage.
        world.SetSingleton<IDamagePopups>(popups);
        var victim = Harness.SpawnHero(world, 2, new Vector3(3, 0, 0));
        gp.hero = attackerIsLocal ? attacker : victim;
        victim.at.TakeDamage(attacker.transform.position, 40f, dodge, attacker.rpcID, 0);
        Assert.Equal(dodge ? 500f : 460f, victim.at.health);
        if (!shown)
        {
            Assert.Empty(popups.shown);
            return;
        }
        var popup = Assert.Single(popups.shown);
        // The popup carries the full 40 although the dodge left the health at 500.
        Assert.Equal((40f, true), (popup.damage, popup.dodge));
        Assert.Equal(victim.actorModel!.centerPosition!.position + new Vector3(0, 3, 0), popup.position);
    }

    /// <summary>
    /// The gain is the absolute part plus a percentage of the maximum, not of the current health:
    /// 400 + 30 + 10% of 500 = 450. 480 + 50 is cut to 500, and negative amounts take nothing away.
    /// </summary>
    [Theory]
    [InlineData(480f, 0f, 10f, 500f)]
    [InlineData(500f, 30f, 0f, 500f)]
    [InlineData(400f, 30f, 0f, 430f)]
    [InlineData(400f, 30f, 10f, 450f)]
    [InlineData(400f, 0f, 0f, 400f)]
    [InlineData(400f, -5f, -5f, 400f)]
    public void Healing_never_passes_the_maximum(float start, float absolute, float percent, float expected)
    {
        var (_, _, hero) = HeroWorld();
        hero.at.SetDefaultHealth(500f);
        hero.at.RAW_SetHealth(start);
        hero.at.ReceiveHealth(absolute, percent);
        Assert.Equal(expected, hero.at.health, 3);
    }

    [Fact]
    public void A_level_change_moves_the_maximum_only()
    {
        var (_, _, hero) = HeroWorld(1.1f);
        hero.at.SetDefaultHealth(100f);
        hero.at.RAW_SetHealth(80f);
        hero.RAW_SetLevel(3);
        // Level 3 is two steps above level 1: 100 × 1.1 × 1.1 = 121. The current 80 is not scaled
        // along with it.
        Assert.Equal(121f, hero.at.maxHealth, 3);
        Assert.Equal(80f, hero.at.health);
        Assert.Equal(3, hero.level);
    }

    [Fact]
    public void Damage_equal_to_health_kills_exactly_once()
    {
        var (world, _, hero) = HeroWorld();
        hero.at.TakeDamage(Vector3.Zero, 500f, false, 0, 0);
        // The second blow lands on a dead hero and must not add another entry to trackHeroKills,
        // or one death would count as two kills.
        hero.at.TakeDamage(Vector3.Zero, 500f, false, 0, 0);
        Assert.True(hero.dead);
        Assert.Equal(0f, hero.at.health);
        Assert.False(hero.collider!.enabled);
        Assert.Single(Game.Of(world)!.trackHeroKills);
    }

    [Fact]
    public void Negative_health_is_stored_as_zero()
    {
        var (_, _, hero) = HeroWorld();
        hero.at.RAW_SetHealth(-30f);
        Assert.Equal(0f, hero.at.health);
    }

    [Fact]
    public void A_hidden_bar_shows_for_five_seconds_after_a_hit_and_while_the_local_hero_charges()
    {
        var (world, gp, hero) = HeroWorld();
        var minion = world.Instantiate(Roster.Fighter.path, new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<Minion>()!;
        minion.SetTeam(2);
        minion.Reset();
        world.Step(Harness.Frame);
        var bar = HealthBarHost.Of(world)!.BarOf(minion.at)!;
        Assert.NotNull(bar);
        Assert.False(bar.shown);
        minion.at.TakeDamage(Vector3.Zero, 10f, false, 0, 0);
        Assert.True(bar.shown);
        Assert.Equal(210f / 220f, bar.fill, 4);
        // The two runs bracket the limit: still shown at 4.9 seconds, hidden at 5.1.
        Harness.Run(world, 4.9f, 0.1f);
        Assert.True(bar.shown);
        Harness.Run(world, 0.2f, 0.1f);
        Assert.False(bar.shown);
        gp.hero = hero;
        hero.otherChargeTarget = minion.at;
        world.Step(0.1f);
        Assert.True(bar.shown);
        // The minion is still the local hero's charge target, so hiding its model must outweigh
        // the reason to show the bar.
        minion.EnableModel(false);
        world.Step(0.1f);
        Assert.False(bar.shown);
    }

    [Fact]
    public void Bars_take_the_team_colour_and_the_building_bar_is_large_and_always_shown()
    {
        var (world, gp) = LoadTestLane();
        var tower = gp.teams[2].buildings!.buildings[1];
        var bar = HealthBarHost.Of(world)!.BarOf(tower.at)!;
        world.Step(Harness.Frame);
        // No hit and no charging hero came before this, unlike the minion's bar, which starts
        // hidden.
        Assert.True(bar.shown);
        Assert.True(bar.large);
        Assert.Equal(gp.teams[2].teamColor, bar.color);
        Assert.Equal("HealthBar_" + tower.name, bar.name);
    }
}
