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

    public void SetValues(int level)
    {
        RAW_SetValues(level);
        pv?.RPC(nameof(ActorRPC.RPC_SetValues), RpcTarget.OthersBuffered, level);
    }

    public void RAW_SetValues(int level) => this.level = level;

    public void Remove()
    {
        RAW_Remove();
        pv?.RPC(nameof(ActorRPC.RPC_Remove), RpcTarget.OthersBuffered);
    }

    public void RAW_Remove() => gameObject.SetActive(false);

    public override void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        TrackKill(g => g.trackMinionKills);
    }
}
