using System.Numerics;
using Engine;

namespace Arena;

// Knock-back and the movement-speed factor.
public partial class Actor
{
    public void GetSmashed(Vector3 direction, float force) => smashVector = direction * force / weight;

    /// <summary>
    /// A knock-back decided on this peer. Only the unit's owner moves it, so another peer's
    /// decision is sent to the owner (to all others, unbuffered: a knock-back is over in a moment).
    /// </summary>
    public void Smash(Vector3 direction, float force)
    {
        if (isMine) GetSmashed(direction, force);
        else ActorRPC.GetSmashed.Send(pv, RpcTarget.Others, direction, force);
    }

    /// <summary>A knock-back from another peer: only the owner applies it, and only finite values.</summary>
    public void RPC_GetSmashed(Vector3 direction, float force)
    {
        if (!isMine || !float.IsFinite(direction.X + direction.Y + direction.Z) || !float.IsFinite(force)) return;
        GetSmashed(direction, force);
    }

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
