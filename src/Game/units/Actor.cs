using System.Numerics;
using Engine;

namespace Arena;

public enum Rarity { common = 0, rare = 1, epic = 2, legendary = 3 }

/// <summary>
/// Base of every fighting unit: parts, designer values, reset, the per-frame loop, target choice,
/// attack timing and hits, dodge, stun, knock-back, movement-speed factor, animation choice,
/// hideouts, auras and model visibility.
/// </summary>
public class Actor : GpObject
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

    // Designer values.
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
        ai = GetComponent<IUnitAI>();
        if (actorModel is not null) actorModel.actor = this;
        buffs?.SetActor(this);
        ai?.SetActor(this);
        at.actor = this;
        var receiver = GetComponent<ActorRPC>() ?? gameObject.AddComponent<ActorRPC>();
        receiver.actor = this;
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

    public void CalculateStun()
    {
        if (stunned > 0f) stunned -= Time.deltaTime;
        else stunned = 0f;
    }

    // ----- targets -----

    public virtual void UpdateAttackTarget()
    {
        if (findTargetTimer.Tick(Time.deltaTime, findTargetFrequency)) FindOtherAttackTarget();
    }

    /// <summary>True when the bodies are nearer than the radius, with a margin of 2 units.</summary>
    public bool CheckInBodyDistance(AttackTarget check, float radius)
    {
        var distance = Vector3.Distance(transform.position, check.transform.position);
        var other = check.actor is null ? 0f : Gameplay.GetColliderExtends(check.actor);
        return distance + 2f - Gameplay.GetColliderExtends(this) - other < radius;
    }

    public virtual void FindOtherAttackTarget()
    {
        AttackTarget? charge = null;
        var best = float.PositiveInfinity;
        var position = transform.position;
        foreach (var c in Physics.OverlapSphere(World, position, chargeRadius + 5f))
        {
            var candidate = c.GetComponent<AttackTarget>();
            if (candidate is null || candidate.team == at.team || candidate.actor is not { dead: false }) continue;
            if (!CheckInBodyDistance(candidate, chargeRadius)) continue;
            var d = Vector3.Distance(position, candidate.transform.position);
            if (d < best)
            {
                best = d;
                charge = candidate;
            }
        }
        AttackTarget? attack = null;
        var melee = false;
        if (charge is not null && CheckInBodyDistance(charge, attackRadius))
        {
            attack = charge;
            melee = CheckInBodyDistance(charge, meleeRadius);
        }
        if (charge != previousChargeTarget) SetOtherChargeTarget(charge);
        if (attack != previousAttackTarget) SetOtherAttackTarget(attack);
        targetInMeleeRange = melee;
        inCombat = otherChargeTarget is not null;
    }

    public void SetOtherChargeTarget(AttackTarget? target)
    {
        previousChargeTarget = target;
        RAW_SetOtherChargeTarget(target);
        pv?.RPC("RPC_SetOtherChargeTarget", RpcTarget.OthersBuffered, IdOf(target));
    }

    public void RAW_SetOtherChargeTarget(AttackTarget? target) => otherChargeTarget = target;

    public void RPC_SetOtherChargeTarget(int id) => RAW_SetOtherChargeTarget(TargetById(id));

    public void SetOtherAttackTarget(AttackTarget? target)
    {
        previousAttackTarget = target;
        RAW_SetOtherAttackTarget(target);
        pv?.RPC("RPC_SetOtherAttackTarget", RpcTarget.OthersBuffered, IdOf(target));
    }

    public virtual void RAW_SetOtherAttackTarget(AttackTarget? target) => otherAttackTarget = target;

    public void RPC_SetOtherAttackTarget(int id) => RAW_SetOtherAttackTarget(TargetById(id));

    private static int IdOf(AttackTarget? target) => target?.actor is { rpcID: > 0 } a ? a.rpcID : 0;

    /// <summary>The attack target of the actor with that id; none for 0 or an unknown id.</summary>
    private AttackTarget? TargetById(int id) => id == 0 ? null : gameplay?.GetActorByRpcID(id)?.at;

    // ----- attacking -----

    public void CalculateAttackLoop()
    {
        var factor = buffs?.AttackSpeedAfterAffection() ?? 1f;
        attackCounter += Time.deltaTime * factor;
        var animator = actorModel?.animator;
        if (animator is not null && animator.HasParameter("attackSpeed")) animator.SetFloat("attackSpeed", factor);
    }

    /// <summary>The timer of units without an animator: one hit each time the counter passes the frequency.</summary>
    public virtual void AttackingWithoutAnimation()
    {
        if (gameplay is not { matchFinished: false } || dead || otherAttackTarget is null) return;
        if (attackCounter > attackFrequency)
        {
            attackCounter = 0f;
            HitTarget(projectile is not null);
        }
    }

    /// <summary>Deals one attack to the attack target (owning peer only).</summary>
    public virtual void HitTarget(bool range)
    {
        var target = otherAttackTarget;
        if (target is null) return;
        RAW_HitTarget();
        pv?.RPC("RPC_HitTarget", RpcTarget.OthersBuffered);
        var gp = gameplay;
        if (range)
        {
            var template = buffs?.ProjectileAfterAffection() ?? projectile;
            var pool = gp?.GetTeam(at.team)?.projectiles;
            if (template is null || pool is null) return;
            var muzzle = gpObjectModel?.muzzlePosition?.position ?? transform.position;
            var aimY = pool.AimsOnFeet(template)
                ? target.actor?.actorModel?.centerPosition?.position.Y ?? target.transform.position.Y
                : muzzle.Y;
            var aim = new Vector3(target.transform.position.X, aimY, target.transform.position.Z);
            var rotation = Engine.Rotation.LookRotation(aim - muzzle);
            pool.GetProjectileFromPool(template, muzzle, rotation, rpcID, level, null);
            return;
        }
        var damage = attackPower * MathF.Pow(gp?.multiplyAttackPowerPerLevel ?? 1f, level - 1);
        var dodge = CheckDodgeOrNot(target);
        target.TakeDamage(transform.position, damage, dodge, rpcID, 0);
        gp?.skillBuilder?.CreateAdditionalObjects(this, target.actor, objectsAtHit);
        if (this is Avatar hero) hero.caster?.HitTarget(target);
    }

    public void RAW_HitTarget() => gameplay?.skillBuilder?.RAW_CreateAdditionalObjects(this, otherAttackTarget?.actor, objectsAtHit);

    public void RPC_HitTarget() => RAW_HitTarget();

    /// <summary>Only a hero dodges: when its dodge chance in percent beats a draw from 0 to 99.</summary>
    public bool CheckDodgeOrNot(AttackTarget other)
    {
        if (other.actor is not Avatar hero) return false;
        var chance = hero.perks?.ChanceDodge() ?? 0f;
        return chance > Random.Range(0, 100);
    }

    // ----- knock-back and speed -----

    public void GetSmashed(Vector3 direction, float force) => smashVector = direction * force / weight;

    public virtual void CalculateSmashMovement()
    {
        var t = Mathf.Clamp01(5f * Time.deltaTime);
        smashVector = Vector3.Lerp(smashVector, Vector3.Zero, t).WithY(0);
        if (smashVector.Length() < 0.1f) return;
        transform.position += smashVector * Time.deltaTime;
    }

    public float GetAffectedMovementSpeed()
    {
        var perk = this is Avatar hero ? hero.perks?.MovementSpeedAfterAffection() ?? 1f : 1f;
        var buff = buffs?.MovementSpeedAfterAffection() ?? 1f;
        var hideout = inHideouts.Count > 0 ? 0.85f : 1f;
        var factor = speedBoost * perk * buff * hideout;
        var animator = actorModel?.animator;
        if (animator is not null && animator.HasParameter("runSpeed")) animator.SetFloat("runSpeed", factor);
        return factor;
    }

    // ----- animation -----

    /// <summary>Chooses the layer-0 and layer-1 animations (owning peer, while the model is active).</summary>
    public virtual void Animations()
    {
        if (actorModel is null || !actorModel.gameObject.activeInHierarchy) return;
        if (dead) StartAnimation("die", "", 0f, 0f);
        else if (stunned > 0f) StartAnimation("stun", "", 0f, 0f);
        else if (gameplay is { matchFinished: false }) KindAnimations();
        else StartAnimation("idle", "", 0f, 0f);
    }

    /// <summary>The kind's choice while the match runs; buildings play nothing.</summary>
    protected virtual void KindAnimations() { }

    public void StartAnimation(string playLayer0, string playLayer1, float timeLayer1, float timeLayer2)
    {
        if (actorModel is null) return;
        if (actorModel.currentAnimationLayer0 == playLayer0 && actorModel.currentAnimationLayer1 == playLayer1) return;
        actorModel.StartAnimation(playLayer0, playLayer1, timeLayer1, timeLayer2);
    }

    public void RAW_StartAnimation(string playLayer0, string playLayer1) => actorModel?.StartAnimation(playLayer0, playLayer1, 0f, 0f);

    // ----- hideouts and visibility -----

    public void EnterHideout(Hideout hideout)
    {
        inHideouts.Add(hideout);
        ShowOrHideModel();
    }

    public void LeaveHideout(Hideout hideout)
    {
        inHideouts.Remove(hideout);
        ShowOrHideModel();
    }

    /// <summary>Hidden exactly when not engaging, in grass and not of the local user's team.</summary>
    public void ShowOrHideModel()
    {
        var gp = gameplay;
        var localTeam = gp?.hero?.at.team ?? MatchNetwork.LocalPlayerTeam(World);
        var hide = otherChargeTarget is null && inHideouts.Count > 0 && at.team != localTeam;
        EnableModel(!hide);
    }

    public virtual void EnableModel(bool onOff)
    {
        actorModel?.gameObject.SetActive(onOff);
        buffs?.EnableModels(onOff);
        if (blob is Component shadow) shadow.gameObject.SetActive(onOff);
        at.EnableModel(onOff);
    }

    public void LeaveAllHideouts()
    {
        RAW_LeaveAllHideouts();
        pv?.RPC("RPC_LeaveAllHideouts", RpcTarget.Others);
    }

    public void RAW_LeaveAllHideouts() => inHideouts.Clear();

    public void RPC_LeaveAllHideouts() => RAW_LeaveAllHideouts();

    // ----- auras -----

    public virtual void EnterAura(IAura aura)
    {
        if (inAuras.Contains(aura.slug)) return;
        inAuras.Add(aura.slug);
        if (this is Avatar hero) hero.caster?.EnterAura(aura);
        if (aura.buff is not null) buffs?.GetBuffFromPool(aura.buff, transform.position, 1);
    }

    public virtual void LeaveAura(IAura aura)
    {
        if (!inAuras.Remove(aura.slug)) return;
        if (this is Avatar hero) hero.caster?.LeaveAura(aura);
        if (aura.buff is not null) buffs?.RemoveBuff(aura.buff);
    }

    // ----- level and death -----

    public virtual void RAW_SetLevel(int level)
    {
        this.level = level;
        at.RAW_SetLevel(level);
    }

    /// <summary>The replicated death, on the peer that decided the killing blow.</summary>
    public virtual void Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        pv?.RPC("RPC_Die", RpcTarget.OthersBuffered, sourcePosition, damage, actorHitID, projectileHitID);
        gameplay?.skillBuilder?.CreateAdditionalObjects(this, null, objectsAtDeath);
    }

    public void RPC_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID) =>
        RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);

    /// <summary>The local death on every peer.</summary>
    public virtual void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        dead = true;
        if (collider is not null) collider.enabled = false;
        buffs?.Die(actorHitID, projectileHitID);
        if (ai is { enabled: true }) ai.DisableAgent();
        if (deadModel is not null)
        {
            actorModel?.gameObject.SetActive(false);
            deadModel.gameObject.SetActive(true);
        }
        else if (no is not null)
        {
            no.enabled = false;
        }
        if (soundsDie.Length > 0) World.GetSingleton<ISoundPlayer>()?.PlayRandom3DSound(soundsDie, transform.position, 1f, 1f);
        gameplay?.skillBuilder?.RAW_CreateAdditionalObjects(this, null, objectsAtDeath);
    }

    /// <summary>Records the death for the match statistics (the master client keeps them).</summary>
    protected void TrackKill(Func<Game, List<string>> list)
    {
        var game = Game.Of(World);
        if (game is not null && MatchNetwork.IsMasterClient(World)) list(game).Add(slug);
    }
}

/// <summary>Marks the object shown instead of the model after death.</summary>
public sealed class DeadModel : Component { }

/// <summary>A patch of tall grass: units inside it are hidden from the other team until they engage.</summary>
public sealed class Hideout : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    protected override void Awake()
    {
        foreach (var grass in transform.Children)
            grass.localScale *= Random.Range(0.9f, 1.1f);
    }

    public void OnTriggerEnter(Collider other) => other.GetComponent<Actor>()?.EnterHideout(this);
    public void OnTriggerExit(Collider other) => other.GetComponent<Actor>()?.LeaveHideout(this);
}
