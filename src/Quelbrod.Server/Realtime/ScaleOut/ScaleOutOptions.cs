using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// Settings of running several server nodes over one Redis (section "Redis"). With no configuration the
/// server is a single node and keeps its rooms in process.
/// </summary>
public sealed class ScaleOutOptions
{
    public const string Section = "Redis";

    /// <summary>A StackExchange.Redis configuration string, e.g. "127.0.0.1:6379"; empty for a single node.</summary>
    [StringLength(1024)]
    public string Configuration { get; set; } = "";

    /// <summary>Prefix of every key and channel, so several deployments can share one Redis.</summary>
    [Required, StringLength(64, MinimumLength = 1)]
    public string Prefix { get; set; } = "quel";

    /// <summary>How often a node says it is alive; a node silent for NodeTimeoutSeconds counts as gone.</summary>
    [Range(0.05, 60)]
    public double HeartbeatSeconds { get; set; } = 1;

    [Range(0.2, 600)]
    public double NodeTimeoutSeconds { get; set; } = 4;

    public bool Enabled => !string.IsNullOrWhiteSpace(Configuration);
}
