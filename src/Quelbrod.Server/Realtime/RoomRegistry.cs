using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.GameServices;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Lobbies and rooms of every game version. Joins, leaves and room creation take the registry lock then
/// the room's; relays take only the room's, so notices and calls reach each client in one agreed order.
/// </summary>
internal sealed partial class RoomRegistry(IOptions<RealtimeOptions> options, TimeProvider time, ILogger<RoomRegistry> log, IMatchWitness? witness = null) : IRoomRegistry
{
    /// <summary>
    /// Told, under the room's lock and so in order, each time what the lobby shows of a room may have
    /// changed; a registry over several nodes keeps the shared list from it.
    /// </summary>
    internal Action<Room, ScaleOut.RoomListing>? RoomChanged { get; set; }

    /// <summary>Told when a seat token is given (true) or gone (false), so a rejoin on another node finds its room.</summary>
    internal Action<string, bool>? SeatTokenChanged { get; set; }

    private readonly RealtimeOptions _options = options.Value;
    private readonly object _gate = new();
    private readonly Dictionary<(string Version, string Name), Room> _rooms = [];
    private readonly Dictionary<(string Version, string Name), Lobby> _lobbies = [];
    private readonly Dictionary<string, Room> _seatTokens = new(StringComparer.Ordinal);

    public int RoomCount
    {
        get
        {
            lock (_gate)
            {
                return _rooms.Count;
            }
        }
    }

    public ValueTask JoinLobbyAsync(ClientSession session, string lobbyName)
    {
        JoinLobby(session, lobbyName);
        return ValueTask.CompletedTask;
    }

    public ValueTask CreateRoomAsync(ClientSession session, string roomName, RoomOptions roomOptions)
    {
        CreateRoom(session, roomName, roomOptions);
        return ValueTask.CompletedTask;
    }

    public ValueTask JoinRoomAsync(ClientSession session, string roomName)
    {
        JoinRoom(session, roomName);
        return ValueTask.CompletedTask;
    }

    public ValueTask RejoinAsync(ClientSession session, string token, int callsSeen)
    {
        Rejoin(session, token, callsSeen);
        return ValueTask.CompletedTask;
    }

    public ValueTask PublishRoomListsAsync()
    {
        PublishRoomLists();
        return ValueTask.CompletedTask;
    }

    /// <summary>Joins the lobby; <paramref name="shared"/>, when given, is the list every node shows for it.</summary>
    public void JoinLobby(ClientSession session, string lobbyName, RoomListEntry[]? shared = null)
    {
        lock (_gate)
        {
            if (session.Room is not null)
            {
                // A client's own mistake, and one it can repeat at will: not an operator's warning.
                log.LogDebug("{ConnectionId} asked for lobby {Lobby} while in a room; ignored", session.ConnectionId, lobbyName);
                return;
            }
            LeaveLobby(session);
            var lobby = LobbyFor(session.GameVersion!, lobbyName);
            lobby.Waiting[session] = 0;
            session.Lobby = lobby;
            var rooms = shared ?? ListOf(lobby);
            // If the newcomer's list differs from the one the others hold, the next change goes to all.
            lobby.LastPushed = lobby.LastPushed is null || rooms.AsSpan().SequenceEqual(lobby.LastPushed) ? rooms : null;
            session.Outbox.Post(c => c.JoinedLobby(lobbyName));
            session.Outbox.Post(c => c.RoomList(rooms));
        }
    }

    public void CreateRoom(ClientSession session, string roomName, RoomOptions roomOptions)
    {
        lock (_gate)
        {
            if (session.Room is not null)
            {
                Fail(session, RoomOperation.CreateRoom, RoomFailureCode.AlreadyInRoom, "Already in a room");
                return;
            }
            var key = (session.GameVersion!, roomName);
            if (_rooms.ContainsKey(key))
            {
                Fail(session, RoomOperation.CreateRoom, RoomFailureCode.RoomExists, "A room of that name exists");
                return;
            }
            // A match is two players whatever the client asks for: a room of one would be listed as
            // waiting forever, and every search would try it.
            var maxPlayers = _options.MaxPlayersPerRoom;
            var lobby = session.Lobby ?? LobbyFor(session.GameVersion!, _options.DefaultLobbyName);
            var room = new Room(session.GameVersion!, roomName, maxPlayers, roomOptions.IsVisible, lobby, _options.TotalSteps);
            _rooms[key] = room;
            lobby.Rooms.Add(room);
            log.LogInformation("Room {Room} ({Version}) created by {ConnectionId}, {Max} seats", roomName, room.GameVersion, session.ConnectionId, maxPlayers);
            Enter(session, room);
        }
    }

