using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

public class ModelTests
{
    private static (World, Minion, ActorModel, Transform spine) Unit()
    {
        var (world, gp) = Harness.Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0)));
        var unit = gp.teams[1].minions!.minions[0];
        var model = unit.actorModel!;
        using var _ = world.Enter();
        var spine = new GameObject("Spine", world);
        spine.transform.SetParent(model.transform, false);
        model.spine = spine.transform;
        model.spineStartRotation = spine.transform.localRotation;
        model.spineIsAnimated = false;
        return (world, unit, model, spine.transform);
    }

    [Fact]
    public void A_hit_from_the_east_tilts_the_body_west_and_back_within_a_third_of_a_second()
    {
        var (world, unit, _, spine) = Unit();
        unit.at.TakeDamage(new Vector3(10, 0, 0), 1f, false, 0, 0);
        var maxTilt = 0f;
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.02f);
            Assert.True(spine.up.X <= 1e-4f);
            maxTilt = MathF.Max(maxTilt, -spine.up.X);
        }
        Assert.True(maxTilt > 0.2f);
        world.Step(0.15f);
        world.Step(0.02f);
        Assert.True(Vector3.Distance(Vec.Up, spine.up) < 1e-4f);
    }

    [Fact]
    public void Two_quick_hits_tilt_further_than_one()
    {
        float PeakAfter(int hits)
        {
            var (world, unit, _, spine) = Unit();
            var peak = 0f;
            for (var i = 0; i < 12; i++)
            {
                if (i < hits) unit.at.TakeDamage(new Vector3(10, 0, 0), 1f, false, 0, 0);
                world.Step(0.02f);
                peak = MathF.Max(peak, -spine.up.X);
            }
            return peak;
        }
        Assert.True(PeakAfter(2) > PeakAfter(1) + 0.05f);
    }

    [Fact]
    public void A_level_up_pulse_ends_after_half_a_second_at_the_rest_scale()
    {
        var (world, _, model, _) = Unit();
        model.StartLevelUpAnimation();
        world.Step(0.1f);
        Assert.NotNull(model.GetComponent<PulseScale>());
        Assert.NotEqual(model.startScale, model.transform.localScale);
        model.StartLevelUpAnimation();
        Assert.Single(model.GetComponents<PulseScale>());
        Harness.Run(world, 0.5f, 0.1f);
        world.Step(0.1f);
        Assert.Null(model.GetComponent<PulseScale>());
        Assert.Equal(model.startScale, model.transform.localScale);
    }

    [Fact]
    public void Attack_events_hit_only_on_the_owning_peer()
    {
        var (_, gp) = Harness.Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 2)));
        var unit = gp.teams[1].minions!.minions[0];
        var target = gp.teams[2].minions!.minions[0];
        unit.otherAttackTarget = target.at;
        var skin = unit.actorModel!.activeSkin!;
        skin.EventMeleeAttack();
        Assert.Equal(220f - unit.attackPower, target.at.health, 3);
        unit.pv!.ownerActorNr = 99;
        skin.EventMeleeAttack();
        Assert.Equal(220f - unit.attackPower, target.at.health, 3);
    }

    [Fact]
    public void Skins_are_found_and_switched_by_slug()
    {
        var (world, unit, model, _) = Unit();
        using var _ = world.Enter();
        var second = new GameObject("SkinGold", world);
        second.transform.SetParent(model.transform, false);
        var gold = second.AddComponent<MinionSkin>();
        gold.slug = "minionFighterGold";
        model.skins = [.. model.skins, gold];
        gold.SetValues(model);
        Assert.Same(gold, model.GetSkinByReference("minionFighterGold"));
        Assert.Null(model.GetSkinByReference("none"));
        model.ActivateSkinAsBuilding("minionFighterGold");
        Assert.Same(gold, model.activeSkin);
        Assert.False(model.skins[0].gameObject.activeSelf);
        Assert.True(second.activeSelf);
        Assert.NotNull(unit);
    }
}
