using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// How nodes sharing one Redis carry room traffic between them (section "ScaleOut"): through Redis itself
/// ("Redis", the default), or straight from node to node over Orleans silo links ("Orleans"), with Redis
/// then holding the cluster's membership and the room directory alone. Ignored on a single node.
/// </summary>
public sealed class ScaleOutEngineOptions : IValidatableObject
{
    public const string Section = "ScaleOut";

    public const string Redis = "Redis";

    public const string Orleans = "Orleans";

    public string Engine { get; set; } = Redis;

    /// <summary>The address other nodes reach this node's silo at.</summary>
    [Required, StringLength(256, MinimumLength = 1)]
    public string SiloAddress { get; set; } = "127.0.0.1";

    /// <summary>The port of this node's silo: each node on one machine needs its own.</summary>
    [Range(1, 65535)]
    public int SiloPort { get; set; } = 11111;

    /// <summary>How long a node that stopped answering its silo's probes is given before it counts as gone.</summary>
    [Range(0.2, 60)]
    public double ProbeTimeoutSeconds { get; set; } = 1;

    public bool UsesOrleans => string.Equals(Engine, Orleans, StringComparison.OrdinalIgnoreCase);

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (!UsesOrleans && !string.Equals(Engine, Redis, StringComparison.OrdinalIgnoreCase))
            yield return new ValidationResult($"{Section}:{nameof(Engine)} must be \"{Redis}\" or \"{Orleans}\", not \"{Engine}\".");
        if (!System.Net.IPAddress.TryParse(SiloAddress, out _))
            yield return new ValidationResult($"{Section}:{nameof(SiloAddress)} must be an IP address, not \"{SiloAddress}\".");
    }
}
