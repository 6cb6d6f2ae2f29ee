/*
 * Sends GET and POST calls and downloads to the cross-promotion backend and turns each outcome
 * into a WebAnswer. The public request methods supply only a request factory and a body reader;
 * SendAsync runs both, after awaiting serverReady when there is one. Listed network, data and url
 * exceptions become failed answers, while other exception types still reach the caller.
 * Installed-app checks go to the IInstalledApps it was given and involve no request.
 */
using System.Net.Http.Headers;
using System.Text;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.CrossPromotion;

/// <summary>The cross-promotion backend over HTTP; an HTTP error status is an error, never a body.</summary>
/// <param name="serverReady">Awaited before each request, off the main thread: the moment to start a server only this needs.</param>
public sealed class CrossPromotionHttpClient(HttpClient http, string backendHost, string appId, string accessKey, IInstalledApps apps,
    Func<CancellationToken, Task>? serverReady = null) : ICrossPromotionClient
{
    static readonly MediaTypeHeaderValue JsonType = new("application/json");

    /// <summary>
    /// Trailing slashes are dropped, so a path that begins with "/" can be appended without
    /// doubling it.
    /// </summary>
    public string BackendHost { get; } = backendHost.TrimEnd('/');

    public string AppId { get; } = appId;

    public string AccessKey { get; } = accessKey;

    public Task<WebAnswer<string>> GetAsync(string url) => SendAsync(url, () =>
    {
        // The header goes with a GET too, on an empty body, as the backend expects it on every call.
        var content = new ByteArrayContent([]);
        content.Headers.ContentType = JsonType;
        return new HttpRequestMessage(HttpMethod.Get, url) { Content = content };
    }, r => r.ReadAsStringAsync());

    public Task<WebAnswer<string>> PostAsync(string url, string body) => SendAsync(url, () =>
    {
        // Raw bytes with JsonType carry no charset parameter, which StringContent would add.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = JsonType;
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }, r => r.ReadAsStringAsync());

    public Task<WebAnswer<byte[]>> DownloadAsync(string url) =>
        SendAsync(url, () => new HttpRequestMessage(HttpMethod.Get, url), r => r.ReadAsByteArrayAsync());

    public Task<WebAnswer<Texture>> LoadPictureAsync(string url) =>
        SendAsync(url, () => new HttpRequestMessage(HttpMethod.Get, url), async r => PictureDecoder.Decode(await r.ReadAsByteArrayAsync(), "promotion_still"));

    public bool IsAppInstalled(string buildId) => apps.IsInstalled(buildId);

    async Task<WebAnswer<T>> SendAsync<T>(string url, Func<HttpRequestMessage> request, Func<HttpContent, Task<T>> read) where T : class
    {
        try
        {
            if (serverReady != null) await serverReady(CancellationToken.None);
            // Built inside the try, so a malformed url becomes a failed answer instead of an
            // exception.
            using var message = request();
            using var response = await http.SendAsync(message);
            // A missing page, for example, gives "HTTP/1.1 404 Not Found"; the version text is
            // fixed, whatever protocol was used.
            if (!response.IsSuccessStatusCode) return WebAnswer<T>.Failed($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            return new WebAnswer<T>(await read(response.Content), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or InvalidOperationException
            or UriFormatException)
        {
            // HttpClient reports its own timeout as a TaskCanceledException, hence the plain
            // wording here.
            return WebAnswer<T>.Failed(e is TaskCanceledException ? "Request timeout" : e.Message);
        }
    }
}
