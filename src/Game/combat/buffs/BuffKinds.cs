using System.Numerics;
using Engine;

namespace Arena;

// The buff kinds. Most add nothing but their type, so that templates can be told apart; their
// effect lies in their definition's values.
public sealed class BuffArmorReduction : Buff { }
public sealed class BuffNexusRegeneration : Buff { }
public sealed class BuffFireRegeneration : Buff { }
public sealed class BuffImpaleStun : Buff { }
public sealed class BuffNexusStun : Buff { }
public sealed class BuffPlasmaStun : Buff { }
public sealed class BuffShockwaveStun : Buff { }
public sealed class BuffMagicArrowStun : Buff { }
/// <summary>Trunk's roots: a slow on the unit it holds.</summary>
public sealed class BuffRoots : Buff { }

/// <summary>A buff whose whole object grows in at its start, faster than the model alone.</summary>
public abstract class BuffGrowing : Buff
{
    public new Vector3 targetScale, startScale = Vector3.One;

    protected override void OnCreate() => startScale = transform.localScale;

    protected override void OnReset()
    {
        transform.localScale = Vector3.Zero;
        targetScale = startScale;
    }

    protected override void EveryPeerUpdate() =>
        transform.localScale = Vector3.Lerp(transform.localScale, targetScale, Math.Clamp(10f * Time.deltaTime, 0f, 1f));
}

public sealed class BuffFastFire : BuffGrowing { }
public sealed class BuffMagicSalve : BuffGrowing { }

/// <summary>The holder cannot be hurt; its skin blinks while it lasts.</summary>
public sealed class BuffInvincible : Buff
{
    public float invincibleBlinkCounter;

    protected override void EveryPeerUpdate()
    {
        invincibleBlinkCounter += Time.deltaTime;
        if (invincibleBlinkCounter <= 0.1f) return;
        invincibleBlinkCounter = 0f;
        if (actor?.actorModel?.activeSkin?.tb is { } blink && gameplay is { } gp)
            blink.Blink(gp.texturesBlinkInvincible, 0.05f);
    }
}

/// <summary>
/// A shield: it takes damage before its holder, up to its capacity. It can be worn down from any
/// peer (damage is worked out where it is dealt); the owner's copy ends it once it is empty.
/// </summary>
public sealed class BuffPlasmaShield : Buff
{
    public float health;

    protected override void OnReset()
    {
        health = GetAbsorbDamageForLevel();
    }

    public override void DeclareState(AgreedState state)
    {
        base.DeclareState(state);
        if (gameObject.activeSelf) state.Field("health", health);
    }

    public override float AbsorbDamage(float damage)
    {
        var absorbed = MathF.Min(damage, health);
        SetHealth(damage >= health ? 0f : health - damage);
        return absorbed;
    }

    public void SetHealth(float h)
    {
        RAW_SetHealth(h);
        BuffRPC.SetHealth.Send(pv, RpcTarget.Others, h);
    }

    public override void RAW_SetHealth(float h)
    {
        health = h;
        if (h <= 0f && isMine && gameObject.activeSelf) Remove();
    }
}

/// <summary>Barbs: a holder killed by a snipe shot bursts, hurting the units around it.</summary>
public sealed class BuffBarbs : Buff
{
    public Template? explosion;

    /// <summary>Fired by the buff's owner alone: a burst from every peer would hurt as many times.</summary>
    public override void Die(int actorHitID, int projectileHitID)
    {
        if (!isMine || projectileHitID == 0 || explosion is null || actor is not { } holder) return;
        if (gameplay is not { } gp || gp.GetProjectileByRpcID(projectileHitID) is not ProjectileSnipeShot) return;
        var pool = gp.GetOpponentTeam(holder.at.team)?.projectiles;
        pool?.GetProjectileFromPool(explosion, holder.transform.position, Quaternion.Identity, holder.rpcID, holder.level, null);
    }
}
