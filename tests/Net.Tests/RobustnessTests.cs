/*
 * Feeds the server input it has to withstand: random datagrams at its socket, garbage and damaged
 * messages from a connected peer, and a flood of calls. Whether it held is judged through an
 * ordinary room of two peers that has to go on working. The rogue is a bare LiteNetLib peer with
 * Silent as its listener, and Samples supplies the valid messages that the loop damages.
 */
using System.Net.Sockets;
using System.Numerics;
using Engine;
using LiteNetLib;
using Net;
using Xunit;

namespace Net.Tests;

public class RobustnessTests
{
    [Fact]
    public void RandomDatagramsAndGarbageMessagesNeitherCrashTheServerNorTouchOtherRooms()
    {
        // The limits are raised far above the 4000 messages sent below, so that garbage reaches
        // the parser and counts as malformed instead of being dropped by the rate limiter.
        using var server = new TestServer(o =>
        {
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
            o.StatesPerSecond = 1_000_000;
            o.StateBurst = 1_000_000;
        });
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var unit = Drive.UnitSeen(a, a, b);

        // A fixed seed repeats the same bytes on each run. An added or removed call on it changes
        // everything drawn afterwards.
        var random = new Random(1234);
        // Raw datagrams at the socket.
        using (var udp = new UdpClient())
        {
            for (var i = 0; i < 3000; i++)
            {
                // The upper bound is exclusive, so lengths run from 0 to 299 and empty datagrams
                // are included.
                var data = new byte[random.Next(0, 300)];
                random.NextBytes(data);
                udp.Send(data, data.Length, "127.0.0.1", server.Server.Port);
            }
        }

        // A connected peer that sends garbage and mangled copies of real messages.
        var rogue = new LiteNetManager(new Silent()) { IPv6Enabled = false };
        rogue.Start();
        // A connection request built by hand. It has to be accepted, or nothing sent later would
        // reach the message parser, hence the current version and this process's own token.
        var hello = new WireWriter();
        hello.Byte(Wire.Version);
        hello.String("arena");
        hello.String("1");
        hello.String("rogue");
        hello.String(JoinTokens.ProcessToken, 512);
        var peer = rogue.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Server.Port), hello.Span);
        Drive.Until(() =>
        {
            // The rogue is not a Peer that Drive could be handed, so its events have to be polled
            // inside the condition.
            rogue.PollEvents();
            return peer.ConnectionState == ConnectionState.Connected;
        }, "rogue connection", a);
        var templates = Samples();
        for (var i = 0; i < 4000; i++)
        {
            byte[] data;
            // Even turns send 1 to 119 random bytes, odd turns a damaged copy of a valid message,
            // which gets further into the parser before it fails.
            if (i % 2 == 0)
            {
                data = new byte[random.Next(1, 120)];
                random.NextBytes(data);
            }
            else
            {
                // Works on a clone, because the samples are reused and the damage would otherwise
                // add up.
                data = (byte[])templates[random.Next(templates.Count)].Clone();
                // Overwrites one to three bytes. The next line then shortens about one message in
                // four to a length between 1 and its full size.
                for (var k = random.Next(1, 4); k > 0; k--) data[random.Next(data.Length)] = (byte)random.Next(256);
                if (random.Next(4) == 0) Array.Resize(ref data, random.Next(1, data.Length + 1));
            }
            // Every third message goes out sequenced, the rest reliably. LiteNetLib does not split
            // sequenced messages, so they have to stay small enough for one packet, as these are.
            peer.Send(data, i % 3 == 0 ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            if (i % 200 == 0) rogue.TriggerUpdate();
        }
        rogue.TriggerUpdate();
        // Asks for 1000 out of 4000 only, since a damaged copy may still be valid and sequenced
        // messages may be dropped on the way.
        Drive.Until(() => server.Server.GetStats().Malformed > 1000, "garbage handled", a, b);

        Assert.True(server.Server.IsRunning);
        unit.RPC("RPC_Note", RpcTarget.OthersBuffered, 42);
        Drive.Until(() => b.Session.Find(unit.viewID)!.GetComponent<Recorder>()!.Calls.Contains("note 42"), "room still works", a, b);
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
        // The unit's spawn and the note just sent make two; anything more would have come from the
        // rogue.
        Assert.Equal(2, server.Server.BufferedCount("room"));
        rogue.Stop();
    }

    private sealed class Silent : ILiteNetEventListener
    {
        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        public void OnPeerConnected(LiteNetPeer peer) { }
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(System.Net.IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) { }
        public void OnNetworkReceiveUnconnected(System.Net.IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
        public void OnPeerAddressChanged(LiteNetPeer peer, System.Net.IPEndPoint previousAddress) { }
    }

    /// <summary>Well-formed client messages to mangle.</summary>
    private static List<byte[]> Samples()
    {
        var list = new List<byte[]>();
        var w = new WireWriter();
        // The samples share one writer, so it is cleared first; otherwise a message would begin
        // with the bytes of those before it.
        void Add(Action<WireWriter> build)
        {
            w.Clear();
            build(w);
            list.Add(w.ToArray());
        }
        Add(x => { x.Byte(2); x.String("fuzz"); x.Byte(4); x.Byte(7); x.VarUInt(1); x.String("mode"); x.Value(3); });
        Add(x => { x.Byte(1); x.VarUInt(1); x.String("size"); x.Value("1v1"); });
        // A call: view id, target, method name, a rule byte, the number of values, then the
        // values. The number has to agree with what follows, or the sample would be malformed
        // before any damage is done.
        Add(x => { x.Byte(7); x.VarInt(5); x.Byte(3); x.String("RPC_Note"); x.Byte(0); x.Byte(2); x.Value(1); x.Value(new Vector3(1, 2, 3)); });
        Add(x => { x.Byte(6); x.VarInt(300_001); x.String("Net/Units/Unit"); x.Vector3(Vector3.One); x.Quaternion(Quaternion.Identity); x.VarUInt(0); });
        Add(x => { x.Byte(9); x.Byte(1); x.VarInt(3); x.VarUInt(1); x.String("RPC_Note"); x.Byte(3); });
        Add(x => { x.Byte(10); x.Byte(1); x.VarInt(5); x.Byte(1); x.Byte(3); x.Bytes(new byte[] { 1, 2, 3 }); });
        Add(x => { x.Byte(5); x.Bool(false); x.Bool(true); });
        return list;
    }

    [Fact]
    public void APeerThatFloodsIsThrottled()
    {
        using var server = new TestServer(o =>
        {
            o.MessagesPerSecond = 50;
            o.MessageBurst = 100;
        });
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var unit = Drive.Unit(a);
        for (var i = 0; i < 1000; i++) unit.RPC("RPC_Note", RpcTarget.Others, i);
        Drive.Until(() => server.Server.GetStats().RateLimited > 0, "throttling", a, b);
        // Lets calls still on their way arrive before they are counted.
        Drive.Settle(a, b);
        // Nobody waited for b to see the unit, so its copy may be missing. That counts as 0 and
        // fails the lower bound, which shows that throttling still lets some calls through.
        var got = b.Session.Find(unit.viewID)?.GetComponent<Recorder>()!.Calls.Count ?? 0;
        // The burst of 100 plus two seconds at 50 per second comes to 200, far below the 1000
        // sent.
        Assert.InRange(got, 1, 200);
    }
}
