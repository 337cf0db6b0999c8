/*
 * Measures what the engine adds to a trivial component update, and what template instances cost to
 * make and destroy. Run times a world full of Spinner components, an empty world and a plain loop
 * over the same spinners, then subtracts the empty world's time so that only the per-component
 * part is left. The template rounds come afterwards in the same world, with all the spinners still
 * in it.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Arena.Bench;

/// <summary>
/// Per-component update overhead of the frame loop: 10,000 active objects with one updating
/// component each, against the same work called directly; and the cost of instantiating and
/// destroying 1,000 objects from a template.
/// </summary>
public sealed class EngineCoreBench : IBenchmark
{
    public string Name => "engine-core";

    private sealed class Spinner : Component
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
        /// <summary>
        /// Does the same addition as Update, but is called straight from the benchmark, giving the
        /// floor to compare with.
        /// </summary>
        public void Direct(float dt) => angle += dt;
    }

    public void Run(string[] args)
    {
        const int count = 10_000;
        const int frames = 600;
        var world = new World(new WorldOptions { Seed = 1 });
        var spinners = new Spinner[count];
        // The objects are created without naming a world, so the scope must be open while they are
        // made.
        using (world.Enter())
        {
            for (var i = 0; i < count; i++) spinners[i] = new GameObject("o" + i).AddComponent<Spinner>();
        }
        var empty = new World();

        // Warm both paths before measuring.
        for (var i = 0; i < 60; i++) { world.Step(); empty.Step(); }
        double loopNs = 0, emptyNs = 0, directNs = 0;
        // The three loops take turns within each round, so drift in machine speed touches all of
        // them.
        for (var round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++) world.Step();
            loopNs += sw.Elapsed.TotalNanoseconds;
            sw.Restart();
            for (var f = 0; f < frames; f++) empty.Step();
            emptyNs += sw.Elapsed.TotalNanoseconds;
            sw.Restart();
            for (var f = 0; f < frames; f++)
            {
                var dt = world.Time.deltaTime;
                for (var i = 0; i < count; i++) spinners[i].Direct(dt);
            }
            directNs += sw.Elapsed.TotalNanoseconds;
        }
        // 5 rounds of 600 frames with 10,000 components make 30,000,000 calls, the divisor for
        // both averages.
        var calls = 5.0 * frames * count;
        var perComponent = (loopNs - emptyNs) / calls;
        var direct = directNs / calls;
        Report.Result("engine-core-update", perComponent, "ns");
        Report.Result("engine-core-direct-call", direct, "ns");
        // Timing noise can push the difference below zero, so it is clamped.
        Report.Result("engine-core-overhead", Math.Max(0, perComponent - direct), "ns");

        // Each instance is a root with a Spinner plus one child, so 1,000 instances mean 2,000
        // objects.
        var template = world.Templates.Register("Bench/Unit", root =>
        {
            root.AddComponent<Spinner>();
            new GameObject("Body", root.World).transform.SetParent(root.transform, false);
        });
        double makeMs = 0;
        for (var round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            var made = new GameObject[1000];
            for (var i = 0; i < made.Length; i++) made[i] = world.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
            foreach (var go in made) world.Destroy(go);
            // Kept inside the timed part so that the work of carrying out the destroys is counted
            // too.
            world.ProcessDestroys();
            makeMs += sw.Elapsed.TotalMilliseconds;
        }
        Report.Result("engine-core-instantiate-destroy-1000", makeMs / 5, "ms");
    }
}
