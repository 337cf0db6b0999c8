using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>
/// Peers in their own worlds on the room service in memory, stepped frame by frame; one match
/// also crosses a real room server over loopback UDP.
/// </summary>
public class TwoPeerTests : MatchTest
{

    /// <summary>A team-1 tower with a team-2 fighter in its reach (but out of the fighter's own), and one unit more per team far away.</summary>
    private static MapFile Duel() => Harness.Map(MapGoal.DestroyNexus,
        Harness.Tower(1, 0, 0), Harness.Fighter(1, 0, -40),
        Harness.Fighter(2, 0, 9), Harness.Nexus(2, 0, 60));

    private static List<(int, string, int)> Placed(MatchPeer p) =>
        p.Gameplay!.actors.Select(a => (a.rpcID, a.name, a.at.team)).OrderBy(x => x.rpcID).ToList();

    private static Minion Victim(MatchPeer p) => p.Gameplay!.teams[2].minions!.minions[0];

    /// <summary>Two peers in a room of their own ("a" is master), both with the map built.</summary>
    private (MatchPeer a, MatchPeer b, MatchPeer[] peers) TwoPeers(MapFile map)
    {
        var a = Track(Harness.Peer("a"));
        var b = Track(Harness.Peer("b", seed: 2));
        InRoom(a, b);
        var peers = new[] { a, b };
        foreach (var p in peers) p.LoadMap(map);
        foreach (var p in peers) p.Step();
        return (a, b, peers);
    }

    [Fact]
    public void A_building_kills_an_opponent_identically_and_once_on_each_peer_and_a_late_peer_rebuilds_it()
    {
        var (a, b, peers) = TwoPeers(Duel());

        // The same objects, ids and teams on both, from each peer's own build.
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(Placed(a), Placed(b));
        Assert.Equal(4, Placed(a).Count);
        Assert.True(Victim(a).isMine);
        Assert.False(Victim(b).isMine);

        var healthA = new List<float>();
        var healthB = new List<float>();
        int deathsA = 0, deathsB = 0;
        bool wasDeadA = false, wasDeadB = false;
        void Watch()
        {
            Record(healthA, Victim(a).at.health);
            Record(healthB, Victim(b).at.health);
            if (Victim(a).dead && !wasDeadA) deathsA++;
            if (Victim(b).dead && !wasDeadB) deathsB++;
            wasDeadA = Victim(a).dead;
            wasDeadB = Victim(b).dead;
        }
        Assert.True(Drive.Until(() => { Watch(); return Victim(a).dead && Victim(b).dead; }, peers));
        // A few more seconds of play: nothing dies twice.
        var until = a.World.Time.time + 3f;
        Drive.Until(() => { Watch(); return a.World.Time.time > until; }, peers);

        var tower = a.Gameplay!.teams[1].buildings!.buildings[0];
        Assert.Equal(new[] { 220f, 165f, 110f, 55f, 0f }, healthA);
        Assert.Equal(healthA, healthB);
        Assert.Equal((1, 1), (deathsA, deathsB));
        Assert.Equal(new[] { "minionFighter" }, a.Game!.trackMinionKills);
        Assert.Empty(b.Game!.trackMinionKills);
        Assert.Equal(tower.at.maxHealth, tower.at.health);
        Assert.Null(PeerDrive.FirstDifference(peers));

        // Gold gathered on the peer that is not master reaches every team copy, late joiners included.
        b.Gameplay!.teams[1].GetGold(25);
        Assert.True(Drive.Until(() => a.Gameplay!.teams[1].gold == 25, peers));

        // A third peer builds the map and joins late: the buffered calls bring it to the same state.
        var c = Track(Harness.Peer("c", seed: 3));
        c.LoadMap(Duel());
        c.Step();
        Assert.False(Victim(c).dead);
        var all = new[] { a, b, c };
        Assert.True(Drive.Join(a.Client.CurrentRoom!.Name, c, all));
        Assert.True(Drive.Until(() => Victim(c).dead, all));
        Drive.Run(all, 12);
        Assert.Equal(Placed(a), Placed(c));
        Assert.Null(PeerDrive.FirstDifference(all));
        Assert.False(Victim(c).collider!.enabled);
        // Health travels unbuffered: the late peer saw none of the hits, only the buffered death.
        Assert.Equal(Victim(c).at.maxHealth, Victim(c).at.health);
        var towerC = c.Gameplay!.teams[1].buildings!.buildings[0];
        Assert.Null(towerC.otherAttackTarget);
        Assert.Equal(tower.otherChargeTarget?.actor?.rpcID, towerC.otherChargeTarget?.actor?.rpcID);
        Assert.Empty(c.Game!.trackMinionKills);
        Assert.Equal(25, c.Gameplay!.teams[1].gold);
        Assert.Equal(25, b.Gameplay.teams[1].gold);
    }

