using System.Security.Cryptography;
using System.Text;

namespace Net;

// A peer that drops from a room that keeps places becomes inactive: its actor number, views and
// cache entries stay for the room's time to live, and with its secret it takes the same place
// again, whether the room is closed or full. Past the time to live it leaves for good.
public sealed partial class RoomServer
{
    private static string NewRejoinSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private void MakeInactive(ServerPeer peer)
    {
        var room = peer.Room!;
        var actor = peer.ActorNr;
        room.Actors.Remove(peer);
        room.Inactive[actor] = new InactiveActor(peer.Nick, peer.RejoinSecret, Now + room.PlayerTtlMs / 1000.0);
        peer.Room = null;
        peer.ActorNr = 0;
        if (room.Master == actor) room.Master = room.Actors[0].ActorNr;
        var w = Begin(ServerOp.PlayerInactive);
        w.VarUInt((uint)actor);
        w.VarUInt((uint)room.Master);
        SendToRoom(room, w.Span, null);
    }

    /// <summary>Actors whose time to live ran out leave for good.</summary>
    private void ExpireInactive()
    {
        var now = Now;
        foreach (var list in lobbies.Values.ToArray())
            foreach (var room in list.ToArray())
            {
                if (room.Inactive.Count == 0) continue;
                foreach (var (actor, inactive) in room.Inactive.ToArray())
                {
                    if (inactive.Until > now) continue;
                    room.Inactive.Remove(actor);
                    FinalLeave(room, actor);
                }
            }
    }

    private void Rejoin(ServerPeer peer, ref WireReader r)
    {
        var name = r.String();
        var actor = r.Count(Wire.MaxActorNumber);
        var secret = r.String();
        r.ExpectEnd();
        if (peer.Room is not null)
        {
            JoinFailed(peer, ClientOp.RejoinRoom, RoomErrorCode.InvalidOperation, "Already in a room.");
            return;
        }
        var room = Lobby(peer.App).Find(x => x.Name == name);
        if (room is null || !room.Inactive.TryGetValue(actor, out var inactive) || inactive.Until <= Now ||
            !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(inactive.Secret)))
        {
            JoinFailed(peer, ClientOp.RejoinRoom, RoomErrorCode.GameDoesNotExist, "No place to come back to.");
            return;
        }
        room.Inactive.Remove(actor);
        AddToRoom(peer, room, actor);
    }
}
