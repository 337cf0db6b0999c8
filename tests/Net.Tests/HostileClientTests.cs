/*
 * Puts the room server under abusive load and checks that the limits hold while ordinary peers
 * carry on. The usual pattern is to set server options so that one limit is the one reached, let
 * an honest peer join, send the abuse through a RawPeer, an Attempt or a plain socket, and then
 * wait on the server's statistics. The test of the disconnect cause runs in a MemoryRoom instead
 * of over UDP. Log lines are collected under a lock, and connections without a world must be
 * polled by the test itself.
 */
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
            // Steps the peers at the first call and after every hundred more, so that the traffic
            // is spread over frames instead of piling up in one.
            if (i % 100 == 0) foreach (var p in drive) p.World.Step(1f / 60f);
        }
    }

    [Fact]
    public void APeerThatNeverAcknowledgesAndKeepsRejoiningIsDroppedWithACause()
    {
        using var server = new TestServer(o =>
        {
            // A large cache makes each replay expensive, and the raised message rates keep the
            // rate limit from being what stops the traffic. With MaxQueuedPerPeer at 0 the server
            // works out the queue limit itself, which the assertion below pins at 12,000.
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
        // The spawn is cached along with the 1900 calls, hence 1901.
        Drive.Until(() => server.Server.BufferedCount("room") == 1901, "the cache", a);

        using var proxy = new UdpProxy(server.Server.Port);
        using var rogue = new RawPeer(proxy.Port, "rogue", null, a);
        rogue.JoinRoom("room");
        Drive.Until(() => a.Events.Contains("entered 2"), "the rogue in the room", a);
        // Switched on only after the rogue has joined, because connecting needs the server's
        // answers. From here on the rogue's datagrams still reach the server but nothing comes
        // back, so it cannot acknowledge anything.
        proxy.SwallowToClient = true;
        // Each re-join queues the whole cache again for a peer that takes nothing.
        for (var i = 0; i < 12; i++)
        {
            // Sent unreliably because the acknowledgements that a reliable send waits for are
            // being swallowed. The pair makes the rogue leave and join again, which starts another
            // replay.
            rogue.Send(w => w.Byte(4), DeliveryMethod.Unreliable);
            rogue.Send(w =>
            {
                w.Byte(3);
                w.String("room");
            }, DeliveryMethod.Unreliable);
            // Gives the server time to handle this round before the next. At one message per
            // cached entry, seven replays come to 13,307, already past the limit of 12,000, so
            // twelve rounds leave a margin.
            Drive.Settle(a);
        }
        // One peer left means that only a is still connected.
        Drive.Until(() => server.Server.GetStats().Peers == 1, "the rogue dropped", a);
        var stats = server.Server.GetStats();
        Assert.Equal(1, stats.DroppedPeers);
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);

        // A legitimate late joiner still gets the whole cache.
        using var late = new Peer("late", lib);
        Drive.Connect(server, late);
        late.Client.JoinRoom("room");
        // Until the spawn arrives the lookup gives null, which never equals 1900, so the wait
        // simply goes on. The spawn itself is not a recorded call.
        Drive.Until(() => late.Session.Find(view.viewID)?.GetComponent<Recorder>()!.Calls.Count == 1900, "the replay", a, late);
    }

    /// <summary>
    /// The value is the number of parts that each fragment claims to belong to. Five is modest
    /// enough to be held until the time-out, while 65535, the largest a ushort can hold, is refused
    /// on arrival.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(65535)]
    public void UnfinishedLargeMessagesAreBoundedAndTheirSenderClosed(int total)
    {
        using var server = new TestServer(o => o.UnfinishedMessageTimeoutMs = 1000);
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        Drive.Connect(server, a);
        using var rogue = new RawPeer(server.Server.Port, "rogue", new UnfinishedFragments((ushort)total), a);
        // The marker byte is how the packet layer given to the RawPeer picks out these messages.
        // They are sent unordered so that none has to wait for an earlier one that never
        // completes.
        for (var i = 0; i < 200; i++)
            rogue.Send(w =>
            {
                w.Byte(UnfinishedFragments.Marker);
                w.Bytes(new byte[400]);
            }, DeliveryMethod.ReliableUnordered);
        // A part that claims more than any message needs is refused at once; a few unfinished ones
        // are held until the time-out, then their sender is closed.
        Drive.Until(() => server.Server.GetStats().Malformed > 0, "refused fragments", a);
        // Only the small claim is held long enough for the time-out to close its sender. For the
        // large one the test asks just for the refusals and an undisturbed neighbour.
        if (total == 5)
        {
            Drive.Until(() => server.Server.GetStats().Peers == 1, "the rogue closed", a);
            Assert.Equal(1, server.Server.GetStats().DroppedPeers);
        }
        Assert.True(a.Client.IsConnectedAndReady);
    }

    [Fact]
    public void ADroppedClientHearsWhy()
    {
        using var rooms = new MemoryRoom(configure: o =>
        {
            // A tiny cache keeps the derived queue limit low enough for the 10,100 calls below to
            // pass it, and the high rates keep the rate limit out of the way.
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
        // The cause must reach the dropped client itself even though its queue was full. The other
        // player only sees actor 2 leave.
        Assert.Equal(DisconnectCause.SendQueueFull, b.Client.LastDisconnectCause);
        Assert.Contains("left 2", a.Events);
    }
}

/// <summary>A bare connection attempt from a chosen local address: connected, or refused with the server's reason.</summary>
internal sealed class Attempt : IDisposable, INetEventListener
{
    private readonly NetManager manager;

    public Attempt(int port, string token, string from = "127.0.0.1")
    {
        manager = new NetManager(this) { IPv6Enabled = false };
        // Binding to a chosen loopback address lets one machine appear to the server as several
        // remote addresses. Port 0 leaves the choice of port to the system.
        manager.Start(System.Net.IPAddress.Parse(from), System.Net.IPAddress.IPv6Any, 0);
        var hello = new WireWriter();
        hello.Byte(Wire.Version);
        hello.String("arena");
        hello.String("1");
        hello.String("flood");
        hello.String(token, 512);
        manager.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), hello.Span);
    }

    public bool Connected { get; private set; }
    public RejectReason? Refused { get; private set; }
    /// <summary>
    /// Becomes true only through Poll, because the transport raises its events from there. An
    /// attempt that nobody polls stays undecided.
    /// </summary>
    public bool Done => Connected || Refused is not null;
    public void Poll() => manager.PollEvents();

    public void Dispose() => manager.Stop(false);

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnPeerConnected(NetPeer peer) => Connected = true;

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A refusal carries its reason in the first byte, and the length is checked first because
        // reading from empty data would throw. Any other ending, such as no answer at all, is
        // recorded as BadRequest, so that Done still becomes true. Connected is not reset if a
        // connection is lost later.
        Refused = info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData.AvailableBytes > 0
            ? (RejectReason)info.AdditionalData.GetByte() : RejectReason.BadRequest;
    }

    public void OnNetworkError(System.Net.IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) { }
    public void OnNetworkReceiveUnconnected(System.Net.IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public static void AllDone(IReadOnlyList<Attempt> attempts, params Peer[] drive) =>
        Drive.Until(() =>
        {
            // Every attempt is polled before any is checked: All stops at the first one not done,
            // so polling inside it would starve the rest.
            foreach (var a in attempts) a.Poll();
            return attempts.All(a => a.Done);
        }, "connection answers", drive);
}

