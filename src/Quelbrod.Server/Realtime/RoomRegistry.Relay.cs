using System.Runtime.InteropServices;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.GameServices;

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

    /// <summary>
    /// Takes a call of the sender's seat: one whose shape was refused (<paramref name="shapeProblem"/>), or
    /// one that fits the match, is counted; one that fits is relayed to the other seats and kept for their
    /// replay. Returns why it was not relayed, or null.
    /// </summary>
    public string? Relay(ClientSession session, RemoteCallMessage call, string? shapeProblem)
    {
        var room = session.Room;
        if (room is null)
        {
            return "not in a room";
        }
        string? problem;
        Seat? cut = null;
        lock (room.Gate)
        {
            if (room.SeatOf(session) is not { } seat)
            {
                return "not in a room";
            }
            seat.CallsTaken++;
            problem = shapeProblem ?? Check(room, seat, ref call);
            if (log.IsEnabled(LogLevel.Trace))
            {
                log.LogTrace("Room {Room}, side {Side}: {Method}({Args}) {Verdict}", room.Name, seat.Side,
                    LogText.Escape(call.MethodName), LogText.Escape(string.Join(", ", call.Arguments)), problem is null ? "relayed" : "refused");
            }
            if (problem is null && room.Referee.Throttles(seat.Side, call.MethodName, time.GetTimestamp(), time, out var firstDrop))
            {
                if (firstDrop)
                {
                    log.LogInformation("Room {Room}, side {Side}: emotes beyond {Count} a minute are dropped", room.Name, seat.Side, Emotes.PerWindow);
                }
                return null;
            }
            if (problem is null)
            {
                // The hub stamps the sender already; a stale stamp (the sender changed rooms since) is redone.
                RelayTo(room, seat, call.SenderId == seat.PlayerId ? call : call with { SenderId = seat.PlayerId });
                // What the referee answers (the dice of a throw) follows the call it answers, to both seats.
                Announce(room);
                if (room.Referee.Winner != 0 && room.Seats.Find(s => s.Side == room.Referee.Winner) is { } winner)
                {
                    Witness(room, winner, "goal", room.Seats.Find(s => s != winner));
                }
                return null;
            }
            seat.Refusals++;
            if (seat.Refusals == 1)
            {
                var refusal = new CallRefusal(call.MethodName, problem);
                session.Outbox.Post(c => c.CallRefused(refusal));
            }
            if (seat.Refusals >= _options.RefusalsBeforeCut)
            {
                cut = seat;
            }
        }
        if (cut is not null)
        {
            Expel(room, cut, $"{cut.Refusals} refused calls");
        }
        return problem;
    }

    private string? Check(Room room, Seat seat, ref RemoteCallMessage call)
    {
        if (!ViewIds.IsSceneView(call.ViewId) && !room.ViewIds.Contains(call.ViewId))
        {
            return $"no view {call.ViewId} in the room";
        }
        // Indexed actions run nothing of the match; only named match methods are refereed.
        if (call.Envelope != RemoteCallVocabulary.InvokeMethod)
        {
            return null;
        }
        if (call.MethodName == MatchCalls.UpdateNameAndImage)
        {
            var args = call.Arguments.ToArray();
            args[1] = WireValue.Of(ConnectionLimits.CutPlayerName(args[1].Text!));
            call = call with { Arguments = args };
        }
        return room.Referee.Judge(seat.Side, call.MethodName, call.Arguments, time.GetTimestamp());
    }

    /// <summary>The match of the room ended with <paramref name="winner"/> the winner; told once per match. Under the room's lock.</summary>
    private void Witness(Room room, Seat winner, string ending, Seat? loser)
    {
        if (room.Witnessed || witness is null)
        {
            return;
        }
        room.Witnessed = true;
        var (host, guest) = winner.Side == MatchReferee.HostSide ? (winner, loser) : (loser, winner);
        witness.Witnessed(new WitnessedMatch(room.Name, host?.NickName ?? "", guest?.NickName ?? "", winner.Side, ending,
            winner.Token, time.GetUtcNow().UtcDateTime));
    }

    // Under the room's lock. A held seat's calls wait in its log for the rejoin. A seat whose player is on
    // another node has a stand-in here whose outbox sends there, so every call takes one path and one order.
    private void RelayTo(Room room, Seat? sender, RemoteCallMessage call)
    {
        foreach (var seat in room.Seats)
        {
            if (seat == sender)
            {
                continue;
            }
            seat.Keep(call, _options.MaxReplayCalls);
            seat.Session?.Outbox.PostCall(call);
        }
    }

    /// <summary>Sends what the referee said into the match to every seat, kept for their replay like any call. Under the room's lock.</summary>
    private void Announce(Room room)
    {
        if (room.Referee.TakeAnnouncements() is not { } said)
        {
            return;
        }
        foreach (var call in said)
        {
            if (log.IsEnabled(LogLevel.Trace))
            {
                log.LogTrace("Room {Room}: the server says {Method}({Args})", room.Name, call.MethodName, string.Join(", ", call.Arguments));
            }
            RelayTo(room, null, call);
        }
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
