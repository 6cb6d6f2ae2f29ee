/*
 * Sends user, push and picture requests in the background and hands each answer to a callback. The
 * public methods pass their work to Run, which awaits the server hook, does the work on the thread
 * pool and posts the callback with the result, or with a fallback after a network or data error.
 * Callbacks wait in the shared queue until Pump is called, so the owner must keep calling it from
 * the thread that should receive them.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Backend;
using Quelbrod.Services.Social;

namespace Quelbrod.Services.Backend;

/// <summary>
/// The maker's backend over HTTP, acting as the player signed in to the social network. It also looks
/// opponents up for the match (name and picture), which is the same record.
/// </summary>
/// <remarks><paramref name="serverReady"/>, when given, runs before every request: the game's own server starts on first use.</remarks>
public sealed class BackendClient(
    HttpClient http, Uri backendUrl, string buildId, SocialSession session, Action<string> log, Func<CancellationToken, Task>? serverReady = null)
    : IBackendService, IPlayerDirectory
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly MainThreadQueue _answers = new();

    public void UpdateUser(string name, string email, string fbId, byte[] png, Action<bool>? done = null)
    {
        // The picture travels as a JSON array of numbers, since a byte array would be written as
        // Base64 text: a PNG starts as [137,80,78,71. It is built before Run, so the caller may
        // reuse the buffer afterwards.
        var body = new UserUpdateBody(name, email, fbId, buildId, "png", png.Select(b => (int)b).ToArray());
        Run(async () =>
        {
            using var response = await SendAsync(HttpMethod.Post, BackendPaths.UserUpdate, body);
            return await Succeeded(response, "user update");
        }, ok => done?.Invoke(ok), false);
    }

    public void GetUser(string fbId, Action<BackendUser?> done) =>
        Run(() => LookUpAsync(fbId), done, null);

    public void DownloadPicture(string url, Action<Texture?> done) =>
        Run(() => PictureAsync(url), done, null);

    public void SendNotification(string userId, string key, string value, string message, Action<bool> done)
    {
        var body = new PostNVM(buildId, userId, key, value, message);
        Run(async () =>
        {
            using var response = await SendAsync(HttpMethod.Post, BackendPaths.PushSend, body);
            return await Succeeded(response, "push " + key);
        }, done, false);
    }

    /// <summary>The opponent's card: name and picture, or null when either lookup fails.</summary>
    public void LookUp(string userId, Action<PlayerRecord?> done) =>
        Run(async () =>
        {
            var user = await LookUpAsync(userId);
            // Only a failed user lookup gives a null record; if just the picture fails, the record
            // still carries the name, with a null picture.
            return user is null ? null : new PlayerRecord(user.Name, await PictureAsync(user.ProfilePhotoUrl));
        }, done, null);

    public void Pump() => _answers.Pump();

    private async Task<BackendUser?> LookUpAsync(string fbId)
    {
        // The id is appended to the path unescaped, so only ASCII digits pass: "1234" is looked
        // up, while "" and "12/3" give null without a request.
        if (fbId.Length == 0 || !fbId.All(char.IsAsciiDigit))
        {
            log($"Backend: no lookup for the id '{fbId}'");
            return null;
        }
        // The type argument is spelled out because a bare null gives nothing to infer it from; a
        // null body sends no content.
        using var response = await SendAsync<object>(HttpMethod.Get, BackendPaths.UserLookup + fbId, null);
        if (!await Succeeded(response, "user lookup"))
        {
            return null;
        }
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        // A value of another JSON type counts as missing, so an fbId sent as a number fails the
        // check below, while an empty string passes.
        string? Field(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // A record that lacks a field leaves the caller with what it had.
        if (Field("name") is not { } n || Field("email") is not { } e || Field("fbId") is not { } id || Field("profilePhotoUrl") is not { } photo)
        {
            log("Backend: the user lookup answer lacks a field");
            return null;
        }
        return new BackendUser(n, e, id, photo);
    }

    private async Task<Texture?> PictureAsync(string url)
    {
        // Only web addresses: the link comes from the answer.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }
        try
        {
            // Calls http directly instead of SendAsync, which would add the player's access token
            // to a request for whatever host the link names.
            return PictureDecoder.Decode(await http.GetByteArrayAsync(uri), "backend-picture");
        }
        catch (Exception e) when (SocialNetworkClient.IsNetworkOrData(e))
        {
            // Caught here rather than in Run, so that LookUp can still deliver the name.
            log($"Backend: picture download failed: {e.Message}");
            return null;
        }
    }

    private async Task<HttpResponseMessage> SendAsync<T>(HttpMethod method, string path, T? body)
    {
        var request = new HttpRequestMessage(method, new Uri(backendUrl, path));
        if (body is not null)
        {
            request.Content = JsonContent.Create(body, options: Json);
        }
        // Read for each request, so a sign-in or sign-out counts from the next one; with no
        // session the request goes out without the header.
        if (session.Current?.AccessToken is { } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        // The await inside the using keeps the request alive until the answer is there. The
        // response is not disposed with it: that is the caller's duty.
        using (request)
        {
            return await http.SendAsync(request);
        }
    }

    private async Task<bool> Succeeded(HttpResponseMessage response, string what)
    {
        if (response.IsSuccessStatusCode)
        {
            return true;
        }
        log($"Backend: {what} failed ({(int)response.StatusCode}): {await SocialNetworkClient.ReasonAsync(response)}");
        return false;
    }

    /// <summary>
    /// Answers are posted in the order the work finishes, not the order of the calls: a quick
    /// lookup started second can call back first. The failed value is what done receives after a
    /// caught error, false or null here.
    /// </summary>
    private void Run<T>(Func<Task<T>> work, Action<T> done, T failed) =>
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                if (serverReady is not null)
                {
                    await serverReady(CancellationToken.None);
                }
                result = await work();
            }
            catch (Exception e) when (SocialNetworkClient.IsNetworkOrData(e))
            {
                log($"Backend: request failed: {e.Message}");
                result = failed;
            }
            _answers.Post(() => done(result));
        });
}