    [Fact]
    public void Peers_compare_digests_of_their_agreed_state_and_name_the_first_differing_object_and_field()
    {
        var (a, b, peers) = TwoPeers(Duel());
        Assert.True(Drive.Until(() => Victim(a).dead && Victim(b).dead, peers));
        Assert.True(Drive.Until(() => PeerDrive.FirstDifference(peers) is null, peers));
        Assert.Equal(a.Digest().Hex, b.Digest().Hex);
        Assert.EndsWith("peers agree", PeerDrive.Report(peers));

        // A change that no call carried shows as the object and field that differ.
        var tower = b.Gameplay!.teams[1].buildings!.buildings[0];
        tower.at.RAW_SetHealth(1000f);
        Assert.NotEqual(a.Digest().Digest, b.Digest().Digest);
        Assert.Equal($"view {tower.rpcID} BuildingTower2, AttackTarget.health: a has 1100 where b has 1000", PeerDrive.FirstDifference(peers));
        tower.at.RAW_SetHealth(1100f);
        Assert.Null(PeerDrive.FirstDifference(peers));
        b.Gameplay.teams[2].RAW_GetGold(5);
        Assert.Equal($"view {b.Gameplay.teams[2].pv!.viewID} Team2, Team.gold: a has 0 where b has 5", PeerDrive.FirstDifference(peers));
        Assert.EndsWith("one peer: nothing to compare", PeerDrive.Report([a]));
    }

    [Fact]
    public void Receivers_drop_values_that_are_no_number_and_hits_sent_by_a_peer_that_does_not_own_the_unit()
    {
        var (a, b, peers) = TwoPeers(Harness.Map(MapGoal.None, Harness.Tower(1, 0, 0)));
        var towerB = b.Gameplay!.teams[1].buildings!.buildings[0];
        var towerA = a.Gameplay!.teams[1].buildings!.buildings[0];
        var hitsOnA = 0;
        MatchEvents.Of(a.World).Damaged += _ => hitsOnA++;
        ActorRPC.SetHealth.Send(towerB.pv, RpcTarget.Others, 700f);
        ActorRPC.SetHealth.Send(towerB.pv, RpcTarget.Others, float.NaN);
        ActorRPC.TakeDamage.Send(towerB.pv, RpcTarget.Others, Vector3.Zero, 10f, false, 0, 0);
        // Calls arrive in order: once the gold has come, the others have been handled.
        TeamRPC.GetGold.Send(b.Gameplay.teams[1].pv, RpcTarget.Others, 1);
        Assert.True(Drive.Until(() => a.Gameplay.teams[1].gold == 1, peers));
        Assert.Equal(700f, towerA.at.health);
        Assert.Equal(0, hitsOnA);
    }

    public enum JoinOrder { LoadThenJoin, JoinThenLoad, JoinThenLoadAsScene }

    [Theory]
    [InlineData(JoinOrder.LoadThenJoin)]
    [InlineData(JoinOrder.JoinThenLoad)]
    [InlineData(JoinOrder.JoinThenLoadAsScene)]
    public void A_late_peer_ends_in_the_replayed_state_whether_it_joins_or_loads_the_map_first(JoinOrder order)
    {
        var (a, b, peers) = TwoPeers(Duel());
        Assert.True(Drive.Until(() => Victim(a).dead && Victim(b).dead, peers));
        a.Gameplay!.teams[1].GetGold(25);

        var c = Track(Harness.Peer("c", seed: 3));
        var all = new[] { a, b, c };
        var room = a.Client.CurrentRoom!.Name;
        switch (order)
        {
            case JoinOrder.LoadThenJoin:
                c.LoadMap(Duel());
                c.Step();
                Assert.True(Drive.Join(room, c, all));
                break;
            case JoinOrder.JoinThenLoad:
                Assert.True(Drive.Join(room, c, all));
                // The room replays its buffered calls before this peer has a map to apply them to.
                Assert.True(Drive.Until(() => c.Session.HeldSceneCalls > 0, all));
                c.LoadMap(Duel());
                break;
            case JoinOrder.JoinThenLoadAsScene:
                Assert.True(Drive.Join(room, c, all));
                c.World.Scenes.Register("Duel", _ => c.LoadMap(Duel()));
                c.World.Scenes.LoadAsync("Duel");
                break;
        }
        Assert.True(Drive.Until(() => c.Gameplay is not null && Victim(c).dead && c.Gameplay.teams[1].gold == 25, all));
        // A few more frames: nothing brings the dead back or refills them.
        var until = c.World.Time.time + 0.5f;
        Drive.Until(() => c.World.Time.time > until, all);
        Assert.True(Victim(c).dead);
        Assert.False(Victim(c).collider!.enabled);
        Assert.Equal(25, c.Gameplay!.teams[1].gold);
        Assert.Equal(Placed(a), Placed(c));
        Assert.Null(PeerDrive.FirstDifference(all));
    }

    private static void Record(List<float> list, float health)
    {
        if (list.Count == 0 || list[^1] != health) list.Add(health);
    }

