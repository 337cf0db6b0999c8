using System.Numerics;
using Engine;

namespace Arena;

// Knock-back and the movement-speed factor.
public partial class Actor
{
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
        var perk = PerkMovementSpeedFactor();
        var buff = buffs?.MovementSpeedAfterAffection() ?? 1f;
        var hideout = inHideouts.Count > 0 ? 0.85f : 1f;
        var factor = speedBoost * perk * buff * hideout;
        var animator = actorModel?.animator;
        if (animator is not null && animator.HasParameter("runSpeed")) animator.SetFloat("runSpeed", factor);
        return factor;
    }
}
