/*
 * Checks that minions are reused from a team's list. NetworkPools.Take returns an inactive member
 * made from the same template, or creates a new one, and reports which through its out value. The
 * tests remove a minion, take again and compare object, id and list size.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

public class PoolTests : MatchTest
{
    /// <summary>
    /// Only a new minion needs its team set, since a reused one has it already. Reset runs in both
    /// cases, so that a minion that died comes back alive.
    /// </summary>
    private Minion Take(World world, Gameplay gp, out bool reused)
    {
        var minion = NetworkPools.Take(world, gp.teams[1].minions!.minions, MatchNetwork.MinionsFolder, "MinionFighter",
            new Vector3(1, 0, 2), Quaternion.Identity, out reused)!;
        if (!reused) minion.SetTeam(1);
        minion.Reset();
        return minion;
    }

    [Fact]
    public void A_removed_minion_of_its_own_is_reused_and_keeps_its_id()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None));
        var first = Take(world, gp, out var reused);
        Assert.False(reused);
        Assert.Equal("MinionFighter", first.name);
        Assert.Contains(first, gp.actors);
        var id = first.rpcID;
        Assert.True(id > 0);
        // An active member is never taken.
        var second = Take(world, gp, out reused);
        Assert.False(reused);
        Assert.NotEqual(id, second.rpcID);
        // Killed before it is removed, so the later check on dead proves that reuse revives it.
        first.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        first.Remove();
        Assert.False(first.gameObject.activeSelf);
        var third = Take(world, gp, out reused);
        Assert.True(reused);
        Assert.Same(first, third);
        Assert.Equal(id, third.rpcID);
        Assert.True(third.gameObject.activeSelf && !third.dead);
        Assert.Equal(new Vector3(1, 0, 2), third.transform.position);
        // Three calls leave two members, because the third took one back and added none.
        Assert.Equal(2, gp.teams[1].minions!.minions.Count);
    }

    [Fact]
    public void Members_of_another_template_are_not_reused()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None));
        var mine = Take(world, gp, out _);
        mine.Remove();
        // An inactive member is available, but its template differs, so the result is null and not
        // the nearest match.
        Assert.Null(NetworkPools.FindReusable(gp.teams[1].minions!.minions, "MinionCrawler"));
        Assert.Same(mine, NetworkPools.FindReusable(gp.teams[1].minions!.minions, "MinionFighter"));
    }
}
