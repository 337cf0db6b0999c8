using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine;
using LiteNetLib;

namespace Net;

/// <summary>Where and as what a client connects.</summary>
public sealed class RoomClientSettings
{
    public string Address { get; set; } = "127.0.0.1";
    public int Port { get; set; }
    /// <summary>Clients of different applications or versions never meet in a room.</summary>
    public string AppId { get; set; } = "arena";
    public string AppVersion { get; set; } = "1";
    /// <summary>A join token for servers beyond loopback; loopback servers get this process's own token when empty.</summary>
    public string JoinToken { get; set; } = "";
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>No network threads of its own: <see cref="RoomClient.Poll"/> receives and
    /// <see cref="RoomClient.Flush"/> sends (for hosting many clients on a few threads).</summary>
    public bool ManualMode { get; set; }
    /// <summary>Connects to this in-memory room service instead of a UDP address (see <see cref="InMemoryRooms"/>).</summary>
    public InMemoryRooms? InMemory { get; set; }
    /// <summary>This in-memory link's network conditions (null: the service's).</summary>
    public NetworkConditions? InMemoryConditions { get; set; }
}

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready for matchmaking.</summary>
    ConnectedToMaster,
    Joining,
    Joined,
    Leaving,
}

/// <summary>The connection and room callbacks a lobby implements; every method is optional.</summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinRandomFailed(short returnCode, string message) { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnPlayerEnteredRoom(Player player) { }
    void OnPlayerLeftRoom(Player player) { }
    void OnLeftRoom() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnMasterClientSwitched(Player newMaster) { }
}

/// <summary>A spawn as it arrives: the spawner, the view id, the template path and the pose.</summary>
public sealed record SpawnMessage(int Sender, int ViewId, string Path, Vector3 Position, Quaternion Rotation);

/// <summary>A remote call as it arrives; the server stamps the sender and whether it was the master when it sent.</summary>
public sealed record CallMessage(int Sender, bool SenderWasMaster, int ViewId, string Method, object[] Values);

/// <summary>One state packet: entries of view id, kind and payload, exactly as the owner wrote them.</summary>
public sealed record StateMessage(int Sender, int Count, byte[] Data, int Offset);

