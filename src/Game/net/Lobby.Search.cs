using System.Collections;
using System.Globalization;
using Engine;

namespace Arena;

// The search: room sizes, the join timer, joining or creating a stamped room, judging it found,
// the records, the computer players, the teams and the map.
public sealed partial class Lobby
{
    /// <summary>How often a name already taken is drawn again before the creation waits for the next tick.</summary>
    public const int RoomNameTries = 3;
    private int roomNameTries;

    /// <summary>Places per team for each room size; any other text changes nothing.</summary>
    public static (int max, int t1, int t2)? RoomSize(string vsMode) => vsMode switch
    {
        "1v0" => (1, 1, 0),
        "1v1" => (2, 1, 1),
        "2v1" => (3, 2, 1),
        "1v2" => (3, 1, 2),
        "2v2" => (4, 2, 2),
        "2v3" => (5, 2, 3),
        "3v2" => (5, 3, 2),
        "3v3" => (6, 3, 3),
        _ => null,
    };

    /// <summary>A search for a fixed map; its mode and size come from the catalogue. False (no search) for a map it does not know.</summary>
    public bool StartQueue(string map)
    {
        if (catalogue.GetMapByName(map) is not { } m) return false;
        return Start(m.mode, m.vsMode, 0, map);
    }

    /// <summary>A search for a random map of the mode and size.</summary>
    public bool StartQueue(MapMode mode, string vsMode, int bossMode) => Start(mode, vsMode, bossMode, "");

    void ILobbyQueue.StartQueue(string fixedMap)
    {
        if (!StartQueue(fixedMap)) World.Log.Warning($"no search: \"{fixedMap}\" is no map of the catalogue");
    }

    void ILobbyQueue.StartQueue(MapMode mapMode, string vsMode, int bossMode) => StartQueue(mapMode, vsMode, bossMode);

    private bool Start(MapMode mode, string vs, int boss, string map)
    {
        // One search at a time; a match in progress is not left by starting another.
        if (queueing || inStartedGame) return false;
        mapMode = mode;
        vsMode = vs;
        bossMode = boss;
        fixedMap = map;
        reasonGameQuit = ReasonGameQuit.None;
        SetMaxPlayersFromVsMode(vs);
        SetRandomBotDuration();
        // Each search waits its own time; a long earlier search does not fill this one at once.
        counterUntilBot = 0f;
        queueing = true;
        return true;
    }

    public void SetMaxPlayersFromVsMode(string vs)
    {
        if (RoomSize(vs) is not { } size) return;
        (maxPlayers, maxPlayersT1, maxPlayersT2) = size;
    }

    public void SetRandomBotDuration()
    {
        var fake = mapMode switch
        {
            MapMode.PVE => fakeBotWaitingTimePVE,
            MapMode.PVP => fakeBotWaitingTimePVP,
            _ => false,
        };
        durationUntilBot = fake && isLiveVersion ? Random.Range(1, 8) * Random.Range(1, 8) : 0f;
    }

    /// <summary>Rooms of the single-human modes are invisible, so nobody else walks into someone's level.</summary>
    public bool roomIsVisible => mapMode == MapMode.PVP;

    /// <summary>The stamp a room carries and a join asks for: mode and size, with the same value types on both sides.</summary>
    public Dictionary<string, object> RoomStamp() => new(StringComparer.Ordinal) { ["mode"] = (int)mapMode, ["size"] = vsMode };

    protected override void Update()
    {
        Queueing();
        if (player is null) ClaimOwnRecord();
    }

    /// <summary>The join timer runs every frame, searching or not, and stops while a room is taken for a match.</summary>
    public void Queueing()
    {
        if (inStartedGame) return;
        var dt = Time.unscaledDeltaTime;
        queueCounter += dt;
        if (queueCounter > queueWait)
        {
            queueCounter = 0f;
            queueWait = Random.Range(3, 8);
            if (queueing) JoinRoom();
        }
        if (queueing) counterUntilBot += dt;
    }

