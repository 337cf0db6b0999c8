using System.Numerics;
using Engine;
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
}
