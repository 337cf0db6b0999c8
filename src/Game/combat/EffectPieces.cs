/*
 * Moves the loose pieces of splatters, barb explosions and shatters by simple per-frame steps,
 * without physics. The owning effect restarts its pieces on each show through SetValues or Reset,
 * which draw new speeds from the cosmetic generator; Update then carries each piece on its own.
 * Drops and barbs stop at world height 0, while shards have no floor. Because the effects are
 * pooled, a restart has to renew whatever state the last flight changed.
 */
using System.Numerics;
using Engine;

namespace Arena;

// The moving pieces inside effects: splatter drops, barbs and shards.

/// <summary>A drop of a splatter: thrown from the effect's centre, it falls and lies on the ground.</summary>
public abstract class SplatterPiece : Component
{
    public Vector3 direction;
    /// <summary>
    /// speedY counts downwards, so a negative value rises. From -25, with 150 added per second, a
    /// drop turns after about 0.17 seconds.
    /// </summary>
    public float speedX, speedY;
    /// <summary>
    /// Set on landing and cleared only by SetValues, so a landed drop lies still until the next
    /// throw.
    /// </summary>
    public bool grounded;
    private MeshRenderer[] renderers = [];

    protected abstract (float min, float max) SpeedXRange { get; }

    protected override void Awake() => renderers = GetComponentsInChildren<MeshRenderer>(true).ToArray();

    public void SetValues(Vector3 direction, Texture? texture)
    {
        var r = CosmeticRandom;
        // A drop without a parent is thrown from the world's origin.
        var parent = transform.parent?.position ?? Vector3.Zero;
        // The jitter can put a drop at or below height 0; Update then grounds it at once, without
        // a flight.
        transform.position = parent + new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f));
        this.direction = Vec.Normalized(direction) * r.Range(0.5f, 1.3f);
        transform.Rotate(0f, r.Range(-25, 25), 0f);
        var (min, max) = SpeedXRange;
        speedX = r.Range(min, max);
        speedY = r.Range(-30f, -20f);
        grounded = false;
        // Without a given texture the match's neutral skin is used, or none when there is no
        // match.
        var skin = texture ?? Game.Of(World)?.gameplay.neutralSkinColor;
        foreach (var renderer in renderers) if (renderer.material is { } m) m.mainTexture = skin;
    }

    public void SetTint(Color color)
    {
        foreach (var renderer in renderers) if (renderer.material is { } m) m.color = color;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var p = transform.position;
        if (!grounded && p.Y > 0f)
        {
            // Height is left to speedY alone, so a direction that points partly up or down carries
            // the drop less far sideways.
            var flat = direction.WithY(0);
            p += flat * (speedX * dt);
            p.Y += -speedY * dt;
            // Loses 10% in a frame of 0.02 seconds. The clamp keeps a frame longer than 0.2
            // seconds from reversing the flight.
            speedX -= speedX * Mathf.Clamp01(5f * dt);
            speedY += 150f * dt;
            transform.position = p;
            var spin = 25f * dt;
            transform.Rotate(spin, spin, spin);
        }
        if (transform.position.Y <= 0f)
        {
            grounded = true;
            transform.position = transform.position.WithY(0f);
        }
    }
}

public sealed class HitSplatter : SplatterPiece
{
    protected override (float min, float max) SpeedXRange => (25f, 150f);
}

public sealed class DeathSplatter : SplatterPiece
{
    protected override (float min, float max) SpeedXRange => (30f, 50f);
}

/// <summary>A barb thrown up from a barbs explosion, falling back to the ground.</summary>
public sealed class BarbSplatter1 : Component
{
    /// <summary>
    /// speed is upwards here, unlike speedY in SplatterPiece; x and z are the sideways drift.
    /// </summary>
    public float speed, x, z;
    private Vector3 start;

    protected override void Awake()
    {
        // Must be stored before Reset, which scatters the barb around it; counting from this point
        // keeps repeated shows from drifting.
        start = transform.localPosition;
        Reset();
    }

    public void Reset()
    {
        var r = CosmeticRandom;
        speed = r.Range(50f, 80f);
        x = r.Range(-2f, 2f);
        z = r.Range(-2f, 2f);
        transform.localPosition = start + new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f));
    }

    protected override void Update()
    {
        if (transform.position.Y > 0f)
        {
            var dt = Time.deltaTime;
            transform.position += new Vector3(x, speed, z) * dt;
            // From a speed of 60 the barb rises for 0.3 seconds, about 9 units, before it falls.
            speed -= 200f * dt;
        }
        if (transform.position.Y <= 0f) transform.position = transform.position.WithY(0f);
    }
}

/// <summary>A barb sliding out along the ground from a barbs explosion, stretching as it slows.</summary>
public sealed class BarbSplatter2 : Component
{
    public float speed;
    private Vector3 startPosition, startScale = Vector3.One;

    protected override void Awake()
    {
        startPosition = transform.localPosition;
        startScale = transform.localScale;
    }

    public void Reset()
    {
        var r = CosmeticRandom;
        speed = r.Range(25f, 100f);
        transform.localPosition = startPosition;
        transform.localScale = startScale;
        // The random heading picks the way the barb slides, as Update moves it along its own
        // right.
        transform.rotation = Engine.Rotation.Euler(0f, r.Range(-360f, 360f), 0f);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var heading = transform.eulerAngles.Y;
        // Keeps only the heading, so the slide stays level.
        transform.rotation = Engine.Rotation.Euler(0f, heading, 0f);
        transform.position = (transform.position + transform.right * (speed * dt)).WithY(0f);
        // One share drives both slowing and stretching. At 0.02 seconds it is 0.2: speed 50 drops
        // to 40, and a width of 1 grows to 1.4 on its way to 3.
        var f = Mathf.Clamp01(10f * dt);
        speed -= speed * f;
        var s = transform.localScale;
        transform.localScale = s.WithX(s.X + (3f * startScale.X - s.X) * f);
    }
}

/// <summary>A shard of a shatter: thrown out and up, then falling.</summary>
public sealed class Shatter : Component
{
    public float force, speedY;

    public void Reset()
    {
        var r = CosmeticRandom;
        // Placed around the parent's origin, so no start position needs storing.
        transform.localPosition = new Vector3(r.Range(-1f, 1f), 0f, r.Range(-1f, 1f));
        force = r.Range(5f, 10f);
        speedY = r.Range(20f, 50f);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        transform.position += transform.forward * (force * dt) + new Vector3(0, speedY * dt, 0);
        // Positive speedY is up: from 30 the shard peaks after 0.4 seconds, then keeps falling
        // while the effect shows.
        speedY -= 75f * dt;
    }
}
