using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A hero. What all units share lives in <see cref="Actor"/>; the hero's own rules (steering,
/// dashing, experience, resurrection) join it with the heroes' work. Here: its registry entry,
/// its pool, the blocks that hold it until play starts and the state its remote calls carry.
/// </summary>
public class Avatar : Actor
{
    public bool movementBlocked = true, dashingBlocked = true, castingBlocked = true;
    public bool dashing;
    public Vector3 dashDirection;
    public bool isAI;
    public float xp;
    public int playerRpcID;
    public string playerName = "";
    public ICaster? caster;
    public IActorPerks? perks;

    protected override void Awake()
    {
        base.Awake();
        caster = GetComponentInChildren<ICaster>(true);
        perks = GetComponentInChildren<IActorPerks>(true);
        gameplay?.heroes.Add(this);
    }

    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        gameplay?.GetTeam(team)?.heroes?.AddHeroToPool(this);
    }

    public override void EnableModel(bool onOff)
    {
        base.EnableModel(onOff);
        perks?.EnableModels(onOff);
    }

    public override void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        perks?.Die(actorHitID, projectileHitID);
        TrackKill(g => g.trackHeroKills);
    }

    public void RAW_SetPlayer(int playerRpcID) => this.playerRpcID = playerRpcID;
    public void RAW_SetPlayerName(string name) => playerName = name;
    public void RAW_GetXP(float amount) => xp += amount;
    public void RAW_Dash(Vector3 direction)
    {
        dashing = true;
        dashDirection = direction;
    }
    public void RAW_StopDash() => dashing = false;
}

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
        pv?.RPC("RPC_SetValues", RpcTarget.OthersBuffered, level);
    }

    public void RAW_SetValues(int level) => this.level = level;

    public void Remove()
    {
        RAW_Remove();
        pv?.RPC("RPC_Remove", RpcTarget.OthersBuffered);
    }

    public void RAW_Remove() => gameObject.SetActive(false);

    public override void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        TrackKill(g => g.trackMinionKills);
    }
}

/// <summary>A building: joins its team's building pool and stays dead once destroyed.</summary>
public class Building : Actor
{
    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        gameplay?.GetTeam(team)?.buildings?.AddBuildingToPool(this);
    }

    public override void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        TrackKill(g => g.trackBuildingKills);
    }
}

/// <summary>A tower (also the base of the nexus).</summary>
public class BuildingTower : Building { }

/// <summary>The nexus: registered with its team's buildings; its fall decides a DestroyNexus match.</summary>
public class BuildingNexus : BuildingTower
{
    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        if (gameplay?.GetTeam(team)?.buildings is { } pool) pool.nexus = this;
    }

    /// <summary>The nexus's reaction to a hit (defence voice, passive skill).</summary>
    public virtual void TakeDamage(int opponentID, int projectileID) { }

    /// <summary>
    /// The fall of the nexus on every peer; the peer that owns the nexus (not whichever peer dealt
    /// the last blow) reports it to the match world, which decides the match.
    /// </summary>
    public override void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        if (gameplay is not { } gp) return;
        gp.collectedCore = true;
        if (isMine) gp.DestroyedNexus(at.team switch { 1 => 2, 2 => 1, _ => 0 });
    }
}

/// <summary>A team's castle: turns gold into minion levels and extra minions.</summary>
public class Castle : Component
{
    public int deckTeam;
    public void SetDeck(int team) => deckTeam = team;
    /// <summary>The castle's automatic development after a change of gold.</summary>
    public virtual void DevelopMinions() { }
}

/// <summary>A team's minion spawner with the path its minions walk.</summary>
public class MinionSpawn : Component
{
    public readonly List<Transform> pathPoints = new();
}
