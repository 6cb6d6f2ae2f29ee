namespace Quelbrod.Game.Platform;

public enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>
/// One ad as the network serves it: a picture (for a video, <paramref name="Frames"/> frames laid out in
/// rows of <paramref name="Columns"/>, played over <paramref name="Seconds"/>), a title and where a click leads.
/// </summary>
public sealed record AdCreative(string CreativeId, AdKind Kind, Texture Picture, int Frames, int Columns, float Seconds, string Title,
    string? ClickUrl);

/// <summary>The ad unit ids of the publisher account, per platform; the desktop shows the Android ones.</summary>
public sealed record AdUnitIds(
    string AndroidBannerID, string AndroidInterstitialID, string AndroidRewardedID,
    string iOSBannerID = "", string iOSInterstitialID = "", string iOSRewardedID = "");

/// <summary>An ad network: fills ad units with creatives and counts what was seen and clicked.</summary>
/// <remarks>Tasks complete off the main thread; the game waits for them in routines. Nothing throws: a
/// failure or an empty fill is a null creative, and the network logs why.</remarks>
public interface IAdNetwork
{
    AdUnitIds Units { get; }

    /// <summary>Ends when the network is ready; its outcome is not looked at.</summary>
    Task InitializeAsync();

    Task<AdCreative?> LoadAsync(string unitId, AdKind kind);

    void ReportImpression(string unitId, string creativeId);

    void ReportClick(string unitId, string creativeId);
}
