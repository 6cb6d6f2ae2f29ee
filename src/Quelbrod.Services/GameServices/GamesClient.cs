using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.GameServices;

// Not named after its folder: a namespace called GameServices would hide the type of that name.
namespace Quelbrod.Services.Games;

/// <summary>
/// The game server's game services: the installation signs in with a secret of its own, won matches wait in
/// the data folder until the server has counted them, and the score and unlocks follow in the order made.
/// </summary>
/// <remarks>
/// Every request runs off the main thread, one after another, so a score always reaches the server after the
/// wins that explain it; answers wait in a queue that <see cref="Pump"/> delivers.
/// </remarks>
public sealed class GamesClient : IGamesPlatform
{
    public const string FileName = "game_services.json";

    readonly HttpClient http;
    readonly Uri server;
    readonly string installationId;
    readonly string? path;
    readonly Action<string> log;
    readonly Func<CancellationToken, Task>? serverReady;
    readonly MainThreadQueue answers;
    readonly object gate = new();
    Task chain = Task.CompletedTask;
    Kept kept;
    volatile bool signedIn;
    // Set on the request thread once the server knows the player; the game's view follows in Pump.
    volatile bool serverKnowsPlayer;

    public GamesClient(HttpClient http, Uri server, GameServicesIds ids, string installationId, string? dataDir, Action<string> log,
        Func<CancellationToken, Task>? serverReady = null)
    {
        this.http = http;
        this.server = server;
        Ids = ids;
        this.installationId = installationId;
        path = dataDir is null ? null : Path.Combine(dataDir, FileName);
        this.log = log;
        this.serverReady = serverReady;
        answers = new MainThreadQueue();
        kept = Load();
    }

    public GameServicesIds Ids { get; }

    public bool IsSignedIn => signedIn;

    /// <summary>Won matches not yet counted by the server.</summary>
    public int PendingWins
    {
        get { lock (gate) return kept.PendingWins.Count; }
    }

    /// <summary>
    /// The id the server knows the player by (the installation's, unless that had to be given up), its secret, wins
    /// not yet sent, and the ticket each of them goes with (a win without one was made where no server could vouch for it).
    /// </summary>
    sealed record Kept(string Id, string Secret, List<string> PendingWins, Dictionary<string, string>? Tickets = null);

    // Under the gate.
    Dictionary<string, string> TicketsOf() => kept.Tickets ?? (kept = kept with { Tickets = new() }).Tickets!;

    // The ticket of the match under way, and which match a ticket asked for belongs to: one ticket, one win.
    string? matchTicket;
    int matchNumber;
    (int Match, string WinId)? winAwaitingTicket;

    public void SignIn(string name, Action<bool> done) => Then(async () =>
    {
        var status = await TrySignIn(name);
        if (status == HttpStatusCode.Unauthorized)
        {
            // The server knows this id under a secret this folder no longer has: without it the old player is out of
            // reach, so the player starts afresh under a new id rather than never signing in again.
            log("Game services: the server knows this player by a secret that was lost; signing in as a new player");
            lock (gate)
            {
                kept = kept with { Id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Secret = NewSecret() };
                Save();
            }
            status = await TrySignIn(name);
        }
        bool ok = status == HttpStatusCode.OK;
        serverKnowsPlayer = ok;
        if (ok) await SendPendingWins();
        answers.Post(() =>
        {
            signedIn = ok;
            done(ok);
        });
    });

    async Task<HttpStatusCode?> TrySignIn(string name)
    {
        try
        {
            using var response = await http.PostAsJsonAsync(new Uri(server, GameServicesWire.SignInPath),
                new GameServicesWire.SignIn(Id, Secret, name), GameServicesWire.Json);
            if (!response.IsSuccessStatusCode) log($"Game services: sign-in refused: HTTP {(int)response.StatusCode} {await Reason(response)}");
            return response.StatusCode;
        }
        catch (Exception e) when (IsNetworkOrData(e))
        {
            log($"Game services: sign-in failed: {e.Message}");
            return null;
        }
    }

    static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public void SignOut()
    {
        signedIn = false;
        serverKnowsPlayer = false;
    }

    public void BeginMatch(string? onlineTicket)
    {
        int number;
        lock (gate)
        {
            number = ++matchNumber;
            matchTicket = onlineTicket is { Length: > 0 and <= GameServicesWire.MaxTicketLength } ? onlineTicket : null;
            winAwaitingTicket = null;
            if (matchTicket != null) return;
        }
        // Queued behind the sign-in, so the first match of a run gets its ticket too.
        Then(async () =>
        {
            var ticket = await Post<GameServicesWire.MatchTicket>(GameServicesWire.MatchesPath, "a match ticket");
            lock (gate)
            {
                if (matchNumber != number) return;
                if (ticket is null)
                {
                    // No server to vouch for this match: its win counts in the player's own record only.
                    if (winAwaitingTicket?.Match == number) winAwaitingTicket = null;
                    return;
                }
                if (winAwaitingTicket is { } waiting && waiting.Match == number)
                {
                    // The match was won before its ticket came back.
                    TicketsOf()[waiting.WinId] = ticket.Ticket;
                    winAwaitingTicket = null;
                    Save();
                }
                else matchTicket = ticket.Ticket;
            }
            if (signedIn) await SendPendingWins();
        });
    }

