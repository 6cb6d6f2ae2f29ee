/*
 * Tests who may read the maker's pages and who may send analytics events, and what the admin page
 * reports. Each test starts its own server, some with settings that lower a limit to make it easy
 * to reach, so counts start from nothing and can be asserted exactly. Events go in through an
 * issued installation's client and are read back through a maker's client. The last test needs
 * Redis and runs two servers that share it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quelbrod.Protocol.Analytics;
using Quelbrod.Protocol.Store;
using Quelbrod.Server.Tests.Support;
using Quelbrod.Server.Tests.Realtime;

namespace Quelbrod.Server.Tests.Ads;

/// <summary>The maker's data: read only by the maker's accounts, written only by installations the store issued.</summary>
public sealed class MakerConsoleTests
{
    /// <summary>
    /// The maker-only paths, both the JSON ones and the pages. A new one added here is checked
    /// against all five kinds of visitor below.
    /// </summary>
    private static readonly string[] MakerPages = ["/analytics/summary", "/analytics/", "/admin/", "/admin/status"];

    /// <summary>
    /// Each event gets a fresh id, so a batch of 10 counts as 10 and no event is taken for a repeat
    /// of another.
    /// </summary>
    private static AnalyticsWire.Batch Batch(string installation, string name, int count = 1) =>
        new(installation, [.. Enumerable.Range(0, count).Select(_ => new AnalyticsWire.Event(Guid.NewGuid().ToString("N"), name, AnalyticsWire.SourceApp, DateTimeOffset.UtcNow))]);

    /// <summary>
    /// Reads the count back the way the maker would, through the summary. A name that was never
    /// stored gives 0, which the refusal tests rely on.
    /// </summary>
    private static async Task<int> CountedAsync(Uri server, string name)
    {
        using var maker = await Makers.HttpAsync(server);
        var summary = await maker.GetFromJsonAsync<AnalyticsSummary>("/analytics/summary?days=1", AnalyticsWire.Json);
        return summary!.Events.Where(e => e.Name == name).Sum(e => e.Count);
    }

    [Fact]
    public async Task TheMakersPages_AnswerOnlyTheMakersAccounts_ByTokenOrByTheFriendsPageCookie()
    {
        await using var server = await TestServer.StartAsync();
        using var anonymous = new HttpClient { BaseAddress = server.Address };
        var player = await Players.NewAsync(server.Address);
        using var playersHttp = player.Http(server.Address);
        using var maker = await Makers.HttpAsync(server.Address);
        // PageBrowser signs in with a user name and password, which covers the cookie path; the
        // clients above cover the token path.
        using var makersBrowser = new PageBrowser(server.Address);
        await makersBrowser.SignInAsync(Makers.UserName, "the-makers-password");
        using var playersBrowser = new PageBrowser(server.Address);
        await playersBrowser.SignInAsync(player.UserName, player.Password);

        foreach (var page in MakerPages)
        {
            // Nobody signed in gets 401 and is told to sign in; a signed-in player who is not the
            // maker gets 403, since signing in again would not help.
            using var nobody = await anonymous.GetAsync(page);
            Assert.Equal(HttpStatusCode.Unauthorized, nobody.StatusCode);
            Assert.Contains("sign in", await nobody.Content.ReadAsStringAsync());
            using var notMaker = await playersHttp.GetAsync(page);
            Assert.Equal(HttpStatusCode.Forbidden, notMaker.StatusCode);
            Assert.Contains("maker", await notMaker.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.Forbidden, (await playersBrowser.Http.GetAsync(page)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await maker.GetAsync(page)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await makersBrowser.Http.GetAsync(page)).StatusCode);
        }

        // A browser that is not signed in is sent to sign in.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Address };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/");
        // Asking for HTML is what sets this request apart from the anonymous one in the loop,
        // which gets a plain 401 for the same path.
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/html"));
        using var redirect = await noRedirects.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        // AbsolutePath throws on a relative URI, so the Location header has to be a full address
        // as well as lead to the right page.
        Assert.StartsWith("/social/page", redirect.Headers.Location!.AbsolutePath);
    }

    [Fact]
    public async Task WithNoMakerNamed_NobodySeesTheMakersData()
    {
        // An empty setting must mean no maker at all, and not that everyone is one.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Maker:UserNames"] = "" });
        using var wouldBeMaker = await Makers.HttpAsync(server.Address);

        // The answer is 403 and not 401: the account is signed in, but no name makes it the
        // maker's.
        Assert.Equal(HttpStatusCode.Forbidden, (await wouldBeMaker.GetAsync("/analytics/summary")).StatusCode);
    }

    [Fact]
    public async Task Events_AreTakenOnlyFromInstallationsTheStoreIssued_AndStoreNothingOtherwise()
    {
        await using var server = await TestServer.StartAsync();
        var issued = await Makers.InstallationAsync(server.Address);
        // A second genuine installation, needed to tell a wrong token from a valid token used for
        // somebody else's batch.
        var other = await Makers.InstallationAsync(server.Address);
        var name = "guarded_" + Guid.NewGuid().ToString("N")[..8];
        // The batch is always for issued.Id; only the sender changes. When id and token do not
        // belong together the sender is unknown and gets 401. The last case is a matching pair, so
        // the sender is known but may not write for another installation, and gets 403.
        var cases = new (string Why, IssuedInstallation? As, HttpStatusCode Status)[]
        {
            ("no token", null, HttpStatusCode.Unauthorized),
            ("a made-up installation", new IssuedInstallation(Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()), issued.Token), HttpStatusCode.Unauthorized),
            ("another installation's token", issued with { Token = other.Token }, HttpStatusCode.Unauthorized),
            ("a token that is not Base64 text", issued with { Token = "%%%" }, HttpStatusCode.Unauthorized),
            ("a token for another installation than the batch", other, HttpStatusCode.Forbidden),
        };
        foreach (var (why, sender, status) in cases)
        {
            // A null sender means a client with no credentials at all.
            using var http = sender?.Http(server.Address) ?? new HttpClient { BaseAddress = server.Address };
            using var response = await http.PostAsJsonAsync("/analytics/events", Batch(issued.Id, name), AnalyticsWire.Json);
            Assert.True(status == response.StatusCode, $"{why}: {response.StatusCode}");
            // GetProperty throws when there is no such property, so every refusal must be a JSON
            // object with a non-empty error text.
            Assert.True(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString()!.Length > 0, why);
        }
        Assert.Equal(0, await CountedAsync(server.Address, name));

        using var right = issued.Http(server.Address);
        // The same name sent by the rightful installation is counted, which shows that the 0 above
        // came from the refusals and not from a name the summary would miss.
        Assert.Equal(HttpStatusCode.NoContent, (await right.PostAsJsonAsync("/analytics/events", Batch(issued.Id, name, 3), AnalyticsWire.Json)).StatusCode);
        Assert.Equal(3, await CountedAsync(server.Address, name));
    }

    [Fact]
    public async Task Events_BeyondTheRateOfAnInstallation_Get429_AndAreNotStored()
    {
        // Three batches a minute, so that five quick sends go over the limit without a long loop.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Analytics:BatchesPerMinute"] = "3" });
        var issued = await Makers.InstallationAsync(server.Address);
        var fresh = await Makers.InstallationAsync(server.Address);
        var name = "flood_" + Guid.NewGuid().ToString("N")[..8];
        using var http = issued.Http(server.Address);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            // The limit counts batches and not events: the first batch already holds 10 events,
            // and two more still pass.
            statuses.Add((await http.PostAsJsonAsync("/analytics/events", Batch(issued.Id, name, 10), AnalyticsWire.Json)).StatusCode);
        }

        Assert.Equal([HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // Three accepted batches of 10 events make 30; the two refused ones would have made it 50.
        Assert.Equal(30, await CountedAsync(server.Address, name));
        // Another installation has its own allowance.
        using var freshHttp = fresh.Http(server.Address);
        Assert.Equal(HttpStatusCode.NoContent, (await freshHttp.PostAsJsonAsync("/analytics/events", Batch(fresh.Id, name), AnalyticsWire.Json)).StatusCode);
    }

    [Fact]
    public async Task TheAdminPage_ShowsPlayersOnline_Rooms_RecentRefusals_AndTopEvents()
    {
        // With one failed sign-in allowed, the second guess below is turned away and lands among
        // the refusals.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Social:FailedSignInsAllowed"] = "1" });
        // The client stays connected to the end of the test, which keeps it counted as online and
        // its room open while the status is read.
        await using var client = await TestClient.ConnectAsync(server.Address, "1.0.0", "host");
        await client.CreateRoomAsync("room" + Guid.NewGuid().ToString("N")[..6]);
        var issued = await Makers.InstallationAsync(server.Address);
        using (var sender = issued.Http(server.Address))
        {
            // Four events against one make the order of the top events certain.
            await sender.PostAsJsonAsync("/analytics/events", Batch(issued.Id, "often_seen", 4), AnalyticsWire.Json);
            await sender.PostAsJsonAsync("/analytics/events", Batch(issued.Id, "seldom_seen", 1), AnalyticsWire.Json);
        }
        using (var guesser = new HttpClient { BaseAddress = server.Address })
        {
            for (var i = 0; i < 2; i++)
            {
                // The line break in the user name tries to start a line of its own that reads like
                // a log entry. The assertions below check that it is shown escaped.
                await guesser.PostAsJsonAsync("/social/token", new { userName = "guessed\nfail: fake", password = "a-guess-here" });
            }
        }
        using var maker = await Makers.HttpAsync(server.Address);

        var status = JsonDocument.Parse(await maker.GetStringAsync("/admin/status")).RootElement;
        var page = await maker.GetStringAsync("/admin/");

        Assert.Equal(1, status.GetProperty("playersOnline").GetInt32());
        Assert.Equal(1, status.GetProperty("rooms").GetInt32());
        Assert.Equal(1, status.GetProperty("nodes").GetArrayLength());
        Assert.Equal(["often_seen", "seldom_seen"], status.GetProperty("topEvents").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        // Two attempts leave exactly one refusal in the sign-in area; Assert.Single fails on none
        // and on two.
        var refusal = Assert.Single(status.GetProperty("refusals").EnumerateArray(), r => r.GetProperty("area").GetString() == "sign-in");
        // GetString already undoes JSON escaping, so the backslash and n looked for here must be
        // in the stored text itself, in place of a real line break.
        Assert.Contains("guessed\\nfail: fake", refusal.GetProperty("what").GetString());
        Assert.Contains("often_seen", page);
        Assert.Contains("players online", page);
        Assert.DoesNotContain("guessed\nfail", page);
    }

    [SkippableFact]
    public async Task TheAdminPage_ListsTheNodesSharingRedis()
    {
        // Comes first, so that no server is started when there is no Redis to share.
        TwoNodes.SkipWithoutRedis();
        // Both servers get the same settings, and the common prefix is what lets them find each
        // other. It is new for each run, so nodes from another run do not appear in the list. A
        // node beats every 0.5 seconds and is given 10, so some twenty beats would have to be
        // missed before it dropped out.
        var settings = new Dictionary<string, string?>
        {
            ["Redis:Configuration"] = TwoNodes.Redis,
            ["Redis:Prefix"] = "test-" + Guid.NewGuid().ToString("n")[..8],
            ["Redis:HeartbeatSeconds"] = "0.5",
            ["Redis:NodeTimeoutSeconds"] = "10",
        };
        await using var a = await TestServer.StartAsync(settings);
        await using var b = await TestServer.StartAsync(settings);
        using var maker = await Makers.HttpAsync(a.Address);

        var status = JsonDocument.Parse(await maker.GetStringAsync("/admin/status")).RootElement;

        var nodes = status.GetProperty("nodes").EnumerateArray().Select(n => n.GetString()).ToList();
        Assert.Equal(2, nodes.Count);
        // The node that answers must name itself as one of the two, so the list and its own name
        // use the same form.
        Assert.Contains(status.GetProperty("node").GetString(), nodes);
    }
}
