using System.Collections;
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Turns a request to play (a PvE level, a PvP match of a size, a fixed map) into a running
/// match: connects to the room service, joins a room of the same mode and size or creates one,
/// judges it found when it is full or the wait for computer players is over, creates the player
/// records, fills free places with computer players, assigns the teams and loads the map on every
/// peer. It also ends rooms: a cancel, a quit, a lost connection. One per world; it lives across
/// scene loads. The search itself is in Lobby.Search.cs.
/// </summary>
public sealed partial class Lobby : Component, ILobbyQueue
{
    /// <summary>The lobby's view id: a scene id that no map reaches (maps number their views from 1).</summary>
    public const int ViewId = Net.Wire.ViewIdRange - 1;
    public const string MenuScene = "Screens";

    public enum ReasonGameQuit
    {
        None = 0, Disconnect = 1, OtherDisconnect = 2, CancelQueue = 3, QuitTraining = 4, QuitIntro = 5,
        WinFirstTimeIntro = 6, WinSecondTimeIntro = 7, GotQuitPVP = 8, QuitPVE = 9, QuitPVP = 10,
        WinPVE = 11, WinPVP = 12, FailPVE = 13, FailPVP = 14,
    }

    public NetworkView pv = null!;
    public readonly List<PPlayer> players = new(), playersTeam1 = new(), playersTeam2 = new();
    /// <summary>The local user's own record; none outside a match.</summary>
    public PPlayer? player;
    public Transform pplayers = null!;
    public ILobbyCatalogue catalogue = new FileLobbyCatalogue();

    // Designer switches: wait a random time before filling with computer players.
    public bool fakeBotWaitingTimePVP = true, fakeBotWaitingTimePVE;
    /// <summary>The client is the live version (the fake waits apply only there).</summary>
    public bool isLiveVersion = true;

    public bool connected, queueing, inStartedGame, inRoomWithPlayers;
    public float queueCounter, queueWait, counterUntilBot, durationUntilBot;
    public string fixedMap = "";
    public int maxPlayers, maxPlayersT1, maxPlayersT2;
    public MapMode mapMode;
    public string vsMode = "";
    public int bossMode;
    public ReasonGameQuit reasonGameQuit;

    /// <summary>How long the master waits for the other humans' records before it gives the room up.</summary>
    public float masterWaitSeconds = 15f;
    /// <summary>The map this room is playing ("" before the master chose it); taken once per room.</summary>
    public string roomMap = "";
    /// <summary>True while the room hands this peer back its own records (a rejoin): they keep their ids.</summary>
    public bool rebuildingRecords;
    private bool runSubmitted;
    /// <summary>Attempts to get back into the room after a lost connection, in the last match.</summary>
    public int reconnectAttempts;

    /// <summary>Where the room service is; a search connects with these settings.</summary>
    public Net.RoomClientSettings? roomSettings;
    /// <summary>
    /// Asks the backend for a fresh join token (the callback gets it, or null), before every
    /// connect to a room server beyond this machine; those admit nobody without one.
    /// </summary>
    public Action<Action<string?>>? requestJoinToken;
    /// <summary>How long a connect waits for the join token.</summary>
    public float joinTokenWaitSeconds = 10f;

    /// <summary>The search popup's logic, when one is open.</summary>
    public PopupSearchGame? popup;

    /// <summary>A room was judged found (the search popup shows it).</summary>
    public event Action? GameFound;
    /// <summary>The menu screen (and footer button) chosen after a match; presentation shows it.</summary>
    public event Action<string, string>? ScreenAfterQuit;
    /// <summary>The lobby is back to idle after a room or a search ended.</summary>
    public event Action<ReasonGameQuit>? Reset;

    public Net.RoomClient Client => MatchNetwork.Session(World).Client;

    public static Lobby? Of(World world) => world.GetSingleton<Lobby>();

