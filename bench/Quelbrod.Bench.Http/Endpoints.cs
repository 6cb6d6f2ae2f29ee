/*
 * Signs bench players up through the server's own HTTP API, then builds the requests the load
 * sends as those players. PrepareAsync must finish first: it fills _accounts, _gamer and _board,
 * and the request factories in All read them when they are invoked, not when the list is made.
 * With no accounts, the index modulo _accounts.Count would divide by zero. After that the fields
 * are only read, so many workers can build requests at once without a lock.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Quelbrod.Protocol.Backend;
using Quelbrod.Protocol.GameServices;

namespace Quelbrod.Bench.Http;

/// <summary>The players the load acts as, made through the server's own API, and one request of each endpoint.</summary>
internal sealed class Endpoints(Uri server, HttpClient http)
{
    // A 1 x 1 PNG: the smallest picture the backend takes.
    private static readonly int[] Picture = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==").Select(b => (int)b).ToArray();

    /// <summary>
    /// The position in the list is the account number, which request numbers are reduced to by
    /// modulo.
    /// </summary>
    private readonly List<(string Token, string Id)> _accounts = [];
    private (string Installation, string Secret) _gamer;
    private string _board = "";

    /// <summary>
    /// Request takes a running request number and builds a new message on each call, because
    /// HttpClient refuses to send the same message twice.
    /// </summary>
    public sealed record Endpoint(string Name, Func<int, HttpRequestMessage> Request);

    /// <summary>The installation the game-services requests come from.</summary>
    public string GamerInstallation => _gamer.Installation;

    /// <summary>
    /// The two /games entries ignore the request number and act as the one installation in _gamer;
    /// the others pick an account by it.
    /// </summary>
    public IReadOnlyList<Endpoint> All =>
    [
        new("POST /user/update", UserUpdate),
        new("POST /games/matches", i => Games(HttpMethod.Post, GameServicesWire.MatchesPath, new { })),
        new("GET /user/fb/{id}", i => new HttpRequestMessage(HttpMethod.Get, new Uri(server, BackendPaths.UserLookup + _accounts[i % _accounts.Count].Id))),
        new("GET /graph/me/friends", i => Bearer(new HttpRequestMessage(HttpMethod.Get, new Uri(server, "/graph/me/friends")), i)),
        new("GET /games/leaderboards/{id}", i => Games(HttpMethod.Get, GameServicesWire.Board(_board, GameServicesWire.MaxTop), null)),
    ];

    /// <summary>Accounts on the social network, each with its record, befriended in pairs, and one signed-in game installation.</summary>
    public async Task PrepareAsync(int accounts, string leaderboardId)
    {
        _board = leaderboardId;
        // Six random hex digits in each user name keep the accounts of one run apart from those of
        // another.
        var run = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3));
        for (var i = 0; i < accounts; i++)
        {
            var (user, password) = ($"bench{run}n{i}", "bench-password-" + i);
            (await http.PostAsJsonAsync(new Uri(server, "/social/accounts"), new { userName = user, password, email = user + "@example.com" })).EnsureSuccessStatusCode();
            using var signIn = await http.PostAsJsonAsync(new Uri(server, "/social/token"),
                new { userName = user, password, permissions = new[] { "public_profile", "email", "user_friends" } });
            var token = (await signIn.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("access_token").GetString()!;
            using var me = await http.SendAsync(Bearer(new HttpRequestMessage(HttpMethod.Get, new Uri(server, "/graph/me?fields=id,name")), token));
            var id = (await me.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
            // The account has to be in the list before UserUpdate(i) looks it up. Count is then i
            // + 1, so i % Count is i and the record goes to the account just made.
            _accounts.Add((token, id));
            (await http.SendAsync(UserUpdate(i))).EnsureSuccessStatusCode();
            // Each odd account is paired with the one before it: 1 with 0, 3 with 2. Of five
            // accounts, number 4 stays without a friend.
            if (i % 2 == 1)
            {
                await Befriend(_accounts[i - 1].Token, token, $"bench{run}n{i - 1}", user);
            }
        }
        // 16 random bytes make an id of 32 hex digits, the same form Seed gives its players.
        _gamer = (Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        (await http.PostAsJsonAsync(new Uri(server, GameServicesWire.SignInPath),
            new GameServicesWire.SignIn(_gamer.Installation, _gamer.Secret, "bench"), GameServicesWire.Json)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Friendship takes both sides: the asker's token names the other, then the other's token names
    /// the asker. The request has to succeed before there is anything to accept.
    /// </summary>
    private async Task Befriend(string askerToken, string otherToken, string asker, string other)
    {
        using var ask = Bearer(new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/social/friends/requests")) { Content = JsonContent.Create(new { userName = other }) }, askerToken);
        (await http.SendAsync(ask)).EnsureSuccessStatusCode();
        using var accept = Bearer(new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/social/friends/accept")) { Content = JsonContent.Create(new { userName = asker }) }, otherToken);
        (await http.SendAsync(accept)).EnsureSuccessStatusCode();
    }

    private HttpRequestMessage UserUpdate(int i)
    {
        // With 16 accounts, request 35 acts as account 3. The name and e-mail still carry 35, so
        // successive updates of one account send different values.
        var (token, id) = _accounts[i % _accounts.Count];
        var body = new UserUpdateBody($"Bench {i}", $"bench{i}@example.com", id, "bench.1", "png", Picture);
        return Bearer(new HttpRequestMessage(HttpMethod.Post, new Uri(server, BackendPaths.UserUpdate)) { Content = JsonContent.Create(body) }, token);
    }

    /// <summary>
    /// The installation goes in a header of its own and its secret as the bearer token. A null body
    /// leaves the request without content, as the GET needs.
    /// </summary>
    private HttpRequestMessage Games(HttpMethod method, string path, object? body)
    {
        var request = new HttpRequestMessage(method, new Uri(server, path));
        request.Headers.Add(GameServicesWire.InstallationHeader, _gamer.Installation);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _gamer.Secret);
        if (body is not null) request.Content = JsonContent.Create(body, options: GameServicesWire.Json);
        return request;
    }

    private HttpRequestMessage Bearer(HttpRequestMessage request, int i) => Bearer(request, _accounts[i % _accounts.Count].Token);

    /// <summary>
    /// Changes the request it is given and returns that same object, so a call can wrap the
    /// constructor in one expression.
    /// </summary>
    private static HttpRequestMessage Bearer(HttpRequestMessage request, string token)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }
}
