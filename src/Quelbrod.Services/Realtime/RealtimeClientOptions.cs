namespace Quelbrod.Services.Realtime;

/// <summary>Settings of the realtime client (section "Realtime" of the game's settings).</summary>
public sealed class RealtimeClientOptions
{
    public const string Section = "Realtime";

    /// <summary>The server's base address, e.g. http://127.0.0.1:5057.</summary>
    public string ServerUrl { get; set; } = "http://127.0.0.1:5057";

    public bool UseMessagePack { get; set; }

    /// <summary>The random-profile service bots' profiles come from; empty means the server's own "/api/".</summary>
    public string RandomProfileUrl { get; set; } = "";

    /// <summary>Stream states sent per second.</summary>
    public double StreamSendRate { get; set; } = 10;

    /// <summary>Below the server's client time-out, so a live client is never taken for a dropped one.</summary>
    public double KeepAliveSeconds { get; set; } = 2;

    /// <summary>A server silent for this long counts as gone.</summary>
    public double ServerTimeoutSeconds { get; set; } = 6;

    public double ConnectTimeoutSeconds { get; set; } = 5;
}
