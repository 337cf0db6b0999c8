using System.Numerics;

namespace Arena;

/// <summary>A minion: joins its team's pool, carries its level (which raises its damage only), returns to the pool when removed.</summary>
public class Minion : Actor
{
    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        gameplay?.GetTeam(team)?.minions?.AddMinionToPool(this);
    }

    /// <summary>The actor's search, then the grass rule again: a minion in grass shows once it engages.</summary>
    public override void FindOtherAttackTarget()
    {
        base.FindOtherAttackTarget();
        ShowOrHideModel();
    }

    /// <summary>
    /// The minion's animations follow its AI's state: in "attack" the clip starts so that it ends
    /// when the attack timer is due, and its event deals the blow; walking states run. Without an AI
    /// yet, a minion with an attack target attacks and stands otherwise.
    /// </summary>
    protected override void KindAnimations()
    {
        var state = ai?.state ?? (otherAttackTarget is not null ? "attack" : "siege");
        var clip = actorModel?.attackAnimationClipNetLength ?? 0f;
        if (state == "attack" && attackCounter > attackFrequency - clip)
        {
            attackClipCounter += Time.deltaTime * (buffs?.AttackSpeedAfterAffection() ?? 1f);
            if (attackClipCounter < clip)
            {
                StartAnimation("attack", "", 0f, 0f);
                return;
            }
            attackCounter = 0f;
            return;
        }
        attackClipCounter = 0f;
        if (state == "charge" || (state == "siege" && ai is { hasDestination: true })) StartAnimation("run", "", 0f, 0f);
        else if (state == "siege") StartAnimation("idle", "", 0f, 0f);
    }

    public void SetValues(int level)
    {
        RAW_SetValues(level);
        ActorRPC.SetValues.Send(pv, RpcTarget.OthersBuffered, level);
    }

    public void RAW_SetValues(int level) => this.level = level;

    public void Remove()
    {
        RAW_Remove();
        ActorRPC.Remove.Send(pv, RpcTarget.OthersBuffered);
    }

    public void RAW_Remove() => gameObject.SetActive(false);

    public override void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        TrackKill(g => g.trackMinionKills);
    }
}
