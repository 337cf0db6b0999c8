/*
 * Applies an aura's buff on entry and removes it on exit; the slugs kept in inAuras turn a
 * repeated entry or an unmatched exit into a no-op.
 */
using System.Numerics;
using Engine;

namespace Arena;

// Entering and leaving auras.
public partial class Actor
{
    public virtual void EnterAura(IAura aura)
    {
        if (inAuras.Contains(aura.slug)) return;
        inAuras.Add(aura.slug);
        OnEnterAura(aura);
        if (aura.buff is not null) buffs?.GetBuffFromPool(aura.buff, transform.position, 1);
    }

    public virtual void LeaveAura(IAura aura)
    {
        if (!inAuras.Remove(aura.slug)) return;
        OnLeaveAura(aura);
        if (aura.buff is not null) buffs?.RemoveBuff(aura.buff);
    }
}