    public void JoinRoom()
    {
        StopAllRoutines();
        StartRoutine(JoinRoomRoutine());
    }

    private IEnumerator JoinRoomRoutine()
    {
        if (!connected)
        {
            if (Client.State == Net.ClientState.Disconnected) yield return ConnectRoutine();
            while (!connected) yield return null;
        }
        if (!Client.InRoom)
        {
            if (Client.IsConnectedAndReady) Client.JoinRandomRoom(RoomStamp());
        }
        else if (!inRoomWithPlayers)
        {
            Client.LeaveRoom();
            while (Client.InRoom || !Client.IsConnectedAndReady) yield return null;
            Client.JoinRandomRoom(RoomStamp());
        }
    }

    /// <summary>Connects with the stored settings; a server beyond this machine gets a fresh join token first.</summary>
    private IEnumerator ConnectRoutine()
    {
        // Without a room service of its own, the one this program runs on 127.0.0.1.
        var settings = roomSettings ?? Client.Settings ?? Net.EmbeddedRooms.ClientSettings();
        if (requestJoinToken is not null && !IsThisMachine(settings.Address))
        {
            string? token = null;
            var answered = false;
            requestJoinToken(t =>
            {
                token = t;
                answered = true;
            });
            var asked = Time.realtimeSinceStartup;
            while (!answered && Time.realtimeSinceStartup - asked < joinTokenWaitSeconds) yield return null;
            if (token is null) World.Log.Warning("no join token from the backend; the room server may refuse the connection");
            settings.JoinToken = token ?? "";
        }
        Client.Connect(settings);
    }

    private static bool IsThisMachine(string address) =>
        address is "localhost" or "::1" || (System.Net.IPAddress.TryParse(address, out var ip) && System.Net.IPAddress.IsLoopback(ip));

    private void OnConnectedToMaster() => connected = true;

    private void OnJoinRandomFailed(short code, string message)
    {
        if (!queueing || inStartedGame) return;
        roomNameTries = 0;
        CreateRandomRoom();
    }

    public void CreateRandomRoom()
    {
        var options = new Net.RoomOptions
        {
            MaxPlayers = maxPlayers,
            IsVisible = roomIsVisible,
            IsOpen = true,
            CleanupCacheOnLeave = true,
            PlayerTtlMs = RoomTtlMs(),
        };
        foreach (var (k, v) in RoomStamp()) options.CustomProperties[k] = v;
        // Names are drawn apart from the match's generator, which peers may share a seed of.
        Client.CreateRoom(System.Random.Shared.Next(0, 999_999).ToString(CultureInfo.InvariantCulture), options);
    }

    private void OnCreateRoomFailed(short code, string message)
    {
        if (code == Net.RoomErrorCode.GameIdAlreadyExists && queueing && roomNameTries++ < RoomNameTries) CreateRandomRoom();
    }

    private void OnJoinedRoom()
    {
        if (queueing && !inStartedGame && !rebuildingRecords) UpdateRoom();
    }

    private void OnPlayerEnteredRoom(Net.Player p)
    {
        UpdateRoom();
        ResendHealthTo();
    }

    private void OnPlayerLeftRoom(Net.Player p) => UpdateRoom();

    private void OnLeftRoom() => ResetRoom();

    /// <summary>
    /// Judges the room: found when full, or when the wait for computer players is over. Once the
    /// room is taken for a match nothing here changes any more (a leaver does not start a second one).
    /// </summary>
    public void UpdateRoom()
    {
        if (inStartedGame || !queueing || Client.CurrentRoom is not { } room) return;
        var n = room.PlayerCount;
        if (maxPlayers == n) FoundGame();
        else if (maxPlayers >= 2 && counterUntilBot >= durationUntilBot) FoundGame();
        else inRoomWithPlayers = n >= 2;
    }

