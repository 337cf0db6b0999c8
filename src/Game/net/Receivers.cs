using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The calls every gameplay object (actor, buff, perk, projectile) receives: its team and its reset.
/// Calls that only the object's owner decides are accepted from the owner alone.
/// </summary>
public abstract class GpObjectRPC : CallReceiver
{
    public static readonly Call<int> SetTeam = new(nameof(RPC_SetTeam));
    public static readonly Call Reset = new(nameof(RPC_Reset));

    /// <summary>The object the calls are for; set by the object when it is created.</summary>
    public GpObject? gpObject;

    [RemoteCall] public void RPC_SetTeam(int team) => gpObject?.RPC_SetTeam(team);
    [RemoteCall] public void RPC_Reset() => gpObject?.RPC_Reset();

    /// <summary>Values that cannot be game state (NaN, infinities) are dropped before any rule sees them.</summary>
    protected static bool Finite(float v) => float.IsFinite(v);
    protected static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// Receives the remote calls of an actor (hero, minion, building) and hands them on. Calls that
/// only the unit's owner decides are accepted from the owner alone; health, death, experience,
/// team and reset may come from whichever peer decided them. A call for another kind of unit is
/// dropped. Calls that only set a value (targets, name, health) are latest-wins: the room keeps the
/// last one per unit for late joiners, so a long match's target changes do not fill its cache.
/// Calls whose effect adds up or runs steps (death, experience, level, values, reset) never are.
/// </summary>
public sealed class ActorRPC : GpObjectRPC
{
    public static readonly Call<int> SetPlayer = new(nameof(RPC_SetPlayer));
    public static readonly Call<string> SetPlayerName = new(nameof(RPC_SetPlayerName));
    public static readonly Call<string> SetSkin = new(nameof(RPC_SetSkin));
    public static readonly Call<int> SetOtherChargeTarget = new(nameof(RPC_SetOtherChargeTarget));
    public static readonly Call<int> SetOtherAttackTarget = new(nameof(RPC_SetOtherAttackTarget));
    public static readonly Call StopDash = new(nameof(RPC_StopDash));
    public static readonly Call<Vector3> Dash = new(nameof(RPC_Dash));
    public static readonly Call<Vector3, float, int, int> Die = new(nameof(RPC_Die));
    public static readonly Call<float> GetXP = new(nameof(RPC_GetXP));
    public static readonly Call<int> SetLevel = new(nameof(RPC_SetLevel));
    public static readonly Call<string, string> StartAnimation = new(nameof(RPC_StartAnimation));
    public static readonly Call Remove = new(nameof(RPC_Remove));
    public static readonly Call LeaveAllHideouts = new(nameof(RPC_LeaveAllHideouts));
    public static readonly Call<int> SetValues = new(nameof(RPC_SetValues));
    public static readonly Call HitTarget = new(nameof(RPC_HitTarget));
    public static readonly Call<float> SetHealth = new(nameof(RPC_SetHealth));
    public static readonly Call<Vector3, float, bool, int, int> TakeDamage = new(nameof(RPC_TakeDamage));
    public static readonly Call<Vector3, float> GetSmashed = new(nameof(RPC_GetSmashed));

    public Actor? actor
    {
        get => gpObject as Actor;
        set => gpObject = value;
    }

    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetPlayer(int playerRpcID) => (actor as Avatar)?.RAW_SetPlayer(playerRpcID);
    [RemoteCall(Sender = RpcSender.Owner, LatestWins = true)] public void RPC_SetPlayerName(string name) => (actor as Avatar)?.RAW_SetPlayerName(name);
    [RemoteCall(Sender = RpcSender.Owner, LatestWins = true)] public void RPC_SetSkin(string slug) => (actor as Avatar)?.RAW_SetSkin(slug);
    [RemoteCall(Sender = RpcSender.Owner, LatestWins = true)] public void RPC_SetOtherChargeTarget(int id) => actor?.RPC_SetOtherChargeTarget(id);
    [RemoteCall(Sender = RpcSender.Owner, LatestWins = true)] public void RPC_SetOtherAttackTarget(int id) => actor?.RPC_SetOtherAttackTarget(id);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_StopDash() => (actor as Avatar)?.RAW_StopDash();
    [RemoteCall(Sender = RpcSender.Owner)]
    public void RPC_Dash(Vector3 direction)
    {
        if (Finite(direction)) (actor as Avatar)?.RPC_Dash(direction);
    }

