using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Marks the child that carries a projectile's visual model.</summary>
public sealed class ProjectileModel : GpObjectModel { }

/// <summary>
/// A pooled, networked shot. The peer that spawned it owns it and alone moves it, finds its hits,
/// deals their damage and decides its removal; every change is applied here by its RAW_ form and
/// sent to the other peers, whose receiver applies the same form. Its designer values come from
/// its kind's <see cref="ProjectileDefinition"/>.
/// </summary>
public class Projectile : GpObject, IProjectileInfo, IReplicatedProjectile, ITriggerEnterHandler, ITriggerStayHandler
{
    public enum HomingType { none = 0, actorTarget = 1, fromParent = 2 }

    /// <summary>A level from the wire is kept in this range: far beyond it the level factor overflows.</summary>
    public const int MaxLevel = 1000;

    /// <summary>The physics layer of every shot. Shots never hurt shots, so the match keeps them from
    /// meeting each other in the trigger step (<see cref="GameContent.Register"/>).</summary>
    public const int Layer = 10;

    // Designer values, copied from the definition when the template is built.
    public ProjectileDefinition? definition;
    public float speed;
    public bool removeAtImpact;
    public bool removeAtGround;
    public float removeAfterSeconds;
    public float defaultDamage;
    public float defaultDotps;
    public float smashForce;
    public bool showDamagePopup;
    public HomingType homingType;
    public AdditionalObjects objectsAtInit = AdditionalObjects.None, objectsAtImpact = AdditionalObjects.None,
        objectsAtRemoveStart = AdditionalObjects.None, objectsAtRemoveEnd = AdditionalObjects.None;
    public bool aimOnFeet;
    public float stretch;
    public string[] soundsShoot = [];

    // Run-time state.
    public Actor? actor;
    public int actorID;
    public ProjectileModel? projectileModel;
    public float counter;
    public AttackTarget? impactTarget, dotTarget, homingTarget;
    public float startSpeed;
    public Vector3 startScale = Vector3.One;
    public bool removed;
    public float dotCounter;
    public bool hasImpacted;
    public bool stretched;
    public bool blockHomingFirstFrame = true;

    /// <summary>True on the peer that spawned it.</summary>
    public bool isMine => pv is null || pv.isMine;
    public int team => te?.team ?? 0;

    bool IProjectileInfo.showDamagePopup => showDamagePopup;
    bool IProjectileInfo.aimOnFeet => aimOnFeet;
    int IProjectileInfo.firingActorRpcID => actorID;
    GpObjectModel? IProjectileInfo.gpObjectModel => gpObjectModel;

    protected override void Awake()
    {
        base.Awake();
        startSpeed = speed;
        startScale = transform.localScale;
        projectileModel = GetComponentInChildren<ProjectileModel>(true);
        gameObject.name = TemplateLibrary.StripClone(gameObject.name);
        Register();
        var receiver = GetComponent<ProjectileRPC>() ?? gameObject.AddComponent<ProjectileRPC>();
        receiver.projectile = this;
        OnCreate();
    }

    /// <summary>
    /// Its team, whether it flies and whether it hit: what the kept calls carry. The shooter and
    /// level decide only on the owner and reach the copies unkept, so a late peer may lack them;
    /// the pose is only shown.
    /// </summary>
    public override void DeclareState(AgreedState state)
    {
        state.Field("team", team);
        state.Field("active", gameObject.activeSelf);
        state.Field("hasImpacted", hasImpacted);
    }

    /// <summary>A kind's part of the creation step.</summary>
    protected virtual void OnCreate() { }

    /// <summary>The team's pool that holds it, once it has one.</summary>
    public Projectiles? pool { get; internal set; }
    private bool registered;

    /// <summary>
    /// Joins the match registry and its team's pool. A peer that joins before it has built the map
    /// hears the spawn and the team before there is a match to join, so this is tried again later.
    /// </summary>
    private void Register()
    {
        if (gameplay is not { } gp) return;
        if (!registered)
        {
            registered = true;
            gp.projectiles.Add(this);
        }
        if (pool is null && team != 0) gp.GetTeam(team)?.projectiles?.AddProjectileToPool(this);
    }

