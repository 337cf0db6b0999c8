using LiteNetLib;

namespace Net;

public sealed partial class RoomServer
{
    private void Handle(ServerPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        var r = new WireReader(data);
        var op = (ClientOp)r.Byte();
        switch (op)
        {
            case ClientOp.JoinRandom: JoinRandom(peer, ref r); break;
            case ClientOp.CreateRoom: CreateRoom(peer, ref r); break;
            case ClientOp.JoinRoom: JoinByName(peer, ref r); break;
            case ClientOp.LeaveRoom:
                r.ExpectEnd();
                if (peer.Room is not null) RemoveFromRoom(peer);
                Send(peer, Begin(ServerOp.LeftRoom));
                break;
            case ClientOp.SetRoomFlags: SetRoomFlags(peer, ref r); break;
            case ClientOp.Spawn: Spawn(peer, ref r); break;
            case ClientOp.Call: Call(peer, data, ref r); break;
            case ClientOp.DestroyView: DestroyView(peer, ref r); break;
            case ClientOp.DeclareRules: DeclareRules(peer, ref r); break;
            case ClientOp.State: State(peer, data, ref r); break;
            case ClientOp.RejoinRoom: Rejoin(peer, ref r); break;
            default: throw new WireFormatException("unknown operation");
        }
    }

    private static Dictionary<string, object> ReadProperties(ref WireReader r)
    {
        var n = r.Count(Wire.MaxRoomProperties);
        var props = new Dictionary<string, object>(n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var key = r.Name();
            props[key] = r.Value();
        }
        return props;
    }

    private static void WriteProperties(WireWriter w, Dictionary<string, object> props)
    {
        w.VarUInt((uint)props.Count);
        foreach (var (k, v) in props)
        {
            w.String(k);
            w.Value(v);
        }
    }

    private void JoinFailed(ServerPeer peer, ClientOp request, short code, string message)
    {
        var w = Begin(ServerOp.JoinFailed);
        w.Byte((byte)request);
        w.Short(code);
        w.String(message);
        Send(peer, w);
    }

    /// <summary>The rooms of an application and version; a lobby exists only while it has rooms.</summary>
    private List<ServerRoom> Lobby(string app) => lobbies.TryGetValue(app, out var list) ? list : NoRooms;

    private static readonly List<ServerRoom> NoRooms = new();

    private void AddRoom(ServerRoom room)
    {
        if (!lobbies.TryGetValue(room.App, out var list)) lobbies[room.App] = list = new List<ServerRoom>();
        list.Add(room);
        roomCount++;
    }

    private void RemoveRoom(ServerRoom room)
    {
        if (!lobbies.TryGetValue(room.App, out var list) || !list.Remove(room)) return;
        roomCount--;
        if (list.Count == 0) lobbies.Remove(room.App);
    }

    private static bool Joinable(ServerRoom room) =>
        room.IsOpen && !room.Sealed && room.Actors.Count + room.Inactive.Count < room.MaxPlayers && room.NextActor <= Wire.MaxActorNumber;

    /// <summary>Keeps a buffered message for late joiners, unless the room is past its limits.</summary>
    private void Keep(ServerRoom room, CacheEntry entry)
    {
        if (room.Sealed)
        {
            uncachedMessages++;
            return;
        }
        // Every buffered call comes here: a static change with its entry passed in, no closure per call.
        Account(room, entry, static (c, e) => c.Add(e));
        if (room.Cache.Count > options.MaxBufferedPerRoom || room.Cache.Bytes > options.MaxBufferedBytesPerRoom)
            Seal(room, $"its cache reached {room.Cache.Count} entries, {room.Cache.Bytes} bytes");
        else if (cacheBytes > options.MaxBufferedBytes || cacheEntries > options.MaxBuffered)
        {
            var largest = lobbies.Values.SelectMany(l => l).MaxBy(r => r.Cache.Bytes)!;
            Seal(largest, $"the server's caches reached {cacheEntries} entries, {cacheBytes} bytes; this room held {largest.Cache.Bytes}");
        }
    }

