using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.Realtime;

/// <summary>Settings of the realtime hub (section "Realtime"); checked when the server starts.</summary>
public sealed class RealtimeOptions : IValidatableObject
{
    public const string Section = "Realtime";

    /// <summary>Seats of every room, whatever the client asks for: a match is two players.</summary>
    [Range(1, 64)]
    public int MaxPlayersPerRoom { get; set; } = 2;

    /// <summary>Lobby that lists the rooms created by clients that are in no lobby.</summary>
    [Required, StringLength(128, MinimumLength = 1)]
    public string DefaultLobbyName { get; set; } = "DefaultLobbyName";

    /// <summary>
    /// How often the server pings a quiet client. The game's own client pings the server every 5 s and
    /// gives up on a server silent for 15 s, so this stays well under that.
    /// </summary>
    [Range(0.05, 3600)]
    public double KeepAliveSeconds { get; set; } = 5;

    /// <summary>
    /// A client silent this long is taken for dropped. Twice the stock SignalR client's 15 s keep-alive,
    /// so any client with default settings stays connected.
    /// </summary>
    [Range(0.1, 3600)]
    public double ClientTimeoutSeconds { get; set; } = 30;

    [Range(0.1, 3600)]
    public double HandshakeTimeoutSeconds { get; set; } = 5;

    /// <summary>A connection that has not said Connect (or Rejoin) this long after opening is closed.</summary>
    [Range(0.1, 3600)]
    public double ConnectDeadlineSeconds { get; set; } = 5;

    /// <summary>Open connections one address may hold; 0 for no limit.</summary>
    [Range(0, 1_000_000)]
    public int MaxConnectionsPerAddress { get; set; } = 64;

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

    /// <summary>Room lists go to each lobby at most this often, however fast its rooms change.</summary>
    [Range(1, 60_000)]
    public int RoomListIntervalMilliseconds { get; set; } = 250;

    [Range(1, 1_000_000)]
    public int MaxRoomListEntries { get; set; } = 1000;

    /// <summary>Match calls a seat may have refused before it is cut and the other player wins.</summary>
    [Range(1, 1_000_000)]
    public int RefusalsBeforeCut { get; set; } = 5;

    /// <summary>
    /// A room that waits this long for a call only one seat can make (readiness, the first turn, the
    /// hand-over after a move or a bomb) cuts that seat, and the other player wins by the leave rule.
    /// </summary>
    [Range(1, 3600)]
    public double StallSeconds { get; set; } = 20;

    /// <summary>The turn timer of online matches: a turn nobody threw in this long passes to the other player.</summary>
    [Range(1, 3600)]
    public double TurnSeconds { get; set; } = 15;

    /// <summary>Added to the turn timer, for a throw already on its way when the games' rings ran out.</summary>
    [Range(0, 60)]
    public double TurnGraceSeconds { get; set; } = 1;

    /// <summary>
    /// From the dealt throw to its "Move" or "BombedPlayer": the dice come to rest within about 12 s. A
    /// thrower silent this long is cut, and the other player wins by the leave rule.
    /// </summary>
    [Range(1, 3600)]
    public double SettleSeconds { get; set; } = 20;

    /// <summary>
    /// Once the room is full each player's game says its name at once; a seat silent this long is cut, so
    /// a joiner meets a silent occupant's leave well inside its own 5 s search and can look again.
    /// </summary>
    [Range(0.5, 3600)]
    public double GreetingSeconds { get; set; } = 3;

    /// <summary>A seat whose connection dropped mid-match is held this long for a rejoin.</summary>
    [Range(0, 3600)]
    public double RejoinHoldSeconds { get; set; } = 10;

    /// <summary>Calls a held seat may have waiting for it; past this the seat can no longer be rejoined.</summary>
    [Range(1, 1_000_000)]
    public int MaxReplayCalls { get; set; } = 4096;

    /// <summary>
    /// Squares a figure walks from its start to the goal in the matches this server referees: 134 on the
    /// full board; trials shorten the race, and their games must be set to the same length.
    /// </summary>
    [Range(1, 134)]
    public int TotalSteps { get; set; } = 134;

    /// <summary>Seconds between the log's summaries of refused calls.</summary>
    [Range(1, 86_400)]
    public double RefusalSummarySeconds { get; set; } = 10;

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        // Otherwise every live client is cut off between two keep-alives.
        if (KeepAliveSeconds >= ClientTimeoutSeconds)
            yield return new ValidationResult(
                $"{Section}:{nameof(KeepAliveSeconds)} ({KeepAliveSeconds}) must be below {Section}:{nameof(ClientTimeoutSeconds)} ({ClientTimeoutSeconds}).");
    }
}
