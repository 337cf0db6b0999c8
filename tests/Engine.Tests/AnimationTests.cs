using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>Receives animation events by name, as a skin does.</summary>
internal sealed class EventSink : Component
{
    public readonly List<string> Got = new();
    public Animator? RestartOnHit;
    public void EventMeleeSwing() => Got.Add("swing");
    public void EventMeleeAttack()
    {
        Got.Add("attack");
        RestartOnHit?.Play("run", 0, 0.5f);
    }
    public void EventStepLeft() => Got.Add("step");
    public void EventWithText(string text) => Got.Add("text " + text);
}

public class AnimationTests
{
    /// <summary>Two layers: the whole body (idle, run, baseMeleeAttack) and the upper body (meleeAttack).</summary>
    private static AnimatorController HeroController()
    {
        var c = new AnimatorController("hero");
        c.AddFloat("attackSpeed", 1f);
        c.AddFloat("runSpeed", 1f);
        c.AddParameter("dead", AnimatorControllerParameterType.Bool);
        c.AddParameter("hit", AnimatorControllerParameterType.Trigger);
        c.AddParameter("kills", AnimatorControllerParameterType.Int);
        var body = c.AddLayer("Base");
        body.AddState("idle", 2f);
        body.AddState("run", 0.8f).AddEvent(0f, "EventStepLeft");
        var baseAttack = body.AddState("baseMeleeAttack", 1f);
        baseAttack.speedParameter = "attackSpeed";
        body.AddState("die", 1.5f, loop: false);
        body.anyStateTransitions.Add(new AnimatorTransition("die").When("dead", AnimatorConditionMode.If));
        body.FindState("idle")!.AddTransition("run").When("hit", AnimatorConditionMode.If);
        var upper = c.AddLayer("Upper", 0f);
        var attack = upper.AddState("meleeAttack", 1f);
        attack.speedParameter = "attackSpeed";
        attack.AddEvent(0.3f, "EventMeleeSwing").AddEvent(0.6f, "EventMeleeAttack");
        upper.defaultState = AnimatorControllerLayer.NoneState;
        return c;
    }

