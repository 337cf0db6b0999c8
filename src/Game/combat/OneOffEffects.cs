using System.Numerics;
using Engine;

namespace Arena;

// Effects that are made and destroyed each time instead of pooled, and the small parts units carry.

/// <summary>The burst at a hero's level-up: its sound plays once; it destroys itself after two seconds.</summary>
public sealed class EffectLevelUp : Component
{
    public const float Lifetime = 2f;
    public string[] sounds = [];
    private float age;

    /// <summary>A burst made from the effect pool's level-up template at the hero, not kept in the pool.</summary>
    public static EffectLevelUp? Create(World world, Vector3 position, Avatar hero)
    {
        if (Game.Of(world)?.gameplay.effects?.levelUp is not { } template) return null;
        var effect = world.Instantiate(template, position, Quaternion.Identity).GetComponent<EffectLevelUp>();
        effect?.SetHero(hero);
        return effect;
    }

    public void SetHero(Avatar hero)
    {
        if (sounds.Length > 0) World.GetSingleton<ISoundPlayer>()?.PlayRandom3DSound(sounds, transform.position, 1f, 1f);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age > Lifetime) Destroy(gameObject);
    }
}

/// <summary>
/// A hero's fall into the map: a beam drops from the sky, then a sphere and a marker swell until
/// the sphere is full size, when the whole thing destroys itself. It decides how long the hero
/// falls, so it runs headless too and is timed by game time alone.
/// </summary>
public sealed class AnimBasePort : Component
{
    public const float FallSpeed = 300f, GrowSpeed = 20f;
    public Transform? sphere, cube, marker;
    public Vector3 position1 = new(0, 3, 0), position2 = new(0, 75, 0);
    public Vector3 sphereTargetScale = new(3, 3, 3);
    public string[] soundFall = [], soundDrop = [];
    /// <summary>True once the beam has landed.</summary>
    public bool dropped;
    /// <summary>True from the frame the animation is over (it is destroyed at the end of that frame).</summary>
    public bool finished;

    protected override void OnEnable()
    {
        dropped = finished = false;
        if (cube is not null)
        {
            cube.gameObject.SetActive(true);
            cube.localPosition = position2;
            cube.localScale = new Vector3(1, 5, 1);
        }
        sphere?.gameObject.SetActive(false);
        if (marker is not null)
        {
            marker.gameObject.SetActive(true);
            marker.localScale = Vector3.Zero;
        }
        Play(soundFall);
    }

    protected override void Update()
    {
        if (finished) return;
        var dt = Time.deltaTime;
        if (!dropped)
        {
            if (cube is not null && cube.localPosition.Y > position1.Y)
            {
                cube.localPosition -= new Vector3(0, FallSpeed * dt, 0);
                if (cube.localPosition.Y > position1.Y) return;
            }
            // Landed this frame.
            dropped = true;
            Play(soundDrop);
            cube?.gameObject.SetActive(false);
            sphere?.gameObject.SetActive(true);
            if (sphere is not null) sphere.localScale = Vector3.Zero;
            return;
        }
        var grow = new Vector3(GrowSpeed * dt);
        if (sphere is not null) sphere.localScale += grow;
        if (marker is not null) marker.localScale += grow;
        if (sphere is null || sphere.localScale.X >= sphereTargetScale.X)
        {
            finished = true;
            Destroy(gameObject);
        }
    }

    /// <summary>A fall made from the effect pool's base-port template, not kept in the pool; null without a match.</summary>
    public static AnimBasePort? Create(World world, Vector3 position, Quaternion rotation)
    {
        if (Game.Of(world)?.gameplay.effects?.basePort is not { } template) return null;
        return world.Instantiate(template, position, rotation).GetComponent<AnimBasePort>();
    }

    private void Play(string[] clips)
    {
        if (clips.Length > 0) World.GetSingleton<ISoundPlayer>()?.PlayRandom3DSound(clips, transform.position, 1f, 1f);
    }
}

/// <summary>A unit's shadow: it lies flat under the unit's centre and turns with its heading only.</summary>
public sealed class Blob : Component, IGpObjectPart
{
    public GpObject? gpObject;

    /// <summary>A dark disc under a unit of that half-width, as the unit's shadow.</summary>
    public static Blob Add(GameObject unit, float halfWidth)
    {
        var disc = CombatLooks.Part(unit, "Blob", CombatLooks.Cylinder(halfWidth * 2.6f, 0.02f), new Vector3(0, 0.01f, 0), new Color(0f, 0f, 0f, 0.35f), bright: false);
        return disc.gameObject.AddComponent<Blob>();
    }

    public void SetOwner(GpObject owner) => SetValues(owner);
    public void SetValues(GpObject owner) => gpObject = owner;

    protected override void LateUpdate()
    {
        if (gpObject is null || !gpObject.IsAlive) return;
        var centre = gpObject.gpObjectModel?.centerPosition?.position ?? gpObject.transform.position;
        transform.position = new Vector3(centre.X, 0.01f, centre.Z);
        transform.rotation = Engine.Rotation.Euler(0f, gpObject.transform.eulerAngles.Y, 0f);
    }
}

/// <summary>The blinking of a unit's eyes: closed for a fifth of a second every few seconds.</summary>
public sealed class Eyes : Component
{
    public const float BlinkLength = 0.2f;
    public GameObject? eyeLeftOpen, eyeLeftClosed, eyeRightOpen, eyeRightClosed;
    public float blinkDuration;
    public float blinkCounter;

    protected override void Awake() => blinkDuration = CosmeticRandom.Range(3f, 7f);

    protected override void Update()
    {
        blinkCounter += Time.deltaTime;
        if (blinkCounter > blinkDuration + BlinkLength)
        {
            Show(open: true);
            blinkCounter = 0f;
        }
        else if (blinkCounter > blinkDuration)
        {
            Show(open: false);
        }
    }

    private void Show(bool open)
    {
        eyeLeftOpen?.SetActive(open);
        eyeRightOpen?.SetActive(open);
        eyeLeftClosed?.SetActive(!open);
        eyeRightClosed?.SetActive(!open);
    }
}
