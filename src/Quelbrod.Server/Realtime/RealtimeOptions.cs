namespace Quelbrod.Server.Realtime;

/// <summary>Settings of the realtime hub (section "Realtime").</summary>
public sealed class RealtimeOptions
{
    public const string Section = "Realtime";

    /// <summary>Seats per room; a client asking for more (or for 0) gets this many.</summary>
    public int MaxPlayersPerRoom { get; set; } = 2;

    /// <summary>Lobby that lists the rooms created by clients that are in no lobby.</summary>
    public string DefaultLobbyName { get; set; } = "DefaultLobbyName";

    /// <summary>A dropped client is noticed within ClientTimeoutSeconds; keep-alives keep live ones under it.</summary>
    public double KeepAliveSeconds { get; set; } = 2;

    public double ClientTimeoutSeconds { get; set; } = 6;

    public double HandshakeTimeoutSeconds { get; set; } = 5;

    public long MaximumReceiveMessageSize { get; set; } = 16 * 1024;

    public int MaxTextLength { get; set; } = 128;

    /// <summary>Steady rate and burst of hub calls one connection may make; beyond it calls are dropped.</summary>
    public double MessagesPerSecond { get; set; } = 200;

    public double MessageBurst { get; set; } = 400;

    /// <summary>Messages waiting for one slow client before it is cut off.</summary>
    public int OutboxCapacity { get; set; } = 4096;

    public int RoomListIntervalMilliseconds { get; set; } = 100;

    public int MaxRoomListEntries { get; set; } = 1000;
}