    /// <summary>Any peer may decide a death; a second one for a unit already dead changes nothing and is noted with its sender.</summary>
    [RemoteCall]
    public void RPC_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        if (!Finite(sourcePosition) || !Finite(damage) || actor is null) return;
        if (actor.dead)
        {
            World.Log.Info($"{actor.name} {actor.rpcID} is dead already: a death from peer {MatchNetwork.Session(World).CurrentSender} changes nothing");
            return;
        }
        actor.RPC_Die(sourcePosition, damage, actorHitID, projectileHitID);
    }

    [RemoteCall]
    public void RPC_GetXP(float amount)
    {
        if (Finite(amount)) (actor as Avatar)?.RPC_GetXP(amount);
    }

    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetLevel(int level) => actor?.RAW_SetLevel(level);
    [RemoteCall] public void RPC_StartAnimation(string playLayer0, string playLayer1) => actor?.RAW_StartAnimation(playLayer0, playLayer1);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Remove() => (actor as Minion)?.RAW_Remove();
    [RemoteCall] public void RPC_LeaveAllHideouts() => actor?.RPC_LeaveAllHideouts();
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetValues(int level) => (actor as Minion)?.RAW_SetValues(level);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_HitTarget() => actor?.RPC_HitTarget();

    /// <summary>A knock-back decided by whichever peer's shot hit the unit; its owner applies it.</summary>
    [RemoteCall]
    public void RPC_GetSmashed(Vector3 direction, float force)
    {
        if (Finite(direction) && Finite(force)) actor?.RPC_GetSmashed(direction, force);
    }

    [RemoteCall(LatestWins = true)]
    public void RPC_SetHealth(float health)
    {
        if (Finite(health)) actor?.at.RAW_SetHealth(health);
    }

    /// <summary>
    /// The game never sends it; its local part runs the unit's passive reactions, which create
    /// networked objects, so only the unit's owner may send it.
    /// </summary>
    [RemoteCall(Sender = RpcSender.Owner)]
    public void RPC_TakeDamage(Vector3 sourcePosition, float damage, bool dodge, int actorHitID, int projectileHitID)
    {
        if (Finite(sourcePosition) && Finite(damage)) actor?.at.RAW_TakeDamage(sourcePosition, damage, dodge, actorHitID, projectileHitID);
    }
}

/// <summary>Receives the remote calls of a team.</summary>
public sealed class TeamRPC : CallReceiver
{
    public static readonly Call<int> GetGold = new(nameof(RPC_GetGold));

    public Team? team;

    /// <summary>The most gold one call may bring; pickups and gifts are far below it.</summary>
    public const int MaxGoldPerCall = 1000;

    /// <summary>Gold only ever arrives as a bounded gain: spending travels as the castle's own calls.</summary>
    [RemoteCall]
    public void RPC_GetGold(int amount)
    {
        if (amount > 0 && amount <= MaxGoldPerCall) team?.RAW_GetGold(amount);
    }
}

/// <summary>Receives the remote calls of a castle: its deck, the owner's automatic developments, and training.</summary>
public sealed class CastleRPC : CallReceiver
{
    public static readonly Call<string> SetDeck = new(nameof(RPC_SetDeck));
    public static readonly Call<string> RequestDeck = new(nameof(RPC_RequestDeck));
    public static readonly Call<int, int> DevelopMinion = new(nameof(RPC_DevelopMinion));
    public static readonly Call<int> InvestInMinion = new(nameof(RPC_InvestInMinion));

    public Castle? castle;

    /// <summary>The deck the castle's owner dealt; only the owner deals, so every peer holds the same one.</summary>
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetDeck(string slugs) => castle?.RAW_SetDeck(slugs);

    /// <summary>A player's wish for its team's deck, for the owner to deal; anyone else's is dropped there.</summary>
    [RemoteCall]
    public void RPC_RequestDeck(string slugs)
    {
        if (castle is not null && slugs.Length <= 200) castle.RPC_RequestDeck(MatchNetwork.Session(World).CurrentSender, slugs);
    }

