namespace Quelbrod.Server.Admin;

/// <summary>
/// Who holds the maker's role (section "Maker"): accounts of the server's own social network, by user name.
/// They sign in like anyone (a token for the JSON, the friends page's cookie in a browser) and may then see
/// the analytics and the admin page. Empty: nobody, so the maker's data is closed until named.
/// </summary>
public sealed class MakerOptions
{
    public const string Section = "Maker";

    /// <summary>User names separated by commas: "ann, maker-bob".</summary>
    [System.ComponentModel.DataAnnotations.StringLength(4096)]
    public string UserNames { get; set; } = "";

    internal IReadOnlySet<string> Normalized() =>
        UserNames.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(n => n.ToUpperInvariant()).ToHashSet(StringComparer.Ordinal);
}