/// <summary>Tokens "account:n", all valid; the account is the part before the colon.</summary>
internal sealed class AccountTokens : IJoinTokenValidator
{
    public bool Validate(string token, System.Net.IPEndPoint remote) => token.Contains(':');
    /// <summary>
    /// For "ann:1" the ticket is for the account "ann" and runs out in a minute; a token without a
    /// colon gives null. Nothing is remembered here, so refusing a token the second time is up to
    /// the server.
    /// </summary>
    public JoinTicket? Check(string token, System.Net.IPEndPoint remote) =>
        Validate(token, remote) ? new JoinTicket(token.Split(':')[0], DateTimeOffset.UtcNow.AddMinutes(1)) : null;
}

public class ConnectionFloodTests
{
    [Fact]
    public void AFloodFromOneAddressIsCappedAndOthersStillGetIn()
    {
        using var server = new TestServer(o => o.MaxPeersPerAddress = 5);
        // ToList starts all twenty attempts at once and keeps them. A lazy sequence would open new
        // connections each time it was enumerated.
        var flood = Enumerable.Range(0, 20).Select(_ => new Attempt(server.Server.Port, "")).ToList();
        try
        {
            Attempt.AllDone(flood);
            Assert.Equal(5, flood.Count(a => a.Connected));
            Assert.All(flood.Where(a => !a.Connected), a => Assert.Equal(RejectReason.TooManyConnections, a.Refused));
            // Comes from a second address while the first five connections are still open, so it
            // succeeds only if the cap is counted per address. That also explains the total of six
            // peers.
            using var other = new Attempt(server.Server.Port, "", from: "127.0.0.2");
            Attempt.AllDone(new[] { other });
            Assert.True(other.Connected);
            Assert.Equal(6, server.Server.GetStats().Peers);
        }
        finally
        {
            // The list is not covered by a using, so the sockets are closed here even when an
            // assertion fails.
            flood.ForEach(a => a.Dispose());
        }
    }

