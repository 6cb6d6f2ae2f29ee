using System.Text.Json;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.Profiles;

/// <summary>
/// Gets a random person from the random-profile service: the first result's name, and its large picture
/// when that downloads. Any failure of the document gives null; a failed picture gives a name without one.
/// <paramref name="beforeFetch"/>, when given, is awaited before each request (to start the server it asks).
/// </summary>
public sealed class RandomProfileClient(HttpClient http, Uri apiUrl, Action<string> log, Func<CancellationToken, Task>? beforeFetch = null)
    : IRandomProfileSource
{
    public async Task<RandomProfile?> FetchAsync()
    {
        string first, last, large;
        try
        {
            if (beforeFetch is not null) await beforeFetch(CancellationToken.None);
            using var doc = JsonDocument.Parse(await http.GetStringAsync(apiUrl));
            var result = doc.RootElement.GetProperty("results")[0];
            var name = result.GetProperty("name");
            first = name.GetProperty("first").GetString() ?? "";
            last = name.GetProperty("last").GetString() ?? "";
            large = result.TryGetProperty("picture", out var picture) && picture.TryGetProperty("large", out var l) ? l.GetString() ?? "" : "";
            if (first.Length == 0 && last.Length == 0) throw new InvalidDataException("the profile has no name");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidDataException
            or KeyNotFoundException or IndexOutOfRangeException or InvalidOperationException)
        {
            log("Random profile failed: " + ex.Message);
            return null;
        }
        return new RandomProfile(first, last, await PictureAsync(large));
    }

    async Task<Texture?> PictureAsync(string url)
    {
        // Only web addresses; the document comes from outside.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log(url.Length == 0 ? "Random profile picture: the profile names none" : "Random profile picture: not a web address");
            return null;
        }
        try
        {
            return PictureDecoder.Decode(await http.GetByteArrayAsync(uri), "random-profile");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidDataException)
        {
            log("Random profile picture failed: " + ex.Message);
            return null;
        }
    }
}
