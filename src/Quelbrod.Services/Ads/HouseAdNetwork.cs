/*
 * Fetches a creative from the game server over HTTP, decodes its picture, and reports back when it
 * was shown or clicked. LoadAsync answers null, with a log line, when the server has nothing to
 * offer, refuses, or sends data that fails the checks, so a caller can treat null as no ad. The
 * two report methods do not wait: they drop the task of the shared Report, whose outcome reaches
 * only the log.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Ads;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.Services.Ads;

/// <summary>The game server's house ads: fills the three ad units and counts impressions and clicks.</summary>
/// <param name="serverReady">Awaited before each request, off the main thread: the moment to start a server only ads need.</param>
public sealed class HouseAdNetwork(HttpClient http, Uri serverUrl, AdUnitIds units, string installationId, Action<string> log,
    Func<CancellationToken, Task>? serverReady = null) : IAdNetwork
{
    public AdUnitIds Units { get; } = units;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task<AdCreative?> LoadAsync(string unitId, AdKind kind)
    {
        // The unit id is escaped because it becomes a path segment; the installation id goes in as
        // it stands and must already be URL-safe.
        var url = new Uri(serverUrl, $"ads/{Uri.EscapeDataString(unitId)}?kind={Name(kind)}&installation={installationId}");
        try
        {
            if (serverReady != null) await serverReady(CancellationToken.None);
            using var response = await http.GetAsync(url);
            if (response.StatusCode == HttpStatusCode.NoContent)
            {
                log($"Ad unit {unitId}: no fill");
                return null;
            }
            if (!response.IsSuccessStatusCode)
            {
                log($"Ad unit {unitId} failed to load: HTTP {(int)response.StatusCode}");
                return null;
            }
            var ad = await response.Content.ReadFromJsonAsync<AdWire.Creative>(AdWire.Json)
                ?? throw new InvalidDataException("empty answer");
            // Thrown to the catch below, so a mismatched answer becomes null instead of a creative
            // labelled with the requested kind.
            if (ad.Kind != Name(kind)) throw new InvalidDataException($"a {ad.Kind} ad for a {Name(kind)} unit");
            var picture = PictureDecoder.Decode(ad.Image, "ad_" + ad.CreativeId);
            // The floors give the player of the sheet usable numbers: 0 frames, 0 columns and 0
            // seconds become 1, 1 and 0.1.
            return new AdCreative(ad.CreativeId, kind, picture, Math.Max(1, ad.Frames), Math.Max(1, ad.Columns), Math.Max(0.1f, ad.Seconds),
                ad.Title, ad.ClickUrl);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidDataException
            or FormatException or NotSupportedException)
        {
            // HttpClient raises its timeout as TaskCanceledException, so a slow server ends here
            // too.
            log($"Ad unit {unitId} failed to load: {e.Message}");
            return null;
        }
    }

    public void ReportImpression(string unitId, string creativeId) => _ = Report(unitId, "impressions", creativeId);

    public void ReportClick(string unitId, string creativeId) => _ = Report(unitId, "clicks", creativeId);

    async Task Report(string unitId, string what, string creativeId)
    {
        try
        {
            if (serverReady != null) await serverReady(CancellationToken.None);
            using var response = await http.PostAsJsonAsync(new Uri(serverUrl, $"ads/{Uri.EscapeDataString(unitId)}/{what}"),
                new AdWire.Report(creativeId, installationId), AdWire.Json);
            if (!response.IsSuccessStatusCode) log($"Ad report {what} for {unitId} refused: HTTP {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            log($"Ad report {what} for {unitId} failed: {e.Message}");
        }
    }

    /// <summary>
    /// The enum value is the index, so AdKind and AdWire.Kinds must keep the same order.
    /// </summary>
    static string Name(AdKind kind) => AdWire.Kinds[(int)kind];
}
