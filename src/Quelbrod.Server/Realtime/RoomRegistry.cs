using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Lobbies and rooms of every game version. Joins, leaves and room creation take the registry lock then
/// the room's; relays take only the room's, so notices and calls reach each client in one agreed order.
/// </summary>
internal sealed partial class RoomRegistry(IOptions<RealtimeOptions> options, ILogger<RoomRegistry> log)
{
    private readonly RealtimeOptions _options = options.Value;
    private readonly object _gate = new();
    private readonly Dictionary<(string Version, string Name), Room> _rooms = [];
    private readonly Dictionary<(string Version, string Name), Lobby> _lobbies = [];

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

    public void JoinLobby(ClientSession session, string lobbyName)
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
            var rooms = ListOf(lobby);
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
            var limit = _options.MaxPlayersPerRoom;
            var maxPlayers = roomOptions.MaxPlayers <= 0 || roomOptions.MaxPlayers > limit ? limit : roomOptions.MaxPlayers;
            var lobby = session.Lobby ?? LobbyFor(session.GameVersion!, _options.DefaultLobbyName);
            var room = new Room(session.GameVersion!, roomName, maxPlayers, roomOptions.IsVisible, lobby);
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
            if (room.Members.Length >= room.MaxPlayers)
            {
                log.LogInformation("Room {Room} is full; {ConnectionId} refused", roomName, session.ConnectionId);
                Fail(session, RoomOperation.JoinRoom, RoomFailureCode.RoomFull, "The room is full");
                return;
            }
            Enter(session, room);
        }
    }

    /// <summary>Leaves the room on the client's request; it is told once the others have been.</summary>
    public void LeaveRoom(ClientSession session)
    {
        lock (_gate)
        {
            if (session.Room is null)
            {
                return;
            }
            ExitRoom(session);
            session.Outbox.Post(c => c.LeftRoom());
        }
    }

    /// <summary>The connection is gone (closed, aborted or timed out): the others are told it left.</summary>
    public void Disconnect(ClientSession session)
    {
        lock (_gate)
        {
            if (session.Room is not null)
            {
                ExitRoom(session);
            }
            LeaveLobby(session);
        }
    }

    private void Enter(ClientSession session, Room room)
    {
        lock (room.Gate)
        {
            LeaveLobby(session);
            session.PlayerId = room.NextPlayerId++;
            var others = room.Members;
            room.Members = [.. others, session];
            if (room.MasterClientId == 0)
            {
                room.MasterClientId = session.PlayerId;
            }
            session.Room = room;
            var snapshot = new RoomSnapshot(room.Name, room.MaxPlayers, room.IsVisible, session.PlayerId, room.MasterClientId, room.Players());
            session.Outbox.Post(c => c.JoinedRoom(snapshot));
            // Objects made before this client came are handed over; calls made before are not.
            foreach (var instance in room.Objects)
            {
                session.Outbox.Post(c => c.Instantiated(instance));
            }
            var entered = new PlayerInfo(session.PlayerId, session.NickName);
            var count = room.Members.Length;
            foreach (var other in others)
            {
                other.Outbox.Post(c => c.PlayerEntered(entered, count));
            }
            MarkDirty(room.Lobby);
        }
    }

    private void ExitRoom(ClientSession session)
    {
        var room = session.Room!;
        lock (room.Gate)
        {
            var left = new PlayerInfo(session.PlayerId, session.NickName);
            room.Members = room.Members.Where(m => m != session).ToArray();
            room.Objects.RemoveAll(o => o.OwnerId == session.PlayerId);
            room.ViewIds.RemoveWhere(id => ViewIds.OwnerOf(id) == session.PlayerId);
            var masterLeft = room.MasterClientId == session.PlayerId;
            if (masterLeft)
            {
                room.MasterClientId = room.Members.Length == 0 ? 0 : room.Members.Min(m => m.PlayerId);
            }
            // A new writer of a stream counts its sequence from its own start.
            foreach (var viewId in room.LastStreamSequence.Keys.ToArray())
            {
                if (ViewIds.OwnerOf(viewId) == session.PlayerId || (masterLeft && ViewIds.IsSceneView(viewId)))
                {
                    room.LastStreamSequence.Remove(viewId);
                }
            }
            var count = room.Members.Length;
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
            session.Room = null;
            session.PlayerId = 0;
        }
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

    private RoomListEntry[] ListOf(Lobby lobby) => lobby.Rooms
        .Where(r => r.IsVisible)
        .Take(_options.MaxRoomListEntries)
        .Select(r => new RoomListEntry(r.Name, r.Members.Length, r.MaxPlayers))
        .ToArray();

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

    private void Fail(ClientSession session, RoomOperation operation, RoomFailureCode code, string message)
    {
        var failure = new RoomFailure(operation, code, message);
        session.Outbox.Post(c => c.CreateOrJoinFailed(failure));
    }
}
