using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Net.Tests;

/// <summary>Receives the map change on the lobby's own view, which survives scene loads.</summary>
public sealed class MapCaller : Component
{
    [RemoteCall(Sender = RpcSender.Master)]
    public void RPC_GoToMap(string map) => World.Scenes.LoadAsync(map);
}

/// <summary>A player record lives across scene loads, like the lobby that holds it.</summary>
public sealed class Persist : Component
{
    protected override void Awake() => World.DontDestroyOnLoad(gameObject);
}

/// <summary>
/// A lobby cut down to what it asks of the service: it searches from the callbacks, creates a room
/// when a random join fails, judges the room found on join, enter and leave, then closes the room and
/// spawns its player record from inside the callback.
/// </summary>
public sealed class MiniLobby : IRoomCallbacks
{
    public const string Record = "Net/Player";
    private readonly Peer peer;
    private readonly int maxPlayers;
    public readonly List<string> Seen = new();
    public NetworkView? Own;

    public MiniLobby(Peer peer, int maxPlayers, RoomClientSettings settings)
    {
        this.peer = peer;
        this.maxPlayers = maxPlayers;
        Client.Settings = settings;
        Client.AddCallbackTarget(this);
        var lobby = new GameObject("Lobby", peer.World);
        peer.World.DontDestroyOnLoad(lobby);
        lobby.AddComponent<MapCaller>();
        View = lobby.AddComponent<NetworkView>();
        View.viewID = 1;
        peer.Session.AllocateSceneViews(new[] { View });
        peer.World.Scenes.Register("Map", w =>
        {
            var go = new GameObject("Game", w);
            go.AddComponent<Recorder>();
            peer.Session.AllocateSceneViews(new[] { go.AddComponent<NetworkView>() });
        });
    }

    private RoomClient Client => peer.Client;
    public NetworkView View { get; }
    public bool Found { get; private set; }

    /// <summary>One tick of the search: connect, or join, or leave a room where this peer sits alone.</summary>
    public void Search()
    {
        if (!Client.IsConnected) Client.ConnectUsingSettings();
        else if (!Client.InRoom) Client.JoinRandomRoom();
    }

    public void GoToMap(string map)
    {
        peer.World.Scenes.LoadAsync(map);
        View.RPC("RPC_GoToMap", RpcTarget.OthersBuffered, map);
    }

    public void OnConnectedToMaster()
    {
        Seen.Add("connected");
        Client.JoinRandomRoom();
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
        Seen.Add("joinRandomFailed " + returnCode);
        Client.CreateRoom(Random.Shared.Next(0, 999999).ToString(), new RoomOptions { MaxPlayers = maxPlayers });
    }

    public void OnJoinedRoom() => Update("joined");
    public void OnPlayerEnteredRoom(Player player) => Update("entered " + player.ActorNumber);
    public void OnPlayerLeftRoom(Player player) => Update("left " + player.ActorNumber);
    public void OnMasterClientSwitched(Player newMaster) => Seen.Add("master " + newMaster.ActorNumber);
    public void OnLeftRoom() => Seen.Add("leftRoom");
    public void OnDisconnected(DisconnectCause cause) => Seen.Add("disconnected " + cause);

    /// <summary>Notes the event with what the service says at that moment, then judges the room.</summary>
    private void Update(string what)
    {
        var n = Client.CurrentRoom!.PlayerCount;
        Seen.Add($"{what} n={n} master={Client.IsMasterClient}");
        if (Found || n != maxPlayers) return;
        Found = true;
        Client.CloseRoom();
        Own = peer.Session.Instantiate(Record, Vector3.Zero, Quaternion.Identity)?.GetComponent<NetworkView>();
        Seen.Add(Own is null ? "no record" : "record " + Own.viewID);
    }
}

