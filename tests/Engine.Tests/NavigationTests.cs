/*
 * Tests path search, agent movement, avoidance, obstacles and the straight-line check on flat
 * areas built from ground rectangles, walls and rocks. Most tests get a world and its navigation
 * system from Field, add agents with Agent, set destinations and step frames, then look at
 * positions, path corners or the number of searches. Expected distances allow for the agent
 * radius, which pushes the walkable border away from walls and ground edges, and for the cell
 * size. Two tests demand exact results over whole runs, so a change in arithmetic or in the order
 * of updates shows up there. WalkCells is a slow reference against which the mesh's own line check
 * is compared.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class NavigationTests
{
    /// <summary>A 20 × 40 field (x ±10, z ±20) with a wall across the middle that leaves a gap at x > 6.</summary>
    private static (World world, NavigationSystem nav) Field(bool wall = true)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var nav = world.GetSystem<NavigationSystem>();
        // With a radius of 0.5 an agent's centre can get to about x ±9.5, half a unit inside the
        // ground's edge at 10.
        var data = new NavMeshBuildData { cellSize = 0.5f, agentRadius = 0.5f }.AddGround(Vector3.Zero, new Vector2(20, 40));
        if (wall) data.AddWall(new Vector3(-2, 0, 0), new Vector3(16, 2, 1)); // x from -10 to 6
        nav.Build(data);
        return (world, nav);
    }

    /// <summary>
    /// The position is set before the agent component is added, so the agent starts out where it is
    /// meant to stand. The high acceleration brings it from rest to a speed of 5 in about an eighth
    /// of a second, so starting up hardly affects the distances.
    /// </summary>
    private static NavMeshAgent Agent(World world, string name, Vector3 at, float speed = 5f)
    {
        var go = new GameObject(name, world);
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = 40f;
        return a;
    }

    /// <summary>
    /// Two ends on the same side and clear of the wall cannot cross it, so they return early. Other
    /// segments are sampled at steps of a hundredth of their length: from (-5, -10) to (-5, 10),
    /// the sample near t = 0.46 has z about -0.8 and x -5, which counts as a crossing. The limit of
    /// 6.4 rather than 6.5 lets a path touch the wall's grown end.
    /// </summary>
    private static bool SegmentCrossesWall(Vector3 a, Vector3 b)
    {
        // The wall (grown by the agent radius) covers z in [-1, 1], x below 6.5.
        if (MathF.Sign(a.Z) == MathF.Sign(b.Z) && MathF.Abs(a.Z) > 1 && MathF.Abs(b.Z) > 1) return false;
        for (var t = 0f; t <= 1f; t += 0.01f)
        {
            var p = Vector3.Lerp(a, b, t);
            if (MathF.Abs(p.Z) < 1f && p.X < 6.4f) return true;
        }
        return false;
    }

    /// <summary>
    /// The shortest detour bends at the grown wall's end, near (6.5, 0). Each half spans 11.5 in x
    /// and 10 in z, about 15.24 long, so the whole is about 30.5; the accepted range runs from just
    /// under 30 to 33.
    /// </summary>
    [Fact]
    public void Path_goes_around_a_wall_and_straight_across_open_ground()
    {
        var (_, nav) = Field();
        var path = new NavMeshPath();
        Assert.True(nav.CalculatePath(new Vector3(-5, 0, -10), new Vector3(-5, 0, 10), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(new Vector3(-5, 0, -10), path.GetCorner(0));
        Assert.Equal(new Vector3(-5, 0, 10), path.GetCorner(path.cornerCount - 1));
        // Start and end count as corners, so this allows one to three bends around the wall's end.
        Assert.InRange(path.cornerCount, 3, 5);
        for (var i = 1; i < path.cornerCount; i++) Assert.False(SegmentCrossesWall(path.GetCorner(i - 1), path.GetCorner(i)));
        // About the length of the detour through the gap (the straight line would be 20).
        Assert.InRange(path.length, 2 * MathF.Sqrt(11.5f * 11.5f + 10 * 10) - 0.5f, 33f);

        // Both points lie on the same side of the wall, so only the two ends remain. The path
        // object is reused, and the corners of the earlier search must be gone.
        Assert.True(nav.CalculatePath(new Vector3(-5, 0, -10), new Vector3(5, 0, -15), path));
        Assert.Equal(2, path.cornerCount);
    }

    [Fact]
    public void Unreachable_points_give_invalid_or_partial_paths()
    {
        var (world, nav) = Field(wall: false);
        var path = new NavMeshPath();
        // Far off the ground: invalid.
        Assert.False(nav.CalculatePath(Vector3.Zero, new Vector3(100, 0, 0), path));
        // A failed search must also leave the path itself marked invalid and without corners, not
        // only return false.
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
        // A start off the ground is invalid too.
        Assert.False(nav.CalculatePath(new Vector3(0, 0, -100), Vector3.Zero, path));

        // A point walled in on all sides: partial, ending next to the enclosure.
        var data = new NavMeshBuildData().AddGround(Vector3.Zero, new Vector2(20, 40))
            .AddWall(new Vector3(0, 0, 10), new Vector3(6, 1, 0.5f)).AddWall(new Vector3(0, 0, 16), new Vector3(6, 1, 0.5f))
            .AddWall(new Vector3(-3, 0, 13), new Vector3(0.5f, 1, 6)).AddWall(new Vector3(3, 0, 13), new Vector3(0.5f, 1, 6));
        // Building again replaces the open field with the one holding the enclosure, in the same
        // navigation system.
        nav.Build(data);
        Assert.True(nav.CalculatePath(new Vector3(0, 0, -10), new Vector3(0, 0, 13), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.GetCorner(path.cornerCount - 1);
        // The enclosure's outer faces are at x ±3.25, z 9.75 and z 16.25. Passing any one of these
        // limits, each a quarter unit further out, puts the end outside.
        Assert.True(MathF.Abs(end.X) >= 3.5f || end.Z <= 9.5f || end.Z >= 16.5f, $"ended inside at {end}");
        // Each outer face is 3.25 from the goal at z 13, so this range means that the path stopped
        // right beside the enclosure and not somewhere on the way.
        Assert.InRange(Vec.FlatDistance(end, new Vector3(0, 0, 13)), 3f, 3.8f);
        Assert.NotNull(world);
    }

    [Fact]
    public void Enabled_obstacles_block_paths_and_stop_blocking_when_disabled()
    {
        var (world, nav) = Field(wall: false);
        using var scope = world.Enter();
        var building = new GameObject("tower");
        var obstacle = building.AddComponent<NavMeshObstacle>();
        obstacle.shape = NavMeshObstacleShape.Box;
        obstacle.size = new Vector3(6, 2, 6);
        var path = new NavMeshPath();
        // No frame has passed since the obstacle was set up, so the search itself must take it
        // into account.
        nav.CalculatePath(new Vector3(0, 0, -10), new Vector3(0, 0, 10), path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.cornerCount >= 3);
        // Half the box is 3 and the agent radius adds 0.5, so corners belong at 3.5 or further out
        // on at least one axis; 3.4 leaves a little slack.
        foreach (var c in path.Corners) Assert.True(MathF.Abs(c.X) >= 3.4f || MathF.Abs(c.Z) >= 3.4f);

        // A destination inside the obstacle can only be reached partly: to its edge.
        nav.CalculatePath(new Vector3(0, 0, -10), Vector3.Zero, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // Coming from negative z, the path meets the grown edge at about -3.5 and may end up to a
        // unit before it.
        Assert.InRange(path.GetCorner(path.cornerCount - 1).Z, -4.5f, -3.4f);

        // Disabling also takes effect without a frame: the next search gets the straight line with
        // its two ends.
        obstacle.enabled = false;
        nav.CalculatePath(new Vector3(0, 0, -10), new Vector3(0, 0, 10), path);
        Assert.Equal(2, path.cornerCount);
    }

    [Fact]
    public void Agent_walks_to_its_destination_without_turning_and_reports_its_progress()
    {
        var (world, _) = Field();
        using var scope = world.Enter();
        var agent = Agent(world, "minion", new Vector3(-5, 0, -10));
        // An arbitrary heading that does not match the route, so any turning by the agent would
        // show in the final comparison.
        agent.transform.rotation = Rotation.Euler(0, 33, 0);
        var turned = agent.transform.rotation;
        agent.stoppingDistance = 0.5f;
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 10)));
        Assert.True(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        var start = agent.remainingDistance;
        // The distance is measured along the path, about 30.5 through the gap. A straight-line
        // measure would give 20 and fail.
        Assert.True(start > 25f);
        world.Step();
        world.Step();
        Assert.True(agent.velocity.Length() > 0.5f);
        Assert.True(agent.remainingDistance < start);
        var previous = agent.transform.position;
        // The frame limit ends the loop if the agent gets stuck; the distance check after it then
        // fails.
        for (var i = 0; i < 600 && agent.remainingDistance > agent.stoppingDistance + 0.01f; i++)
        {
            world.Step();
            Assert.False(SegmentCrossesWall(previous, agent.transform.position));
            previous = agent.transform.position;
        }
        Assert.True(Vec.FlatDistance(agent.transform.position, new Vector3(-5, 0, 10)) <= 0.6f);
        Assert.Equal(turned, agent.transform.rotation);
        // Gives the agent time to come to rest, as it may still be moving when the loop ends at
        // the stopping distance.
        world.Run(30);
        Assert.True(agent.velocity.Length() < 0.05f);
    }

    [Fact]
    public void Setting_the_same_or_a_nearby_destination_every_frame_does_not_search_again()
    {
        var (world, nav) = Field();
        using var scope = world.Enter();
        var agent = Agent(world, "minion", new Vector3(-5, 0, -10));
        agent.SetDestination(new Vector3(-5, 0, 10));
        var searches = nav.TotalSearches;
        Assert.Equal(1, searches);
        // A chased target drifting a little, every frame: the end of the path is bent, no new search.
        for (var i = 0; i < 60; i++)
        {
            // The target moves 0.02 a frame, from x -5 to -3.82 at i = 59, so each order differs
            // only slightly from the last.
            agent.SetDestination(new Vector3(-5 + i * 0.02f, 0, 10));
            world.Step();
        }
        Assert.Equal(searches, nav.TotalSearches);
        // Worked out with the same expression as the last order, so exact equality holds. It
        // proves that the path's end followed the target and that the small moves were not just
        // ignored.
        Assert.Equal(new Vector3(-5 + 59 * 0.02f, 0, 10), agent.path.GetCorner(agent.path.cornerCount - 1));
        // A destination moved far, to a place behind the wall: searched.
        agent.SetDestination(new Vector3(-8, 0, 12));
        // The jump from (-3.82, 10) to (-8, 12) is about 4.6 units, too far for bending the end,
        // and costs exactly one search.
        Assert.Equal(searches + 1, nav.TotalSearches);
    }

    [Fact]
    public void Knock_back_is_kept_and_the_agent_walks_on_from_there()
    {
        var (world, _) = Field(wall: false);
        using var scope = world.Enter();
        var agent = Agent(world, "minion", new Vector3(0, 0, -10));
        agent.SetDestination(new Vector3(0, 0, 10));
        world.Run(10);
        var before = agent.transform.position;
        // Written straight to the transform, as outside game code would do; the agent must carry
        // on from the new position and not restore its own.
        agent.transform.position = before + new Vector3(3, 0, -1); // pushed sideways and back
        world.Step();
        // The agent had been walking along x = 0. The slack of 0.1 covers the part of one frame's
        // walk that already leads back towards the goal.
        Assert.True(agent.transform.position.X > 2.9f, "the push stays");
        // Pushed off the ground it is put back on the edge of the walkable area.
        agent.transform.position = new Vector3(12, 0, agent.transform.position.Z);
        world.Step();
        // The walkable area ends near x 9.5, so the agent lands there or up to about a unit
        // further in.
        Assert.InRange(agent.transform.position.X, 8.5f, 9.6f);
        world.Run(400);
        Assert.True(Vec.FlatDistance(agent.transform.position, new Vector3(0, 0, 10)) < 0.3f);
    }

    [Fact]
    public void An_obstacle_placed_on_the_path_makes_the_agent_go_around_it()
    {
        var (world, nav) = Field(wall: false);
        using var scope = world.Enter();
        var agent = Agent(world, "minion", new Vector3(0, 0, -15));
        agent.SetDestination(new Vector3(0, 0, 15));
        Assert.Equal(2, agent.path.cornerCount);
        world.Run(5);
        var block = new GameObject("standing unit");
        var o = block.AddComponent<NavMeshObstacle>();
        o.shape = NavMeshObstacleShape.Box;
        o.size = new Vector3(8, 2, 2);
        // A single frame is enough for the agent to notice that its straight path is blocked and
        // to take one with more corners.
        world.Step();
        Assert.True(agent.path.cornerCount > 2);
        var closest = float.MaxValue;
        for (var i = 0; i < 600 && agent.remainingDistance > 0.05f; i++)
        {
            world.Step();
            var p = agent.transform.position;
            // The box covers x ±4 and z ±1, so this keeps the smallest sideways distance while the
            // agent is level with it. The value stays at its maximum if no frame falls in that
            // band.
            if (MathF.Abs(p.Z) < 1f) closest = MathF.Min(closest, MathF.Abs(p.X));
        }
        Assert.True(closest >= 4f, $"walked through the obstacle ({closest})");
        Assert.True(Vec.FlatDistance(agent.transform.position, new Vector3(0, 0, 15)) < 0.3f);
        Assert.True(nav.TotalSearches >= 1);
    }

    [Fact]
    public void Two_agents_walking_at_each_other_pass_without_touching()
    {
        var (world, nav) = Field(wall: false);
        using var scope = world.Enter();
        // Pins the default, because the distances checked below depend on how far ahead the agents
        // look.
        Assert.Equal(0.5f, nav.avoidancePredictionTime);
        var a = Agent(world, "a", new Vector3(0, 0, -10), 4f);
        var b = Agent(world, "b", new Vector3(0, 0, 10), 4f);
        a.SetDestination(new Vector3(0, 0, 10));
        b.SetDestination(new Vector3(0, 0, -10));
        var closest = float.MaxValue;
        for (var i = 0; i < 600; i++)
        {
            world.Step();
            closest = MathF.Min(closest, Vec.FlatDistance(a.transform.position, b.transform.position));
        }
        // They walk the same line in opposite directions, so without stepping aside their centres
        // would nearly meet.
        Assert.True(closest >= 0.95f, $"came within {closest}");
        Assert.True(Vec.FlatDistance(a.transform.position, new Vector3(0, 0, 10)) < 0.3f);
        Assert.True(Vec.FlatDistance(b.transform.position, new Vector3(0, 0, -10)) < 0.3f);

        // Without avoidance the same walk goes straight through.
        var (world2, _) = Field(wall: false);
        using var scope2 = world2.Enter();
        var c = Agent(world2, "c", new Vector3(0, 0, -10), 4f);
        var d = Agent(world2, "d", new Vector3(0, 0, 10), 4f);
        // Starts, speeds and goals match the first pair, which leaves avoidance as the only
        // difference.
        c.avoidance = d.avoidance = false;
        c.SetDestination(new Vector3(0, 0, 10));
        d.SetDestination(new Vector3(0, 0, -10));
        var closest2 = float.MaxValue;
        for (var i = 0; i < 300; i++)
        {
            world2.Step();
            closest2 = MathF.Min(closest2, Vec.FlatDistance(c.transform.position, d.transform.position));
        }
        // Distance is sampled once a frame, so the closest sample may miss the exact meeting
        // point; hence 0.2 and not zero.
        Assert.True(closest2 < 0.2f);
    }

    [Fact]
    public void Searches_are_bounded_and_extra_ones_wait_for_the_next_frame()
    {
        var (world, nav) = Field();
        using var scope = world.Enter();
        // Far too few nodes to get round the wall, so the search must give up and return the best
        // partial path it has.
        nav.maxSearchNodes = 20;
        var path = new NavMeshPath();
        nav.CalculatePath(new Vector3(-5, 0, -10), new Vector3(-5, 0, 10), path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // One more than the limit is accepted, for a search that counts a node before it stops.
        Assert.True(nav.navMesh!.LastSearchExpanded <= 21);

        nav.maxSearchNodes = 8192;
        // With two searches a frame, five orders are served as 2 at once, 4 after one step and all
        // 5 after the second.
        nav.maxPathSearchesPerFrame = 2;
        var agents = Enumerable.Range(0, 5).Select(i => Agent(world, "m" + i, new Vector3(-8 + i, 0, -10))).ToList();
        foreach (var a in agents) a.SetDestination(new Vector3(-5, 0, 10));
        Assert.Equal(2, agents.Count(a => a.hasPath));
        Assert.True(agents[4].pathPending);
        // Infinity keeps a waiting agent from looking as if it had arrived when code compares the
        // remaining distance with a stopping distance.
        Assert.Equal(float.PositiveInfinity, agents[4].remainingDistance);
        world.Step();
        Assert.Equal(4, agents.Count(a => a.hasPath));
        world.Step();
        Assert.All(agents, a => Assert.True(a.hasPath));
    }

    [Fact]
    public void Disabled_agents_neither_move_nor_accept_orders_and_warp_places_on_the_area()
    {
        var (world, _) = Field();
        using var scope = world.Enter();
        var agent = Agent(world, "hero", new Vector3(0, 0, -10));
        Assert.True(agent.Warp(new Vector3(3, 0, 5)));
        Assert.Equal(new Vector3(3, 0, 5), agent.transform.position);
        // The point is half a unit beyond the ground and about one from the walkable edge, close
        // enough to be moved. The one at x 50 is refused.
        Assert.True(agent.Warp(new Vector3(10.5f, 0, 5))); // just off the edge: put back on
        Assert.InRange(agent.transform.position.X, 8.5f, 9.5f);
        Assert.False(agent.Warp(new Vector3(50, 0, 5)));

        agent.enabled = false;
        // A disabled agent reports refusal through the return value and keeps neither the order
        // nor a path, so the frames below leave it in place.
        Assert.False(agent.SetDestination(new Vector3(0, 0, 10)));
        Assert.False(agent.Warp(Vector3.Zero));
        var p = agent.transform.position;
        world.Run(10);
        Assert.Equal(p, agent.transform.position);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void Two_worlds_fed_the_same_orders_move_their_agents_identically()
    {
        // Builds its own world on each call, so both runs start from the same state and share
        // nothing.
        Vector3[] Run()
        {
            var (world, _) = Field();
            using var scope = world.Enter();
            var agents = new List<NavMeshAgent>();
            // Starts run from x -8 to 6.3 and goals from 8 down to -6.3, so the agents cross each
            // other and avoidance takes part in the comparison. The goals also drift in z each
            // frame.
            for (var i = 0; i < 12; i++) agents.Add(Agent(world, "m" + i, new Vector3(-8 + i * 1.3f, 0, -15 + (i % 3))));
            for (var f = 0; f < 240; f++)
            {
                for (var i = 0; i < agents.Count; i++)
                    agents[i].SetDestination(new Vector3(8 - i * 1.3f, 0, 15 - (i % 4) + f * 0.01f));
                world.Step();
            }
            return agents.Select(a => a.transform.position).ToArray();
        }
        // Compares the positions element by element and without tolerance, so a difference in the
        // last bit of one coordinate fails.
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// A crowd crossing through the wall's gap, of mixed importance, some not avoiding, past a
    /// non-carving rock: the positions' bits after 300 frames, recorded once. Speed work on the
    /// system must leave every agent exactly where it was.
    /// </summary>
    [Fact]
    public void A_crowd_ends_bit_for_bit_where_it_always_has()
    {
        var (world, _) = Field();
        using var scope = world.Enter();
        var rock = new GameObject("rock", world);
        rock.transform.position = new Vector3(7, 0, 4);
        // Without carving the rock leaves the walkable cells alone, so paths may lead through it
        // and agents have to deal with it while moving.
        rock.AddComponent<NavMeshObstacle>().carving = false;
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 30; i++)
        {
            // Three rows of ten: x runs from -9 to 8.1, z is -18, -16.3 or -14.6, and the speed
            // cycles through 3, 3.7, 4.4 and 5.1.
            var a = Agent(world, "c" + i, new Vector3(-9 + (i % 10) * 1.9f, 0, -18 + (i / 10) * 1.7f), 3f + (i % 4) * 0.7f);
            a.avoidancePriority = 40 + (i % 3) * 10;
            // Agents 0, 7, 14, 21 and 28 do not avoid others.
            a.avoidance = i % 7 != 0;
            agents.Add(a);
        }
        var hash = 14695981039346656037UL;
        for (var f = 0; f < 300; f++)
        {
            // Columns are mirrored in x, so the crowd crosses itself. The integer division f / 100
            // shifts the goals by one unit at frames 100 and 200.
            for (var i = 0; i < agents.Count; i++)
                agents[i].SetDestination(new Vector3(9 - (i % 10) * 1.9f, 0, 18 - (i / 10) * 1.7f - (f / 100)));
            world.Step();
        }
        // Mixes the raw bits of each value into the hash in a fixed order, so the order of agents
        // and values matters as much as the numbers do.
        foreach (var a in agents)
        foreach (var c in new[] { a.transform.position.X, a.transform.position.Y, a.transform.position.Z, a.velocity.X, a.velocity.Z })
            hash = (hash ^ BitConverter.SingleToUInt32Bits(c)) * 1099511628211UL;
        // Any change to rounding, to the order in which agents are processed or to the set-up
        // above gives another value.
        Assert.Equal(4345520750331432759UL, hash);
    }

    /// <summary>
    /// The line check as a plain walk over every cell the segment crosses, asking each cell in turn;
    /// the walkable area's own check takes short cuts over open ground and must agree with it exactly.
    /// </summary>
    private static bool WalkCells(NavMesh mesh, float originX, float originZ, Vector3 a, Vector3 b)
    {
        var cell = mesh.CellSize;
        // Cells outside the grid count as closed, and a cell is judged by the point at its centre.
        bool Open(int cx, int cz) => cx >= 0 && cz >= 0 && cx < mesh.Width && cz < mesh.Depth &&
                                    mesh.IsWalkable(new Vector3(originX + (cx + 0.5f) * cell, 0, originZ + (cz + 0.5f) * cell));
        // From here on, positions are measured in cells from the grid's corner, so the whole part
        // is the cell index.
        var fx = (a.X - originX) / cell;
        var fz = (a.Z - originZ) / cell;
        var tx = (b.X - originX) / cell;
        var tz = (b.Z - originZ) / cell;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz), ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        if (!Open(x, z)) return false;
        var dx = tx - fx;
        var dz = tz - fz;
        var sx = dx > 0 ? 1 : -1;
        var sz = dz > 0 ? 1 : -1;
        // Fraction of the segment needed to cross one cell in x, while tmx is the fraction at the
        // next border. From 2.25 to 6.25, dx is 4, tdx 0.25 and tmx 0.75 * 0.25 = 0.1875. An axis
        // without movement gets infinity and is never chosen.
        var tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tmx = dx != 0 ? (dx > 0 ? (x + 1 - fx) : (fx - x)) * tdx : float.PositiveInfinity;
        var tmz = dz != 0 ? (dz > 0 ? (z + 1 - fz) : (fz - z)) * tdz : float.PositiveInfinity;
        // The number of borders between the two end cells plus two, which bounds the loop even if
        // rounding upsets the stepping.
        var guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        // Borders reached only at the very end are not crossed, so a cell that the end point
        // merely touches is not tested.
        while (guard-- > 0 && MathF.Min(tmx, tmz) < 1f - 1e-6f)
        {
            // The line passes through a cell corner. Both cells beside it must be open before the
            // diagonal step: from (2, 2) towards (3, 3) these are (3, 2) and (2, 3).
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                if (!Open(x + sx, z) || !Open(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!Open(x, z)) return false;
        }
        return true;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10, 0)]  // a lane with a few rocks: long lines mostly open
    [InlineData(0.4f, 0.45f, 120, 40)] // crowded: lines graze rocks and walls everywhere
    public void Line_check_agrees_with_a_walk_over_every_cell_while_obstacles_come_and_go(float cellSize, float radius, int rocks, int walls)
    {
        var world = new World(new WorldOptions { Seed = 5 });
        using var scope = world.Enter();
        var nav = world.GetSystem<NavigationSystem>();
        // Seeded from the case's own data, so each case repeats the same layout and queries and a
        // mismatch can be reproduced.
        var rnd = new Random(rocks);
        const float half = 30f;
        var data = new NavMeshBuildData { cellSize = cellSize, agentRadius = radius }.AddGround(Vector3.Zero, new Vector2(2 * half, 2 * half));
        // Picks a point within ±reach on both axes. A reach of half * 1.05 is 31.5, which puts
        // some points off the area.
        Vector3 Anywhere(float reach = half) => new(rnd.NextSingle() * 2 * reach - reach, 0, rnd.NextSingle() * 2 * reach - reach);
        for (var i = 0; i < rocks; i++) data.AddObstacle(Anywhere(), 0.3f + rnd.NextSingle() * 1.5f);
        for (var i = 0; i < walls; i++) data.AddWall(Anywhere(), new Vector3(0.3f + rnd.NextSingle() * 8, 2, 0.3f + rnd.NextSingle() * 2), rnd.NextSingle() * 180);
        // The same mesh object is queried throughout, so obstacle changes must show in it without
        // another build.
        var mesh = nav.Build(data);
        var carving = new List<NavMeshObstacle>();
        for (var i = 0; i < 30; i++)
        {
            var go = new GameObject("o" + i, world);
            go.transform.position = Anywhere();
            var o = go.AddComponent<NavMeshObstacle>();
            if (i % 3 == 0) { o.shape = NavMeshObstacleShape.Box; o.size = new Vector3(1 + rnd.NextSingle() * 3, 2, 1 + rnd.NextSingle() * 3); }
            else o.radius = 0.4f + rnd.NextSingle();
            o.enabled = i % 2 == 0;
            carving.Add(o);
        }
        // Whole coordinates fall on cell borders or exact cell centres for both cell sizes, where
        // rounding and ties between the axes matter most.
        Vector3 Lattice() => new(MathF.Round(rnd.NextSingle() * 2 * half - half), 0, MathF.Round(rnd.NextSingle() * 2 * half - half));
        var open = 0;
        var mismatches = new List<string>();
        for (var q = 0; q < 20000; q++)
        {
            if (q % 50 == 0)
            {
                // A carving obstacle appears, goes or moves: the area's short cuts must follow.
                var o = carving[rnd.Next(carving.Count)];
                if (rnd.Next(3) == 0) o.transform.position = Anywhere();
                o.enabled = !o.enabled;
            }
            var a = rnd.Next(4) == 0 ? Lattice() : Anywhere(half * 1.05f);
            // Four of the six outcomes build special lines from a, and the other two pick an
            // unrelated end. A random count of 0 along a row or column gives a line of zero
            // length.
            var b = rnd.Next(6) switch
            {
                0 => a with { X = a.X + rnd.Next(-40, 41) * cellSize },               // along a row
                1 => a with { Z = a.Z + rnd.Next(-40, 41) * cellSize },               // along a column
                2 => a + new Vector3(1, 0, rnd.Next(2) * 2 - 1) * rnd.Next(1, 60) * cellSize, // through cell corners
                3 => a + Anywhere(3f),                                                // short
                _ => Anywhere(half * 1.05f),                                          // across the area, some ends off it
            };
            var expected = WalkCells(mesh, -half, -half, a, b);
            if (expected) open++;
            // Keeps the first five mismatches only, enough to examine without flooding the failure
            // message.
            if (mesh.LineWalkable(a, b) != expected && mismatches.Count < 5) mismatches.Add($"{a} -> {b}: expected {expected}");
        }
        Assert.Empty(mismatches);
        // Both answers come up often, so agreement means something.
        Assert.InRange(open, 2000, 18000);
    }

    /// <summary>
    /// Infinity, NaN and 1e30 have no cell index that fits an int, and z 25 lies just 5 beyond the
    /// edge. Each is used as the end and as the start of a line.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 3f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1e30f, -1e30f)]
    [InlineData(0f, 25f)]
    public void A_line_to_a_point_off_the_area_is_not_walkable_and_never_throws(float x, float z)
    {
        var mesh = NavMesh.Build(new NavMeshBuildData().AddGround(Vector3.Zero, new Vector2(20, 40)));
        Assert.False(mesh.LineWalkable(Vector3.Zero, new Vector3(x, 0, z)));
        Assert.False(mesh.LineWalkable(new Vector3(x, 0, z), Vector3.Zero));
        // An ordinary open line must still pass, so a check that refuses everything would not do.
        Assert.True(mesh.LineWalkable(Vector3.Zero, new Vector3(3, 0, 3)));
    }
}
