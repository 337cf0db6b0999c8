using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Net;

namespace Arena.Bench;

/// <summary>
/// 200 projectiles flying and hitting: one peer alone in an in-memory room, two walls of targets
/// 40 units apart, and each team keeping 100 shots in the air (a landed shot is fired again from
/// its pool the next frame). After a warm-up of at least 300 frames and 3 seconds (second argument:
/// seconds), the frame of that match is compared with the engine-sim frame measured in the same
/// run; then the bytes allocated per frame once the pools are full.
/// </summary>
public sealed class ProjectilesBench : IBenchmark
{
    public string Name => "projectiles";

    private const int PerTeam = 100;

    private static readonly ProjectileDefinition Shot = new()
    {
        path = "Projectiles/BenchShot", slug = "projectileBenchShot", kind = typeof(ProjectileArrow),
        speed = 40, removeAtImpact = true, removeAfterSeconds = 3, defaultDamage = 1, width = 0.5f, length = 1.2f,
        shape = ProjectileShape.Arrow, color = Color.white,
        objectsAtImpact = new() { effects = [new EffectAtEvent { effect = EffectRoster.ShatterRadial.path, positionType = PositionType.nose }] },
    };

    private static readonly BuildingDefinition Target = new()
    {
        path = "Buildings/BenchTarget", slug = "buildingBenchTarget", actorName = "Target", kind = BuildingKind.Dummy,
        health = 1e9f, attackPower = 0, reach = 0.1f, chargeRadius = 0.1f, halfWidth = 1.5f, height = 3f, weight = 1000f, maxMovementSpeed = 0f,
    };

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        var warmSeconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var w) ? w : 3.0;

        using var rooms = InMemoryRooms.Solo(new RoomServerOptions { Log = new Log { Sink = null } });
        using var peer = new MatchPeer("bench", 11);
        ContentCatalog.Of(peer.World).Add(peer.World, Shot);
        ContentCatalog.Of(peer.World).Add(peer.World, Target);
        peer.Client.Connect(rooms.ClientSettings());
        for (var i = 0; i < 600 && !peer.Client.IsConnectedAndReady; i++) peer.Step();
        peer.Client.CreateRoom("bench", new RoomOptions { MaxPlayers = 1 });
        for (var i = 0; i < 600 && !peer.Client.InRoom; i++) peer.Step();
        if (!peer.Client.InRoom) throw new InvalidOperationException("the bench peer found no room");

        var map = new MapFile { name = "Bench", mapGoal = MapGoal.None };
        for (var t = 0; t < 3; t++) map.teams.Add(new MapTeam { team = t });
        for (var i = 0; i < 12; i++)
        {
            var x = -16.5f + i * 3f;
            map.teams[1].objects.Add(new MapObject { kind = MapObject.Building, template = Target.path, position = [x, 0, -20] });
            map.teams[2].objects.Add(new MapObject { kind = MapObject.Building, template = Target.path, position = [x, 0, 20] });
        }
        var gameplay = peer.LoadMap(map).gameplay;
        peer.Step();
        var template = peer.World.Templates.Get(Shot.path)!;
        var random = new Random(5);
        var fired = 0;
        var inAir = new Projectile?[2 * PerTeam];

        void Frame()
        {
            using (peer.World.Enter())
            {
                for (var i = 0; i < inAir.Length; i++)
                {
                    if (inAir[i] is { } p && p.gameObject.activeSelf) continue;
                    var team = i < PerTeam ? 1 : 2;
                    // From anywhere on the own half, so that the shots spread out instead of flying as one band.
                    var z = (float)(random.NextDouble() * 17) * (team == 1 ? -1f : 1f);
                    var at = new Vector3((float)(random.NextDouble() * 34 - 17), 1.5f, z);
                    var heading = Engine.Rotation.Euler(0, team == 1 ? 0 : 180, 0);
                    inAir[i] = gameplay.teams[team].projectiles!.GetProjectileFromPool(template, at, heading, 0, 1, null);
                    fired++;
                }
            }
            peer.Step();
        }

        var phaseMs = new double[6];
        var phaseWatch = Stopwatch.StartNew();
        var last = 0.0;
        foreach (var ph in Enum.GetValues<FramePhase>())
        {
            var k = (int)ph;
            peer.World.OnPhase(ph, () => { var now = phaseWatch.Elapsed.TotalMilliseconds; phaseMs[k] += now - last; last = now; });
        }
        // Fill the pools and the effect pool, and play on until the runtime has optimised the frame's
        // code: tiered compilation takes a few seconds of play on a busy machine, and a frame measured
        // before that is mostly the cost of unoptimised code.
        var warmWatch = Stopwatch.StartNew();
        var warmFrames = 0;
        for (; warmFrames < 300 || warmWatch.Elapsed.TotalSeconds < warmSeconds; warmFrames++) Frame();
        var warmedSeconds = warmWatch.Elapsed.TotalSeconds;
        // The machine may be shared: the quieter of two engine-sim runs, against the quietest third of this one.
        var engineFrameMs = Math.Min(EngineSimFrameMs(frames), EngineSimFrameMs(frames));
        var firedBefore = fired;
        GC.Collect();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Array.Clear(phaseMs);
        var sw = new Stopwatch();
        var frameMs = double.PositiveInfinity;
        var third = Math.Max(frames / 3, 1);
        for (var i = 0; i < frames; i++)
        {
            if (i % third == 0)
            {
                if (i > 0) frameMs = Math.Min(frameMs, sw.Elapsed.TotalMilliseconds / third);
                sw.Restart();
            }
            last = phaseWatch.Elapsed.TotalMilliseconds;
            Frame();
        }
        frameMs = Math.Min(frameMs, sw.Elapsed.TotalMilliseconds / (frames - (frames - 1) / third * third));
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        var hitsPerFrame = (fired - firedBefore) / (double)frames;
        var flying = gameplay.teams[1].projectiles!.ActiveCount() + gameplay.teams[2].projectiles!.ActiveCount();
        var pooled = gameplay.teams[1].projectiles!.projectiles.Count + gameplay.teams[2].projectiles!.projectiles.Count;

        Report.Result("projectiles-frame-ratio", frameMs / engineFrameMs, "x");
        Report.Result("projectiles-bytes-per-frame", Math.Round(bytesPerFrame), "B");
        Report.Result("projectiles-frame", frameMs, "ms");
        Report.Result("projectiles-engine-sim-frame", engineFrameMs, "ms");
        Report.Result("projectiles-landed-per-frame", hitsPerFrame);
        // Where the frame goes, by the engine's phases (updates run inside "Navigation"'s share, shots' hits inside "Triggers").
        Console.WriteLine("phases " + string.Join(", ", Enum.GetValues<FramePhase>().Select(p => $"{p} {phaseMs[(int)p] / frames:0.000} ms")));
        Console.WriteLine($"pairs {peer.World.GetSystem<PhysicsSystem>().TriggerPairCount} colliders {peer.World.GetSystem<PhysicsSystem>().ColliderCount}");
        Console.WriteLine($"warm-up {warmFrames} frames, {warmedSeconds:0.0} s before the engine-sim runs");
        Console.WriteLine($"frames {frames}, flying {flying}, pooled {pooled}, effects {gameplay.effects!.effects.Count}");
    }

    /// <summary>The engine-sim frame of this run, read from its result line.</summary>
    private static double EngineSimFrameMs(int frames)
    {
        var console = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            new EngineSimBench().Run([frames.ToString(CultureInfo.InvariantCulture)]);
        }
        finally
        {
            Console.SetOut(console);
        }
        var line = captured.ToString().Split('\n').First(l => l.StartsWith("RESULT engine-sim-frame ", StringComparison.Ordinal));
        return double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);
    }
}
