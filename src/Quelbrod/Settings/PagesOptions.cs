using Quelbrod.Game.Platform;

namespace Quelbrod.Settings;

/// <summary>The outside pages the game links to (section "Pages"): the app's store page, its social page and the
/// maker's developer page. An empty address leaves its button with nothing to open, said on screen and in the
/// log; one that starts with "/" is a page of the game server's (the social network's page, for instance).</summary>
internal sealed class PagesOptions
{
    public const string Section = "Pages";

    public string Store { get; set; } = "";
    public string Social { get; set; } = "";
    public string Developer { get; set; } = "";

    public IReadOnlyDictionary<OutsidePage, string> Addresses(string serverUrl) => new Dictionary<OutsidePage, string>
    {
        [OutsidePage.Store] = OnServer(Store, serverUrl),
        [OutsidePage.Social] = OnServer(Social, serverUrl),
        [OutsidePage.Developer] = OnServer(Developer, serverUrl),
    };

    static string OnServer(string address, string serverUrl) =>
        address.StartsWith('/') && Uri.TryCreate(serverUrl, UriKind.Absolute, out var server) ? new Uri(server, address).AbsoluteUri : address;
}