    /// <summary>Changes a room's cache and keeps the server-wide totals in step.</summary>
    private void Account(ServerRoom room, Action<RoomCache> change) => Account(room, change, static (c, f) => f(c));

    private void Account<TState>(ServerRoom room, TState state, Action<RoomCache, TState> change)
    {
        var (count, bytes) = (room.Cache.Count, room.Cache.Bytes);
        change(room.Cache, state);
        cacheEntries += room.Cache.Count - count;
        cacheBytes += room.Cache.Bytes - bytes;
    }

    /// <summary>
    /// Closes a room to joiners for good and drops its cache (nobody can replay it any more); the
    /// members play on, their calls relayed as before.
    /// </summary>
    private void Seal(ServerRoom room, string cause)
    {
        room.Sealed = true;
        room.IsOpen = false;
        Account(room, c => c.Clear());
        sealedRooms++;
        deferredLog.Add($"room server: room \"{room.Name}\" closed to new players: {cause}");
        var w = Begin(ServerOp.RoomFlags);
        w.Bool(false);
        w.Bool(room.IsVisible);
        SendToRoom(room, w.Span, null);
    }

    private void JoinRandom(ServerPeer peer, ref WireReader r)
    {
        var expected = ReadProperties(ref r);
        r.ExpectEnd();
        if (peer.Room is not null)
        {
            JoinFailed(peer, ClientOp.JoinRandom, RoomErrorCode.InvalidOperation, "Already in a room.");
            return;
        }
        // Fill the oldest room first, so searches meet rather than spread.
        foreach (var room in Lobby(peer.App))
        {
            if (!room.IsVisible || !Joinable(room)) continue;
            var match = true;
            foreach (var (k, v) in expected)
            {
                if (!room.Properties.TryGetValue(k, out var have) || !have.Equals(v))
                {
                    match = false;
                    break;
                }
            }
            if (!match) continue;
            AddToRoom(peer, room);
            return;
        }
        JoinFailed(peer, ClientOp.JoinRandom, RoomErrorCode.NoRandomMatchFound, "No match found");
    }

    private void CreateRoom(ServerPeer peer, ref WireReader r)
    {
        var name = r.String();
        var maxPlayers = r.Byte();
        var flags = r.Byte();
        var props = ReadProperties(ref r);
        var ttlMs = r.AtEnd ? 0 : r.Count(Wire.MaxPlayerTtlMs);
        r.ExpectEnd();
        if (flags > 7) throw new WireFormatException("bad room flags");
        foreach (var c in name)
            if (char.IsControl(c)) throw new WireFormatException("control character in room name");
        if (peer.Room is not null)
        {
            JoinFailed(peer, ClientOp.CreateRoom, RoomErrorCode.InvalidOperation, "Already in a room.");
            return;
        }
        var lobby = Lobby(peer.App);
        if (name.Length == 0) name = Guid.NewGuid().ToString("N");
        if (lobby.Exists(x => x.Name == name))
        {
            JoinFailed(peer, ClientOp.CreateRoom, RoomErrorCode.GameIdAlreadyExists, "A room of that name exists already.");
            return;
        }
        if (roomCount >= options.MaxRooms)
        {
            JoinFailed(peer, ClientOp.CreateRoom, RoomErrorCode.ServerFull, "The server holds no more rooms.");
            return;
        }
        var size = maxPlayers == 0 ? options.MaxPlayersPerRoom : Math.Min((int)maxPlayers, options.MaxPlayersPerRoom);
        var room = new ServerRoom(name, peer.App, size, (flags & 2) != 0, (flags & 1) != 0, (flags & 4) != 0, props) { PlayerTtlMs = ttlMs };
        AddRoom(room);
        AddToRoom(peer, room);
    }

