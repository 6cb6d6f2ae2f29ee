/*
 * Reads the server's metrics endpoint as text and compares the figures with traffic the test made
 * itself. ScrapeAsync fetches and parses the samples, and Sum adds up those of one name. The
 * counting tests use a separate server process, so exact numbers can be expected. One test breaks
 * the database and Redis under the server to see the errors counted, and another turns the export
 * off.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Fleet;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Operations;

/// <summary>
/// The Prometheus scrape at /metrics, read as Prometheus reads it, from a server process of its own: one
/// process is one node, and its figures are that node's alone.
/// </summary>
public sealed partial class MetricsTests
{
    /// <summary>
    /// A line such as name{a="b"} 3 gives the name, the labels with their braces, and 3; the labels
    /// may be missing. Comment lines start with # and so do not match.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-z_]+)(?<labels>\{[^}]*\})? (?<value>\S+)", RegexOptions.Multiline)]
    private static partial Regex Sample();

    private static async Task<List<(string Name, string Labels, double Value)>> ScrapeAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var response = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        // Values are parsed with the invariant culture, since the format writes a dot whatever the
        // machine's locale.
        return Sample().Matches(await response.Content.ReadAsStringAsync())
            .Select(m => (m.Groups["name"].Value, m.Groups["labels"].Value, double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture)))
            .ToList();
    }

    /// <summary>
    /// Adds the samples of one name over its label sets, so 2 under one label and 3 under another
    /// give 5. The empty default matches any labels, and a name with no sample gives 0.
    /// </summary>
    private static double Sum(List<(string Name, string Labels, double Value)> samples, string name, string labelPart = "") =>
        samples.Where(s => s.Name == name && s.Labels.Contains(labelPart, StringComparison.Ordinal)).Sum(s => s.Value);

    [Fact]
    public async Task Scrape_CountsRoomsPlayersRelayedAndRefusedCalls_AndHttpRequestsByStatus()
    {
        await using var server = await ServerProcess.StartAsync(new Dictionary<string, string?>());
        var (host, guest) = await TestClient.PairAsync(server.Address, ServerFixture.Unique("room"));
        // A deconstruction cannot declare await using variables, so these second names take over
        // the disposal.
        await using var a = host;
        await using var b = guest;
        var start = MatchScript.Start(MatchScript.Host);
        foreach (var play in start)
        {
            await (play.Side == MatchScript.Host ? host : guest).CallAsync(MatchScript.SharedView, play.Method, play.Args);
        }
        // Not the guest's turn: taken, and refused.
        await guest.CallAsync(MatchScript.SharedView, "Move", WireValue.Of(5));
        // The refusal shows that the server has handled the call, so the scrape below cannot run
        // ahead of it.
        await guest.Next<CallRefusal>();
        using (var http = new HttpClient { BaseAddress = server.Address })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/no/such/page")).StatusCode);
        }

        var scrape = await ScrapeAsync(server.Address);
        // The extra one is the refused Move: it counts as relayed traffic here and once more under
        // refusals.
        Assert.Equal(start.Length + 1, Sum(scrape, "quelbrod_relay_messages_total"));
        Assert.Equal(start.Length + 1, Sum(scrape, "quelbrod_relay_duration_seconds_count"));
        Assert.Equal(1, Sum(scrape, "quelbrod_calls_refused_total"));
        Assert.Equal(1, Sum(scrape, "quelbrod_rooms"));
        Assert.Equal(2, Sum(scrape, "quelbrod_players_online"));
        // The label filter leaves only the one request to the missing page; other requests carry
        // other status codes.
        Assert.Equal(1, Sum(scrape, "http_server_request_duration_seconds_count", "http_response_status_code=\"404\""));
        Assert.Equal(0, Sum(scrape, "quelbrod_database_errors_total") + Sum(scrape, "quelbrod_redis_errors_total"));
    }

    [SkippableFact]
    public async Task Scrape_CountsDatabaseAndRedisErrors_WhenEitherGoesAway()
    {
        Skip.If(TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        Skip.IfNot(OwnRedis.Installed, "redis-server is not installed");
        await using var redis = await OwnRedis.StartAsync();
        var settings = TestDatabases.Settings(StorageKind.Postgres, out var database);
        settings["Redis:Configuration"] = redis.Configuration;
        // A short heartbeat makes the server touch Redis often, so the one-second delay below
        // spans about five beats and needs no request of its own.
        settings["Redis:HeartbeatSeconds"] = "0.2";
        await using var server = await ServerProcess.StartAsync(settings);
        var player = await Players.NewAsync(server.Address, "p");
        // The zero before the drop shows that the errors found later come from the lost database.
        Assert.Equal(0, Sum(await ScrapeAsync(server.Address), "quelbrod_database_errors_total"));

        await TestDatabases.DropAsync(database!);
        using var http = new HttpClient { BaseAddress = server.Address };
        using (var signIn = await http.PostAsJsonAsync("/social/token", new { userName = player.UserName, password = player.Password, permissions = Players.AllPermissions }))
        {
            Assert.False(signIn.IsSuccessStatusCode);
        }
        await redis.StopAsync();
        await Task.Delay(TimeSpan.FromSeconds(1));

        var scrape = await ScrapeAsync(server.Address);
        // Only a lower bound is fixed, because the number of attempts that fail in that time can
        // vary.
        Assert.True(Sum(scrape, "quelbrod_database_errors_total") >= 1, "no database error counted");
        Assert.True(Sum(scrape, "quelbrod_redis_errors_total") >= 1, "no Redis error counted");
    }

    [Fact]
    public async Task ExportOff_ServesNoScrape_AndRoomsStillFill()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Metrics:Export"] = "false" });
        // Pairing two clients in a room shows that play does not depend on the export being on.
        var (host, guest) = await TestClient.PairAsync(server.Address, ServerFixture.Unique("room"));
        await using var a = host;
        await using var b = guest;
        using var http = new HttpClient { BaseAddress = server.Address };
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
    }
}
