/*
 * Checks what a room with PlayerTtlMs set does when a member's link is cut. Within that time
 * RejoinRoom gives the peer its place, actor number and objects back; after it the peer is gone
 * for good and its own objects are removed. Both tests start from DroppedB, which hands over a
 * room where b is already cut off and knows it, and the calling test then disposes of the net.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Net.Tests;

/// <summary>A peer that drops from a room that keeps places, and comes back to the same place, or does not.</summary>
public class RejoinTests
{
    /// <summary>
    /// Gives null while the peer has no object of that id, so it can be polled in a wait before the
    /// spawn has arrived.
    /// </summary>
    private static Recorder? CopyOn(Peer p, int viewId) => p.Session.Find(viewId)?.GetComponent<Recorder>();

    /// <summary>a and b in a closed room that keeps a dropped peer's place for the time to live; b owns a unit and told a's.</summary>
    private static (MemoryRoom net, Peer a, Peer b, NetworkView aUnit, NetworkView bUnit) DroppedB(int ttlMs)
    {
        // This time-out governs when a silent link counts as lost. It is separate from ttlMs,
        // which governs how long the place is then kept.
        var net = new MemoryRoom(configure: o => o.DisconnectTimeoutMs = 2000);
        var lib = Content.Templates();
        var a = net.Add("a", lib);
        var b = net.Add("b", lib);
        net.Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "connections");
        a.Client.CreateRoom("room", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = ttlMs });
        net.Until(() => a.Client.InRoom, "creation");
        b.Client.JoinRoom("room");
        net.Until(() => b.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 2, "join");
        var aUnit = a.Session.Instantiate(Content.Unit, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var bUnit = b.Session.Instantiate(Content.Unit, Vector3.One, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        net.Until(() => a.Session.Find(bUnit.viewID) is not null && b.Session.Find(aUnit.viewID) is not null, "spawns");
        // Both notes go to the others, so only a's copies record them. With the two spawns, the
        // room now holds four buffered entries.
        b.Session.Find(aUnit.viewID)!.RPC("RPC_Note", RpcTarget.OthersBuffered, 1);
        bUnit.RPC("RPC_Note", RpcTarget.OthersBuffered, 2);
        a.Client.CloseRoom();
        // Both notes and the close have to be through before the cut, or what the room remembers
        // would vary from run to run.
        net.Until(() => CopyOn(a, aUnit.viewID)?.Calls.Count == 1 && CopyOn(a, bUnit.viewID)?.Calls.Count == 1 && !b.Client.CurrentRoom!.IsOpen, "calls");
        net.Rooms.Sever(b.Client);
        net.Until(() => b.Client.State == ClientState.Disconnected, "b's own time-out");
        return (net, a, b, aUnit, bUnit);
    }

    [Fact]
    public void A_dropped_peer_comes_back_to_its_place_in_a_closed_room_with_its_objects_and_the_same_actor_number()
    {
        var (net, a, b, aUnit, bUnit) = DroppedB(30_000);
        using var _ = net;
        var inactive = new List<int>();
        a.Client.OnPlayerInactive += p => inactive.Add(p.ActorNumber);
        // Extra steps give a mistaken "left 2" the chance to show up. The place is kept, yet
        // PlayerCount drops to 1, since an inactive player is not counted.
        net.Step(10);
        Assert.DoesNotContain("left 2", a.Events);
        Assert.NotNull(a.Session.Find(bUnit.viewID));
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);

        net.Rooms.Connect(b.Client);
        net.Until(() => b.Client.IsConnectedAndReady, "reconnection");
        // True means no more than that the request went out: the other test also gets true here
        // and is then refused.
        Assert.True(b.Client.RejoinRoom());
        net.Until(() => b.Client.InRoom && a.Events.Contains("entered 2"), "the return");
        Assert.Equal(2, b.Client.LocalActorNr);
        net.Until(() => b.Session.Find(bUnit.viewID) is not null, "b's unit from the room's past");
        Assert.True(b.Session.Find(bUnit.viewID)!.isMine);
        // b sent this note itself, to others only, so it did not run on b at the time. It shows up
        // now because b's copy is rebuilt from the room's buffered past.
        Assert.Equal(["note 1"], CopyOn(b, aUnit.viewID)!.Calls);
        Assert.Equal(2, a.Client.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void Past_the_time_to_live_the_dropped_peer_leaves_for_good_and_what_it_did_to_others_stays()
    {
        var (net, a, b, aUnit, bUnit) = DroppedB(1_000);
        using var _ = net;
        net.Until(() => a.Events.Contains("left 2"), "the final leave");
        Assert.Null(a.Session.Find(bUnit.viewID));
        // a's spawn and b's note on it: the room's past as a later joiner rebuilds it.
        Assert.Equal(2, net.Rooms.Server.BufferedCount("room"));

        net.Rooms.Connect(b.Client);
        net.Until(() => b.Client.IsConnectedAndReady, "reconnection");
        var failed = false;
        b.Client.OnJoinRoomFailed += (_, _) => failed = true;
        Assert.True(b.Client.RejoinRoom());
        net.Until(() => failed, "the refusal");
        Assert.False(b.Client.InRoom);
    }
}