    private void JoinByName(ServerPeer peer, ref WireReader r)
    {
        var name = r.Name();
        r.ExpectEnd();
        if (peer.Room is not null)
        {
            JoinFailed(peer, ClientOp.JoinRoom, RoomErrorCode.InvalidOperation, "Already in a room.");
            return;
        }
        var room = Lobby(peer.App).Find(x => x.Name == name);
        if (room is null) JoinFailed(peer, ClientOp.JoinRoom, RoomErrorCode.GameDoesNotExist, "Game does not exist");
        else if (room.Sealed) JoinFailed(peer, ClientOp.JoinRoom, RoomErrorCode.GameClosed, "Game closed: its history is too long to replay");
        else if (!room.IsOpen) JoinFailed(peer, ClientOp.JoinRoom, RoomErrorCode.GameClosed, "Game closed");
        else if (!Joinable(room)) JoinFailed(peer, ClientOp.JoinRoom, RoomErrorCode.GameFull, "Game full");
        else AddToRoom(peer, room);
    }

    private void AddToRoom(ServerPeer peer, ServerRoom room, int returningActor = 0)
    {
        // The whole cache is about to wait for this peer: a peer that does not take what it was
        // sent (it never acknowledges and keeps re-joining) goes instead.
        if (peer.Link.QueuedReliable + room.Cache.Count + 1 > options.QueueLimit)
        {
            Drop(peer, DisconnectCause.SendQueueFull, $"joining \"{room.Name}\" would queue its {room.Cache.Count} cached messages behind {peer.Link.QueuedReliable}");
            if (room.Actors.Count == 0) RemoveRoom(room);
            return;
        }
        peer.Room = room;
        peer.ActorNr = returningActor != 0 ? returningActor : room.NextActor++;
        room.Actors.Add(peer);
        room.Actors.Sort((a, b) => a.ActorNr.CompareTo(b.ActorNr));
        if (room.Master == 0) room.Master = peer.ActorNr;
        peer.RejoinSecret = NewRejoinSecret();

        var w = Begin(ServerOp.JoinedRoom);
        w.String(room.Name);
        w.Byte((byte)room.MaxPlayers);
        w.Byte((byte)((room.IsVisible ? 1 : 0) | (room.IsOpen ? 2 : 0) | (room.Cleanup ? 4 : 0)));
        WriteProperties(w, room.Properties);
        w.VarUInt((uint)peer.ActorNr);
        w.VarUInt((uint)room.Master);
        w.VarUInt((uint)room.Actors.Count);
        foreach (var p in room.Actors)
        {
            w.VarUInt((uint)p.ActorNr);
            w.String(p.Nick);
        }
        // Only this peer learns the secret that lets it back into its place after a drop.
        w.String(peer.RejoinSecret);
        Send(peer, w);
        // The late joiner rebuilds the room from its cache, in sending order.
        foreach (var e in room.Cache.InOrder()) Send(peer, e.Data);

        w = Begin(ServerOp.PlayerEntered);
        w.VarUInt((uint)peer.ActorNr);
        w.String(peer.Nick);
        SendToRoom(room, w.Span, peer);
    }

    private void RemoveFromRoom(ServerPeer peer)
    {
        var room = peer.Room!;
        var actor = peer.ActorNr;
        room.Actors.Remove(peer);
        peer.Room = null;
        peer.ActorNr = 0;
        FinalLeave(room, actor);
    }

    /// <summary>
    /// An actor leaves the room for good. With the room's clean-up its spawns go, and every call
    /// addressed to them; what it sent to scene objects or to others' objects stays (a tower it
    /// destroyed stays destroyed for whoever joins later).
    /// </summary>
    private void FinalLeave(ServerRoom room, int actor)
    {
        if (room.Actors.Count == 0)
        {
            Account(room, c => c.Clear());
            RemoveRoom(room);
            return;
        }
        if (room.Cleanup)
        {
            var owned = new HashSet<int>();
            foreach (var v in room.Views.Values)
                if (v.Owner == actor) owned.Add(v.ViewId);
            foreach (var id in owned) room.Views.Remove(id);
            Account(room, c => c.RemoveSpawnsAndCallsTo(actor, owned));
        }
        if (room.Master == actor) room.Master = room.Actors[0].ActorNr;
        var w = Begin(ServerOp.PlayerLeft);
        w.VarUInt((uint)actor);
        w.VarUInt((uint)room.Master);
        SendToRoom(room, w.Span, null);
    }

