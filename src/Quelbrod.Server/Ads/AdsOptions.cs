using System.ComponentModel.DataAnnotations;
using Quelbrod.Protocol.Ads;

namespace Quelbrod.Server.Ads;

/// <summary>The ads area: which ad units exist, how often they fill and how long a load takes.</summary>
public sealed class AdsOptions : IValidatableObject
{
    public const string Section = "Ads";

    /// <summary>Ad unit id to the kind it serves: "banner", "interstitial" or "rewarded".</summary>
    public Dictionary<string, string> Units { get; set; } = new();

    /// <summary>Share of loads that get an ad, 0 to 1; the rest answer "no fill".</summary>
    [Range(0.0, 1.0)]
    public double FillRate { get; set; } = 1.0;

    /// <summary>How long a load takes, as a real network's would.</summary>
    [Range(0, 10_000)]
    public int LoadDelayMilliseconds { get; set; } = 150;

    /// <summary>Where a click on a house ad leads; empty for nowhere.</summary>
    public string ClickBaseUrl { get; set; } = "";

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        foreach (var (unit, kind) in Units)
        {
            if (string.IsNullOrWhiteSpace(unit) || unit.Length > 64)
                yield return new ValidationResult($"ad unit id '{unit}' must be 1 to 64 characters", [nameof(Units)]);
            if (!AdWire.Kinds.Contains(kind))
                yield return new ValidationResult($"ad unit '{unit}' has kind '{kind}'; expected one of {string.Join(", ", AdWire.Kinds)}", [nameof(Units)]);
        }
        if (ClickBaseUrl.Length > 0 && !Uri.TryCreate(ClickBaseUrl, UriKind.Absolute, out _))
            yield return new ValidationResult("ClickBaseUrl must be an absolute address", [nameof(ClickBaseUrl)]);
    }
}
