using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.Profiles;

/// <summary>Settings of the random-profile endpoint (section "RandomProfile"); checked when the server starts.</summary>
public sealed class RandomProfileOptions : IValidatableObject
{
    public const string Section = "RandomProfile";

    /// <summary>
    /// Address put in front of picture links. Empty means the address the server is bound to; the
    /// request's Host header is never used, so a client cannot make the server hand out links elsewhere.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    [Range(1, 10_000)]
    public int PictureCount { get; set; } = 24;

    [Range(16, 512)]
    public int PictureSize { get; set; } = 128;

    /// <summary>First names to draw from; empty means the built-in list.</summary>
    public List<ProfileFirstName> FirstNames { get; set; } = [];

    /// <summary>Last names to draw from; empty means the built-in list.</summary>
    public List<string> LastNames { get; set; } = [];

    /// <summary>Cities to draw from; empty means the built-in list.</summary>
    public List<string> Cities { get; set; } = [];

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (!string.IsNullOrWhiteSpace(PublicBaseUrl) &&
            !(Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            yield return new ValidationResult($"{Section}:{nameof(PublicBaseUrl)} must be empty or an http:// or https:// address (it is '{PublicBaseUrl}').");
    }
}

/// <summary>A first name with the title and gender that go with it.</summary>
public sealed class ProfileFirstName
{
    public string Name { get; set; } = "";

    public string Title { get; set; } = "";

    public string Gender { get; set; } = "";
}