    private SkillBuilder? builder => gameplay?.skillBuilder;

    // ----- team and values -----

    /// <summary>
    /// The team here and, kept for late joiners, on the other peers: a spawned shot has no map
    /// entry to take its team from, and a late peer would show it in no pool and no colour.
    /// </summary>
    protected override bool keepTeamForLateJoiners => true;

    public override void RAW_SetTeam(int team)
    {
        te ??= GetComponent<TeamElement>();
        base.RAW_SetTeam(team);
        gameplay?.GetTeam(team)?.projectiles?.AddProjectileToPool(this);
    }

    /// <summary>The shooter and level here and on the other peers; the homing target is the owner's alone.</summary>
    public void SetValues(int actorID, int level, AttackTarget? parentHomingTarget)
    {
        RAW_SetValues(actorID, level);
        ProjectileRPC.SetValues.Send(pv, RpcTarget.Others, actorID, level);
        SetHomingTarget(parentHomingTarget);
    }

    public virtual void RAW_SetValues(int actorID, int level)
    {
        this.level = Math.Clamp(level, 1, MaxLevel);
        this.actorID = actorID;
        actor = gameplay?.GetActorByRpcID(actorID);
    }

    private void SetHomingTarget(AttackTarget? parentHomingTarget)
    {
        homingTarget = homingType switch
        {
            HomingType.none => null,
            HomingType.actorTarget => actor?.otherAttackTarget,
            HomingType.fromParent => parentHomingTarget,
            _ => homingTarget,
        };
        if (homingTarget is not null && aimOnFeet) Turn.LookAt(transform, homingTarget.transform.position);
    }

    public float GetDamageForLevel() => defaultDamage * LevelFactor();
    public float GetDotpsForLevel() => defaultDotps * LevelFactor();
    private float LevelFactor() => MathF.Pow(gameplay?.tuning.multiplyAttackPowerPerLevel ?? 1f, level - 1);

    // ----- reset -----

