/*
 * Runs several clients against an in-process TestServer to pin down random matchmaking, room
 * closing, the passing on of the master role and admission by join token. Each test creates its
 * peers, connects them through Drive, then alternates a client request with Drive.Until, which
 * waits for a condition and is handed the peers concerned. Outcomes are read from a peer's Events
 * strings or from its Client properties, and the strings pile up over a test, so a repeated
 * outcome has to be counted. One test calls the admission rules in JoinTokens directly, without a
 * server.
 */
using Net;
using Xunit;

namespace Net.Tests;

public class MatchmakingTests
{
    [Fact]
    public void JoinRandomFailsThenCreatesAndTheNextSearchFindsTheRoom()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("Ann", lib);
        using var b = new Peer("Bob", lib);
        using var c = new Peer("Cid", lib);
        Drive.Connect(server, a, b, c);
        Assert.Equal("test-region", a.Client.Region);

        // No room exists yet, so this search has to fail. The failure leaves the peer connected
        // and ready, which is why it can go straight on to create a room.
        a.Client.JoinRandomRoom();
        Drive.Until(() => a.Events.Contains("joinRandomFailed " + RoomErrorCode.NoRandomMatchFound), "join failure", a);
        Assert.True(a.Client.IsConnectedAndReady);
        // Two places mean that b's join fills the room; the third search below relies on that.
        a.Client.CreateRoom("4711", new RoomOptions { MaxPlayers = 2 });
        Drive.Until(() => a.Client.InRoom, "creation", a);

        b.Client.JoinRandomRoom();
        // Waits for both sides, because b being in the room does not yet mean that a has handled
        // the arrival of actor 2.
        Drive.Until(() => b.Client.InRoom && a.Events.Contains("entered 2"), "random join", a, b);
        Assert.Equal("4711", b.Client.CurrentRoom!.Name);
        // Actor numbers follow the order of entry: the creator is 1 and the next to join is 2. The
        // creator stays master, so b reads 1 as the master's number and 2 as its own.
        Assert.Equal(new[] { (1, "Ann"), (2, "Bob") }, b.Client.PlayerList.Select(p => (p.ActorNumber, p.NickName)));
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(1, b.Client.MasterActorNr);
        Assert.Equal(2, b.Client.LocalActorNr);

