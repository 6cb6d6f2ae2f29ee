/*
 * Checks that what a player does through one node holds on another: a signed-in page and its form,
 * pushes to devices, and a private room opened by a challenge. Most of the tests use the pair of
 * nodes that the SharedNodes fixture starts once for the class, and they skip when its services
 * are missing. One test starts its own pair with PostgreSQL settings alone. The helpers at the end
 * read the anti-forgery field out of a page, build form posts and send pushes as a given player.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quelbrod.Game.Platform;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Fleet;

/// <summary>What a player touches on one node and then on another, with no sticky sessions in front.</summary>
public sealed partial class SharedStateTests(SharedNodes nodes) : IClassFixture<SharedNodes>
{
    private const string BuildId = "com.quelbrod.game";

    /// <summary>
    /// Group 1 is the field's name and group 2 its value, still HTML-encoded. The match is on the
    /// exact order and spacing of the attributes, so a change to the page's markup must be made
    /// here too.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\">")]
    private static partial Regex TokenField();

    [SkippableFact]
    public async Task FriendsPage_SignedInOnOneNode_IsSignedInOnTheOther_AndTakesAFormMadeByTheFirst()
    {
        // This has to come before nodes.A is read: the getter throws when the fixture started no
        // nodes, and the test would fail where it should be skipped.
        SharedNodes.SkipWithoutServices();
        await PageCrossesNodesAsync(nodes.A, nodes.B);
    }

    [SkippableFact]
    public async Task FriendsPage_CrossesNodesThatShareOnlyPostgres_ThroughTheKeyRingInTheDatabase()
    {
        Skip.If(TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        var settings = TestDatabases.Settings(StorageKind.Postgres, out var database);
        try
        {
            await using var a = await TestServer.StartAsync(settings);
            await using var b = await TestServer.StartAsync(settings);
            await PageCrossesNodesAsync(a, b);
        }
        finally
        {
            // Both nodes are already disposed here, because their await using scope ends with the
            // try block, so the database is dropped with no node still running on it.
            await TestDatabases.DropAsync(database!);
        }
    }

    /// <summary>
    /// Ann signs up on a and, with the cookie and form she got there, asks Bob for friendship on b.
    /// Bob then reads his requests from b as well, though his account was made on a.
    /// </summary>
    private static async Task PageCrossesNodesAsync(TestServer a, TestServer b)
    {
        var bob = await Players.NewAsync(a.Address, "bob");
        var ann = "ann" + Guid.NewGuid().ToString("n")[..8];
        // One browser: cookies for 127.0.0.1 go to both ports, as they would to one name behind a proxy.
        var cookies = new CookieContainer();
        using var onA = new HttpClient(new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = a.Address };
        using var onB = new HttpClient(new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = b.Address };

        var form = await FormAsync(onA, "/social/page/");
        using (var signUp = await onA.PostAsync("/social/page/signup", Fields(form, ("UserName", ann), ("Password", "ann-password"))))
        {
            Assert.Contains("Your account is ready.", await signUp.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            // The token is taken again from the page that answers the sign-up, because the next
            // post is made as ann and no longer as the visitor for whom the first form was drawn.
            form = TokenOf(await signUp.Content.ReadAsStringAsync());
        }

        // The form node A drew, posted to node B with A's cookie.
        using var request = await onB.PostAsync("/social/page/request", Fields(form, ("UserName", bob.UserName)));
        Assert.Equal(HttpStatusCode.OK, request.StatusCode);
        Assert.Contains("Friend request sent.", await request.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        using var bobHttp = bob.Http(b.Address);
        var requests = await bobHttp.GetFromJsonAsync<JsonElement>("/social/friends/requests");
        // Assert.Single fails on two requests as well as on none, so a post that was stored twice
        // would show up here.
        Assert.Equal(ann, Assert.Single(requests.GetProperty("incoming").EnumerateArray()).GetProperty("userName").GetString());
    }

    [SkippableFact]
    public async Task Push_SentThroughOneNode_ReachesADeviceOnTheOther_OrIsKeptForItOnce()
    {
        SharedNodes.SkipWithoutServices();
        var a = await Players.NewAsync(nodes.A.Address, "a");
        var b = await Players.NewAsync(nodes.A.Address, "b");
        await Players.MakeFriendsAsync(nodes.A.Address, a, b);
        using var http = a.Http(nodes.A.Address);

        // Nobody listening yet: kept, then handed to the device that registers on B, and to nobody after.
        Assert.True((await SendAsync(http, b, a, "accepted")).GetProperty("kept").GetBoolean());
        // The block closes this device before the next one connects, so the push can only have
        // been handed over here.
        await using (var late = await PushDevice.ConnectAsync(nodes.B.Address, b.Token))
        {
            Assert.Equal(1, (await late.RegisterAsync(BuildId, b.Id)).Pending);
            Assert.Equal("accepted", (await late.NextAsync()).AdditionalData.Keys.Single());
        }
        await using (var again = await PushDevice.ConnectAsync(nodes.A.Address, b.Token))
        {
            // Zero on node A shows that the handover on node B also emptied what A would give out.
            Assert.Equal(0, (await again.RegisterAsync(BuildId, b.Id)).Pending);
        }

        await using var onB = await PushDevice.ConnectAsync(nodes.B.Address, b.Token);
        await using var onA = await PushDevice.ConnectAsync(nodes.A.Address, b.Token);
        // Both devices must be registered before the push is sent; one that came later would not
        // be among the 2 delivered. The count comes from node A's answer and so includes the
        // device on B.
        await onB.RegisterAsync(BuildId, b.Id);
        await onA.RegisterAsync(BuildId, b.Id);
        var sent = await SendAsync(http, b, a, "challenge");
        Assert.Equal((2, false), (sent.GetProperty("delivered").GetInt32(), sent.GetProperty("kept").GetBoolean()));
        foreach (var device in new[] { onA, onB })
        {
            // The data holds one pair, the key of the push and the sender's id, just as SendAsync
            // posted them.
            Assert.Equal(new Dictionary<string, string> { ["challenge"] = a.Id }, (await device.NextAsync()).AdditionalData);
        }
    }

    [SkippableFact]
    public async Task Challenge_PushedThroughOneNode_OpensThePrivateRoomOnTheOther_ToTheOneChallengedOnly()
    {
        SharedNodes.SkipWithoutServices();
        var a = await Players.NewAsync(nodes.A.Address, "a");
        var b = await Players.NewAsync(nodes.A.Address, "b");
        var c = await Players.NewAsync(nodes.A.Address, "c");
        await Players.MakeFriendsAsync(nodes.A.Address, a, b);
        using var http = a.Http(nodes.A.Address);
        // Sent through A, while b makes the room on B: node B has to act on a challenge that it
        // did not pass on itself.
        await SendAsync(http, b, a, "challenge");

        // The name carries the id of the challenger, a, though it is b, the one challenged, who
        // creates the room.
        var room = "PRIVATE_" + a.Id;
        await using var accepter = SignedIn(nodes.B, "b", b);
        await accepter.EnterLobbyAsync();
        accepter.Service.CreateRoom(room, new RealtimeRoomOptions(2, false));
        await accepter.Next("JoinedRoom");
        await using var intruder = SignedIn(nodes.A, "c", c);
        await intruder.EnterLobbyAsync();
        intruder.Service.JoinRoom(room);
        // c tries while b is still alone in the room, so a room already taken by two players
        // cannot be the reason for the refusal.
        Assert.Equal(RealtimeFailureCode.NotAllowed, (await intruder.Next<RealtimeFailure>()).Code);
        await using var challenger = SignedIn(nodes.A, "a", a);
        await challenger.JoinAsync(room);
    }

    /// <summary>
    /// The token is supplied through a callback, which has to be set before the caller enters the
    /// lobby as this player.
    /// </summary>
    private static GameSideClient SignedIn(TestServer node, string nick, Player player)
    {
        var client = new GameSideClient(node.Address, nick);
        client.Service.AccessToken = () => player.Token;
        return client;
    }

    /// <summary>
    /// The sender appears twice: http carries the token and from gives the id sent as the value.
    /// Pass a client and a player that belong together. The answer tells how many devices got the
    /// push and whether it was kept.
    /// </summary>
    private static async Task<JsonElement> SendAsync(HttpClient http, Player to, Player from, string key)
    {
        using var sent = await http.PostAsJsonAsync("/PushNotification/send",
            new { buildId = BuildId, userId = to.Id, key, value = from.Id, message = "Name is challenging you!" });
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        return await sent.Content.ReadFromJsonAsync<JsonElement>();
    }

    private static async Task<(string Name, string Value)> FormAsync(HttpClient http, string path) => TokenOf(await http.GetStringAsync(path));

    private static (string Name, string Value) TokenOf(string page)
    {
        var token = TokenField().Match(page);
        Assert.True(token.Success, "the page has no anti-forgery field");
        // The value is decoded because the page escapes it for an attribute: a plus sign written
        // as &#x2B; would otherwise be posted as those six characters and not match the token.
        return (token.Groups[1].Value, WebUtility.HtmlDecode(token.Groups[2].Value));
    }

    private static FormUrlEncodedContent Fields((string Name, string Value) token, params (string Name, string Value)[] fields) =>
        new(fields.Append(token).Select(f => KeyValuePair.Create(f.Name, f.Value)));
}
