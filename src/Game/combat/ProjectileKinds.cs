using System.Numerics;
using Engine;

namespace Arena;

// The projectile kinds. Each is its own class so that templates can be told apart; most add
// nothing to the base. Looks that every peer runs go in EveryPeerUpdate, decisions in OwnerUpdate.

public class ProjectileArrow : Projectile { }
public sealed class ProjectileHeavyArrow : ProjectileArrow { }
public sealed class ProjectileLightArrow : ProjectileArrow { }
public sealed class ProjectileMagicArrow : ProjectileArrow { }
public sealed class ProjectileSpear : Projectile { }
public sealed class ProjectileOrb2 : Projectile { }
public sealed class ProjectileTower2 : Projectile { }
public sealed class ProjectileTowerWave : Projectile { }
public sealed class ProjectileFireBurn : Projectile { }
public sealed class ProjectileBarbsExplosion : Projectile { }
public sealed class ProjectileDeadlyDeathExplosion : Projectile { }
public sealed class ProjectileShockwave : Projectile { }

/// <summary>A tower's heavy shot: its impact shakes the camera on every peer.</summary>
public sealed class ProjectileTower1 : Projectile
{
    public const float ShakeDuration = 1f, ShakeIntensity = 5f;

    public override void RAW_Impact(int rpcID)
    {
        base.RAW_Impact(rpcID);
        MatchEvents.Of(World).RaiseCameraShake(ShakeDuration, ShakeIntensity);
    }
}

/// <summary>A wobbling shot: the model swings sideways and turns with the game time.</summary>
public class ProjectileWobble : Projectile
{
    protected override void EveryPeerUpdate()
    {
        if (projectileModel is null) return;
        var t = Time.time;
        var m = projectileModel.transform;
        m.localPosition = new Vector3(MathF.Sin((t - MathF.PI / 2f) * 25f), 0, 0);
        m.localEulerAngles = new Vector3(0, 25f * MathF.Sin(t * 25f), 0);
    }
}

public sealed class ProjectileAbrah : ProjectileWobble { }
public sealed class ProjectileOrb1 : ProjectileWobble { }

/// <summary>A fireball whose model bounces along the ground while it flies.</summary>
public sealed class ProjectileFireball : Projectile
{
    public Transform? model;
    public float bounceSpeed;
    public float maxBounceSpeed = 40f;

    protected override void OnCreate() => model ??= projectileModel?.transform;

    protected override void OnReset()
    {
        bounceSpeed = 0f;
        if (model is not null) model.localPosition = Vector3.Zero;
    }

    protected override void EveryPeerUpdate()
    {
        if (model is null) return;
        var dt = Time.deltaTime;
        model.position += new Vector3(0, bounceSpeed * dt, 0);
        bounceSpeed += -250f * dt;
        if (model.position.Y < 0.7f) bounceSpeed = maxBounceSpeed;
    }
}

/// <summary>A wall of fire whose model sways from side to side.</summary>
public sealed class ProjectileFirewall : Projectile
{
    public Transform? model;

    protected override void OnCreate() => model ??= projectileModel?.transform;

    protected override void OnReset()
    {
        if (model is not null) model.localPosition = Vector3.Zero;
    }

    protected override void EveryPeerUpdate()
    {
        if (model is not null) model.localPosition = new Vector3(3f * MathF.Sin(Time.time * 15f), 0, 0);
    }
}

/// <summary>A wave that widens without limit; its life time ends it.</summary>
public sealed class ProjectileFireballWave : Projectile
{
    protected override void OwnerUpdate()
    {
        var s = transform.localScale;
        var grow = 5f * Time.deltaTime;
        transform.localScale = new Vector3(s.X + grow, s.Y, s.Z + grow);
    }
}

/// <summary>A ring that widens until it reaches its radius for the level, then leaves.</summary>
public sealed class ProjectilePlasmaWave : Projectile
{
    public float defaultRadius = 8f;
    public float multiplyRadiusPerLevel = 1f;

    public float GetRadiusForLevel() => defaultRadius * MathF.Pow(multiplyRadiusPerLevel, level - 1);

    protected override void OwnerUpdate()
    {
        if (!gameObject.activeSelf) return;
        var s = transform.localScale;
        var grow = 10f * Time.deltaTime;
        transform.localScale = new Vector3(s.X + grow, s.Y, s.Z + grow);
        if (transform.localScale.X > GetRadiusForLevel()) Remove();
    }
}

/// <summary>A lightning bolt: once stretched out it flickers, jerking sideways every hundredth of a second.</summary>
public class ProjectileLightningBolt : Projectile
{
    public float flickering;

    protected override void OnReset() => flickering = 0f;

    protected override void OwnerUpdate()
    {
        if (!stretched || !gameObject.activeSelf) return;
        flickering += Time.deltaTime;
        if (flickering <= 0.01f) return;
        flickering = 0f;
        // The jerk moves where the bolt goes, so it is drawn as a decision, not as a look.
        transform.Rotate(0f, Random.Range(-10f, 10f), 0f);
    }
}

