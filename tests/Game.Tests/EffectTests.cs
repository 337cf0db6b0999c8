/*
 * Runs visual effects without a display and checks their lifetime, reuse, placement and
 * independence from gameplay. Solo sets up a one-peer match and Show takes an effect from that
 * peer's pool; the tests then step the match and inspect the resulting objects. Level-up bursts
 * and the base port are looked at outside the pool, and a unit's shadow is checked through the
 * unit itself. Two tests set up a second peer to compare frame counts or random draws.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>The effect pool and the effects that move, headless.</summary>
public class EffectTests : IDisposable
{
    private readonly MemoryMatch match = new();

    public void Dispose() => match.Dispose();

    /// <summary>
    /// Name and seed are parameters so that a test can put two separate peers into the same match
    /// and compare them.
    /// </summary>
    private (MatchPeer peer, Gameplay gp) Solo(string name = "solo", int seed = 1)
    {
        var peer = match.Add(name, seed);
        match.Room(peer);
        match.Load(Harness.Map(MapGoal.None), peer);
        return (peer, peer.Gameplay!);
    }

    private static Effect Show(MatchPeer peer, EffectDefinition kind, Vector3 at)
    {
        // The peer's world has to be the entered one while the pool hands out a copy; the using
        // declaration leaves it again on return.
        using var _ = peer.World.Enter();
        return peer.Gameplay!.effects!.GetEffectFromPool(peer.World.Templates.Get(kind.path)!, at, Quaternion.Identity)!;
    }

    [Fact]
    public void A_copy_is_added_while_every_copy_is_showing_and_reused_once_one_has_expired()
    {
        var (peer, gp) = Solo();
        var first = Show(peer, EffectRoster.BurstRadial, Vector3.Zero);
        var second = Show(peer, EffectRoster.BurstRadial, Vector3.One);
        Assert.NotSame(first, second);
        Assert.Equal("EffectBurstRadial", first.name);
        Assert.Equal(2, gp.effects!.ActiveCount());
        // The burst lives 0.12 s: gone after 8 frames of a sixtieth.
        match.Step(8);
        // Seven frames are about 0.117 s, still short of 0.12, and the eighth passes it at about
        // 0.133 s.
        Assert.Equal(0, gp.effects.ActiveCount());
        var again = Show(peer, EffectRoster.BurstRadial, new Vector3(4, 0, 4));
        // With both copies free, the first one made is handed out again. Its scale and position
        // must be set afresh, and the pool stays at two.
        Assert.Same(first, again);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(new Vector3(4, 0, 4), again.transform.position);
        Assert.Equal(2, gp.effects.effects.Count);
    }

    [Fact]
    public void A_hit_splatter_without_a_texture_takes_the_neutral_skin_and_every_piece_comes_to_rest_on_the_ground()
    {
        var (peer, gp) = Solo();
        // Set before SetValues, because the null texture passed there falls back to this skin.
        gp.neutralSkinColor = new Texture2D(1, 1) { name = "neutral" };
        var splatter = (EffectHitSplatter)Show(peer, EffectRoster.HitSplatter, new Vector3(0, 2, 0));
        splatter.SetValues(Vec.Forward, null);
        Assert.Equal(EffectRoster.HitSplatter.pieces, splatter.splatters.Length);
        Assert.All(splatter.splatters, s => Assert.Same(gp.neutralSkinColor, s.GetComponent<MeshRenderer>()!.material!.mainTexture));
        match.Step(90);
        Assert.All(splatter.splatters, s =>
        {
            Assert.True(s.grounded);
            Assert.Equal(0f, s.transform.position.Y);
        });
        // Thrown forwards, give or take the start jitter.
        Assert.All(splatter.splatters, s => Assert.True(s.transform.position.Z > 1f));
    }

    [Fact]
    public void The_fall_into_the_map_runs_headless_and_ends_after_the_same_frames_everywhere()
    {
        // Measures one run on its own peer and returns how many frames the port lived.
        int Frames(string name, int seed)
        {
            var (peer, _) = Solo(name, seed);
            AnimBasePort port;
            using (peer.World.Enter())
                port = peer.World.Instantiate(peer.World.Templates.Get(EffectRoster.BasePort.path)!, Vector3.Zero, Quaternion.Identity).GetComponent<AnimBasePort>()!;
            var frames = 0;
            var droppedAt = 0;
            // The limit of 120 frames ends the loop if the port never disappears, so the test
            // fails at the IsAlive check and does not hang.
            while (port.IsAlive && frames < 120)
            {
                match.Step();
                frames++;
                // Keeps the first frame on which the drop is seen; 0 means not yet. The fall takes
                // (75 - 3) / 300 = 0.24 s, which is 14.4 frames, so it is seen on frame 15.
                if (port.dropped && droppedAt == 0) droppedAt = frames;
            }
            Assert.False(port.IsAlive);
            // The beam falls from 75 to 3 at 300 a second (15 frames), then the sphere swells to 3.
            Assert.Equal(15, droppedAt);
            return frames;
        }
        // The seeds differ on purpose: equal counts show that the length of the fall does not
        // depend on random draws.
        Assert.Equal(Frames("a", 1), Frames("b", 7));
    }

    [Fact]
    public void A_level_up_shows_its_burst_at_the_hero_which_is_gone_after_two_seconds()
    {
        var (peer, _) = Solo();
        var hero = CombatKinds.SpawnHero(peer, 1, new Vector3(3, 0, 4));
        match.Step();
        using (peer.World.Enter()) hero.GetXP(1000f);
        var burst = Assert.Single(peer.World.FindObjectsOfType<EffectLevelUp>());
        Assert.Equal(new Vector3(3, 0, 4), burst.transform.position);
        // The burst is not in the effect pool's list, so it has to go away by itself and is never
        // handed out again from there.
        Assert.DoesNotContain(burst.GetComponent<Effect>(), peer.Gameplay!.effects!.effects);
        // 120 frames make two seconds; one more carries the burst past its end.
        match.Step(121);
        Assert.Empty(peer.World.FindObjectsOfType<EffectLevelUp>());
    }

    [Fact]
    public void A_units_shadow_lies_flat_under_its_centre_and_turns_with_its_heading_only()
    {
        var peer = match.Add("solo", 1);
        match.Room(peer);
        match.Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0)), peer);
        var unit = peer.Gameplay!.teams[1].minions!.minions[0];
        var blob = unit.GetComponentInChildren<Blob>()!;
        Assert.Same(unit, blob.gpObject);
        // Combines a 40 degree tilt with a 30 degree heading; the shadow may take over the 30 and
        // must ignore the 40.
        unit.transform.SetPositionAndRotation(new Vector3(2, 5, 3), Engine.Rotation.Euler(40, 30, 0));
        // The shadow follows during a step, so it is compared after one.
        match.Step();
        var centre = unit.actorModel!.centerPosition!.position;
        Assert.True(Vector3.Distance(new Vector3(centre.X, 0.01f, centre.Z), blob.transform.position) < 1e-4f);
        Assert.Equal(30f, blob.transform.rotation.ToEulerY(), 1);
        // A forward direction with no height means the shadow is level, even though its unit is
        // tilted.
        Assert.Equal(0f, Engine.Rotation.Rotate(blob.transform.rotation, Vec.Forward).Y, 4);
    }

    [Fact]
    public void Effects_draw_from_the_cosmetic_generator_and_never_shift_a_decision()
    {
        // Both peers start from seed 5, and only a shows effects, 60 in all. Had one of them used
        // the gameplay generator, a's next draw would no longer match b's.
        var (a, _) = Solo("a", 5);
        var (b, _) = Solo("b", 5);
        for (var i = 0; i < 20; i++)
        {
            ((EffectSplatter)Show(a, EffectRoster.DeathSplatter, new Vector3(i, 1, 0))).SetValues(Vec.Right, null);
            Show(a, EffectRoster.Shatter3D, new Vector3(i, 1, 0));
            Show(a, EffectRoster.BarbsExplosion, new Vector3(i, 1, 0));
        }
        match.Step(30);
        Assert.Equal(b.World.Random.NextUInt(), a.World.Random.NextUInt());
    }
}
