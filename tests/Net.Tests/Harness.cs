/*
 * Supplies what the network tests run on: a server on loopback, peers with a world each, a
 * spawnable object that writes down the calls it gets, and a bare connection that can send
 * arbitrary bytes. Tests start the server, create peers from a shared template library and let
 * Drive connect them and bring them into a room. Peers advance only when Drive steps them, and
 * results are read from two string logs, Peer.Events and Recorder.Calls. Tests compare those
 * strings literally, so their wording is part of the contract.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Net;

namespace Net.Tests;

/// <summary>A room server on a free loopback port for one test.</summary>
public sealed class TestServer : IDisposable
{
    public TestServer(Action<RoomServerOptions>? configure = null)
    {
        var options = new RoomServerOptions { Region = "test-region", Log = new Log { Sink = null } };
        // Runs before the server is constructed, so a test's limits and log sink are in place from
        // the start.
        configure?.Invoke(options);
        Server = new RoomServer(options);
        Server.Start();
    }

    public RoomServer Server { get; }

    public RoomClientSettings Settings(Action<RoomClientSettings>? configure = null)
    {
        // The port is read from the running server. The callback comes last so that a test can
        // overwrite it, for instance with the port of a relay.
        var s = new RoomClientSettings { Address = "127.0.0.1", Port = Server.Port };
        configure?.Invoke(s);
        return s;
    }

    public void Dispose() => Server.Dispose();
}

/// <summary>One peer: its own world with a network session, driven frame by frame.</summary>
public sealed class Peer : IDisposable
{
    /// <summary>
    /// Client events in the order they were raised, as text such as "entered 2" or "left 2", where
    /// the number is the actor's. Tests look for whole entries, so a changed prefix makes their
    /// waits time out.
    /// </summary>
    public readonly List<string> Events = new();

    public Peer(string nick, TemplateLibrary templates)
    {
        World = new World(new WorldOptions { Name = nick, Templates = templates, Log = new Log { Sink = null } });
        Session = World.GetSystem<NetworkSession>();
        Client.NickName = nick;
        Client.OnConnectedToMaster += () => Events.Add("connected");
        Client.OnJoinRandomFailed += (code, _) => Events.Add("joinRandomFailed " + code);
        Client.OnCreateRoomFailed += (code, _) => Events.Add("createFailed " + code);
        Client.OnJoinedRoom += () => Events.Add("joined");
        Client.OnPlayerEnteredRoom += p => Events.Add("entered " + p.ActorNumber);
        Client.OnPlayerLeftRoom += p => Events.Add("left " + p.ActorNumber);
        Client.OnMasterClientSwitched += p => Events.Add("master " + p.ActorNumber);
        Client.OnLeftRoom += () => Events.Add("leftRoom");
        Client.OnDisconnected += c => Events.Add("disconnected " + c);
    }

    public World World { get; }
    public NetworkSession Session { get; }
    public RoomClient Client => Session.Client;

    public void Dispose() => Client.Dispose();
}

public static class Drive
{
    /// <summary>Steps every peer's world a frame at a time until the condition holds (at most 15 s).</summary>
    public static void Until(Func<bool> condition, string what, params Peer[] peers)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before any step, so one that already holds costs no frame. It is
        // evaluated on every pass and may do work of its own, such as polling a connection that
        // has no world.
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("timed out waiting for " + what);
            // World time and real time are not tied together: each pass adds a sixtieth of a
            // second to the world but sleeps for only about a millisecond. The time limit above is
            // in real time. Peers left out of the list stand still.
            foreach (var p in peers) p.World.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a while so that anything in flight arrives (used before asserting that nothing came).</summary>
    public static void Settle(params Peer[] peers)
    {
        var watch = Stopwatch.StartNew();
        // Nothing is checked here: the wait is 150 ms of real time, however many frames fit in.
        // Use Until wherever there is something definite to wait for.
        while (watch.ElapsedMilliseconds < 150)
        {
            foreach (var p in peers) p.World.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public static void Connect(TestServer server, params Peer[] peers)
    {
        // All connections start together and may complete in any order. Actor numbers do not
        // depend on that, since they are given when a room is joined.
        foreach (var p in peers) p.Client.Connect(server.Settings());
        Until(() => peers.All(p => p.Client.IsConnectedAndReady), "connections", peers);
    }

    /// <summary>Spawns a unit owned by <paramref name="owner"/> at the origin.</summary>
    public static NetworkView Unit(Peer owner) =>
        owner.Session.Instantiate(Content.Unit, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;

    /// <summary>Spawns a unit and waits until every other peer has its copy.</summary>
    public static NetworkView UnitSeen(Peer owner, params Peer[] peers)
    {
        var view = Unit(owner);
        // Only the listed peers are stepped, not the owner, so list the owner as well if its world
        // has to advance during the wait.
        Until(() => peers.All(p => p.Session.Find(view.viewID) is not null), "spawn", peers);
        return view;
    }

    /// <summary>The first peer creates a room, the others join it, in order.</summary>
    public static void Room(TestServer server, RoomOptions? options, params Peer[] peers)
    {
        // Needs at least one peer, and a server that has no room of this name yet.
        Connect(server, peers);
        peers[0].Client.CreateRoom("room", options ?? new RoomOptions { MaxPlayers = 6 });
        Until(() => peers[0].Client.InRoom, "room creation", peers);
        foreach (var p in peers.Skip(1))
        {
            p.Client.JoinRoom("room");
            // Waiting for each join before starting the next fixes the actor numbers: the first
            // peer is 1, the second 2 and so on. Tests rely on this in view ids and event texts.
            Until(() => p.Client.InRoom, "join", peers);
        }
        // Being in the room is not enough, because an earlier peer may not have heard of a later
        // one yet. The count must match exactly, so nobody else may be in the room.
        Until(() => peers.All(p => p.Client.CurrentRoom!.PlayerCount == peers.Length), "everyone seeing everyone", peers);
    }
}

/// <summary>Records the calls it receives.</summary>
public sealed class Recorder : Component
{
    public readonly List<string> Calls = new();

    [RemoteCall]
    public void RPC_Note(int n) => Calls.Add("note " + n);

    /// <summary>
    /// Takes one argument of each of five types, so a single call exercises them all. Only X of the
    /// vector is recorded: (9, 0, 0) ends the entry with "9".
    /// </summary>
    [RemoteCall]
    public void RPC_Mixed(int a, float b, bool c, string d, Vector3 e) => Calls.Add($"mixed {a} {b} {c} {d} {e.X}");

    [RemoteCall(Sender = RpcSender.Owner)]
    public void RPC_OwnerOnly(int n) => Calls.Add("owner " + n);

    [RemoteCall(Sender = RpcSender.Master)]
    public void RPC_MasterOnly(int n) => Calls.Add("master " + n);

    [RemoteCall(LatestWins = true)]
    public void RPC_Level(int n) => Calls.Add("level " + n);

    [RemoteCall(SenderActorValue = 0)]
    public void RPC_Pause(int actor, string who) => Calls.Add($"pause {actor} {who}");

    /// <summary>
    /// Has no RemoteCall attribute on purpose: a call that names it must be dropped, and an entry
    /// starting with "plain" would show that it was not.
    /// </summary>
    public void RPC_NotAReceiver(int n) => Calls.Add("plain " + n);
}

public static class Content
{
    /// <summary>
    /// The key used both to register the template and to spawn it. Copies take their name from the
    /// last part of the path, as in "Unit(Clone)".
    /// </summary>
    public const string Unit = "Net/Units/Unit";

    public static TemplateLibrary Templates()
    {
        var lib = new TemplateLibrary();
        lib.Register(Unit, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<Recorder>();
            root.AddComponent<TransformSync>();
        });
        return lib;
    }
}

/// <summary>A bare connection that sends whatever bytes a test writes, as a rogue or vanishing client would.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly LiteNetLib.NetManager manager;
    private readonly LiteNetLib.NetPeer peer;

    public RawPeer(TestServer server, string nick, params Peer[] drive) : this(server.Server.Port, nick, null, drive) { }

    /// <param name="port">The server's port, or a proxy's in front of it.</param>
    /// <param name="layer">Rewrites what this client sends, as a hand-made client could.</param>
    public RawPeer(int port, string nick, LiteNetLib.Layers.PacketLayerBase? layer, params Peer[] drive)
    {
        // The long time-out keeps this side from giving up by itself when a test cuts off the
        // server's answers, so that a lost connection is the server's decision.
        manager = new LiteNetLib.NetManager(new Quiet(), layer) { IPv6Enabled = false, DisconnectTimeout = 60_000 };
        manager.Start();
        // The greeting is read by position, so these fields must stay in step with what the server
        // expects. Attempt writes the same sequence with a token of its own.
        var hello = new WireWriter();
        hello.Byte(Wire.Version);
        hello.String("arena");
        hello.String("1");
        hello.String(nick);
        hello.String(JoinTokens.ProcessToken, 512);
        peer = manager.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), hello.Span);
        // This connection has no world to step, so its events are polled inside the condition
        // while the given peers keep running. A refusal is not reported as such; it ends in the
        // time-out.
        Drive.Until(() =>
        {
            manager.PollEvents();
            return peer.ConnectionState == LiteNetLib.ConnectionState.Connected;
        }, "raw connection", drive);
    }

    public void Send(Action<WireWriter> build, LiteNetLib.DeliveryMethod method = LiteNetLib.DeliveryMethod.ReliableOrdered)
    {
        var w = new WireWriter();
        build(w);
        peer.Send(w.Span, method);
        // Asks the transport to send now instead of at its next regular update.
        manager.TriggerUpdate();
    }

    public bool Connected => peer.ConnectionState == LiteNetLib.ConnectionState.Connected;

    /// <summary>
    /// Only sends the request. Nothing here reads the answer, so callers wait until another peer in
    /// the room reports the new actor.
    /// </summary>
    public void JoinRoom(string name) => Send(w =>
    {
        w.Byte(3);
        w.String(name);
    });

    /// <summary>Goes silent: no goodbye reaches the server.</summary>
    public void Vanish() => manager.Stop(false);

    /// <summary>
    /// False means that no disconnect message is sent, so the server has to notice the silence
    /// itself, just as after Vanish.
    /// </summary>
    public void Dispose() => manager.Stop(false);

    /// <summary>
    /// Ignores whatever the server sends, since the tests judge by the server's counters and by
    /// what other peers see. Incoming connection requests are turned down.
    /// </summary>
    private sealed class Quiet : LiteNetLib.INetEventListener
    {
        public void OnConnectionRequest(LiteNetLib.ConnectionRequest request) => request.Reject();
        public void OnPeerConnected(LiteNetLib.NetPeer peer) { }
        public void OnPeerDisconnected(LiteNetLib.NetPeer peer, LiteNetLib.DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(System.Net.IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        public void OnNetworkReceive(LiteNetLib.NetPeer peer, LiteNetLib.NetPacketReader reader, byte channelNumber, LiteNetLib.DeliveryMethod deliveryMethod) { }
        public void OnNetworkReceiveUnconnected(System.Net.IPEndPoint remoteEndPoint, LiteNetLib.NetPacketReader reader, LiteNetLib.UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetLib.NetPeer peer, int latency) { }
    }
}
