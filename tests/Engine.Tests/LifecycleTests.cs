/*
 * Checks when component hooks, frame phases, template copies and destruction take effect, mostly
 * by having small probe components append entries to a list and comparing it with the expected
 * sequence. A test creates a world, enters it so that new objects belong to it, and advances it
 * one frame per Step call. Probes need their journal before the first hook fires, so they are
 * added between BeginConstruction and EndConstruction. Assertions placed before a Step check what
 * happens at once, those after it what was left to the frame.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>Records every hook into a shared journal.</summary>
internal class Probe : Component
{
    /// <summary>
    /// Every hook dereferences this list, so it has to be assigned before the first one fires; a
    /// null here would make Awake throw.
    /// </summary>
    public List<string> Journal = null!;
    /// <summary>
    /// Prefixes each entry, so "n" marks a probe spawned during an update and "p" one made by
    /// AddProbe.
    /// </summary>
    public string Tag = "p";
    protected override void Awake() => Journal.Add($"{Tag}.Awake");
    protected override void OnEnable() => Journal.Add($"{Tag}.OnEnable");
    protected override void Start() => Journal.Add($"{Tag}.Start");
    protected override void Update() => Journal.Add($"{Tag}.Update");
    protected override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}

internal sealed class Marker : Component
{
    public int Id;
}

public class LifecycleTests
{
    private static (World, List<string>) NewWorld() => (new World(new WorldOptions { Seed = 1 }), new List<string>());

    private static Probe AddProbe(GameObject go, List<string> journal, string tag = "p")
    {
        // Journal must be set before the hooks run, so build the component inside a construction.
        go.World.BeginConstruction();
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        p.Tag = tag;
        // On an active object Awake and OnEnable have already been written when this returns; on
        // an inactive one the journal stays empty.
        go.World.EndConstruction();
        return p;
    }

    [Fact]
    public void Hooks_run_in_documented_order_over_a_components_life()
    {
        var (world, j) = NewWorld();
        using var _ = world.Enter();
        var go = new GameObject("unit");
        var p = AddProbe(go, j);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, j);

        world.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, j);

        j.Clear();
        // Switching off writes OnDisable at once and the next frame adds nothing. Switching on
        // writes OnEnable, and the frame after it adds Update and LateUpdate but no second Start.
        p.enabled = false;
        world.Step();
        p.enabled = true;
        world.Step();
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate" }, j);

        j.Clear();
        world.Destroy(go);
        Assert.Empty(j); // deferred to the end of the frame
        world.Step();
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, j);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_becomes_active()
    {
        var (world, j) = NewWorld();
        using var _ = world.Enter();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        // Only the parent is inactive. The child keeps its own active flag, yet the probe must not
        // wake, because activity depends on the whole chain of parents.
        child.transform.SetParent(parent.transform);
        AddProbe(child, j);
        world.Step();
        Assert.Empty(j);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, j);
        // Toggled without a frame in between: OnDisable and OnEnable run inside SetActive, and
        // Awake is not repeated.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, j);
        world.Step();
        Assert.Contains("p.Start", j);
        Assert.Single(j, s => s == "p.Awake");
    }

    [Fact]
    public void Disabled_before_its_first_frame_a_component_starts_when_enabled_again()
    {
        var (world, j) = NewWorld();
        using var _ = world.Enter();
        var p = AddProbe(new GameObject("x"), j);
        // Awake and OnEnable have run by now, but Start waits for a frame, so disabling here
        // leaves it pending.
        p.enabled = false;
        world.Step();
        Assert.DoesNotContain("p.Start", j);
        p.enabled = true;
        world.Step();
        Assert.Equal(1, j.Count(s => s == "p.Start"));
        Assert.Equal(1, j.Count(s => s == "p.Update"));
    }

    [Fact]
    public void Components_added_during_an_update_start_on_the_next_frame_before_their_update()
    {
        var (world, j) = NewWorld();
        using var _ = world.Enter();
        // The journal can be set after AddComponent here because the spawner first reads it in
        // Update, which waits for Step.
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Journal = j;
        world.Step();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, j);
        world.Step();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.Update", "n.LateUpdate" }, j);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = null!;
        private bool done;
        protected override void Update()
        {
            // Without this guard the second frame would spawn another probe and add an extra
            // n.Awake and n.OnEnable to the journal.
            if (done) return;
            done = true;
            var go = new GameObject("new");
            World.BeginConstruction();
            var p = go.AddComponent<Probe>();
            p.Journal = Journal;
            p.Tag = "n";
            World.EndConstruction();
        }
    }

    [Fact]
    public void Frame_phases_run_in_order()
    {
        var world = new World();
        var j = new List<string>();
        // These callbacks write the phase names, while Update, Routine, LateUpdate and EndOfFrame
        // are written by the probe. Both go into one list, which gives their relative order.
        foreach (var phase in Enum.GetValues<FramePhase>()) world.OnPhase(phase, () => j.Add(phase.ToString()));
        using (world.Enter())
        {
            var go = new GameObject("x");
            var order = go.AddComponent<OrderProbe>();
            order.Journal = j;
        }
        world.Post(() => j.Add("Posted"));
        world.Step();
        world.Step();
        // The first frame also holds Start and the posted action, so the exact comparison uses the
        // second: everything from the last "Input" onwards.
        var second = j.Skip(j.LastIndexOf("Input")).ToList();
        Assert.Equal(new[] { "Input", "NetworkDispatch", "Triggers", "Update", "Routine", "Navigation", "Animators", "LateUpdate", "Render", "EndOfFrame" }, second);
        Assert.True(j.IndexOf("Posted") > j.IndexOf("NetworkDispatch") && j.IndexOf("Posted") < j.IndexOf("Start"));
    }

    private sealed class OrderProbe : Component
    {
        public List<string> Journal = null!;
        protected override void Start()
        {
            Journal.Add("Start");
            StartRoutine(Loop());
            StartRoutine(EndLoop());
        }
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");
        /// <summary>
        /// Yields before writing, so an entry appears only when a later phase resumes the routine,
        /// not when it is started.
        /// </summary>
        private System.Collections.IEnumerator Loop()
        {
            while (true) { yield return null; Journal.Add("Routine"); }
        }
        private System.Collections.IEnumerator EndLoop()
        {
            while (true) { yield return WaitForEndOfFrame.Instance; Journal.Add("EndOfFrame"); }
        }
    }

    [Fact]
    public void Instantiate_builds_names_places_and_then_wakes_the_copy()
    {
        var world = new World();
        Vector3 seenAtAwake = default;
        var template = world.Templates.Register("Units/Box", root =>
        {
            // The callback is assigned after AddComponent. Had Awake run inside that call, the
            // callback would still be null and seenAtAwake would stay at zero, so the position
            // check below also proves that waking waits for the builder and the placement.
            root.AddComponent<PoseProbe>().OnAwake = p => seenAtAwake = p;
            new GameObject("Child", root.World).transform.SetParent(root.transform, false);
        });
        using var _ = world.Enter();
        var copy = world.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Box(Clone)", copy.name);
        Assert.Equal("Box", TemplateLibrary.StripClone(copy.name));
        Assert.Equal(new Vector3(1, 2, 3), seenAtAwake);
        Assert.NotNull(copy.transform.Find("Child"));
        // Looked up by its path this time. This copy wakes at the origin and overwrites
        // seenAtAwake, so the check on that value has to come before it.
        var other = world.Instantiate("Units/Box", Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(copy, other);
        Assert.NotSame(copy.GetComponent<PoseProbe>(), other.GetComponent<PoseProbe>());
    }

    private sealed class PoseProbe : Component
    {
        public Action<Vector3>? OnAwake;
        protected override void Awake() => OnAwake?.Invoke(transform.position);
    }

    [Fact]
    public void Destroyed_objects_leave_lookups_at_once_and_are_removed_at_the_end_of_the_frame()
    {
        var world = new World();
        using var _ = world.Enter();
        var parent = new GameObject("parent");
        var a = new GameObject("a");
        a.transform.SetParent(parent.transform);
        a.AddComponent<Marker>().Id = 1;
        var b = new GameObject("b");
        b.transform.SetParent(parent.transform);
        b.AddComponent<Marker>().Id = 2;

        // From here lookups must return only marker 2, while the parent still counts two children
        // until Step completes the removal.
        world.Destroy(a);
        Assert.False(a.IsAlive);
        Assert.Equal(new[] { 2 }, world.FindObjectsOfType<Marker>(true).Select(m => m.Id));
        Assert.Equal(2, parent.GetComponentInChildren<Marker>(true)!.Id);
        Assert.Null(world.Find("a"));
        Assert.Equal(2, parent.transform.childCount); // still attached until the frame ends
        world.Step();
        Assert.Equal(1, parent.transform.childCount);
        world.Destroy(a); // twice is harmless
        world.Step();
    }

    [Fact]
    public void Removing_a_component_at_run_time_runs_its_disable_and_destroy_hooks()
    {
        var (world, j) = NewWorld();
        using var _ = world.Enter();
        var go = new GameObject("x");
        var p = AddProbe(go, j);
        world.Step();
        j.Clear();
        // The lookup misses the component at once, but its hooks run and it leaves the object's
        // component list during the next frame.
        Component.Destroy(p);
        Assert.Null(go.GetComponent<Probe>());
        world.Step();
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, j);
        Assert.Empty(go.Components);
    }
}
