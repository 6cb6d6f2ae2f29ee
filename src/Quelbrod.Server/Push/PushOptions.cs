using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.Push;

/// <summary>Settings of push delivery (section "Push").</summary>
public sealed class PushOptions
{
    public const string Section = "Push";

    /// <summary>How long a push for a game that is not running is kept for it.</summary>
    [Range(1, 24 * 60)]
    public int KeepMinutes { get; set; } = 10;

    /// <summary>How long a challenge opens the challenger's private room to the one challenged.</summary>
    [Range(1, 24 * 60)]
    public int ChallengeMinutes { get; set; } = 30;

    /// <summary>Pushes one player may send in a minute.</summary>
    [Range(1, 1000)]
    public int SendsPerMinute { get; set; } = 5;

    /// <summary>Pushes waiting for one slow connection before it is cut off.</summary>
    [Range(1, 100_000)]
    public int OutboxCapacity { get; set; } = 256;
}