    private void SetRoomFlags(ServerPeer peer, ref WireReader r)
    {
        var open = r.Bool();
        var visible = r.Bool();
        r.ExpectEnd();
        var room = peer.Room;
        if (room is null) return;
        // Any member may close the room: each peer that judges its room found closes it. A room
        // closed for its cache's size stays closed.
        room.IsOpen = open && !room.Sealed;
        open = room.IsOpen;
        room.IsVisible = visible;
        var w = Begin(ServerOp.RoomFlags);
        w.Bool(open);
        w.Bool(visible);
        SendToRoom(room, w.Span, null);
    }

    private Dictionary<string, byte> ReadRules(ref WireReader r)
    {
        var n = r.Count(Wire.MaxRulesPerDeclaration);
        var rules = new Dictionary<string, byte>(n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var method = r.Name();
            var rule = r.Byte();
            if (!SenderRule.IsValid(rule)) throw new WireFormatException("bad sender rule");
            rules[method] = rules.TryGetValue(method, out var had) ? (byte)(had | rule) : rule;
        }
        return rules;
    }

    /// <summary>Rule tables a room keeps (per template path, and per scene view), and methods per table.</summary>
    internal const int MaxRuleTables = 4096, MaxRulesPerTable = 256;

    /// <summary>Rules only grow stricter: a declaration can add a requirement, never lift one.</summary>
    private static void Strengthen(Dictionary<string, byte> into, Dictionary<string, byte> rules)
    {
        foreach (var (m, rule) in rules)
        {
            if (into.TryGetValue(m, out var had)) into[m] = (byte)(had | rule);
            else if (into.Count < MaxRulesPerTable) into[m] = rule;
        }
    }

    private void Spawn(ServerPeer peer, ref WireReader r)
    {
        var viewId = r.VarInt();
        var path = r.Name();
        var pos = r.Vector3();
        var rot = r.Quaternion();
        var rules = ReadRules(ref r);
        r.ExpectEnd();
        var room = peer.Room;
        if (room is null) return;
        // A spawner allocates ids from its own range only; scene ids belong to the master.
        // A new template path needs a rule table: past the cap, spawns of new paths are refused
        // (a game has a few hundred templates at most).
        if (Wire.ActorOfViewId(viewId) != peer.ActorNr || viewId % Wire.ViewIdRange == 0 || room.Views.ContainsKey(viewId) ||
            (room.PathRules.Count >= MaxRuleTables && !room.PathRules.ContainsKey(path)))
        {
            rejectedSpawns++;
            return;
        }
        room.Views[viewId] = new ServerView(viewId, peer.ActorNr, path);
        if (!room.PathRules.TryGetValue(path, out var known)) room.PathRules[path] = known = new Dictionary<string, byte>(StringComparer.Ordinal);
        Strengthen(known, rules);

        var w = Begin(ServerOp.Spawn);
        w.VarUInt((uint)peer.ActorNr);
        w.VarInt(viewId);
        w.String(path);
        w.Vector3(pos);
        w.Quaternion(rot);
        var bytes = w.ToArray();
        Keep(room, new CacheEntry(peer.ActorNr, viewId, true, bytes, null));
        SendToRoom(room, bytes, peer);
    }

    private byte KnownRule(ServerRoom room, int viewId, string method)
    {
        Dictionary<string, byte>? rules = null;
        if (Wire.IsSceneViewId(viewId)) room.SceneRules.TryGetValue(viewId, out rules);
        else if (room.Views.TryGetValue(viewId, out var v)) room.PathRules.TryGetValue(v.Path, out rules);
        return rules is not null && rules.TryGetValue(method, out var rule) ? rule : (byte)0;
    }

