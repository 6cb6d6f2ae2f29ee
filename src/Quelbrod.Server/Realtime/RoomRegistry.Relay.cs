using System.Runtime.InteropServices;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

internal sealed partial class RoomRegistry
{
    /// <summary>Creates an object across the room. The sender names the view from its own id range.</summary>
    public bool Instantiate(ClientSession session, InstantiateMessage request, out string problem)
    {
        var room = session.Room;
        if (room is null)
        {
            problem = "not in a room";
            return false;
        }
        lock (room.Gate)
        {
            if (session.Room != room)
            {
                problem = "not in a room";
                return false;
            }
            var index = request.ViewId - ViewIds.Make(session.PlayerId, 0);
            if (index is < 1 or > ViewIds.MaxSceneViewId)
            {
                problem = $"view {request.ViewId} is not in player {session.PlayerId}'s range";
                return false;
            }
            if (!room.ViewIds.Add(request.ViewId))
            {
                problem = $"view {request.ViewId} exists";
                return false;
            }
            // The owner is the sender, whatever the request claims.
            var instance = request with { OwnerId = session.PlayerId };
            room.Objects.Add(instance);
            foreach (var other in room.Members)
            {
                if (other != session)
                {
                    other.Outbox.Post(c => c.Instantiated(instance));
                }
            }
        }
        problem = "";
        return true;
    }

    /// <summary>Relays an already checked call to every other player of the sender's room.</summary>
    public bool Relay(ClientSession session, RemoteCallMessage call, out string problem)
    {
        var room = session.Room;
        if (room is null)
        {
            problem = "not in a room";
            return false;
        }
        lock (room.Gate)
        {
            if (!ViewIds.IsSceneView(call.ViewId) && !room.ViewIds.Contains(call.ViewId))
            {
                problem = $"no view {call.ViewId} in the room";
                return false;
            }
            // The hub stamps the sender already; a stale stamp (the sender changed rooms since) is redone.
            var stamped = call.SenderId == session.PlayerId ? call : call with { SenderId = session.PlayerId };
            foreach (var other in room.Members)
            {
                if (other != session)
                {
                    other.Outbox.PostCall(stamped);
                }
            }
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Relays the stream updates the sender controls (its own objects; scene views when it is the master
    /// client) and that are newer than the last one relayed for that view. Returns how many were dropped.
    /// </summary>
    public int RelayStreams(ClientSession session, StreamUpdate[] updates)
    {
        var room = session.Room;
        if (room is null)
        {
            return updates.Length;
        }
        lock (room.Gate)
        {
            if (session.Room != room)
            {
                return updates.Length;
            }
            // Most batches pass whole and are relayed as they came; only a batch with a refused
            // update is copied without it.
            var refused = 0;
            for (var i = 0; i < updates.Length; i++)
            {
                if (!Accept(room, session, updates[i]))
                {
                    updates[i] = null!;
                    refused++;
                }
            }
            var batch = refused == 0 ? updates : Array.FindAll(updates, u => u is not null);
            if (batch.Length > 0)
            {
                var sender = session.PlayerId;
                foreach (var other in room.Members)
                {
                    if (other != session)
                    {
                        other.Outbox.PostStreams(sender, batch);
                    }
                }
            }
            return refused;
        }
    }

    // Called under the room's lock: the sender controls the view and the update is newer than the last.
    private static bool Accept(Room room, ClientSession session, StreamUpdate update)
    {
        var controls = ViewIds.IsSceneView(update.ViewId)
            ? room.MasterClientId == session.PlayerId
            : ViewIds.OwnerOf(update.ViewId) == session.PlayerId && room.ViewIds.Contains(update.ViewId);
        if (!controls)
        {
            return false;
        }
        ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(room.LastStreamSequence, update.ViewId, out var seen);
        if (seen && update.Sequence <= last)
        {
            return false;
        }
        last = update.Sequence;
        return true;
    }
}
