namespace Quelbrod.Game.Platform;

public enum RealtimeState
{
    Disconnected,
    Connecting,
    Connected,
    InLobby,
    InRoom,
}

public enum RealtimeLobbyType
{
    Default,
    Sql,
}

public enum RealtimeOperation
{
    CreateRoom,
    JoinRoom,
}

public enum RealtimeFailureCode
{
    NotConnected,
    InvalidName,
    RoomExists,
    RoomNotFound,
    RoomFull,
    AlreadyInRoom,
    /// <summary>A private room the signed-in player may not enter.</summary>
    NotAllowed,
}

public enum RealtimeValueKind
{
    Int = 1,
    Text = 2,
    Float = 3,
    Bool = 4,
}

/// <summary>One remote-call argument, carried with its kind so that nobody unboxes a guess.</summary>
public readonly record struct RealtimeValue(RealtimeValueKind Kind, int Int, float Float, string? Text, bool Bool)
{
    public static RealtimeValue Of(int value) => new(RealtimeValueKind.Int, value, 0f, null, false);

    public static RealtimeValue Of(string value) => new(RealtimeValueKind.Text, 0, 0f, value, false);

    public static RealtimeValue Of(float value) => new(RealtimeValueKind.Float, 0, value, null, false);

    public static RealtimeValue Of(bool value) => new(RealtimeValueKind.Bool, 0, 0f, null, value);

    public static implicit operator RealtimeValue(int value) => Of(value);

    public static implicit operator RealtimeValue(string value) => Of(value);

    public static implicit operator RealtimeValue(float value) => Of(value);

    public static implicit operator RealtimeValue(bool value) => Of(value);
}

public sealed record RealtimeRoomOptions(int MaxPlayers, bool IsVisible = true);

public sealed record RealtimeRoomInfo(string Name, int PlayerCount, int MaxPlayers);

public sealed record RealtimeRoom(string Name, int MaxPlayers, bool IsVisible);

public sealed record RealtimePlayer(int Id, string NickName, bool IsLocal);

public sealed record RealtimeFailure(RealtimeOperation Operation, RealtimeFailureCode Code, string Message);

/// <summary>An object created across the room; <see cref="ViewId"/> names it on every client.</summary>
public sealed record RealtimeInstance(
    int ViewId, int OwnerId, bool IsMine, string TemplateName, System.Numerics.Vector3 Position,
    System.Numerics.Quaternion Rotation, int Group);

/// <summary>
/// A call from another player. <see cref="Envelope"/> is "InvokeMethod" (then <see cref="MethodName"/>
/// is set) or "InvokeCall" (then <see cref="MethodIndex"/> is).
/// </summary>
public sealed record RealtimeCall(
    int SenderId, int ViewId, string Envelope, string MethodName, int MethodIndex, IReadOnlyList<RealtimeValue> Arguments);

/// <summary>The newest state of a view another player writes.</summary>
public sealed record RealtimeStreamUpdate(int SenderId, int ViewId, int Sequence, IReadOnlyList<float> Values);