    private int OwnerOf(ServerRoom room, int viewId) =>
        Wire.IsSceneViewId(viewId) ? room.Master : room.Views.TryGetValue(viewId, out var v) ? v.Owner : 0;

    private void Call(ServerPeer peer, ReadOnlySpan<byte> data, ref WireReader r)
    {
        var viewId = r.VarInt();
        var target = (RpcTarget)r.Byte();
        if (target > RpcTarget.OthersBuffered) throw new WireFormatException("bad target");
        var method = r.Name(methodNames);
        var rule = r.Byte();
        if (!SenderRule.IsValid(rule)) throw new WireFormatException("bad sender rule");
        var count = r.Byte();
        if (count > Wire.MaxCallValues) throw new WireFormatException("too many values");
        var valuesStart = r.Position;
        Span<int> ints = stackalloc int[Wire.MaxCallValues];
        Span<bool> isInt = stackalloc bool[Wire.MaxCallValues];
        for (var i = 0; i < count; i++)
        {
            var tag = (ValueTag)r.Peek();
            if (tag == ValueTag.Int)
            {
                r.Byte();
                ints[i] = r.VarInt();
                isInt[i] = true;
            }
            else r.SkipValue();
        }
        var valuesEnd = r.Position;
        r.ExpectEnd();
        var room = peer.Room;
        if (room is null) return;
        var owner = OwnerOf(room, viewId);
        if (owner == 0 && !Wire.IsSceneViewId(viewId))
        {
            rejectedCalls++;
            return;
        }
        // The rule the sender computed from its receiver, joined with what every peer declared.
        rule |= KnownRule(room, viewId, method);
        var sender = SenderRule.Sender(rule);
        var isMaster = peer.ActorNr == room.Master;
        var ok = ((sender & RpcSender.Owner) == 0 || owner == peer.ActorNr) && ((sender & RpcSender.Master) == 0 || isMaster);
        for (var i = 0; ok && i < count; i++)
            if (SenderRule.ValueMustBeSender(rule, i) && (!isInt[i] || ints[i] != peer.ActorNr)) ok = false;
        var buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        if (!ok)
        {
            rejectedCalls++;
            return;
        }

        var w = Begin(ServerOp.Call);
        w.VarUInt((uint)peer.ActorNr);
        w.Byte(isMaster ? (byte)1 : (byte)0);
        w.VarInt(viewId);
        w.String(method);
        w.Byte(count);
        w.Bytes(data[valuesStart..valuesEnd]);
        var except = target == RpcTarget.AllBuffered ? null : peer;
        if (buffered)
        {
            var bytes = w.ToArray();
            Keep(room, new CacheEntry(peer.ActorNr, viewId, false, bytes, SenderRule.LatestWins(rule) ? method : null));
            SendToRoom(room, bytes, except);
        }
        else SendToRoom(room, w.Span, except);
    }

    private void DestroyView(ServerPeer peer, ref WireReader r)
    {
        var viewId = r.VarInt();
        r.ExpectEnd();
        var room = peer.Room;
        if (room is null) return;
        if (!room.Views.TryGetValue(viewId, out var v) || v.Owner != peer.ActorNr)
        {
            rejectedSpawns++;
            return;
        }
        room.Views.Remove(viewId);
        Account(room, c => c.RemoveView(viewId));
        var w = Begin(ServerOp.DestroyView);
        w.VarUInt((uint)peer.ActorNr);
        w.VarInt(viewId);
        SendToRoom(room, w.Span, peer);
    }