    /// <summary>An automatic development decided by the castle's owner, with the gold it cost.</summary>
    [RemoteCall(Sender = RpcSender.Owner)]
    public void RPC_DevelopMinion(int slot, int paid)
    {
        if (paid > 0 && paid <= Castle.MaxPrice) castle?.RAW_DevelopMinion(slot, paid);
    }

    /// <summary>Training from a member of the castle's team or from the master; anyone else's is dropped.</summary>
    [RemoteCall]
    public void RPC_InvestInMinion(int slot)
    {
        var sender = MatchNetwork.Session(World).CurrentSender;
        if (castle is not null && (sender == 0 || castle.MayTrain(sender))) castle.RPC_InvestInMinion(slot);
    }
}

/// <summary>
/// Receives the remote calls of the match controller. The master alone starts the heroes and
/// declares a winner by the goal; a pause is only ever in the sender's own name; a quit is the
/// sender's own, or a kick of a pauser whose budget ran out (the controller checks that).
/// </summary>
public sealed class GameRPC : CallReceiver
{
    public static readonly Call CreateHeroes = new(nameof(RPC_CreateHeroes));
    public static readonly Call<int, bool, bool> FinishMatch = new(nameof(RPC_FinishMatch));
    public static readonly Call<int, string> PauseMatch = new(nameof(RPC_PauseMatch));
    public static readonly Call ContinueMatch = new(nameof(RPC_ContinueMatch));
    public static readonly Call<int> QuitPlayer = new(nameof(RPC_QuitPlayer));

    public Game? game;

    private int sender => MatchNetwork.Session(World).CurrentSender;

    [RemoteCall(Sender = RpcSender.Master)] public void RPC_CreateHeroes() => game?.RPC_CreateHeroes();

    [RemoteCall]
    public void RPC_FinishMatch(int winningTeam, bool finishedGame, bool disconnect)
    {
        if (winningTeam is not (1 or 2)) return;
        // A win by the goal is the master's to decide (it owns the nexus).
        if (finishedGame && sender != MatchNetwork.Session(World).Client.MasterActorNr)
        {
            World.Log.Warning($"a win by the goal from actor {sender}, who is not the master; dropped");
            return;
        }
        game?.RAW_FinishMatch(winningTeam, finishedGame, disconnect);
    }

    [RemoteCall(SenderActorValue = 0)] public void RPC_PauseMatch(int ownerNumber, string otherName) => game?.RAW_PauseMatch(ownerNumber, Avatar.PlainName(otherName));
    [RemoteCall] public void RPC_ContinueMatch() => game?.RAW_ContinueMatch();
    [RemoteCall] public void RPC_QuitPlayer(int ownerNumber) => game?.RPC_QuitPlayer(ownerNumber, sender);
}

/// <summary>
/// Receives the lobby's map change: from the master only, and the lobby takes it once per room
/// and only for a map its catalogue knows.
/// </summary>
public sealed class LobbyRPC : CallReceiver
{
    public static readonly Call<string> GoToMap = new(nameof(RPC_GoToMap));

    public Lobby? lobby;

    [RemoteCall(Sender = RpcSender.Master)] public void RPC_GoToMap(string map) => lobby?.RPC_GoToMap(map);
}

/// <summary>
/// Receives the calls of a player record. Its owner sets its values, id, loaded flag and pauses;
/// the master gives it its team. Values that cannot be a record's are dropped here.
/// </summary>
public sealed class PPlayerRPC : CallReceiver
{
    public static readonly Call<bool, string, string> SetValues = new(nameof(RPC_SetValues));
    public static readonly Call<int> SetRpcID = new(nameof(RPC_SetRpcID));
    public static readonly Call<int> SetTeam = new(nameof(RPC_SetTeam));
    public static readonly Call<bool> SetMapLoaded = new(nameof(RPC_SetMapLoaded));
    public static readonly Call<bool> StartTimeout = new(nameof(RPC_StartTimeout));

    public PPlayer? player;

    [RemoteCall(Sender = RpcSender.Owner)]
    public void RPC_SetValues(bool ai, string name, string hero) => player?.RAW_SetValues(ai, Avatar.PlainName(name), PPlayer.KnownHero(hero));

