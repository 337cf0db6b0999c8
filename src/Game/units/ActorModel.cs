/*
 * Plays a unit's animations and turns the events in their clips into swings, sounds and hits.
 * Actor asks for a state through StartAnimation; the clip's events reach the ActorSkin, which
 * forwards them to its ActorModel, and on the owning peer that calls Actor.HitTarget. Awake
 * records the rest position, scale and spine rotation, and the bob, pulse and bend start from
 * those or return to them, so they must be taken before anything moves the model. Two small
 * components at the end adjust a skin's offset and pulse an object's scale.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The visual body of a unit: skins, the animator and its two-layer animations, attack events
/// that become hits, the bend of the spine on hits, the running bob and the level-up pulse.
/// </summary>
public class ActorModel : GpObjectModel
{
    /// <summary>
    /// One hit's bend. timeInBend runs from 0 to pi, so at a bendingSpeed of 10 a bend lasts about
    /// 0.31 seconds.
    /// </summary>
    public sealed class BendBodyBackForce
    {
        public Vector3 direction;
        public float startTime;
        public float timeInBend;
    }

    public Transform? spine;
    public Template? meleeSwingTemplate, rangeSwingTemplate;
    public string[] soundsMeleeSwing = [], soundsRangeSwing = [];
    public ActorSkin[] skins = [];
    public bool spineIsAnimated = true;
    public Animator? animator;
    public Actor? actor;
    public ActorSkin? activeSkin;
    /// <summary>
    /// The names last requested; Actor.StartAnimation compares against them to avoid restarting
    /// what already plays.
    /// </summary>
    public string currentAnimationLayer0 = "", currentAnimationLayer1 = "";
    public Vector3 startPosition, startScale;
    private IntervalTimer levelUpPulse;
    public float levelUpAnimationCounter { get => levelUpPulse.elapsed; set => levelUpPulse.elapsed = value; }
    public readonly List<BendBodyBackForce> bendBodyBackForces = new();
    public float bendingSpeed = 10f;
    public float bendingForce = 25f;
    public Quaternion spineStartRotation = Quaternion.Identity;
    public float runAnimationClipLength = 1f, runAnimationClipSpeed = 1f, runAnimationClipOffset, runAnimationAmplitude;
    public float runAnimationClipNetLength;
    public float attackAnimationClipLength = 1f, attackAnimationClipSpeed = 1f;
    public float attackAnimationClipNetLength;

    /// <summary>
    /// Only these layer-0 states make the model bob.
    /// </summary>
    private static readonly string[] RunStates = ["run", "runBack", "runRight", "runLeft"];

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>(true);
        skins = GetComponentsInChildren<ActorSkin>(true).ToArray();
        startPosition = transform.localPosition;
        startScale = transform.localScale;
        // Playing time of the clip in seconds: a length of 1 at speed 2 gives 0.5.
        runAnimationClipNetLength = runAnimationClipLength / runAnimationClipSpeed;
        attackAnimationClipNetLength = attackAnimationClipLength / attackAnimationClipSpeed;
        activeSkin = skins.Length > 0 ? skins[0] : null;
        if (spine is not null) spineStartRotation = spine.localRotation;
        BindSpine();
        foreach (var s in skins) s.SetValues(this);
    }

    /// <summary>An animated spine is held at its rest pose by the animator each frame, so a hit's bend lasts only while it is added.</summary>
    private void BindSpine()
    {
        if (spine is not null && spineIsAnimated) animator?.Animates(spine);
    }

    /// <summary>The spine is animated only with an animator to move it; without one the model puts it back itself.</summary>
    private bool spineAnimatedByAnimator => spineIsAnimated && animator is { isActiveAndEnabled: true };

    /// <summary>
    /// Forgetting the names lets the next request through even if it repeats the animation from
    /// before the model was hidden; otherwise Actor.StartAnimation would skip it.
    /// </summary>
    protected override void OnEnable()
    {
        currentAnimationLayer0 = "";
        currentAnimationLayer1 = "";
    }

    /// <summary>
    /// Starts layer 0 at timeLayer1 and layer 1 at timeLayer2. A time of 0 counts as not given and
    /// is passed on as negative infinity.
    /// </summary>
    public virtual void StartAnimation(string playLayer0, string playLayer1, float timeLayer1, float timeLayer2)
    {
        if (animator is null) return;
        animator.Play(playLayer0, 0, timeLayer1 != 0f ? timeLayer1 : float.NegativeInfinity);
        currentAnimationLayer0 = playLayer0;
        if (animator.layerCount < 2) return;
        currentAnimationLayer1 = playLayer1;
        // An empty name switches the second layer off: weight 0 stops it from covering layer 0,
        // and "none" ends its last clip.
        if (playLayer1.Length == 0)
        {
            animator.SetLayerWeight(1, 0f);
            animator.Play("none", 1, float.NegativeInfinity);
        }
        else
        {
            animator.SetLayerWeight(1, 1f);
            animator.Play(playLayer1, 1, timeLayer2 != 0f ? timeLayer2 : float.NegativeInfinity);
        }
    }

    // ----- skins -----

    public void ActivateSkin(string slug)
    {
        if (animator is not null) ActivateSkinAsHumanoid(slug);
        else ActivateSkinAsBuilding(slug);
    }

    /// <summary>Switches the look and lets the new animator go on at the same state and phase.</summary>
    public void ActivateSkinAsHumanoid(string slug)
    {
        // Read before the loop, because the loop replaces animator with the new skin's own.
        var state = animator?.GetCurrentAnimatorStateInfo(0);
        foreach (var s in skins)
        {
            if (s.slug == slug)
            {
                s.gameObject.SetActive(true);
                var own = s.GetComponentInChildren<Animator>(true);
                if (own is not null)
                {
                    animator = own;
                    BindSpine();
                    if (state is { } st) own.Play(st.name, 0, st.normalizedTime);
                }
                activeSkin = s;
            }
            else
            {
                s.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Changes only visibility and activeSkin, as there is no animator to hand over. A slug that
    /// matches no skin hides them all and leaves activeSkin as it was.
    /// </summary>
    public void ActivateSkinAsBuilding(string slug)
    {
        foreach (var s in skins)
        {
            var match = s.slug == slug;
            s.gameObject.SetActive(match);
            if (match) activeSkin = s;
        }
    }

    public ActorSkin? GetSkinByReference(string slug)
    {
        foreach (var s in skins) if (s.slug == slug) return s;
        return null;
    }

    // ----- hit reaction, bob, pulse -----

    /// <summary>Registers a hit reaction that bends the spine away from the hit and back.</summary>
    public void GetBendBodyBackForce(Vector3 direction) =>
        bendBodyBackForces.Add(new BendBodyBackForce { direction = Vec.Normalized(direction), startTime = Time.time });

    public void StartLevelUpAnimation()
    {
        // A second level-up during a pulse restarts the half second but keeps the running
        // PulseScale; a new one would take the already pulsed scale as its base.
        levelUpAnimationCounter = 0f;
        if (GetComponent<PulseScale>() is null)
        {
            var pulse = gameObject.AddComponent<PulseScale>();
            pulse.amplitude = new Vector3(3f);
            pulse.speed = new Vector3(100f);
        }
    }

    protected override void Update()
    {
        RunningBob();
        var pulse = GetComponent<PulseScale>();
        if (pulse is null) return;
        // The pulse can stop at any point of its swing, so the rest scale is put back by hand.
        if (levelUpPulse.Tick(Time.deltaTime, 0.5f))
        {
            Destroy(pulse);
            transform.localScale = startScale;
        }
    }

    private void RunningBob()
    {
        if (animator is null) return;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        // The length check also guards the division below.
        if (Array.IndexOf(RunStates, state.name) >= 0 && runAnimationClipNetLength > 0f)
        {
            var t = state.normalizedTime;
            // Two bobs per clip cycle, shifted up so the model never sinks below its start height.
            // With amplitude 0.1 and offset 0, phase 0 gives 0.1, phase 0.125 gives 0.2 and phase
            // 0.375 gives 0.
            var bob = runAnimationAmplitude * MathF.Sin((t * runAnimationClipNetLength + runAnimationClipOffset) / runAnimationClipNetLength * 4f * MathF.PI) + runAnimationAmplitude;
            transform.localPosition = startPosition + new Vector3(0, bob, 0);
        }
        else
        {
            transform.localPosition = startPosition;
        }
    }

    protected override void LateUpdate()
    {
        if (spine is null) return;
        var sum = Vector3.Zero;
        var now = Time.time;
        // Runs backwards so that RemoveAt does not skip an entry.
        for (var i = bendBodyBackForces.Count - 1; i >= 0; i--)
        {
            var f = bendBodyBackForces[i];
            f.timeInBend = (now - f.startTime) * bendingSpeed;
            // Past pi the sine would turn negative and bend the spine the other way, so the force
            // ends there, back at zero.
            if (f.timeInBend > MathF.PI) bendBodyBackForces.RemoveAt(i);
            else sum += MathF.Sin(f.timeInBend) * f.direction;
        }
        // RotateWorld adds to the current rotation. When no animator restores the rest pose, it
        // must be set here first, or the bends would pile up frame after frame.
        if (!spineAnimatedByAnimator || Time.isStopped) spine.localRotation = spineStartRotation;
        // Turns about the horizontal axis at right angles to the push: with force 25, a full push
        // along Z gives 25 about X, and one along X gives -25 about Z.
        if (bendBodyBackForces.Count > 0)
            spine.RotateWorld(new Vector3(bendingForce * sum.Z, 0f, -bendingForce * sum.X));
    }

    public void RAW_Reset()
    {
        bendBodyBackForces.Clear();
        foreach (var s in skins) s.RAW_Reset();
    }

    // ----- animation events -----

    public void EventMeleeSwing() => Swing(soundsMeleeSwing, meleeSwingTemplate);
    public void EventRangeSwing() => Swing(soundsRangeSwing, rangeSwingTemplate);

    /// <summary>
    /// Sound and effect are independent: either may be missing. The effect faces the way the actor
    /// does and takes its team's colour, or white if there is no team.
    /// </summary>
    private void Swing(string[] sounds, Template? swing)
    {
        if (sounds.Length > 0) World.GetSingleton<ISoundPlayer>()?.PlayRandom3DSound(sounds, transform.position, 0.5f, 1f);
        if (swing is null || actor is null) return;
        var pool = Game.Of(World)?.gameplay.effects;
        if (pool is null) return;
        var at = centerPosition?.position ?? transform.position;
        var tint = Game.Of(World)?.gameplay.GetTeam(actor.at.team)?.teamColor ?? Color.white;
        (pool.GetEffectFromPool(swing, at, Turn.Towards(actor.transform.forward, actor.transform.rotation)) as EffectSwing)?.SetColor(tint);
    }

    public void EventMeleeAttack()
    {
        // Only the owner deals the hit, since HitTarget itself informs the other peers; without
        // this check one blow could count several times.
        if (actor is { isMine: true }) actor.HitTarget(false);
    }

    public void EventRangeAttack()
    {
        if (actor is { isMine: true }) actor.HitTarget(true);
    }

    /// <summary>
    /// Does nothing for units that do not implement IExplodingHead.
    /// </summary>
    public void EventExplodeHead() => (actor as IExplodingHead)?.HideHead();
    public void EventStepLeft() { }
    public void EventStepRight() { }
}

/// <summary>A minion kind whose head comes off at its attack's blow.</summary>
public interface IExplodingHead
{
    void HideHead();
}

/// <summary>One interchangeable look of a model; forwards the animation events of its clips.</summary>
public class ActorSkin : Component
{
    public string skinName = "";
    public string slug = "";
    public Texture? icon, partnerIcon;
    public ITextureBlink? tb;
    public ActorModel? actorModel;

    protected override void Awake() => tb = GetComponent<ITextureBlink>();

    /// <summary>
    /// Called from the model's Awake; until then the forwarded events below go nowhere.
    /// </summary>
    public void SetValues(ActorModel model) => actorModel = model;
    public void RAW_Reset() => tb?.RAW_Reset();

    public void EventMeleeSwing() => actorModel?.EventMeleeSwing();
    public void EventRangeSwing() => actorModel?.EventRangeSwing();
    public void EventMeleeAttack() => actorModel?.EventMeleeAttack();
    public void EventRangeAttack() => actorModel?.EventRangeAttack();
    public void EventExplodeHead() => actorModel?.EventExplodeHead();
    public void EventStepLeft() => actorModel?.EventStepLeft();
    public void EventStepRight() => actorModel?.EventStepRight();
}

/// <summary>
/// These add no behaviour; they differ from ActorSkin by type only.
/// </summary>
public sealed class HeroSkin : ActorSkin { }
public sealed class MinionSkin : ActorSkin { }
public sealed class BuildingSkin : ActorSkin { }

/// <summary>Keeps one hero kind's skin at its offset, except while it plays its death.</summary>
public sealed class AbrahAnimationFixer : Component
{
    /// <summary>How far the skin sits below the model, except while the hero dies.</summary>
    public const float SkinDrop = 1.4f;
    public ActorModel? model;
    protected override void Awake() => model = GetComponent<ActorModel>();

    protected override void LateUpdate()
    {
        var skin = model?.activeSkin;
        if (skin is null) return;
        // Written in LateUpdate each frame, so other changes to the skin's local position do not
        // last. "die" is the state Actor.Animations requests for a dead unit.
        skin.transform.localPosition = model!.currentAnimationLayer0 == "die" ? Vector3.Zero : new Vector3(0, -SkinDrop, 0);
    }
}

/// <summary>Pulses the scale of its object: each axis by 1 + amplitude × sin(time × speed) / 10.</summary>
public sealed class PulseScale : Component
{
    public Vector3 amplitude;
    public Vector3 speed;
    private Vector3 baseScale;

    /// <summary>
    /// The scale at enabling is the centre of the pulse, so the object should be at its rest scale
    /// then.
    /// </summary>
    protected override void OnEnable() => baseScale = transform.localScale;

    protected override void Update()
    {
        var t = Time.time;
        // Computed from baseScale rather than the current scale, so frames do not compound. An
        // amplitude of 3 swings between 0.7 and 1.3 times the base.
        transform.localScale = baseScale * new Vector3(
            1f + amplitude.X * MathF.Sin(t * speed.X) / 10f,
            1f + amplitude.Y * MathF.Sin(t * speed.Y) / 10f,
            1f + amplitude.Z * MathF.Sin(t * speed.Z) / 10f);
    }
}
