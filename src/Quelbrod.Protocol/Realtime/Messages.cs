namespace Quelbrod.Protocol.Realtime;

/// <summary>Sent once the server has accepted the client's game version.</summary>
public sealed record ConnectedInfo(string GameVersion, string NickName);

/// <summary>One room as a waiting client sees it in the lobby.</summary>
public sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers);

/// <summary>Options of a room to create. A max of 0 means the server's limit.</summary>
public sealed record RoomOptions(int MaxPlayers, bool IsVisible);

/// <summary>A player in a room; ids start at 1 in every room and are never reused there.</summary>
public sealed record PlayerInfo(int Id, string NickName);

/// <summary>
/// The room as the joining client finds it, itself included. <see cref="SeatToken"/> is this client's
/// alone: a new connection that shows it within the hold time after a drop gets the seat back.
/// </summary>
public sealed record RoomSnapshot(
    string Name, int MaxPlayers, bool IsVisible, int LocalPlayerId, int MasterClientId, PlayerInfo[] Players,
    string SeatToken = "");

/// <summary>
/// Answer to a rejoin: the room as it is now, and how many of this seat's calls the room has already
/// taken, so the client sends again only those after them. The calls it missed follow in order.
/// </summary>
public sealed record RejoinedInfo(RoomSnapshot Room, int CallsTakenFromYou);

/// <summary>A match call the room did not relay, and why; sent to its sender once per seat.</summary>
public sealed record CallRefusal(string MethodName, string Reason);

public enum RoomOperation
{
    CreateRoom = 0,
    JoinRoom = 1,
    Rejoin = 2,
}

public enum RoomFailureCode
{
    NotConnected = 1,
    InvalidName = 2,
    RoomExists = 3,
    RoomNotFound = 4,
    RoomFull = 5,
    AlreadyInRoom = 6,
    NotAllowed = 7,

    /// <summary>The seat a rejoin asked for is gone: held too long, taken by the leave rule, or never known.</summary>
    SeatGone = 8,
}

public sealed record RoomFailure(RoomOperation Operation, RoomFailureCode Code, string Message);

/// <summary>An object created across the room; the view id is shared by every copy.</summary>
public sealed record InstantiateMessage(
    int ViewId, int OwnerId, string Template, float[] Position, float[] Rotation, int Group);

/// <summary>
/// A relayed remote call. <see cref="Envelope"/> is "InvokeMethod" (named match method) or "InvokeCall"
/// (indexed action); the other of <see cref="MethodName"/> / <see cref="MethodIndex"/> is empty / -1.
/// </summary>
public sealed record RemoteCallMessage(
    int SenderId, int ViewId, string Envelope, string MethodName, int MethodIndex, WireValue[] Arguments);

/// <summary>The newest state of one streamed view; receivers drop anything older than what they hold.</summary>
public sealed record StreamUpdate(int ViewId, int Sequence, float[] Values);
