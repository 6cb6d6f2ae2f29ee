namespace Quelbrod.Game.Platform;

/// <summary>
/// Realtime rooms: connect with a game version, wait in a lobby, create or join a room by name, create
/// objects across the room, call methods on the other players' copies and stream object state.
/// </summary>
/// <remarks>
/// Nothing is raised from network threads: every event fires inside <see cref="Pump"/>, which the game
/// calls once per frame on its main thread, in the order the messages arrived. The state properties
/// change only there too, so within a frame they agree with the events already delivered. Connection
/// failures never throw; they arrive as <see cref="Disconnected"/> or <see cref="CreateOrJoinFailed"/>
/// with a log line.
/// </remarks>
public interface IRealtimeService
{
    RealtimeState State { get; }

    bool IsConnected { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>The name other players see; set it before <see cref="Connect"/>.</summary>
    string NickName { get; set; }

    /// <summary>The current room, or null outside one.</summary>
    RealtimeRoom? CurrentRoom { get; }

    /// <summary>Players in the current room, the local one included, by id; empty outside a room.</summary>
    IReadOnlyList<RealtimePlayer> Players { get; }

    int PlayerCount { get; }

    /// <summary>The local player's id in the current room (1 for the room's creator); 0 outside a room.</summary>
    int LocalPlayerId { get; }

    /// <summary>True for the player that writes the room's shared objects: the creator, or who is left.</summary>
    bool IsMasterClient { get; }

    /// <summary>The secret of the local player's seat in the current room; empty outside one. The server vouches for an online win by it.</summary>
    string SeatToken { get; }

    string? GetPlayerName(int playerId);

    /// <summary>Connects; <see cref="Connected"/> follows once the server accepted the version.</summary>
    void Connect(string gameVersion);

    void JoinLobby(string lobbyName, RealtimeLobbyType lobbyType);

    /// <summary>Creates the room and enters it; <see cref="JoinedRoom"/> or <see cref="CreateOrJoinFailed"/> follows.</summary>
    void CreateRoom(string roomName, RealtimeRoomOptions options);

    void JoinRoom(string roomName);

    /// <summary>
    /// Creates an object across the room, owned by the local player. The view id is known at once and is
    /// the same on every copy; the others get <see cref="InstantiateReceived"/>, and so does anyone who
    /// joins later while the owner is still in the room.
    /// </summary>
    /// <exception cref="InvalidOperationException">Outside a room: call it from <see cref="JoinedRoom"/> on.</exception>
    RealtimeInstance Instantiate(string templateName, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, int group);

    /// <summary>Calls "InvokeMethod" with a match method name on the view's copies of the other players, in order.</summary>
    void SendRemoteCall(int viewId, string methodName, IReadOnlyList<RealtimeValue> arguments);

    /// <summary>Calls "InvokeCall" with an action index on the view's copies of the other players, in order.</summary>
    void SendIndexedCall(int viewId, int methodIndex, IReadOnlyList<RealtimeValue> arguments);

    /// <summary>
    /// Sets the view's newest state. It is sent at the stream rate (about 10 a second); states written
    /// in between replace each other. Only the owner's writes (the master client's for scene views) count.
    /// </summary>
    void SendStream(int viewId, IReadOnlyList<float> values);

    void LeaveRoom();

    void Disconnect();

    /// <summary>Delivers everything that arrived since the last call. Call once per frame on the main thread.</summary>
    void Pump();

    event Action? Connected;

    event Action? JoinedLobby;

    event Action<IReadOnlyList<RealtimeRoomInfo>>? RoomListUpdated;

    event Action? JoinedRoom;

    event Action? LeftRoom;

    event Action<RealtimeFailure>? CreateOrJoinFailed;

    event Action<RealtimePlayer>? OtherPlayerEntered;

    event Action<RealtimePlayer>? OtherPlayerLeft;

    /// <summary>The connection ended, asked for or not; the text says why.</summary>
    event Action<string>? Disconnected;

    event Action<RealtimeInstance>? InstantiateReceived;

    event Action<RealtimeCall>? RemoteCallReceived;

    event Action<RealtimeStreamUpdate>? StreamReceived;

    /// <summary>This client's connection dropped mid-match; it is trying to take its seat back.</summary>
    event Action? Reconnecting { add { } remove { } }

    /// <summary>This client has its seat back; what it missed follows as ordinary calls.</summary>
    event Action? Reconnected { add { } remove { } }

    /// <summary>Another player's connection dropped mid-match; the room holds its seat a while.</summary>
    event Action<RealtimePlayer>? OtherPlayerAway { add { } remove { } }

    /// <summary>The player who was away has its seat back.</summary>
    event Action<RealtimePlayer>? OtherPlayerBack { add { } remove { } }
}
