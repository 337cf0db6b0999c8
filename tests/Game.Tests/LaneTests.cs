/*
 * Checks minion waves on a small map built in code, with peers stepped frame by frame in a room
 * held in memory. Lane makes the map, Room opens a LaneRoom, and a test then loads the map, steps
 * until a condition holds and compares the copies on the peers. Peer 0 is the master and owns the
 * minions, so tests time and damage them there and look at peer 1 for what arrived. The loader and
 * valley map tests read map data and open no room.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>Waves, the lane walk and the minion pool, on two peers of the in-memory room with a human on the second.</summary>
public class LaneTests : IDisposable
{
    private readonly List<LaneRoom> rooms = new();

    /// <summary>
    /// Records the room in the list so that Dispose closes it even when the test fails halfway.
    /// xUnit makes a new instance for each test case, so the list holds the rooms of that case
    /// alone.
    /// </summary>
    private LaneRoom Room(int peers = 2)
    {
        var r = new LaneRoom(peers);
        rooms.Add(r);
        return r;
    }

    public void Dispose()
    {
        foreach (var r in rooms) r.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A straight lane for team 1 from z −30 northwards, with ground, and the given troop and timing.</summary>
    public static MapFile Lane(string[] troop, float frequency = 30f, float gap = 0.8f, MapMode mode = MapMode.PVP, string vsMode = "1v1")
    {
        // Team 2 gets a nexus and a castle but no spawner, so the waves on this map come from team
        // 1.
        var map = Harness.Map(MapGoal.None, Harness.Nexus(1, 0, -45), Harness.Nexus(2, 0, 45));
        map.mapMode = mode;
        map.vsMode = vsMode;
        map.ground.Add(new MapBox { position = [0, -0.5f, 0], size = [30, 1, 100] });
        var t1 = map.teams[1].objects;
        t1.Add(new MapObject { kind = MapObject.Castle, position = [-8, 0, -38] });
        t1.Add(new MapObject { kind = MapObject.MinionSpawn, position = [0, 0, -30], spawnFrequency = frequency, spawnGap = gap, troop = troop });
        // The points are added in walking order, z −20, 0, 20, because the path keeps the order of
        // declaration.
        foreach (var z in new[] { -20f, 0f, 20f }) t1.Add(new MapObject { kind = MapObject.PathPoint, position = [0, 0, z] });
        map.teams[2].objects.Add(new MapObject { kind = MapObject.Castle, position = [8, 0, 38] });
        return map;
    }

    private static readonly string[] Troop = [Roster.Fighter.path, Roster.Fighter.path, Roster.Shooter.path, Roster.Caster.path];

    /// <summary>
    /// A pool keeps dead and inactive minions for reuse, so both are filtered out here. Sorting by
    /// rpcID puts the same minion at the same index on both peers, which lets a test compare two
    /// lists element by element.
    /// </summary>
    private static List<Minion> Living(MatchPeer p, int team = 1) =>
        p.Gameplay!.teams[team].minions!.minions.Where(m => m.gameObject.activeSelf && !m.dead).OrderBy(m => m.rpcID).ToList();

    private static int MatchTime(MatchPeer p) => p.Gameplay!.counters.GetInt("matchTime");

    [Fact]
    public void A_wave_leaves_at_second_0_one_minion_per_gap_walks_the_lane_on_both_peers_and_the_next_leaves_at_30()
    {
        var room = Room();
        MatchPeer a = room[0], b = room[1];
        var spawned = new List<(int frame, int matchTime)>();
        // The handler is attached before Load so that the first departure is not missed. It keeps
        // the frame as well as the match second, since the gaps inside a wave are shorter than the
        // one-second step of the match clock.
        MatchEvents.Of(a.World).UnitReset += t =>
        {
            if (t.actor is Minion) spawned.Add((a.World.Time.frameCount, MatchTime(a)));
        };
        room.Load(Lane(Troop));
        room.HumanHero(b, 2, new Vector3(25, 0, 40));
        room.Until(() => spawned.Count == 4, "the first wave", 5f);
        Assert.Equal(0, spawned[0].matchTime);
        // 0.8 s apart: 48 frames (±1 for the frame the wait ends in).
        Assert.All(spawned.Zip(spawned.Skip(1), (x, y) => y.frame - x.frame), d => Assert.InRange(d, 47, 50));
        // Living sorts by rpcID, so this also requires the ids to rise in the order in which the
        // troop left.
        Assert.Equal(new[] { "MinionFighter", "MinionFighter", "MinionShooter", "MinionCaster" }, Living(a).Select(m => m.name));
        room.Until(() => Living(b).Count == 4, "the wave on b", 2f);
        Assert.Equal(Living(a).Select(m => (m.rpcID, m.level)), Living(b).Select(m => (m.rpcID, m.level)));
        Assert.All(Living(b), m => Assert.False(m.isMine));

        // They walk the lane, through its points, on the master's navigation; b follows.
        room.Seconds(6f);
        // Minions start at z −30 and the first path point is at z −20, so passing −18 means each
        // one has reached that point and gone on. The last of the four left 3 × 0.8 = 2.4 s after
        // the first and must still make it. The copy on b trails by the link delay, hence a
        // distance limit and not equality.
        foreach (var m in Living(a))
        {
            Assert.True(m.transform.position.Z > -18f, $"{m.name} at {m.transform.position}");
            Assert.InRange(m.transform.position.X, -3f, 3f);
            Assert.True(Vector3.Distance(m.transform.position, LaneRoom.On(b, m).transform.position) < 1.5f);
            // b shows the walk the owner animates.
            Assert.Equal("run", LaneRoom.On(b, m).actorModel!.animator!.GetCurrentAnimatorStateInfo(0).name);
        }

        // The next wave leaves when the match clock shows 30.
        room.Until(() => MatchTime(a) == 29, "second 29", 40f);
        // Still four at second 29 shows that no minion left early; the fifth must then carry match
        // time 30 exactly.
        Assert.Equal(4, spawned.Count);
        room.Until(() => spawned.Count == 5, "the second wave", 3f);
        Assert.Equal(30, spawned[4].matchTime);
        // Everything declared agrees, the castle decks the master dealt after play began included.
        room.Seconds(0.5f);
        // The half second before this lets messages still on the links arrive; comparing at once
        // could report a difference that is merely in transit.
        Assert.Null(PeerDrive.FirstDifference(room.peers));
        Assert.Equal(3, b.Gameplay!.teams[2].castle!.minionsInDeck.Count);
    }

    [Fact]
    public void A_dead_minion_lies_five_seconds_then_the_next_wave_reuses_it_showing_no_body()
    {
        // The timing has to fit inside one period of 8 s: the minion is killed shortly after
        // second 0, its body goes about five seconds later, and the wave at second 8 then finds an
        // inactive minion to reuse.
        var room = Room();
        MatchPeer a = room[0], b = room[1];
        room.Load(Lane([Roster.Fighter.path], frequency: 8f));
        room.HumanHero(b, 2, new Vector3(25, 0, 40));
        room.Until(() => Living(a).Count == 1 && Living(b).Count == 1, "the first minion");
        var first = Living(a)[0];
        // The body is attached by hand on the master's copy and starts inactive, so the later
        // checks can tell that death shows it and reuse hides it again.
        var body = new GameObject("Body", a.World);
        body.transform.SetParent(first.transform, false);
        first.deadModel = body.AddComponent<DeadModel>();
        body.SetActive(false);
        first.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.True(body.activeSelf);
        var copy = LaneRoom.On(b, first);
        room.Until(() => copy.dead, "the death on b");
        // Counted from the moment b knows of the death. Both copies must still lie there at 4.8 s
        // and be gone by 5.3 s, which brackets the five seconds.
        room.Seconds(4.8f);
        Assert.True(first.gameObject.activeSelf && copy.gameObject.activeSelf);
        room.Until(() => !first.gameObject.activeSelf && !copy.gameObject.activeSelf, "the body removed", 0.5f);

        room.Until(() => first.gameObject.activeSelf, "the next wave", 10f);
        room.Until(() => copy.gameObject.activeSelf && !copy.dead, "the reuse on b", 1f);
        // One pool entry on each peer after two waves proves that the old minion came back and
        // that no second one was created.
        Assert.Single(a.Gameplay!.teams[1].minions!.minions);
        Assert.Single(b.Gameplay!.teams[1].minions!.minions);
        Assert.False(body.activeSelf);
        Assert.True(first.actorModel!.gameObject.activeSelf);
    }

    [Fact]
    public void In_training_a_wave_waits_until_the_last_one_is_gone()
    {
        var room = Room(1);
        var a = room[0];
        // With an empty troop the training wave still brings one minion, a MinionDestroyer.
        room.Load(Lane([], frequency: 2f, mode: MapMode.Training));
        room.Until(() => Living(a).Count == 1, "the first wave", 1f);
        Assert.Equal("MinionDestroyer", Living(a)[0].name);
        room.Until(() => MatchTime(a) == 5, "second 5", 10f);
        // Waves were due at seconds 2 and 4, yet the pool holds one entry. The pool also counts
        // the dead, so nothing was spawned and lost in between.
        Assert.Single(a.Gameplay!.teams[1].minions!.minions);
        Living(a)[0].at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        room.Until(() => MatchTime(a) == 6, "second 6", 2f);
        room.Step(2);
        // Living leaves out the minion killed at second 5, so the one found here is a new one from
        // the wave due at second 6.
        Assert.Single(Living(a));
    }

    /// <summary>
    /// Frequency, gap, and whether the loader accepts them. The close cases are a frequency of 2
    /// with a gap of 0, which passes, and frequencies of 1 and 2.5, which do not.
    /// </summary>
    public static TheoryData<float, float, bool> SpawnerTimes() => new()
    {
        { 30f, 0.8f, true }, { 2f, 0f, true },
        { 1f, 0.8f, false }, { 0f, 0.8f, false }, { 2.5f, 0.8f, false }, { -30f, 0.8f, false }, { float.NaN, 0.8f, false },
        { 30f, -0.1f, false }, { 30f, float.PositiveInfinity, false },
    };

    [Theory]
    [MemberData(nameof(SpawnerTimes))]
    public void The_map_loader_takes_only_waves_that_keep_coming(float frequency, float gap, bool accepted)
    {
        // The bad numbers are put in as text because the serializer refuses to write NaN or
        // infinity. The replacement depends on the exact values 30 and 0.8 from Lane; if those
        // change there, it finds nothing and the map is parsed unaltered.
        var json = System.Text.Json.JsonSerializer.Serialize(Lane([], frequency: 30f)).Replace("\"spawnFrequency\":30", $"\"spawnFrequency\":{Number(frequency)}")
            .Replace("\"spawnGap\":0.8", $"\"spawnGap\":{Number(gap)}");
        if (accepted) Assert.Equal(frequency, MapFile.Parse(json).teams[1].objects.Single(o => o.kind == MapObject.MinionSpawn).spawnFrequency);
        else Assert.Throws<MapFormatException>(() => MapFile.Parse(json));
    }

    // Non-finite numbers are not JSON; a map that carries them as text is refused too.
    private static string Number(float f) => float.IsFinite(f) ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + f + "\"";

    /// <summary>
    /// The fighter is the control case: it charges too, but its boost stays 1.
    /// </summary>
    [Theory]
    [InlineData("MinionCrawler", 1.5f)]
    [InlineData("MinionStinger", 2f)]
    [InlineData("MinionFighter", 1f)]
    public void Crawlers_and_stingers_run_faster_at_their_target(string kind, float boost)
    {
        var room = Room(1);
        var a = room[0];
        var map = Harness.Map(MapGoal.None, (1, MapObject.Minion, "Minions/" + kind, 0, 0), Harness.Fighter(2, 0, 8));
        map.ground.Add(new MapBox { position = [0, -0.5f, 0], size = [30, 1, 60] });
        room.Load(map);
        var m = a.Gameplay!.teams[1].minions!.minions[0];
        room.Seconds(0.3f);
        Assert.NotNull(m.otherChargeTarget);
        Assert.Equal(boost, m.speedBoost);
        // Both remembered targets are cleared and the enemy is killed before the next frame, so
        // the minion has nobody to pick again and its boost must fall back to 1.
        m.otherChargeTarget = null;
        m.previousChargeTarget = null;
        a.Gameplay.teams[2].minions!.minions[0].at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        room.Seconds(0.3f);
        Assert.Equal(1f, m.speedBoost);
    }

    [Fact]
    public void Every_valley_map_has_a_full_lane_per_team_with_its_points_clear_of_buildings()
    {
        foreach (var (name, heroes) in new[] { ("ValleyPVE", 1), ("ValleyPVP1", 1), ("ValleyPVP2", 2), ("ValleyPVP3", 3) })
        {
            var map = MapFile.Load(Harness.MapPath(name));
            Assert.Equal(MapGoal.DestroyNexus, map.mapGoal);
            for (var t = 1; t <= 2; t++)
            {
                var objects = map.teams[t].objects;
                Assert.Equal(heroes, objects.Count(o => o.kind == MapObject.HeroSpawn));
                Assert.Single(objects, o => o.kind == MapObject.Castle);
                var spawner = Assert.Single(objects, o => o.kind == MapObject.MinionSpawn);
                Assert.NotEmpty(spawner.troop);
                Assert.True(objects.Count(o => o.kind == MapObject.PathPoint) >= 2);
                Assert.Single(objects, o => o.template == Roster.Nexus.path);
                Assert.Equal(2, objects.Count(o => o.template is { } p && p.Contains("Tower")));
            }
            // Buildings of both teams are gathered, because a point must also be clear of the
            // other side's buildings. Single throws if a placed template has no definition in the
            // roster.
            var bodies = map.teams.SelectMany(t => t.objects).Where(o => o.kind == MapObject.Building)
                .Select(o => (at: new Vector3(o.position[0], o.position[1], o.position[2]), half: Roster.All.OfType<BuildingDefinition>().Single(d => d.path == o.template).halfWidth)).ToList();
            foreach (var point in map.teams.SelectMany(t => t.objects).Where(o => o.kind is MapObject.HeroSpawn or MapObject.MinionSpawn or MapObject.PathPoint))
            {
                var p = new Vector3(point.position[0], point.position[1], point.position[2]);
                // A building covers a square of halfWidth to each side in X and Z; height is
                // ignored, and a point exactly on the edge counts as inside.
                Assert.DoesNotContain(bodies, b => MathF.Abs(p.X - b.at.X) <= b.half && MathF.Abs(p.Z - b.at.Z) <= b.half);
            }
        }
    }
}