    private static (World, Animator, EventSink) Hero()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        using var scope = world.Enter();
        var go = new GameObject("skin");
        var sink = go.AddComponent<EventSink>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = HeroController();
        return (world, animator, sink);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]  // exactly the distance between the two events
    [InlineData(0.25f)]
    [InlineData(2.7f)]  // several loops in one frame
    public void Events_fire_once_per_crossing_whatever_the_frame_length(float dt)
    {
        var (world, animator, sink) = Hero();
        animator.SetLayerWeight(1, 1f);
        animator.Play("meleeAttack", 1, 0f);
        var elapsed = 0f;
        while (elapsed < 5.4f - 1e-4f)
        {
            world.Step(dt);
            elapsed += dt;
        }
        var t = animator.GetCurrentAnimatorStateInfo(1).normalizedTime;
        Assert.Equal(elapsed, t, 3);
        // Crossings of 0.3 + k and 0.6 + k up to the time reached, in order.
        var expected = new List<string>();
        for (var k = 0; k + 0.3f <= t + 1e-4f; k++)
        {
            expected.Add("swing");
            if (k + 0.6f <= t + 1e-4f) expected.Add("attack");
        }
        Assert.Equal(expected, sink.Got);
    }

    [Fact]
    public void An_event_at_the_start_fires_when_played_there_and_again_at_each_wrap()
    {
        var (world, animator, sink) = Hero();
        animator.Play("run", 0);
        world.Step(0.1f);
        Assert.Equal(new[] { "step" }, sink.Got);
        world.Run(7, 0.1f); // 0.8 s: the wrap to 1.0
        Assert.Equal(new[] { "step", "step" }, sink.Got);
        // Played from its middle, the start event waits for the wrap.
        sink.Got.Clear();
        animator.Play("run", 0, 0.5f);
        world.Step(0.1f);
        Assert.Empty(sink.Got);
        world.Run(3, 0.1f);
        Assert.Equal(new[] { "step" }, sink.Got);
    }

    [Fact]
    public void A_state_that_does_not_loop_fires_once_and_holds_and_a_pause_holds_everything()
    {
        var (world, animator, sink) = Hero();
        animator.SetLayerWeight(1, 1f);
        var controller = animator.runtimeAnimatorController!;
        controller.layers[1].FindState("meleeAttack")!.loop = false;
        animator.Play("meleeAttack", 1, 0f);
        world.Time.timeScale = 0f;
        world.Run(100);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(1).normalizedTime);
        Assert.Empty(sink.Got);
        world.Time.timeScale = 1f;
        world.Run(300);
        Assert.Equal(new[] { "swing", "attack" }, sink.Got);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).normalizedTime > 4f);
    }

    [Fact]
    public void A_layer_at_weight_zero_keeps_time_but_sends_no_events()
    {
        var (world, animator, sink) = Hero();
        animator.Play("meleeAttack", 1, 0f);
        Assert.Equal(0f, animator.GetLayerWeight(1));
        world.Run(60);
        Assert.Empty(sink.Got);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(1).normalizedTime, 3);
        animator.SetLayerWeight(1, 1f);
        world.Run(18);
        Assert.Equal(new[] { "swing" }, sink.Got);
    }

    [Fact]
    public void Play_by_default_leaves_a_running_state_alone_and_a_layer_can_start_at_another_layers_time()
    {
        var (world, animator, _) = Hero();
        animator.SetLayerWeight(1, 1f);
        animator.Play("run", 0);
        animator.Play("meleeAttack", 1);
        world.Run(27); // 0.45 s
        var attackTime = animator.GetCurrentAnimatorStateInfo(1).normalizedTime;
        Assert.Equal(0.45f, attackTime, 3);

        // The pair changes, the attack goes on: playing it again by default does not restart it.
        animator.Play("meleeAttack", 1, 0f);
        Assert.Equal(attackTime, animator.GetCurrentAnimatorStateInfo(1).normalizedTime);
        // Standing now: the base attack starts at the upper attack's time, and both stay in step.
        animator.Play("baseMeleeAttack", 0, attackTime);
        animator.SetFloat("attackSpeed", 1.5f);
        world.Run(20);
        var body = animator.GetCurrentAnimatorStateInfo(0);
        var upper = animator.GetCurrentAnimatorStateInfo(1);
        Assert.True(body.IsName("baseMeleeAttack"));
        Assert.Equal(upper.normalizedTime, body.normalizedTime, 4);
        Assert.Equal(0.45f + 20 / 60f * 1.5f, upper.normalizedTime, 3);
        Assert.Equal(1f, body.length);
        Assert.Equal(1.5f, body.speedMultiplier);
    }

    [Fact]
    public void Swapping_the_controller_keeps_each_layers_state_and_phase()
    {
        var (world, animator, _) = Hero();
        animator.Play("run", 0);
        animator.SetFloat("runSpeed", 1.3f);
        world.Run(30);
        var before = animator.GetCurrentAnimatorStateInfo(0);

        var other = HeroController();
        other.layers[0].FindState("run")!.length = 0.6f; // another skin's clip
        animator.runtimeAnimatorController = other;
        var after = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(after.IsName("run"));
        Assert.Equal(before.normalizedTime, after.normalizedTime);
        Assert.Equal(1.3f, animator.GetFloat("runSpeed"));
        Assert.Equal(2, animator.layerCount);
        Assert.NotNull(world);
    }

    [Fact]
    public void Parameters_have_types_a_presence_check_and_drive_transitions()
    {
        var (world, animator, _) = Hero();
        Assert.True(animator.HasParameter("attackSpeed"));
        Assert.False(animator.HasParameter("flySpeed"));
        animator.SetInteger("kills", 3);
        animator.SetFloat("kills", 9f); // wrong type: ignored
        Assert.Equal(3, animator.GetInteger("kills"));

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("none"));
        animator.SetTrigger("hit");
        world.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.False(animator.GetBool("hit")); // used up
        animator.SetBool("dead", true);
        world.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("die"));
        world.Run(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("die")); // no restart while it holds
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.1f);
    }

    [Fact]
    public void A_handler_that_restarts_the_layer_stops_the_rest_of_that_frames_events()
    {
        var (world, animator, sink) = Hero();
        sink.RestartOnHit = animator;
        animator.SetLayerWeight(1, 1f);
        var c = animator.runtimeAnimatorController!;
        // One long frame crossing swing, attack, and the next swing: the attack's restart cuts it.
        var body = c.layers[0].FindState("idle")!;
        body.AddEvent(0.2f, "EventMeleeAttack").AddEvent(0.3f, "EventWithText", "never");
        animator.Play("idle", 0, 0f);
        world.Step(1f); // idle runs 0 → 0.5
        Assert.Equal(new[] { "attack" }, sink.Got);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
    }

    [Fact]
    public void Events_carry_their_argument_and_an_unknown_state_is_ignored()
    {
        var (world, animator, sink) = Hero();
        var log = new List<string>();
        world.Log.Sink = (_, m) => log.Add(m);
        animator.runtimeAnimatorController!.layers[0].FindState("idle")!.AddEvent(0.1f, "EventWithText", "hello");
        world.Run(20);
        Assert.Equal(new[] { "text hello" }, sink.Got);
        animator.Play("fly", 0);
        animator.Play("fly", 0);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Single(log);
    }

    [Fact]
    public void Reenabling_starts_over_unless_told_to_keep_state()
    {
        var (world, animator, _) = Hero();
        animator.Play("run", 0);
        world.Run(10);
        animator.gameObject.SetActive(false);
        animator.gameObject.SetActive(true);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        animator.keepAnimatorStateOnDisable = true;
        animator.Play("run", 0);
        world.Run(10);
        var t = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        animator.enabled = false;
        world.Run(10);
        animator.enabled = true;
        Assert.Equal(t, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(Vector3.Zero, animator.transform.position);
    }
}
