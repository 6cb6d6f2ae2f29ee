using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.CrossPromotion;

/// <summary>The cross-promotion area (section "CrossPromotion"): which apps it serves and the key they call with.</summary>
public sealed class CrossPromotionOptions : IValidatableObject
{
    public const string Section = "CrossPromotion";

    /// <summary>The maker's key, 24 characters of Base64 (16 bytes); every call must carry it.</summary>
    public string AccessKey { get; set; } = "";

    /// <summary>Ids of the apps that show promotions, each a GUID in its 36-character form.</summary>
    public List<string> Apps { get; set; } = new();

    /// <summary>The address in front of the clip and page links handed out; empty: the address the server is bound to.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>The encoder the clips are made with at start; without it the list is still served, clips are not.</summary>
    public string Ffmpeg { get; set; } = "ffmpeg";

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (!IsAccessKey(AccessKey))
            yield return new ValidationResult("AccessKey must be 24 characters of Base64 (16 bytes)", [nameof(AccessKey)]);
        foreach (var app in Apps)
            if (!IsAppId(app))
                yield return new ValidationResult($"app id '{app}' must be a GUID in its 36-character form", [nameof(Apps)]);
        if (PublicBaseUrl.Length > 0 && !Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out _))
            yield return new ValidationResult("PublicBaseUrl must be an absolute address", [nameof(PublicBaseUrl)]);
    }

    internal static bool IsAppId(string? id) => id is { Length: 36 } && Guid.TryParseExact(id, "D", out _);

    static bool IsAccessKey(string key)
    {
        Span<byte> bytes = stackalloc byte[18];
        return key.Length == 24 && Convert.TryFromBase64String(key, bytes, out int n) && n == 16;
    }
}
