using System.Numerics;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>A peer dropped without goodbye from a running PvP match, on the room service in memory.</summary>
public class RejoinTests : LobbyTest
{
    private static Avatar HeroOf(MatchPeer p, PPlayer record) => GameOf(p)!.gameplay.heroes.Single(h => h.playerRpcID == record.rpcID);

    [Fact]
    public void A_dropped_peer_rejoins_within_the_time_to_live_adopts_its_hero_and_the_match_still_finishes_on_both()
    {
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        var bobActor = b.Client.LocalActorNr;
        var bobRecord = lb.player!.rpcID;
        var bobHero = HeroOf(b, lb.player!);
        bobHero.SetLevel(3);
        Assert.True(Until(() => HeroOf(a, la.GetPlayerByRpcID(bobRecord)!).level == 3, peers));

        Drive.Run(peers, 120);
        var clock = GameOf(b)!.gameplay.counters.GetInt("matchTime");
        Assert.True(clock > 0);
        Drive.Memory!.Sever(b.Client);
        Assert.True(Until(() => lb.rejoining, peers), "Bob's peer notices the drop and tries to get back");
        // Meanwhile Ann's side keeps Bob's record and hero: no win by disconnect.
        Assert.True(Until(() => lb.rejoined && lb.player is not null && GameOf(b)?.gameplay.heroes.Count == 2, peers), "Bob is back");
        Drive.Run(peers, 120);
        Assert.False(Finished(a));
        Assert.Equal(bobActor, b.Client.LocalActorNr);
        Assert.Equal(bobRecord, lb.player!.rpcID);
        Assert.True(lb.reconnectAttempts >= 1);
        foreach (var p in peers)
        {
            var heroes = GameOf(p)!.gameplay.heroes.Where(h => h.IsAlive).ToList();
            Assert.Equal(2, heroes.Count);
            Assert.Equal(heroes.Count, heroes.Select(h => h.playerRpcID).Distinct().Count());
        }
        var adopted = HeroOf(b, lb.player!);
        Assert.True(adopted.isMine);
        Assert.Same(adopted, GameOf(b)!.gameplay.hero);
        Assert.Equal(3, adopted.level);
        Assert.True(Started(b));
        // The rebuilt match's clock goes on from where it stood, with the time away.
        Assert.True(GameOf(b)!.gameplay.counters.GetInt("matchTime") >= clock + 5);
        // Three seconds after the return both peers hold the same declared state.
        Drive.Run(peers, 180);
        Assert.Null(PeerDrive.FirstDifference(peers));

        var nexus = GameOf(a)!.gameplay.teams[2].buildings!.buildings.Single(n => n is BuildingNexus);
        nexus.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.True(Until(() => Finished(a) && Finished(b), peers));
        Assert.Equal((1, 1), (GameOf(a)!.winningTeam, GameOf(b)!.winningTeam));
    }

    [Fact]
    public void Past_the_time_to_live_the_other_side_wins_by_disconnect()
    {
        var (a, b, la, lb, peers) = TwoHumans("1v1");
        Drive.Memory!.Sever(b.Client);
        // Bob never comes back: only Ann's peer runs on.
        Assert.True(Drive.Until(() => la.players.Count == 1, [a], maxFrames: 60 * 45), "Bob's place lapses");
        var gone = a.World.Time.frameCount;
        Assert.True(Until(() => Finished(a), a));
        Assert.InRange(a.World.Time.frameCount - gone, 0, 62);
        Assert.Equal((1, false, true), (GameOf(a)!.winningTeam, GameOf(a)!.finishedGame, GameOf(a)!.disconnect));
    }
}