    [Fact]
    public void ARefusedRequestDrawsOneAnswerAndNoErrors()
    {
        var lines = new List<string>();
        using var server = new TestServer(o =>
        {
            // With loopback peers no longer let in by default, this local connection has to pass
            // the token check, which its token fails.
            o.AdmitLoopbackPeers = false;
            o.Log = new Log { Sink = (_, line) => { lock (lines) lines.Add(line); } };
        });
        // Record a real connection request, then send it once from a bare socket that never answers.
        byte[] request;
        using (var proxy = new UdpProxy(server.Server.Port))
        using (var first = new Attempt(proxy.Port, "not-a-token"))
        {
            Attempt.AllDone(new[] { first });
            Assert.Equal(RejectReason.InvalidToken, first.Refused);
            // The first datagram the client sent through the relay is its connection request.
            // Replaying those bytes gives the server a well-formed request from a sender that will
            // never respond.
            request = proxy.FirstToServer!;
        }
        using var bare = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        bare.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        bare.SendTo(request, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Server.Port));
        var answers = 0;
        var buffer = new byte[2048];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Listens for the whole period instead of stopping at the first answer, since the point is
        // that no second one follows. Each poll waits at most 50 ms, as its argument is in
        // microseconds.
        while (watch.Elapsed < TimeSpan.FromSeconds(2.5))
            if (bare.Poll(50_000, System.Net.Sockets.SelectMode.SelectRead))
            {
                bare.Receive(buffer);
                answers++;
            }
        Assert.Equal(1, answers);
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains("Exception") || l.Contains("room server loop"));
    }

    [Fact]
    public void AJoinTokenOpensOneConnectionAndAnAccountAFew()
    {
        using var server = new TestServer(o =>
        {
            o.AdmitLoopbackPeers = false;
            o.TokenValidator = new AccountTokens();
            o.MaxPeersPerAccount = 2;
        });
        var port = server.Server.Port;
        // The attempts are made in batches because their order decides the result: ann:1 must be
        // admitted before it is tried again, and ann:2 before ann:3 can be the third connection.
        var attempts = new List<Attempt> { new(port, "ann:1") };
        try
        {
            Attempt.AllDone(attempts);
            attempts.Add(new Attempt(port, "ann:1"));   // the same token again
            attempts.Add(new Attempt(port, "ann:2"));
            Attempt.AllDone(attempts);
            attempts.Add(new Attempt(port, "ann:3"));   // a third connection of the account
            attempts.Add(new Attempt(port, "bob:1"));
            Attempt.AllDone(attempts);
            // Ann gets in with tokens 1 and 2 and has then used up her two connections, so ann:3
            // fails although its token is new. The refused repeat of ann:1 took no place, or ann:2
            // would have failed. Bob is counted separately.
            Assert.Equal(new bool[] { true, false, true, false, true }, attempts.Select(a => a.Connected));
            Assert.Equal(RejectReason.InvalidToken, attempts[1].Refused);
            Assert.Equal(RejectReason.TooManyConnections, attempts[3].Refused);
        }
        finally
        {
            attempts.ForEach(a => a.Dispose());
        }
    }
}

