using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

internal sealed partial class RoomRegistry
{
    /// <summary>The connection dropped mid-match: the seat waits for its player, and the other is told. Under both locks.</summary>
    private void Hold(Room room, Seat seat)
    {
        var session = seat.Session!;
        room.Members = room.Members.Where(m => m != session).ToArray();
        session.Room = null;
        session.PlayerId = 0;
        seat.Session = null;
        seat.HeldUntil = time.GetTimestamp() + (long)(_options.RejoinHoldSeconds * time.TimestampFrequency);
        var away = seat.Info;
        foreach (var other in room.Members)
        {
            other.Outbox.Post(c => c.PlayerAway(away));
        }
        log.LogInformation("Player {Player} of room {Room} dropped; seat held {Seconds} s", seat.PlayerId, room.Name, _options.RejoinHoldSeconds);
    }

    /// <summary>
    /// A new connection takes back the seat its token names. It gets the room, the number of its calls the
    /// room already took, then every call it has not seen, in order; the others hear that it is back.
    /// </summary>
    public void Rejoin(ClientSession session, string token, int callsSeen)
    {
        ClientSession? replaced = null;
        lock (_gate)
        {
            if (session.Room is not null)
            {
                Fail(session, RoomOperation.Rejoin, RoomFailureCode.AlreadyInRoom, "Already in a room");
                return;
            }
            if (!_seatTokens.TryGetValue(token, out var room) || room.GameVersion != session.GameVersion)
            {
                Fail(session, RoomOperation.Rejoin, RoomFailureCode.SeatGone, "No seat is held for this player");
                return;
            }
            lock (room.Gate)
            {
                var seat = room.Seats.Find(s => s.Token == token)!;
                if (seat.After(callsSeen) is not { } missed)
                {
                    Fail(session, RoomOperation.Rejoin, RoomFailureCode.SeatGone, "The calls missed are no longer kept");
                    return;
                }
                LeaveLobby(session);
                // The old connection may not have been noticed as gone yet: the new one wins.
                replaced = seat.Session;
                if (replaced is not null)
                {
                    room.Members = room.Members.Where(m => m != replaced).ToArray();
                    replaced.Room = null;
                    replaced.PlayerId = 0;
                }
                var others = room.Members;
                seat.Session = session;
                session.PlayerId = seat.PlayerId;
                session.NickName = seat.NickName;
                session.Room = room;
                room.Members = [.. others, session];
                var info = new RejoinedInfo(Snapshot(room, seat), seat.CallsTaken);
                session.Outbox.Post(c => c.Rejoined(info));
                foreach (var call in missed)
                {
                    session.Outbox.Post(c => c.RemoteCall(call));
                }
                if (replaced is null)
                {
                    var back = seat.Info;
                    foreach (var other in others)
                    {
                        other.Outbox.Post(c => c.PlayerBack(back));
                    }
                }
                if (!room.AnyHeld)
                {
                    room.Referee.Resume(time.GetTimestamp());
                }
                log.LogInformation("Player {Player} is back in room {Room}; {Missed} call(s) replayed", seat.PlayerId, room.Name, missed.Count);
            }
        }
        replaced?.Abort();
    }

    /// <summary>
    /// Gives up seats held too long (the leave rule), passes turns nobody threw in when the turn timer runs
    /// out, and cuts a seat the room has waited on too long, so the other player is not left hanging. Run a
    /// few times a second.
    /// </summary>
    public void Sweep()
    {
        var now = time.GetTimestamp();
        var waits = MatchWaits.From(_options);
        var stalled = new List<(Room, Seat)>();
        lock (_gate)
        {
            foreach (var room in _rooms.Values.ToArray())
            {
                lock (room.Gate)
                {
                    // Most rooms hold no seat: those cost no garbage, as this runs over every room a few times a second.
                    foreach (var seat in room.AnyHeld ? room.Seats.Where(s => s.Session is null && now >= s.HeldUntil).ToArray() : [])
                    {
                        log.LogInformation("Player {Player} of room {Room} did not come back", seat.PlayerId, room.Name);
                        ExitSeat(room, seat);
                    }
                    // Only a full room waits on anyone; one left alone is its player's to leave.
                    if (room.AnyHeld || room.IsClosed || room.Seats.Count < room.MaxPlayers)
                    {
                        continue;
                    }
                    if (room.Referee.RunTurnTimer(now, waits, time))
                    {
                        log.LogDebug("Room {Room}: the turn ran out untouched; side {Side} plays", room.Name, room.Referee.Turn);
                        Announce(room);
                    }
                    foreach (var side in room.Referee.Overdue(now, waits, time))
                    {
                        if (room.Seats.Find(s => s.Side == side) is { } seat)
                        {
                            stalled.Add((room, seat));
                        }
                    }
                }
            }
        }
        foreach (var (room, seat) in stalled)
        {
            Expel(room, seat, "the room waited too long for its call");
        }
    }

    /// <summary>Cuts a seat for good: the others hear that its player left, and its connection is closed.</summary>
    private void Expel(Room room, Seat seat, string why)
    {
        ClientSession? session;
        lock (_gate)
        {
            lock (room.Gate)
            {
                if (!room.Seats.Contains(seat))
                {
                    return;
                }
                session = seat.Session;
                log.LogInformation("Player {Player} of room {Room} cut: {Why}", seat.PlayerId, room.Name, why);
                ExitSeat(room, seat);
            }
        }
        if (session is not null)
        {
            // What was queued for it (why it was refused) is on its way; the close follows it.
            session.Outbox.Complete();
            _ = Task.Delay(TimeSpan.FromMilliseconds(200)).ContinueWith(_ => session.Abort(), TaskScheduler.Default);
        }
    }
}
