/*
 * Drives the ads and analytics endpoints over HTTP and judges them by what the maker's summary
 * counts afterwards. The tests live in an abstract class that takes a storage fixture, and two
 * small subclasses at the end run them all against SQLite and Postgres. The tests of one subclass
 * share its database, so they either compare counts before and after or use a random event name.
 * Ad requests carry a bare installation id, while event batches are sent by an installation issued
 * for the test, through SenderAsync.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Quelbrod.Protocol.Ads;
using Quelbrod.Protocol.Analytics;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Ads;

/// <summary>The ads area's fills and counts, and the analytics area's events and summary, on both databases.</summary>
public abstract class AdsAndAnalyticsTests(StorageFixture fixture)
{
    /// <summary>
    /// 16 random bytes as 32 lower-case hex digits, made once per run and shared by both
    /// subclasses. No token goes with it, which is why the batch tests can also use it as somebody
    /// else's installation.
    /// </summary>
    static readonly string Installation = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());

    /// <summary>
    /// Filled by SenderAsync, so a test must await that before it reads _sender!. xUnit builds a
    /// new instance for each test, so no issued installation carries over to the next.
    /// </summary>
    IssuedInstallation? _sender;

    async Task<HttpClient> SenderAsync()
    {
        _sender ??= await Makers.InstallationAsync(fixture.Address);
        return _sender.Http(fixture.Address);
    }
    const string Banner = "quelbrod-android-banner", Interstitial = "quelbrod-android-interstitial", Rewarded = "quelbrod-android-rewarded";

    HttpClient Http() => new() { BaseAddress = fixture.Address };

    static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    async Task<AnalyticsSummary> Summary(HttpClient _)
    {
        // The summary is read with a maker's client of its own, whatever client the calling test
        // uses for its requests.
        using var maker = await Makers.HttpAsync(fixture.Address);
        return (await maker.GetFromJsonAsync<AnalyticsSummary>("/analytics/summary?days=2", AnalyticsWire.Json))!;
    }

    static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd");

    /// <summary>
    /// A unit with no row for today gives (0, 0, 0), the default tuple, so a first run can be
    /// compared like any other. Two rows for the same unit and day would make SingleOrDefault
    /// throw.
    /// </summary>
    static (int Loads, int Impressions, int Clicks) AdsToday(AnalyticsSummary s, string unit) =>
        s.Ads.Where(a => a.Unit == unit && a.Day == Today).Select(a => (a.Loads, a.Impressions, a.Clicks)).SingleOrDefault();

    /// <summary>
    /// Sums because a name may have more than one row for a day; no rows give 0.
    /// </summary>
    static int EventsToday(AnalyticsSummary s, string name) => s.Events.Where(e => e.Name == name && e.Day == Today).Sum(e => e.Count);

    [SkippableTheory]
    [InlineData(Banner, "banner", 1)]
    [InlineData(Interstitial, "interstitial", 1)]
    [InlineData(Rewarded, "rewarded", 30)]
    public async Task EachUnitFillsWithItsKind_AndItsLoadsImpressionsAndClicksAreCounted(string unit, string kind, int frames)
    {
        using var http = Http();
        // The database may already hold counts for this unit, so the test checks the difference
        // and not the totals.
        var before = AdsToday(await Summary(http), unit);

        var ad = await http.GetFromJsonAsync<AdWire.Creative>($"/ads/{unit}?kind={kind}&installation={Installation}", AdWire.Json);
        Assert.Equal((kind, frames), (ad!.Kind, ad.Frames));
        // The first four bytes of the PNG signature, which tell that the image is a real PNG
        // without decoding it.
        Assert.True(ad.Image.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']));
        // The report names the creative just served, since a creative of another kind is refused
        // for this unit, as the next test shows.
        var report = JsonSerializer.Serialize(new AdWire.Report(ad.CreativeId, Installation), AdWire.Json);
        using (var seen = await http.PostAsync($"/ads/{unit}/impressions", Json(report))) Assert.Equal(HttpStatusCode.NoContent, seen.StatusCode);
        using (var clicked = await http.PostAsync($"/ads/{unit}/clicks", Json(report))) Assert.Equal(HttpStatusCode.NoContent, clicked.StatusCode);

        var after = AdsToday(await Summary(http), unit);
        // One load, one impression and one click: (4, 2, 0) before must become (5, 3, 1). The GET
        // itself is what counts as the load.
        Assert.Equal((before.Loads + 1, before.Impressions + 1, before.Clicks + 1), after);
    }

    [SkippableFact]
    public async Task BadAdRequests_AreRefusedWithAReason_AndCountNothing()
    {
        using var http = Http();
        var before = AdsToday(await Summary(http), Banner);
        // A well-formed banner report, so that in the case that uses it only the unit in the path
        // is wrong.
        string bannerReport = JsonSerializer.Serialize(new AdWire.Report("golden-dice-banner", Installation), AdWire.Json);
        // Each case holds a function and not a started task, so the requests go out one at a time
        // inside the loop.
        var cases = new (Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status)[]
        {
            (() => http.GetAsync($"/ads/no-such-unit?kind=banner&installation={Installation}"), HttpStatusCode.NotFound),
            (() => http.GetAsync($"/ads/{Banner}?kind=rewarded&installation={Installation}"), HttpStatusCode.BadRequest),
            (() => http.GetAsync($"/ads/{Banner}?kind=banner&installation=not-hex"), HttpStatusCode.BadRequest),
            (() => http.PostAsync($"/ads/{Banner}/impressions", Json(JsonSerializer.Serialize(new AdWire.Report("golden-dice-rewarded", Installation), AdWire.Json))), HttpStatusCode.BadRequest),
            (() => http.PostAsync($"/ads/{Banner}/clicks", Json("{\"creativeId\": 7}")), HttpStatusCode.BadRequest),
            (() => http.PostAsync($"/ads/{Banner}/clicks", Json("not json")), HttpStatusCode.BadRequest),
            (() => http.PostAsync($"/ads/no-such-unit/clicks", Json(bannerReport)), HttpStatusCode.NotFound),
        };
        foreach (var (send, status) in cases)
        {
            using var response = await send();
            Assert.Equal(status, response.StatusCode);
            Assert.Contains("error", await response.Content.ReadAsStringAsync());
        }
        // The banner unit is the one most cases aim at, so a refused request that was counted all
        // the same would show here.
        Assert.Equal(before, AdsToday(await Summary(http), Banner));
    }

    /// <summary>
    /// Without an id each event gets a fresh one, so two events of the same name count as two.
    /// Tests pass an id only to try a bad one.
    /// </summary>
    static AnalyticsWire.Event Event(string name, string? id = null) =>
        new(id ?? Guid.NewGuid().ToString("N"), name, AnalyticsWire.SourceApp, DateTimeOffset.UtcNow);

    [SkippableFact]
    public async Task Events_AreCountedPerNameAndDay_AndAResentBatchCountsOnce()
    {
        using var http = await SenderAsync();
        // The random ending keeps the name unused in the shared database, so an exact count can be
        // asserted.
        string name = "test_event_" + Guid.NewGuid().ToString("N")[..8];
        // Built once, outside the loop, so both sends carry the same event ids. Building it inside
        // would make new ids and the count would be 4.
        var batch = new AnalyticsWire.Batch(_sender!.Id, [Event(name), Event(name), Event("menu_scene")]);
        for (int send = 0; send < 2; send++)
        {
            using var stored = await http.PostAsJsonAsync("/analytics/events", batch, AnalyticsWire.Json);
            Assert.Equal(HttpStatusCode.NoContent, stored.StatusCode);
        }
        // Two events of this name in the batch, sent twice, count as 2. The second send is still
        // answered with 204, so a client may repeat a batch it is unsure about.
        Assert.Equal(2, EventsToday(await Summary(http), name));

        using var maker = await Makers.HttpAsync(fixture.Address);
        var page = await maker.GetStringAsync("/analytics/");
        Assert.Contains(name, page);
        Assert.Contains("<svg", page);
    }

    [SkippableFact]
    public async Task BadEventBatches_AreRefused_AndStoreNothing_NotEvenTheirGoodEvents()
    {
        using var http = await SenderAsync();
        var installation = _sender!.Id;
        string good = "kept_out_" + Guid.NewGuid().ToString("N")[..8];
        // Wraps events in a batch for the installation that the token belongs to, so a case fails
        // for its events and not for its sender.
        string Batch(params AnalyticsWire.Event[] events) => JsonSerializer.Serialize(new AnalyticsWire.Batch(installation, [.. events]), AnalyticsWire.Json);
        // Most cases put a good event beside the bad one, to show that a batch is refused whole.
        // Count and size are refused differently: 51 small events get 400, while 40 events with
        // 1800 characters each, over 72,000 in all, get 413.
        var cases = new (string Body, HttpStatusCode Status)[]
        {
            ("{\"installation\": \"" + installation + "\", \"events\": 5}", HttpStatusCode.BadRequest),
            ("{", HttpStatusCode.BadRequest),
            (Batch(), HttpStatusCode.BadRequest),
            (Batch([.. Enumerable.Range(0, 51).Select(_ => Event(good))]), HttpStatusCode.BadRequest),
            (Batch(Event(good), Event("Bad Name")), HttpStatusCode.BadRequest),
            (Batch(Event(good), Event("line\nbreak")), HttpStatusCode.BadRequest),
            (Batch(Event(good), Event(good) with { Source = "elsewhere" }), HttpStatusCode.BadRequest),
            (Batch(Event(good), Event(good) with { At = DateTimeOffset.UtcNow.AddYears(-1) }), HttpStatusCode.BadRequest),
            (Batch(Event(good), Event(good, id: "id with spaces")), HttpStatusCode.BadRequest),
            (JsonSerializer.Serialize(new AnalyticsWire.Batch("nope", [Event(good)]), AnalyticsWire.Json), HttpStatusCode.BadRequest),
            // Another installation than the token's.
            (JsonSerializer.Serialize(new AnalyticsWire.Batch(Installation, [Event(good)]), AnalyticsWire.Json), HttpStatusCode.Forbidden),
            (Batch([.. Enumerable.Range(0, 40).Select(_ => Event(good) with { Parameters = new() { ["x"] = JsonSerializer.SerializeToElement(new string('x', 1800)) } })]),
                HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (body, status) in cases)
        {
            using var response = await http.PostAsync("/analytics/events", Json(body));
            Assert.Equal(status, response.StatusCode);
        }
        using var maker = await Makers.HttpAsync(fixture.Address);
        // A summary over zero days is a bad request and not an empty summary.
        using (var days = await maker.GetAsync("/analytics/summary?days=0")) Assert.Equal(HttpStatusCode.BadRequest, days.StatusCode);
        // All the good events above share this one name, so a single stored one would make the
        // count differ from 0.
        Assert.Equal(0, EventsToday(await Summary(http), good));
    }
}

/// <summary>
/// The class fixture is built once for the class and serves all its tests; the base class reads
/// only its Address.
/// </summary>
public sealed class AdsAndAnalyticsOnSqliteTests(SqliteFixture fixture) : AdsAndAnalyticsTests(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// The same tests on Postgres. A test added to the base class runs on both databases with nothing
/// to add here.
/// </summary>
public sealed class AdsAndAnalyticsOnPostgresTests(PostgresFixture fixture) : AdsAndAnalyticsTests(fixture), IClassFixture<PostgresFixture>;
