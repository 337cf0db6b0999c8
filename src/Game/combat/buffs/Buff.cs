using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Marks the child that carries a buff's visual model.</summary>
public sealed class BuffModel : GpObjectModel { }

/// <summary>
/// A pooled, networked effect on one unit (its holder) for a while: a stun, a heal or a hurt at
/// its start and every second, speed, attack and armour factors, a shield, invulnerability. The
/// peer that gave it owns it and alone runs its timing, its ticks and its removal; every change
/// is applied here by its RAW_ form and sent to the other peers, whose <see cref="BuffRPC"/>
/// applies the same form. Its designer values are its kind's <see cref="BuffDefinition"/>.
/// </summary>
public class Buff : GpObject, IReplicatedBuff, IHeldObject
{
    public enum EligibleTargets { allActors = 0, characters = 1, avatars = 2, minions = 3, buildings = 4, towers = 5 }
    public enum FacingDirection { Static = 0, Movement = 1, Combat = 2, None = 3 }
    public enum AlignmentPosition { Head = 0, Center = 1, Muzzle = 2, Feet = 3, HealthBar = 4, TargetMark = 5 }
    public enum Stackability { None = 0, Full = 1, OnlyTime = 2 }

    /// <summary>A level from the wire is kept in this range: far beyond it the level factor overflows.</summary>
    public const int MaxLevel = Projectile.MaxLevel;

    public BuffDefinition definition = null!;
    public Template? overrideProjectile;

    // Run-time state.
    public BuffModel? buffModel { get; private set; }
    public Actor? actor { get; private set; }
    public int actorID { get; private set; }
    public Vector3 targetScale, startScale = Vector3.One;
    private IntervalTimer dotTimer;
    public float dotCounter { get => dotTimer.elapsed; set => dotTimer.elapsed = value; }
    public float removeCounter;

    public float removeAfterSeconds => definition.removeAfterSeconds;
    public bool invincible => definition.invincible;
    public Stackability stackability => definition.stackability;
    public bool isMine => pv is null || pv.isMine;
    int IHeldObject.holderRpcID => actorID;

    protected SkillBuilder? builder => gameplay?.skillBuilder;

    protected override void Awake()
    {
        base.Awake();
        rpcID = pv?.viewID ?? -1;
        (GetComponent<BuffRPC>() ?? gameObject.AddComponent<BuffRPC>()).buff = this;
        buffModel = GetComponentInChildren<BuffModel>(true);
        gameObject.name = TemplateLibrary.StripClone(gameObject.name);
        if (buffModel is not null) startScale = buffModel.transform.localScale;
        OnCreate();
    }

    /// <summary>A kind's part of the creation step.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Whether it is on, its holder and level, and what it changes: what every peer must hold alike.</summary>
    public override void DeclareState(AgreedState state)
    {
        base.DeclareState(state);
        state.Field("active", gameObject.activeSelf);
        state.Field("actorID", actorID);
    }

    // ----- level read-outs: default × factor^(level − 1) -----

    private float ForLevel(float value, float factor) => value * MathF.Pow(factor, level - 1);
    public float GetStunSecondsForLevel() => ForLevel(definition.defaultStunSeconds, definition.multiplyStunSecondsPerLevel);
    public float GetAbsorbDamageForLevel() => ForLevel(definition.defaultAbsorbDamage, definition.multiplyAbsorbDamagePerLevel);
    public float GetReceiveHealthAtActivateForLevel() => ForLevel(definition.defaultReceiveHealthAtActivate, definition.multiplyReceiveHealthAtActivate);
    public float GetTakeDamageAtActivateForLevel() => ForLevel(definition.defaultTakeDamageAtActivate, definition.multiplyTakeDamageAtActivate);
    public float GetTakeDamageOverTimeForLevel() => ForLevel(definition.defaultTakeDamageOverTime, definition.multiplyTakeDamageOverTime);
    public float GetReceiveHealthOverTimeForLevel() => ForLevel(definition.defaultReceiveHealthOverTime, definition.multiplyReceiveHealthOverTime);
    public float GetReceiveHealthOverTimePercentualForLevel() =>
        ForLevel(definition.defaultReceiveHealthOverTimePercentual, definition.multiplyReceiveHealthOverTimePercentual);
    public float GetIncreaseMovementSpeedForLevel() => ForLevel(definition.defaultAffectMovementSpeed, definition.multiplyAffectMovementSpeedPerLevel);
    public float GetIncreaseAttackSpeedForLevel() => ForLevel(definition.defaultAffectAttackSpeed, definition.multiplyAffectAttackSpeedPerLevel);
    public float GetIncreaseArmorForLevel() => ForLevel(definition.defaultAffectArmor, definition.multiplyAffectArmorPerLevel);

    public virtual float AbsorbDamage(float damage) => 0f;
    public virtual float MovementSpeedAfterAffection() => GetIncreaseMovementSpeedForLevel();
    public virtual float AttackSpeedAfterAffection() => GetIncreaseAttackSpeedForLevel();
    public virtual float ArmorAfterAffection() => GetIncreaseArmorForLevel();
    /// <summary>A kind's part of its holder's death (every peer).</summary>
    public virtual void Die(int actorHitID, int projectileHitID) { }

    // ----- team, holder and level -----

    /// <summary>The team here and, kept for late joiners, on the other peers: a spawned buff has no map entry to take it from.</summary>
    protected override bool keepTeamForLateJoiners => true;

