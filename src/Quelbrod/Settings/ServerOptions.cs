using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Settings;

/// <summary>Where the game server is (section "Server").</summary>
internal sealed class ServerOptions : IValidatableObject
{
    public const string Section = "Server";

    public string Url { get; set; } = "";

    /// <summary>The address at which the game may start a server of its own when nothing answers there; empty: never.</summary>
    public string EmbedAt { get; set; } = "";

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (string.IsNullOrWhiteSpace(Url))
            yield return new ValidationResult($"No game server address: set {Section}:{nameof(Url)} in appsettings.json, QUELBROD_Server__Url, or --server.");
        else if (!IsWebAddress(Url))
            yield return new ValidationResult($"The setting {Section}:{nameof(Url)} needs an http:// or https:// address, not '{Url}'.");
        if (!string.IsNullOrWhiteSpace(EmbedAt) && !IsWebAddress(EmbedAt))
            yield return new ValidationResult($"The setting {Section}:{nameof(EmbedAt)} needs an http:// or https:// address or nothing, not '{EmbedAt}'.");
    }

    static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
