/*
 * Checks how a unit's visible model answers to damage, level-ups, skin changes and animation
 * events. Each test loads a small map through Load, triggers something on the unit or its model,
 * then moves time forward by hand with world.Step or Harness.Run before it reads transforms,
 * animator states or health. ModelTests mostly works on a fighter whose spine Unit() has replaced
 * with a bare object, while AnimatedModelTests uses Animated() for a fighter with two skins that
 * share one controller. The expected values depend on the exact sum of the steps, so changing a
 * step length shifts what an assertion sees.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

public class ModelTests : MatchTest
{
    /// <summary>
    /// Swaps the model's spine for a bare child object marked as not animated, so only the hit
    /// reaction can turn it. The start rotation is copied from that same object, which makes the
    /// rest pose and the current pose agree before the first hit.
    /// </summary>
    private (World, Minion, ActorModel, Transform spine) Unit()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0)));
        var unit = gp.teams[1].minions!.minions[0];
        var model = unit.actorModel!;
        // The scope stays open until the method returns, so the spine is created and wired inside
        // the world.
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
        // The hit comes from +X, so leaning away from it makes spine.up.X negative. maxTilt
        // negates that value to keep the peak as a positive number.
        unit.at.TakeDamage(new Vector3(10, 0, 0), 1f, false, 0, 0);
        var maxTilt = 0f;
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.02f);
            // Checked on each step, not only at the peak: the spine may not swing towards the hit,
            // apart from rounding.
            Assert.True(spine.up.X <= 1e-4f);
            maxTilt = MathF.Max(maxTilt, -spine.up.X);
        }
        Assert.True(maxTilt > 0.2f);
        // The loop has used 10 x 0.02 = 0.2 s. This step brings the total to 0.35 s, just past a
        // third of a second, and the next one gives one more update before the pose is read.
        world.Step(0.15f);
        world.Step(0.02f);
        Assert.True(Vector3.Distance(Vec.Up, spine.up) < 1e-4f);
    }

    [Fact]
    public void An_animated_spine_bends_under_a_hit_and_comes_back_to_rest()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0)));
        var unit = gp.teams[1].minions!.minions[0];
        var model = unit.actorModel!;
        var spine = model.spine!;
        // These two checks pin the precondition that the loaded model's spine is driven by a clip.
        // Without them the test could pass on the unanimated case that Unit() already covers.
        Assert.True(model.spineIsAnimated);
        Assert.True(model.animator!.IsAnimating(spine));
        var rest = spine.localRotation;
        unit.at.TakeDamage(new Vector3(10, 0, 0), 1f, false, 0, 0);
        var maxTilt = 0f;
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.02f);
            maxTilt = MathF.Max(maxTilt, -spine.up.X);
        }
        Assert.True(maxTilt > 0.2f);
        Harness.Run(world, 0.5f, 0.02f);
        // The dot product of two equal unit quaternions is 1. A margin of 1e-6 allows about 0.16
        // degrees between the rest pose and the final one.
        Assert.True(Quaternion.Dot(rest, spine.localRotation) > 1f - 1e-6f);
    }

    [Fact]
    public void Two_quick_hits_tilt_further_than_one()
    {
        // Builds a new unit on each call, so the tilt of one run cannot leak into the other.
        float PeakAfter(int hits)
        {
            var (world, unit, _, spine) = Unit();
            var peak = 0f;
            for (var i = 0; i < 12; i++)
            {
                // One hit lands before each of the first steps. With hits = 2 the second comes
                // 0.02 s after the first, while the spine is still bending.
                if (i < hits) unit.at.TakeDamage(new Vector3(10, 0, 0), 1f, false, 0, 0);
                world.Step(0.02f);
                peak = MathF.Max(peak, -spine.up.X);
            }
            return peak;
        }
        // The margin of 0.05 keeps two equal peaks, or a difference from rounding, from passing.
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
        // Started again while the first pulse is still running: the model must end up with one
        // PulseScale, not two that both change the scale.
        model.StartLevelUpAnimation();
        Assert.Single(model.GetComponents<PulseScale>());
        // Counted from the second start, the pulse gets 0.5 s and then one further step of 0.1 s,
        // so its end and its removal both fall before the checks.
        Harness.Run(world, 0.5f, 0.1f);
        world.Step(0.1f);
        Assert.Null(model.GetComponent<PulseScale>());
        Assert.Equal(model.startScale, model.transform.localScale);
    }

    [Fact]
    public void An_attack_event_deals_the_hit_on_the_owning_peer()
    {
        var (_, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 2)));
        var unit = gp.teams[1].minions!.minions[0];
        var target = gp.teams[2].minions!.minions[0];
        // The target is set by hand and the event is called directly, so neither the AI nor the
        // timing of a clip plays a part. No step runs in between, which means the damage must be
        // dealt within the call itself.
        unit.otherAttackTarget = target.at;
        var skin = unit.actorModel!.activeSkin!;
        skin.EventMeleeAttack();
        // 220 is the health the target is expected to have before the blow.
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
        // The list is replaced by a longer one, because lookup and activation by slug can only
        // find skins that the model holds.
        model.skins = [.. model.skins, gold];
        gold.SetValues(model);
        Assert.Same(gold, model.GetSkinByReference("minionFighterGold"));
        Assert.Null(model.GetSkinByReference("none"));
        // Activation has to do two things at once: show the chosen skin and hide the one before
        // it. An unknown slug, as tried above, finds null.
        model.ActivateSkinAsBuilding("minionFighterGold");
        Assert.Same(gold, model.activeSkin);
        Assert.False(model.skins[0].gameObject.activeSelf);
        Assert.True(second.activeSelf);
        Assert.NotNull(unit);
    }
}

public class AnimatedModelTests : MatchTest
{
    /// <summary>
    /// A team-1 fighter whose two looks play the hero controller, held by its AI in a state in which
    /// the minion starts no animation of its own, and a team-2 fighter next to it.
    /// </summary>
    private (World, Minion unit, Minion target, ActorModel model) Animated()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 1.5f)));
        var unit = gp.teams[1].minions!.minions[0];
        var target = gp.teams[2].minions!.minions[0];
        var model = unit.actorModel!;
        using var _ = world.Enter();
        var controller = UnitAnimations.Humanoid();
        model.skins[0].GetComponent<Animator>()!.runtimeAnimatorController = controller;
        unit.ai = new StandingAI();
        var second = new GameObject("SkinGold", world);
        second.transform.SetParent(model.transform, false);
        var gold = second.AddComponent<MinionSkin>();
        gold.slug = "gold";
        second.AddComponent<Animator>().runtimeAnimatorController = controller;
        // Switched off before it joins the list, so the first look is the only visible one until a
        // test activates "gold".
        second.SetActive(false);
        model.skins = [model.skins[0], gold];
        gold.SetValues(model);
        // Points the model at the first skin's animator, which is the one the tests read their
        // states from until the skin changes.
        model.animator = model.skins[0].GetComponent<Animator>();
        return (world, unit, target, model);
    }

    [Fact]
    public void An_attack_while_running_plays_on_the_upper_layer_and_idle_drops_it()
    {
        var (world, unit, _, model) = Animated();
        // The first name goes to layer 0 and the second to layer 1, so the legs can keep running
        // during the blow.
        unit.StartAnimation("run", "meleeAttack", 0f, 0f);
        world.Step(0.05f);
        var animator = model.animator!;
        Assert.Equal("run", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("meleeAttack", animator.GetCurrentAnimatorStateInfo(1).name);
        Assert.Equal(1f, animator.GetLayerWeight(1));
        // An empty second name must clear the upper layer at once. No step follows, so the weight
        // of 0 and the state "none" have to be set by the call itself.
        unit.StartAnimation("idle", "", 0f, 0f);
        Assert.Equal(0f, animator.GetLayerWeight(1));
        Assert.Equal("none", animator.GetCurrentAnimatorStateInfo(1).name);
        Assert.Equal(("idle", ""), (model.currentAnimationLayer0, model.currentAnimationLayer1));
    }

    [Fact]
    public void Switching_the_skin_while_running_keeps_the_phase()
    {
        var (world, unit, _, model) = Animated();
        unit.StartAnimation("run", "", 0f, 0f);
        // 17 frames are about 0.28 s, which leaves the run clip part-way through a cycle.
        for (var i = 0; i < 17; i++) world.Step(1f / 60f);
        // Read before the switch, because ActivateSkin makes model.animator refer to the other
        // skin's animator.
        var before = model.animator!.GetCurrentAnimatorStateInfo(0);
        model.ActivateSkin("gold");
        var after = model.animator!.GetCurrentAnimatorStateInfo(0);
        Assert.Same(model.skins[1], model.activeSkin);
        Assert.NotSame(model.skins[0].GetComponent<Animator>(), model.animator);
        Assert.Equal("run", after.name);
        Assert.Equal(before.normalizedTime, after.normalizedTime, 3);
        // Guards the comparison above: near phase 0, a clip that simply restarted would match as
        // well.
        Assert.True(before.normalizedTime > 0.1f);
    }

    [Fact]
    public void A_melee_blow_comes_from_the_attack_clip_event()
    {
        var (world, unit, target, model) = Animated();
        // Gives the unit time to pick its target, which the next line confirms before the attack
        // clip starts.
        Harness.Run(world, 0.3f);
        Assert.Same(target.at, unit.otherAttackTarget);
        unit.StartAnimation("baseMeleeAttack", "", 0f, 0f);
        var health = target.at.health;
        // The blow must fall between 0.4 s and 0.6 s after the clip starts. A loss of exactly one
        // attackPower also shows that it fell once.
        Harness.Run(world, 0.4f);
        Assert.Equal(health, target.at.health);
        Harness.Run(world, 0.2f);
        Assert.Equal(health - unit.attackPower, target.at.health, 3);
        Assert.Equal(model.animator, unit.actorModel!.animator);
    }

    [Fact]
    public void A_fighter_deals_its_blows_at_the_middle_of_its_looping_attack_clip()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 1.5f)));
        // Before play a minion stands blocked; its attack clip runs once the match is on.
        gp.StartGame();
        var unit = gp.teams[1].minions!.minions[0];
        var target = gp.teams[2].minions!.minions[0];
        int? targetFrame = null;
        var blows = new List<int>();
        var health = target.at.health;
        for (var frame = 1; frame <= 300; frame++)
        {
            world.Step(Harness.Frame);
            if (targetFrame is null && unit.otherAttackTarget == target.at) targetFrame = frame;
            // A blow is recognised as a drop in health since the previous frame. Health is read
            // again after each frame, so one blow is not counted twice.
            if (target.at.health < health) blows.Add(frame);
            health = target.at.health;
        }
        Assert.Equal("attack", unit.actorModel!.animator!.GetCurrentAnimatorStateInfo(0).name);
        // The clip (1.2 s) starts the frame after the target is set; its middle deals the blow, and it loops.
        Assert.InRange(blows[0] - targetFrame!.Value, 36, 38);
        // One loop of 1.2 s is 72 frames at 60 per second, with one frame of tolerance either way.
        Assert.All(blows.Zip(blows.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 71, 73));
        // With a target set in frame 1, blows fall near frames 38, 110, 182 and 254. The next
        // would come near 326, after the 300 frames are over.
        Assert.Equal(4, blows.Count);
    }

    [Fact]
    public void The_running_bob_raises_the_model_and_rests_otherwise()
    {
        var (world, unit, _, model) = Animated();
        model.runAnimationAmplitude = 0.2f;
        model.runAnimationClipNetLength = 0.8f;
        unit.StartAnimation("run", "", 0f, 0f);
        var heights = new List<float>();
        // 48 frames of 1/60 s make 0.8 s, exactly the clip length set above, so the heights cover
        // one full cycle.
        for (var i = 0; i < 48; i++)
        {
            world.Step(1f / 60f);
            heights.Add(model.transform.localPosition.Y - model.startPosition.Y);
        }
        // The model never sinks below its start height and rises at most to twice the amplitude, 2
        // x 0.2 = 0.4. The check after it makes sure that it really rises.
        Assert.All(heights, h => Assert.InRange(h, -1e-4f, 0.4001f));
        Assert.True(heights.Max() > 0.35f);
        unit.StartAnimation("idle", "", 0f, 0f);
        world.Step(1f / 60f);
        // A single step after idle is enough to put the model back exactly, with no slow settling.
        Assert.Equal(model.startPosition, model.transform.localPosition);
    }
}
