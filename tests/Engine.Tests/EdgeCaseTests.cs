/*
 * Pins down what happens when objects are switched, moved, destroyed or replaced at awkward
 * moments: inside their own hooks, during a construction, in the middle of an update or while a
 * scene load is pending. Small private components trigger the change from within a hook, and the
 * tests arm them through public fields between steps. Most checks then step the world once more,
 * because the outcome shows in which updates and routines still run.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>Hooks that change the hierarchy or the frame while the engine is still walking it.</summary>
public class EdgeCaseTests
{
    /// <summary>Switches its own object's active flag from inside one of its hooks.</summary>
    private sealed class Toggler : Component
    {
        public bool OffOnEnable;
        public bool OnOnDisable;
        protected override void OnEnable()
        {
            // The flag is cleared before SetActive because that call can run this object's hooks
            // again while this one is still on the stack.
            if (OffOnEnable) { OffOnEnable = false; gameObject.SetActive(false); }
        }
        protected override void OnDisable()
        {
            if (OnOnDisable) { OnOnDisable = false; gameObject.SetActive(true); }
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Theory]
    [InlineData(true)]   // deactivated from OnEnable while the object is being activated
    [InlineData(false)]  // activated from OnDisable while the object is being deactivated
    public void A_hook_that_flips_its_own_object_leaves_every_component_and_child_in_the_final_state(bool offOnEnable)
    {
        var world = new World();
        using var _ = world.Enter();
        var go = new GameObject("unit");
        var toggler = go.AddComponent<Toggler>();
        var sibling = go.AddComponent<Counter>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var childCounter = child.AddComponent<Counter>();
        // Lets the components start normally, so the later flip acts on objects that are already
        // running.
        world.Step();

        if (offOnEnable)
        {
            // The object goes off while the flag is still clear, so the hook fires during the
            // activation below and not during this call.
            go.SetActive(false);
            toggler.OffOnEnable = true;
            go.SetActive(true);
        }
        else
        {
            toggler.OnOnDisable = true;
            go.SetActive(false);
        }

        // The hook's request wins over the outer call: SetActive(true) with OffOnEnable ends
        // inactive, and SetActive(false) with OnOnDisable ends active.
        var active = !offOnEnable;
        Assert.Equal(active, go.activeSelf);
        Assert.Equal(active, go.activeInHierarchy);
        Assert.Equal(active, child.activeInHierarchy);
        Assert.Equal(active, sibling.isActiveAndEnabled);
        Assert.Equal(active, childCounter.isActiveAndEnabled);
        var before = sibling.Updates + childCounter.Updates;
        world.Step();
        // One update from the sibling and one from the child make 2; a component left in the wrong
        // state would change the sum.
        Assert.Equal(before + (active ? 2 : 0), sibling.Updates + childCounter.Updates);
    }

    [Fact]
    public void Existing_objects_switched_inside_a_construction_run_their_hooks()
    {
        var world = new World();
        using var _ = world.Enter();
        var running = new GameObject("running").AddComponent<Counter>();
        var sleeper = new GameObject("sleeper");
        // Switched off before the component is added, so the activation inside the construction is
        // the first time this counter can be enabled.
        sleeper.SetActive(false);
        var waiting = sleeper.AddComponent<Counter>();
        world.Step();
        Assert.Equal(1, running.Updates);

        // Both objects exist before the construction begins, so their switches must take effect
        // even though they are made between Begin and End.
        world.BeginConstruction();
        running.gameObject.SetActive(false);
        sleeper.SetActive(true);
        world.EndConstruction();

        Assert.False(running.isActiveAndEnabled);
        Assert.True(waiting.isActiveAndEnabled);
        world.Step();
        // The count stays at the 1 from the first step, since the object was off for the second.
        Assert.Equal(1, running.Updates);
        Assert.Equal(1, waiting.Updates);
    }

    [Fact]
    public void An_object_moved_under_a_destroyed_parent_goes_with_it()
    {
        var world = new World();
        using var _ = world.Enter();
        var parent = new GameObject("parent");
        var late = new GameObject("late");
        world.Destroy(parent);
        // The parent is already marked for destruction but not yet removed, so the child can still
        // be attached; it reads as inactive at once and dies with the parent in the next step.
        late.transform.SetParent(parent.transform);
        Assert.False(late.activeInHierarchy);
        world.Step();
        Assert.False(late.IsAlive);
        Assert.DoesNotContain(late.transform, world.RootObjects);
    }

    private sealed class Host : Component
    {
        public IEnumerator? StartInUpdate;
        protected override void Update()
        {
            if (StartInUpdate is null) return;
            StartRoutine(StartInUpdate);
            // Cleared so that later updates do not start the same enumerator again.
            StartInUpdate = null;
        }
    }

    private static IEnumerator WaitUntilRoutine(Func<bool> condition, List<string> log)
    {
        yield return new WaitUntil(condition);
        log.Add("done");
    }

    [Fact]
    public void A_condition_started_in_an_update_is_checked_once_in_that_frame()
    {
        var world = new World();
        Host host;
        using (world.Enter()) host = new GameObject("host").AddComponent<Host>();
        world.Step();
        var checks = new List<int>();
        var log = new List<string>();
        // The condition records the frame of each check and turns true on the third, so the list
        // shows how often it was asked and when.
        host.StartInUpdate = WaitUntilRoutine(() => { checks.Add(world.Time.frameCount); return checks.Count >= 3; }, log);
        world.Run(3);
        var first = checks[0];
        // A second check in the starting frame would put that frame number in the list twice.
        Assert.Equal(new[] { first, first + 1, first + 2 }, checks);
        Assert.Equal(new[] { "done" }, log);
    }

    private static IEnumerator Forever(List<int> frames, World world)
    {
        // Has no end of its own, so it stops only when the engine drops it.
        while (true)
        {
            frames.Add(world.Time.frameCount);
            yield return null;
        }
    }

    private sealed class Destroyer : Component
    {
        public GameObject? Target;
        protected override void Update()
        {
            if (Target is null) return;
            Destroy(Target);
            Target = null;
        }
    }

    [Fact]
    public void A_routine_does_not_step_again_once_its_object_is_destroyed()
    {
        var world = new World();
        var frames = new List<int>();
        Host victim;
        Destroyer destroyer;
        using (world.Enter())
        {
            destroyer = new GameObject("destroyer").AddComponent<Destroyer>();
            victim = new GameObject("victim").AddComponent<Host>();
            victim.StartRoutine(Forever(frames, world));
        }
        world.Step();
        destroyer.Target = victim.gameObject;
        world.Step();
        // Two entries after two steps show that the routine did not resume in the step that
        // destroyed its object; a third entry would mean it had.
        Assert.Equal(new[] { 0, 1 }, frames);
        // The routine must be removed from the world's list, not just skipped.
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void A_load_replaced_by_another_completes_with_it()
    {
        var world = new World();
        world.Scenes.Register("Menu", w => new GameObject("menu", w));
        world.Scenes.Register("Map", w => new GameObject("map", w));
        var first = world.Scenes.LoadAsync("Menu")!;
        world.Step();
        var second = world.Scenes.LoadAsync("Map")!;
        var completed = new List<string>();
        first.completed += op => completed.Add("first");
        second.completed += op => completed.Add("second");
        // The cap of 4 frames turns a load that never finishes into a failed assertion instead of
        // an endless loop.
        for (var i = 0; i < 4 && !second.isDone; i++) world.Step();
        Assert.True(second.isDone);
        Assert.True(first.isDone);
        Assert.Equal(1f, first.progress);
        // The replaced load reports completion before the one that took its place, so code waiting
        // on it is not left hanging.
        Assert.Equal(new[] { "first", "second" }, completed);
        Assert.Equal("Map", world.Scenes.ActiveScene);
        Assert.Null(world.Find("menu"));
        Assert.NotNull(world.Find("map"));
    }
}