    /// <summary>A room someone closed was found by them: this peer plays in it too, or the master would wait for it.</summary>
    private void OnRoomFlagsChanged(Net.RoomClient.RoomFlagsChange change)
    {
        if (queueing && !inStartedGame && !change.IsOpen && Client.InRoom) FoundGame();
    }

    public void FoundGame()
    {
        StopAllRoutines();
        inStartedGame = true;
        Client.CloseRoom();
        popup?.FoundOpponent();
        RaiseGameFound();
        CreatePlayer(false);
        if (Client.IsMasterClient) StartRoutine(MasterToStartGameRoutine());
    }

    /// <summary>A new master takes over a start the old one left unfinished (it dropped before the map loaded).</summary>
    private void OnMasterClientSwitched(Net.Player newMaster)
    {
        if (inStartedGame && roomMap.Length == 0 && Client.IsMasterClient)
        {
            StopAllRoutines();
            StartRoutine(MasterToStartGameRoutine());
        }
    }

    public PPlayer? CreatePlayer(bool ai)
    {
        var go = MatchNetwork.Spawn(World, MatchNetwork.PlayerFolder, "Player", RecordPosition, System.Numerics.Quaternion.Identity);
        if (go?.GetComponent<PPlayer>() is not { } p) return null;
        if (!ai)
        {
            player = p;
            p.SetValues(false, nickName, catalogue.selectedHero);
        }
        else if (bossMode == 1)
        {
            p.SetValues(true, catalogue.bossName, "avatarIron");
        }
        else
        {
            p.SetValues(true, catalogue.GetRandomBotName(mapMode == MapMode.PVP, Random), catalogue.GetRandomAIHero(Random));
        }
        return p;
    }

    private IEnumerator MasterToStartGameRoutine()
    {
        var waitStart = Time.realtimeSinceStartup;
        while (Client.CurrentRoom is { } room && players.Count < room.PlayerCount)
        {
            // A human whose record never comes would hold a closed room for ever: give it up and search on.
            if (Time.realtimeSinceStartup - waitStart > masterWaitSeconds)
            {
                World.Log.Warning($"the other players' records did not come within {masterWaitSeconds} s; searching again");
                inStartedGame = false;
                LeaveRoom();
                yield break;
            }
            yield return null;
        }
        // Records of the humans that left meanwhile are gone; their places are filled too.
        var present = players.Count;
        for (var i = present; i < maxPlayers; i++) CreatePlayer(true);
        while (players.Count < maxPlayers) yield return null;
        AssignTeamForPlayers();
        FindMap();
    }

    /// <summary>In list order: the first places go to team 1, the rest to team 2.</summary>
    public void AssignTeamForPlayers()
    {
        for (var i = 0; i < players.Count; i++) players[i].SetTeam(i < maxPlayersT1 ? 1 : 2);
    }

    public void FindMap()
    {
        var map = fixedMap.Length > 0 ? catalogue.GetMapByName(fixedMap) : catalogue.GetRandomMap(mapMode, vsMode, Random);
        if (map is null)
        {
            World.Log.Error($"no map for {mapMode} {vsMode}");
            return;
        }
        GoToMap(map.name);
    }

    /// <summary>Stops a search: from connecting or searching straight back to idle.</summary>
    public void CancelQueue()
    {
        // Once a room is taken for a match, the search cannot be cancelled.
        if (inStartedGame) return;
        StopAllRoutines();
        reasonGameQuit = ReasonGameQuit.CancelQueue;
        // A connection still under way is cut too, so it cannot come up later under the user.
        if (Client.State != Net.ClientState.Disconnected) Client.Disconnect();
        ResetLobbyAndRoom();
    }

    /// <summary>A rejoined peer's own human record, once the room has handed it back.</summary>
    private void ClaimOwnRecord()
    {
        if (!inStartedGame) return;
        player = players.FirstOrDefault(p => p.isMine && !p.isAI);
    }
}
