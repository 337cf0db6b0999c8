/*
 * Finds the enemy this actor goes for and tells the other peers. Actor.Update calls
 * UpdateAttackTarget on the owning peer while the unit lives and the match runs, and the timer
 * there spaces out the searches. A search picks the nearest living enemy as charge target and
 * makes it the attack target too once it is in attack reach. The Set methods remember the choice,
 * apply it locally through RAW_ and send an actor id, which the RPC_ methods turn back into a
 * target.
 */
using System.Numerics;
using Engine;

namespace Arena;

// Target choice: the search for the charge and attack targets and their replication.
public partial class Actor
{
    public virtual void UpdateAttackTarget()
    {
        if (findTargetTimer.Tick(Time.deltaTime, findTargetFrequency)) FindOtherAttackTarget();
    }

    /// <summary>True when the bodies are nearer than the radius, with a margin of 2 units.</summary>
    public bool CheckInBodyDistance(AttackTarget check, float radius)
    {
        // Centre distance less both collider extents, plus the margin. With extents of 1 each and
        // radius 10, centres 9 apart give 9 + 2 - 1 - 1 = 9 and pass; 10 apart give 10 and fail.
        var distance = Vector3.Distance(transform.position, check.transform.position);
        var other = check.actor is null ? 0f : Gameplay.GetColliderExtends(check.actor);
        return distance + 2f - Gameplay.GetColliderExtends(this) - other < radius;
    }

    /// <summary>The colliders of this actor's last search, kept: the search runs several times a second.</summary>
    private readonly List<Collider> overlaps = new();

    public virtual void FindOtherAttackTarget()
    {
        AttackTarget? charge = null;
        var best = float.PositiveInfinity;
        var position = transform.position;
        // The wider sphere is only a coarse filter; CheckInBodyDistance below makes the real
        // decision for each candidate.
        Physics.OverlapSphere(World, position, chargeRadius + 5f, overlaps);
        foreach (var c in overlaps)
        {
            var candidate = c.GetComponent<AttackTarget>();
            if (candidate is null || candidate.team == at.team || candidate.actor is not { dead: false }) continue;
            if (!CheckInBodyDistance(candidate, chargeRadius)) continue;
            var d = Vector3.Distance(position, candidate.transform.position);
            // Nearest is measured between centres, and on a tie the candidate found first stays.
            if (d < best)
            {
                best = d;
                charge = candidate;
            }
        }
        AttackTarget? attack = null;
        var melee = false;
        // The attack target is the charge target or nothing, so a unit does not strike one enemy
        // while running at another.
        if (charge is not null && CheckInBodyDistance(charge, attackRadius))
        {
            attack = charge;
            melee = CheckInBodyDistance(charge, meleeRadius);
        }
        // Comparing with the previous choice keeps an unchanged target from being sent again at
        // every search.
        if (charge != previousChargeTarget) SetOtherChargeTarget(charge);
        if (attack != previousAttackTarget) SetOtherAttackTarget(attack);
        targetInMeleeRange = melee;
        inCombat = otherChargeTarget is not null;
    }

    public void SetOtherChargeTarget(AttackTarget? target)
    {
        previousChargeTarget = target;
        RAW_SetOtherChargeTarget(target);
        ActorRPC.SetOtherChargeTarget.Send(pv, RpcTarget.OthersBuffered, IdOf(target));
    }

    public void RAW_SetOtherChargeTarget(AttackTarget? target)
    {
        otherChargeTarget = target;
        MatchEvents.Of(World).RaiseTargetsChanged(this);
    }

    public void RPC_SetOtherChargeTarget(int id) => RAW_SetOtherChargeTarget(TargetById(id));

    public void SetOtherAttackTarget(AttackTarget? target)
    {
        previousAttackTarget = target;
        RAW_SetOtherAttackTarget(target);
        ActorRPC.SetOtherAttackTarget.Send(pv, RpcTarget.OthersBuffered, IdOf(target));
    }

    public virtual void RAW_SetOtherAttackTarget(AttackTarget? target)
    {
        otherAttackTarget = target;
        MatchEvents.Of(World).RaiseTargetsChanged(this);
    }

    public void RPC_SetOtherAttackTarget(int id) => RAW_SetOtherAttackTarget(TargetById(id));

    /// <summary>
    /// A missing target, or one without a positive id, travels as 0, which TargetById reads as
    /// none.
    /// </summary>
    private static int IdOf(AttackTarget? target) => target?.actor is { rpcID: > 0 } a ? a.rpcID : 0;

    /// <summary>The attack target of the actor with that id; none for 0 or an unknown id.</summary>
    private AttackTarget? TargetById(int id) => id == 0 ? null : gameplay?.GetActorByRpcID(id)?.at;
}
