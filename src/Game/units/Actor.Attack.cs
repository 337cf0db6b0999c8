using System.Numerics;
using Engine;

namespace Arena;

// Attacking: the attack loop, the hits and the dodge.
public partial class Actor
{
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
        ActorRPC.HitTarget.Send(pv, RpcTarget.OthersBuffered);
        var gp = gameplay;
        if (range)
        {
            var template = buffs?.ProjectileAfterAffection() ?? projectile;
            var pool = gp?.GetTeam(at.team)?.projectiles;
            if (template is null || pool is null) return;
            var muzzle = gpObjectModel?.muzzlePosition?.position ?? transform.position;
            var aimOnFeet = ContentCatalog.Of(World).Get<ProjectileDefinition>(template)?.aimOnFeet ?? false;
            var aimY = aimOnFeet
                ? target.actor?.actorModel?.centerPosition?.position.Y ?? target.transform.position.Y
                : muzzle.Y;
            var aim = new Vector3(target.transform.position.X, aimY, target.transform.position.Z);
            var rotation = Turn.Towards(aim - muzzle, transform.rotation);
            pool.GetProjectileFromPool(template, muzzle, rotation, rpcID, level, null);
            return;
        }
        var damage = attackPower * MathF.Pow(gp?.tuning.multiplyAttackPowerPerLevel ?? 1f, level - 1);
        var dodge = CheckDodgeOrNot(target);
        target.TakeDamage(transform.position, damage, dodge, rpcID, 0);
        gp?.skillBuilder?.CreateAdditionalObjects(this, null, objectsAtHit);
        OnHitDealt(target);
    }

    public void RAW_HitTarget() => gameplay?.skillBuilder?.RAW_CreateAdditionalObjects(this, null, objectsAtHit);

    public void RPC_HitTarget() => RAW_HitTarget();

    /// <summary>Only a hero dodges: when its dodge chance in percent beats a draw from 0 to 99.</summary>
    public bool CheckDodgeOrNot(AttackTarget other) => RollDodge(other, Random);

    /// <summary>The dodge roll of a hit on <paramref name="other"/>; it reads only the target, so a shot whose shooter is gone rolls it too.</summary>
    public static bool RollDodge(AttackTarget other, WorldRandom random)
    {
        if (other.actor?.DodgeChance() is not { } chance) return false;
        return chance > random.Range(0, 100);
    }
}