    public void JoinRoom(ClientSession session, string roomName)
    {
        lock (_gate)
        {
            if (session.Room is not null)
            {
                Fail(session, RoomOperation.JoinRoom, RoomFailureCode.AlreadyInRoom, "Already in a room");
                return;
            }
            if (!_rooms.TryGetValue((session.GameVersion!, roomName), out var room))
            {
                Fail(session, RoomOperation.JoinRoom, RoomFailureCode.RoomNotFound, "No room of that name");
                return;
            }
            lock (room.Gate)
            {
                if (!room.Joinable)
                {
                    log.LogInformation("Room {Room} is full; {ConnectionId} refused", roomName, session.ConnectionId);
                    Fail(session, RoomOperation.JoinRoom, RoomFailureCode.RoomFull, room.Seats.Count < room.MaxPlayers ? "The room takes nobody new" : "The room is full");
                    return;
                }
            }
            Enter(session, room);
        }
    }

    /// <summary>Leaves the room on the client's request; it is told once the others have been.</summary>
    public void LeaveRoom(ClientSession session)
    {
        lock (_gate)
        {
            if (session.Room is not { } room)
            {
                return;
            }
            lock (room.Gate)
            {
                if (room.SeatOf(session) is { } seat)
                {
                    ExitSeat(room, seat);
                }
            }
            session.Outbox.Post(c => c.LeftRoom());
        }
    }

    /// <summary>
    /// The connection is gone. Mid-match the seat is held a while, so a player whose network dropped can
    /// take it back on a new connection; a player who means to go says LeaveRoom first. Otherwise (after
    /// the end too, where the other may be waiting on a rematch answer) the others are told it left.
    /// </summary>
    /// <remarks>A socket cut off and one closed on purpose look the same here, so the hold cannot tell them apart.</remarks>
    public void Disconnect(ClientSession session)
    {
        lock (_gate)
        {
            if (session.Room is { } room)
            {
                lock (room.Gate)
                {
                    if (room.SeatOf(session) is { } seat)
                    {
                        if (room.Referee.Started && !room.Referee.Over && seat.Replayable && room.Seats.Count == room.MaxPlayers)
                        {
                            Hold(room, seat);
                        }
                        else
                        {
                            ExitSeat(room, seat);
                        }
                    }
                }
            }
            LeaveLobby(session);
        }
    }

    private void Enter(ClientSession session, Room room)
    {
        lock (room.Gate)
        {
            LeaveLobby(session);
            var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');
            var seat = new Seat(room.NextPlayerId++, session.NickName, token) { Session = session };
            session.PlayerId = seat.PlayerId;
            var others = room.Members;
            room.Members = [.. others, session];
            room.Seats.Add(seat);
            _seatTokens[token] = room;
            SeatTokenChanged?.Invoke(token, true);
            if (room.MasterClientId == 0)
            {
                room.MasterClientId = session.PlayerId;
            }
            session.Room = room;
            session.Outbox.Post(c => c.JoinedRoom(Snapshot(room, seat)));
            // Objects made before this client came are handed over; calls made before are not.
            foreach (var instance in room.Objects)
            {
                session.Outbox.Post(c => c.Instantiated(instance));
            }
            var entered = seat.Info;
            var count = room.Seats.Count;
            foreach (var other in others)
            {
                other.Outbox.Post(c => c.PlayerEntered(entered, count));
            }
            if (count >= room.MaxPlayers)
            {
                room.Referee.Filled(time.GetTimestamp());
            }
            MarkDirty(room.Lobby);
            Changed(room);
        }
    }

