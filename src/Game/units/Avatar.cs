using System.Numerics;
using Engine;

namespace Arena;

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
        if (caster is null) Seams.ReportUnfilled<ICaster>(World, "heroes have no passive skills");
        if (perks is null) Seams.ReportUnfilled<IActorPerks>(World, "heroes have no perks: no dodge, speed factor 1");
        gameplay?.heroes.Add(this);
    }

    public override float IncomingDamageFactor() => dashing ? 0.5f : 1f;

    public override void OnDamaged(int actorHitID, int projectileHitID, bool invincible)
    {
        if (!invincible) caster?.TakeDamage(actorHitID);
    }

    protected override void OnHitDealt(AttackTarget target) => caster?.HitTarget(target);
    public override float? DodgeChance() => perks?.ChanceDodge() ?? 0f;
    protected override float PerkMovementSpeedFactor() => perks?.MovementSpeedAfterAffection() ?? 1f;
    protected override void OnEnterAura(IAura aura) => caster?.EnterAura(aura);
    protected override void OnLeaveAura(IAura aura) => caster?.LeaveAura(aura);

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

    protected override void DieParts(int actorHitID, int projectileHitID) => perks?.Die(actorHitID, projectileHitID);

    protected override void AfterDeath(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID) =>
        TrackKill(g => g.trackHeroKills);

    /// <summary>A hero is named by its player; one without a player by its actor name.</summary>
    public override string KillName() => playerName.Length > 0 ? playerName : actorName;

    /// <summary>Gives experience here and, kept for late joiners, on the other peers.</summary>
    public void GetXP(float amount)
    {
        RAW_GetXP(amount);
        ActorRPC.GetXP.Send(pv, RpcTarget.OthersBuffered, amount);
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
