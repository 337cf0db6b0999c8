using System.Diagnostics;
using System.Numerics;
using Arena;
using Engine;

namespace Arena.Bench;

/// <summary>
/// The frame cost of swaying grass: a field of 2,000 grass tufts with renderers, once standing
/// still and once with every tuft swaying (Grass3D), stepped headless for the same frames. Prints
/// both frame times, the sway's cost per tuft and its share of a 60 fps frame; compare the sway's
/// cost with "engine-sim-frame" of the engine-sim benchmark for its share of a match frame.
/// </summary>
public sealed class RenderingExtrasBench : IBenchmark
{
    public string Name => "grass";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        const int tufts = 2000;
        var still = Measure(Field(tufts, sway: false), frames);
        var swaying = Measure(Field(tufts, sway: true), frames);
        Report.Result("grass_still_frame", still * 1000, "us");
        Report.Result("grass_sway_frame", swaying * 1000, "us");
        Report.Result("grass_sway_per_tuft", (swaying - still) * 1e6 / tufts, "ns");
        Report.Result("grass_sway_share_of_60fps_frame", (swaying - still) / (1000.0 / 60.0));
    }

    private static World Field(int tufts, bool sway)
    {
        var world = new World(new WorldOptions { Seed = 1, Log = new Log { Sink = null } });
        using var _ = world.Enter();
        var mesh = Mesh.Cone(0.4f, 0.8f, 6);
        var material = new Material(Shader.MobileDiffuse);
        for (var i = 0; i < tufts; i++)
        {
            var go = new GameObject("Grass", world);
            go.transform.position = new Vector3(i % 40 - 20, 0, i / 40 - 25);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            if (sway) go.AddComponent<Grass3D>();
        }
        world.Run(10);
        return world;
    }

    /// <summary>Milliseconds per frame, the best of three runs.</summary>
    private static double Measure(World world, int frames)
    {
        var best = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var clock = Stopwatch.StartNew();
            world.Run(frames);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds / frames);
        }
        return best;
    }
}
