namespace Quelbrod.Settings;

/// <summary>The ad unit ids of the publisher account (section "Ads"); the desktop serves the Android ones.</summary>
internal sealed class AdsOptions
{
    public const string Section = "Ads";

    public string AndroidBannerID { get; set; } = "";
    public string AndroidInterstitialID { get; set; } = "";
    public string AndroidRewardedID { get; set; } = "";
    public string iOSBannerID { get; set; } = "";
    public string iOSInterstitialID { get; set; } = "";
    public string iOSRewardedID { get; set; } = "";
}
