using Quelbrod.Game.Platform;

namespace Quelbrod.Settings;

/// <summary>The outside pages the game links to (section "Pages"): the app's store page, its social page and the
/// maker's developer page. An empty address leaves its button with nothing to open, said in the log.</summary>
internal sealed class PagesOptions
{
    public const string Section = "Pages";

    public string Store { get; set; } = "";
    public string Social { get; set; } = "";
    public string Developer { get; set; } = "";

    public IReadOnlyDictionary<OutsidePage, string> Addresses() => new Dictionary<OutsidePage, string>
    {
        [OutsidePage.Store] = Store,
        [OutsidePage.Social] = Social,
        [OutsidePage.Developer] = Developer,
    };
}
