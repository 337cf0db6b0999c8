using System.Numerics;
using Engine;

namespace Arena;

public enum Rarity { common = 0, rare = 1, epic = 2, legendary = 3 }

/// <summary>
/// Base of every fighting unit. This file: its parts, designer values, run-time state, reset and
/// the per-frame loop. By duty, in Actor.*.cs: targets, attacking, movement, animation,
/// visibility (hideouts), auras, level and death. A kind changes the shared rules through the
/// virtual hooks below instead of being tested for.
/// </summary>
public partial class Actor : GpObject
{
    // Parts found at creation.
    public AttackTarget at = null!;
    public NavMeshAgent? na;
    public NavMeshObstacle? no;
    public ActorModel? actorModel;
    public DeadModel? deadModel;
    public Component? stepSounds;
    public IActorBuffs? buffs;
    public IUnitAI? ai;

    // Designer values, copied from the kind's definition when its template is built.
    public UnitDefinition? definition;
    public string actorName = "";
    public string longDescription = "";
    public float weight = 1f;
    public float maxMovementSpeed = 5f;
    public float chargeRadius = 10f;
    public float rangeRadius = 10f;
    public float meleeRadius = 3f;
    public float attackPower = 10f;
    public float attackFrequency = 1f;
    public Template? projectile;
    public Template[] drops = [];
    public bool showKilledMessage;
    public AdditionalObjects? objectsAtDeath, objectsAtHit;
    public Rarity rarity;
    public string typeClass = "";
    public float estimatedDPS;
    public bool available;
    public string[] soundsSpawn = [], soundsDie = [];

    // Run-time state.
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;
    public float findTargetFrequency = 0.2f;
    private IntervalTimer findTargetTimer;
    public float attackCounter;
    public float attackClipCounter;
    public Vector3 previousPosition;
    public Vector3 smashVector;
    public bool inCombat;
    public readonly List<Hideout> inHideouts = new();
    public readonly List<string> inAuras = new();
    public AttackTarget? otherChargeTarget;
    public AttackTarget? otherAttackTarget;
    public bool targetInMeleeRange;
    public bool dead;
    public float stunned;
    public float speedBoost = 1f;
    public AttackTarget? previousChargeTarget, previousAttackTarget;
    public float rotationSpeed = 8f;
    public float attackRadius;

    /// <summary>Time since the last target search.</summary>
    public float findTargetCounter { get => findTargetTimer.elapsed; set => findTargetTimer.elapsed = value; }

    /// <summary>True on the peer that decides for this unit (its view's owner).</summary>
    public bool isMine => pv is null || pv.isMine;

    protected override void Awake()
    {
        base.Awake();
        at = GetComponent<AttackTarget>() ?? throw new InvalidOperationException($"{name} has no AttackTarget");
        na = GetComponent<NavMeshAgent>();
        no = GetComponent<NavMeshObstacle>();
        actorModel = GetComponentInChildren<ActorModel>();
        deadModel = GetComponentInChildren<DeadModel>(true);
        buffs = GetComponentInChildren<IActorBuffs>(true);
        if (buffs is null) Seams.ReportUnfilled<IActorBuffs>(World, "units take and deal damage unchanged, at factor 1");
        ai = GetComponent<IUnitAI>();
        if (actorModel is not null) actorModel.actor = this;
        buffs?.SetActor(this);
        ai?.SetActor(this);
        at.actor = this;
        (GetComponent<ActorRPC>() ?? gameObject.AddComponent<ActorRPC>()).actor = this;
        gameObject.name = TemplateLibrary.StripClone(gameObject.name);
        gameplay?.actors.Add(this);
        startRotation = transform.rotation;
        startPosition = transform.position;
        attackRadius = projectile is not null ? rangeRadius : meleeRadius;
    }

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        at.RAW_Reset();
        actorModel?.RAW_Reset();
        previousPosition = Vector3.Zero;
        inCombat = false;
        attackCounter = 0f;
        attackClipCounter = 0f;
        findTargetTimer.Reset();
        previousChargeTarget = previousAttackTarget = otherChargeTarget = otherAttackTarget = null;
        targetInMeleeRange = false;
        smashVector = Vector3.Zero;
        if (collider is not null) collider.enabled = true;
        gameObject.SetActive(true);
        actorModel?.gameObject.SetActive(true);
        // A unit back in play never shows the body of its last death.
        deadModel?.gameObject.SetActive(false);
        inHideouts.Clear();
        inAuras.Clear();
        EnableModel(true);
        stunned = 0f;
        dead = false;
        ai?.RAW_Reset();
    }

    // ----- the frame -----

    protected override void Update()
    {
        Rotation();
        var animated = actorModel?.animator is not null;
        if (animated) RunningSound();
        if (isMine)
        {
            if (animated) Animations();
            else AttackingWithoutAnimation();
        }
        if (dead) return;
        CalculateStun();
        if (isMine && gameplay is { matchFinished: false })
        {
            UpdateAttackTarget();
            CalculateSmashMovement();
            CalculateAttackLoop();
        }
    }

    protected override void LateUpdate() => previousPosition = transform.position.WithY(0);

    /// <summary>The kind's turning; buildings do not turn.</summary>
    public virtual void Rotation() { }

    public virtual void RunningSound() { }

    /// <summary>Whether the unit is out (pooled units are not), dead, and while it fights, its targets.</summary>
    public override void DeclareState(AgreedState state)
    {
        base.DeclareState(state);
        state.Field("active", gameObject.activeSelf);
        if (!gameObject.activeSelf) return;
        state.Field("dead", dead);
        if (dead) return;
        state.Field("chargeTarget", otherChargeTarget?.actor?.rpcID ?? 0);
        state.Field("attackTarget", otherAttackTarget?.actor?.rpcID ?? 0);
    }

    // ----- hooks of the kinds -----

    /// <summary>The factor on damage this unit takes (a dashing hero takes half).</summary>
    public virtual float IncomingDamageFactor() => 1f;

    /// <summary>This unit's reaction to a hit on every peer (passive skills, a nexus's voice).</summary>
    public virtual void OnDamaged(int actorHitID, int projectileHitID, bool invincible) { }

    /// <summary>This unit's part of a melee hit it dealt (passive skills).</summary>
    protected virtual void OnHitDealt(AttackTarget target) { }

    /// <summary>Percent chance to dodge a hit aimed at this unit; null for a kind that never dodges (and draws nothing).</summary>
    public virtual float? DodgeChance() => null;

    /// <summary>The factor on movement speed from this unit's perks.</summary>
    protected virtual float PerkMovementSpeedFactor() => 1f;

    protected virtual void OnEnterAura(IAura aura) { }
    protected virtual void OnLeaveAura(IAura aura) { }

    public void CalculateStun()
    {
        if (stunned > 0f) stunned -= Time.deltaTime;
        else stunned = 0f;
    }
}
