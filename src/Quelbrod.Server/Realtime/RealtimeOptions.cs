using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.Realtime;

/// <summary>Settings of the realtime hub (section "Realtime"); checked when the server starts.</summary>
public sealed class RealtimeOptions : IValidatableObject
{
    public const string Section = "Realtime";

    /// <summary>Seats per room; a client asking for more (or for 0) gets this many.</summary>
    [Range(1, 64)]
    public int MaxPlayersPerRoom { get; set; } = 2;

    /// <summary>Lobby that lists the rooms created by clients that are in no lobby.</summary>
    [Required, StringLength(128, MinimumLength = 1)]
    public string DefaultLobbyName { get; set; } = "DefaultLobbyName";

    /// <summary>A dropped client is noticed within ClientTimeoutSeconds; keep-alives keep live ones under it.</summary>
    [Range(0.05, 3600)]
    public double KeepAliveSeconds { get; set; } = 2;

    [Range(0.1, 3600)]
    public double ClientTimeoutSeconds { get; set; } = 6;

    [Range(0.1, 3600)]
    public double HandshakeTimeoutSeconds { get; set; } = 5;

    [Range(1024d, 64d * 1024 * 1024)]
    public long MaximumReceiveMessageSize { get; set; } = 16 * 1024;

    [Range(1, 1_000_000)]
    public int MaxTextLength { get; set; } = 128;

    /// <summary>Steady rate and burst of hub calls one connection may make; beyond it calls are dropped.</summary>
    [Range(0.01, 1e9)]
    public double MessagesPerSecond { get; set; } = 200;

    [Range(1, 1e9)]
    public double MessageBurst { get; set; } = 400;

    /// <summary>Messages waiting for one slow client before it is cut off.</summary>
    [Range(1, 10_000_000)]
    public int OutboxCapacity { get; set; } = 4096;

    [Range(1, 60_000)]
    public int RoomListIntervalMilliseconds { get; set; } = 100;

    [Range(1, 1_000_000)]
    public int MaxRoomListEntries { get; set; } = 1000;

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        // Otherwise every live client is cut off between two keep-alives.
        if (KeepAliveSeconds >= ClientTimeoutSeconds)
            yield return new ValidationResult(
                $"{Section}:{nameof(KeepAliveSeconds)} ({KeepAliveSeconds}) must be below {Section}:{nameof(ClientTimeoutSeconds)} ({ClientTimeoutSeconds}).");
    }
}
