using System.Numerics;
using Engine;

namespace Arena;

/// <summary>The health of a unit: damage, healing, death and the last hitter. Its bar and the feedback of hits listen to the match events.</summary>
public class AttackTarget : TeamElement, IAgreedState
{
    public enum MaterialType { undefined = 0, flesh = 1, cloth = 2, armor = 3, wood = 4 }

    public float defaultHealth = 100f;
    public Transform? healthBarPosition;
    public Transform? targetMarkPosition;
    public bool alwaysShowHealthBar;
    public bool largeHealthBar;
    public MaterialType materialType;
    public bool invincible;
    public float maxHealth;
    public int actorLastHitID;
    public float health;
    public Actor? actor;

    private bool dead => actor?.dead ?? false;
    private MatchEvents events => MatchEvents.Of(World);

    protected override void Awake()
    {
        base.Awake();
        maxHealth = defaultHealth;
    }

    /// <summary>The health of a unit that is out and alive (a dead unit's health is no one's concern).</summary>
    public void DeclareState(AgreedState state)
    {
        if (!gameObject.activeSelf || dead) return;
        state.Field("health", health);
        state.Field("maxHealth", maxHealth);
    }

    /// <summary>Applies one hit on the deciding peer.</summary>
    public void TakeDamage(Vector3 sourcePosition, float damage, bool dodge, int actorHitID, int projectileHitID)
    {
        if (dead) return;
        // A dodged hit passes the buffs by: it must not wear a shield down.
        if (!dodge && actor?.buffs is { } buffs) damage = buffs.DamageAfterAffection(damage);
        if (actor is not null) damage *= actor.IncomingDamageFactor();
        RAW_TakeDamage(sourcePosition, damage, dodge, actorHitID, projectileHitID);
        if (damage <= 0f || dodge || invincible) return;
        SetHealth(health - damage);
        if (health <= 0f && actor is { dead: false }) actor.Die(sourcePosition, damage, actorHitID, projectileHitID);
    }

    /// <summary>A hit's local part on every peer: the last hitter, the unit's own reaction, then the event its feedback listens to.</summary>
    public void RAW_TakeDamage(Vector3 sourcePosition, float damage, bool dodge, int actorHitID, int projectileHitID)
    {
        actorLastHitID = actorHitID;
        var gp = gameplay;
        var hitActor = gp?.GetActorByRpcID(actorHitID);
        var hitProjectile = gp?.GetProjectileByRpcID(projectileHitID) as IProjectileInfo;
        actor?.OnDamaged(actorHitID, projectileHitID, invincible);
        events.RaiseDamaged(new HitEvent(this, sourcePosition, damage, dodge, hitActor, hitProjectile));
    }

    /// <summary>Sets health here and on the other peers (not kept for late joiners).</summary>
    public void SetHealth(float health)
    {
        RAW_SetHealth(health);
        ActorRPC.SetHealth.Send(pv, RpcTarget.Others, health);
    }

    public void RAW_SetHealth(float h)
    {
        health = h > 0f ? h : 0f;
        events.RaiseHealthChanged(this, health);
    }

    /// <summary>Heals by an absolute amount, or by a percentage of the maximum when that is given.</summary>
    public void ReceiveHealth(float absolute, float percentual)
    {
        if ((absolute <= 0f && percentual <= 0f) || invincible) return;
        var amount = absolute;
        if (percentual != 0f) amount = maxHealth / 100f * percentual;
        if (health < maxHealth - amount) SetHealth(health + amount);
        else SetHealth(maxHealth);
        events.RaiseHealed(this, amount);
    }

    public void RAW_SetLevel(int level)
    {
        var factor = gameplay?.tuning.multiplyHealthPerLevel ?? 1f;
        maxHealth = defaultHealth * MathF.Pow(factor, level - 1);
    }

    public void SetDefaultHealth(float health)
    {
        this.health = health;
        defaultHealth = health;
        maxHealth = health;
    }

    public override void RAW_Reset()
    {
        health = maxHealth;
        events.RaiseUnitReset(this);
    }
}