    public override void Reset()
    {
        base.Reset();
        builder?.CreateAdditionalObjects(this, null, objectsAtInit);
    }

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        Register();
        hasImpacted = stretched = removed = false;
        counter = dotCounter = 0f;
        impactTarget = null;
        speed = startSpeed;
        transform.localScale = startScale;
        blockHomingFirstFrame = true;
        // Only the owner looks for hits; the copies need no trigger checks.
        if (collider is not null) collider.enabled = isMine;
        OnReset();
        builder?.RAW_CreateAdditionalObjects(this, null, objectsAtInit);
        gameObject.SetActive(true);
        MatchEvents.Of(World).RaiseProjectileLaunched(this);
    }

    /// <summary>A kind's part of the reset, on every peer, before the object shows.</summary>
    protected virtual void OnReset() { }

    // ----- the frame -----

    protected override void Update()
    {
        if (isMine)
        {
            Move();
            counter += Time.deltaTime;
            if (removeAfterSeconds > 0f && counter > removeAfterSeconds) Remove();
            if (removeAtGround && NosePoint().Y <= 0f) Remove();
            OwnerUpdate();
        }
        EveryPeerUpdate();
    }

    /// <summary>A kind's extra step on the owner, after the flight.</summary>
    protected virtual void OwnerUpdate() { }

    /// <summary>A kind's extra step on every peer (looks only).</summary>
    protected virtual void EveryPeerUpdate() { }

    private Vector3 NosePoint() => projectileModel?.nosePosition?.position ?? transform.position;

    public void Move()
    {
        var dt = Time.deltaTime;
        var t = transform;
        var scale = t.localScale;
        if (removed)
        {
            // The shrinking exit: the tail catches up with the nose.
            var d = speed * 0.5f * dt;
            if (scale.Z > 1f && scale.Z > 1f + d)
            {
                t.position += t.forward * d;
                t.localScale = scale.WithZ(scale.Z - d);
                return;
            }
            t.localScale = scale.WithZ(1f);
            RemoveFully();
            return;
        }
        if (scale.Z < startScale.Z + stretch)
        {
            t.localScale = scale.WithZ(scale.Z + speed * dt);
            stretched = false;
        }
        else
        {
            t.position += t.forward * (speed * dt);
            stretched = true;
        }
        if (homingTarget is { } h && h.IsAlive && h.actor is { dead: false } && !hasImpacted && !blockHomingFirstFrame)
        {
            var p = h.transform.position;
            var y = aimOnFeet ? h.actor.actorModel?.centerPosition?.position.Y ?? p.Y : t.position.Y;
            Turn.LookAt(t, new Vector3(p.X, y, p.Z));
        }
        blockHomingFirstFrame = false;
    }

    // ----- hits -----

    public void OnTriggerEnter(Collider hit)
    {
        // A shot that is leaving (its shrinking exit) hits nothing more.
        if (!isMine || removed || !gameObject.activeSelf) return;
        impactTarget = hit.GetComponent<AttackTarget>();
        if (impactTarget is not { } target || target.team == team) return;
        Impact(target.actor);
        var damage = GetDamageForLevel();
        if (damage <= 0f) return;
        // Without a shooter the dodge is still the target's to roll; nobody is told of the hit.
        var dodge = Actor.RollDodge(target, Random);
        target.TakeDamage(transform.position, damage, dodge, actorID, rpcID);
        if (hit.GetComponent<Actor>() is { } unit and not Building && smashForce > 0f) unit.Smash(SmashDirection(unit), smashForce);
        if (actor is Avatar { caster: { } caster }) caster.HitTarget(target);
    }

    /// <summary>Horizontal, from the shooter to the unit hit; zero without a shooter or when they coincide.</summary>
    private Vector3 SmashDirection(Actor unit)
    {
        if (actor is null || !actor.IsAlive) return Vector3.Zero;
        var d = (unit.transform.position - actor.transform.position).WithY(0);
        return d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>Damage over time: one counter for every enemy inside; the tick goes to whoever crosses it.</summary>
    public void OnTriggerStay(Collider hit)
    {
        // Most shots hurt nothing over time: they stop before looking at what they are in.
        if (defaultDotps <= 0f || !isMine || removed || !gameObject.activeSelf) return;
        dotTarget = hit.GetComponent<AttackTarget>();
        if (dotTarget is not { } target || target.team == team) return;
        var dotps = GetDotpsForLevel();
        if (dotps <= 0f) return;
        dotCounter += Time.deltaTime;
        if (dotCounter <= 1f) return;
        dotCounter = 0f;
        target.TakeDamage(transform.position, dotps, false, actorID, rpcID);
    }

    public void Impact(GpObject? impactTarget)
    {
        var id = impactTarget?.rpcID ?? 0;
        RAW_Impact(id);
        ProjectileRPC.Impact.Send(pv, RpcTarget.OthersBuffered, id);
        builder?.CreateAdditionalObjects(this, impactTarget, objectsAtImpact);
        if (removeAtImpact) Remove();
    }

    public virtual void RAW_Impact(int rpcID)
    {
        hasImpacted = true;
        builder?.RAW_CreateAdditionalObjects(this, gameplay?.GetActorByRpcID(rpcID), objectsAtImpact);
    }

    // ----- removal -----

    /// <summary>Starts the removal: a stretched shot shrinks out first, any other leaves at once. Asking twice does nothing.</summary>
    public void Remove()
    {
        if (removed || !gameObject.activeSelf) return;
        RAW_Remove();
        ProjectileRPC.Remove.Send(pv, RpcTarget.OthersBuffered);
        builder?.CreateAdditionalObjects(this, null, objectsAtRemoveStart);
        if (stretch > 0f) removed = true;
        else RemoveFully();
    }

    public virtual void RAW_Remove() => builder?.RAW_CreateAdditionalObjects(this, null, objectsAtRemoveStart);

    public void RemoveFully()
    {
        RAW_FullyRemove();
        ProjectileRPC.FullyRemove.Send(pv, RpcTarget.OthersBuffered);
        builder?.CreateAdditionalObjects(this, null, objectsAtRemoveEnd);
    }

    /// <summary>Back into the pool: inactive, kept for reuse.</summary>
    public void RAW_FullyRemove()
    {
        gameObject.SetActive(false);
        builder?.RAW_CreateAdditionalObjects(this, null, objectsAtRemoveEnd);
    }
}