    private void DeclareRules(ServerPeer peer, ref WireReader r)
    {
        var kind = r.Byte();
        var room = peer.Room;
        if (kind == 0)
        {
            var path = r.Name();
            var rules = ReadRules(ref r);
            r.ExpectEnd();
            if (room is null) return;
            if (!room.PathRules.TryGetValue(path, out var known))
            {
                if (room.PathRules.Count >= MaxRuleTables) return;
                room.PathRules[path] = known = new Dictionary<string, byte>(StringComparer.Ordinal);
            }
            Strengthen(known, rules);
        }
        else if (kind == 1)
        {
            var viewId = r.VarInt();
            if (!Wire.IsSceneViewId(viewId)) throw new WireFormatException("not a scene view id");
            var rules = ReadRules(ref r);
            r.ExpectEnd();
            if (room is null) return;
            // A new scene reuses scene ids: the master's declaration replaces what an earlier scene
            // left; the others can only add to it.
            if (peer.ActorNr == room.Master || !room.SceneRules.TryGetValue(viewId, out var known))
            {
                if (room.SceneRules.Count >= MaxRuleTables && !room.SceneRules.ContainsKey(viewId)) return;
                room.SceneRules[viewId] = rules;
            }
            else Strengthen(known, rules);
        }
        else throw new WireFormatException("bad declaration kind");
    }

    private void State(ServerPeer peer, ReadOnlySpan<byte> data, ref WireReader r)
    {
        var count = r.Byte();
        var entriesStart = r.Position;
        var room = peer.Room;
        var isMaster = room is not null && room.Master == peer.ActorNr;
        var owned = true;
        for (var i = 0; i < count; i++)
        {
            var viewId = r.VarInt();
            r.Byte();
            var len = r.Byte();
            if (len > Wire.MaxStatePayload) throw new WireFormatException("state entry too long");
            r.Bytes(len);
            if (room is null) continue;
            // Only the owner of a view sends its state; the master sends for scene objects. A view
            // of the sender's own id range not known yet is its spawn still on the way (state is
            // unreliable and overtakes a resent spawn): it is the sender's, and receivers skip
            // views they do not know, so the packet goes on.
            if (Wire.IsSceneViewId(viewId) ? !isMaster
                : room.Views.TryGetValue(viewId, out var v) ? v.Owner != peer.ActorNr : Wire.ActorOfViewId(viewId) != peer.ActorNr)
                owned = false;
        }
        r.ExpectEnd();
        if (room is null) return;
        if (!owned)
        {
            rejectedStates++;
            return;
        }
        // The count byte and the entries travel unchanged, batched per receiver until the pass ends.
        var relay = data[(entriesStart - 1)..];
        foreach (var p in room.Actors)
            if (p != peer) QueueState(p, peer.ActorNr, relay);
    }

    /// <summary>Adds one sender's state packet to the receiver's batch of this pass.</summary>
    private void QueueState(ServerPeer to, int sender, ReadOnlySpan<byte> relay)
    {
        var batch = to.StateBatch ??= new WireWriter(1024);
        if (batch.Length > 0 && (batch.Length + relay.Length + 5 > to.MaxStateBatch || to.StateRelays == byte.MaxValue)) SendStateBatch(to);
        if (batch.Length == 0)
        {
            if (!to.StateQueued)
            {
                to.StateQueued = true;
                stateReceivers.Add(to);
            }
            batch.Byte((byte)ServerOp.State);
            batch.Byte(0);
        }
        batch.VarUInt((uint)sender);
        batch.Bytes(relay);
        to.StateRelays++;
    }

    private void SendStateBatch(ServerPeer to)
    {
        var batch = to.StateBatch!;
        batch.Buffer[1] = (byte)to.StateRelays;
        try
        {
            Send(to, batch.Span, DeliveryMethod.Sequenced);
        }
        catch (TooBigPacketException)
        {
            // One relay larger than this receiver's path allows: state heals with the next packet.
            rejectedStates++;
        }
        batch.Clear();
        to.StateRelays = 0;
    }

    /// <summary>Sends every receiver's state batch: one sequenced packet per receiver and pass.</summary>
    private void FlushStates()
    {
        foreach (var p in stateReceivers)
        {
            p.StateQueued = false;
            if (p.StateBatch is { Length: > 0 }) SendStateBatch(p);
        }
        stateReceivers.Clear();
    }
}
