using Engine;
using LiteNetLib;
using Net;
using Xunit;

namespace Net.Tests;

/// <summary>Clients that attack the real server over UDP; each test fails without the defence it names.</summary>
public class HostileClientTests
{
    private static void Buffered(Peer owner, NetworkView view, int count, params Peer[] drive)
    {
        for (var i = 0; i < count; i++)
        {
            view.RPC("RPC_Note", RpcTarget.OthersBuffered, i);
            if (i % 100 == 0) foreach (var p in drive) p.World.Step(1f / 60f);
        }
    }

    [Fact]
    public void APeerThatNeverAcknowledgesAndKeepsRejoiningIsDroppedWithACause()
    {
        using var server = new TestServer(o =>
        {
            o.MaxBufferedPerRoom = 2000;
            o.MaxQueuedPerPeer = 0;
            o.MessagesPerSecond = 100_000;
            o.MessageBurst = 100_000;
        });
        Assert.Equal(12_000, server.Server.Options.QueueLimit);
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        Drive.Room(server, null, a);
        var view = Drive.Unit(a);
        Buffered(a, view, 1900, a);
        Drive.Until(() => server.Server.BufferedCount("room") == 1901, "the cache", a);

        using var proxy = new UdpProxy(server.Server.Port);
        using var rogue = new RawPeer(proxy.Port, "rogue", a);
        rogue.JoinRoom("room");
        Drive.Until(() => a.Events.Contains("entered 2"), "the rogue in the room", a);
        proxy.SwallowToClient = true;
        // Each re-join queues the whole cache again for a peer that takes nothing.
        for (var i = 0; i < 12; i++)
        {
            rogue.Send(w => w.Byte(4), DeliveryMethod.Unreliable);
            rogue.Send(w =>
            {
                w.Byte(3);
                w.String("room");
            }, DeliveryMethod.Unreliable);
            Drive.Settle(a);
        }
        Drive.Until(() => server.Server.GetStats().Peers == 1, "the rogue dropped", a);
        var stats = server.Server.GetStats();
        Assert.Equal(1, stats.DroppedPeers);
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);

        // A legitimate late joiner still gets the whole cache.
        using var late = new Peer("late", lib);
        Drive.Connect(server, late);
        late.Client.JoinRoom("room");
        Drive.Until(() => late.Session.Find(view.viewID)?.GetComponent<Recorder>()!.Calls.Count == 1900, "the replay", a, late);
    }

    [Fact]
    public void ADroppedClientHearsWhy()
    {
        using var rooms = new MemoryRoom(configure: o =>
        {
            o.MaxBufferedPerRoom = 10;
            o.MaxQueuedPerPeer = 0;
            o.MessagesPerSecond = 100_000;
            o.MessageBurst = 100_000;
        });
        var lib = Content.Templates();
        var a = rooms.Add("a", lib);
        var b = rooms.Add("b", lib);
        rooms.Room();
        var view = Drive.Unit(a);
        // Live traffic beyond the queue limit within one step: nothing is delivered in between.
        for (var i = 0; i < 10_100; i++) view.RPC("RPC_Note", RpcTarget.Others, i);
        rooms.Step(2);
        rooms.Until(() => b.Client.State == ClientState.Disconnected, "the drop");
        Assert.Equal(DisconnectCause.SendQueueFull, b.Client.LastDisconnectCause);
        Assert.Contains("left 2", a.Events);
    }
}
