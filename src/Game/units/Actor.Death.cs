using System.Numerics;
using Engine;

namespace Arena;

// Level and death.
public partial class Actor
{
    public virtual void RAW_SetLevel(int level)
    {
        this.level = level;
        at.RAW_SetLevel(level);
        MatchEvents.Of(World).RaiseLevelChanged(this, level);
    }

    /// <summary>The replicated death, on the peer that decided the killing blow.</summary>
    public virtual void Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        ActorRPC.Die.Send(pv, RpcTarget.OthersBuffered, sourcePosition, damage, actorHitID, projectileHitID);
        gameplay?.skillBuilder?.CreateAdditionalObjects(this, null, objectsAtDeath);
    }

    public void RPC_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID) =>
        RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);

    /// <summary>The local death on every peer.</summary>
    public virtual void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        dead = true;
        if (collider is not null) collider.enabled = false;
        buffs?.Die(actorHitID, projectileHitID);
        if (ai is { enabled: true }) ai.DisableAgent();
        if (deadModel is not null)
        {
            actorModel?.gameObject.SetActive(false);
            deadModel.gameObject.SetActive(true);
        }
        else if (no is not null)
        {
            no.enabled = false;
        }
        gameplay?.skillBuilder?.RAW_CreateAdditionalObjects(this, null, objectsAtDeath);
        MatchEvents.Of(World).RaiseDied(this, actorHitID);
    }

    /// <summary>Records the death for the match statistics (the master client keeps them).</summary>
    protected void TrackKill(Func<Game, List<string>> list)
    {
        var game = Game.Of(World);
        if (game is not null && MatchNetwork.IsMasterClient(World)) list(game).Add(slug);
    }
}
