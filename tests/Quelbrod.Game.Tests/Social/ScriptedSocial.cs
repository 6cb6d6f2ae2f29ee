/*
 * Plays the social network, the backend and the push service for tests, which choose the answers
 * and when they come. Network and backend requests do not answer on the spot: they put the
 * callback in a queue and Pump runs it later, so a test steps through the same waiting the game
 * meets. Pushes are queued by Arrive and raised as an event by Pump. Requests, updates and pushes
 * are kept in public lists for tests to check.
 */
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.Social;

/// <summary>A social network with one account, answering in <see cref="Pump"/> as the real client does.</summary>
internal sealed class ScriptedSocialNetwork : ISocialNetwork
{
    readonly Queue<Action> answers = new();
    SocialLoginPrompt? open;
    Action<SocialLoginResult>? openDone;

    public string Password = "secret";
    public string Id = "1001";
    public string Name = "Ann Example";
    public string Email = "ann@example.com";
    /// <summary>The raw "/me/friends" answer; null answers with an error status.</summary>
    public string? FriendsAnswer = """{"data":[]}""";
    public readonly List<string> Paths = [];
    /// <summary>The name answer waits for <see cref="ReleaseName"/>, so the picture comes first.</summary>
    public bool HoldNameAnswer;
    /// <summary>
    /// Filled by GraphGet while HoldNameAnswer is set. ReleaseName only moves it to the queue, so
    /// the callback still needs a Pump after that.
    /// </summary>
    Action? heldName;

    public void ReleaseName()
    {
        if (heldName != null) answers.Enqueue(heldName);
        heldName = null;
    }

    public bool IsInitialized => true;
    public bool IsLoggedIn { get; set; }
    public string? UserId => IsLoggedIn ? Id : null;
    public IReadOnlyList<string> GrantedPermissions => IsLoggedIn ? ["public_profile", "email", "user_friends"] : [];
    public ISocialLoginDialog? LoginDialog { get; set; }

    public void Init(Action? done = null) { if (done != null) answers.Enqueue(done); }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        // Even this failure goes through the queue, so a caller never hears back before its own
        // call has returned.
        if (LoginDialog is not { } dialog) { answers.Enqueue(() => done(SocialLoginResult.Failed("no dialog"))); return; }
        openDone = done;
        open = new SocialLoginPrompt(permissions,
            (p, _, password) =>
            {
                // As the network's client does: a wrong password is said in the dialog, which stays open.
                if (password != Password) { p.Error = "Wrong user name or password."; return; }
                // Must come before the result is built, because GrantedPermissions is empty while
                // IsLoggedIn is false.
                IsLoggedIn = true;
                Settle(p, new SocialLoginResult(true, false, Id, GrantedPermissions, null));
            },
            (p, _) => Settle(p, SocialLoginResult.Failed("no accounts here")),
            p => Settle(p, SocialLoginResult.Failed("cancelled", cancelled: true)));
        dialog.Open(open);
    }

    void Settle(SocialLoginPrompt p, SocialLoginResult result)
    {
        // A prompt is answered once. Finished is set before Close, so a cancel raised while the
        // dialog closes would return here instead of queueing a second answer.
        if (p.Finished) return;
        p.Finished = true;
        var done = openDone;
        open = null;
        openDone = null;
        LoginDialog?.Close();
        if (done != null) answers.Enqueue(() => done(result));
    }

    public void LogOut() => IsLoggedIn = false;

    public void GraphGet(string path, Action<GraphResult> done)
    {
        Paths.Add(path);
        // The answer is made at the time of asking, so changing Name or FriendsAnswer afterwards
        // does not alter one already queued. A null FriendsAnswer makes "/me/friends" fall through
        // to the failure.
        GraphResult result = path switch
        {
            "/me?fields=name,email" => new(true, "", new Dictionary<string, string> { ["name"] = Name, ["email"] = Email, ["id"] = Id }, null),
            "/me/friends" when FriendsAnswer != null => new(true, FriendsAnswer, new Dictionary<string, string>(), null),
            _ => GraphResult.Failed("400 Bad Request", """{"error":{"message":"no"}}"""),
        };
        // The flag counts when the request is made. Clearing it later does not free an answer
        // already held; only ReleaseName does.
        if (HoldNameAnswer && path.StartsWith("/me?", StringComparison.Ordinal)) heldName = () => done(result);
        else answers.Enqueue(() => done(result));
    }

    public void GraphGetPicture(string path, Action<Texture?> done)
    {
        Paths.Add(path);
        var picture = Picture(path);
        answers.Enqueue(() => done(picture));
    }

    public static Texture Picture(string name)
    {
        var t = new Texture(name, 4, 4);
        // The cast keeps the low byte, so the pattern wraps: index 36 gives 252 and index 37 gives
        // 259, stored as 3.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(i * 7);
        return t;
    }

    public void Pump()
    {
        // The count is taken before the first callback runs, so an answer queued by a callback
        // waits for the next Pump. With two queued and the first asking again, two run and one
        // stays.
        for (int n = answers.Count; n > 0; n--) answers.Dequeue()();
    }
}

