/*
 * Checks overlap queries, ray casts, trigger notifications and the character controller against
 * small scenes. Each test makes its own World and enters it, because GameObjects are created
 * without naming a world and need a current one. Most scenes then call world.Step, which refreshes
 * collider positions and sends the trigger events that TriggerLog records; queries and controller
 * moves are called directly. Two seeded tests compare the engine with a plain check of every
 * collider or pair, while the others use distances that can be worked out by hand.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>Writes every trigger notification its object receives into a journal.</summary>
internal sealed class TriggerLog : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>
    /// Entries stand in the order the calls arrive, so a test can compare whole sequences. Tests
    /// with several phases clear the list between them.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Time.deltaTime is read inside the handler, so each entry shows the step length that was
    /// current during that very call.
    /// </summary>
    public readonly List<float> StayTimes = new();
    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
    public void OnTriggerStay(Collider other)
    {
        Events.Add("stay " + other.name);
        StayTimes.Add(Time.deltaTime);
    }
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
}

public class PhysicsTests
{
    private static World NewWorld() => new(new WorldOptions { Seed = 1 });

    /// <summary>
    /// Call this only while a world is entered, since the new object joins the current one.
    /// Creation order matters to the callers: it is the order in which query results are expected.
    /// </summary>
    private static SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        return c;
    }

    /// <summary>
    /// Keeps the order and any repeats, so comparing names also checks result order. An object with
    /// two colliders gives its name twice.
    /// </summary>
    private static string[] Names(IEnumerable<Collider> list) => list.Select(c => c.name).ToArray();

    [Fact]
    public void Overlap_returns_colliders_in_creation_order_once_each_and_keeps_a_pooled_objects_place()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        // Created far-to-near so that creation order differs from distance and grid order.
        var c = Sphere("c", new Vector3(30, 0, 0));
        var a = Sphere("a", new Vector3(-30, 0, 0));
        var b = Sphere("b", new Vector3(0, 0, 0));
        b.gameObject.AddComponent<BoxCollider>(); // a second collider on b: returned on its own
        world.Step();

        // The farthest centres are 30 away, so a radius of 40 takes in everything and only the
        // order is in question.
        Assert.Equal(new[] { "c", "a", "b", "b" }, Names(Physics.OverlapSphere(world, Vector3.Zero, 40f)));

        // Pooling: a deactivated object is not returned; reactivated later it keeps its old place.
        a.gameObject.SetActive(false);
        // No step runs between the deactivation and this query, so switching an object off must
        // show at once.
        Assert.Equal(new[] { "c", "b", "b" }, Names(Physics.OverlapSphere(world, Vector3.Zero, 40f)));
        // Created while a is inactive: if reactivation gave a a new place, a would come after d in
        // the next result.
        var d = Sphere("d", new Vector3(5, 0, 0));
        a.gameObject.SetActive(true);
        world.Step();
        Assert.Equal(new[] { "c", "a", "b", "b", "d" }, Names(Physics.OverlapSphere(world, Vector3.Zero, 40f)));

        // A disabled collider is left out; the filling overload clears the list it is given.
        b.enabled = false;
        // The list starts with d in it, so a missing clear would leave five entries instead of
        // four. Only the sphere on b is disabled; its box still answers, which leaves one b.
        var results = new List<Collider> { d };
        Assert.Equal(4, Physics.OverlapSphere(world, Vector3.Zero, 40f, results));
        Assert.Equal(new[] { "c", "a", "b", "d" }, Names(results));
    }

    [Fact]
    public void Equal_distances_are_returned_in_creation_order_not_by_position()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        // Four colliders on a circle around the query point, created in an order unrelated to x or z.
        var east = Sphere("east", new Vector3(5, 0, 0));
        var north = Sphere("north", new Vector3(0, 0, 5));
        var west = Sphere("west", new Vector3(-5, 0, 0));
        var south = Sphere("south", new Vector3(0, 0, -5));
        world.Step();
        // All four centres are exactly 5 away and the radius is 6, so distance cannot decide the
        // order.
        var found = Physics.OverlapSphere(world, Vector3.Zero, 6f);
        Assert.Equal(new[] { "east", "north", "west", "south" }, Names(found));
        // The first-scanned-wins rule of the game picks "east".
        Collider? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var col in found)
        {
            var dist = Vector3.Distance(col.transform.position, Vector3.Zero);
            // The strict comparison keeps the first of equals: 5 is less than infinity for east,
            // then 5 < 5 fails for the other three.
            if (dist < bestDistance) { best = col; bestDistance = dist; }
        }
        Assert.Same(east, best);
        Assert.NotNull(north); Assert.NotNull(west); Assert.NotNull(south);
    }

    [Fact]
    public void Layer_mask_and_trigger_choice_filter_results()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        Sphere("ground", Vector3.Zero, 1f, layer: 8);
        Sphere("unit", Vector3.Zero, 1f, layer: 9);
        var zone = Sphere("zone", Vector3.Zero, 1f, layer: 9);
        zone.isTrigger = true;
        world.Step();
        // The mask has one bit per layer, so 1 << 8 lets through layer 8 alone although all three
        // spheres share the same place.
        Assert.Equal(new[] { "ground" }, Names(Physics.OverlapSphere(world, Vector3.Zero, 1f, 1 << 8)));
        Assert.Equal(new[] { "unit", "zone" }, Names(Physics.OverlapSphere(world, Vector3.Zero, 1f, 1 << 9)));
        // The same mask as above without the trigger choice also returned the zone, so triggers
        // are included unless Ignore is passed.
        Assert.Equal(new[] { "unit" }, Names(Physics.OverlapSphere(world, Vector3.Zero, 1f, 1 << 9, QueryTriggerInteraction.Ignore)));
    }

    [Fact]
    public void Ignored_layer_pairs_meet_in_no_trigger_step_either_way_round_and_queries_still_see_them()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        // The ignored pairs are set on this world's own system, so they do not carry over to tests
        // that build another world.
        var physics = world.GetSystem<PhysicsSystem>();
        var shotA = Sphere("shotA", Vector3.Zero, 1f, layer: 10);
        var shotB = Sphere("shotB", new Vector3(0.5f, 0, 0), 1f, layer: 10);
        var unit = Sphere("unit", new Vector3(-0.5f, 0, 0), 1f, layer: 3);
        shotA.isTrigger = shotB.isTrigger = true;
        var logA = shotA.gameObject.AddComponent<TriggerLog>();
        var logB = shotB.gameObject.AddComponent<TriggerLog>();
        var logUnit = unit.gameObject.AddComponent<TriggerLog>();
        // All three spheres overlap: the centres are at most 1 apart and the radii add up to 2.
        // Only this rule keeps the two shots from entering each other.
        physics.IgnoreLayerCollision(10, 10);
        Assert.True(physics.GetIgnoreLayerCollision(10, 10));
        Assert.False(physics.GetIgnoreLayerCollision(10, 3));

        world.Step();
        Assert.Equal(new[] { "enter unit" }, logA.Events);
        Assert.Equal(new[] { "enter unit" }, logB.Events);
        Assert.Equal(new[] { "enter shotA", "enter shotB" }, logUnit.Events);
        // The ignore rule concerns pairs of colliders, not queries, so both shots are still
        // returned.
        Assert.Equal(new[] { "shotA", "shotB", "unit" }, Names(Physics.OverlapSphere(world, Vector3.Zero, 2f)));

        // Said the other way round, the shots and the unit part: exits, as when they move apart.
        physics.IgnoreLayerCollision(3, 10);
        // logB is left alone here because it is not compared in this phase; it is cleared before
        // it is read again.
        logA.Events.Clear(); logUnit.Events.Clear();
        world.Step();
        Assert.Equal(new[] { "exit unit" }, logA.Events);
        Assert.Equal(new[] { "exit shotA", "exit shotB" }, logUnit.Events);

        // Meeting again: the shots enter each other once, seen from both.
        physics.IgnoreLayerCollision(10, 10, ignore: false);
        // logB still holds its enter and exit from the earlier steps, so it has to be emptied too.
        logA.Events.Clear(); logB.Events.Clear();
        world.Step();
        // Layers 3 and 10 are still ignored, so the unit stays out of both logs and only the shots
        // meet.
        Assert.Equal(new[] { "enter shotB" }, logA.Events);
        Assert.Equal(new[] { "enter shotA" }, logB.Events);
        // Layers run from 0 to 31. The two calls try one value past each end, once as the first
        // argument and once as the second.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.GetIgnoreLayerCollision(0, -1));
    }

    /// <summary>
    /// Builds a random field of spheres, runs one step and compares every log with a plain test of
    /// all pairs. The fixed seeds make a failing field repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_trigger_step_finds_exactly_the_overlapping_pairs_a_trigger_meets(int seed)
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var physics = world.GetSystem<PhysicsSystem>();
        // With both rules set, layer 10 meets only layer 0, while layers 0 and 11 still meet
        // themselves and each other.
        physics.IgnoreLayerCollision(10, 10);
        physics.IgnoreLayerCollision(10, 11);
        var random = new Random(seed);
        var colliders = new List<SphereCollider>();
        var logs = new Dictionary<GameObject, TriggerLog>();
        for (var i = 0; i < 60; i++)
        {
            // One sphere wider than the sweep takes (tested against everything), the rest small.
            var radius = i == 7 ? 22f : 0.3f + (float)random.NextDouble() * 2.5f;
            // The centres lie in a space 30 × 4 × 30, crowded enough for many overlaps with radii
            // from 0.3 to 2.8.
            var at = new Vector3((float)random.NextDouble() * 30 - 15, (float)random.NextDouble() * 4, (float)random.NextDouble() * 30 - 15);
            var c = Sphere("s" + i, at, radius, layer: new[] { 0, 10, 11 }[random.Next(3)]);
            c.isTrigger = random.NextDouble() < 0.6;
            colliders.Add(c);
            logs[c.gameObject] = c.gameObject.AddComponent<TriggerLog>();
            if (i % 10 == 0)
            {
                // A second collider on the same object: it never pairs with its sibling.
                var twin = c.gameObject.AddComponent<SphereCollider>();
                twin.radius = radius;
                // The opposite flag makes exactly one of the two a trigger, so the siblings would
                // count as a pair if sharing an object did not rule them out.
                twin.isTrigger = !c.isTrigger;
                colliders.Add(twin);
            }
        }
        world.Step();

        // Keyed by object rather than collider, because one log hears the events of both colliders
        // on its object.
        var expected = logs.Keys.ToDictionary(go => go, _ => new List<string>());
        // Starting j at i + 1 visits each pair once and never pairs a collider with itself.
        for (var i = 0; i < colliders.Count; i++)
        for (var j = i + 1; j < colliders.Count; j++)
        {
            var (a, b) = (colliders[i], colliders[j]);
            // The && binds before the ||, so a pair is skipped when neither side is a trigger,
            // when both are on one object, or when their layers ignore each other.
            if (!a.isTrigger && !b.isTrigger || a.gameObject == b.gameObject || physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) continue;
            // Positions serve as sphere centres because nothing here sets a centre, scale or
            // parent. Spheres that just touch count as overlapping.
            if (Vector3.Distance(a.transform.position, b.transform.position) > a.radius + b.radius) continue;
            expected[a.gameObject].Add("enter " + b.name);
            expected[b.gameObject].Add("enter " + a.name);
        }
        // Without this guard an almost empty field would let the comparison below pass while
        // proving very little.
        Assert.True(expected.Values.Sum(e => e.Count) > 40, "the field should hold many pairs");
        // Both sides are sorted because delivery order is not under test here. Repeats still
        // count: a trigger that meets s10 and its twin must hear "enter s10" twice.
        foreach (var (go, log) in logs)
            Assert.Equal(expected[go].Order(), log.Events.Order());
    }

    /// <summary>
    /// After the turn the box reaches 0.5 along x and 2 along z. A sphere at z = 2.4 with radius
    /// 0.5 has a gap of 0.4 and hits; at z = 2.6 the gap is 0.6 and it misses. An unturned box
    /// would give the opposite answer for the first two rows.
    /// </summary>
    [Theory]
    // A box 4 wide (x) and 1 deep (z), turned 90° about y, so it lies along z.
    [InlineData(0f, 0f, 1.9f, 0.1f, true)]
    [InlineData(1.9f, 0f, 0f, 0.1f, false)]
    [InlineData(0f, 0f, 2.4f, 0.5f, true)]
    [InlineData(0f, 0f, 2.6f, 0.5f, false)]
    [InlineData(0.8f, 0f, 2.3f, 0.5f, true)] // near the corner (0.5, 2): distance ≈ 0.42
    [InlineData(1.0f, 0f, 2.5f, 0.5f, false)] // corner distance ≈ 0.71
    public void Sphere_queries_use_the_exact_turned_box(float x, float y, float z, float r, bool hit)
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var go = new GameObject("wall");
        go.transform.rotation = Rotation.Euler(0, 90, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(4, 2, 1);
        // No step or sync comes first, so a new collider must be found at once, with the size
        // given to it after it was added.
        Assert.Equal(hit, Physics.OverlapSphere(world, new Vector3(x, y, z), r).Count == 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Sphere_queries_agree_with_a_plain_scan_of_every_shape(int seed)
    {
        // A crowded lane of every shape: turned and scaled boxes, capsules along each axis, spheres,
        // triggers on several layers, long walls, a few switched off, and controllers moved after the
        // step. Small and large queries with each filter must return what testing every collider does.
        var world = NewWorld();
        using var scope = world.Enter();
        var random = new Random(seed);
        // Maps a random number from [0, 1) onto the range from lo to hi; all scene and query
        // values drawn through it follow from the seed.
        float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var controllers = new List<CharacterController>();
        for (var i = 0; i < 160; i++)
        {
            var go = new GameObject("c" + i) { layer = random.Next(4) };
            go.transform.position = new Vector3(Next(-20, 20), Next(-1, 3), Next(-85, 85));
            go.transform.rotation = Rotation.Euler(Next(0, 360), Next(0, 360), 0);
            go.transform.localScale = new Vector3(Next(0.5f, 2f), Next(0.5f, 2f), Next(0.5f, 2f));
            Collider c;
            switch (i % 5)
            {
                // Every 25th object is a wall 50 deep before scaling; the multiples of 25 all land
                // in this case, so there are seven, from i = 0 to i = 150.
                case 0: c = go.AddComponent<BoxCollider>(); ((BoxCollider)c).size = new Vector3(Next(0.2f, 6), Next(0.2f, 4), i % 25 == 0 ? 50 : Next(0.2f, 6)); break;
                case 1: c = go.AddComponent<CapsuleCollider>(); ((CapsuleCollider)c).direction = i % 3; ((CapsuleCollider)c).height = Next(0.5f, 4); break;
                case 2: c = go.AddComponent<SphereCollider>(); ((SphereCollider)c).radius = Next(0.1f, 3); break;
                case 3:
                    // Undoes the random turn and scale set above, so controllers stand upright at
                    // unit size.
                    go.transform.rotation = Quaternion.Identity;
                    go.transform.localScale = Vector3.One;
                    var cc = go.AddComponent<CharacterController>();
                    controllers.Add(cc);
                    c = cc;
                    break;
                default: c = go.AddComponent<SphereCollider>(); c.isTrigger = true; break;
            }
            // The two conditions are independent: a collider may be disabled, its object inactive,
            // or both, as for i = 0. Either must keep it out of the results.
            if (i % 17 == 0) c.enabled = false;
            if (i % 23 == 0) go.SetActive(false);
        }
        world.Step();
        // Nothing is stepped or synced after this, so queries must see each controller where Move
        // left it, not where the step found it.
        foreach (var cc in controllers) cc.Move(new Vector3(Next(-3, 3), 0, Next(-3, 3)));

        // Inactive colliders are fetched as well, so the filter below has to exclude them itself.
        // Sorting by queryOrder gives the order in which results are expected.
        var all = world.FindObjectsOfType<Collider>(includeInactive: true).OrderBy(c => c.queryOrder).ToList();
        var results = new List<Collider>();
        for (var q = 0; q < 200; q++)
        {
            var center = new Vector3(Next(-22, 22), Next(-2, 4), Next(-90, 90));
            // Every fourth query is small, with a radius below 1; the others go up to 25 and cover
            // a good part of the lane.
            var radius = q % 4 == 0 ? Next(0, 1) : Next(1, 25);
            // Objects use layers 0 to 3, so a value from 1 to 15 picks some non-empty set of them;
            // every third query takes all layers.
            var mask = q % 3 == 0 ? ~0 : random.Next(1, 16);
            var query = (QueryTriggerInteraction)(q % 3);
            // The plain rule: active, in the mask, not an excluded trigger, and with its closest
            // point no farther than the radius. Squared distances avoid a root, and a collider
            // exactly at the radius counts.
            var expected = all.Where(c => c.isActiveAndEnabled && (mask & (1 << c.gameObject.layer)) != 0 &&
                                          !(c.isTrigger && query == QueryTriggerInteraction.Ignore) &&
                                          Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius);
            // The same list is used for all 200 queries, which works only because this overload
            // clears it first.
            Physics.OverlapSphere(world, center, radius, results, mask, query);
            Assert.Equal(Names(expected), Names(results));
        }
    }

    [Fact]
    public void Capsule_and_controller_shapes_follow_scale_and_axis()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var go = new GameObject("log");
        var cap = go.AddComponent<CapsuleCollider>();
        cap.direction = 0; // along x
        cap.radius = 0.5f;
        cap.height = 4f;
        go.transform.localScale = new Vector3(2, 1, 1); // 8 long
        // The scale was changed after the collider was added, so it is synced before the queries
        // look at it.
        Physics.SyncTransforms(world);
        Assert.Single(Physics.OverlapSphere(world, new Vector3(3.8f, 0, 0), 0.1f));
        // The x scale lengthens the capsule but must not thicken it: the radius stays 0.5, and the
        // query reaches down only to 0.8 - 0.1 = 0.7.
        Assert.Empty(Physics.OverlapSphere(world, new Vector3(0, 0.8f, 0), 0.1f));
        Assert.Equal(4f, cap.bounds.extents.X, 3);

        var hero = new GameObject("hero");
        hero.transform.position = new Vector3(10, 0, 0);
        var cc = hero.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        // Read before any step has run, so bounds must already be right for a new controller.
        Assert.Equal(0.5f, cc.bounds.extents.X, 3);
        world.Step();
        // The centre is at y = 1, so this hit shows that the capsule reaches at least 0.85 above
        // it.
        Assert.Single(Physics.OverlapSphere(world, new Vector3(10, 1.9f, 0), 0.05f));
    }

    [Fact]
    public void Queries_see_colliders_where_they_were_at_the_last_step_until_synced()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var s = Sphere("s", Vector3.Zero);
        world.Step();
        s.transform.position = new Vector3(10, 0, 0);
        // Moving the transform alone does not move the collider for queries; it is still found at
        // the origin.
        Assert.Single(Physics.OverlapSphere(world, Vector3.Zero, 1f));
        Physics.SyncTransforms(world);
        Assert.Empty(Physics.OverlapSphere(world, Vector3.Zero, 1f));
        Assert.Single(Physics.OverlapSphere(world, new Vector3(10, 0, 0), 1f));
        // A full step after the sync must leave the collider at its new place.
        world.Step();
        Assert.Single(Physics.OverlapSphere(world, new Vector3(10, 0, 0), 1f));
    }

    [Fact]
    public void Ray_hits_the_nearest_collider_of_the_mask()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var plane = new GameObject("touchPlane") { layer = 5 };
        plane.transform.position = new Vector3(0, -0.5f, 0);
        // Half the height of 1 above y = -0.5 puts the top face at y = 0, which is where the
        // masked ray should land.
        plane.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        Sphere("unit", new Vector3(2, 1, 3), 1f);
        var ray = new Ray(new Vector3(2, 20, 3), new Vector3(0, -1, 0));

        Assert.True(Physics.Raycast(world, ray, out var any, 100f, ~0));
        Assert.Equal("unit", any.collider.name);
        // The sphere's top is at y = 2, so the ray from y = 20 travels 18 before it meets it.
        Assert.Equal(18f, any.distance, 3);

        Assert.True(Physics.Raycast(world, ray, out var hit, 100f, 1 << 5));
        Assert.Equal("touchPlane", hit.collider.name);
        Assert.Equal(new Vector3(2, 0, 3), hit.point);
        Assert.Equal(Vec.Up, hit.normal);
        // The plane is 20 below the start of the ray, beyond the limit of 10.
        Assert.False(Physics.Raycast(world, ray, out _, 10f, 1 << 5));
    }

    // ----- triggers -----

    private static (TriggerLog zoneLog, TriggerLog unitLog, GameObject unit) TriggerScene(World world)
    {
        // The zone is created before the unit, and the order in which the two sides are told
        // depends on that. They start apart: the zone ends at x = 0.5 and the unit begins at 4.75.
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true; // 1 × 1 × 1 at the origin
        var zoneLog = zone.AddComponent<TriggerLog>();
        var unit = new GameObject("unit");
        unit.transform.position = new Vector3(5, 0, 0);
        unit.AddComponent<SphereCollider>().radius = 0.25f;
        var unitLog = unit.AddComponent<TriggerLog>();
        return (zoneLog, unitLog, unit);
    }

    [Fact]
    public void Trigger_enter_once_then_stay_each_step_with_its_time_then_exit()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var (zone, unitLog, unit) = TriggerScene(world);
        // The two are still apart, so this step must leave both logs empty.
        world.Step();
        unit.transform.position = Vector3.Zero;
        // This step brings the enter and no stay, which is why the recorded stay times begin with
        // 0.03.
        world.Step(0.02f);
        world.Step(0.03f);
        world.Step(0.04f);
        unit.transform.position = new Vector3(5, 0, 0);
        world.Step();
        // A second step apart shows that the exit is sent once and not repeated.
        world.Step();
        Assert.Equal(new[] { "enter unit", "stay unit", "stay unit", "exit unit" }, zone.Events);
        Assert.Equal(new[] { 0.03f, 0.04f }, zone.StayTimes);
        // The other side of the pair hears the same on its own object.
        Assert.Equal(new[] { "enter zone", "stay zone", "stay zone", "exit zone" }, unitLog.Events);
    }

    [Fact]
    public void Deactivating_sends_no_exit_and_reactivating_inside_enters_again()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var (zone, unitLogUnused, unit) = TriggerScene(world);
        Assert.NotNull(unitLogUnused);
        unit.transform.position = Vector3.Zero;
        world.Step();
        // Pooled: deactivated inside, and back in the same frame: a fresh entry.
        unit.SetActive(false);
        unit.SetActive(true);
        world.Step();
        unit.SetActive(false);
        world.Step();
        world.Step();
        unit.SetActive(true);
        world.Step();
        // A disabled collider is gone too, without an exit.
        unit.GetComponent<SphereCollider>()!.enabled = false;
        world.Step();
        // The three enters come from the first entry, the switch off and on between two steps, and
        // the return after two steps away. No stay appears, because each return counts as a new
        // entry.
        Assert.Equal(new[] { "enter unit", "enter unit", "enter unit" }, zone.Events);
    }

    [Fact]
    public void Teleporting_out_and_back_in_enters_again_and_a_pause_fires_nothing()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var (zone, unitLogUnused, unit) = TriggerScene(world);
        Assert.NotNull(unitLogUnused);
        unit.transform.position = Vector3.Zero;
        world.Step();
        unit.transform.position = new Vector3(50, 0, 0);
        // The unit needs a step while outside; that is when the exit is sent and the later return
        // becomes a new entry.
        world.Step();
        unit.transform.position = Vector3.Zero;
        world.Step();
        Assert.Equal(new[] { "enter unit", "exit unit", "enter unit" }, zone.Events);

        zone.Events.Clear();
        world.Time.timeScale = 0f;
        // The unit is still inside, yet at time scale 0 a step sends not even a stay.
        world.Step();
        unit.transform.position = new Vector3(50, 0, 0);
        world.Step();
        unit.transform.position = Vector3.Zero;
        world.Step();
        Assert.Empty(zone.Events);
        world.Time.timeScale = 1f;
        world.Step();
        Assert.Equal(new[] { "stay unit" }, zone.Events); // it never saw the unit leave
    }

    [Fact]
    public void A_handler_that_removes_its_object_on_enter_gets_nothing_more()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var (zone, unitLog, unit) = TriggerScene(world);
        // The pair is told in creation order: the zone first, which switches itself off.
        zone.gameObject.AddComponent<DeactivateOnEnter>();
        unit.transform.position = Vector3.Zero;
        world.Step();
        world.Step();
        // The unit is still inside, so the zone enters again and switches itself off once more.
        // That makes two enters for the zone.
        zone.gameObject.SetActive(true);
        world.Step();
        Assert.Equal(new[] { "enter unit", "enter unit" }, zone.Events);
        // Each time, the zone goes inactive before the unit's side is told, so the rest of the
        // pair's notifications are dropped.
        Assert.Empty(unitLog.Events);
    }

    /// <summary>
    /// Switches its own object off from inside the callback, while the pair is still being told.
    /// </summary>
    private sealed class DeactivateOnEnter : Component, ITriggerEnterHandler
    {
        public void OnTriggerEnter(Collider other) => gameObject.SetActive(false);
    }

    // ----- character controller -----

    [Fact]
    public void Controller_slides_along_a_wall_and_reports_it()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, 2);
        wall.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1); // face at z = 1.5
        var hero = new GameObject("hero");
        var cc = hero.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        var hits = hero.AddComponent<HitLog>();

        // Diagonally into the wall: the z part is stopped, the x part goes on.
        var flags = cc.Move(new Vector3(3, 0, 3));
        var p = hero.transform.position;
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.Equal(3f, p.X, 2);
        // The face at 1.5 less the controller's radius of 0.5 puts the limit at z = 1; the range
        // allows a small gap before the wall.
        Assert.InRange(p.Z, 0.95f, 1.0f);
        Assert.Equal(0f, p.Y);
        Assert.Equal(new[] { "wall" }, hits.Names);
        // The normal points away from the wall towards the hero, against the blocked part of the
        // move.
        Assert.Equal(Vec.Back, cc.lastHits[0].normal);

        // Along the wall: no contact.
        hits.Names.Clear();
        // The hero stands right beside the wall here, and moving parallel to it must not count as
        // touching. From x = 3 this ends at 1.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(-2, 0, 0)));
        Assert.Empty(hits.Names);
        Assert.Equal(1f, hero.transform.position.X, 2);
    }

    [Fact]
    public void Controller_is_not_blocked_by_triggers_floors_or_itself_and_a_long_move_does_not_tunnel()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var grass = new GameObject("grass");
        grass.transform.position = new Vector3(0, 1, 5);
        var g = grass.AddComponent<BoxCollider>();
        // The grass fills z from 3 to 7, straight across the first move to z = 10, so a blocking
        // trigger would stop the hero early.
        g.size = new Vector3(4, 2, 4);
        g.isTrigger = true;
        var thin = new GameObject("thin");
        thin.transform.position = new Vector3(0, 1, 30);
        thin.AddComponent<BoxCollider>().size = new Vector3(10, 2, 0.05f);

        var hero = new GameObject("hero");
        var cc = hero.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        hero.AddComponent<SphereCollider>().center = new Vector3(0, 1, 0); // its own body

        // The downward part is held by the floor's top at y = 0, while the forward part must
        // arrive whole.
        cc.Move(new Vector3(0, -1, 10));
        Assert.Equal(new Vector3(0, 0, 10), hero.transform.position);
        Assert.True(cc.isGrounded);
        cc.Move(new Vector3(0, 0, 100));
        // The thin wall's near face is at 30 - 0.025 = 29.975; less the radius of 0.5, the hero
        // stops at about 29.475. Checking only the end point of the 100 unit move would miss the
        // wall.
        Assert.InRange(hero.transform.position.Z, 29.4f, 29.5f);

        cc.enabled = false;
        // A disabled controller does not move at all, so x stays 0.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(5, 0, 0)));
        Assert.Equal(0f, hero.transform.position.X);
    }

    [Fact]
    public void A_handler_that_moves_the_controller_again_still_gets_every_hit_of_the_first_move()
    {
        var world = NewWorld();
        using var scope = world.Enter();
        var front = new GameObject("front");
        front.transform.position = new Vector3(0, 1, 2);
        front.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1); // face at z = 1.5
        var side = new GameObject("side");
        side.transform.position = new Vector3(2, 1, 0);
        side.AddComponent<BoxCollider>().size = new Vector3(1, 2, 20); // face at x = 1.5
        var hero = new GameObject("hero");
        var cc = hero.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        var hits = hero.AddComponent<HitLog>();
        var pushed = false;
        hits.Then = () =>
        {
            // The push causes a hit of its own, which calls this action again; without the flag
            // each hit would start another move.
            if (pushed) return;
            pushed = true;
            cc.Move(new Vector3(0, 0, 1)); // into the front wall again, from inside the first hit
        };

        cc.Move(new Vector3(3, 0, 3));

        // The second hit of the first move comes after the push's own hit.
        Assert.Equal(3, hits.Names.Count);
        // The first move records one wall, the push then adds "front" at index 1, and the first
        // move's other wall follows at index 2.
        Assert.Equal("front", hits.Names[1]);
        // Which wall the first move meets first is left open, so only the set of names is
        // compared.
        Assert.Equal(new[] { "front", "side" }, hits.Names.Distinct().Order());
    }

    private sealed class HitLog : Component, IControllerColliderHitHandler
    {
        public readonly List<string> Names = new();
        /// <summary>
        /// Runs inside the hit callback, so a test can act on the controller while its move is
        /// still reporting hits.
        /// </summary>
        public Action? Then;
        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            // The name is stored before Then runs; hits caused by Then are therefore listed after
            // the one that led to them.
            Names.Add(hit.collider.name);
            Then?.Invoke();
        }
    }
}
