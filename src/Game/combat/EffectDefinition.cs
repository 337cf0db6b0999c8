/*
 * Turns the settings of one effect into a game object that can be shown. Problem reports values
 * that cannot be used, and Build hands the object to EffectLooks.Build, which checks nothing
 * itself. That method adds the kind's component, copies the settings into it, then attaches the
 * meshes or particles the kind will move. Several kinds read these parts in OnCreate as the start
 * state they return to, so a kind and its case in the switch have to change together.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The designer values of one effect under its resource path ("Effects/EffectHitSplatter"): its
/// kind, life time, sounds and look. The template is built from it.
/// </summary>
public sealed record EffectDefinition : ContentDefinition
{
    /// <summary>The kind's class (an <see cref="Effect"/>, or one of the made-and-destroyed effects).</summary>
    public required Type kind { get; init; }
    /// <summary>
    /// In seconds. Build copies it only into kinds derived from Effect; EffectLevelUp and
    /// AnimBasePort end by their own rules.
    /// </summary>
    public float removeAfterTime { get; init; } = 10f;
    public string[] sounds { get; init; } = [];
    /// <summary>
    /// The colour as built; swings, core drops, sparks and splatters can be recoloured later by
    /// their own setters.
    /// </summary>
    public Color color { get; init; } = Color.white;
    /// <summary>Overall size of the look.</summary>
    public float size { get; init; } = 1f;
    /// <summary>Number of pieces (splatter drops, shards, barbs, lines).</summary>
    public int pieces { get; init; } = 8;
    /// <summary>Growth per second on each axis (<see cref="EffectScale"/>).</summary>
    public Vector3 growth { get; init; }

    /// <summary>
    /// Returns a message for the first rule broken, or null when all of them hold.
    /// </summary>
    public override string? Problem()
    {
        // An abstract kind such as EffectSplatter passes the type test but cannot be instantiated,
        // so it is refused here.
        if (!typeof(Component).IsAssignableFrom(kind) || kind.IsAbstract) return $"{kind.Name} is not an effect kind";
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // times.
        if (typeof(Effect).IsAssignableFrom(kind) && !(removeAfterTime > 0f)) return "a pooled effect needs a positive life time";
        // Zero is allowed: splatters and shards then get no pieces, while snipe marks and particle
        // puffs raise it to one.
        if (pieces < 0 || pieces > 64) return $"pieces must be from 0 to 64, not {pieces}";
        return null;
    }

    public override void Build(GameObject go) => EffectLooks.Build(go, this);
}

/// <summary>The looks of the effect kinds, built from primitive meshes.</summary>
public static class EffectLooks
{
    public static void Build(GameObject go, EffectDefinition d)
    {
        var s = d.size;
        // Added before any part, because the rest of the method chooses its work by the type of
        // this instance.
        var component = go.AddComponent(d.kind);
        if (component is Effect effect)
        {
            effect.definition = d;
            effect.removeAfterTime = d.removeAfterTime;
            effect.sounds = d.sounds;
        }
        // EffectLevelUp derives from Component, not Effect, so the block above does not reach it.
        if (component is EffectLevelUp levelUp) levelUp.sounds = d.sounds;
        switch (component)
        {
            case EffectSplatter:
                for (var i = 0; i < d.pieces; i++)
                {
                    var piece = Piece(go, "Splatter", CombatLooks.Box(new Vector3(0.5f * s)), d.color);
                    // The two drop classes differ only in the range their sideways speed is drawn
                    // from.
                    if (component is EffectHitSplatter) piece.AddComponent<HitSplatter>(); else piece.AddComponent<DeathSplatter>();
                }
                break;
            case EffectShatter3D:
                for (var i = 0; i < d.pieces; i++) Piece(go, "Shard", CombatLooks.Cone(0.4f * s, 0.6f * s), d.color).AddComponent<Shatter>();
                break;
            // Also takes the classes derived from EffectRing; the barbs explosion gets its extra
            // pieces inside this case.
            case EffectRing ring:
                ring.ring = CombatLooks.Part(go, "Ring", CombatLooks.Cylinder(1f, 0.15f), new Vector3(0, 0.2f, 0), d.color).transform;
                // Scale units per second. From a scale of 1, the ring would pass its hiding limit
                // of 7 after about 0.24 seconds.
                ring.speed = 25f;
                if (ring is EffectBarbsExplosion)
                {
                    for (var i = 0; i < d.pieces; i++)
                    {
                        Piece(go, "Barb", CombatLooks.Cone(0.25f * s, 0.8f * s), d.color).AddComponent<BarbSplatter1>();
                        Piece(go, "Slide", CombatLooks.Box(new Vector3(0.6f * s, 0.1f, 0.15f * s)), d.color).AddComponent<BarbSplatter2>();
                    }
                }
                break;
            case EffectBurstRadial or EffectScale or EffectLevelUp:
                // The sphere hangs under the root, whose scale EffectBurstRadial and EffectScale
                // change, so it grows with it. EffectLevelUp leaves its size alone.
                CombatLooks.Part(go, "Burst", CombatLooks.Sphere(0.2f * s), Vector3.Zero, d.color);
                if (component is EffectScale scale) (scale.speedX, scale.speedY, scale.speedZ) = (d.growth.X, d.growth.Y, d.growth.Z);
                break;
            case EffectSwing swing:
                swing.teamColorElements = [Particles(go, d, burst: 12, speed: 6f)];
                break;
            case EffectCoreDrop core:
                // A holder between root and spheres, so the bounce moves core and glow together
                // and the root stays put. Its height is also the floor of the bounce, since Tick
                // clamps to the start position.
                var model = Child(go, "Model", new Vector3(0, 0.8f * s, 0));
                core.model = model.transform;
                core.coreColor = CombatLooks.Part(model, "Core", CombatLooks.Sphere(0.8f * s), Vector3.Zero, d.color);
                // SetTeam sets the same alpha of 0.15 when it recolours the glow, so change both
                // together.
                core.glowEffect = [CombatLooks.Part(model, "Glow", CombatLooks.Sphere(1.6f * s), Vector3.Zero, d.color with { a = 0.15f })];
                break;
            case EffectCoreSpark spark:
                spark.renderer = CombatLooks.Part(go, "Spark", CombatLooks.Box(new Vector3(0.15f * s, 0.15f * s, 0.8f * s)), Vector3.Zero, d.color);
                break;
            case EffectSnipeMark mark:
                var lines = new List<Transform>();
                for (var i = 0; i < Math.Max(d.pieces, 1); i++)
                {
                    // Spreads the lines evenly on a circle. With 4 pieces and size 1 they stand at
                    // 0, 90, 180 and 270 degrees, 2.5 units out, and Tick then draws them in to a
                    // third of that, about 0.83.
                    var angle = MathF.Tau * i / Math.Max(d.pieces, 1);
                    var at = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 2.5f * s;
                    lines.Add(CombatLooks.Part(go, "Line", CombatLooks.Box(new Vector3(0.12f, 0.12f, 1.2f * s)), at, d.color).transform);
                }
                mark.lines = lines.ToArray();
                break;
            // Size affects only the width here; the length must stay 1, because EffectSnipeSpeed
            // sets the root's z scale to the distance flown.
            case EffectSnipeSpeed trail:
                // A unit-long strip from the origin forwards, stretched to the shot by its z scale.
                var strip = CombatLooks.Part(go, "Trail", CombatLooks.Box(new Vector3(0.15f * s, 0.15f * s, 1f)), new Vector3(0, 0, 0.5f), d.color);
                trail.renderer = strip;
                break;
            case AnimBasePort port:
                port.cube = CombatLooks.Part(go, "Cube", CombatLooks.Box(new Vector3(1f, 1f, 1f)), port.position2, d.color).transform;
                port.sphere = CombatLooks.Part(go, "Sphere", CombatLooks.Sphere(1f), port.position1, d.color with { a = 0.5f }).transform;
                port.marker = CombatLooks.Part(go, "Marker", CombatLooks.Cylinder(1f, 0.05f), new Vector3(0, 0.05f, 0), d.color).transform;
                // This sets timing as well as look: the sphere grows by 20 a second until it
                // reaches this scale, so size 1 takes about 0.15 seconds and size 2 about 0.3.
                port.sphereTargetScale = new Vector3(3f * s);
                port.soundFall = d.sounds;
                break;
            default:
                // Footsteps and plain shatters: a puff of particles.
                Particles(go, d, burst: Math.Max(d.pieces, 1), speed: 3f * s);
                break;
        }
    }

    /// <summary>
    /// Pieces start at the parent's centre; their own components place and throw them.
    /// </summary>
    private static GameObject Piece(GameObject parent, string name, Mesh mesh, Color color) =>
        CombatLooks.Part(parent, name, mesh, Vector3.Zero, color).gameObject;

    /// <summary>A burst of particles on the effect's own object (one object less to switch at every show).</summary>
    private static ParticleSystem Particles(GameObject parent, EffectDefinition d, int burst, float speed)
    {
        var p = parent.AddComponent<ParticleSystem>();
        p.loop = false;
        // Effect.Reset starts the system with Clear and Play on each show, so it must not start by
        // itself.
        p.playOnAwake = false;
        p.duration = 0.3f;
        // No steady stream: the particles come from the burst alone.
        p.emissionRate = 0f;
        p.burstCount = burst;
        p.startLifetime = 0.5f;
        p.startSpeed = speed;
        p.startSize = 0.3f * d.size;
        p.startColor = d.color;
        p.endColor = d.color with { a = 0f };
        p.shape = ParticleShape.Sphere;
        p.shapeRadius = 0.3f * d.size;
        // Leaves room for the whole burst, and for at least one particle.
        p.maxParticles = Math.Max(burst, 1);
        return p;
    }

    /// <summary>
    /// The local position is set after parenting, so it counts from the parent and not from the
    /// world's origin.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
