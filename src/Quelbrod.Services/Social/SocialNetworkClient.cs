/*
 * Signs the player in, creates accounts and reads Graph paths over HTTP, handing each result back
 * through a callback. A public call takes what it needs from the shared session, starts the
 * request on a pool task and returns; the task posts its result to one queue, and the callback
 * runs when the owner pumps that queue. A sign-in also goes through a dialog prompt: its buttons
 * lead to the token request, success stores the sign-in in the session, and one settling method
 * closes the prompt and queues the answer. The open prompt and its callback are plain fields
 * without a lock, so public calls, dialog actions and pumping belong on the same thread.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.Social;

/// <summary>
/// The social network over the server's social API and Graph paths. Requests run off the main thread;
/// their answers wait in a queue that <see cref="Pump"/> delivers.
/// </summary>
/// <remarks><paramref name="serverReady"/>, when given, runs before every request: the game's own server starts on first use.</remarks>
public sealed class SocialNetworkClient(
    HttpClient http, Uri networkUrl, SocialSession session, Action<string> log, Func<CancellationToken, Task>? serverReady = null) : ISocialNetwork
{
    private readonly MainThreadQueue _answers = new();
    /// <summary>
    /// Set and cleared together with the callback below: both are null when no sign-in is open. A
    /// prompt that is not finished is the one held here, because a replaced prompt is settled
    /// before its successor is stored.
    /// </summary>
    private SocialLoginPrompt? _open;
    private Action<SocialLoginResult>? _openDone;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Can turn false without a log-out, since the session checks the expiry time at each read and
    /// gives null once it has passed. The user id and permissions go the same way.
    /// </summary>
    public bool IsLoggedIn => session.Current is not null;

    public string? UserId => session.Current?.UserId;

    public IReadOnlyList<string> GrantedPermissions => session.Current?.Permissions ?? [];

    public ISocialLoginDialog? LoginDialog { get; set; }

    /// <summary>
    /// Sends nothing. The callback waits for a later pump, so a caller can finish its own setup
    /// first.
    /// </summary>
    public void Init(Action? done = null)
    {
        IsInitialized = true;
        if (done is not null)
        {
            _answers.Post(done);
        }
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        if (LoginDialog is not { } dialog)
        {
            log("Social: sign-in asked for, but the game has no sign-in dialog");
            _answers.Post(() => done(SocialLoginResult.Failed("no sign-in dialog")));
            return;
        }
        // A second sign-in replaces one still open; the first answers as cancelled.
        if (_open is { } earlier)
        {
            Settle(earlier, SocialLoginResult.Failed("replaced by another sign-in", cancelled: true));
        }
        // Copied now because the request is made only when the player submits the dialog, and the
        // caller's list could have changed by then.
        var asked = permissions.ToArray();
        var prompt = new SocialLoginPrompt(
            asked,
            (p, userName, password) => SignIn(p, userName, password, asked),
            (p, account) => CreateAccount(p, account, asked),
            p => Settle(p, SocialLoginResult.Failed("cancelled", cancelled: true)));
        // Both fields must be in place before the dialog opens: a dialog that cancels at once
        // would otherwise be settled with no callback to answer.
        _open = prompt;
        _openDone = done;
        dialog.Open(prompt);
    }

    public void LogOut()
    {
        if (_open is { } open)
        {
            // Settling comes first, so the waiting caller gets a cancelled answer and the dialog
            // closes before the session raises its change event.
            Settle(open, SocialLoginResult.Failed("signed out", cancelled: true));
        }
        session.Clear();
    }

    public void GraphGet(string path, Action<GraphResult> done)
    {
        if (GraphUri(path) is not { } uri)
        {
            _answers.Post(() => done(GraphResult.Failed("not a Graph path: " + path)));
            return;
        }
        // Read before the task starts, so the request carries the sign-in of the moment of the
        // call even if the player signs out meanwhile. With nobody signed in it is null and the
        // request goes out without an Authorization header.
        var token = session.Current?.AccessToken;
        _ = Task.Run(async () =>
        {
            await ReadyAsync();
            var result = await GetGraphAsync(uri, token);
            if (!result.Ok)
            {
                log($"Social: GET {path} failed: {result.Error}");
            }
            _answers.Post(() => done(result));
        });
    }

    /// <summary>
    /// Null is the one failure answer, for a refused path and for a failed request alike; the
    /// reason of a failed request is only in the log. Decoding happens on the task too, before the
    /// answer is queued.
    /// </summary>
    public void GraphGetPicture(string path, Action<Texture?> done)
    {
        if (GraphUri(path) is not { } uri)
        {
            _answers.Post(() => done(null));
            return;
        }
        var token = session.Current?.AccessToken;
        _ = Task.Run(async () =>
        {
            Texture? picture = null;
            await ReadyAsync();
            try
            {
                using var request = Request(HttpMethod.Get, uri, token);
                using var response = await http.SendAsync(request);
                response.EnsureSuccessStatusCode();
                picture = PictureDecoder.Decode(await response.Content.ReadAsByteArrayAsync(), "graph-picture");
            }
            catch (Exception e) when (IsNetworkOrData(e))
            {
                log($"Social: picture {path} failed: {e.Message}");
            }
            _answers.Post(() => done(picture));
        });
    }

    public void Pump() => _answers.Pump();

    private void SignIn(SocialLoginPrompt prompt, string userName, string password, string[] permissions)
    {
        prompt.Busy = true;
        prompt.Error = null;
        _ = Task.Run(async () =>
        {
            var (signIn, error) = await TokenAsync(userName, password, permissions);
            // The session, the prompt and the open fields are changed only inside this queued
            // action, not on the task that made the request.
            _answers.Post(() =>
            {
                if (signIn is null)
                {
                    // The dialog stays open with the reason and what was typed, so the player can try again.
                    prompt.Error = error;
                    prompt.Busy = false;
                    return;
                }
                session.Set(signIn);
                Settle(prompt, new SocialLoginResult(true, false, signIn.UserId, signIn.Permissions, null));
            });
        });
    }

    /// <summary>What the dialog says when a sign-in is refused or cannot be made.</summary>
    public const string WrongCredentials = "Wrong user name or password.",
        TooManyTries = "Too many wrong passwords for this name: try again in a few minutes.",
        Unreachable = "The sign-in service cannot be reached. Check the connection and try again.";

    /// <summary>
    /// Two requests in a row: one creates the account, the next signs in with the same name and
    /// password. A refusal of the first leaves the prompt open for another try; a failure of the
    /// second ends it, because the account exists by then and submitting again would post it a
    /// second time.
    /// </summary>
    private void CreateAccount(SocialLoginPrompt prompt, SocialNewAccount account, string[] permissions)
    {
        prompt.Busy = true;
        prompt.Error = null;
        _ = Task.Run(async () =>
        {
            string? refusal;
            await ReadyAsync();
            try
            {
                using var response = await http.PostAsJsonAsync(new Uri(networkUrl, "/social/accounts"),
                    new { userName = account.UserName, password = account.Password, name = account.Name, email = account.Email });
                refusal = response.IsSuccessStatusCode ? null : await ReasonAsync(response);
            }
            catch (Exception e) when (IsNetworkOrData(e))
            {
                refusal = Unreachable;
                log($"Social: creating an account failed: {e.Message}");
            }
            if (refusal is not null)
            {
                // The dialog stays open so the player can fix the name or password.
                _answers.Post(() =>
                {
                    prompt.Error = refusal;
                    prompt.Busy = false;
                });
                return;
            }
            var (signIn, error) = await TokenAsync(account.UserName, account.Password, permissions);
            _answers.Post(() =>
            {
                if (signIn is null)
                {
                    // The error is not null here: the token request returns either a sign-in or a
                    // reason.
                    Settle(prompt, SocialLoginResult.Failed(error!));
                    return;
                }
                session.Set(signIn);
                Settle(prompt, new SocialLoginResult(true, false, signIn.UserId, signIn.Permissions, null));
            });
        });
    }

    /// <summary>
    /// Gives exactly one of the two: a sign-in, or a text to show the player. Missing or mistyped
    /// fields in a successful answer count as a failure, like a lost connection.
    /// </summary>
    private async Task<(SocialSignIn? SignIn, string? Error)> TokenAsync(string userName, string password, string[] permissions)
    {
        await ReadyAsync();
        try
        {
            using var response = await http.PostAsJsonAsync(new Uri(networkUrl, "/social/token"), new { userName, password, permissions });
            if (!response.IsSuccessStatusCode)
            {
                var reason = await ReasonAsync(response);
                log($"Social: sign-in refused ({(int)response.StatusCode}): {reason}");
                // The log keeps the server's own words while the player sees a fixed text for 401
                // and 429; another status, such as 503, shows the server's reason.
                return (null, response.StatusCode switch
                {
                    System.Net.HttpStatusCode.Unauthorized => WrongCredentials,
                    System.Net.HttpStatusCode.TooManyRequests => TooManyTries,
                    _ => reason,
                });
            }
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            var root = doc.RootElement;
            // These are the permissions the server granted, which need not match those asked for.
            var granted = root.GetProperty("permissions").EnumerateArray().Select(p => p.GetString() ?? "").ToArray();
            var signIn = new SocialSignIn(
                root.GetProperty("access_token").GetString() ?? throw new JsonException("no access token"),
                root.GetProperty("user_id").GetString() ?? throw new JsonException("no user id"),
                granted,
                DateTime.UtcNow.AddSeconds(root.GetProperty("expires_in").GetInt32()));
            log($"Social: signed in as {signIn.UserId} with {string.Join(", ", granted)}");
            return (signIn, null);
        }
        catch (Exception e) when (IsNetworkOrData(e) || e is KeyNotFoundException)
        {
            log($"Social: sign-in failed: {e.Message}");
            return (null, Unreachable);
        }
    }

    /// <summary>
    /// Ends a prompt once; later calls for it do nothing, so a cancel and a late answer cannot both
    /// reach the caller.
    /// </summary>
    private void Settle(SocialLoginPrompt prompt, SocialLoginResult result)
    {
        if (prompt.Finished)
        {
            return;
        }
        // Marked before the dialog is closed, so a dialog that reports a cancel while closing
        // comes back here and returns at once.
        prompt.Finished = true;
        prompt.Busy = false;
        var done = _openDone;
        if (ReferenceEquals(_open, prompt))
        {
            _open = null;
            _openDone = null;
            LoginDialog?.Close();
        }
        // Answered from the queue even when settled by the dialog itself, so the answer never comes inside the caller's call.
        if (done is not null)
        {
            _answers.Post(() => done(result));
        }
    }

    private async Task<GraphResult> GetGraphAsync(Uri uri, string? token)
    {
        try
        {
            using var request = Request(HttpMethod.Get, uri, token);
            using var response = await http.SendAsync(request);
            // Read before the status check so that a failed result can carry the server's body as
            // well.
            var text = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
            {
                return GraphResult.Failed($"{(int)response.StatusCode} {response.ReasonPhrase}", text);
            }
            using var doc = JsonDocument.Parse(text);
            var values = new Dictionary<string, string>();
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var field in doc.RootElement.EnumerateObject())
                {
                    // Only top-level strings and numbers are copied:
                    // {"id":"7","age":30,"picture":{}} gives id "7" and age "30", and the picture
                    // is found only in the raw text. An answer that is not an object succeeds with
                    // no values.
                    if (field.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                    {
                        values[field.Name] = field.Value.ValueKind == JsonValueKind.String ? field.Value.GetString()! : field.Value.GetRawText();
                    }
                }
            }
            return new GraphResult(true, text, values, null);
        }
        catch (Exception e) when (IsNetworkOrData(e))
        {
            return GraphResult.Failed(e.Message);
        }
    }

    /// <summary>
    /// Runs before every request, twice when an account is created, so the callback must bear
    /// repeated calls.
    /// </summary>
    private Task ReadyAsync() => serverReady?.Invoke(CancellationToken.None) ?? Task.CompletedTask;

    private Uri? GraphUri(string path)
    {
        // Paths come as "/me?fields=..." or "me/picture?..."; nothing that climbs out of the Graph.
        var relative = path.StartsWith('/') ? path : "/" + path;
        // The check covers the query too, so "/me?q=a..b" is refused. "me/picture" becomes
        // "/graph/me/picture" and, being rooted, replaces any path in the network address.
        if (relative.Contains("..", StringComparison.Ordinal) || relative.StartsWith("//", StringComparison.Ordinal) || relative.Contains('\\'))
        {
            return null;
        }
        return Uri.TryCreate(networkUrl, "/graph" + relative, out var uri) ? uri : null;
    }

    private static HttpRequestMessage Request(HttpMethod method, Uri uri, string? token)
    {
        var request = new HttpRequestMessage(method, uri);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return request;
    }

    /// <summary>
    /// Takes the text from {"error":"x"} or {"error":{"message":"x"}}, and the raw JSON of an error
    /// object without a message. A body that is not JSON, or has no error field, falls through to
    /// the status, such as "502 Bad Gateway".
    /// </summary>
    internal static async Task<string> ReasonAsync(HttpResponseMessage response)
    {
        try
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            if (doc.RootElement.TryGetProperty("error", out var error))
            {
                return error.ValueKind == JsonValueKind.String ? error.GetString()! :
                    error.TryGetProperty("message", out var m) ? m.GetString() ?? "" : error.GetRawText();
            }
        }
        catch (JsonException)
        {
        }
        return response.StatusCode == HttpStatusCode.Unauthorized ? "wrong user name or password" : $"{(int)response.StatusCode} {response.ReasonPhrase}";
    }

    /// <summary>
    /// The failures that become an answer instead of ending the task: TaskCanceledException is how
    /// HttpClient reports a timeout, and InvalidOperationException is what JsonElement throws when
    /// a value has another kind. Taking one out would let it pass the catch blocks, and the answer
    /// posted after them would never come.
    /// </summary>
    internal static bool IsNetworkOrData(Exception e) =>
        e is HttpRequestException or TaskCanceledException or JsonException or InvalidDataException or InvalidOperationException or IOException;
}
