/*
 * Checks that neither the server nor the receiving peers trust what a sender claims about its
 * rights: calls, spawns, destroys and state have to respect ownership, the master role, the
 * sender's actor number and the size caps. Forbidden messages go out through Client.SendCall,
 * SendSpawn, SendDestroy and SendState or through a RawPeer. Allowed ones follow as markers, and
 * once these have arrived the Recorder lists and the server's counters are compared exactly. The
 * remaining tests cover batched state and a room whose cache overflows.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Net.Tests;

public class SenderRuleTests
{
    /// <summary>
    /// A scene object is not spawned over the network, so each peer has to build its own, and here
    /// does so before entering the room. The only view allocated gets id 1, which is the id the
    /// tests use for it.
    /// </summary>
    private static NetworkView SceneView(Peer p)
    {
        var go = new GameObject("Game", p.World);
        go.AddComponent<Recorder>();
        var view = go.AddComponent<NetworkView>();
        p.Session.AllocateSceneViews(new[] { view });
        return view;
    }

    /// <summary>
    /// Throws when the peer lacks the object, so call it only after the object is known to be
    /// there.
    /// </summary>
    private static List<string> Calls(Peer p, int viewId) => p.Session.Find(viewId)!.GetComponent<Recorder>()!.Calls;

    [Fact]
    public void ServerAndReceiversHoldOwnerMasterAndActorValueRules()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        using var c = new Peer("c", lib);
        foreach (var p in new[] { a, b, c }) SceneView(p);
        Drive.Room(server, null, a, b, c);
        // The first peer owns the unit; the ones after it are those that have to see it before the
        // test goes on.
        var unit = Drive.UnitSeen(a, a, b, c);
        var bCopy = b.Session.Find(unit.viewID)!;

        // Not the owner: refused whether b's library or a hand-made packet claims no rule.
        bCopy.RPC("RPC_OwnerOnly", RpcTarget.OthersBuffered, 1);
        // Every call carries a different number, so one that slips through can be told from the
        // allowed 4 and 5 in a failed comparison.
        b.Client.SendCall(unit.viewID, "RPC_OwnerOnly", RpcTarget.OthersBuffered, 0, new object[] { 2 });
        // Not the master, on a scene object.
        b.Client.SendCall(1, "RPC_MasterOnly", RpcTarget.Others, 0, new object[] { 3 });
        // The value that names the sender must be the sender's own actor number.
        b.Client.SendCall(1, "RPC_Pause", RpcTarget.OthersBuffered, 0, new object[] { 1, "b as a" });
        // Allowed ones, as a marker that everything before has been handled.
        unit.RPC("RPC_OwnerOnly", RpcTarget.OthersBuffered, 4);
        a.Session.Find(1)!.RPC("RPC_MasterOnly", RpcTarget.Others, 5);
        // b is actor 2, so here the value that names the sender is true.
        b.Session.Find(1)!.RPC("RPC_Pause", RpcTarget.OthersBuffered, 2, "b");
        Drive.Until(() => Calls(c, unit.viewID).Count == 1 && Calls(c, 1).Count == 2, "allowed calls", a, b, c);
        Drive.Settle(a, b, c);
        Assert.Equal(new[] { "owner 4" }, Calls(c, unit.viewID));
        Assert.Equal(new[] { "master 5", "pause 2 b" }, Calls(c, 1).Order()); // two senders: any order
        // a sent "owner 4" to the others and does not record it itself; only one of b's refused
        // calls could have put an entry here.
        Assert.Empty(Calls(a, unit.viewID));
        Assert.Equal(new[] { "pause 2 b" }, Calls(a, 1));
        // The two owner-only calls, the master-only one and the false pause. The count shows that
        // b's own library let the first of them go out to the server.
        Assert.Equal(4, server.Server.GetStats().RejectedCalls);
    }

    [Fact]
    public void SpawnsOutsideTheSendersRangeAndForeignStateAreRefused()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var unit = Drive.UnitSeen(a, a, b);
        // b's own view first, so that its spawn has settled before the counts are taken.
        var mine = Drive.UnitSeen(b, a);
        Drive.Settle(a, b);
        // The counters run for the whole life of the server, so the checks below compare
        // differences from here.
        var before = server.Server.GetStats();

        // An id holds its owner: actor number times 100,000 plus a count. As actor 2, b may use
        // 200,001 but not 100,077, and low ids such as 5 belong to scene objects.
        b.Client.SendSpawn(1 * 100_000 + 77, Content.Unit, Vector3.Zero, Quaternion.Identity, null); // a's range
        b.Client.SendSpawn(5, Content.Unit, Vector3.Zero, Quaternion.Identity, null);                // a scene id
        b.Client.SendSpawn(unit.viewID, Content.Unit, Vector3.Zero, Quaternion.Identity, null);      // taken
        // View id, one byte, the length 7, then seven bytes. The entry is well formed, so
        // ownership is the only ground for refusing it.
        var entry = new WireWriter();
        entry.VarInt(unit.viewID);
        entry.Byte(1);
        entry.Byte(7);
        entry.Bytes(new byte[7]);
        b.Client.SendState(1, entry.Span);
        Drive.Until(() => server.Server.GetStats().RejectedSpawns - before.RejectedSpawns == 3, "refusals", a, b);
        // The wait above covers only the spawns; this gives the state packet time to be judged as
        // well.
        Drive.Settle(a, b);
        Assert.Null(a.Session.Find(100_077));
        Assert.Null(a.Session.Find(5));
        Assert.NotNull(a.Session.Find(mine.viewID));
        var stats = server.Server.GetStats();
        Assert.Equal(3, stats.RejectedSpawns - before.RejectedSpawns);
        Assert.Equal(1, stats.RejectedStates - before.RejectedStates);
    }

    [Fact]
    public void StateOfSeveralSendersArrivesWholeAndInOrderWhenBatched()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        using var c = new Peer("c", lib);
        Drive.Room(server, null, a, b, c);
        var ofB = Drive.UnitSeen(b, a, c);
        var ofC = Drive.UnitSeen(c, a, b);
        var got = new List<(int sender, int view, int seq, int count)>();
        a.Client.StateReceived += m =>
        {
            // The entries begin at Offset and not at the start of Data.
            var r = new WireReader(m.Data.AsSpan(m.Offset));
            for (var i = 0; i < m.Count; i++)
            {
                var view = r.VarInt();
                r.Byte();
                var payload = r.Bytes(r.Byte()).ToArray();
                // Every entry of a packet carries the packet's number and is otherwise untouched.
                Assert.Equal(190, payload.Length);
                // A payload is filled with a single number, so bytes from two packets mixed
                // together show up as unequal.
                Assert.All(payload, x => Assert.Equal(payload[0], x));
                // Recorded for the first entry only, so that got holds one item per packet and not
                // five.
                if (i == 0) got.Add((m.Sender, view, payload[0], m.Count));
            }
        };
        // Near-full packets sent back to back reach the server in one pass: their batch to "a" has to
        // be split at the datagram size.
        WireWriter Packet(NetworkView view, byte seq)
        {
            // Each entry takes 192 bytes besides its id, so a packet has at least 5 * 192 = 960.
            // Two of them exceed an ordinary 1500-byte frame, which forces the split.
            var w = new WireWriter();
            for (var i = 0; i < 5; i++)
            {
                w.VarInt(view.viewID);
                w.Byte(9);
                w.Byte(190);
                w.Bytes(Enumerable.Repeat(seq, 190).ToArray());
            }
            return w;
        }
        // b numbers its packets 1 to 6 and c 101 to 106, so a payload also tells who sent it.
        for (byte s = 1; s <= 6; s++)
        {
            b.Client.SendState(5, Packet(ofB, s).Span);
            c.Client.SendState(5, Packet(ofC, (byte)(s + 100)).Span);
        }
        // Flushed only after all packets are queued, so that they travel together and the server
        // has something to batch.
        b.Client.Flush();
        c.Client.Flush();
        // State travels unreliably: on a loaded machine a datagram may be lost, so wait for all twelve
        // but judge what arrived. Whatever comes must be whole and in each sender's order; an unsplit
        // batch (too large for one datagram) would bring nothing at all.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        Drive.Until(() => got.Count == 12 || DateTime.UtcNow > deadline, "state packets", a, b, c);
        var fromB = got.Where(g => g.sender == b.Client.LocalActorNr && g.view == ofB.viewID).Select(g => g.seq).ToList();
        var fromC = got.Where(g => g.sender == c.Client.LocalActorNr && g.view == ofC.viewID).Select(g => g.seq).ToList();
        // Without a minimum, empty lists would pass the order and range checks below.
        Assert.True(fromB.Count >= 3 && fromC.Count >= 3, $"too few state packets arrived: {fromB.Count} of b's, {fromC.Count} of c's");
        Assert.Equal(fromB.Order(), fromB);
        Assert.Equal(fromC.Order(), fromC);
        Assert.All(fromB, q => Assert.InRange(q, 1, 6));
        Assert.All(fromC, q => Assert.InRange(q, 101, 106));
        // Nothing else arrived: no packet pairs one sender with the other's view.
        Assert.Equal(fromB.Count + fromC.Count, got.Count);
        Assert.All(got, g => Assert.Equal(5, g.count));
        Assert.Equal(0, server.Server.GetStats().RejectedStates);
    }

    [Fact]
    public void RulesHoldWhenTheSenderLiesAboutThemAndForeignObjectsStayUntouched()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        using var c = new Peer("c", lib);
        using var late = new Peer("late", lib);
        // The late peer needs its scene object as well, or the replayed call on view 1 would have
        // no target.
        foreach (var p in new[] { a, b, c, late }) SceneView(p);
        Drive.Room(server, null, a, b, c);
        var ofA = Drive.UnitSeen(a, b, c);

        // b spawns a unit declaring none of its receivers' rules; the peers that build it declare them.
        b.Client.SendSpawn(200_001, Content.Unit, Vector3.Zero, Quaternion.Identity, null);
        b.Client.SendSpawn(200_002, "Net/Units/NoSuchTemplate", Vector3.Zero, Quaternion.Identity, null);
        Drive.Until(() => c.Session.Find(200_001) is not null && a.Session.Find(200_001) is not null, "b's unit", a, b, c);
        Drive.Settle(a, b, c);

        // Master-only on its own object, owner-only on the master's scene object, each claiming no rule.
        b.Client.SendCall(200_001, "RPC_MasterOnly", RpcTarget.OthersBuffered, 0, new object[] { 1 });
        b.Client.SendCall(1, "RPC_OwnerOnly", RpcTarget.OthersBuffered, 0, new object[] { 2 });
        b.Client.SendDestroy(ofA.viewID);
        // A well-formed entry with an empty payload for the scene object, which belongs to the
        // master and not to b.
        var entry = new WireWriter();
        entry.VarInt(1);
        entry.Byte(1);
        entry.Byte(0);
        b.Client.SendState(1, entry.Span);
        // The allowed forms, as markers.
        a.Session.Find(200_001)!.RPC("RPC_MasterOnly", RpcTarget.OthersBuffered, 9);
        a.Session.Find(1)!.RPC("RPC_OwnerOnly", RpcTarget.OthersBuffered, 8);
        Drive.Until(() => Calls(c, 200_001).Count == 1 && Calls(c, 1).Count == 1, "markers", a, b, c);
        // The markers come from a and the forbidden calls from b. Two senders share no order, so
        // the markers alone do not show that b's messages have been handled.
        Drive.Settle(a, b, c);
        Assert.Equal(new[] { "master 9" }, Calls(c, 200_001));
        Assert.Equal(new[] { "owner 8" }, Calls(c, 1));
        Assert.NotNull(c.Session.Find(ofA.viewID));
        Assert.Null(c.Session.Find(200_002)); // no template of that path here: dropped
        var stats = server.Server.GetStats();
        // The two refused calls are b's master-only and owner-only ones, and the refused state is
        // its entry for the scene object.
        Assert.Equal((2, 1, 1), (stats.RejectedCalls, stats.RejectedSpawns, stats.RejectedStates));

        // What the room replays holds the same.
        Drive.Connect(server, late);
        late.Client.JoinRoom("room");
        // The late peer was not there for the calls, so what it records comes from the room's
        // buffer. A refused call that had been stored would appear here.
        Drive.Until(() => late.Session.Find(200_001) is not null && Calls(late, 1).Count == 1, "replay", a, b, c, late);
        Drive.Settle(a, b, c, late);
        Assert.Equal(new[] { "master 9" }, Calls(late, 200_001));
        Assert.Equal(new[] { "owner 8" }, Calls(late, 1));
        Assert.NotNull(late.Session.Find(ofA.viewID));
    }

    [Fact]
    public void OverlongStringsAndTooManyValuesNeverLeaveTheServer()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        SceneView(a);
        Drive.Room(server, null, a);
        // Sends the bytes just as they are written here, so over-long values get as far as the
        // server.
        using var rogue = new RawPeer(server, "rogue", a);
        rogue.JoinRoom("room");
        Drive.Until(() => a.Client.CurrentRoom!.PlayerCount == 2, "rogue in the room", a);

        // The header is valid and count is written as given, so whether a call passes depends on
        // the values alone.
        void Call(int count, Action<WireWriter> values) => rogue.Send(w =>
        {
            w.Byte(7);
            w.VarInt(1);
            w.Byte((byte)RpcTarget.OthersBuffered);
            w.String("RPC_Pause");
            w.Byte(0);
            w.Byte((byte)count);
            values(w);
        });
        Call(2, w =>
        {
            // The rogue entered second and is actor 2. Naming itself correctly keeps the sender
            // rule out of it and leaves the size as the only fault.
            w.Value(2);
            w.Byte(4); // a string value one byte past the cap
            w.VarUInt(Wire.MaxStringBytes + 1);
            w.Bytes(Enumerable.Repeat((byte)'x', Wire.MaxStringBytes + 1).ToArray());
        });
        // The number agrees with the six values that follow, so the call is refused for having too
        // many and not for a mismatch.
        Call(6, w =>
        {
            w.Value(2);
            for (var i = 0; i < 5; i++) w.Value("x");
        });
        // A string of exactly the maximum length has to pass. Sent last by the same peer, it also
        // marks that the two calls before it have been dealt with.
        Call(2, w =>
        {
            w.Value(2);
            w.Value(new string('y', Wire.MaxStringBytes));
        });
        Drive.Until(() => Calls(a, 1).Count == 1, "the call within the caps", a);
        Drive.Settle(a);
        Assert.Equal(new[] { "pause 2 " + new string('y', Wire.MaxStringBytes) }, Calls(a, 1));
        Assert.Equal(2, server.Server.GetStats().Malformed);
        // Only the allowed call is stored; the scene object was not spawned and takes no entry.
        Assert.Equal(1, server.Server.BufferedCount("room"));
    }

    [Fact]
    public void AFullRoomCacheStillRelaysBufferedCallsAndSpawnsOverUdp()
    {
        using var server = new TestServer(o => o.MaxBufferedPerRoom = 3);
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var unit = Drive.UnitSeen(a, b);
        Assert.Equal(1, server.Server.BufferedCount("room"));
        // The spawn and notes 1 and 2 fill the three places, so note 3 is the first to go over the
        // cap.
        for (var i = 1; i <= 4; i++) unit.RPC("RPC_Note", RpcTarget.OthersBuffered, i);
        b.Client.SendSpawn(200_001, Content.Unit, Vector3.Zero, Quaternion.Identity, null);
        // Not buffered, and sent last by a, so its arrival shows that a's earlier notes have had
        // their turn. b's spawn comes from another sender and is waited for separately.
        unit.RPC("RPC_Note", RpcTarget.Others, 5);
        Drive.Until(() => Calls(b, unit.viewID).Contains("note 5") && a.Session.Find(200_001) is not null, "relays", a, b);
        Assert.Equal(new[] { "note 1", "note 2", "note 3", "note 4", "note 5" }, Calls(b, unit.viewID));
        var stats = server.Server.GetStats();
        // Going over the cap refuses nothing: calls and spawns are still relayed, and the room is
        // counted as sealed.
        Assert.Equal((0, 0, 1), (stats.RejectedCalls, stats.RejectedSpawns, stats.SealedRooms));
        // Sealing empties the cache; the first three entries are not kept.
        Assert.Equal((0, 0L, true), server.Server.CacheOf("room"));
    }
}
