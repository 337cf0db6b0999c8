/*
 * Follows pickups from the ground to their end: blocked, taken by a hero in flight, or blinking
 * away. xUnit builds a new instance of the class for each test case, so each one starts with its
 * own room, one peer and a team-1 hero. Place lays a pickup from a team's pool, the room then
 * moves time on, and the tests read the pickup's flags or the team's gold. BossMapPickupTests sets
 * up its own map, where taking a health pickup makes another appear.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>One pickup on one peer: blocked time, time-out and blinking, collection, flight, the team that may take it.</summary>
public class PickupTests : IDisposable
{
    private readonly LaneRoom room = new(1);
    private readonly MatchPeer a;
    private readonly Avatar hero;

    /// <summary>
    /// The hero stands 20 units from the origin, where Place puts pickups by default. Tests that
    /// want contact move the hero or place the pickup at its position.
    /// </summary>
    public PickupTests()
    {
        a = room[0];
        room.Load(Harness.Map(MapGoal.None, Harness.Nexus(1, 0, -60), Harness.Nexus(2, 0, 60)));
        hero = room.HumanHero(a, 1, new Vector3(20, 0, 0));
    }

    public void Dispose()
    {
        room.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Registers the definition only if its path is still unknown. A second definition under a used
    /// path is therefore ignored, which is why altered copies carry their own path. Team 2's pool
    /// is the default because the hero is on team 1 and may only take the other side's pickups.
    /// </summary>
    private Drop Place(DropDefinition kind, int poolTeam = 2, Vector3? at = null)
    {
        if (a.World.Templates.Get(kind.path) is null) ContentCatalog.Of(a.World).Add(a.World, kind);
        return a.Gameplay!.teams[poolTeam].drops!.GetDropFromPool(a.World.Templates.Get(kind.path)!, at ?? Vector3.Zero, Quaternion.Identity)!;
    }

    private int Gold(int team) => a.Gameplay!.teams[team].gold;

    [Fact]
    public void A_pickup_touched_while_blocked_is_taken_once_the_blocked_time_is_over_and_completes_within_three_units()
    {
        var drop = Place(Roster.DropGold with { path = "Drops/TestWide", pickupRadius = 6f, blockedAfterDrop = 0.5f });
        // 5 units away is inside the radius of 6, so only the blocked time holds the pickup back:
        // nothing at 0.4 s, a flight by 0.7 s.
        hero.transform.position = new Vector3(5, 0, 0);
        room.Seconds(0.4f);
        Assert.Null(drop.pickupHero);
        room.Until(() => drop.pickupHero == hero, "the flight", 0.3f);
        room.Until(() => !drop.gameObject.activeSelf, "the pickup", 1f);
        Assert.True(drop.pickedUp);
        Assert.True(Vector3.Distance(drop.transform.position, hero.transform.position) < Drop.PickedUpDistance);
        Assert.Equal(5, Gold(1));
    }

    [Fact]
    public void Only_the_other_side_than_the_fallen_unit_takes_its_pickups()
    {
        // It lies right at the hero's feet, so distance cannot be the reason that it stays.
        var own = Place(Roster.DropGold, poolTeam: 1, at: hero.transform.position);
        room.Seconds(1f);
        Assert.True(own.gameObject.activeSelf);
        Assert.Null(own.pickupHero);
        Assert.Equal(0, Gold(1));
    }

    /// <summary>
    /// In the first row 0.5 / 0.25 = 2 frames bring the counter to exactly zero, and each of the 20
    /// blinks takes two frames because a frame is longer than a blink: 42 in all. In the second, 10
    /// s are 600 frames and 20 x 0.1 s are 120 more.
    /// </summary>
    public static TheoryData<float, float, int> TimeOuts() => new()
    {
        // removeAfterTime, frame length, frames until gone (time-out, then 20 blinks of 0.1 s).
        { 0.5f, 0.25f, 2 + 20 * 2 * 1 },
        { 10f, 1f / 60f, 600 + 120 },
    };

    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void An_uncollected_pickup_blinks_away_after_its_time_even_when_the_counter_lands_on_zero(float removeAfter, float dt, int frames)
    {
        // The time is part of the path, so each row registers its own template.
        var drop = Place(Roster.DropEnergy with { path = "Drops/TestTimeout" + removeAfter, removeAfterTime = removeAfter });
        var n = 0;
        // The limit of twice the expected count ends the loop if the pickup never disappears.
        while (drop.gameObject.activeSelf && n < frames * 2)
        {
            room.drive.Step(room.peers, dt);
            n++;
        }
        Assert.False(drop.gameObject.activeSelf);
        Assert.InRange(n, frames - 3, frames + 3);
    }

    [Fact]
    public void A_pickup_that_never_times_out_keeps_lying_and_a_kept_pickup_keeps_its_flag_when_reused()
    {
        // A removeAfterTime of 0 means no time-out at all, not an immediate one.
        var never = Place(Roster.DropEnergy with { path = "Drops/TestForever", removeAfterTime = 0f });
        var kept = Place(Roster.DropGold with { path = "Drops/TestKept", removeAfterTime = 1f });
        kept.SetNotToRemove();
        room.Seconds(30f);
        Assert.True(never.gameObject.activeSelf && kept.gameObject.activeSelf);
        // Puts the kept pickup back into the pool, so the next Place with the same path returns
        // this very object. Its flag must survive that, or it would vanish after 1 s.
        kept.Remove();
        var again = Place(Roster.DropGold with { path = "Drops/TestKept", removeAfterTime = 1f });
        Assert.Same(kept, again);
        room.Seconds(5f);
        Assert.True(again.notToRemove && again.gameObject.activeSelf);
    }

    [Fact]
    public void A_pickup_flying_to_a_hero_who_dies_lies_down_again_and_gives_nothing()
    {
        var drop = Place(Roster.DropHealth with { path = "Drops/TestFar", pickupRadius = 8f, blockedAfterDrop = 0f, autoPickup = false });
        // 7.5 units is inside the radius of 8 but well beyond the distance at which a pickup
        // completes, so the hero can die while it is still flying.
        hero.transform.position = new Vector3(7.5f, 0, 0);
        room.Until(() => drop.pickupHero == hero, "the flight");
        hero.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        room.Step(2);
        Assert.Null(drop.pickupHero);
        Assert.True(drop.gameObject.activeSelf);
        Assert.False(drop.pickedUp);
        Assert.True(drop.blob!.activeSelf);
    }

    [Fact]
    public void A_health_pickup_waits_while_the_hero_fights_unless_the_player_touches()
    {
        var drop = Place(Roster.DropHealth with { path = "Drops/TestAuto", blockedAfterDrop = 0f }, at: hero.transform.position);
        var enemy = Harness.SpawnHero(a.World, 2, new Vector3(40, 0, 40));
        // Having an attack target is what counts as fighting here. The enemy stands far off, and
        // the pickup lies at the hero's position, so nothing else delays it.
        hero.otherAttackTarget = enemy.at;
        room.Seconds(0.5f);
        Assert.Null(drop.pickupHero);
        a.World.Input.SetPointer(new Vector2(10, 10), true);
        room.Until(() => drop.pickupHero == hero, "the flight on a touch", 0.5f);
    }

    /// <summary>
    /// Amounts up to 1000 are added. Larger or negative ones are dropped whole and not cut to the
    /// limit: 1001 gives 0, not 1000.
    /// </summary>
    public static TheoryData<int, int> GoldCalls() => new()
    {
        { 5, 5 }, { 1000, 1000 }, { 0, 0 }, { -50, 0 }, { 1001, 0 }, { int.MaxValue, 0 }, { int.MinValue, 0 },
    };

    [Theory]
    [MemberData(nameof(GoldCalls))]
    public void Gold_from_another_peer_is_only_ever_a_bounded_gain(int amount, int expected)
    {
        a.Gameplay!.teams[1].GetComponent<TeamRPC>()!.RPC_GetGold(amount);
        // The team starts without gold, so its total equals what the call added.
        Assert.Equal(expected, Gold(1));
    }
}

/// <summary>On a boss map a health pickup always lies somewhere near the centre.</summary>
public class BossMapPickupTests : IDisposable
{
    private readonly LaneRoom room = new(1);

    public void Dispose()
    {
        room.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Each_health_pickup_taken_on_a_boss_map_lays_a_new_lasting_one_within_twenty_units_of_the_centre()
    {
        var a = room[0];
        room.Load(Harness.Map(MapGoal.KillBoss, Harness.Nexus(1, 0, -60)));
        var hero = room.HumanHero(a, 1, new Vector3(30, 0, 30));
        var pool = a.Gameplay!.teams[1].drops!;
        // Exactly one pickup must already be lying there once the map has loaded, before any is
        // taken.
        var first = Assert.Single(pool.drops, d => d.gameObject.activeSelf);
        Assert.True(first.notToRemove);
        Assert.Equal("DropHealthBoss", first.name);
        // Any health pickup counts, here one from a team-2 death.
        var ordinary = a.Gameplay.teams[2].drops!.GetDropFromPool(a.World.Templates.Get(Roster.DropHealth.path)!, hero.transform.position, Quaternion.Identity)!;
        // A hero with a target leaves health pickups alone, so the target is cleared first.
        hero.otherAttackTarget = null;
        room.Until(() => ordinary.pickedUp, "the health pickup taken", 2f);
        var lasting = pool.drops.Where(d => d.gameObject.activeSelf).ToList();
        // The first pickup, still untouched, and the new one. The ordinary pickup came from team
        // 2's pool and is not counted here.
        Assert.Equal(2, lasting.Count);
        Assert.All(lasting, d =>
        {
            Assert.True(d.notToRemove);
            Assert.InRange(d.transform.position.X, -20f, 20f);
            Assert.InRange(d.transform.position.Z, -20f, 20f);
        });
        // Both must outlast the normal time-out, as their notToRemove flag demands.
        room.Seconds(30f);
        Assert.Equal(2, pool.drops.Count(d => d.gameObject.activeSelf));
    }
}
