using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Lobbies and rooms as the hub sees them: in this process (<see cref="RoomRegistry"/>, the default) or
/// over several nodes through Redis (<see cref="ScaleOut.ScaledRoomRegistry"/>). Each method is one
/// connection's request; the answers go to the connections' outboxes, never back to the caller.
/// </summary>
internal interface IRoomRegistry
{
    int RoomCount { get; }

    ValueTask JoinLobbyAsync(ClientSession session, string lobbyName);

    ValueTask CreateRoomAsync(ClientSession session, string roomName, RoomOptions roomOptions);

    ValueTask JoinRoomAsync(ClientSession session, string roomName);

    void LeaveRoom(ClientSession session);

    void Disconnect(ClientSession session);

    bool Instantiate(ClientSession session, InstantiateMessage request, out string problem);

    /// <summary>A new connection takes back the seat its token names.</summary>
    ValueTask RejoinAsync(ClientSession session, string token, int callsSeen);

    /// <summary>Relays a call to the others of the sender's room; returns why it was refused, or null.</summary>
    /// <param name="shapeProblem">What the hub found wrong with the call's shape, or null.</param>
    string? Relay(ClientSession session, RemoteCallMessage call, string? shapeProblem);

    /// <summary>Returns how many updates were dropped as stale or not the sender's.</summary>
    int RelayStreams(ClientSession session, StreamUpdate[] updates);

    /// <summary>Pushes fresh lists to the waiting clients of every lobby whose rooms changed.</summary>
    ValueTask PublishRoomListsAsync();
}