    [RemoteCall(Sender = RpcSender.Owner)]
    public void RPC_SetRpcID(int rpcID)
    {
        if (player is null || rpcID < PPlayer.MinRpcID || rpcID > PPlayer.MaxRpcID) return;
        // The first record to claim an id keeps it.
        if (Lobby.Of(World)?.GetPlayerByRpcID(rpcID) is { } other && other != player) return;
        player.RAW_SetRpcID(rpcID);
    }

    [RemoteCall(Sender = RpcSender.Master)]
    public void RPC_SetTeam(int team)
    {
        if (team is 1 or 2) player?.RAW_SetTeam(team);
    }

    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetMapLoaded(bool loaded) => player?.RAW_SetMapLoaded(loaded);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_StartTimeout(bool on) => player?.RAW_StartTimeout(on);
}

/// <summary>What a buff offers its receiver.</summary>
public interface IReplicatedBuff
{
    void RAW_SetValues(int actorRpcID, int level);
    void RAW_SetHealth(float health);
    void RAW_Remove();
}

/// <summary>What a perk offers its receiver.</summary>
public interface IReplicatedPerk
{
    void RAW_SetValues(int actorRpcID, int level);
    void RAW_Remove();
}

/// <summary>What a projectile offers its receiver.</summary>
public interface IReplicatedProjectile
{
    void RAW_SetValues(int actorRpcID, int level);
    void RAW_Remove();
    void RAW_FullyRemove();
    void RAW_Impact(int hitRpcID);
}

/// <summary>Receives the remote calls of a buff; its team and reset come with every gameplay object's.</summary>
public sealed class BuffRPC : GpObjectRPC
{
    public static readonly Call<int, int> SetValues = new(nameof(RPC_SetValues));
    public static readonly Call<float> SetHealth = new(nameof(RPC_SetHealth));
    public static readonly Call Remove = new(nameof(RPC_Remove));

    public IReplicatedBuff? buff
    {
        get => field;
        set
        {
            field = value;
            gpObject = value as GpObject;
        }
    }

    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetValues(int actorRpcID, int level) => buff?.RAW_SetValues(actorRpcID, level);

    [RemoteCall(LatestWins = true)]
    public void RPC_SetHealth(float health)
    {
        if (Finite(health)) buff?.RAW_SetHealth(health);
    }

    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Remove() => buff?.RAW_Remove();
}

/// <summary>Receives the remote calls of a perk; its team and reset come with every gameplay object's.</summary>
public sealed class PerkRPC : GpObjectRPC
{
    public static readonly Call<int, int> SetValues = new(nameof(RPC_SetValues));
    public static readonly Call Remove = new(nameof(RPC_Remove));

    public IReplicatedPerk? perk
    {
        get => field;
        set
        {
            field = value;
            gpObject = value as GpObject;
        }
    }

    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetValues(int actorRpcID, int level) => perk?.RAW_SetValues(actorRpcID, level);
    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_Remove() => perk?.RAW_Remove();
}

/// <summary>Receives the remote calls of a projectile; its team and reset come with every gameplay object's.</summary>
public sealed class ProjectileRPC : GpObjectRPC
{
    public static readonly Call<int, int> SetValues = new(nameof(RPC_SetValues));
    public static readonly Call Remove = new(nameof(RPC_Remove));
    public static readonly Call FullyRemove = new(nameof(RPC_FullyRemove));
    public static readonly Call<int> Impact = new(nameof(RPC_Impact));

    public IReplicatedProjectile? projectile
    {
        get => field;
        set
        {
            field = value;
            gpObject = value as GpObject;
        }
    }

    [RemoteCall(Sender = RpcSender.Owner)] public void RPC_SetValues(int actorRpcID, int level) => projectile?.RAW_SetValues(actorRpcID, level);
    // A late peer needs only a shot's last impact and removal: the room keeps the newest of each.
    [RemoteCall(Sender = RpcSender.Owner, LatestWins = true)] public void RPC_Remove() => projectile?.RAW_Remove();
    [RemoteCall(Sender = RpcSender.Owner, LatestWins = true)] public void RPC_FullyRemove() => projectile?.RAW_FullyRemove();
    [RemoteCall(Sender = RpcSender.Owner, LatestWins = true)] public void RPC_Impact(int hitRpcID) => projectile?.RAW_Impact(hitRpcID);
}
