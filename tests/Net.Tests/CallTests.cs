/*
 * Checks spawning and remote calls end to end: each test starts a room server on loopback, joins
 * peers that live in the same process, sends through NetworkView.RPC and reads the outcome from
 * the Recorder on each peer's copy of the object. A peer makes progress only while its world is
 * stepped, so a test passes to Drive.Until or Drive.Settle the peers that must send or receive at
 * that point. Expected actor numbers follow the order in which Drive.Room joins the peers,
 * starting at 1.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Net.Tests;

public class CallTests
{
    /// <summary>
    /// Looks the object up anew on each call, because a scene reload replaces the object behind an
    /// id. The view must already exist on the peer: before the spawn arrives this throws, so wait
    /// for Find to succeed first.
    /// </summary>
    private static Recorder CopyOn(Peer p, int viewId) => p.Session.Find(viewId)!.GetComponent<Recorder>()!;

    [Fact]
    public void SpawnGivesEveryPeerTheSameIdOwnerAndCloneName()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var go = b.Session.Instantiate(Content.Unit, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var view = go.GetComponent<NetworkView>()!;
        // An id is the owner's actor number times 100,000 plus a running number. Peer b joined
        // second and this is its first spawn, hence 200,001.
        Assert.Equal(2 * 100_000 + 1, view.viewID);
        Assert.True(view.isMine);
        Drive.Until(() => a.Session.Find(view.viewID) is not null, "spawn", a, b);
        var copy = a.Session.Find(view.viewID)!;
        Assert.Equal("Unit(Clone)", copy.name);
        Assert.Equal(2, copy.ownerActorNr);
        Assert.False(copy.isMine);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
    }

    [Fact]
    public void LateJoinerGetsBufferedSpawnsAndCallsInSendingOrderAndNoUnbufferedOnes()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        using var late = new Peer("late", lib);
        Drive.Room(server, null, a, b);
        var view = Drive.Unit(a);
        for (var i = 0; i < 10; i++)
        {
            // Numbers 0, 3, 6 and 9 go out unbuffered and 1, 2, 4, 5, 7 and 8 buffered, so a
            // replay that kept the wrong ones or changed their order shows up in the expected
            // list.
            view.RPC("RPC_Note", i % 3 == 0 ? RpcTarget.Others : RpcTarget.OthersBuffered, i);
            if (i == 5) view.RPC("RPC_Mixed", RpcTarget.AllBuffered, 7, 0.5f, true, "héllo", new Vector3(9, 0, 0));
        }
        // Peer b was present throughout and gets everything: ten notes and one mixed call make 11.
        Drive.Until(() => b.Session.Find(view.viewID) is { } v && v.GetComponent<Recorder>()!.Calls.Count == 11, "live delivery", a, b);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "note " + i).ToList(), CopyOn(b, view.viewID).Calls.Where(c => c.StartsWith("note")).ToList());

        Drive.Connect(server, late);
        late.Client.JoinRoom("room");
        // The late peer can get only the six buffered notes and the mixed call, 7 in total.
        Drive.Until(() => late.Session.Find(view.viewID) is { } v && v.GetComponent<Recorder>()!.Calls.Count == 7, "replay", a, b, late);
        Assert.Equal(new[] { "note 1", "note 2", "note 4", "note 5", "mixed 7 0.5 True héllo 9", "note 7", "note 8" }, CopyOn(late, view.viewID).Calls);
    }

    [Fact]
    public void OthersSkipsTheSenderAndAllBufferedReachesItExactlyOnce()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var go = a.Session.Instantiate(Content.Unit, Vector3.Zero, Quaternion.Identity)!;
        var view = go.GetComponent<NetworkView>()!;
        var mine = go.GetComponent<Recorder>()!;
        view.RPC("RPC_Note", RpcTarget.Others, 1);
        view.RPC("RPC_Note", RpcTarget.OthersBuffered, 2);
        view.RPC("RPC_Note", RpcTarget.AllBuffered, 3);
        Assert.Empty(mine.Calls); // all-buffered is not applied at sending
        view.RPC("RPC_Note", RpcTarget.All, 4);
        Assert.Equal(new[] { "note 4" }, mine.Calls); // "All" is applied here at once
        // The sender ends with two calls: note 4, applied while sending, and note 3, which comes
        // back through the server.
        Drive.Until(() => b.Session.Find(view.viewID) is { } v && v.GetComponent<Recorder>()!.Calls.Count == 4 && mine.Calls.Count == 2, "delivery", a, b);
        // Waiting for a count of two would miss a second copy of note 3 that arrives a little
        // later, so the peers run on before the exact lists are compared.
        Drive.Settle(a, b);
        Assert.Equal(new[] { "note 4", "note 3" }, mine.Calls);
        Assert.Equal(new[] { "note 1", "note 2", "note 3", "note 4" }, CopyOn(b, view.viewID).Calls);
    }

    [Fact]
    public void UnmatchedCallsAreDroppedAndTheMatchGoesOn()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var view = Drive.Unit(a);
        view.RPC("RPC_Note", RpcTarget.Others, 1.5f);        // wrong type
        view.RPC("RPC_Note", RpcTarget.Others, 1, 2);        // wrong count
        view.RPC("RPC_Missing", RpcTarget.Others);           // no receiver
        view.RPC("RPC_NotAReceiver", RpcTarget.Others, 1);   // not declared a receiver
        view.RPC("RPC_Note", RpcTarget.Others, 1, 2, 3, 4, 5, 6); // too many: never sent
        view.RPC("RPC_Note", RpcTarget.Others, 9);
        // The valid call is sent last and calls keep their order, so once it has arrived the
        // faulty ones before it have been dealt with and the drop count is final.
        Drive.Until(() => b.Session.Find(view.viewID) is { } v && v.GetComponent<Recorder>()!.Calls.Count > 0, "the good call", a, b);
        Assert.Equal(new[] { "note 9" }, CopyOn(b, view.viewID).Calls);
        // The wrong type, the wrong count, the missing name and the undeclared method make four.
        // The call with six arguments never leaves the sender, so b cannot count it.
        Assert.Equal(4, b.Session.DroppedCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingPeersObjectsGoWithItWhenTheRoomSaysSoButWhatItDidToOthersStays(bool cleanup)
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        using var late = new Peer("late", lib);
        Drive.Room(server, new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = cleanup }, a, b);
        var aView = Drive.Unit(a);
        var bView = Drive.Unit(b);
        // Both spawns must have crossed first, since b is about to send a call through its own
        // copy of a's object.
        Drive.Until(() => a.Session.Find(bView.viewID) is not null && b.Session.Find(aView.viewID) is not null, "spawns", a, b);
        bView.RPC("RPC_Note", RpcTarget.OthersBuffered, 3);
        b.Session.Find(aView.viewID)!.RPC("RPC_Note", RpcTarget.OthersBuffered, 1);
        // Note 1 has to pass through the server before a sends note 2. Without this wait the two
        // senders would race, and the replay order checked at the end would not be fixed.
        Drive.Until(() => CopyOn(a, aView.viewID).Calls.Count == 1, "b's call about a's object", a, b);
        aView.RPC("RPC_Note", RpcTarget.OthersBuffered, 2);
        Drive.Until(() => CopyOn(b, aView.viewID).Calls.Count == 1, "a's call", a, b);
        // Two spawns and three buffered calls: note 3 on b's object, and notes 1 and 2 on a's.
        Assert.Equal(5, server.Server.BufferedCount("room"));

        b.Client.LeaveRoom();
        Drive.Until(() => a.Events.Contains("left 2") && b.Client.IsConnectedAndReady, "leave", a, b);
        Drive.Settle(a, b);
        Assert.Equal(cleanup, a.Session.Find(bView.viewID) is null);
        Assert.Null(b.Session.Find(bView.viewID)); // the leaver's own copies are gone either way
        // With the clean-up the leaver's spawn and the call to it go; its call about a's object stays.
        Assert.Equal(cleanup ? 3 : 5, server.Server.BufferedCount("room"));

        Drive.Connect(server, late);
        late.Client.JoinRoom("room");
        Drive.Until(() => late.Session.Find(aView.viewID) is not null, "late join", a, late);
        // The wait above ends at a's spawn. The calls on it, and b's spawn if the room kept it,
        // may still be on their way.
        Drive.Settle(a, late);
        Assert.Equal(cleanup, late.Session.Find(bView.viewID) is null);
        // What the leaver did to a's object stays part of the room's past.
        Assert.Equal(new[] { "note 1", "note 2" }, CopyOn(late, aView.viewID).Calls);
    }

    [Fact]
    public void CallsArriveAtTimeScaleZeroAndWaitWhileASceneLoads()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        foreach (var p in new[] { a, b })
        {
            var session = p.Session;
            p.World.Scenes.Register("Map", w =>
            {
                var go = new GameObject("Game", w);
                go.AddComponent<Recorder>();
                // Both peers build the same scene and allocate one view in it, so id 1 names the
                // matching object on each of them without any spawn.
                session.AllocateSceneViews(new[] { go.AddComponent<NetworkView>() });
            });
            p.World.Scenes.LoadAsync("Map");
        }
        Drive.Room(server, null, a, b);
        Drive.Until(() => a.Session.Find(1) is not null && b.Session.Find(1) is not null, "scene views", a, b);

        b.World.Time.timeScale = 0;
        a.Session.Find(1)!.RPC("RPC_Note", RpcTarget.Others, 1);
        Drive.Until(() => CopyOn(b, 1).Calls.Count == 1, "delivery while paused", a, b);

        // b starts loading the map again; a call that arrives meanwhile waits and reaches the new scene's object.
        var old = CopyOn(b, 1);
        b.World.Scenes.LoadAsync("Map");
        a.Session.Find(1)!.RPC("RPC_Note", RpcTarget.Others, 2);
        Drive.Until(() =>
        {
            // Only b's client is polled here and b's world is not stepped, so the call reaches b's
            // queue while the scene load makes no progress.
            b.Client.Poll();
            return b.Client.QueuedCount > 0;
        }, "arrival at b", a);
        // One frame is enough to show that stepping during a load leaves the call in the queue.
        // More frames could finish the load and deliver it.
        b.World.Step(1f / 60f);
        Assert.True(b.World.Scenes.IsLoading);
        Assert.True(b.Client.QueuedCount > 0);
        // Comparing with the old recorder makes sure the lookup has moved on to the reloaded
        // scene's object before its calls are counted.
        Drive.Until(() => b.Session.Find(1) is { } v && v.GetComponent<Recorder>() != old && v.GetComponent<Recorder>()!.Calls.Count == 1, "held call", a, b);
        Assert.Equal(new[] { "note 1" }, old.Calls);
        Assert.Equal(new[] { "note 2" }, CopyOn(b, 1).Calls);
    }

    /// <summary>Over real UDP through a relay that delays and loses datagrams both ways (lag and loss on the virtual clock: InMemoryRoomTests).</summary>
    [Fact]
    public void ReliableCallsStayInOrderUnderLossAndLatency()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        // Each peer has its own relay, so a call from a to b is delayed twice, once on the way to
        // the server and once on the way from it.
        using var pa = new UdpProxy(server.Server.Port) { DelayMs = 50, LossPercent = 10 };
        using var pb = new UdpProxy(server.Server.Port) { DelayMs = 50, LossPercent = 10 };
        a.Client.Connect(server.Settings(s => s.Port = pa.Port));
        b.Client.Connect(server.Settings(s => s.Port = pb.Port));
        Drive.Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "lossy connections", a, b);
        a.Client.CreateRoom("room");
        Drive.Until(() => a.Client.InRoom, "create", a);
        b.Client.JoinRoom("room");
        Drive.Until(() => b.Client.InRoom, "join", a, b);
        var view = Drive.UnitSeen(a, b);
        const int n = 200;
        // Started after the spawn has been seen and before the first send, so the time measured
        // covers at least the whole trip of the first call.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan? first = null;
        for (var i = 0; i < n; i++)
        {
            // Buffered and unbuffered calls alternate to show that both kinds share one order.
            view.RPC("RPC_Note", i % 2 == 0 ? RpcTarget.Others : RpcTarget.OthersBuffered, i);
            if (i % 20 == 0) a.World.Step(1f / 60f);
        }
        Drive.Until(() =>
        {
            var calls = CopyOn(b, view.viewID).Calls.Count;
            // Keeps only the first moment at which any call was visible; later passes leave it
            // alone.
            if (calls > 0) first ??= watch.Elapsed;
            return calls == n;
        }, "all calls", a, b);
        Assert.Equal(Enumerable.Range(0, n).Select(i => "note " + i), CopyOn(b, view.viewID).Calls);
        // The conditions were real: datagrams were lost, and a call took both relays' delays.
        Assert.True(Interlocked.Read(ref pa.Lost) + Interlocked.Read(ref pb.Lost) > 0);
        // Two relays at 50 ms each give the 100 ms floor. A null value compares as false, so it
        // would fail here too.
        Assert.True(first >= TimeSpan.FromMilliseconds(100), $"first call after {first}");
    }
}