    /// <summary>
    /// The lobby of a world: a persistent object with its view and the records' container. A world
    /// that has one already keeps it.
    /// </summary>
    public static Lobby Create(World world, Net.RoomClientSettings? roomSettings = null)
    {
        if (Of(world) is { } existing)
        {
            existing.roomSettings ??= roomSettings;
            return existing;
        }
        PPlayer.RegisterTemplate(world);
        using var _ = world.Enter();
        world.BeginConstruction();
        Lobby lobby;
        try
        {
            var go = new GameObject("Lobby", world);
            var view = go.AddComponent<NetworkView>();
            view.viewID = ViewId;
            go.AddComponent<LobbyRPC>();
            lobby = go.AddComponent<Lobby>();
            lobby.roomSettings = roomSettings;
            var container = new GameObject("PPlayers", world);
            container.transform.SetParent(go.transform, worldPositionStays: false);
            world.DontDestroyOnLoad(go);
        }
        finally
        {
            world.EndConstruction();
        }
        MatchNetwork.AllocateSceneViews(world, [lobby.pv]);
        return lobby;
    }

    protected override void Awake()
    {
        if (Of(World) is { } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        World.SetSingleton(this);
        World.SetSingleton<ILobbyQueue>(this);
        pv = GetComponent<NetworkView>()!;
        (GetComponent<LobbyRPC>() ?? gameObject.AddComponent<LobbyRPC>()).lobby = this;
        pplayers = transform.Find("PPlayers") ?? transform;
        var c = Client;
        c.OnConnectedToMaster += OnConnectedToMaster;
        c.OnJoinRandomFailed += OnJoinRandomFailed;
        c.OnCreateRoomFailed += OnCreateRoomFailed;
        c.OnJoinedRoom += OnJoinedRoom;
        c.OnPlayerEnteredRoom += OnPlayerEnteredRoom;
        c.OnPlayerLeftRoom += OnPlayerLeftRoom;
        c.OnLeftRoom += OnLeftRoom;
        c.OnDisconnected += OnDisconnected;
        c.OnMasterClientSwitched += OnMasterClientSwitched;
        c.OnRoomFlagsChanged += OnRoomFlagsChanged;
    }

    protected override void OnDestroy()
    {
        if (Of(World) != this) return;
        World.SetSingleton<Lobby>(null);
        if (World.GetSingleton<ILobbyQueue>() == this) World.SetSingleton<ILobbyQueue>(null);
        var c = Client;
        c.OnConnectedToMaster -= OnConnectedToMaster;
        c.OnJoinRandomFailed -= OnJoinRandomFailed;
        c.OnCreateRoomFailed -= OnCreateRoomFailed;
        c.OnJoinedRoom -= OnJoinedRoom;
        c.OnPlayerEnteredRoom -= OnPlayerEnteredRoom;
        c.OnPlayerLeftRoom -= OnPlayerLeftRoom;
        c.OnLeftRoom -= OnLeftRoom;
        c.OnDisconnected -= OnDisconnected;
        c.OnMasterClientSwitched -= OnMasterClientSwitched;
        c.OnRoomFlagsChanged -= OnRoomFlagsChanged;
    }

    /// <summary>The service nick name: the profile's user name, or "You" without one.</summary>
    public string nickName
    {
        get => Client.NickName;
        set => Client.NickName = string.IsNullOrEmpty(value) ? "You" : Avatar.PlainName(value);
    }

    /// <summary>The profile has a user name (a user without one plays the first-time introduction).</summary>
    public bool hasUserName = true;

    /// <summary>The backend client has loaded the profile.</summary>
    public void OnVantorLoaded(string? userName)
    {
        hasUserName = !string.IsNullOrEmpty(userName);
        nickName = userName ?? "";
    }

    public void OnEnteredUsername(string userName)
    {
        hasUserName = userName.Length > 0;
        nickName = userName;
    }

    // ----- records -----

    internal void AddRecord(PPlayer p)
    {
        p.transform.SetParent(pplayers, worldPositionStays: false);
        if (!players.Contains(p)) players.Add(p);
        if (p.isMine && !p.isAI && rebuildingRecords) player ??= p;
    }

    internal void RemoveRecord(PPlayer p)
    {
        players.Remove(p);
        playersTeam1.Remove(p);
        playersTeam2.Remove(p);
        if (player == p) player = null;
    }

    public List<PPlayer>? TeamList(int team) => team switch { 1 => playersTeam1, 2 => playersTeam2, _ => null };

    /// <summary>The first record with that id; none when no record has it.</summary>
    public PPlayer? GetPlayerByRpcID(int rpcID) => players.FirstOrDefault(p => p.rpcID == rpcID);

    private WorldRandom? recordIds;

    /// <summary>
    /// A new id for a record this peer owns. The ids come from a stream of their own, seeded by the
    /// world's seed and this peer's actor number: the peers of a room draw different ids, a run with
    /// a given seed draws the same ones again (the tutorial's and the balance lab's runs repeat), and
    /// the gameplay generator, which every peer must draw from alike, is never touched.
    /// </summary>
    public int NewRecordId()
    {
        recordIds ??= new WorldRandom(unchecked(World.Seed * 486_187_739 + Client.LocalActorNr));
        return recordIds.Range(PPlayer.MinRpcID, PPlayer.MaxRpcID + 1);
    }

    /// <summary>The human record of the peer with that actor number.</summary>
    public PPlayer? GetHumanByActor(int actorNr) => players.FirstOrDefault(p => !p.isAI && p.ownerActorNr == actorNr);

    // ----- the map -----

    /// <summary>The master makes every peer load the map, itself included, and the room keeps the order for late joiners.</summary>
    public void GoToMap(string map)
    {
        if (!RAW_GoToMap(map)) return;
        LobbyRPC.GoToMap.Send(pv, RpcTarget.OthersBuffered, map);
    }

    public void RPC_GoToMap(string map)
    {
        if (!inStartedGame)
        {
            World.Log.Warning($"a map change to \"{map}\" outside a started room; dropped");
            return;
        }
        RAW_GoToMap(map);
    }

    /// <summary>Loads the map's scene, once per room and only for a map of the catalogue.</summary>
    public bool RAW_GoToMap(string map)
    {
        if (roomMap.Length > 0)
        {
            World.Log.Warning($"this room plays \"{roomMap}\" already; \"{map}\" refused");
            return false;
        }
        if (catalogue.GetMapByName(map) is null || !World.Scenes.CanLoad(map))
        {
            World.Log.Warning($"\"{map}\" is no map of the catalogue; refused");
            return false;
        }
        roomMap = map;
        World.Scenes.LoadAsync(map);
        return true;
    }

    /// <summary>True when this world is in a room the lobby started, with its map chosen (the map scene plays as a lobby match).</summary>
    public bool inLobbyMatch => inStartedGame && roomMap.Length > 0 && Client.InRoom;

    // ----- ending -----

    /// <summary>
    /// The run of the match, reported once: before the menus load when the user leaves, or when
    /// the connection drops mid-match (a cancelled search reports nothing).
    /// </summary>
    public void SubmitRunOnce()
    {
        if (runSubmitted || reasonGameQuit == ReasonGameQuit.CancelQueue) return;
        if (Game.Of(World) is not { } game) return;
        runSubmitted = true;
        game.SubmitRunAndMatchEvents();
    }

    /// <summary>After the result screen or from the pause screen: report, load the menus, pick the screen, disconnect.</summary>
    public void QuitGameAndDisconnect()
    {
        StopAllRoutines();
        SubmitRunOnce();
        StartRoutine(QuitGameAndDisconnectRoutine());
    }

    private IEnumerator QuitGameAndDisconnectRoutine()
    {
        var reason = reasonGameQuit;
        if (World.Scenes.LoadAsync(MenuScene) is { } load)
            while (!load.isDone) yield return null;
        // A match that earned something shows its rewards first; they lead on to the reason's screen.
        if (Screens.instance?.GetScreen("ScreenRewards") is ScreenRewards { filledWithRewards: true }) ScreenAfterQuit?.Invoke("ScreenRewards", "");
        // A reason without a screen of its own still leaves the user on a menu.
        else if (!GoToScreenAfterQuitGame(reason)) ScreenAfterQuit?.Invoke("ScreenPVE", "ButtonPVE");
        Time.timeScale = 1f;
        Disconnect();
    }

    /// <summary>The menu screen a reason leads to; false for the reasons that stay where they are.</summary>
    public bool GoToScreenAfterQuitGame(ReasonGameQuit reason)
    {
        var (screen, button) = ScreenFor(reason);
        if (screen is null) return false;
        ScreenAfterQuit?.Invoke(screen, button ?? "");
        return true;
    }

    public static (string? screen, string? button) ScreenFor(ReasonGameQuit reason) => reason switch
    {
        ReasonGameQuit.Disconnect => ("ScreenPVE", "ButtonPVE"),
        ReasonGameQuit.OtherDisconnect or ReasonGameQuit.GotQuitPVP or ReasonGameQuit.QuitPVP or ReasonGameQuit.WinPVP
            or ReasonGameQuit.FailPVP => ("ScreenPVP", "ButtonPVP"),
        ReasonGameQuit.WinFirstTimeIntro => ("ScreenUsername", null),
        ReasonGameQuit.QuitTraining or ReasonGameQuit.QuitIntro or ReasonGameQuit.WinSecondTimeIntro or ReasonGameQuit.QuitPVE
            or ReasonGameQuit.WinPVE or ReasonGameQuit.FailPVE => ("ScreenPVE", "ButtonPVE"),
        _ => (null, null),
    };

    /// <summary>The reason a finished match leaves with, from this peer's side of it.</summary>
    public static ReasonGameQuit ReasonAfterFinish(MapMode mode, bool won, bool finishedGame, bool disconnect)
    {
        if (disconnect && won) return ReasonGameQuit.OtherDisconnect;
        return (mode, won, finishedGame) switch
        {
            (MapMode.PVP, true, _) => ReasonGameQuit.WinPVP,
            (MapMode.PVP, false, true) => ReasonGameQuit.FailPVP,
            (MapMode.PVP, false, false) => ReasonGameQuit.QuitPVP,
            (MapMode.PVE, true, _) => ReasonGameQuit.WinPVE,
            (MapMode.PVE, false, true) => ReasonGameQuit.FailPVE,
            (MapMode.PVE, false, false) => ReasonGameQuit.QuitPVE,
            (MapMode.Intro, _, _) => ReasonGameQuit.WinSecondTimeIntro,
            (MapMode.Training, _, _) => ReasonGameQuit.QuitTraining,
            _ => ReasonGameQuit.None,
        };
    }

    public void LeaveRoom()
    {
        if (Client.InRoom) Client.LeaveRoom();
    }

    private void Disconnect()
    {
        if (Client.State != Net.ClientState.Disconnected) Client.Disconnect();
    }

    private void OnDisconnected(Net.DisconnectCause cause)
    {
        // A PvP match keeps this peer's place for a while: try to get back into it first.
        if (rejoining) return;
        if (MayRejoin(cause))
        {
            StopAllRoutines();
            StartRoutine(RejoinRoutine(cause));
            return;
        }
        var wasInMatch = inStartedGame;
        if (reasonGameQuit == ReasonGameQuit.None && (queueing || wasInMatch))
        {
            reasonGameQuit = ReasonGameQuit.Disconnect;
            StartRoutine(BackToMenusAfterDropRoutine());
        }
        SubmitRunOnce();
        ResetLobbyAndRoom();
    }

    private IEnumerator BackToMenusAfterDropRoutine()
    {
        if (World.Scenes.LoadAsync(MenuScene) is { } load)
            while (!load.isDone) yield return null;
        Time.timeScale = 1f;
        ScreenAfterQuit?.Invoke("ScreenPVE", "ButtonPVE");
    }

    public void ResetLobbyAndRoom()
    {
        var reason = reasonGameQuit;
        connected = false;
        queueing = false;
        mapMode = MapMode.None;
        maxPlayers = maxPlayersT1 = maxPlayersT2 = 0;
        vsMode = "";
        bossMode = 0;
        reasonGameQuit = ReasonGameQuit.None;
        fixedMap = "";
        ResetRoom();
        Reset?.Invoke(reason);
    }

    public void ResetRoom()
    {
        player = null;
        players.Clear();
        playersTeam1.Clear();
        playersTeam2.Clear();
        inStartedGame = false;
        inRoomWithPlayers = false;
        roomMap = "";
        runSubmitted = false;
        rebuildingRecords = false;
    }

    private void RaiseGameFound() => GameFound?.Invoke();

    /// <summary>The origin and no rotation: where records are spawned (they have no place in the world).</summary>
    private static readonly Vector3 RecordPosition = Vector3.Zero;
}
