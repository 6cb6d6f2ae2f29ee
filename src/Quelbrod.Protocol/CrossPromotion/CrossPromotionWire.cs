using System.Text.Json;

namespace Quelbrod.Protocol.CrossPromotion;

/// <summary>One of the maker's other apps as the cross-promotion backend lists it; members by these names.</summary>
public sealed record CrossPromotionViewModel(
    int index, string id, string name, string buildId, string urlScheme, string iosUrl, string androidUrl, bool ios, bool android,
    string videoUrl);

/// <summary>An impression or click report: exactly these three members, in this order.</summary>
public sealed record UpdateAnalyticsViewModel(string sourceAppId, string crossPromotionId, string device);

/// <summary>What the cross-promotion area of the game server sends and takes.</summary>
/// <remarks>
/// Every call carries the maker's access key as the query parameter accessKey, URL-encoded; a wrong or missing
/// key is 401 and nothing is counted.
/// GET v1/Crosspromotion/app/{appId}: 200 with a JSON array of <see cref="CrossPromotionViewModel"/>; 404 for an
/// app the backend does not know.
/// POST v1/Crosspromotion/impression and v1/Crosspromotion/click with an <see cref="UpdateAnalyticsViewModel"/>:
/// 204; 400 for a report that is not one; 404 for an unknown source app.
/// GET v1/Crosspromotion/video/{id}.mp4 is the promotion's clip; the same path ending in ".png" is its first frame,
/// for players that cannot decode the clip.
/// </remarks>
public static class CrossPromotionWire
{
    /// <summary>Members are read and written under their own names, as the records spell them.</summary>
    public static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = false };

    /// <summary>Reports are sent one member per line.</summary>
    public static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };

    public const string Devices = "android ios";

    /// <summary>The still that goes with a clip's address.</summary>
    public static string PosterUrl(string videoUrl) =>
        videoUrl.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) ? videoUrl[..^4] + ".png" : videoUrl + ".png";
}