    public void ReportWin()
    {
        lock (gate)
        {
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            kept.PendingWins.Add(id);
            if (matchTicket != null) TicketsOf()[id] = matchTicket;
            else winAwaitingTicket = (matchNumber, id);
            matchTicket = null;
            Save();
        }
        if (signedIn) Then(SendPendingWins);
    }

    public void ReportScore(string leaderboardId, int score) =>
        Then(() => Report(HttpMethod.Post, GameServicesWire.Scores(leaderboardId), new GameServicesWire.ScoreReport(score), $"score {score}"));

    public void UnlockAchievement(string achievementId) =>
        Then(() => Report(HttpMethod.Post, GameServicesWire.Unlock(achievementId), null, $"achievement {achievementId}"));

    public void LoadLeaderboard(string leaderboardId, Action<LeaderboardView?> done) => Then(async () =>
    {
        var board = await Get<GameServicesWire.Leaderboard>(GameServicesWire.Board(leaderboardId, GameServicesWire.MaxTop), "the leaderboard");
        LeaderboardView? view = null;
        if (board != null)
        {
            static LeaderboardPlace Place(GameServicesWire.Entry e) => new(e.Rank, e.PlayerId, e.Name, e.Score, e.Picture, e.OnlineWins);
            view = new LeaderboardView(board.Top.Select(Place).ToList(), board.AroundPlayer.Select(Place).ToList(),
                board.Player is { } p ? Place(p) : null, board.Player?.PlayerId ?? "");
        }
        answers.Post(() => done(view));
    });

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done) => Then(async () =>
    {
        var list = await Get<GameServicesWire.Achievements>(GameServicesWire.AchievementsPath, "the achievements");
        IReadOnlyList<AchievementState>? states = list?.Items.Select(a => new AchievementState(a.Id, a.Title, a.Score, a.Unlocked)).ToList();
        answers.Post(() => done(states));
    });

    public void LoadPicture(string picture, Action<Texture?> done)
    {
        // Only the server's own picture paths: an answer never sends the client elsewhere.
        if (!picture.StartsWith("/games/players/", StringComparison.Ordinal) || !Uri.TryCreate(server, picture, out var url))
        {
            answers.Post(() => done(null));
            return;
        }
        _ = Task.Run(async () =>
        {
            Texture? texture = null;
            try
            {
                if (serverReady != null) await serverReady(CancellationToken.None);
                using var response = await http.GetAsync(url);
                response.EnsureSuccessStatusCode();
                texture = PictureDecoder.Decode(await response.Content.ReadAsByteArrayAsync(), "player_picture");
            }
            catch (Exception e) when (IsNetworkOrData(e))
            {
                log($"Game services: picture {picture} failed: {e.Message}");
            }
            answers.Post(() => done(texture));
        });
    }

    public void Pump() => answers.Pump();

    /// <summary>Runs <paramref name="work"/> after every request asked for before it.</summary>
    void Then(Func<Task> work)
    {
        lock (gate)
        {
            chain = chain.ContinueWith(async _ =>
            {
                try
                {
                    if (serverReady != null) await serverReady(CancellationToken.None);
                    await work();
                }
                catch (Exception e)
                {
                    log($"Game services: a request failed: {e.GetType().Name}: {e.Message}");
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Waits until every request asked for so far has ended; for tests and shutdown.</summary>
    public Task Idle()
    {
        lock (gate) return chain;
    }

    async Task SendPendingWins()
    {
        if (!serverKnowsPlayer) return;
        List<(string Match, string? Ticket)> waiting;
        lock (gate) waiting = kept.PendingWins.Select(m => (m, kept.Tickets?.GetValueOrDefault(m))).ToList();
        foreach (var (match, ticket) in waiting)
        {
            lock (gate)
            {
                // Its ticket may still be on its way.
                if (ticket is null && winAwaitingTicket?.WinId == match) continue;
            }
            var sent = await SendWin(match, ticket);
            if (sent == WinSent.Later) return;
            lock (gate)
            {
                kept.PendingWins.Remove(match);
                kept.Tickets?.Remove(match);
                Save();
            }
        }
    }

    enum WinSent { Counted, Refused, Later }

    // A win the server cannot vouch for is refused for good: it stays in the player's own count only.
    async Task<WinSent> SendWin(string match, string? ticket)
    {
        if (ticket is null)
        {
            log("Game services: a win made with no server to vouch for it stays off the leaderboard");
            return WinSent.Refused;
        }
        try
        {
            using var request = Request(HttpMethod.Post, GameServicesWire.WinsPath, new GameServicesWire.WinReport(match, ticket));
            using var response = await http.SendAsync(request);
            if (response.IsSuccessStatusCode) return WinSent.Counted;
            log($"Game services: a win refused: HTTP {(int)response.StatusCode} {await Reason(response)}");
            return response.StatusCode is HttpStatusCode.UnprocessableEntity or HttpStatusCode.BadRequest ? WinSent.Refused : WinSent.Later;
        }
        catch (Exception e) when (IsNetworkOrData(e))
        {
            log($"Game services: a win failed: {e.Message}");
            return WinSent.Later;
        }
    }

    // Tried signed out too: the server knows an installation that signed in once by its secret.
    Task<T?> Post<T>(string relative, string what) where T : class => Answer<T>(HttpMethod.Post, relative, what);

    HttpRequestMessage Request(HttpMethod method, string relative, object? body)
    {
        var request = new HttpRequestMessage(method, new Uri(server, relative));
        request.Headers.Add(GameServicesWire.InstallationHeader, Id);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
        // Every call the server takes a body for gets one, even an empty object.
        if (method != HttpMethod.Get) request.Content = JsonContent.Create(body ?? new { }, options: GameServicesWire.Json);
        return request;
    }

    async Task<bool> Report(HttpMethod method, string relative, object? body, string what)
    {
        if (!serverKnowsPlayer)
        {
            log($"Game services: {what} not sent: not signed in");
            return false;
        }
        try
        {
            using var request = Request(method, relative, body);
            using var response = await http.SendAsync(request);
            if (response.IsSuccessStatusCode) return true;
            log($"Game services: {what} refused: HTTP {(int)response.StatusCode} {await Reason(response)}");
        }
        catch (Exception e) when (IsNetworkOrData(e))
        {
            log($"Game services: {what} failed: {e.Message}");
        }
        return false;
    }

    async Task<T?> Get<T>(string relative, string what) where T : class
    {
        if (!serverKnowsPlayer)
        {
            log($"Game services: {what} not loaded: not signed in");
            return null;
        }
        return await Answer<T>(HttpMethod.Get, relative, what);
    }

    async Task<T?> Answer<T>(HttpMethod method, string relative, string what) where T : class
    {
        try
        {
            using var request = Request(method, relative, null);
            using var response = await http.SendAsync(request);
            if (!response.IsSuccessStatusCode)
            {
                log($"Game services: {what} refused: HTTP {(int)response.StatusCode} {await Reason(response)}");
                return null;
            }
            return await response.Content.ReadFromJsonAsync<T>(GameServicesWire.Json);
        }
        catch (Exception e) when (IsNetworkOrData(e))
        {
            log($"Game services: {what} failed: {e.Message}");
            return null;
        }
    }

    static async Task<string> Reason(HttpResponseMessage response)
    {
        try
        {
            var text = await response.Content.ReadAsStringAsync();
            return text.Length > 200 ? text[..200] : text;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return "";
        }
    }

    static bool IsNetworkOrData(Exception e) => e is HttpRequestException or TaskCanceledException or JsonException
        or InvalidDataException or IOException or NotSupportedException;

    string Secret
    {
        get { lock (gate) return kept.Secret; }
    }

    string Id
    {
        get { lock (gate) return kept.Id; }
    }

    Kept Load()
    {
        try
        {
            if (path != null && File.Exists(path))
            {
                var read = JsonSerializer.Deserialize<Kept>(File.ReadAllText(path), GameServicesWire.Json);
                if (read is { Secret.Length: >= 32, PendingWins: not null } && GameServicesWire.IsHex32(read.Id))
                    return read with
                    {
                        PendingWins = read.PendingWins.Where(GameServicesWire.IsHex32).ToList(),
                        Tickets = read.Tickets?.Where(t => t.Value is { Length: > 0 and <= GameServicesWire.MaxTicketLength })
                            .ToDictionary(t => t.Key, t => t.Value),
                    };
                log($"Game services: {path} is damaged; a new sign-in secret is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log($"Game services: cannot read {path} ({e.Message})");
        }
        var fresh = new Kept(installationId, NewSecret(), new List<string>());
        kept = fresh;
        Save();
        return fresh;
    }

    // Called under the gate; written whole and moved into place, and readable by the player only: it holds the secret.
    void Save()
    {
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(kept, GameServicesWire.Json));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Game services: cannot keep {path} ({e.Message}); wins not yet sent last for this run only");
        }
    }
}
