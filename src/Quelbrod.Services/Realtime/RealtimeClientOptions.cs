using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Services.Realtime;

/// <summary>Settings of the realtime client (section "Realtime" of the game's settings); checked at launch.</summary>
public sealed class RealtimeClientOptions : IValidatableObject
{
    public const string Section = "Realtime";

    /// <summary>The server's base address, e.g. http://127.0.0.1:5057.</summary>
    public string ServerUrl { get; set; } = "http://127.0.0.1:5057";

    public bool UseMessagePack { get; set; }

    /// <summary>The random-profile service bots' profiles come from; empty means the server's own "/api/".</summary>
    public string RandomProfileUrl { get; set; } = "";

    /// <summary>Stream states sent per second.</summary>
    [Range(1, 60)]
    public double StreamSendRate { get; set; } = 10;

    /// <summary>
    /// How often a quiet client pings the server: well under the server's 30 s client time-out, so a live
    /// game is never taken for a dropped one, even after a missed ping or two.
    /// </summary>
    [Range(0.05, 3600)]
    public double KeepAliveSeconds { get; set; } = 5;

    /// <summary>A server silent for this long counts as gone; three of the server's 5 s pings.</summary>
    [Range(0.1, 3600)]
    public double ServerTimeoutSeconds { get; set; } = 15;

    [Range(0.1, 600)]
    public double ConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>How long a connection lost mid-match tries to take its seat back (the server holds it 10 s); 0 never.</summary>
    [Range(0, 600)]
    public double RejoinSeconds { get; set; } = 10;

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        // Otherwise the client takes a live server for a gone one between two of its keep-alives.
        if (KeepAliveSeconds >= ServerTimeoutSeconds)
            yield return new ValidationResult(
                $"{Section}:{nameof(KeepAliveSeconds)} ({KeepAliveSeconds}) must be below {Section}:{nameof(ServerTimeoutSeconds)} ({ServerTimeoutSeconds}).");
        if (!string.IsNullOrWhiteSpace(RandomProfileUrl) &&
            !(Uri.TryCreate(RandomProfileUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            yield return new ValidationResult($"{Section}:{nameof(RandomProfileUrl)} must be empty or an http:// or https:// address (it is '{RandomProfileUrl}').");
    }
}
