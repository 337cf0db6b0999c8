/*
 * Animates the scale, position, rotation, colour or sprite of scene objects, frame by frame.
 * Animators that swing around a rest pose store it in Awake and compute from it each time, so
 * errors don't build up, but outside changes to that scale or position are overwritten. Some run
 * on scaled game time and others on real time, which decides what keeps moving in a pause. Focus
 * is steered through SetInstruction and polls an IFocusTarget, while ElasticEffect adds
 * ElasticSegment components to its descendants as per-child memory.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

// Small animators the designers put on objects. None of them touches the match; all run locally.

/// <summary>Short flashes of <see cref="color2"/> on a renderer that otherwise shows <see cref="color1"/>.</summary>
public sealed class Blink : Component
{
    public Renderer? renderer;
    /// <summary>
    /// color1 is first written when the first flash ends; until then the material keeps its own
    /// colour.
    /// </summary>
    public Color color1 = Color.white, color2 = Color.red;
    public float counter, switch1, switch2;
    public int state = 1;

    protected override void Awake()
    {
        renderer ??= GetComponent<Renderer>();
        Randomize();
    }

    /// <summary>A new dark spell in [0.5, 2] s and flash in [0.01, 0.05] s.</summary>
    public void Randomize()
    {
        switch1 = CosmeticRandom.Range(0.5f, 2f);
        switch2 = CosmeticRandom.Range(0.01f, 0.05f);
    }

    protected override void Update()
    {
        counter += Time.deltaTime;
        if (state == 1 && counter > switch1) Switch(color2, 2);
        else if (state == 2 && counter > switch2) Switch(color1, 1);
    }

    /// <summary>
    /// Restarting the counter at zero drops any overshoot, so a flash shows for at least one frame:
    /// at 60 frames per second, a drawn 0.01 s still lasts about 0.017 s.
    /// </summary>
    private void Switch(Color c, int next)
    {
        renderer?.material?.SetColor("_Color", c);
        state = next;
        Randomize();
        counter = 0;
    }
}

/// <summary>Breathes: scale × (1 + amplitude × sin(time × speed) ÷ 10) per axis.</summary>
public sealed class Pulsate : Component
{
    public Vector3 startScale = Vector3.One;
    public float speedX = 4, speedY = 4, speedZ = 4, amplitudeX = 1, amplitudeY = 1, amplitudeZ = 1;
    public bool unscaledTime;

    protected override void Awake() => startScale = transform.localScale;

    protected override void Update()
    {
        var t = unscaledTime ? Time.unscaledTime : Time.time;
        // Amplitude 1 swings an axis between 0.9 and 1.1 of its start scale.
        transform.localScale = startScale * new Vector3(
            1 + amplitudeX * MathF.Sin(t * speedX) / 10,
            1 + amplitudeY * MathF.Sin(t * speedY) / 10,
            1 + amplitudeZ * MathF.Sin(t * speedZ) / 10);
    }
}

/// <summary>Wobbles: scale × (1 + amplitude × sin(game time × speed)) per axis.</summary>
public sealed class Whobble : Component
{
    public float amplitudeX = 0.05f, amplitudeY = 0.05f, amplitudeZ = 0.05f, speedX = 6, speedY = 7, speedZ = 6;
    public Vector3 startScale = Vector3.One;

    protected override void Awake() => startScale = transform.localScale;

    protected override void Update()
    {
        var t = Time.time;
        // There is no division by 10 here, unlike Pulsate: amplitude 0.05 gives 0.95 to 1.05. The
        // differing Y speed keeps the axes from moving in step.
        transform.localScale = startScale * new Vector3(
            1 + amplitudeX * MathF.Sin(t * speedX),
            1 + amplitudeY * MathF.Sin(t * speedY),
            1 + amplitudeZ * MathF.Sin(t * speedZ));
    }
}

/// <summary>Turns by its speeds in degrees per second of game time (stands still in a pause).</summary>
public sealed class Rotate : Component
{
    public float speedX, speedY = 90, speedZ;
    protected override void Update() => transform.Rotate(new Vector3(speedX, speedY, speedZ) * Time.deltaTime);
}

/// <summary>Turns by real elapsed time, so it keeps turning while the game is paused.</summary>
public sealed class RotateWithoutTimeScale : Component
{
    public float speedX, speedY = 90, speedZ;
    public float time;

    /// <summary>
    /// Restarts the clock on enabling, so time spent disabled isn't applied as one big turn.
    /// </summary>
    protected override void OnEnable() => time = Time.realtimeSinceStartup;

    protected override void Update()
    {
        var now = Time.realtimeSinceStartup;
        transform.Rotate(new Vector3(speedX, speedY, speedZ) * (now - time));
        time = now;
    }
}

/// <summary>Floats back and forth along one axis in real time, after all updates.</summary>
public sealed class Sinus : Component
{
    public Vector3 startPosition;
    public float waveLenght = 10, waveSpeed = 3, timeOffset, customTime;
    public bool horizontal, zInstead, relative;

    protected override void Awake()
    {
        startPosition = transform.localPosition;
        customTime = Time.realtimeSinceStartup;
    }

    protected override void LateUpdate()
    {
        // With the defaults this swings 10 units either way and repeats about every 2.1 s (2π ÷
        // 3). timeOffset is in seconds, before the speed is applied, and can set copies out of
        // step.
        var w = waveLenght * MathF.Sin((Time.realtimeSinceStartup - customTime + timeOffset) * waveSpeed);
        // zInstead wins over horizontal; with neither set the motion is vertical.
        var offset = zInstead ? new Vector3(0, 0, w) : horizontal ? new Vector3(w, 0, 0) : new Vector3(0, w, 0);
        // Turns the offset with the object, so it floats along its own axis instead of its
        // parent's.
        if (relative) offset = Vector3.Transform(offset, transform.localRotation);
        transform.localPosition = startPosition + offset;
    }
}

/// <summary>Switches an image between two sprites every <see cref="flickerTime"/> seconds.</summary>
public sealed class SpriteFlicker : Component
{
    public Sprite? sprite1, sprite2;
    public float flickerTime = 0.5f, counter;
    public Image? spriteToFlicker;
    /// <summary>
    /// Names the sprite the next switch will show, so sprite1 appears only after the first
    /// flickerTime has passed.
    /// </summary>
    public int state = 1;

    protected override void Awake() => spriteToFlicker ??= GetComponent<Image>();

    protected override void Update()
    {
        counter += Time.deltaTime;
        if (counter <= flickerTime) return;
        counter = 0;
        if (spriteToFlicker is not null) spriteToFlicker.sprite = state == 1 ? sprite1 : sprite2;
        state = state == 1 ? 2 : 1;
    }
}

/// <summary>A texture that scrolls downwards.</summary>
public sealed class TextureFlow : Component
{
    public Material? material;

    protected override void Awake() => material ??= GetComponent<Renderer>()?.material;

    protected override void Update()
    {
        if (material is null) return;
        material.mainTextureOffset += new Vector2(0, -Time.deltaTime);
    }
}

/// <summary>A periodic shine sweep from <see cref="minX"/> to <see cref="maxX"/>.</summary>
public sealed class Gloss : Component
{
    public float minX = -300, maxX = 300, speed = 15, frequency = 3;
    public Vector3 startPosition;
    public float counter;

    protected override void Awake()
    {
        startPosition = transform.localPosition with { X = minX };
        transform.localPosition = startPosition;
    }

    protected override void Update()
    {
        counter += Time.deltaTime;
        // The counter is cleared only when a sweep ends, so frequency is the wait between sweeps.
        // With the defaults, 600 units at 1500 per second take 0.4 s, giving a cycle of about 3.4
        // s.
        if (counter <= frequency) return;
        var p = transform.localPosition;
        p.X += speed * 100 * Time.deltaTime;
        if (p.X > maxX)
        {
            p = startPosition;
            counter = 0;
        }
        transform.localPosition = p;
    }
}

/// <summary>What the tutorial's focus ring follows.</summary>
public interface IFocusTarget
{
    bool isActive { get; }
    bool stepCompleted { get; }
    Vector3 position { get; }
}

/// <summary>The tutorial's focus ring: shrinks onto a new instruction, and opens again after 2 s or when it is done.</summary>
public sealed class Focus : Component
{
    public IFocusTarget? instruction, previousInstruction;
    public float counter;
    public int state = 2;
    public Vector3 inSize = new(30, 30, 30), outSize = new(300, 300, 300);

    /// <summary>
    /// Only stores the target; the next Update notices the change and restarts the shrink. Setting
    /// the same target again restarts nothing, and null opens the ring where it stands.
    /// </summary>
    public void SetInstruction(IFocusTarget? instruction) => this.instruction = instruction;

    protected override void Update()
    {
        if (instruction != previousInstruction)
        {
            previousInstruction = instruction;
            state = 1;
            counter = 0;
        }
        counter += Time.deltaTime;
        if (instruction is not null) transform.position = instruction.position;
        // State 2 sticks: only a different instruction sets it back to 1, even if this one becomes
        // active again.
        if (counter > 2 || instruction is null || !instruction.isActive || instruction.stepCompleted) state = 2;
        // The clamp stops the ring from overshooting its size on frames longer than 0.1 s.
        var t = Mathf.Clamp01(10 * Time.deltaTime);
        var s = transform.localScale;
        if (state == 1 && s.X > inSize.X + 0.1f) transform.localScale = Vector3.Lerp(s, inSize, t);
        else if (state == 2 && s.X < outSize.X - 0.1f) transform.localScale = Vector3.Lerp(s, outSize, t);
    }
}

/// <summary>Colours the interface image on its object (the daytime look of menu art).</summary>
public sealed class TextureDaytime : Component
{
    public Image? image => GetComponent<Image>();
    public void SetColor(Color color)
    {
        if (image is { } i) i.color = color;
    }
}

/// <summary>One bent child of an <see cref="ElasticEffect"/>.</summary>
public sealed class ElasticSegment : Component
{
    /// <summary>
    /// Place in the depth-first list, where the effect's own object is 0; it also scales the
    /// spring-back speed.
    /// </summary>
    public int index;
    public Vector3 earlierPosition;
    public Quaternion defaultRotation;
}

/// <summary>Children that trail behind movement and spring back, the farther ones faster.</summary>
public sealed class ElasticEffect : Component
{
    public float elasticity = 1, slackness;
    public bool bendFirstChildOnly, inverted;
    public float startElasticity, startSlackness;
    public readonly List<ElasticSegment> elasticSegments = new();

    protected override void Awake()
    {
        startElasticity = elasticity;
        startSlackness = slackness;
        var all = new List<Transform>();
        Collect(transform, all);
        for (var i = 1; i < all.Count; i++)
        {
            var t = all[i];
            // A child that already has a segment, for example from a nested effect, is left to its
            // owner so two effects don't bend it.
            if (t.gameObject.GetComponent<ElasticSegment>() is not null) continue;
            var seg = t.gameObject.AddComponent<ElasticSegment>();
            seg.index = i;
            seg.earlierPosition = t.position;
            seg.defaultRotation = t.localRotation;
            elasticSegments.Add(seg);
            if (bendFirstChildOnly) break;
        }
    }

    /// <summary>
    /// Lists parents before their children; LateUpdate and ResetRotation rely on that order.
    /// </summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    protected override void LateUpdate()
    {
        foreach (var seg in elasticSegments)
        {
            if (bendFirstChildOnly && seg.index > 1) continue;
            var t = seg.transform;
            var world = seg.earlierPosition - t.position;
            // Brings the distance moved since last frame, pointing backwards, into the child's own
            // axes, so the tilt follows its current facing.
            var p = Vector3.Transform(world, Quaternion.Inverse(t.rotation));
            var sign = inverted ? -1 : 1;
            t.localRotation *= Rotation.Euler(sign * p.Z * elasticity, 0, sign * -p.X * elasticity);
            // Share of the way back to the rest rotation this frame, capped at 1. At 60 frames per
            // second with slackness 0, index 1 recovers about 7% and index 5 about 33%; slackness
            // 1 stops the recovery.
            var k = MathF.Min(1, (1 - slackness) * Time.deltaTime * seg.index * 0.1f * 40);
            t.localRotation = Quaternion.Slerp(t.localRotation, seg.defaultRotation, k);
            seg.earlierPosition = t.position;
        }
    }

    /// <summary>
    /// Restores the tuning seen in Awake after runtime changes; the current bend stays.
    /// </summary>
    public void ResetValues()
    {
        elasticity = startElasticity;
        slackness = startSlackness;
    }

    /// <summary>
    /// Straightens the children and forgets their past movement, so a jump in position before this
    /// call causes no bend. Parents come first, so each child's position is read after the segments
    /// above it are straight.
    /// </summary>
    public void ResetRotation()
    {
        foreach (var seg in elasticSegments)
        {
            seg.earlierPosition = seg.transform.position;
            seg.transform.localRotation = seg.defaultRotation;
        }
    }
}
