/*
 * Builds a synthetic match and times its frames, split into overlap queries, the world step and
 * path finding. BuildMatch creates the world and everything in it, and Measure drives it through
 * the local Frame function, which moves the actors, runs the queries and then steps the world.
 * After 300 warm-up frames the counters are reset and the measured frames run. When printing is
 * asked for, the final state of the world also serves for comparing the grid with a full scan and
 * for timing two path searches. The random seeds and the step length are fixed, so runs repeat the
 * same script.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Arena.Bench;

/// <summary>
/// A match-sized simulation frame: a 40 × 170 lane map (x ±20, z ±85) with 12 buildings as carving
/// obstacles and box colliders, 4 rocks, 4 grass triggers, 6 heroes moved by character controllers,
/// 60 minions walking as agents with a destination set every frame (a few stop and stand as
/// obstacles from time to time), 60 animators with attack events, 12 flying trigger projectiles,
/// and 300 sphere-overlap queries of radius 19 per frame. Also: the cost of one cross-map path
/// search and of one that spends the whole node budget, and the grid's overlap query against a
/// plain scan of every collider.
/// </summary>
public sealed class EngineSimBench : IBenchmark
{
    public string Name => "engine-sim";

    /// <summary>
    /// Exactly one of agent and obstacle is enabled at a time: the agent while walking, the
    /// obstacle while standing. standUntil is in world seconds and matters only while standing.
    /// </summary>
    private sealed class Minion
    {
        public NavMeshAgent agent = null!;
        public NavMeshObstacle obstacle = null!;
        public Animator animator = null!;
        public int team;
        public float standUntil;
    }

    /// <summary>
    /// The method names match the event names that MinionController puts on the attack state, so
    /// hits counts the attack events that arrive.
    /// </summary>
    private sealed class Counter : Component
    {
        public int hits;
        public void EventMeleeAttack() => hits++;
        public void EventMeleeSwing() => hits++;
    }

    public void Run(string[] args) => Measure(args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200, print: true);

    /// <summary>Runs the simulation for that many frames; returns the mean frame in milliseconds (other benchmarks compare against it).</summary>
    public static double Measure(int frames, bool print)
    {
        var (world, heroes, minions, projectiles) = BuildMatch();
        var random = new Random(42);
        var queryResults = new List<Collider>();
        // Overwritten every frame; the points of the last frame are reused afterwards for the grid
        // and scan comparison.
        var queryPoints = new Vector3[300];
        var frame = 0;
        var split = new Stopwatch();
        double queryMs = 0, stepMs = 0;

        void Frame()
        {
            using var scope = world.Enter();
            var time = world.Time.time;
            // Heroes walk in circles, as players steering.
            for (var i = 0; i < heroes.Length; i++)
            {
                // The heading turns 0.7 radians per second at 7 units per second, which gives a
                // circle of radius 10. Adding i gives each hero a different phase.
                var a = time * 0.7f + i;
                heroes[i].Move(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (7f / 60f));
            }
            // Minions: walk the lane to the enemy nexus with an offset, or stand for a while.
            foreach (var m in minions)
            {
                if (m.agent.enabled)
                {
                    // A chance of 0.002 per frame at 60 frames per second means a minion walks
                    // about 8 seconds on average before it stands for 1.5, so roughly nine of the
                    // 60 stand at once.
                    if (random.NextDouble() < 0.002)
                    {
                        // The agent is switched off before the obstacle goes on, so a minion never
                        // walks against its own obstacle; waking up below uses the reverse order.
                        m.agent.enabled = false;
                        m.obstacle.enabled = true;
                        m.standUntil = time + 1.5f;
                        m.animator.Play("meleeAttack", 1, 0f);
                        // Skips the destination call, since the agent has just been disabled.
                        continue;
                    }
                    var z = m.team == 1 ? 75f : -75f;
                    var p = m.agent.transform.position;
                    // The goal's x is nine tenths of the current x, so a minion at x = 10 aims for
                    // 9 and the lanes drift towards the middle. As the position changes, the
                    // destination changes with it, which keeps path finding busy.
                    m.agent.SetDestination(new Vector3(p.X * 0.9f, 0, z));
                    m.animator.Play("run", 0);
                }
                else if (time > m.standUntil)
                {
                    m.obstacle.enabled = false;
                    m.agent.enabled = true;
                    m.animator.Play("none", 1);
                }
            }
            // Projectiles fly along z and wrap.
            foreach (var p in projectiles)
            {
                // 20 units per second at the fixed step; past z = 80 a projectile starts again at
                // -80, so the number in flight stays constant.
                var pos = p.position + new Vector3(0, 0, 20f / 60f);
                if (pos.Z > 80) pos.Z = -80;
                p.position = pos;
            }
            // 300 target searches around units (radius chargeRadius + 5).
            split.Restart();
            for (var q = 0; q < queryPoints.Length; q++)
            {
                // Of every 66 queries, 60 centre on minions and 6 on heroes. Over 300 queries that
                // is 276 around minions and 24 around heroes, four for each hero.
                var src = q % 66 < 60 ? minions[q % 60].agent.transform : heroes[q % 6].transform;
                queryPoints[q] = src.position;
                // The result list is shared by all queries so that the timing does not include
                // allocating a new one each time.
                Physics.OverlapSphere(world, queryPoints[q], 19f, queryResults);
            }
            queryMs += split.Elapsed.TotalMilliseconds;
            split.Restart();
            // Timed apart from the queries. The scripted movement above falls in neither part, so
            // the two add up to less than the whole frame.
            world.Step(1f / 60f);
            stepMs += split.Elapsed.TotalMilliseconds;
            frame++;
        }

        // Warm up, then measure.
        for (var i = 0; i < 300; i++) Frame();
        // Drops what the warm-up frames added, so the sums cover only the measured ones.
        queryMs = stepMs = 0;
        var nav = world.GetSystem<NavigationSystem>();
        // PathFindingTime keeps growing over the life of the system, so the value from before the
        // loop is subtracted afterwards.
        var pathTime = nav.PathFindingTime;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame();
        var frameMs = sw.Elapsed.TotalMilliseconds / frames;
        var pathMs = (nav.PathFindingTime - pathTime).TotalMilliseconds / frames;
        queryMs /= frames;
        stepMs /= frames;
        if (!print) return frameMs;

        // The same 300 queries as a plain scan of every collider, for the grid's speed-up.
        var all = world.FindObjectsOfType<Collider>();
        var scanned = 0;
        sw.Restart();
        const int rounds = 200;
        for (var r = 0; r < rounds; r++)
        {
            foreach (var point in queryPoints)
            {
                // Applies the test the grid query is compared against: an enabled collider counts
                // when its closest point lies within 19 of the centre. Squared distances are
                // compared, 361 being the limit, to avoid a square root.
                foreach (var c in all)
                    if (c.isActiveAndEnabled && Vector3.DistanceSquared(c.ClosestPoint(point), point) <= 19f * 19f) scanned++;
            }
        }
        // Time for one round of all 300 points, the same unit as gridMs, so their quotient is the
        // speed-up.
        var scanMs = sw.Elapsed.TotalMilliseconds / rounds;
        sw.Restart();
        var found = 0;
        for (var r = 0; r < rounds; r++)
            foreach (var point in queryPoints) found += Physics.OverlapSphere(world, point, 19f, queryResults);
        var gridMs = sw.Elapsed.TotalMilliseconds / rounds;

        // Path searches on the same map.
        var path = new NavMeshPath();
        var from = new Vector3(-17, 0, -82);
        var to = new Vector3(17, 0, 82);
        // Run once untimed to record the status and the number of expanded cells; the timed loop
        // then repeats the identical search.
        nav.CalculatePath(from, to, path);
        var crossExpanded = nav.navMesh!.LastSearchExpanded;
        var crossStatus = path.status;
        sw.Restart();
        const int searches = 200;
        for (var i = 0; i < searches; i++) nav.CalculatePath(from, to, path);
        var crossMs = sw.Elapsed.TotalMilliseconds / searches;

        // Worst case: an end walled in, so the search spends its whole node budget.
        var sealedPoint = new Vector3(12, 0, 0);
        nav.CalculatePath(from, sealedPoint, path);
        var worstExpanded = nav.navMesh.LastSearchExpanded;
        var worstStatus = path.status;
        sw.Restart();
        for (var i = 0; i < searches; i++) nav.CalculatePath(from, sealedPoint, path);
        var worstMs = sw.Elapsed.TotalMilliseconds / searches;

        // Counts from the first warm-up frame on, not just from the measured frames.
        var events = minions.Sum(m => m.animator.GetComponent<Counter>()!.hits);
        Console.WriteLine($"frames {frames}, colliders {world.GetSystem<PhysicsSystem>().ColliderCount}, agents {nav.AgentCount}, " +
                          $"obstacles {nav.ObstacleCount}, animators {world.GetSystem<AnimatorSystem>().AnimatorCount}, animation events {events}, " +
                          $"grid searches {nav.TotalSearches}");
        Console.WriteLine($"cross-map path: {crossStatus}, {crossExpanded} cells expanded; walled-in end: {worstStatus}, {worstExpanded} cells expanded (budget {nav.maxSearchNodes})");
        // Both totals cover the same points and rounds, so they can be compared directly. A
        // difference is only printed; the results are still reported.
        if (found * 1L != scanned) Console.WriteLine($"note: grid found {found}, scan found {scanned}");
        Report.Result("engine-sim-frame", frameMs, "ms");
        Report.Result("engine-sim-frame-queries", queryMs, "ms");
        Report.Result("engine-sim-frame-step", stepMs, "ms");
        Report.Result("engine-sim-frame-paths", pathMs, "ms");
        Report.Result("engine-sim-overlap-300-grid", gridMs, "ms");
        Report.Result("engine-sim-overlap-300-scan", scanMs, "ms");
        Report.Result("engine-sim-overlap-speedup", scanMs / gridMs, "x");
        Report.Result("engine-sim-path-cross-map", crossMs, "ms");
        Report.Result("engine-sim-path-worst", worstMs, "ms");
        return frameMs;
    }

    /// <summary>
    /// Puts the static ground, rocks and walls into the navigation data and builds it before any
    /// agent exists. Buildings and standing minions come in later as obstacle components instead.
    /// </summary>
    private static (World, CharacterController[], List<Minion>, List<Transform>) BuildMatch()
    {
        var world = new World(new WorldOptions { Seed = 3, Name = "bench" });
        using var scope = world.Enter();
        var physics = world.GetSystem<PhysicsSystem>();
        var nav = world.GetSystem<NavigationSystem>();
        // Half-unit cells over 40 by 170 units come to 80 by 340, or 27,200 cells, which sets the
        // scale of the path searches.
        var data = new NavMeshBuildData { cellSize = 0.5f, agentRadius = 0.5f }.AddGround(Vector3.Zero, new Vector2(40, 170));
        // Rocks, and a walled-in patch for the worst-case search.
        foreach (var (x, z) in new[] { (-10f, -20f), (10f, 20f), (-12f, 30f), (12f, -30f) })
        {
            // The navigation obstacle and the sphere collider must keep the same radius, or agents
            // and physics would disagree about the rock.
            data.AddObstacle(new Vector3(x, 0, z), 2.5f);
            var rock = new GameObject("rock");
            rock.transform.position = new Vector3(x, 0, z);
            rock.AddComponent<SphereCollider>().radius = 2.5f;
        }
        // Two walls at z = -2 and 2 and two at x = 10 and 14, each 4 long, meet at the corners and
        // close the square. They exist only in the navigation data and have no colliders.
        data.AddWall(new Vector3(12, 0, -2), new Vector3(4, 2, 0.5f)).AddWall(new Vector3(12, 0, 2), new Vector3(4, 2, 0.5f))
            .AddWall(new Vector3(10, 0, 0), new Vector3(0.5f, 2, 4)).AddWall(new Vector3(14, 0, 0), new Vector3(0.5f, 2, 4));
        nav.Build(data);
        nav.avoidancePredictionTime = 0.5f;

        // 12 buildings: per team outer and inner towers, nexus, castle, spawner and a side tower.
        foreach (var sign in new[] { -1f, 1f })
        {
            foreach (var (x, z, size) in new[] { (0f, 45f, 3f), (0f, 65f, 3f), (0f, 75f, 5f), (-8f, 70f, 4f), (8f, 70f, 3f), (-12f, 55f, 3f) })
            {
                var b = new GameObject("building");
                b.transform.position = new Vector3(x, 0, sign * z);
                b.AddComponent<BoxCollider>().size = new Vector3(size, 4, size);
                var o = b.AddComponent<NavMeshObstacle>();
                o.shape = NavMeshObstacleShape.Box;
                o.size = new Vector3(size, 4, size);
            }
        }
        // Grass.
        foreach (var (x, z) in new[] { (-14f, -5f), (14f, 5f), (-14f, 40f), (14f, -40f) })
        {
            // Raised to y = 1 because the box is 2 high, so it stands on the ground.
            var g = new GameObject("grass");
            g.transform.position = new Vector3(x, 1, z);
            var box = g.AddComponent<BoxCollider>();
            box.size = new Vector3(6, 2, 8);
            box.isTrigger = true;
        }
        var controller = MinionController();
        var heroes = new CharacterController[6];
        for (var i = 0; i < 6; i++)
        {
            var h = new GameObject("hero" + i) { layer = 9 };
            // x runs from -10 to 10 in steps of 4; the first three heroes start at z = -60 and the
            // rest at 60.
            h.transform.position = new Vector3(-10 + 4 * i, 0, i < 3 ? -60 : 60);
            var cc = h.AddComponent<CharacterController>();
            cc.center = new Vector3(0, 1, 0);
            heroes[i] = cc;
        }
        var minions = new List<Minion>();
        for (var i = 0; i < 60; i++)
        {
            var team = i < 30 ? 1 : 2;
            var go = new GameObject("minion" + i) { layer = 9 };
            // Ten columns by three rows per team. The integer division picks the row: minion 25
            // gets 25 / 10 * 6 = 12, so it stands at x = 1, z = -62. Minion 37 is in the other
            // team's first row, at x = 6.2, z = 50.
            go.transform.position = new Vector3(-12 + (i % 10) * 2.6f, 0, (team == 1 ? -1 : 1) * (50 + (i % 30) / 10 * 6));
            var cap = go.AddComponent<CapsuleCollider>();
            cap.center = new Vector3(0, 1, 0);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 5f;
            agent.acceleration = 20f;
            agent.radius = 0.6f;
            var obstacle = go.AddComponent<NavMeshObstacle>();
            obstacle.radius = 0.6f;
            // Starts off because the minion starts walking; Frame turns it on when the minion
            // stops.
            obstacle.enabled = false;
            go.AddComponent<Counter>();
            var animator = go.AddComponent<Animator>();
            // One controller is shared by all 60 animators, so a change to it would reach every
            // minion.
            animator.runtimeAnimatorController = controller;
            // Layer 1 is the upper layer, which MinionController adds with 0f; it is raised here
            // so that the attacks take part in the blending.
            animator.SetLayerWeight(1, 1f);
            minions.Add(new Minion { agent = agent, obstacle = obstacle, animator = animator, team = team });
        }
        var projectiles = new List<Transform>();
        for (var i = 0; i < 12; i++)
        {
            var p = new GameObject("projectile" + i);
            // Spread evenly from z = -80 to 63, so the projectiles do not all wrap in the same
            // frame.
            p.transform.position = new Vector3(-15 + i * 2.7f, 1, -80 + i * 13);
            var s = p.AddComponent<SphereCollider>();
            s.radius = 0.3f;
            s.isTrigger = true;
            projectiles.Add(p.transform);
        }
        // The first frame runs its overlap queries before any world step, so physics must already
        // know the positions set above.
        physics.SyncTransforms();
        return (world, heroes, minions, projectiles);
    }

    /// <summary>
    /// Layer order matters: Frame plays "run" on layer 0 and "meleeAttack" on layer 1. Counter has
    /// methods only for the two melee events, so the step events add nothing to hits.
    /// </summary>
    private static AnimatorController MinionController()
    {
        var c = new AnimatorController("minion");
        c.AddFloat("attackSpeed", 1f);
        c.AddFloat("runSpeed", 1f);
        var body = c.AddLayer("Base");
        body.AddState("idle", 2f);
        body.AddState("run", 0.7f).AddEvent(0f, "EventStepLeft").AddEvent(0.5f, "EventStepRight");
        var upper = c.AddLayer("Upper", 0f);
        var attack = upper.AddState("meleeAttack", 0.9f);
        attack.speedParameter = "attackSpeed";
        attack.AddEvent(0.3f, "EventMeleeSwing").AddEvent(0.6f, "EventMeleeAttack");
        return c;
    }
}
