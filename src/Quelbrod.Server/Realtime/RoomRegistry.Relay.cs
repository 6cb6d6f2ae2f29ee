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
            var stamped = call with { SenderId = session.PlayerId };
            foreach (var other in room.Members)
            {
                if (other != session)
                {
                    other.Outbox.Post(c => c.RemoteCall(stamped));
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
            var accepted = new List<StreamUpdate>(updates.Length);
            foreach (var update in updates)
            {
                var controls = ViewIds.IsSceneView(update.ViewId)
                    ? room.MasterClientId == session.PlayerId
                    : ViewIds.OwnerOf(update.ViewId) == session.PlayerId && room.ViewIds.Contains(update.ViewId);
                if (!controls)
                {
                    continue;
                }
                if (room.LastStreamSequence.TryGetValue(update.ViewId, out var last) && update.Sequence <= last)
                {
                    continue;
                }
                room.LastStreamSequence[update.ViewId] = update.Sequence;
                accepted.Add(update);
            }
            if (accepted.Count > 0)
            {
                var batch = accepted.ToArray();
                var sender = session.PlayerId;
                foreach (var other in room.Members)
                {
                    if (other != session)
                    {
                        other.Outbox.Post(c => c.StreamUpdates(sender, batch));
                    }
                }
            }
            return updates.Length - accepted.Count;
        }
    }
}
