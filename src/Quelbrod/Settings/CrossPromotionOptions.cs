using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Settings;

/// <summary>This app in the maker's cross-promotion backend (section "CrossPromotion"); an empty app id turns it off.</summary>
internal sealed class CrossPromotionOptions : IValidatableObject
{
    public const string Section = "CrossPromotion";

    /// <summary>The backend's address; empty: the game server.</summary>
    public string BackendHost { get; set; } = "";

    /// <summary>This app's id, a GUID in its 36-character form.</summary>
    public string AppId { get; set; } = "";

    /// <summary>The backend's key: 24 characters of Base64.</summary>
    public string AccessKey { get; set; } = "";

    /// <summary>The decoder the promotion's video plays through.</summary>
    public string Ffmpeg { get; set; } = "ffmpeg";

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        // Off, the key may be left out; a key that is given must still be one.
        if (AppId.Length > 0 && (AppId.Length != 36 || !Guid.TryParseExact(AppId, "D", out _)))
            yield return new ValidationResult($"The setting {Section}:{nameof(AppId)} must be a GUID such as 01234567-89ab-cdef-0123-456789abcdef, not '{AppId}'.");
        if ((AppId.Length > 0 || AccessKey.Length > 0) && !IsKey(AccessKey))
            yield return new ValidationResult($"The setting {Section}:{nameof(AccessKey)} must be 24 characters of Base64 (16 bytes).");
        if (BackendHost.Length > 0 && !(Uri.TryCreate(BackendHost, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            yield return new ValidationResult($"The setting {Section}:{nameof(BackendHost)} needs an http:// or https:// address or nothing, not '{BackendHost}'.");
    }

    static bool IsKey(string key)
    {
        Span<byte> bytes = stackalloc byte[18];
        return key.Length == 24 && Convert.TryFromBase64String(key, bytes, out int n) && n == 16;
    }
}
