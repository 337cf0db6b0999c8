using System.Numerics;

namespace Engine;

public enum ParticleShape { Point, Sphere, Cone }
public enum ParticleSimulationSpace { World, Local }

/// <summary>One live particle, as the renderer draws it. Positions are in world space for
/// world-simulated systems, in the system's local space otherwise.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float size;
    public float age;
    public float lifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A logical particle emitter: it emits, moves and ages particles; drawing is someone else's job
/// (read <see cref="Particles"/>). Simulated at <see cref="FramePhase.Animators"/> (after the
/// navigation step, before late updates) with the scaled frame time, so it holds during a pause,
/// unless <see cref="useUnscaledTime"/> is set. Its random numbers come from its own generator,
/// never the world's, so showing more or fewer effects on one peer cannot change the game.
/// </summary>
public sealed class ParticleSystem : Component, IRegistryMember
{
    private readonly List<Particle> particles = new();
    private uint rng = 0x9E3779B9u;
    private float emitCarry;
    private float playTime;
    private bool emitting;
    private bool burstDone;
    internal ParticleSimulation? system;
    int IRegistryMember.RegistryOrder { get; set; } = -1;
    bool IRegistryMember.InRegistry { get; set; }

    public bool playOnAwake { get; set; } = true;
    public bool loop { get; set; } = true;
    /// <summary>Seconds one emission cycle lasts.</summary>
    public float duration { get; set; } = 5f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour at the end of a particle's life (its start colour times this); white keeps it.</summary>
    public Color endColor { get; set; } = Color.white;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate { get; set; } = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount { get; set; }
    public float startLifetime { get; set; } = 5f;
    public float startSpeed { get; set; } = 5f;
    public float startSize { get; set; } = 1f;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float endSizeScale { get; set; } = 1f;
    public float gravityModifier { get; set; }
    public int maxParticles { get; set; } = 1000;
    public ParticleShape shape { get; set; } = ParticleShape.Cone;
    public float shapeRadius { get; set; } = 0.5f;
    /// <summary>Half-angle of the cone in degrees, around the object's forward axis.</summary>
    public float shapeAngle { get; set; } = 25f;
    public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.World;
    public bool useUnscaledTime { get; set; }

    public bool isPlaying => emitting || (particles.Count > 0 && playedOnce);
    public bool isEmitting => emitting;
    public bool isStopped => !isPlaying;
    public int particleCount => particles.Count;
    /// <summary>The live particles, oldest first.</summary>
    public IReadOnlyList<Particle> Particles => particles;
    private bool playedOnce;

    /// <summary>Seeds this emitter's own random numbers (the default seed is the same for every emitter).</summary>
    public void SetRandomSeed(uint seed) => rng = seed == 0 ? 1u : seed;

    protected override void Awake()
    {
        if (playOnAwake) PlaySelf();
    }

    protected override void OnEnable()
    {
        system ??= World.GetSystem<ParticleSimulation>();
        system.Add(this);
    }

    protected override void OnDisable() => system?.Remove(this);

    /// <summary>Starts emitting from the beginning of a cycle (with children: every emitter below too).</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        Below(gameObject, Apply.Play);
    }

    private void PlaySelf()
    {
        emitting = true;
        playedOnce = true;
        playTime = 0f;
        emitCarry = 0f;
        burstDone = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren) Below(gameObject, clear ? Apply.StopAndClear : Apply.Stop);
        else Do(this, clear ? Apply.StopAndClear : Apply.Stop);
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { particles.Clear(); return; }
        Below(gameObject, Apply.Clear);
    }

    private enum Apply { Play, Stop, StopAndClear, Clear }

    /// <summary>Every emitter on the object and below it, inactive ones too, in hierarchy order; walked
    /// without a list, as effects play and stop at every hit.</summary>
    private static void Below(GameObject go, Apply what)
    {
        if (go.destroyed) return;
        foreach (var c in go.components)
            if (!c.destroyPending && c is ParticleSystem p) Do(p, what);
        foreach (var child in go.transform.children) Below(child.gameObject, what);
    }

    private static void Do(ParticleSystem p, Apply what)
    {
        switch (what)
        {
            case Apply.Play: p.PlaySelf(); break;
            case Apply.Stop: p.emitting = false; break;
            case Apply.StopAndClear: p.emitting = false; p.particles.Clear(); break;
            case Apply.Clear: p.particles.Clear(); break;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < Math.Max(0, maxParticles); i++) particles.Add(Spawn());
    }

    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles.RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            var t = p.normalizedAge;
            p.color = Color.Lerp(startColor, startColor * endColor, t);
            p.size = startSize * Mathf.LerpUnclamped(1f, endSizeScale, t);
            particles[i] = p;
        }
        if (!emitting) return;
        if (!burstDone)
        {
            burstDone = true;
            Emit(burstCount);
        }
        playTime += dt;
        var active = dt;
        if (!loop && playTime >= duration)
        {
            active = MathF.Max(0f, dt - (playTime - duration));
            emitting = false;
        }
        emitCarry += MathF.Max(0f, emissionRate) * active;
        var n = (int)(emitCarry + 1e-4f); // sums of frame shares fall just short of whole numbers
        emitCarry = MathF.Max(0f, emitCarry - n);
        Emit(n);
        if (loop && duration > 0 && playTime >= duration)
        {
            playTime -= duration;
            burstDone = false;
        }
    }

    private Particle Spawn()
    {
        var dir = Vec.Forward;
        var offset = Vector3.Zero;
        switch (shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                offset = dir * shapeRadius * Next();
                break;
            case ParticleShape.Cone:
            {
                var a = shapeAngle * Mathf.Deg2Rad * Next();
                var turn = 2 * MathF.PI * Next();
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(turn), MathF.Sin(a) * MathF.Sin(turn), MathF.Cos(a));
                var rr = shapeRadius * MathF.Sqrt(Next());
                offset = new Vector3(rr * MathF.Cos(turn), rr * MathF.Sin(turn), 0);
                break;
            }
        }
        Vector3 pos, vel;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            pos = transform.TransformPoint(offset);
            vel = transform.TransformDirection(dir) * startSpeed;
        }
        else
        {
            pos = offset;
            vel = dir * startSpeed;
        }
        return new Particle { position = pos, velocity = vel, color = startColor, size = startSize, lifetime = MathF.Max(1e-3f, startLifetime) };
    }

    private float Next()
    {
        // xorshift32: [0, 1)
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        var z = Next() * 2f - 1f;
        var a = Next() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>Simulates a world's enabled particle systems at <see cref="FramePhase.Animators"/>, in the order they were first enabled.</summary>
public sealed class ParticleSimulation : WorldSystem
{
    private readonly OrderedRegistry<ParticleSystem> systems = new();

    public int EmitterCount => systems.Count;

    protected internal override void OnAttached() => World.OnPhase(FramePhase.Animators, Step);

    internal void Add(ParticleSystem p) => systems.Add(p);
    internal void Remove(ParticleSystem p) => systems.Remove(p);

    private void Step()
    {
        foreach (var p in systems.Snapshot())
        {
            if (!((IRegistryMember)p).InRegistry) continue;
            p.Simulate(p.useUnscaledTime ? World.Time.unscaledDeltaTime : World.Time.deltaTime);
        }
    }
}
