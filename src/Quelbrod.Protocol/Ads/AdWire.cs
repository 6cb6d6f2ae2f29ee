using System.Text.Json;

namespace Quelbrod.Protocol.Ads;

/// <summary>What the ads area of the game server sends and takes.</summary>
/// <remarks>
/// GET ads/{unit}?kind=banner|interstitial|rewarded&amp;installation={id}: 200 with a <see cref="Creative"/>, 204 when
/// nothing fills the unit, 400 for a kind the unit does not serve, 404 for an unknown unit.
/// POST ads/{unit}/impressions and ads/{unit}/clicks with a <see cref="Report"/>: 204.
/// </remarks>
public static class AdWire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static readonly string[] Kinds = ["banner", "interstitial", "rewarded"];

    /// <summary>One ad: a PNG (for a video, <see cref="Frames"/> frames in rows of <see cref="Columns"/>), base64 in JSON.</summary>
    /// <remarks>Bytes here rather than the base64 text: a video's sheet is megabytes, and neither side keeps the text.</remarks>
    public sealed record Creative(string CreativeId, string Kind, string Title, string? ClickUrl, int Frames, int Columns, float Seconds, byte[] Image);

    public sealed record Report(string CreativeId, string Installation);
}
