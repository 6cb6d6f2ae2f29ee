using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.Analytics;

/// <summary>How many event batches the server takes (section "Analytics"), over a sliding minute.</summary>
public sealed class AnalyticsOptions
{
    public const string Section = "Analytics";

    /// <summary>Batches one installation may send a minute; a game sends one every few seconds at most.</summary>
    [Range(1, 100_000)]
    public int BatchesPerMinute { get; set; } = 30;

    /// <summary>Batches one address may send a minute, whatever the installations.</summary>
    [Range(1, 1_000_000)]
    public int BatchesPerMinutePerAddress { get; set; } = 120;
}
