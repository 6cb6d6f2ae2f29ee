using Quelbrod.Game.Platform;
using Quelbrod.Services.CrossPromotion;

namespace Quelbrod.Services;

/// <summary>Where this app's id and key in the maker's cross-promotion backend come from (section "CrossPromotion").</summary>
public sealed class CrossPromotionSettings
{
    public const string Section = "CrossPromotion";

    /// <summary>The backend's origin; empty: the game server.</summary>
    public string BackendHost { get; set; } = "";

    public string AppId { get; set; } = "";

    public string AccessKey { get; set; } = "";

    /// <summary>The decoder the promotion's video plays through.</summary>
    public string Ffmpeg { get; set; } = "ffmpeg";
}

/// <summary>The maker's cross-promotion backend and the desktop's video player.</summary>
public static class CrossPromotionWiring
{
    public static GameServices AddCrossPromotion(this GameServices services, CrossPromotionSettings settings, string serverUrl, Action<string> log,
        Func<CancellationToken, Task>? serverReady = null)
    {
        var host = string.IsNullOrWhiteSpace(settings.BackendHost) ? serverUrl : settings.BackendHost;
        // A clip is a few hundred kilobytes; one that takes longer than this to come has failed.
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20), MaxResponseContentBufferSize = 32 * 1024 * 1024 };
        return services with
        {
            CrossPromotion = new CrossPromotionHttpClient(http, host, settings.AppId, settings.AccessKey, new DesktopApps(), serverReady),
            Video = new FfmpegVideoPlayer(log, settings.Ffmpeg),
        };
    }
}