public class QuietUnderAttackTests
{
    [Fact]
    public void MalformedTrafficIsCountedAndSummarisedNeverLoggedPerPacket()
    {
        var lines = new List<string>();
        using var server = new TestServer(o =>
        {
            // High rates make sure the bad calls are judged by their content instead of being
            // stopped by the rate limit. The short interval brings a summary within the life of
            // the test.
            o.MessagesPerSecond = 100_000;
            o.MessageBurst = 100_000;
            o.SummaryIntervalSeconds = 0.5;
            o.Log = new Log { Sink = (_, line) => { lock (lines) lines.Add(line); } };
        });
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        Drive.Room(server, null, a);
        var view = Drive.Unit(a);
        using var rogue = new RawPeer(server, "rogue", a);
        rogue.JoinRoom("room");
        Drive.Until(() => a.Events.Contains("entered 2"), "the rogue in the room", a);
        // A call that claims three values and carries one; then datagrams that are no packets at all.
        for (var i = 0; i < 2000; i++)
            rogue.Send(w =>
            {
                w.Byte(7);
                w.VarInt(view.viewID);
                w.Byte(1);
                w.String("RPC_Note");
                w.Byte(0);
                // Announces three arguments, but only one follows, so a reader that trusts the
                // count runs past the end of the message.
                w.Byte(3);
                w.Value(i);
            });
        using (var bare = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp))
        {
            // The fixed seed gives the same junk on every run.
            var random = new Random(3);
            var junk = new byte[64];
            for (var i = 0; i < 500; i++)
            {
                random.NextBytes(junk);
                bare.SendTo(junk, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Server.Port));
            }
        }
        // Asks for no more than the 2000 calls, which were sent reliably. The junk goes out as
        // plain UDP, which promises no delivery, so the total does not count on it.
        Drive.Until(() => server.Server.GetStats().Malformed >= 2000, "the drops counted", a);
        Drive.Until(() => { lock (lines) return lines.Any(l => l.Contains("malformed packets")); }, "a summary", a);
        Drive.Settle(a);
        lock (lines)
        {
            // A few lines for thousands of bad packets show that reporting follows the interval
            // and not the traffic.
            Assert.InRange(lines.Count(l => l.Contains("malformed packets")), 1, 3);
            // The indented "at" is how a stack trace line begins, so this also catches a trace
            // whose heading was worded differently.
            Assert.DoesNotContain(lines, l => l.Contains("   at ") || l.Contains("Exception"));
            Assert.True(lines.Count < 10, string.Join("\n", lines));
        }
        // The transport's own lines go to the counting logger, not to the console one by one.
        Assert.IsType<TransportLog>(LiteNetLib.NetDebug.Logger);
        Assert.Empty(view.GetComponent<Recorder>()!.Calls);
    }
}