    public void SetValues(int actorID, int level)
    {
        RAW_SetValues(actorID, level);
        BuffRPC.SetValues.Send(pv, RpcTarget.OthersBuffered, actorID, level);
    }

    /// <summary>The holder and level on every peer; a holder this peer does not know leaves the buff unattached.</summary>
    public void RAW_SetValues(int actorID, int level)
    {
        this.level = Math.Clamp(level, 1, MaxLevel);
        this.actorID = actorID;
        actor = gameplay?.GetActorByRpcID(actorID);
        if (actor?.buffs is Buffs holderBuffs) holderBuffs.AddBuffToPool(this);
    }

    // ----- reset: start or restart -----

    /// <summary>Starts the buff (owner): every peer's part, the start objects, then the one-off heal and hurt.</summary>
    public override void Reset()
    {
        base.Reset();
        builder?.CreateAdditionalObjects(this, null, definition.objectsAtInit);
        if (actor is not { } holder || holder.dead) return;
        var h = GetReceiveHealthAtActivateForLevel();
        if (h > 0f) holder.at.ReceiveHealth(h, 0f);
        var d = GetTakeDamageAtActivateForLevel();
        if (d > 0f) holder.at.TakeDamage(Vector3.Zero, d, false, 0, 0);
    }

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        // A buff whose holder this peer does not know stays off: there is nothing for it to change.
        // So does one for a holder dead here: a restart sent before the news of the death arrives
        // after it, and the death has already turned every buff off on the other peers.
        if (actor is null || !actor.IsAlive || actor.dead)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        // A unit hidden in grass must not be given away by its buff's look.
        buffModel?.gameObject.SetActive(actor.actorModel is not { } m || m.gameObject.activeSelf);
        if (buffModel is not null) buffModel.transform.localScale = Vector3.Zero;
        targetScale = startScale;
        removeCounter = 0f;
        dotCounter = 0f;
        var s = GetStunSecondsForLevel();
        if (actor.stunned < s) actor.stunned = s;
        OnReset();
        MatchEvents.Of(World).RaiseBuffStarted(this);
        builder?.RAW_CreateAdditionalObjects(this, null, definition.objectsAtInit);
    }

    /// <summary>A kind's part of the reset on every peer.</summary>
    protected virtual void OnReset() { }

    /// <summary>Lengthens a running buff by the template's duration (its counter goes back).</summary>
    public void StackBuffTime(BuffDefinition template) => removeCounter -= template.removeAfterSeconds;

    // ----- the frame -----

    protected override void Update()
    {
        if (actor is not { } holder || !holder.IsAlive) return;
        if (buffModel is not null)
        {
            var t = buffModel.transform;
            t.localScale = Vector3.Lerp(t.localScale, targetScale, Math.Clamp(5f * Time.deltaTime, 0f, 1f));
        }
        EveryPeerUpdate();
        if (!isMine) return;
        if (dotTimer.Tick(Time.deltaTime, 1f)) Tick(holder);
        if (removeAfterSeconds != 0f)
        {
            removeCounter += Time.deltaTime;
            if (removeCounter > removeAfterSeconds) Remove();
        }
    }

    /// <summary>A kind's look on every peer, after the base step.</summary>
    protected virtual void EveryPeerUpdate() { }

    /// <summary>One over-time tick (owner): twice the per-second values, as the designers tuned them.</summary>
    private void Tick(Actor holder)
    {
        if (holder.dead) return;
        var damage = GetTakeDamageOverTimeForLevel();
        if (damage > 0f) holder.at.TakeDamage(transform.position, 2f * damage, false, 0, 0);
        var absolute = 2f * GetReceiveHealthOverTimeForLevel();
        var percentual = 2f * GetReceiveHealthOverTimePercentualForLevel();
        if (absolute > 0f || percentual > 0f) holder.at.ReceiveHealth(absolute, percentual);
    }

    protected override void LateUpdate()
    {
        if (actor is not { } holder || !holder.IsAlive) return;
        switch (definition.facingDirection)
        {
            case FacingDirection.Static: transform.rotation = Quaternion.Identity; break;
            case FacingDirection.Movement:
            case FacingDirection.Combat: transform.rotation = holder.transform.rotation; break;
        }
        var model = holder.actorModel;
        var place = definition.alignmentPosition switch
        {
            AlignmentPosition.Head => model?.headPosition?.position,
            AlignmentPosition.Center => model?.centerPosition?.position,
            AlignmentPosition.Muzzle => model?.muzzlePosition?.position,
            AlignmentPosition.Feet => model?.transform.position,
            AlignmentPosition.HealthBar => holder.at.healthBarPosition?.position,
            _ => holder.at.targetMarkPosition?.position,
        };
        transform.position = place ?? holder.transform.position;
    }

    // ----- removal -----

    /// <summary>Ends the buff (owner): off here and on the other peers, then its end objects.</summary>
    public void Remove()
    {
        RAW_Remove();
        BuffRPC.Remove.Send(pv, RpcTarget.OthersBuffered);
        builder?.CreateAdditionalObjects(this, null, definition.objectsAtRemove);
    }

    public void RAW_Remove()
    {
        gameObject.SetActive(false);
        builder?.RAW_CreateAdditionalObjects(this, null, definition.objectsAtRemove);
    }

    /// <summary>Only a shield keeps a value of its own.</summary>
    public virtual void RAW_SetHealth(float health) { }

    public void EnableModel(bool onOff) => buffModel?.gameObject.SetActive(onOff);
}