        // Full: the third search finds nothing.
        c.Client.JoinRandomRoom();
        Drive.Until(() => c.Events.Contains("joinRandomFailed " + RoomErrorCode.NoRandomMatchFound), "full room refused", a, b, c);
        // A room's name stays taken while the room is full, and creating it again fails instead of
        // turning into a join.
        c.Client.CreateRoom("4711");
        Drive.Until(() => c.Events.Contains("createFailed " + RoomErrorCode.GameIdAlreadyExists), "duplicate name refused", c);
    }

    [Fact]
    public void RoomsStampedWithModeAndSizeMatchOnlyTheSameSearch()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var pvp = new Peer("pvp", lib);
        using var pve = new Peer("pve", lib);
        using var pvp2 = new Peer("pvp2", lib);
        using var late = new Peer("late", lib);
        Drive.Connect(server, pvp, pve, pvp2, late);
        // Three places keep one free throughout: pvp and pvp2 take two, so the refusal of the last
        // peer can only come from the closing and not from a full room.
        var options = new RoomOptions { MaxPlayers = 3 };
        options.CustomProperties["mode"] = 3;
        options.CustomProperties["size"] = "1v1";
        pvp.Client.CreateRoom("1", options);
        Drive.Until(() => pvp.Client.InRoom, "creation", pvp);

        pve.Client.JoinRandomRoom(new Dictionary<string, object> { ["mode"] = 2, ["size"] = "1v1" });
        Drive.Until(() => pve.Events.Any(e => e.StartsWith("joinRandomFailed")), "PvE search refused", pvp, pve);
        var bigger = new Dictionary<string, object> { ["mode"] = 3, ["size"] = "2v2" };
        pve.Client.JoinRandomRoom(bigger);
        // The first refusal is still in Events, so only a count of 2 shows that the second search
        // was answered as well.
        Drive.Until(() => pve.Events.Count(e => e.StartsWith("joinRandomFailed")) == 2, "other size refused", pvp, pve);

        // Both properties have to match. Mode 2 with "1v1" and mode 3 with "2v2" each differed in
        // one of them and were refused.
        pvp2.Client.JoinRandomRoom(new Dictionary<string, object> { ["mode"] = 3, ["size"] = "1v1" });
        Drive.Until(() => pvp2.Client.InRoom, "same stamp joins", pvp, pvp2);
        Assert.Equal(3, pvp2.Client.CurrentRoom!.CustomProperties["mode"]);

        // A closed room takes nobody, whoever closed it.
        pvp2.Client.CloseRoom();
        // pvp2 joined second and is not the master, so this also shows that a plain member's close
        // takes effect. Waiting for it here keeps the next search from running ahead of the close.
        Drive.Until(() => pvp.Client.CurrentRoom!.IsOpen == false, "close seen by the master", pvp, pvp2);
        late.Client.JoinRandomRoom(new Dictionary<string, object> { ["mode"] = 3, ["size"] = "1v1" });
        Drive.Until(() => late.Events.Any(e => e.StartsWith("joinRandomFailed")), "closed room refused", pvp, pvp2, late);
    }

    [Fact]
    public void MasterPassesToLowestActorAndALeaverIsReadyAgain()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        using var c = new Peer("c", lib);
        // The order of the peers sets their actor numbers: a is 1, b is 2 and c is 3.
        Drive.Room(server, null, a, b, c);

        a.Client.LeaveRoom();
        Drive.Until(() => b.Events.Contains("master 2") && c.Events.Contains("master 2") && a.Client.IsConnectedAndReady && !a.Client.InRoom,
            "master switch", a, b, c);
        Assert.True(b.Client.IsMasterClient);
        // Compares everything logged from "left 1" onwards, so an extra event or a swapped order
        // fails too: the departure has to be reported before the new master.
        Assert.Equal(new[] { "left 1", "master 2" }, c.Events.SkipWhile(e => e != "left 1"));
        // After leaving, the leaver is connected and ready again and says so once more.
        Assert.Equal(new[] { "leftRoom", "connected" }, a.Events.SkipWhile(e => e != "leftRoom"));

        b.Client.LeaveRoom();
        c.Client.LeaveRoom();
        Drive.Until(() => b.Client.IsConnectedAndReady && c.Client.IsConnectedAndReady && !c.Client.InRoom, "everyone out", a, b, c);
        // A client that is ready again says nothing about the server having dropped the room, so
        // the deletion gets its own wait.
        Drive.Until(() => server.Server.ListRooms().Count == 0, "empty room deleted", a, b, c);

        c.Client.Disconnect();
        Drive.Until(() => c.Events.Contains("disconnected " + DisconnectCause.DisconnectByClientLogic), "disconnect", c);
        Assert.False(c.Client.IsConnected);
    }

    [Fact]
    public void TokensDecideForPeersBeyondLoopback()
    {
        // This address only has to be something other than loopback. Admit is called directly with
        // it and no connection is opened.
        var remote = new System.Net.IPEndPoint(System.Net.IPAddress.Parse("192.0.2.7"), 5000);
        var loopback = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 5000);
        var validator = new AcceptOne("good");
        // For a remote peer the loopback switch does not help, and without a validator even this
        // process's own token is refused. Once a validator is given, its answer decides.
        Assert.False(JoinTokens.Admit(remote, "", admitLoopbackPeers: true, null, out _));
        Assert.False(JoinTokens.Admit(remote, JoinTokens.ProcessToken, admitLoopbackPeers: true, null, out _));
        Assert.False(JoinTokens.Admit(remote, "bad", true, validator, out _));
        Assert.True(JoinTokens.Admit(remote, "good", true, validator, out _));
        // From loopback the process token is enough even with the switch off, while any other
        // token is refused. With the switch on, an empty token gets in.
        Assert.True(JoinTokens.Admit(loopback, JoinTokens.ProcessToken, admitLoopbackPeers: false, null, out _));
        Assert.False(JoinTokens.Admit(loopback, "other", admitLoopbackPeers: false, null, out _));
        Assert.True(JoinTokens.Admit(loopback, "", admitLoopbackPeers: true, null, out _));
    }

    [Fact]
    public void EmbeddedStyleServerAdmitsItsOwnProcessOnly()
    {
        using var server = new TestServer(o => o.AdmitLoopbackPeers = false);
        var lib = Content.Templates();
        using var own = new Peer("own", lib);
        using var stranger = new Peer("stranger", lib);
        own.Client.Connect(server.Settings());
        // Both peers connect to the same server and differ only in this token, so the refusal can
        // only be due to it.
        stranger.Client.Connect(server.Settings(s => s.JoinToken = "not-this-process"));
        Drive.Until(() => own.Client.IsConnectedAndReady && stranger.Events.Any(e => e.StartsWith("disconnected")), "admission", own, stranger);
        Assert.Contains("disconnected " + DisconnectCause.InvalidAuthentication, stranger.Events);
    }

    /// <summary>
    /// Judges by the token and ignores the endpoint, so the remote cases above turn on the token
    /// alone. It implements only Validate; the interface has to supply its own Check for that to
    /// compile.
    /// </summary>
    private sealed class AcceptOne(string token) : IJoinTokenValidator
    {
        public bool Validate(string t, System.Net.IPEndPoint remote) => t == token;
    }
}