public class ValuesAndLeaksTests
{
    [Fact]
    public void NonFiniteValuesReachNoReceiverNotEvenTheSender()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var view = Drive.UnitSeen(a, b);
        // The target All is normally applied on the sender at once, so the sender's own recorder
        // shows whether the value was stopped before that. The next call hides the bad number
        // inside a vector.
        view.RPC("RPC_Mixed", RpcTarget.All, 1, float.NaN, true, "x", System.Numerics.Vector3.Zero);
        view.RPC("RPC_Mixed", RpcTarget.All, 2, 1f, true, "x", new System.Numerics.Vector3(float.PositiveInfinity, 0, 0));
        // The same from a hand-made client: the server drops it as malformed.
        using var rogue = new RawPeer(server, "rogue", a, b);
        rogue.JoinRoom("room");
        Drive.Until(() => a.Events.Contains("entered 3"), "the rogue in the room", a, b);
        // The counter runs from the server's start, so the rogue's call is recognised by a rise
        // above this value.
        var before = server.Server.GetStats().Malformed;
        rogue.Send(w =>
        {
            w.Byte(7);
            w.VarInt(view.viewID);
            w.Byte(1);
            w.String("RPC_Mixed");
            w.Byte(0);
            w.Byte(5);
            w.Value(3);
            // The float is put together by hand from a leading byte and its four raw bytes, while
            // the arguments around it go through the normal writer.
            w.Byte(1);
            w.Bytes(BitConverter.GetBytes(float.NaN));
            w.Value(true);
            w.Value("x");
            w.Value(System.Numerics.Vector3.Zero);
        });
        // A valid call sent after the two bad ones: when it arrives, anything a had sent before it
        // would have arrived too. The rogue has its own connection with no order relative to this
        // one, hence the separate wait on the counter.
        view.RPC("RPC_Note", RpcTarget.All, 9);
        Drive.Until(() => b.Session.Find(view.viewID)!.GetComponent<Recorder>()!.Calls.Contains("note 9"), "the finite call", a, b);
        Drive.Until(() => server.Server.GetStats().Malformed > before, "the rogue's call dropped", a, b);
        Assert.Equal(new[] { "note 9" }, view.GetComponent<Recorder>()!.Calls);
        Assert.Equal(new[] { "note 9" }, b.Session.Find(view.viewID)!.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void NickNamesLoseTheirControlCharacters()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        Drive.Room(server, null, a);
        using var rogue = new RawPeer(server, " ev\u0000il\u001b[31m\n", a);
        rogue.JoinRoom("room");
        Drive.Until(() => a.Events.Contains("entered 2"), "the rogue in the room", a);
        // The leading space, the NUL, the escape character and the line break are gone. The "[31m"
        // stays because its characters are printable; without the escape in front it no longer
        // colours a terminal.
        Assert.Equal("evil[31m", a.Client.CurrentRoom!.GetPlayer(2)!.NickName);
    }

    [Fact]
    public void LobbiesOfEveryVersionTriedAndRuleTablesOfEveryPathSentAreBounded()
    {
        using var server = new TestServer(o =>
        {
            o.MessagesPerSecond = 100_000;
            o.MessageBurst = 100_000;
        });
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        Drive.Room(server, null, a);
        // Searches of 25 versions that find nothing leave no lobby behind.
        var searchers = Enumerable.Range(0, 25).Select(i =>
        {
            var c = new RoomClient(new Log { Sink = null });
            c.Connect(server.Settings(s => s.AppVersion = "v" + i));
            return c;
        }).ToList();
        Drive.Until(() =>
        {
            // These clients belong to no world, so the test has to service them itself on every
            // pass.
            searchers.ForEach(c => c.Service());
            return searchers.All(c => c.IsConnectedAndReady);
        }, "searchers", a);
        var failed = 0;
        foreach (var c in searchers)
        {
            // Subscribed before the search is sent, so no answer can be missed. All clients add to
            // one counter, which must reach 25.
            c.OnJoinRandomFailed += (_, _) => failed++;
            c.JoinRandomRoom();
        }
        Drive.Until(() =>
        {
            searchers.ForEach(c => c.Service());
            return failed == searchers.Count;
        }, "searches", a);
        // The one lobby left is that of the room a is in; the 25 searched versions added none.
        Assert.Equal(1, server.Server.Footprint("room").Lobbies);

        // Spawns of ever new template paths: the room keeps a bounded number of rule tables.
        for (var i = 0; i < RoomServer.MaxRuleTables + 200; i++)
            a.Client.SendSpawn(100_001 + i, "Net/Junk/" + i, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null);
        // SendSpawn is used directly because no template exists for these paths. Each path is new
        // and would need its own rule table, so once the maximum is reached the remaining 200
        // spawns are refused. The ids start at 100,001, within the range of actor 1.
        Drive.Until(() => server.Server.GetStats().RejectedSpawns >= 200, "refused spawns", a);
        Assert.Equal(RoomServer.MaxRuleTables, server.Server.Footprint("room").RuleTables);
        searchers.ForEach(c => c.Dispose());
    }
}