    [Fact]
    public void A_unit_placed_by_the_map_gets_its_team_on_a_peer_that_receives_no_calls()
    {
        var a = Track(Harness.Peer("a"));
        var b = Track(Harness.Peer("b", seed: 2));
        InRoom(a, b);
        b.LoadMap(Duel());
        b.Step();
        // The master has not built anything, so nothing was sent; b built its teams on its own.
        Assert.Equal(new[] { 1, 1, 2, 2 }, b.Gameplay!.actors.OrderBy(x => x.rpcID).Select(x => x.at.team));
        Assert.All(b.Gameplay.actors, x => Assert.Equal(x.at.maxHealth, x.at.health));
    }

    [Fact]
    public void Every_peer_that_builds_the_map_hides_the_aura_visuals_of_the_other_team_once()
    {
        var a = Track(Harness.Peer("a"));
        var b = Track(Harness.Peer("b", seed: 2));
        InRoom(a, b);
        var peers = new[] { a, b };
        var map = Harness.Map(MapGoal.None,
            (1, MapObject.Building, Harness.AuraTower, 0, 0), (2, MapObject.Building, Harness.AuraTower, 0, 40));
        foreach (var p in peers)
        {
            p.World.SetSingleton(new LocalPlayerInfo { team = 1 });
            p.LoadMap(map);
            p.Step();
        }
        // Let the master's team calls reach the other peer: receiving them hides nothing more.
        Drive.Run(peers, 18);
        AuraVisual Aura(MatchPeer p, int team) => p.Gameplay!.teams[team].buildings!.buildings[0].GetComponentInChildren<AuraVisual>(true)!;
        foreach (var p in peers)
        {
            Assert.Equal(0, Aura(p, 1).hidden);
            Assert.Equal(1, Aura(p, 2).hidden);
        }
    }

    [Fact]
    public void A_nexus_felled_by_another_peer_finishes_the_match_through_its_owner()
    {
        // The same match over a real socket: what runs in memory runs over UDP.
        UseUdp();
        var (a, b, peers) = TwoPeers(Harness.Map(MapGoal.DestroyNexus, Harness.Nexus(2, 0, 20)));
        var nexusB = b.Gameplay!.teams[2].buildings!.nexus!;
        Assert.False(nexusB.isMine);
        nexusB.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.True(nexusB.dead);
        // Without the owner nothing decides the match, however long the other peer waits.
        Harness.Run(b.World, 3f, 0.1f);
        Assert.False(b.Gameplay.matchFinished);
        // The owner learns of the fall and finishes the match two seconds later, for both.
        Assert.True(Drive.Until(() => a.Gameplay!.matchFinished && b.Gameplay.matchFinished, peers));
        Assert.Equal((1, 1), (a.Game!.winningTeam, b.Game!.winningTeam));
    }

    [Fact]
    public void Pooled_objects_of_another_peer_are_never_reused_and_spawns_share_their_id()
    {
        var (a, b, peers) = TwoPeers(Harness.Map(MapGoal.None));

        var spawned = NetworkPools.Take(b.World, b.Gameplay!.teams[1].minions!.minions, MatchNetwork.MinionsFolder, "MinionFighter",
            new Vector3(3, 0, 3), Quaternion.Identity, out var reused)!;
        Assert.False(reused);
        spawned.SetTeam(1);
        spawned.Reset();
        Assert.True(Drive.Until(() => a.Gameplay!.GetActorByRpcID(spawned.rpcID) is { } m && m.gameObject.activeSelf, peers));
        var copy = (Minion)a.Gameplay!.GetActorByRpcID(spawned.rpcID)!;
        Assert.Equal("MinionFighter", copy.name);
        Assert.Equal(1, copy.at.team);
        spawned.Remove();
        Assert.True(Drive.Until(() => !copy.gameObject.activeSelf, peers));
        // The removed minion sits in both pools; only its owner may use it again.
        Assert.Contains(copy, a.Gameplay.teams[1].minions!.minions);
        Assert.Null(NetworkPools.FindReusable(a.Gameplay.teams[1].minions!.minions, "MinionFighter"));
        Assert.Same(spawned, NetworkPools.FindReusable(b.Gameplay.teams[1].minions!.minions, "MinionFighter"));
        // The owner reuses it: values and reset bring it back on the other peer with the new level.
        var again = NetworkPools.Take(b.World, b.Gameplay.teams[1].minions!.minions, MatchNetwork.MinionsFolder, "MinionFighter",
            new Vector3(5, 0, 5), Quaternion.Identity, out reused)!;
        Assert.True(reused);
        again.SetValues(3);
        again.Reset();
        Assert.True(Drive.Until(() => copy.gameObject.activeSelf && copy.level == 3, peers));
    }

    [Fact]
    public void Only_the_owner_of_a_unit_deals_the_hits_of_its_attack_events()
    {
        var (_, b, _) = TwoPeers(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 40)));
        var attacker = b.Gameplay!.teams[1].minions!.minions[0];
        var target = b.Gameplay.teams[2].minions!.minions[0];
        attacker.otherAttackTarget = target.at;
        attacker.actorModel!.activeSkin!.EventMeleeAttack();
        Assert.Equal(220f, target.at.health);
    }
}
