using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Receives the remote calls of an actor (hero, minion, building) and hands them on. Calls that
/// only the unit's owner decides are accepted from the owner alone; health, death, experience,
/// team and reset may come from whichever peer decided them.
/// </summary>
public sealed class ActorRPC : Component
{
    public Actor? actor;

    [RemoteCall] public void RPC_SetTeam(int team) => actor?.RPC_SetTeam(team);
    [RemoteCall] public void RPC_Reset() => actor?.RPC_Reset();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetPlayer(int playerRpcID) => (actor as Avatar)?.RAW_SetPlayer(playerRpcID);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetPlayerName(string name) => (actor as Avatar)?.RAW_SetPlayerName(name);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetOtherChargeTarget(int id) => actor?.RPC_SetOtherChargeTarget(id);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetOtherAttackTarget(int id) => actor?.RPC_SetOtherAttackTarget(id);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_StopDash() => (actor as Avatar)?.RAW_StopDash();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Dash(Vector3 direction) => (actor as Avatar)?.RAW_Dash(direction);
    [RemoteCall] public void RPC_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID) =>
        actor?.RPC_Die(sourcePosition, damage, actorHitID, projectileHitID);
    [RemoteCall] public void RPC_GetXP(float amount) => (actor as Avatar)?.RAW_GetXP(amount);
    [RemoteCall] public void RPC_SetLevel(int level) => actor?.RAW_SetLevel(level);
    [RemoteCall] public void RPC_StartAnimation(string playLayer0, string playLayer1) => actor?.RAW_StartAnimation(playLayer0, playLayer1);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Remove() => (actor as Minion)?.RAW_Remove();
    [RemoteCall] public void RPC_LeaveAllHideouts() => actor?.RPC_LeaveAllHideouts();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetValues(int level) => (actor as Minion)?.RAW_SetValues(level);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_HitTarget() => actor?.RPC_HitTarget();
    [RemoteCall] public void RPC_GetSmashed(Vector3 direction, float force) => actor?.RPC_GetSmashed(direction, force);
}

/// <summary>What a buff offers its receiver.</summary>
public interface IReplicatedBuff
{
    void RPC_SetTeam(int team);
    void RPC_Reset();
    void RAW_SetValues(int actorRpcID, int level);
    void RAW_SetHealth(float health);
    void RAW_Remove();
}

/// <summary>What a perk offers its receiver.</summary>
public interface IReplicatedPerk
{
    void RPC_SetTeam(int team);
    void RPC_Reset();
    void RAW_SetValues(int actorRpcID, int level);
    void RAW_Remove();
}

/// <summary>What a projectile offers its receiver.</summary>
public interface IReplicatedProjectile
{
    void RPC_SetTeam(int team);
    void RPC_Reset();
    void RAW_SetValues(int actorRpcID, int level);
    void RAW_Remove();
    void RAW_FullyRemove();
    void RAW_Impact(int hitRpcID);
}

/// <summary>Receives the remote calls of a buff.</summary>
public sealed class BuffRPC : Component
{
    public IReplicatedBuff? buff;

    [RemoteCall] public void RPC_SetTeam(int team) => buff?.RPC_SetTeam(team);
    [RemoteCall] public void RPC_Reset() => buff?.RPC_Reset();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetValues(int actorRpcID, int level) => buff?.RAW_SetValues(actorRpcID, level);
    [RemoteCall] public void RPC_SetHealth(float health) => buff?.RAW_SetHealth(health);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Remove() => buff?.RAW_Remove();
}

/// <summary>Receives the remote calls of a perk.</summary>
public sealed class PerkRPC : Component
{
    public IReplicatedPerk? perk;

    [RemoteCall] public void RPC_SetTeam(int team) => perk?.RPC_SetTeam(team);
    [RemoteCall] public void RPC_Reset() => perk?.RPC_Reset();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetValues(int actorRpcID, int level) => perk?.RAW_SetValues(actorRpcID, level);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Remove() => perk?.RAW_Remove();
}

/// <summary>Receives the remote calls of a projectile.</summary>
public sealed class ProjectileRPC : Component
{
    public IReplicatedProjectile? projectile;

    [RemoteCall] public void RPC_SetTeam(int team) => projectile?.RPC_SetTeam(team);
    [RemoteCall] public void RPC_Reset() => projectile?.RPC_Reset();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetValues(int actorRpcID, int level) => projectile?.RAW_SetValues(actorRpcID, level);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Remove() => projectile?.RAW_Remove();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_FullyRemove() => projectile?.RAW_FullyRemove();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Impact(int hitRpcID) => projectile?.RAW_Impact(hitRpcID);
}