public sealed class ProjectileLightningBoltT2 : ProjectileLightningBolt { }

/// <summary>The first stage of a bolt: soon after its start it forks once into two second-stage bolts.</summary>
public sealed class ProjectileLightningBoltT1 : ProjectileLightningBolt
{
    public const float ForkAfter = 0.08f;
    public Template? secondStage;
    public bool hasForked;

    protected override void OnReset()
    {
        base.OnReset();
        counter = 0f;
        hasForked = false;
    }

    protected override void OwnerUpdate()
    {
        base.OwnerUpdate();
        if (hasForked || !(counter > ForkAfter) || !gameObject.activeSelf) return;
        hasForked = true;
        if (secondStage is null || gameplay?.GetTeam(team)?.projectiles is not { } pool) return;
        var at = projectileModel?.centerPosition?.position ?? transform.position;
        for (var i = 0; i < 2; i++)
        {
            var fork = pool.GetProjectileFromPool(secondStage, at, transform.rotation, actorID, level, null);
            if (fork is not null) fork.transform.rotation = Engine.Rotation.AngleAxis(Random.Range(-25f, 25f), Vec.Up) * fork.transform.rotation;
        }
    }
}

/// <summary>The gathering ball of a skill's start: the ball and sparks grow to full size.</summary>
public class ProjectileOrigin : Projectile
{
    public Transform? sparks, ball;
    public Vector3 sparksStartSize = Vector3.One;

    protected override void OnCreate()
    {
        if (sparks is not null) sparksStartSize = sparks.localScale;
    }

    protected override void OnReset()
    {
        if (ball is not null) ball.localScale = Vector3.Zero;
        if (sparks is not null) sparks.localScale = sparksStartSize;
    }

    protected override void EveryPeerUpdate()
    {
        var f = Mathf.Clamp01(10f * Time.deltaTime);
        if (ball is not null) ball.localScale = Vector3.Lerp(ball.localScale, Vector3.One, f);
        if (sparks is not null) sparks.localScale = Vector3.Lerp(sparks.localScale, Vector3.One, f);
    }
}

public sealed class ProjectileLightningOrigin : ProjectileOrigin { }
public sealed class ProjectileMagicSalveOrigin : ProjectileOrigin { }

/// <summary>A sniper's shot: a trail runs from where it left to where it is, and a hit splashes in the victim's colours.</summary>
public sealed class ProjectileSnipeShot : ProjectileArrow
{
    public Template? hitSplatter, snipeSpeed;
    public EffectSnipeSpeed? effectSnipespeed;

    public override void RAW_SetValues(int actorID, int level)
    {
        base.RAW_SetValues(actorID, level);
        if (snipeSpeed is null || gameplay?.effects is not { } pool) return;
        effectSnipespeed = pool.GetEffectFromPool(snipeSpeed, transform.position, transform.rotation) as EffectSnipeSpeed;
        effectSnipespeed?.SetValues(transform.position, projectileModel?.centerPosition ?? transform);
    }

    public override void RAW_Impact(int rpcID)
    {
        base.RAW_Impact(rpcID);
        var gp = gameplay;
        if (hitSplatter is null || gp?.effects is not { } pool || gp.GetActorByRpcID(rpcID) is not { } hit) return;
        var at = hit.actorModel?.centerPosition?.position ?? hit.transform.position;
        var splatter = pool.GetEffectFromPool(hitSplatter, at, transform.rotation) as EffectHitSplatter;
        // Minions splash in their team's colour unless the player chose plain minions.
        var texture = hit is Minion && World.Preferences.GetInt(EffectHitSplatter.MinionsModeKey, 0) == 0
            ? gp.GetOpponentTeam(team)?.teamTexture
            : null;
        splatter?.SetValues(Vec.Normalized(transform.forward), texture);
    }

    protected override void OnDisable() => effectSnipespeed?.Disappear();
}

/// <summary>The aim of a sniper's skill: it stays at the shooter's centre, and the local player sees a mark on the victim.</summary>
public sealed class ProjectileSnipeShotOrigin : Projectile
{
    public Template? snipeMark;

    protected override void OnReset()
    {
        var gp = gameplay;
        if (snipeMark is null || gp?.effects is not { } pool || actor is null || actor != gp.hero) return;
        if (actor.otherChargeTarget is not { } charge || actor.otherAttackTarget?.actor is not { } victim) return;
        (pool.GetEffectFromPool(snipeMark, charge.transform.position, Quaternion.Identity) as EffectSnipeMark)?.SetValues(actor, victim);
    }

    protected override void LateUpdate()
    {
        if (actor is { } shooter && shooter.IsAlive)
            transform.position = shooter.actorModel?.centerPosition?.position ?? shooter.transform.position;
    }
}
