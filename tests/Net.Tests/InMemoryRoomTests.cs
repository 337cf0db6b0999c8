/*
 * Exercises clients and server together through an in-memory room service on a virtual clock, so
 * that delay, loss, time-outs and refusals can be asserted in frames. MemoryRoom holds the service
 * and its peers. A test adds peers, calls Room to connect and seat them, then acts on one peer and
 * uses Step or Until to advance the service and the peers' worlds before it looks at another peer.
 * The solo test does without MemoryRoom and lets its client's own frames drive the service.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Net.Tests;

/// <summary>Peers on the in-memory room service: every step is a frame, no socket, no sleep, no wall clock.</summary>
public sealed class MemoryRoom : IDisposable
{
    public const float Frame = 1f / 60f;

    public MemoryRoom(NetworkConditions? conditions = null, int seed = 1, Action<RoomServerOptions>? configure = null)
    {
        var options = new RoomServerOptions { Region = "memory", Log = new Log { Sink = null } };
        // Runs after the defaults are set and before the service is created, so a test can replace
        // the silent log as well as set limits.
        configure?.Invoke(options);
        Rooms = InMemoryRooms.Create(conditions, options, seed);
    }

    public InMemoryRooms Rooms { get; }
    /// <summary>
    /// Order matters: Room lets index 0 create the room and seats the rest one by one, which tests
    /// rely on when they expect "left 1" and "master 2". A peer connected by hand has to be added
    /// here too, or its world is not stepped.
    /// </summary>
    public List<Peer> Peers { get; } = new();

    /// <summary>
    /// Starts the connection and returns without waiting, so the caller goes through Room or Until
    /// before using the client. A peer added after Room has run must join by itself.
    /// </summary>
    public Peer Add(string nick, TemplateLibrary lib, NetworkConditions? conditions = null)
    {
        var p = new Peer(nick, lib);
        Peers.Add(p);
        Rooms.Connect(p.Client, conditions);
        return p;
    }

    public void Step(int frames = 1)
    {
        // The worlds are gathered anew on each call, so a peer added between two calls takes part
        // from the next one on.
        var worlds = Peers.Select(p => p.World).ToArray();
        for (var i = 0; i < frames; i++) Rooms.Step(Frame, worlds);
    }

    /// <summary>Steps frame by frame until the condition holds; at most ten virtual seconds.</summary>
    public void Until(Func<bool> condition, string what)
    {
        // 600 frames of 1/60 s make the ten virtual seconds. Running out of them fails the test
        // with the name of the awaited event.
        if (!Rooms.StepUntil(condition, 600, Peers.Select(p => p.World).ToArray())) throw new Xunit.Sdk.XunitException("never happened: " + what);
    }

    /// <summary>The first peer creates "room", the others join in order.</summary>
    public void Room(int maxPlayers = 6)
    {
        Until(() => Peers.All(p => p.Client.IsConnectedAndReady), "connections");
        Peers[0].Client.CreateRoom("room", new RoomOptions { MaxPlayers = maxPlayers });
        Until(() => Peers[0].Client.InRoom, "room creation");
        foreach (var p in Peers.Skip(1))
        {
            p.Client.JoinRoom("room");
            // Waiting for each join before asking for the next keeps actor numbers in list order.
            Until(() => p.Client.InRoom, "join");
        }
        // Being in the room does not mean the others have heard of it, so each client's own count
        // must reach the full number.
        Until(() => Peers.All(p => p.Client.CurrentRoom!.PlayerCount == Peers.Count), "everyone seeing everyone");
    }

    public void Dispose()
    {
        // Peers go first, while the service they are connected to still exists.
        foreach (var p in Peers) p.Dispose();
        Rooms.Dispose();
    }
}

public class InMemoryRoomTests
{
    /// <summary>
    /// Null while the view has not reached this peer or has no Recorder. Comparing the resulting
    /// null count with a number gives false, so one condition can wait for both spawn and call.
    /// </summary>
    private static Recorder? CopyOn(Peer p, int viewId) => p.Session.Find(viewId)?.GetComponent<Recorder>();

    [Fact]
    public void TwoPeersMeetSpawnCallAndSyncWithoutASocket()
    {
        using var net = new MemoryRoom();
        var lib = Content.Templates();
        var a = net.Add("a", lib);
        var b = net.Add("b", lib);
        net.Room();
        Assert.Equal("memory", b.Client.Region);
        Assert.True(a.Client.IsMasterClient);

        var go = a.Session.Instantiate(Content.Unit, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var view = go.GetComponent<NetworkView>()!;
        // Buffered, so that the call is still there for the late joiner further down; b gets it
        // live.
        view.RPC("RPC_Note", RpcTarget.OthersBuffered, 7);
        net.Until(() => CopyOn(b, view.viewID)?.Calls.Count == 1, "spawn and call");
        Assert.Equal(new[] { "note 7" }, CopyOn(b, view.viewID)!.Calls);
        Assert.Equal(new Vector3(1, 2, 3), b.Session.Find(view.viewID)!.transform.position);

        go.transform.position = new Vector3(5, 0, 0);
        net.Until(() => Vector3.Distance(b.Session.Find(view.viewID)!.transform.position, new Vector3(5, 0, 0)) < 0.011f, "state");

        // A late joiner replays the cache, as on the UDP server.
        var late = net.Add("late", lib);
        // Room cannot be called again, as it would create the room a second time, so the late peer
        // waits and joins by hand.
        net.Until(() => late.Client.IsConnectedAndReady, "late connection");
        late.Client.JoinRoom("room");
        net.Until(() => CopyOn(late, view.viewID)?.Calls.Count == 1, "replay");
        Assert.Equal(3, net.Rooms.Server.GetStats().Peers);
    }

    /// <summary>
    /// A call crosses two links, sender to server and server to receiver: 50 ms one way gives 0.1
    /// s, 120 ms gives 0.24 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(50, 0.1)]
    [InlineData(120, 0.24)]
    public void ACallArrivesAfterTwiceTheOneWayDelay(double delayMs, double expectedSeconds)
    {
        using var net = new MemoryRoom(new NetworkConditions { DelayMs = delayMs });
        var lib = Content.Templates();
        var a = net.Add("a", lib);
        var b = net.Add("b", lib);
        net.Room();
        var view = Drive.Unit(a);
        // The copy must exist before the call goes out: the condition below dereferences it, and
        // waiting for the spawn would distort the measured time.
        net.Until(() => b.Session.Find(view.viewID) is not null, "spawn");

        view.RPC("RPC_Note", RpcTarget.Others, 1);
        // Read before any further step, so the interval starts at the send. At 50 ms the accepted
        // range is about 0.117 to 0.15 s, that is 0.1 s plus one to three frames.
        var sent = net.Rooms.Now;
        double? handled = null;
        net.Until(() =>
        {
            // The ??= keeps the time of the first check that saw the call.
            if (CopyOn(b, view.viewID)!.Calls.Count == 1) handled ??= net.Rooms.Now;
            return handled is not null;
        }, "call");
        // The delay both ways, each hop landing at the first step at or after it is due, then the
        // frame whose dispatch handles it.
        Assert.InRange(handled!.Value - sent, expectedSeconds + MemoryRoom.Frame - 1e-6, expectedSeconds + 3 * MemoryRoom.Frame + 1e-6);
        Assert.Equal(delayMs == 0 ? 0 : (int)(2 * delayMs), b.Client.RoundTripMs);
    }

    [Fact]
    public void JitterNeverReordersReliableMessages()
    {
        // Calls leave one frame, about 17 ms, apart while the jitter is 200 ms, so a later call
        // could overtake an earlier one if order were not enforced.
        using var net = new MemoryRoom(new NetworkConditions { DelayMs = 30, JitterMs = 200 }, seed: 7);
        var lib = Content.Templates();
        var a = net.Add("a", lib);
        var b = net.Add("b", lib);
        net.Room();
        var view = Drive.Unit(a);
        for (var i = 0; i < 40; i++)
        {
            view.RPC("RPC_Note", RpcTarget.Others, i);
            net.Step();
        }
        // Waits on the count alone and compares the sequence afterwards, so a wrong order shows up
        // as a difference and not as a time-out.
        net.Until(() => CopyOn(b, view.viewID)?.Calls.Count == 40, "calls");
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "note " + i), CopyOn(b, view.viewID)!.Calls);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(30.0)]
    [InlineData(100.0)]
    public void LossDropsStateButNeverCalls(double lossPercent)
    {
        using var net = new MemoryRoom(seed: 3);
        var lib = Content.Templates();
        var a = net.Add("a", lib);
        var b = net.Add("b", lib);
        net.Room();
        var go = a.Session.Instantiate(Content.Unit, Vector3.Zero, Quaternion.Identity)!;
        var view = go.GetComponent<NetworkView>()!;
        net.Until(() => b.Session.Find(view.viewID) is not null, "spawn");
        // Loss starts once the spawn has arrived and is set for a's client, so the setup is not
        // disturbed by it.
        net.Rooms.SetConditions(a.Client, new NetworkConditions { LossPercent = lossPercent });

        var sentBefore = a.Client.BytesSent;
        var lostBefore = net.Rooms.Lost;
        var statesBefore = net.Rooms.Server.GetStats().MessagesIn;
        // A call on each tenth frame, f = 0 to 290, makes 30 calls beside the moving position.
        for (var f = 0; f < 300; f++)
        {
            go.transform.position = new Vector3(f * 0.01f, 0, 0);
            if (f % 10 == 0) view.RPC("RPC_Note", RpcTarget.Others, f);
            net.Step();
        }
        // Two more virtual seconds let outstanding calls and the last state arrive before anything
        // is counted.
        net.Step(120);
        var lost = net.Rooms.Lost - lostBefore;
        // MessagesIn counts the calls too, so the 30 sent in the loop are taken off to leave the
        // states.
        var arrived = net.Rooms.Server.GetStats().MessagesIn - statesBefore - 30;
        Assert.Equal(30, CopyOn(b, view.viewID)!.Calls.Count);
        Assert.True(a.Client.BytesSent > sentBefore);
        // Lost states over states sent: 30 lost and 70 arrived would give 0.3, within the 0.2 to
        // 0.4 accepted for 30 percent.
        var share = lost / (double)(lost + arrived);
        Assert.InRange(share, lossPercent / 100 - 0.1, lossPercent / 100 + 0.1);
        // The object stops at x = 2.99. Short of full loss the copy must end up there; at full
        // loss it stays where it was spawned.
        if (lossPercent < 100) Assert.True(Vector3.Distance(b.Session.Find(view.viewID)!.transform.position, go.transform.position) < 0.011f);
        else Assert.Equal(Vector3.Zero, b.Session.Find(view.viewID)!.transform.position);
    }

    [Fact]
    public void TheSameStepsAndSeedGiveTheSameRun()
    {
        // Static, so it captures nothing from the test; each run builds its own room and peers
        // from the same seed.
        static List<string> Run()
        {
            using var net = new MemoryRoom(new NetworkConditions { DelayMs = 40, JitterMs = 60, LossPercent = 25 }, seed: 11);
            var lib = Content.Templates();
            var a = net.Add("a", lib);
            var b = net.Add("b", lib);
            net.Room();
            var go = a.Session.Instantiate(Content.Unit, Vector3.Zero, Quaternion.Identity)!;
            var log = new List<string>();
            for (var f = 0; f < 240; f++)
            {
                go.transform.position = new Vector3(MathF.Sin(f * 0.1f), 0, f * 0.02f);
                if (f % 7 == 0) go.GetComponent<NetworkView>()!.RPC("RPC_Note", RpcTarget.OthersBuffered, f);
                net.Step();
                var copy = b.Session.Find(go.GetComponent<NetworkView>()!.viewID);
                // One entry per frame, with a dash until b has the copy, so a spawn or call that
                // shifts by a single frame makes the logs differ.
                log.Add(copy is null ? "-" : $"{copy.transform.position} {copy.GetComponent<Recorder>()!.Calls.Count}");
            }
            log.Add($"lost {net.Rooms.Lost}");
            return log;
        }
        var first = Run();
        // A Vector3 prints as <x, y, z>, so this demands at least one frame with a live copy; two
        // logs of dashes would match and prove nothing.
        Assert.Contains(first, l => l.StartsWith('<'));
        Assert.Equal(first, Run());
    }

    [Fact]
    public void ASeveredPeerLeavesTheRoomWhenItsTimeOutPassesOnTheVirtualClock()
    {
        using var net = new MemoryRoom(configure: o => o.DisconnectTimeoutMs = 2000);
        var lib = Content.Templates();
        var a = net.Add("a", lib);
        var b = net.Add("b", lib);
        net.Room();
        net.Rooms.Sever(a.Client);
        var cut = net.Rooms.Now;
        net.Until(() => b.Events.Contains("left 1"), "the leave");
        // The leave is due 2 s after the cut; the other 0.1 s is a margin of six frames.
        Assert.InRange(net.Rooms.Now - cut, 2.0, 2.1);
        // No step lies between the wait and this check, so the change of master must reach b no
        // later than the frame that brings the leave.
        Assert.Contains("master 2", b.Events);
        net.Until(() => a.Events.Contains("disconnected Timeout"), "the client's own time-out");
    }

    /// <summary>
    /// In the first case the first peer takes the single place; in the second there is room, but
    /// the token is refused.
    /// </summary>
    [Theory]
    [InlineData(1, true, "", DisconnectCause.ServerFull)]
    [InlineData(10, false, "not-a-token", DisconnectCause.InvalidAuthentication)]
    public void ARefusedConnectionReportsItsCause(int maxPeers, bool admitLoopback, string token, DisconnectCause cause)
    {
        using var net = new MemoryRoom(configure: o =>
        {
            o.MaxPeers = maxPeers;
            o.AdmitLoopbackPeers = admitLoopback;
        });
        var lib = Content.Templates();
        var first = net.Add("first", lib);
        net.Until(() => first.Client.IsConnectedAndReady, "first connection");
        using var refused = new Peer("refused", lib);
        // Listed by hand because Add would connect with unchanged settings. The peer is then
        // disposed twice, by its own using and by MemoryRoom, so Peer.Dispose has to bear a second
        // call.
        net.Peers.Add(refused);
        var settings = net.Rooms.ClientSettings();
        settings.JoinToken = token;
        refused.Client.Connect(settings);
        net.Until(() => refused.Client.State == ClientState.Disconnected, "refusal");
        Assert.Equal(cause, refused.Client.LastDisconnectCause);
        Assert.Equal(1, net.Rooms.Server.GetStats().Peers);
    }

    [Fact]
    public void ASoloRoomRunsOnItsClientsFramesAlone()
    {
        using var rooms = InMemoryRooms.Solo(new RoomServerOptions { Log = new Log { Sink = null } });
        var lib = Content.Templates();
        using var solo = new Peer("solo", lib);
        solo.Client.Connect(rooms.ClientSettings());
        var frames = 0;
        // Tests the condition before each frame and adds to one shared count, so 600 frames are
        // the budget for all waits together.
        void Until(Func<bool> c)
        {
            for (; !c(); frames++)
            {
                Assert.True(frames < 600, "the solo room stalled");
                solo.World.Step(1f / 60f);
            }
        }
        Until(() => solo.Client.IsConnectedAndReady);
        solo.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 1 });
        Until(() => solo.Client.InRoom);
        var view = Drive.Unit(solo);
        view.RPC("RPC_Note", RpcTarget.AllBuffered, 4);
        Until(() => view.GetComponent<Recorder>()!.Calls.Count == 1);
        // The spawn and the buffered call make two entries.
        Assert.Equal(2, rooms.Server.BufferedCount(solo.Client.CurrentRoom!.Name));
        // The service's clock must equal the client's frames, as nothing else has stepped it: 30
        // frames would read 0.5 s.
        Assert.InRange(rooms.Now, frames / 60.0 - 1e-6, frames / 60.0 + 1e-6);

        // One peer only: a second client is refused as the server is full.
        using var other = new Peer("other", lib);
        other.Client.Connect(rooms.ClientSettings());
        Until(() =>
        {
            // The local Until steps the solo world alone, so the condition itself has to advance
            // the second client.
            other.World.Step(1f / 60f);
            return other.Client.State == ClientState.Disconnected;
        });
        Assert.Equal(DisconnectCause.ServerFull, other.Client.LastDisconnectCause);
    }
}

public class InMemoryManyPeersTests
{
    [Fact]
    public void ManyInProcessPeersAreNoFloodFromOneAddress()
    {
        // Eight peers against a limit of two per address: all must connect, so in-process peers
        // are not held to that limit.
        using var net = new MemoryRoom(configure: o => o.MaxPeersPerAddress = 2);
        var lib = Content.Templates();
        for (var i = 0; i < 8; i++) net.Add("p" + i, lib);
        net.Until(() => net.Peers.All(p => p.Client.IsConnectedAndReady), "connections");
        Assert.Equal(8, net.Rooms.Server.GetStats().Peers);
    }
}