public class LobbyFlowTests
{
    private static TemplateLibrary Templates()
    {
        var lib = Content.Templates();
        lib.Register(MiniLobby.Record, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<Persist>();
        });
        return lib;
    }

    [Fact]
    public void ASearchDrivenFromTheCallbacksFindsClosesPlaysAndSurvivesTheMastersDrop()
    {
        using var server = new TestServer();
        var lib = Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        using var c = new Peer("c", lib);
        var la = new MiniLobby(a, 2, server.Settings());
        var lb = new MiniLobby(b, 2, server.Settings());
        var lc = new MiniLobby(c, 2, server.Settings());

        la.Search();
        Drive.Until(() => a.Client.InRoom, "a's own room", a);
        Assert.Equal(new[] { "connected", "joinRandomFailed " + RoomErrorCode.NoRandomMatchFound, "joined n=1 master=True" }, la.Seen);

        lb.Search();
        Drive.Until(() => la.Own is not null && lb.Own is not null, "both records", a, b);
        // Each peer judged the room found inside its callback, with the count already counting the newcomer.
        Assert.Equal(new[] { "connected", "joined n=2 master=False", "record 200001" }, lb.Seen);
        Assert.Equal(new[] { "entered 2 n=2 master=True", "record 100001" }, la.Seen.Skip(3));
        Drive.Until(() => a.Session.Find(200001) is not null && b.Session.Find(100001) is not null, "records on both", a, b);

        // The room was closed by the peers that found it: a third search makes its own room.
        lc.Search();
        Drive.Until(() => c.Client.InRoom, "c's own room", a, b, c);
        Assert.NotEqual(a.Client.CurrentRoom!.Name, c.Client.CurrentRoom!.Name);
        Assert.False(a.Client.CurrentRoom.IsOpen);

        // The master changes the map; its first call to the map's object comes right behind the change
        // and waits at b until b's copy of the map exists.
        la.GoToMap("Map");
        Drive.Until(() => a.World.Scenes.ActiveScene == "Map", "a's map", a);
        a.Session.Find(2)!.RPC("RPC_Note", RpcTarget.OthersBuffered, 1);
        Drive.Until(() => b.World.Scenes.ActiveScene == "Map" && b.Session.Find(2)?.GetComponent<Recorder>()!.Calls.Count == 1, "b follows", a, b);
        Assert.Equal(0, b.Session.DroppedCalls);
        Assert.NotNull(b.Session.Find(100001));
        Assert.True(a.Session.Find(2)!.isMine);
        Assert.False(b.Session.Find(2)!.isMine);

        // The master drops out mid-match: b is master by the time it hears of the leave, a's record
        // is gone and the map's objects are b's now.
        a.Client.Disconnect();
        Drive.Until(() => lb.Seen.Contains("master 2"), "master switch", a, b);
        Assert.Equal(new[] { "left 1 n=1 master=True", "master 2" }, lb.Seen.Skip(3));
        Assert.Null(b.Session.Find(100001));
        Assert.NotNull(b.Session.Find(200001));
        Assert.True(b.Session.Find(2)!.isMine);
        Assert.Equal(new[] { "disconnected " + DisconnectCause.DisconnectByClientLogic }, la.Seen.Skip(5));
        Assert.False(a.Client.IsConnected);
        Assert.Null(a.Session.Find(200001));
    }

    [Fact]
    public void NewsOfTheRoomStopOnceTheClientAsksToLeave()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Connect(server, a, b);
        a.Client.CreateRoom("room", new RoomOptions { MaxPlayers = 2 });
        Drive.Until(() => a.Client.InRoom, "creation", a);

        // b enters while a (not yet looking at its inbox) decides to leave its lonely room.
        b.Client.JoinRoom("room");
        Drive.Until(() =>
        {
            a.Client.Poll();
            return b.Client.InRoom && a.Client.QueuedCount > 0;
        }, "the news on its way to a", b);
        a.Client.LeaveRoom();
        Drive.Until(() => a.Client.IsConnectedAndReady && !a.Client.InRoom, "a out", a, b);
        Assert.DoesNotContain(a.Events, e => e.StartsWith("entered"));
        Assert.Equal(new[] { "leftRoom", "connected" }, a.Events.SkipWhile(e => e != "leftRoom"));
        Assert.Equal(0, a.Client.LocalActorNr);
        Drive.Until(() => b.Events.Contains("left 1"), "b alone", a, b);
        Assert.True(b.Client.IsMasterClient);
    }
}

public class ConnectionLossTests
{
    [Fact]
    public void APeerThatVanishesLeavesTheRoomAtTheTimeOut()
    {
        using var server = new TestServer(o => o.DisconnectTimeoutMs = 600);
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        Drive.Room(server, null, a);
        var unit = Drive.Unit(a);

        // A bare peer joins, spawns and then goes silent without saying goodbye.
        using var ghost = new RawPeer(server, "ghost", a);
        ghost.JoinRoom("room");
        ghost.Send(w =>
        {
            w.Byte(6);
            w.VarInt(200_001);
            w.String(Content.Unit);
            w.Vector3(Vector3.Zero);
            w.Quaternion(Quaternion.Identity);
            w.VarUInt(0);
        });
        Drive.Until(() => a.Session.Find(200_001) is not null, "ghost's spawn", a);
        ghost.Vanish();

        Drive.Until(() => a.Events.Contains("left 2"), "time-out", a);
        Assert.Null(a.Session.Find(200_001));
        Assert.True(a.Client.IsMasterClient);
        Assert.NotNull(a.Session.Find(unit.viewID));
        Assert.Equal(1, server.Server.BufferedCount("room"));
    }

    [Fact]
    public void EveryWayOfLosingTheConnectionEndsInOnDisconnectedWithItsCause()
    {
        var lib = Content.Templates();
        using var server = new TestServer(o => o.MaxPeers = 1);
        using var a = new Peer("a", lib);
        using var full = new Peer("full", lib);
        using var nowhere = new Peer("nowhere", lib);
        Drive.Room(server, null, a);

        full.Client.Connect(server.Settings());
        int freePort;
        using (var probe = new System.Net.Sockets.UdpClient(0)) freePort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        nowhere.Client.Connect(new RoomClientSettings { Address = "127.0.0.1", Port = freePort });
        Drive.Until(() => full.Events.Any(e => e.StartsWith("disconnected")), "refusal", a, full);
        Assert.Equal(new[] { "disconnected " + DisconnectCause.ServerFull }, full.Events);

        // The server going away takes its rooms with it; no OnLeftRoom comes, only the disconnect.
        server.Server.Stop();
        Drive.Until(() => a.Events.Any(e => e.StartsWith("disconnected")), "server gone", a);
        Assert.Equal("disconnected " + DisconnectCause.DisconnectByServer, a.Events[^1]);
        Assert.DoesNotContain("leftRoom", a.Events);
        Assert.False(a.Client.InRoom);
        Assert.Null(a.Client.CurrentRoom);
        Assert.Equal(0, a.Client.LocalActorNr);
        Assert.True(a.Client.ConnectUsingSettings());

        Drive.Until(() => nowhere.Events.Count > 0, "nobody answering", nowhere);
        Assert.Equal(new[] { "disconnected " + DisconnectCause.ConnectFailed }, nowhere.Events);
    }
}