/// <summary>The backend: records what was sent; pushes succeed unless told otherwise.</summary>
internal sealed class ScriptedBackend : IBackendService
{
    readonly Queue<Action> answers = new();
    public readonly List<(string Name, string Email, string FbId, byte[] Png)> Updates = [];
    public readonly List<(string UserId, string Key, string Value, string Message)> Pushes = [];
    public bool PushFails;
    /// <summary>Pushes wait for <see cref="Answer"/> instead of answering in the next pump.</summary>
    public bool HoldPushes;
    readonly List<Action> held = [];
    public BackendUser? User;
    public bool PictureFails;

    public void UpdateUser(string name, string email, string fbId, byte[] png, Action<bool>? done = null)
    {
        Updates.Add((name, email, fbId, png));
        answers.Enqueue(() => done?.Invoke(true));
    }

    /// <summary>
    /// User is read when the answer runs, not here, so a test may set it between the request and
    /// the Pump. PictureFails below works the same way.
    /// </summary>
    public void GetUser(string fbId, Action<BackendUser?> done) => answers.Enqueue(() => done(User));

    public void DownloadPicture(string url, Action<Texture?> done) =>
        answers.Enqueue(() => done(PictureFails ? null : ScriptedSocialNetwork.Picture(url)));

    public void SendNotification(string userId, string key, string value, string message, Action<bool> done)
    {
        Pushes.Add((userId, key, value, message));
        // Fixed at sending: changing PushFails while a push is held does not change its outcome.
        bool ok = !PushFails;
        if (HoldPushes) held.Add(() => done(ok));
        else answers.Enqueue(() => done(ok));
    }

    /// <summary>
    /// Moves the held answers to the queue in sending order; they run in the next Pump.
    /// </summary>
    public void Answer()
    {
        foreach (var a in held) answers.Enqueue(a);
        held.Clear();
    }

    public void Pump()
    {
        for (int n = answers.Count; n > 0; n--) answers.Dequeue()();
    }
}

/// <summary>
/// Delivers pushes only in Pump and, unlike the two queues above, goes on until none is left,
/// including those a handler adds meanwhile. A push pumped with no subscriber is dropped. Arrive
/// throws on a repeated key, as ToDictionary does.
/// </summary>
internal sealed class ScriptedPush : IPushService
{
    readonly Queue<(IReadOnlyDictionary<string, string>, string)> arrived = new();
    public readonly List<string> Registered = [];
    public string? BuildId;

    public void Init(string buildId) => BuildId = buildId;

    public void SetExternalUserId(string userId) => Registered.Add(userId);

    public event Action<IReadOnlyDictionary<string, string>, string>? NotificationReceived;

    public void Arrive(string message, params (string Key, string Value)[] data) =>
        arrived.Enqueue((data.ToDictionary(d => d.Key, d => d.Value), message));

    public void Pump()
    {
        while (arrived.TryDequeue(out var push)) NotificationReceived?.Invoke(push.Item1, push.Item2);
    }
}
