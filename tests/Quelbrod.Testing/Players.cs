/*
 * Creates accounts on a test server through its HTTP API and gives tests a Player holding the
 * credentials, id and token. NewAsync posts the account and then calls SignInAsync for the token;
 * Player.Http puts that token on a client, and MakeFriendsAsync uses two such clients to send and
 * accept a request. TestTokens asks no server: it signs tokens locally, for servers configured
 * with the same key.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Claims;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Quelbrod.Testing;

/// <summary>An account on the test server's social network, signed in to the game.</summary>
public sealed record Player(string Id, string UserName, string Password, string Email, string Token)
{
    /// <summary>
    /// Each call makes a new client, which the caller owns and should dispose.
    /// </summary>
    public HttpClient Http(Uri server)
    {
        var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return http;
    }
}

/// <summary>Makes accounts, signs them in and makes them friends, through the server's own API.</summary>
public static class Players
{
    public static readonly string[] AllPermissions = ["public_profile", "email", "user_friends"];

    /// <summary>
    /// Null permissions mean all of AllPermissions. A status other than 201 Created fails the
    /// calling test at once.
    /// </summary>
    public static async Task<Player> NewAsync(Uri server, string prefix = "p", string[]? permissions = null)
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        // Random names let tests share one server without clashing: prefix "a" gives "a" plus ten
        // hex digits, eleven characters.
        var userName = prefix + Guid.NewGuid().ToString("n")[..10];
        var password = "pw-" + Guid.NewGuid().ToString("n")[..12];
        var email = userName + "@example.com";
        var created = await http.PostAsJsonAsync("/social/accounts", new { userName, password, name = "Name " + userName, email });
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var id = (await created.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
        var token = await SignInAsync(http, userName, password, permissions ?? AllPermissions);
        return new Player(id, userName, password, email, token);
    }

    /// <summary>
    /// The route is relative, so the client passed in must have its BaseAddress set. The token
    /// carries no more than is asked for here, which lets a test sign in with fewer permissions.
    /// </summary>
    public static async Task<string> SignInAsync(HttpClient http, string userName, string password, string[] permissions)
    {
        var signedIn = await http.PostAsJsonAsync("/social/token", new { userName, password, permissions });
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        return (await signedIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// The order matters: a's request must exist before b can accept it. Each side names the other
    /// by user name, not by id.
    /// </summary>
    public static async Task MakeFriendsAsync(Uri server, Player a, Player b)
    {
        using var ha = a.Http(server);
        using var hb = b.Http(server);
        Assert.Equal(HttpStatusCode.OK, (await ha.PostAsJsonAsync("/social/friends/requests", new { userName = b.UserName })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await hb.PostAsJsonAsync("/social/friends/accept", new { userName = a.UserName })).StatusCode);
    }
}

/// <summary>Tokens made by the tests themselves with the test servers' signing key.</summary>
public static class TestTokens
{
    /// <summary>
    /// HMAC-SHA256 signing needs a key of at least 256 bits; these 46 ASCII characters give 368, so
    /// a shorter replacement must keep at least 32.
    /// </summary>
    public const string SigningKey = "test-signing-key-that-is-long-enough-for-hs256";

    /// <summary>A token of <paramref name="userId"/>; <paramref name="stamp"/> is the mark of the account's password (none: a token the server refuses as stale).</summary>
    public static string Make(string userId, DateTime issued, TimeSpan lifetime, string key = SigningKey, string permissions = "public_profile email user_friends", string? stamp = null) =>
        new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Subject = new ClaimsIdentity(stamp is null
                ? [new Claim("sub", userId), new Claim("perms", permissions)]
                : [new Claim("sub", userId), new Claim("perms", permissions), new Claim("stamp", stamp)]),
            Issuer = "quelbrod",
            Audience = "quelbrod-game",
            IssuedAt = issued,
            NotBefore = issued,
            Expires = issued + lifetime,
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(System.Text.Encoding.UTF8.GetBytes(key)), SecurityAlgorithms.HmacSha256),
        });
}
