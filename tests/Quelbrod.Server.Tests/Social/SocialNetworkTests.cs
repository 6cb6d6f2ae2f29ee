/*
 * Sends real HTTP requests to a running server to check the social network's accounts, tokens,
 * friendships and pictures, with the same tests run on SQLite and on PostgreSQL. The abstract
 * class holds the tests; the sealed classes at the end only choose the fixture that supplies
 * server and storage. That server is shared by the tests of a class, so they make their own
 * accounts and do not assume an empty database. Requests go through a player's client with its
 * token, or through Anonymous() without one.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Quelbrod.Server.Social;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Social;

/// <summary>Accounts, sign-in, the Graph paths and friends of the stand-in social network.</summary>
public abstract class SocialNetworkTests(StorageFixture fixture)
{
    private HttpClient Anonymous() => new() { BaseAddress = fixture.Address, Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Signs one account in twice to show that permissions belong to the token and not to the
    /// account: the first token reads the email, the second, asked for public_profile alone, does
    /// not.
    /// </summary>
    [SkippableFact]
    public async Task SignIn_GrantsWhatWasAsked_AndMeShowsTheEmailOnlyWithItsPermission()
    {
        var full = await Players.NewAsync(fixture.Address);
        using var http = full.Http(fixture.Address);
        var me = await http.GetFromJsonAsync<JsonElement>("/graph/me?fields=name,email");
        Assert.Equal(full.Id, me.GetProperty("id").GetString());
        Assert.Equal("Name " + full.UserName, me.GetProperty("name").GetString());
        Assert.Equal(full.Email, me.GetProperty("email").GetString());
        // An id is 15 digits with no leading zero, so it runs from 100000000000000 to
        // 999999999999999.
        Assert.Matches("^[1-9][0-9]{14}$", full.Id);

        using var anonymous = Anonymous();
        var profileOnly = await Players.SignInAsync(anonymous, full.UserName, full.Password, ["public_profile"]);
        using var limited = (full with { Token = profileOnly }).Http(fixture.Address);
        var limitedMe = await limited.GetFromJsonAsync<JsonElement>("/graph/me?fields=name,email");
        // The email is left out but the request still succeeds, since GetFromJsonAsync throws on
        // an error status; the friends path below is refused outright with 403.
        Assert.False(limitedMe.TryGetProperty("email", out _));
        using var friends = await limited.GetAsync("/graph/me/friends");
        Assert.Equal(HttpStatusCode.Forbidden, friends.StatusCode);
    }

    /// <summary>
    /// The bodies are raw strings so that they can hold what a serialised object would not, down to
    /// a last row that is no JSON at all. Each must give 400 with an error that mentions the field
    /// at fault, or JSON for that last row, compared without regard to case.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"userName":"ab","password":"password1"}""", "userName")]
    [InlineData("""{"userName":"has space","password":"password1"}""", "userName")]
    [InlineData("""{"userName":"okname1","password":"short"}""", "password")]
    [InlineData("""{"userName":"okname2"}""", "password")]
    [InlineData("""{"userName":"okname3","password":"password1","email":"nope"}""", "email")]
    [InlineData("""{"userName":5,"password":"password1"}""", "userName")]
    [InlineData("""not json""", "JSON")]
    public async Task SignUp_WithBadInput_IsRefusedWithTheReason(string body, string reasonMentions)
    {
        using var http = Anonymous();
        using var response = await http.PostAsync("/social/accounts", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reasonMentions, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(), StringComparison.OrdinalIgnoreCase);
    }

    [SkippableFact]
    public async Task SignUp_TakenNameInAnyCase_IsAConflict_AndSignInRefusesAWrongPasswordOrUnknownName()
    {
        var player = await Players.NewAsync(fixture.Address);
        using var http = Anonymous();
        // The name comes back in upper case with a different password, so the 409 shows that names
        // are compared without case.
        using var again = await http.PostAsJsonAsync("/social/accounts", new { userName = player.UserName.ToUpperInvariant(), password = "another-password" });
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);

        // A wrong password and an unknown name both get 401, so the status does not tell a caller
        // which names exist.
        foreach (var (user, password) in new[] { (player.UserName, "wrong-password"), ("nobody" + player.UserName, player.Password) })
        {
            using var refused = await http.PostAsJsonAsync("/social/token", new { userName = user, password, permissions = new[] { "public_profile" } });
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
        using var unknownPermission = await http.PostAsJsonAsync("/social/token",
            new { userName = player.UserName, password = player.Password, permissions = new[] { "publish_actions" } });
        Assert.Equal(HttpStatusCode.BadRequest, unknownPermission.StatusCode);
        Assert.DoesNotContain(fixture.Server.Log.Lines, l => l.Contains(player.Password, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task SignIn_AfterTenWrongPasswords_IsRefusedEvenWithTheRightOne_ForThatNameOnly()
    {
        var player = await Players.NewAsync(fixture.Address);
        var other = await Players.NewAsync(fixture.Address);
        using var http = Anonymous();
        // Guesses 0 to 9 are each still answered with 401; the limit shows at the eleventh
        // attempt, which gets 429 although its password is right.
        for (var i = 0; i < 10; i++)
        {
            using var wrong = await http.PostAsJsonAsync("/social/token", new { userName = player.UserName, password = "guess-" + i });
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        // The upper-case spelling must meet the same count, or changing the case of a name would
        // give ten fresh guesses.
        using var locked = await http.PostAsJsonAsync("/social/token", new { userName = player.UserName.ToUpperInvariant(), password = player.Password });

        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.Contains("failed sign-ins", (await locked.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(), StringComparison.Ordinal);
        // The other player signs in through the same client, which tells a limit kept per name
        // from one kept per address.
        await Players.SignInAsync(http, other.UserName, other.Password, ["public_profile"]);
    }

    /// <summary>
    /// Follows a friendship from request to acceptance as both sides see it, then adds carol, a
    /// friend on the network who has not signed in to the game.
    /// </summary>
    [SkippableFact]
    public async Task FriendRequest_OnceAccepted_ListsEachToTheOther_OnlyWhileTheyUseTheGame()
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        var bob = await Players.NewAsync(fixture.Address, "bob");
        using var annHttp = ann.Http(fixture.Address);
        using var bobHttp = bob.Http(fixture.Address);

        Assert.Equal("requested", await Status(annHttp.PostAsJsonAsync("/social/friends/requests", new { userName = bob.UserName })));
        var waiting = await bobHttp.GetFromJsonAsync<JsonElement>("/social/friends/requests");
        Assert.Equal(ann.Id, waiting.GetProperty("incoming")[0].GetProperty("id").GetString());
        Assert.Empty((await annHttp.GetFromJsonAsync<JsonElement>("/graph/me/friends")).GetProperty("data").EnumerateArray());
        // Only the one asked can accept.
        using (var own = await annHttp.PostAsJsonAsync("/social/friends/accept", new { userName = bob.UserName }))
        {
            Assert.Equal(HttpStatusCode.NotFound, own.StatusCode);
        }

        Assert.Equal("friends", await Status(bobHttp.PostAsJsonAsync("/social/friends/accept", new { userName = ann.UserName })));
        var annFriends = await annHttp.GetFromJsonAsync<JsonElement>("/graph/me/friends");
        var row = Assert.Single(annFriends.GetProperty("data").EnumerateArray());
        Assert.Equal((bob.Id, "Name " + bob.UserName), (row.GetProperty("id").GetString(), row.GetProperty("name").GetString()));
        Assert.Equal(ann.Id, (await bobHttp.GetFromJsonAsync<JsonElement>("/graph/me/friends")).GetProperty("data")[0].GetProperty("id").GetString());

        // A friend made on the network who never signed in to the game is not listed there.
        var carol = await NewWithoutSigningInAsync("carol");
        var carolToken = await TokenWithoutMarkingAsync(carol);
        using (var carolHttp = carol.Http(fixture.Address).WithToken(carolToken))
        {
            Assert.Equal("requested", await Status(carolHttp.PostAsJsonAsync("/social/friends/requests", new { userName = ann.UserName })));
        }
        Assert.Equal("friends", await Status(annHttp.PostAsJsonAsync("/social/friends/accept", new { userName = carol.UserName })));
        Assert.Single((await annHttp.GetFromJsonAsync<JsonElement>("/graph/me/friends")).GetProperty("data").EnumerateArray());
        // Bob and carol make two here against the one row of the Graph list, so carol's friendship
        // exists and is only hidden there.
        Assert.Equal(2, (await annHttp.GetFromJsonAsync<JsonElement>("/social/friends")).GetProperty("data").GetArrayLength());
    }

    /// <summary>
    /// Crossing requests need no separate acceptance: ann's request answers "requested", and bob's
    /// request back to her answers "friends" at once.
    /// </summary>
    [SkippableFact]
    public async Task FriendRequest_BothWays_MakesFriends_AndNonsenseRequestsAreRefused()
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        var bob = await Players.NewAsync(fixture.Address, "bob");
        using var annHttp = ann.Http(fixture.Address);
        using var bobHttp = bob.Http(fixture.Address);
        Assert.Equal("requested", await Status(annHttp.PostAsJsonAsync("/social/friends/requests", new { userName = bob.UserName })));
        Assert.Equal("friends", await Status(bobHttp.PostAsJsonAsync("/social/friends/requests", new { userName = ann.UserName })));

        (string UserName, HttpStatusCode Status)[] cases = [(ann.UserName, HttpStatusCode.BadRequest), ("nobody-" + ann.UserName, HttpStatusCode.NotFound), ("", HttpStatusCode.BadRequest)];
        foreach (var (userName, status) in cases)
        {
            using var response = await annHttp.PostAsJsonAsync("/social/friends/requests", new { userName });
            Assert.Equal(status, response.StatusCode);
        }
        using var anonymous = Anonymous();
        using var noToken = await anonymous.PostAsJsonAsync("/social/friends/requests", new { userName = bob.UserName });
        Assert.Equal(HttpStatusCode.Unauthorized, noToken.StatusCode);
    }

    /// <summary>
    /// A picture can be fetched by id without a token. The expected sizes are 128 by 128, as the
    /// query asks, and 200 by 200 for type=large.
    /// </summary>
    [SkippableFact]
    public async Task Pictures_ArePngForAnyKnownId_AndRefusedForOthers()
    {
        var player = await Players.NewAsync(fixture.Address);
        using var http = player.Http(fixture.Address);
        var own = await http.GetByteArrayAsync("/graph/me/picture?type=square&height=128&width=128");
        using var anonymous = Anonymous();
        var large = await anonymous.GetByteArrayAsync($"/graph/{player.Id}/picture?type=large");
        Assert.Equal((128, 128), PngSize(own));
        Assert.Equal((200, 200), PngSize(large));

        // 123 is a number that belongs to no account, so it gives 404; abc is not a number, so it
        // gives 400.
        foreach (var (path, status) in new[] { ("/graph/123/picture?type=large", HttpStatusCode.NotFound), ("/graph/abc/picture", HttpStatusCode.BadRequest) })
        {
            using var response = await anonymous.GetAsync(path);
            Assert.Equal(status, response.StatusCode);
        }
    }

    [SkippableFact]
    public async Task Graph_WithAnExpiredOrForeignToken_IsUnauthorizedWithTheReason()
    {
        var player = await Players.NewAsync(fixture.Address);
        // Issued two hours ago for one hour, this token ran out an hour ago. The foreign one is in
        // date but made with another key, so its reason must differ.
        var expired = TestTokens.Make(player.Id, DateTime.UtcNow.AddHours(-2), TimeSpan.FromHours(1));
        var foreign = TestTokens.Make(player.Id, DateTime.UtcNow, TimeSpan.FromHours(1), key: "another-key-of-someone-else-long-enough-too");
        foreach (var (token, reason) in new[] { (expired, "expired"), (foreign, "not valid") })
        {
            using var http = player.Http(fixture.Address).WithToken(token);
            using var response = await http.GetAsync("/graph/me?fields=name,email");
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Contains(reason, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Creates the account over HTTP but asks for no token, so the player has not signed in to the
    /// game. Ten hex digits of a new Guid keep the name apart from others on the shared server.
    /// </summary>
    private async Task<Player> NewWithoutSigningInAsync(string prefix)
    {
        using var http = Anonymous();
        var userName = prefix + Guid.NewGuid().ToString("n")[..10];
        using var created = await http.PostAsJsonAsync("/social/accounts", new { userName, password = "password-123" });
        var id = (await created.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
        return new Player(id, userName, "password-123", "", "");
    }

    // A token made outside the game's sign-in, as the friends page's own session would be.
    private async Task<string> TokenWithoutMarkingAsync(Player p)
    {
        // Reads the password hash straight from the server's database, because the token has to
        // carry the stamp made from it. SingleAsync throws unless exactly one account has the id.
        await using var scope = fixture.Server.Server.App.Services.CreateAsyncScope();
        var hash = await scope.ServiceProvider.GetRequiredService<QuelbrodDb>().SocialAccounts.Where(a => a.Id == p.Id).Select(a => a.PasswordHash).SingleAsync();
        return TestTokens.Make(p.Id, DateTime.UtcNow, TimeSpan.FromHours(1), stamp: AccountStamps.Of(hash));
    }

    /// <summary>
    /// Awaits the request, insists on 200 and returns the "status" text of the body, so an expected
    /// refusal has to be checked on the response itself instead.
    /// </summary>
    private static async Task<string?> Status(Task<HttpResponseMessage> request)
    {
        using var response = await request;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString();
    }

    /// <summary>
    /// Reads the size from the PNG header: 8 signature bytes, 4 of chunk length and 4 of chunk type
    /// put the big-endian width at byte 16 and the height at byte 20. An array shorter than 24
    /// bytes throws.
    /// </summary>
    internal static (int, int) PngSize(byte[] png)
    {
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; xUnit makes one fixture for the class and hands it to each
/// test's new instance.
/// </summary>
public sealed class SocialNetworkOnSqliteTests(SqliteFixture fixture) : SocialNetworkTests(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// Runs the same tests on PostgreSQL, with a fixture of its own.
/// </summary>
public sealed class SocialNetworkOnPostgresTests(PostgresFixture fixture) : SocialNetworkTests(fixture), IClassFixture<PostgresFixture>;
