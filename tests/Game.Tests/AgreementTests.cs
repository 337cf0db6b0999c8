using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>
/// Races between peers that once left their states apart: each is played on the in-memory room
/// with a human hero on the second peer, and the digests must agree once the calls have arrived.
/// </summary>
public sealed class AgreementTests : IDisposable
{
    private readonly LaneRoom room = new();

    public void Dispose() => room.Dispose();

    private static List<Buff> Regenerating(Actor unit) => CombatRoom.Running(unit, BuffRoster.NexusRegeneration);

    /// <summary>
    /// The nexus's owner gives the regeneration to a hero that, on its own peer, has just died: the
    /// restart arrives after the death there and must not bring the buff back on a dead holder.
    /// </summary>
    [Fact]
    public void A_buff_restarted_for_a_holder_that_died_meanwhile_stays_off_on_every_peer()
    {
        var (a, b) = (room[0], room[1]);
        room.Load(Harness.Map(MapGoal.None, Harness.Nexus(1, 0, 0)));
        var hero = room.HumanHero(b, 1, new Vector3(30, 0, 0));
        var heroOnA = LaneRoom.On(a, hero);

        using (b.World.Enter()) hero.transform.position = new Vector3(4, 0, 0);
        room.Until(() => Regenerating(heroOnA).Count == 1, "the regeneration given on the nexus's peer");
        Assert.Empty(Regenerating(hero));
        // Killed on its own peer before the restart reaches it.
        using (b.World.Enter()) hero.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.True(hero.dead);

        room.Until(() => heroOnA.dead, "the death on the nexus's peer");
        room.Seconds(1f);
        Assert.Empty(Regenerating(heroOnA));
        Assert.Empty(Regenerating(hero));
        Assert.Null(PeerDrive.FirstDifference(room.peers));
    }

    /// <summary>
    /// On a path that delays packets unevenly, a new hero's first state reaches the room before its
    /// spawn: the room passes it on (the view is in its sender's own range) instead of refusing the
    /// whole packet, with every other unit's state in it.
    /// </summary>
    [Fact]
    public void State_that_overtakes_its_spawn_is_passed_on_and_the_peers_agree()
    {
        using var uneven = new LaneRoom(conditions: new NetworkConditions { DelayMs = 20, JitterMs = 150 });
        var (a, b) = (uneven[0], uneven[1]);
        uneven.Load(Harness.Map(MapGoal.None, Harness.Nexus(1, 0, 0), Harness.Fighter(2, 0, 40)));
        var server = uneven.drive.Memory!.Server;
        for (var i = 0; i < 4; i++) uneven.HumanHero(b, 1, new Vector3(20 + 3 * i, 0, 0));
        uneven.Seconds(2f);
        Assert.Equal(0, server.GetStats().RejectedStates);
        Assert.Null(PeerDrive.FirstDifference(uneven.peers));
    }
}
