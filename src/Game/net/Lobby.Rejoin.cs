using System.Collections;
using Engine;

namespace Arena;

// Coming back to a running PvP match after a lost connection: the room keeps this peer's place
// for a time to live, and the peer takes it again with the same actor number. The room then hands
// back its past: the records (this peer's own are its own again), the map, the heroes, which the
// records adopt instead of spawning a second one.
public sealed partial class Lobby
{
    /// <summary>How long a PvP room keeps the place of a peer that dropped.</summary>
    public const int PlayerTtlMs = 30_000;
    /// <summary>Time between two attempts to get back.</summary>
    public const float RejoinIntervalSeconds = 2f;

    /// <summary>True while this peer tries to get back into its match.</summary>
    public bool rejoining;
    /// <summary>The last attempt got this peer back into its room.</summary>
    public bool rejoined;
    /// <summary>The match clock when the connection went, and when (real time): the rebuilt match goes on from there.</summary>
    private int matchSecondsAtDrop;
    private float droppedAt;

    /// <summary>A PvP room keeps places; single-human rooms have nobody to keep the world meanwhile.</summary>
    private int RoomTtlMs() => mapMode == MapMode.PVP ? PlayerTtlMs : 0;

    private bool MayRejoin(Net.DisconnectCause cause) =>
        cause != Net.DisconnectCause.DisconnectByClientLogic && reasonGameQuit == ReasonGameQuit.None && inStartedGame
        && roomMap.Length > 0 && Map.Of(World)?.mapMode == MapMode.PVP && Client.LastPlace is not null
        && Game.Of(World)?.gameplay.matchFinished != true;

    private IEnumerator RejoinRoutine(Net.DisconnectCause cause)
    {
        rejoining = true;
        rejoined = false;
        reconnectAttempts = 0;
        matchSecondsAtDrop = Game.Of(World)?.gameplay.counters.GetInt("matchTime") ?? 0;
        droppedAt = Time.realtimeSinceStartup;
        World.Log.Warning($"connection lost ({cause}); trying to get back into the match");
        var start = Time.realtimeSinceStartup;
        var failed = false;
        void OnFailed(short code, string message) => failed = true;
        Client.OnJoinRoomFailed += OnFailed;
        try
        {
            while (Time.realtimeSinceStartup - start < PlayerTtlMs / 1000f)
            {
                reconnectAttempts++;
                failed = false;
                if (Client.State == Net.ClientState.Disconnected) yield return ConnectRoutine();
                var tried = Time.realtimeSinceStartup;
                while (Client.State != Net.ClientState.ConnectedToMaster && Time.realtimeSinceStartup - tried < RejoinIntervalSeconds) yield return null;
                if (Client.State == Net.ClientState.ConnectedToMaster)
                {
                    // The room's past comes back as a late joiner's: the map loads again and every record is rebuilt.
                    var keep = (mapMode, vsMode, bossMode, maxPlayers, maxPlayersT1, maxPlayersT2);
                    ResetRoom();
                    (mapMode, vsMode, bossMode, maxPlayers, maxPlayersT1, maxPlayersT2) = keep;
                    inStartedGame = true;
                    rebuildingRecords = true;
                    Client.RejoinRoom();
                    while (!Client.InRoom && !failed && Client.State != Net.ClientState.Disconnected) yield return null;
                    if (Client.InRoom)
                    {
                        rejoined = true;
                        World.Log.Info($"back in the match after {reconnectAttempts} attempt(s)");
                        yield break;
                    }
                    // The place is gone (the time to live ran out, or the room ended): no use trying again.
                    if (failed) break;
                }
                while (Time.realtimeSinceStartup - tried < RejoinIntervalSeconds) yield return null;
            }
        }
        finally
        {
            Client.OnJoinRoomFailed -= OnFailed;
            rejoining = false;
        }
        World.Log.Warning($"could not get back into the match ({reconnectAttempts} attempt(s))");
        if (Client.State != Net.ClientState.Disconnected) Client.Disconnect();
        else OnDisconnected(cause);
    }

    /// <summary>The match clock of a rebuilt match: where it stood at the drop, plus the time away.</summary>
    internal int MatchSecondsAfterRejoin() => matchSecondsAtDrop + (int)(Time.realtimeSinceStartup - droppedAt);

    /// <summary>The rebuild of a rejoined peer is over once its heroes are adopted.</summary>
    internal void RebuildDone() => rebuildingRecords = false;

    /// <summary>
    /// Someone came back: its health of the units this peer decides travels again, since health
    /// changes are not kept for late joiners.
    /// </summary>
    private void ResendHealthTo()
    {
        if (!inStartedGame || Game.Of(World)?.gameplay is not { } gameplay) return;
        foreach (var actor in gameplay.actors)
            if (actor.IsAlive && actor.isMine && !actor.dead && actor.gameObject.activeInHierarchy) actor.at.SetHealth(actor.at.health);
    }
}
