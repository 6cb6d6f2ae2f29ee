/*
 * Checks the push endpoint and the push hub together: pushes are posted over HTTP with the
 * sender's token and read from devices connected with the receiver's token. The tests in the
 * abstract class run once for each storage, through the two derived classes that supply a fixture.
 * Each of those tests makes its own players, so kept pushes and rate budgets don't leak between
 * tests that share a server. A device gets nothing until it has registered a build and a user id,
 * which is why registration marks the turning point in most tests. Expiry is tested apart, on a
 * server whose clock the test moves.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Push;

/// <summary>Pushes between friends: sent through the backend, delivered on the push hub, kept for a game that is not running.</summary>
public abstract class PushTests(StorageFixture fixture)
{
    private const string BuildId = "com.quelbrod.game";

    /// <summary>
    /// The value defaults to the sender's id, which an ordinary send must carry: another player's
    /// id there is answered with Forbidden. The property names are the JSON names of the request.
    /// </summary>
    private static object Push(Player to, Player from, string key = "challenge", string? value = null, string buildId = BuildId) =>
        new { buildId, userId = to.Id, key, value = value ?? from.Id, message = "Name is challenging you!" };

    /// <summary>
    /// Sends between strangers are refused, so the two must be friends before a push can go
    /// through.
    /// </summary>
    private async Task<(Player A, Player B)> FriendsAsync()
    {
        var a = await Players.NewAsync(fixture.Address, "a");
        var b = await Players.NewAsync(fixture.Address, "b");
        await Players.MakeFriendsAsync(fixture.Address, a, b);
        return (a, b);
    }

    [SkippableFact]
    public async Task Send_ReachesEveryDeviceOfTheReceiverForThatBuild_WithTheMessageAndTheData()
    {
        var (a, b) = await FriendsAsync();
        await using var phone = await PushDevice.ConnectAsync(fixture.Address, b.Token);
        await using var tablet = await PushDevice.ConnectAsync(fixture.Address, b.Token);
        await using var otherGame = await PushDevice.ConnectAsync(fixture.Address, b.Token);
        await phone.RegisterAsync(BuildId, b.Id);
        await tablet.RegisterAsync(BuildId, b.Id);
        // Same user but another build: this device must be left out, so the count below is 2 and
        // not 3.
        await otherGame.RegisterAsync("com.other.game", b.Id);

        using var http = a.Http(fixture.Address);
        using var sent = await http.PostAsJsonAsync("/PushNotification/send", Push(b, a));
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        Assert.Equal(2, (await sent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("delivered").GetInt32());

        foreach (var device in new[] { phone, tablet })
        {
            var push = await device.NextAsync();
            Assert.Equal("Name is challenging you!", push.Message);
            // The key and value of the request arrive as a single entry, here "challenge" with the
            // id of a.
            Assert.Equal(new Dictionary<string, string> { ["challenge"] = a.Id }, push.AdditionalData);
        }
        // Registering again is a round trip on that connection, after which anything sent to it would have arrived.
        await otherGame.RegisterAsync("com.other.game", b.Id);
        Assert.Empty(otherGame.Drain());
    }

    [SkippableFact]
    public async Task Send_WhileTheReceiverIsAway_IsKept_AndDeliveredInOrderWhenItRegisters_OnlyOnce()
    {
        var (a, b) = await FriendsAsync();
        using var http = a.Http(fixture.Address);
        foreach (var key in new[] { "challenge", "accepted" })
        {
            using var sent = await http.PostAsJsonAsync("/PushNotification/send", Push(b, a, key));
            // No device of b is registered yet, so the answer must report the push as kept.
            Assert.True((await sent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("kept").GetBoolean());
        }

        await using var device = await PushDevice.ConnectAsync(fixture.Address, b.Token);
        var registration = await device.RegisterAsync(BuildId, b.Id);
        // Pending tells how many kept pushes this registration brings; the two reads below then
        // prove they come in the order sent.
        Assert.Equal(2, registration.Pending);
        Assert.Equal("challenge", (await device.NextAsync()).AdditionalData.Keys.Single());
        Assert.Equal("accepted", (await device.NextAsync()).AdditionalData.Keys.Single());

        await using var later = await PushDevice.ConnectAsync(fixture.Address, b.Token);
        // The first registration used up the kept pushes, so a second device of the same user and
        // build finds 0.
        Assert.Equal(0, (await later.RegisterAsync(BuildId, b.Id)).Pending);
    }

    [SkippableFact]
    public async Task Send_AsSomeoneElse_ToAStranger_OrAnUnknownId_IsRefused_AndNothingIsDelivered()
    {
        var (a, b) = await FriendsAsync();
        var stranger = await Players.NewAsync(fixture.Address, "s");
        await using var bDevice = await PushDevice.ConnectAsync(fixture.Address, b.Token);
        await using var strangerDevice = await PushDevice.ConnectAsync(fixture.Address, stranger.Token);
        await bDevice.RegisterAsync(BuildId, b.Id);
        await strangerDevice.RegisterAsync(BuildId, stranger.Id);
        using var http = a.Http(fixture.Address);
        // Only the Id differs from the stranger's, and Push reads nothing else from the player.
        var unknown = stranger with { Id = "123456789" };

        (object Body, HttpStatusCode Status, string Reason)[] cases =
        [
            (Push(b, a, value: stranger.Id), HttpStatusCode.Forbidden, "value"),
            (Push(stranger, a), HttpStatusCode.Forbidden, "friends"),
            (Push(unknown, a), HttpStatusCode.NotFound, "userId"),
            (Push(b, a, key: "gift"), HttpStatusCode.BadRequest, "key"),
            (Push(b, a, buildId: ""), HttpStatusCode.BadRequest, "buildId"),
            (new { buildId = BuildId, userId = b.Id, key = "challenge", value = a.Id }, HttpStatusCode.BadRequest, "message"),
            (new { buildId = BuildId, userId = 7, key = "challenge", value = a.Id, message = "m" }, HttpStatusCode.BadRequest, "$.userId"),
        ];
        // One sender makes all seven sends, more than the five a minute allowed in the rate test,
        // yet each must show its own status and none TooManyRequests. The reason is looked for in
        // the error text because statuses repeat: "value" and "friends" tell the two Forbidden
        // cases apart.
        foreach (var (body, status, reason) in cases)
        {
            using var response = await http.PostAsJsonAsync("/PushNotification/send", body);
            Assert.Equal(status, response.StatusCode);
            Assert.Contains(reason, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(), StringComparison.Ordinal);
        }
        using var anonymous = new HttpClient { BaseAddress = fixture.Address };
        using var noToken = await anonymous.PostAsJsonAsync("/PushNotification/send", Push(b, a));
        Assert.Equal(HttpStatusCode.Unauthorized, noToken.StatusCode);

        // Each connection makes a round trip before it is drained; otherwise an empty queue could
        // just mean that a push was still on its way.
        await bDevice.RegisterAsync(BuildId, b.Id);
        await strangerDevice.RegisterAsync(BuildId, stranger.Id);
        Assert.Empty(bDevice.Drain());
        Assert.Empty(strangerDevice.Drain());
    }

    [SkippableFact]
    public async Task Register_ForAnotherId_OrWithoutAToken_IsRefused()
    {
        var (a, b) = await FriendsAsync();
        await using var device = await PushDevice.ConnectAsync(fixture.Address, a.Token);
        var refused = await Assert.ThrowsAsync<HubException>(() => device.RegisterAsync(BuildId, b.Id));
        Assert.Contains("signed-in user", refused.Message, StringComparison.Ordinal);
        // The user id is a's own this time, so only the build id can cause the refusal.
        await Assert.ThrowsAsync<HubException>(() => device.RegisterAsync("bad build", a.Id));

        // b's pushes stay with b: a's refused registration took nothing.
        using var http = a.Http(fixture.Address);
        using var sent = await http.PostAsJsonAsync("/PushNotification/send", Push(b, a));
        Assert.True((await sent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("kept").GetBoolean());

        // ThrowsAnyAsync also accepts derived exception types, so the test fixes the 401 in the
        // message and not the type.
        var noToken = await Assert.ThrowsAnyAsync<Exception>(() => PushDevice.ConnectAsync(fixture.Address, null));
        Assert.Contains("401", noToken.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Send_BeyondTheRatePerMinute_IsTooManyRequests()
    {
        var (a, b) = await FriendsAsync();
        using var http = a.Http(fixture.Address);
        // No device of b is connected, so these five are kept rather than delivered, and they
        // still use up a's budget.
        for (var i = 0; i < 5; i++)
        {
            using var ok = await http.PostAsJsonAsync("/PushNotification/send", Push(b, a));
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }
        using var refused = await http.PostAsJsonAsync("/PushNotification/send", Push(b, a));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);

        // The limit is per sender: b may still answer.
        using var bHttp = b.Http(fixture.Address);
        // Sender and receiver swap places here; a limit counted per pair or per receiver's friends
        // would not be told apart by a's sends alone.
        using var answer = await bHttp.PostAsJsonAsync("/PushNotification/send", Push(a, b, "accepted"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }
}

/// <summary>
/// The inherited tests run here against one SqliteFixture, which xUnit creates once for the class
/// and shares between them.
/// </summary>
public sealed class PushOnSqliteTests(SqliteFixture fixture) : PushTests(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// The same tests again on the other storage, so both must show the same behaviour.
/// </summary>
public sealed class PushOnPostgresTests(PostgresFixture fixture) : PushTests(fixture), IClassFixture<PostgresFixture>;

/// <summary>Kept pushes expire; the clock is the server's, moved by the test.</summary>
public sealed class PushExpiryTests
{
    [Fact]
    public async Task KeptPush_IsDroppedAfterTenMinutes_ButDeliveredJustBefore()
    {
        // This clock starts at the present time but then moves only when Advance is called, so the
        // ages of the pushes are exact.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // The test needs a server of its own, because moving a shared clock would age the pushes
        // of other tests.
        await using var server = await TestServer.StartAsync(TestDatabases.Settings(StorageKind.Sqlite, out _), clock);
        var a = await Players.NewAsync(server.Address, "a");
        var b = await Players.NewAsync(server.Address, "b");
        await Players.MakeFriendsAsync(server.Address, a, b);
        using var http = a.Http(server.Address);

        // The key doubles as the message, so the Message received tells which push it was.
        async Task SendAsync(string key)
        {
            using var sent = await http.PostAsJsonAsync("/PushNotification/send",
                new { buildId = "g", userId = b.Id, key, value = a.Id, message = key });
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        }

        await SendAsync("challenge");
        clock.Advance(TimeSpan.FromMinutes(9));
        await SendAsync("accepted");
        // The clock now stands at 10:01 minutes. "challenge", sent at 0:00, is 10:01 old and past
        // the limit; "accepted", sent at 9:00, is only 1:01 old and must survive.
        clock.Advance(TimeSpan.FromMinutes(1) + TimeSpan.FromSeconds(1));

        await using var device = await PushDevice.ConnectAsync(server.Address, b.Token);
        // A count of 1 shows that the expired push is left out of Pending as well as out of the
        // delivery.
        Assert.Equal(1, (await device.RegisterAsync("g", b.Id)).Pending);
        Assert.Equal("accepted", (await device.NextAsync()).Message);
    }
}
