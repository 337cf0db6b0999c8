/*
 * Runs one particle emitter in a seeded World and checks its counts, ages and state over simulated
 * time. Emitter builds the scene and returns both the world and the system; each test then moves
 * time with world.Run, where 60 steps make one second, and reads the particles back.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// The setup callback runs after the defaults and before EndConstruction, so a test can
    /// override values such as startLifetime while the object is still being built.
    /// </summary>
    private static (World, ParticleSystem) Emitter(Action<ParticleSystem>? setup = null)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        using var scope = world.Enter();
        world.BeginConstruction();
        var go = new GameObject("sparks");
        go.transform.position = new Vector3(1, 2, 3);
        var p = go.AddComponent<ParticleSystem>();
        p.emissionRate = 30f;
        p.startLifetime = 0.5f;
        p.startSpeed = 2f;
        p.startColor = Color.red;
        setup?.Invoke(p);
        world.EndConstruction();
        return (world, p);
    }

    [Fact]
    public void Emits_at_its_rate_with_a_burst_and_particles_die_at_their_lifetime()
    {
        var (world, p) = Emitter(x => x.burstCount = 5);
        Assert.True(p.isPlaying);
        world.Run(15); // 0.25 s
        Assert.Equal(5 + 7, p.particleCount); // 30/s for 0.25 s = 7.5, whole particles only
        Assert.All(p.Particles, q => Assert.Equal(Color.red, q.color));
        // Travel is at most 2 × 0.25 = 0.5; the other 0.5 allows for a start point off the
        // emitter.
        Assert.All(p.Particles, q => Assert.True(Vector3.Distance(q.position, new Vector3(1, 2, 3)) <= 0.5f + 2f * 0.25f + 1e-3f));
        world.Run(45); // 1 s in all: only the last half second's particles live, the burst is gone
        Assert.InRange(p.particleCount, 14, 16);
        Assert.All(p.Particles, q => Assert.True(q.age < 0.5f));
    }

    [Fact]
    public void Stop_lets_particles_finish_clear_removes_them_and_play_restarts()
    {
        var (world, p) = Emitter();
        world.Run(10);
        p.Stop();
        Assert.False(p.isEmitting);
        var n = p.particleCount;
        Assert.True(n > 0);
        world.Run(5);
        // At 15 steps (0.25 s) no particle has reached 0.5 s; 30 steps later all have.
        Assert.Equal(n, p.particleCount);
        world.Run(30);
        Assert.Equal(0, p.particleCount);
        Assert.True(p.isStopped);
        p.Play();
        world.Run(10);
        Assert.True(p.particleCount > 0);
        p.Clear();
        Assert.Equal(0, p.particleCount);
        Assert.True(p.isEmitting);
    }

    [Fact]
    public void A_pause_holds_particles_and_the_world_random_is_untouched()
    {
        var (world, p) = Emitter();
        var reference = new World(new WorldOptions { Seed = 7 });
        world.Run(10);
        var snapshot = p.Particles.ToArray();
        world.Time.timeScale = 0f;
        world.Run(30);
        Assert.Equal(snapshot, p.Particles.ToArray());
        // The reference world never runs, so equal draws show that emission took nothing from
        // world.Random.
        Assert.Equal(reference.Random.NextUInt(), world.Random.NextUInt());
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_after_its_duration()
    {
        var (world, p) = Emitter(x => { x.loop = false; x.duration = 0.5f; x.startLifetime = 10f; });
        world.Run(60);
        Assert.False(p.isEmitting);
        // 30/s × 0.5 s = 15, and the 10 s lifetime keeps them all alive to be counted.
        Assert.Equal(15, p.particleCount);
    }
}
