namespace Quelbrod.Server.Profiles;

/// <summary>Settings of the random-profile endpoint (section "RandomProfile").</summary>
public sealed class RandomProfileOptions
{
    public const string Section = "RandomProfile";

    /// <summary>
    /// Address put in front of picture links. Empty means the address the server is bound to; the
    /// request's Host header is never used, so a client cannot make the server hand out links elsewhere.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    public int PictureCount { get; set; } = 24;

    public int PictureSize { get; set; } = 128;

    /// <summary>First names to draw from; empty means the built-in list.</summary>
    public List<ProfileFirstName> FirstNames { get; set; } = [];

    /// <summary>Last names to draw from; empty means the built-in list.</summary>
    public List<string> LastNames { get; set; } = [];

    /// <summary>Cities to draw from; empty means the built-in list.</summary>
    public List<string> Cities { get; set; } = [];
}

/// <summary>A first name with the title and gender that go with it.</summary>
public sealed class ProfileFirstName
{
    public string Name { get; set; } = "";

    public string Title { get; set; } = "";

    public string Gender { get; set; } = "";
}