    private static RoomSnapshot Snapshot(Room room, Seat seat) =>
        new(room.Name, room.MaxPlayers, room.IsVisible, seat.PlayerId, room.MasterClientId, room.Players(), seat.Token);

    /// <summary>Takes a seat out of the room for good; the others hear that its player left. Under both locks.</summary>
    private void ExitSeat(Room room, Seat seat)
    {
        room.Seats.Remove(seat);
        // A player who leaves a match under way loses it by the leave rule: the one left in the room won.
        if (room.Referee.Started && room.Seats.Count == 1)
        {
            Witness(room, room.Seats[0], "leave", seat);
        }
        _seatTokens.Remove(seat.Token);
        SeatTokenChanged?.Invoke(seat.Token, false);
        if (seat.Session is { } session)
        {
            room.Members = room.Members.Where(m => m != session).ToArray();
            session.Room = null;
            session.PlayerId = 0;
            seat.Session = null;
        }
        room.Objects.RemoveAll(o => o.OwnerId == seat.PlayerId);
        room.ViewIds.RemoveWhere(id => ViewIds.OwnerOf(id) == seat.PlayerId);
        var masterLeft = room.MasterClientId == seat.PlayerId;
        if (masterLeft)
        {
            room.MasterClientId = room.Seats.Count == 0 ? 0 : room.Seats.Min(s => s.PlayerId);
        }
        // A new writer of a stream counts its sequence from its own start.
        foreach (var viewId in room.LastStreamSequence.Keys.ToArray())
        {
            if (ViewIds.OwnerOf(viewId) == seat.PlayerId || (masterLeft && ViewIds.IsSceneView(viewId)))
            {
                room.LastStreamSequence.Remove(viewId);
            }
        }
        // Before the first turn the next player to come starts the greeting afresh.
        if (!room.Referee.Started)
        {
            room.RestartMatch();
        }
        var left = seat.Info;
        var count = room.Seats.Count;
        var master = room.MasterClientId;
        foreach (var other in room.Members)
        {
            other.Outbox.Post(c => c.PlayerLeft(left, count, master));
        }
        log.LogInformation("Player {Player} left room {Room}; {Count} remain", left.Id, room.Name, count);
        if (count == 0)
        {
            room.IsClosed = true;
            _rooms.Remove((room.GameVersion, room.Name));
            room.Lobby.Rooms.Remove(room);
            ForgetIfEmpty(room.Lobby);
        }
        MarkDirty(room.Lobby);
        Changed(room);
    }

    private void LeaveLobby(ClientSession session)
    {
        if (session.Lobby is { } lobby)
        {
            lobby.Waiting.TryRemove(session, out _);
            session.Lobby = null;
            ForgetIfEmpty(lobby);
        }
    }

    private Lobby LobbyFor(string version, string name)
    {
        if (!_lobbies.TryGetValue((version, name), out var lobby))
        {
            lobby = new Lobby(version, name);
            _lobbies[(version, name)] = lobby;
        }
        return lobby;
    }

    // Lobbies are made on demand from client input, so empty ones must not pile up.
    private void ForgetIfEmpty(Lobby lobby)
    {
        if (lobby.Rooms.Count == 0 && lobby.Waiting.IsEmpty)
        {
            _lobbies.Remove((lobby.GameVersion, lobby.Name));
        }
    }

    private static void MarkDirty(Lobby lobby) => Volatile.Write(ref lobby.Dirty, 1);

    /// <summary>
    /// The rooms a searching client can join, oldest first, then the room with the highest number in its
    /// name if it is not among them: a client that finds no seat names its new room one past that number,
    /// so the name is free however many full rooms there are.
    /// </summary>
    private RoomListEntry[] ListOf(Lobby lobby)
    {
        var list = new List<RoomListEntry>();
        Room? highest = null;
        var highestNumber = -1L;
        foreach (var room in lobby.Rooms)
        {
            if (!room.IsVisible)
            {
                continue;
            }
            bool joinable;
            int count;
            lock (room.Gate)
            {
                joinable = room.Joinable;
                count = room.Seats.Count;
            }
            if (joinable && list.Count < _options.MaxRoomListEntries)
            {
                list.Add(new RoomListEntry(room.Name, count, room.MaxPlayers));
            }
            else if (NumberIn(room.Name) is { } number && number > highestNumber)
            {
                (highest, highestNumber) = (room, number);
            }
        }
        if (highest is not null)
        {
            // Shown as full: it is there for its number, not to be joined.
            list.Add(new RoomListEntry(highest.Name, highest.MaxPlayers, highest.MaxPlayers));
        }
        return list.ToArray();
    }