/// <summary>
/// A connection to a room server. Network threads only queue what arrives; everything is handled
/// and every callback raised on the thread that calls <see cref="Service"/> (or <see cref="Poll"/>
/// and <see cref="Dispatch"/>), in arrival order.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private readonly Log log;
    private readonly Queue<Inbound> inbox = new();
    private readonly NameTable methodNames = new();

    /// <summary>A message from the service (its bytes), or other work for the main loop; messages build no closure each.</summary>
    private readonly record struct Inbound(byte[]? Message, Action? Work);
    private readonly List<IRoomCallbacks> targets = new();
    private readonly WireWriter writer = new(512);
    private IClientLink? link;

    public RoomClient(Log? log = null) => this.log = log ?? new Log();

    public string NickName { get; set; } = "";
    public ClientState State { get; private set; }
    /// <summary>The settings of the last connection, or those to use for <see cref="ConnectUsingSettings"/>.</summary>
    public RoomClientSettings? Settings { get; set; }
    /// <summary>The transport is up (not necessarily ready for matchmaking).</summary>
    public bool IsConnected => State >= ClientState.ConnectedToMaster;
    /// <summary>Connected and ready for the next matchmaking operation.</summary>
    public bool IsConnectedAndReady => State == ClientState.ConnectedToMaster || State == ClientState.Joined;
    public bool InRoom => State == ClientState.Joined;
    /// <summary>The server's region text (null before the welcome).</summary>
    public string? Region { get; private set; }
    public Room? CurrentRoom { get; private set; }
    public Player? LocalPlayer { get; private set; }
    public int LocalActorNr => LocalPlayer?.ActorNumber ?? 0;
    public int MasterActorNr => CurrentRoom?.MasterClientId ?? 0;
    public bool IsMasterClient => InRoom && LocalActorNr != 0 && LocalActorNr == MasterActorNr;
    public Player? MasterClient => CurrentRoom?.GetPlayer(MasterActorNr);
    public IReadOnlyList<Player> PlayerList => (IReadOnlyList<Player>?)CurrentRoom?.Players ?? Array.Empty<Player>();
    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public int RoundTripMs => link?.RoundTripMs ?? 0;
    public DisconnectCause LastDisconnectCause { get; private set; }
    /// <summary>Queued messages not yet handled.</summary>
    public int QueuedCount => inbox.Count;

    public event Action? OnConnectedToMaster;
    public event Action<short, string>? OnJoinRandomFailed;
    public event Action<short, string>? OnCreateRoomFailed;
    public event Action<short, string>? OnJoinRoomFailed;
    public event Action? OnJoinedRoom;
    public event Action<Player>? OnPlayerEnteredRoom;
    public event Action<Player>? OnPlayerLeftRoom;
    public event Action? OnLeftRoom;
    public event Action<DisconnectCause>? OnDisconnected;
    public event Action<Player>? OnMasterClientSwitched;
    /// <summary>A player dropped without leaving and may come back (it keeps its place, its objects stay); a return is an entry.</summary>
    public event Action<Player>? OnPlayerInactive;
    public event Action<RoomFlagsChange>? OnRoomFlagsChanged;

    /// <summary>Raised for spawns, calls, destroys and state of the room (used by <see cref="NetworkSession"/>).</summary>
    public event Action<SpawnMessage>? SpawnReceived;
    public event Action<CallMessage>? CallReceived;
    public event Action<int, int>? ViewDestroyed;
    public event Action<StateMessage>? StateReceived;
    /// <summary>Raised after the room is left or the connection is gone, before the public callbacks.</summary>
    public event Action? RoomEnded;

    public readonly record struct RoomFlagsChange(bool IsOpen, bool IsVisible);

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => targets.Remove(target);

    // ----- connection -----

    /// <summary>Connects again with the stored <see cref="Settings"/> (false when there are none or a connection is up).</summary>
    public bool ConnectUsingSettings() => Settings is { } settings && Connect(settings);

    /// <summary>Starts connecting; <see cref="OnConnectedToMaster"/> follows, or <see cref="OnDisconnected"/>.</summary>
    public bool Connect(RoomClientSettings settings)
    {
        if (State != ClientState.Disconnected) return false;
        Settings = settings;
        // An in-memory connection has no address: it counts as loopback, as the embedded server's clients do.
        var address = settings.InMemory is null ? Resolve(settings.Address) : IPAddress.Loopback;
        if (address is null)
        {
            inbox.Enqueue(new Inbound(null, () => Disconnected(DisconnectCause.ConnectFailed)));
            State = ClientState.Connecting;
            return true;
        }
        var endPoint = new IPEndPoint(address, settings.Port);
        var token = settings.JoinToken;
        if (token.Length == 0 && JoinTokens.IsLoopback(endPoint)) token = JoinTokens.ProcessToken;
        var hello = Hello(token);
        State = ClientState.Connecting;
        link = settings.InMemory is { } rooms ? rooms.Open(this, settings, hello) : UdpClientLink.Open(this, settings, endPoint, hello);
        if (link is null) inbox.Enqueue(new Inbound(null, () => Disconnected(DisconnectCause.ConnectFailed)));
        return true;
    }

    private IPAddress? Resolve(string host)
    {
        try
        {
            return IPAddress.TryParse(host, out var a) ? a
                : Dns.GetHostAddresses(host).First(x => x.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ArgumentException)
        {
            log.Warning($"room service: cannot resolve {host}");
            return null;
        }
    }

    /// <summary>The connection request: protocol version, application, nick name and join token.</summary>
    private byte[] Hello(string token)
    {
        var w = new WireWriter();
        w.Byte(Wire.Version);
        w.String(Settings!.AppId);
        w.String(Settings.AppVersion);
        w.String(Truncate(NickName, Wire.MaxNameBytes));
        w.String(token, 512);
        return w.ToArray();
    }

    private static string Truncate(string s, int maxBytes)
    {
        while (System.Text.Encoding.UTF8.GetByteCount(s) > maxBytes) s = s[..^1];
        return s;
    }

    /// <summary>Closes the connection; <see cref="OnDisconnected"/> follows with <see cref="DisconnectCause.DisconnectByClientLogic"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        StopManager();
        inbox.Clear();
        inbox.Enqueue(new Inbound(null, () => Disconnected(DisconnectCause.DisconnectByClientLogic)));
    }

    private void StopManager()
    {
        var l = link;
        link = null;
        l?.Stop();
    }

    public void Dispose()
    {
        StopManager();
        inbox.Clear();
        State = ClientState.Disconnected;
        CurrentRoom = null;
        LocalPlayer = null;
    }

    // ----- main loop -----

    /// <summary>Takes what the network threads received into the queue.</summary>
    public void Poll() => link?.Poll();

    /// <summary>Handles queued messages in order until the queue is empty or <paramref name="hold"/> says wait.</summary>
    public void Dispatch(Func<bool>? hold = null)
    {
        while (inbox.Count > 0)
        {
            if (hold is not null && hold()) return;
            var next = inbox.Dequeue();
            try
            {
                if (next.Message is { } message) Handle(message);
                else next.Work!();
            }
            catch (Exception e) { log.Exception(e, "room service message"); }
        }
    }

    /// <summary>Polls, handles everything queued and sends what is waiting.</summary>
    public void Service()
    {
        Poll();
        Dispatch();
        Flush();
    }

    /// <summary>Sends queued reliable packets now instead of at the next network tick.</summary>
    public void Flush() => Flush(0);

    /// <summary>Sends what is waiting; <paramref name="elapsedSeconds"/> (the frame's unscaled time) moves a solo room's clock.</summary>
    public void Flush(double elapsedSeconds) => link?.Flush(elapsedSeconds);

    /// <summary>Bytes this client's socket sent and received on the current connection.</summary>
    public long BytesSent => link?.BytesSent ?? 0;
    public long BytesReceived => link?.BytesReceived ?? 0;

    // ----- matchmaking -----

    /// <summary>Joins a random open, visible room whose properties contain every expected one.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        var w = Begin(ClientOp.JoinRandom);
        if (!WriteProperties(w, expectedProperties)) return false;
        return SendJoin(ClientOp.JoinRandom, w);
    }

    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        options ??= new RoomOptions();
        var w = Begin(ClientOp.CreateRoom);
        try { w.String(name ?? ""); }
        catch (ArgumentException) { return false; }
        w.Byte((byte)Math.Clamp(options.MaxPlayers, 0, 255));
        w.Byte((byte)((options.IsVisible ? 1 : 0) | (options.IsOpen ? 2 : 0) | (options.CleanupCacheOnLeave ? 4 : 0)));
        if (!WriteProperties(w, options.CustomProperties)) return false;
        w.VarUInt((uint)Math.Clamp(options.PlayerTtlMs, 0, Wire.MaxPlayerTtlMs));
        return SendJoin(ClientOp.CreateRoom, w);
    }

    /// <summary>The room, actor number and secret of the last room joined: what <see cref="RejoinRoom"/> presents.</summary>
    public (string room, int actor, string secret)? LastPlace { get; private set; }

    /// <summary>
    /// Takes this client's place again in the room it dropped from (same actor number, closed or
    /// full): the room must keep places and the time to live must not have run out. Connected and
    /// ready first.
    /// </summary>
    public bool RejoinRoom()
    {
        if (State != ClientState.ConnectedToMaster || LastPlace is not { } place) return false;
        var w = Begin(ClientOp.RejoinRoom);
        w.String(place.room);
        w.VarUInt((uint)place.actor);
        w.String(place.secret);
        return SendJoin(ClientOp.RejoinRoom, w);
    }

    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || name.Length == 0) return false;
        var w = Begin(ClientOp.JoinRoom);
        try { w.String(name); }
        catch (ArgumentException) { return false; }
        return SendJoin(ClientOp.JoinRoom, w);
    }

    private bool SendJoin(ClientOp op, WireWriter w)
    {
        State = ClientState.Joining;
        Send(w);
        return true;
    }

    private bool WriteProperties(WireWriter w, IReadOnlyDictionary<string, object>? props)
    {
        var n = props?.Count ?? 0;
        if (n > Wire.MaxRoomProperties) return Fail("too many room properties");
        w.VarUInt((uint)n);
        if (props is null) return true;
        try
        {
            foreach (var (k, v) in props)
            {
                if (k.Length == 0) return Fail("empty room property key");
                w.String(k);
                w.Value(v);
            }
        }
        catch (ArgumentException e)
        {
            return Fail(e.Message);
        }
        return true;
    }

    private bool Fail(string message)
    {
        log.Error("room service: " + message);
        return false;
    }

    /// <summary>Leaves the room; <see cref="OnLeftRoom"/> and then <see cref="OnConnectedToMaster"/> follow.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.Joined && State != ClientState.Joining) return false;
        State = ClientState.Leaving;
        Send(Begin(ClientOp.LeaveRoom));
        return true;
    }

    /// <summary>Closes the room to new players (any member may).</summary>
    public bool CloseRoom() => SetRoomFlags(false, CurrentRoom?.IsVisible ?? false);

    public bool SetRoomFlags(bool isOpen, bool isVisible)
    {
        if (!InRoom) return false;
        var w = Begin(ClientOp.SetRoomFlags);
        w.Bool(isOpen);
        w.Bool(isVisible);
        CurrentRoom!.IsOpen = isOpen;
        CurrentRoom.IsVisible = isVisible;
        Send(w);
        return true;
    }

    // ----- views, calls and state -----

    public bool SendSpawn(int viewId, string path, Vector3 position, Quaternion rotation, IReadOnlyDictionary<string, byte>? rules)
    {
        if (!InRoom) return false;
        var w = Begin(ClientOp.Spawn);
        w.VarInt(viewId);
        w.String(path);
        w.Vector3(position);
        w.Quaternion(rotation);
        WriteRules(w, rules);
        Send(w);
        return true;
    }

    private static void WriteRules(WireWriter w, IReadOnlyDictionary<string, byte>? rules)
    {
        var list = rules?.Where(kv => kv.Value != 0).Take(Wire.MaxRulesPerDeclaration).ToList() ?? new();
        w.VarUInt((uint)list.Count);
        foreach (var (m, rule) in list)
        {
            w.String(m);
            w.Byte(rule);
        }
    }

    /// <summary>Declares the sender rules of a template's receivers (kind 0) or of a scene view (kind 1).</summary>
    public bool DeclarePathRules(string path, IReadOnlyDictionary<string, byte> rules) => Declare(0, path, 0, rules);
    public bool DeclareSceneRules(int viewId, IReadOnlyDictionary<string, byte> rules) => Declare(1, null, viewId, rules);

    private bool Declare(byte kind, string? path, int viewId, IReadOnlyDictionary<string, byte> rules)
    {
        if (!InRoom) return false;
        var w = Begin(ClientOp.DeclareRules);
        w.Byte(kind);
        if (kind == 0) w.String(path!);
        else w.VarInt(viewId);
        WriteRules(w, rules);
        Send(w);
        return true;
    }

    /// <summary>Sends a remote call; values must be int, float, bool, string or Vector3, at most five.</summary>
    public bool SendCall(int viewId, string method, RpcTarget target, byte rule, ReadOnlySpan<object> values)
    {
        if (!InRoom) return false;
        if (values.Length > Wire.MaxCallValues) return Fail($"\"{method}\" has more than {Wire.MaxCallValues} values");
        var w = Begin(ClientOp.Call);
        try
        {
            w.VarInt(viewId);
            w.Byte((byte)target);
            w.String(method);
            w.Byte(rule);
            w.Byte((byte)values.Length);
            foreach (var v in values) w.Value(v);
        }
        catch (ArgumentException e)
        {
            return Fail($"\"{method}\": {e.Message}");
        }
        Send(w);
        return true;
    }

    public bool SendDestroy(int viewId)
    {
        if (!InRoom) return false;
        var w = Begin(ClientOp.DestroyView);
        w.VarInt(viewId);
        Send(w);
        return true;
    }

    /// <summary>Sends state entries (view id, kind, length, payload) on the sequenced channel.</summary>
    public bool SendState(int count, ReadOnlySpan<byte> entries)
    {
        if (!InRoom || count == 0 || count > Wire.MaxStateEntries) return false;
        var w = Begin(ClientOp.State);
        w.Byte((byte)count);
        w.Bytes(entries);
        link?.Send(w.Span, DeliveryMethod.Sequenced);
        return true;
    }

    /// <summary>The largest state packet that travels unfragmented.</summary>
    public int MaxStatePacket => link is null ? 1000 : Math.Max(200, link.MaxStatePacket - 8);

    private WireWriter Begin(ClientOp op)
    {
        writer.Clear();
        writer.Byte((byte)op);
        return writer;
    }

    private void Send(WireWriter w) => link?.Send(w.Span, DeliveryMethod.ReliableOrdered);

    // ----- incoming -----

    /// <summary>A message from the current link; a link that was replaced or closed is no longer heard.</summary>
    internal void Received(IClientLink from, ReadOnlySpan<byte> data)
    {
        if (from != link) return;
        var copy = data.ToArray();
        inbox.Enqueue(new Inbound(copy, null));
    }

    private void Handle(byte[] data)
    {
        try
        {
            var r = new WireReader(data);
            switch ((ServerOp)r.Byte())
            {
                case ServerOp.Welcome: Welcome(ref r); break;
                case ServerOp.JoinFailed: JoinFailed(ref r); break;
                case ServerOp.JoinedRoom: JoinedRoom(ref r); break;
                case ServerOp.PlayerEntered: PlayerEntered(ref r); break;
                case ServerOp.PlayerLeft: PlayerLeft(ref r); break;
                case ServerOp.PlayerInactive: PlayerInactive(ref r); break;
                case ServerOp.LeftRoom: LeftRoom(); break;
                case ServerOp.RoomFlags:
                {
                    var open = r.Bool();
                    var visible = r.Bool();
                    if (!InRoom || CurrentRoom is null) break;
                    CurrentRoom.IsOpen = open;
                    CurrentRoom.IsVisible = visible;
                    OnRoomFlagsChanged?.Invoke(new RoomFlagsChange(open, visible));
                    break;
                }
                case ServerOp.Spawn:
                {
                    if (!InRoom) break;
                    var msg = new SpawnMessage(r.Count(int.MaxValue), r.VarInt(), r.Name(), r.Vector3(), r.Quaternion());
                    SpawnReceived?.Invoke(msg);
                    break;
                }
                case ServerOp.Call:
                {
                    if (!InRoom) break;
                    var sender = r.Count(int.MaxValue);
                    var wasMaster = r.Byte() == 1;
                    var viewId = r.VarInt();
                    var method = r.Name(methodNames);
                    var n = r.Byte();
                    if (n > Wire.MaxCallValues) throw new WireFormatException("too many values");
                    var values = new object[n];
                    for (var i = 0; i < n; i++) values[i] = r.Value();
                    CallReceived?.Invoke(new CallMessage(sender, wasMaster, viewId, method, values));
                    break;
                }
                case ServerOp.DestroyView:
                {
                    if (!InRoom) break;
                    var sender = r.Count(int.MaxValue);
                    ViewDestroyed?.Invoke(sender, r.VarInt());
                    break;
                }
                case ServerOp.State:
                {
                    if (!InRoom) break;
                    // One batch: the state packets of several senders, each as its sender wrote it.
                    var relays = r.Byte();
                    for (var i = 0; i < relays; i++)
                    {
                        var sender = r.Count(int.MaxValue);
                        var count = r.Byte();
                        var start = r.Position;
                        for (var e = 0; e < count; e++)
                        {
                            r.VarInt();
                            r.Byte();
                            r.Bytes(r.Byte());
                        }
                        StateReceived?.Invoke(new StateMessage(sender, count, data, start));
                    }
                    r.ExpectEnd();
                    break;
                }
                default: throw new WireFormatException("unknown message");
            }
        }
        catch (WireFormatException e)
        {
            log.Warning($"room service: dropped a malformed message ({e.Message})");
        }
    }

    private void Welcome(ref WireReader r)
    {
        var version = r.Byte();
        if (version != Wire.Version) throw new WireFormatException("server speaks another version");
        Region = r.String();
        State = ClientState.ConnectedToMaster;
        Raise(t => t.OnConnectedToMaster(), OnConnectedToMaster);
    }

    private void JoinFailed(ref WireReader r)
    {
        var op = (ClientOp)r.Byte();
        var code = r.Short();
        var message = r.String();
        if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
        switch (op)
        {
            case ClientOp.JoinRandom:
                foreach (var t in targets.ToArray()) t.OnJoinRandomFailed(code, message);
                OnJoinRandomFailed?.Invoke(code, message);
                break;
            case ClientOp.CreateRoom:
                foreach (var t in targets.ToArray()) t.OnCreateRoomFailed(code, message);
                OnCreateRoomFailed?.Invoke(code, message);
                break;
            default:
                foreach (var t in targets.ToArray()) t.OnJoinRoomFailed(code, message);
                OnJoinRoomFailed?.Invoke(code, message);
                break;
        }
    }

    private void JoinedRoom(ref WireReader r)
    {
        var name = r.String();
        var max = r.Byte();
        var flags = r.Byte();
        var n = r.Count(Wire.MaxRoomProperties);
        var props = new Dictionary<string, object>(StringComparer.Ordinal);
        for (var i = 0; i < n; i++) props[r.Name()] = r.Value();
        var local = r.Count(Wire.MaxActorNumber);
        var master = r.Count(Wire.MaxActorNumber);
        var room = new Room(name, max, (flags & 2) != 0, (flags & 1) != 0, (flags & 4) != 0, props) { MasterClientId = master };
        var count = r.Count(256);
        Player? me = null;
        for (var i = 0; i < count; i++)
        {
            var actor = r.Count(Wire.MaxActorNumber);
            var player = new Player(actor, r.String(), actor == local) { IsMasterClient = actor == master };
            room.players.Add(player);
            if (actor == local) me = player;
        }
        var secret = r.AtEnd ? "" : r.String();
        if (State != ClientState.Joining) return; // left meanwhile: the server's LeftRoom follows
        LastPlace = secret.Length > 0 ? (name, local, secret) : null;
        LocalPlayer = me;
        CurrentRoom = room;
        State = ClientState.Joined;
        Raise(t => t.OnJoinedRoom(), OnJoinedRoom);
    }

    private void PlayerEntered(ref WireReader r)
    {
        var actor = r.Count(Wire.MaxActorNumber);
        var nick = r.String();
        // Once this client asked to leave, the room's news are no longer its business.
        if (!InRoom || CurrentRoom!.GetPlayer(actor) is not null) return;
        CurrentRoom.inactive.RemoveAll(p => p.ActorNumber == actor);
        var player = new Player(actor, nick, false);
        CurrentRoom.players.Add(player);
        CurrentRoom.players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
        foreach (var t in targets.ToArray()) t.OnPlayerEnteredRoom(player);
        OnPlayerEnteredRoom?.Invoke(player);
    }

    private void PlayerLeft(ref WireReader r)
    {
        var actor = r.Count(Wire.MaxActorNumber);
        var master = r.Count(Wire.MaxActorNumber);
        var room = CurrentRoom;
        if (!InRoom || room is null) return;
        // A player that had dropped leaves for good when its time to live runs out.
        var player = room.GetPlayer(actor) ?? room.inactive.Find(p => p.ActorNumber == actor);
        if (player is null) return;
        room.players.Remove(player);
        room.inactive.Remove(player);
        var switched = room.MasterClientId != master;
        room.MasterClientId = master;
        foreach (var p in room.players) p.IsMasterClient = p.ActorNumber == master;
        PlayerLeftRoom?.Invoke(player);
        foreach (var t in targets.ToArray()) t.OnPlayerLeftRoom(player);
        OnPlayerLeftRoom?.Invoke(player);
        var newMaster = room.GetPlayer(master);
        if (switched && newMaster is not null)
        {
            foreach (var t in targets.ToArray()) t.OnMasterClientSwitched(newMaster);
            OnMasterClientSwitched?.Invoke(newMaster);
        }
    }

    /// <summary>A player dropped without leaving; its place and objects wait for it (the room's time to live).</summary>
    private void PlayerInactive(ref WireReader r)
    {
        var actor = r.Count(Wire.MaxActorNumber);
        var master = r.Count(Wire.MaxActorNumber);
        var room = CurrentRoom;
        if (!InRoom || room is null || room.GetPlayer(actor) is not { } player) return;
        room.players.Remove(player);
        room.inactive.Add(player);
        var switched = room.MasterClientId != master;
        room.MasterClientId = master;
        foreach (var p in room.players) p.IsMasterClient = p.ActorNumber == master;
        OnPlayerInactive?.Invoke(player);
        if (switched && room.GetPlayer(master) is { } newMaster)
        {
            foreach (var t in targets.ToArray()) t.OnMasterClientSwitched(newMaster);
            OnMasterClientSwitched?.Invoke(newMaster);
        }
    }

    /// <summary>Raised before the public callback when a player leaves (the session cleans up first).</summary>
    internal event Action<Player>? PlayerLeftRoom;

    private void LeftRoom()
    {
        if (State != ClientState.Leaving && State != ClientState.Joined) return;
        var wasInRoom = CurrentRoom is not null;
        CurrentRoom = null;
        LocalPlayer = null;
        State = ClientState.ConnectedToMaster;
        RoomEnded?.Invoke();
        if (wasInRoom) Raise(t => t.OnLeftRoom(), OnLeftRoom);
        Raise(t => t.OnConnectedToMaster(), OnConnectedToMaster);
    }

    private void Disconnected(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected) return;
        StopManager();
        var wasInRoom = CurrentRoom is not null;
        CurrentRoom = null;
        LocalPlayer = null;
        Region = null;
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        if (wasInRoom) RoomEnded?.Invoke();
        foreach (var t in targets.ToArray()) t.OnDisconnected(cause);
        OnDisconnected?.Invoke(cause);
    }

    private void Raise(Action<IRoomCallbacks> call, Action? e)
    {
        foreach (var t in targets.ToArray()) call(t);
        e?.Invoke();
    }

    /// <summary>The current link is gone (refused, timed out or closed by the server).</summary>
    internal void LinkLost(IClientLink from, DisconnectCause cause)
    {
        if (from == link) inbox.Enqueue(new Inbound(null, () => Disconnected(cause)));
    }
}