    /// <summary>The digits of a room name read as one number, as the game numbers its rooms; null if none fit.</summary>
    private static long? NumberIn(string name)
    {
        Span<char> digits = stackalloc char[name.Length];
        var n = 0;
        foreach (var c in name)
        {
            if (char.IsAsciiDigit(c))
            {
                digits[n++] = c;
            }
        }
        return n > 0 && int.TryParse(digits[..n], NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : null;
    }

    /// <summary>Pushes a fresh list to every waiting client of each lobby whose rooms changed.</summary>
    public void PublishRoomLists()
    {
        lock (_gate)
        {
            foreach (var lobby in _lobbies.Values)
            {
                if (Interlocked.Exchange(ref lobby.Dirty, 0) == 0 || lobby.Waiting.IsEmpty)
                {
                    continue;
                }
                var rooms = ListOf(lobby);
                if (lobby.LastPushed is { } last && rooms.AsSpan().SequenceEqual(last))
                {
                    continue;
                }
                lobby.LastPushed = rooms;
                foreach (var waiting in lobby.Waiting.Keys)
                {
                    waiting.Outbox.Post(c => c.RoomList(rooms));
                }
            }
        }
    }

    public bool HoldsSeat(string token)
    {
        lock (_gate)
        {
            return _seatTokens.ContainsKey(token);
        }
    }

    public bool HasRoom(string version, string name)
    {
        lock (_gate)
        {
            return _rooms.ContainsKey((version, name));
        }
    }

    /// <summary>The client goes to a room elsewhere: it no longer waits in its lobby here.</summary>
    public void LeaveLobbyOf(ClientSession session)
    {
        lock (_gate)
        {
            LeaveLobby(session);
        }
    }

    /// <summary>Lobbies with clients waiting in them, whose lists come from elsewhere.</summary>
    public List<(string Version, string Name)> LobbiesWithWaiters()
    {
        lock (_gate)
        {
            return _lobbies.Values.Where(l => !l.Waiting.IsEmpty).Select(l => (l.GameVersion, l.Name)).ToList();
        }
    }

    /// <summary>Pushes a list made elsewhere to the lobby's waiting clients, unless they have it already.</summary>
    public void PushList(string version, string lobbyName, RoomListEntry[] rooms)
    {
        lock (_gate)
        {
            if (!_lobbies.TryGetValue((version, lobbyName), out var lobby) || lobby.Waiting.IsEmpty
                || lobby.LastPushed is { } last && rooms.AsSpan().SequenceEqual(last))
            {
                return;
            }
            lobby.LastPushed = rooms;
            foreach (var waiting in lobby.Waiting.Keys)
            {
                waiting.Outbox.Post(c => c.RoomList(rooms));
            }
        }
    }

    /// <summary>Tells <see cref="RoomChanged"/> again of every room held here, as each shows now.</summary>
    internal void RetellRooms()
    {
        lock (_gate)
        {
            foreach (var room in _rooms.Values)
            {
                lock (room.Gate)
                {
                    Changed(room);
                }
            }
        }
    }

    // Under the room's lock.
    private void Changed(Room room)
    {
        if (RoomChanged is { } changed)
        {
            changed(room, new ScaleOut.RoomListing(room.IsVisible, room.Joinable, room.Seats.Count, room.MaxPlayers, NumberIn(room.Name), room.IsClosed));
        }
    }

    internal static void Fail(ClientSession session, RoomOperation operation, RoomFailureCode code, string message)
    {
        var failure = new RoomFailure(operation, code, message);
        session.Outbox.Post(c => c.CreateOrJoinFailed(failure));
    }
}
