/*
 * Sends plain HTTP calls to running servers and checks the list, clips, stills and counters that
 * come back. The tests of the abstract class run once per database through the two sealed classes
 * that inherit it, each with a fixture whose server all its tests share. Counters therefore carry
 * over from test to test, so a test reads them before and after its own calls and compares the
 * difference. The last two classes start a server of their own, because they need a changed
 * setting or a log that holds nothing but their own requests.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Quelbrod.Protocol.CrossPromotion;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.CrossPromotion;

/// <summary>The cross-promotion backend: the list, the clips and the counted reports, with bad calls refused, on both databases.</summary>
public abstract class CrossPromotionTests(StorageFixture fixture)
{
    // The values in the server's own settings.
    const string App = "ccd7baf7-0d39-4738-933c-51bc0f33ef15", Key = "ABOPmSy5G/LlFRi+pGrD3g==";
    /// <summary>
    /// The key holds characters that mean something in a query string, so it is escaped once here:
    /// "+" becomes %2B, "/" becomes %2F and "=" becomes %3D.
    /// </summary>
    static readonly string Encoded = Uri.EscapeDataString(Key);

    /// <summary>
    /// Relative paths resolve against the fixture's server. Each call makes a new client, which the
    /// calling test disposes.
    /// </summary>
    HttpClient Http() => new() { BaseAddress = fixture.Address };

    static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// The defaults make a report the server accepts, so a refusal case overrides one value and
    /// leaves the rest good.
    /// </summary>
    static string Report(string promotion, string source = App, string device = "android") =>
        JsonSerializer.Serialize(new UpdateAnalyticsViewModel(source, promotion, device), CrossPromotionWire.Pretty);

    /// <summary>
    /// Reads the counters through the same HTTP API, keyed by promotion id. A failed status makes
    /// GetStringAsync throw, and an id listed twice makes ToDictionary throw, so either one fails
    /// the test.
    /// </summary>
    static async Task<Dictionary<string, (int Impressions, int Clicks)>> Counts(HttpClient http)
    {
        // The document is disposed on return. That is fine for the result, since ToDictionary runs
        // at once and copies out strings and ints.
        using var doc = JsonDocument.Parse(await http.GetStringAsync($"/v1/Crosspromotion/app/{App}/counts?accessKey={Encoded}"));
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("id").GetString()!,
            e => (e.GetProperty("impressions").GetInt32(), e.GetProperty("clicks").GetInt32()));
    }

    [SkippableFact]
    public async Task TheList_NamesTheMakersOtherApps_WithAPlayableClipAndAStillEach()
    {
        // Clips are made by ffmpeg, so without it this test is skipped, not failed.
        Skip.IfNot(Ffmpeg.Installed, Ffmpeg.Missing);
        using var http = Http();
        var text = await http.GetStringAsync($"/v1/Crosspromotion/app/{App}?accessKey={Encoded}");
        using var doc = JsonDocument.Parse(text);
        var first = doc.RootElement[0];
        // EnumerateObject keeps the order of the text, so this pins the order of the members as
        // well as their names. A member added, renamed or moved fails here.
        Assert.Equal(["index", "id", "name", "buildId", "urlScheme", "iosUrl", "androidUrl", "ios", "android", "videoUrl"],
            first.EnumerateObject().Select(p => p.Name));

        // The same text is read again through the shared view model, which shows that the names
        // checked above also bind to it.
        var list = JsonSerializer.Deserialize<CrossPromotionViewModel[]>(text, CrossPromotionWire.Json)!;
        Assert.True(list.Length >= 3);
        // At least one entry must be off Android, so that the list exercises both values of the
        // flag.
        Assert.Contains(list, p => !p.android);
        foreach (var p in list)
        {
            // Every clip is fetched, not just the first. The box type sits at bytes 4 to 7, after
            // a four-byte length, hence the offset below.
            using var clip = await http.GetAsync(p.videoUrl);
            Assert.Equal(HttpStatusCode.OK, clip.StatusCode);
            var bytes = await clip.Content.ReadAsByteArrayAsync();
            // An MP4 opens with its "ftyp" box.
            Assert.Equal("ftyp", Encoding.ASCII.GetString(bytes, 4, 4));
            // The still's address is derived from the clip's, not listed on its own. The four
            // bytes compared are the start of the PNG signature.
            var still = await http.GetByteArrayAsync(CrossPromotionWire.PosterUrl(p.videoUrl));
            Assert.True(still.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']));
            // The Android link must lead to a page that shows the promotion's name, which ties
            // each link to its own entry.
            using var page = await http.GetAsync(p.androidUrl);
            Assert.Contains(p.name, await page.Content.ReadAsStringAsync());
        }
    }

    [SkippableFact]
    public async Task ImpressionsAndClicks_AreCountedPerPromotion()
    {
        using var http = Http();
        var before = await Counts(http);
        // Two impressions and a click for one promotion, one impression for another, none for a
        // third. From (5, 2), for example, tiny-garden must reach (7, 3), while dice-tower at (4,
        // 1) must reach (5, 1).
        foreach (var (path, promotion) in new[] { ("impression", "tiny-garden"), ("impression", "tiny-garden"), ("click", "tiny-garden"), ("impression", "dice-tower") })
        {
            using var response = await http.PostAsync($"/v1/Crosspromotion/{path}?accessKey={Encoded}", Json(Report(promotion)));
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        }
        var after = await Counts(http);
        Assert.Equal((before["tiny-garden"].Impressions + 2, before["tiny-garden"].Clicks + 1), after["tiny-garden"]);
        Assert.Equal((before["dice-tower"].Impressions + 1, before["dice-tower"].Clicks), after["dice-tower"]);
        // The promotion nobody reported must stay as it was, which catches a count credited to the
        // wrong one.
        Assert.Equal(before["fox-dash"], after["fox-dash"]);
    }

    [SkippableFact]
    public async Task BadCalls_AreRefused_AndCountNothing()
    {
        using var http = Http();
        var before = await Counts(http);
        string good = Report("fox-dash");
        // Each case holds a delegate, so nothing is sent until the loop below calls it. Most bad
        // reports differ from a good one in a single point, so the status shows which check
        // refused them.
        var cases = new (string What, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status)[]
        {
            ("list, wrong key", () => http.GetAsync($"/v1/Crosspromotion/app/{App}?accessKey=AAAAAAAAAAAAAAAAAAAAAA%3D%3D"), HttpStatusCode.Unauthorized),
            ("list, no key", () => http.GetAsync($"/v1/Crosspromotion/app/{App}"), HttpStatusCode.Unauthorized),
            // Sent as is, the key's "+" reads back as a space: the client must encode it.
            ("list, key not encoded", () => http.GetAsync($"/v1/Crosspromotion/app/{App}?accessKey={Key}"), HttpStatusCode.Unauthorized),
            ("list, unknown app", () => http.GetAsync($"/v1/Crosspromotion/app/{Guid.NewGuid()}?accessKey={Encoded}"), HttpStatusCode.NotFound),
            ("impression, wrong key", () => http.PostAsync("/v1/Crosspromotion/impression?accessKey=nope", Json(good)), HttpStatusCode.Unauthorized),
            ("click, key not encoded", () => http.PostAsync($"/v1/Crosspromotion/click?accessKey={Key}", Json(good)), HttpStatusCode.Unauthorized),
            ("click, unknown app", () => http.PostAsync($"/v1/Crosspromotion/click?accessKey={Encoded}", Json(Report("fox-dash", source: Guid.NewGuid().ToString()))), HttpStatusCode.NotFound),
            ("click, unknown promotion", () => http.PostAsync($"/v1/Crosspromotion/click?accessKey={Encoded}", Json(Report("no-such-app"))), HttpStatusCode.BadRequest),
            ("click, odd device", () => http.PostAsync($"/v1/Crosspromotion/click?accessKey={Encoded}", Json(Report("fox-dash", device: "toaster"))), HttpStatusCode.BadRequest),
            ("click, not JSON", () => http.PostAsync($"/v1/Crosspromotion/click?accessKey={Encoded}", Json("{ sourceAppId")), HttpStatusCode.BadRequest),
            ("impression, member missing", () => http.PostAsync($"/v1/Crosspromotion/impression?accessKey={Encoded}", Json($"{{\"sourceAppId\":\"{App}\",\"device\":\"android\"}}")), HttpStatusCode.BadRequest),
            ("impression, wrong type", () => http.PostAsync($"/v1/Crosspromotion/impression?accessKey={Encoded}", Json($"{{\"sourceAppId\":\"{App}\",\"crossPromotionId\":7,\"device\":\"android\"}}")), HttpStatusCode.BadRequest),
            ("clip of no promotion", () => http.GetAsync("/v1/Crosspromotion/video/..%2Fsocial.mp4"), HttpStatusCode.NotFound),
        };
        // Mismatches are collected, not asserted one by one, so a single run names every case that
        // went wrong.
        var wrong = new List<string>();
        foreach (var (what, send, status) in cases)
        {
            using var response = await send();
            if (response.StatusCode != status) wrong.Add($"{what}: {(int)response.StatusCode}, expected {(int)status}");
        }
        Assert.Empty(wrong);
        // Dictionaries are compared by content, so this covers the counters of all listed
        // promotions, not only the one named in the reports.
        Assert.Equal(before, await Counts(http));
    }
}

/// <summary>
/// xUnit does not run the abstract class itself. It finds the inherited tests here and in the class
/// below, and gives all tests of one class the same fixture. A test added to the base thus runs on
/// both databases.
/// </summary>
public sealed class CrossPromotionOnSqliteTests(SqliteFixture fixture) : CrossPromotionTests(fixture), IClassFixture<SqliteFixture>;

public sealed class CrossPromotionOnPostgresTests(PostgresFixture fixture) : CrossPromotionTests(fixture), IClassFixture<PostgresFixture>;

public sealed class CrossPromotionWithoutEncoderTests
{
    [Fact]
    public async Task WithoutFfmpeg_TheListAndStillsAreServed_TheClipsAreNot_AndTheLogSaysWhy()
    {
        // A path that does not exist gives the same result whether or not the machine has ffmpeg
        // installed.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["CrossPromotion:Ffmpeg"] = "/nonexistent/ffmpeg" });
        using var http = new HttpClient { BaseAddress = server.Address };
        var list = JsonSerializer.Deserialize<CrossPromotionViewModel[]>(
            await http.GetStringAsync($"/v1/Crosspromotion/app/ccd7baf7-0d39-4738-933c-51bc0f33ef15?accessKey={Uri.EscapeDataString("ABOPmSy5G/LlFRi+pGrD3g==")}"),
            CrossPromotionWire.Json)!;
        // The list still names a clip address, but asking for it gives 404. The still of the same
        // promotion is served, so it does not depend on the encoder.
        using var clip = await http.GetAsync(list[0].videoUrl);
        Assert.Equal(HttpStatusCode.NotFound, clip.StatusCode);
        using var still = await http.GetAsync(CrossPromotionWire.PosterUrl(list[0].videoUrl));
        Assert.Equal(HttpStatusCode.OK, still.StatusCode);
        // Both parts must be on one log line, so that an operator sees the consequence together
        // with the path that was tried.
        Assert.Contains(server.Log.Lines, l => l.Contains("Promotion clips are not made") && l.Contains("/nonexistent/ffmpeg"));
    }
}

public sealed class CrossPromotionClipsOnDemand
{
    [Fact]
    public async Task OnlyTheClipAskedFor_IsEncoded_AndOnlyOnce()
    {
        // The server is this test's own because the log lines are counted below, and requests from
        // other tests would add to them.
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Address };
        var list = JsonSerializer.Deserialize<CrossPromotionViewModel[]>(
            await http.GetStringAsync($"/v1/Crosspromotion/app/ccd7baf7-0d39-4738-933c-51bc0f33ef15?accessKey={Uri.EscapeDataString("ABOPmSy5G/LlFRi+pGrD3g==")}"),
            CrossPromotionWire.Json)!;
        // Three requests for one clip are started together, so they may arrive before it exists
        // and must share one encoding. The request after them checks that the finished clip is
        // reused.
        var asked = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => http.GetAsync(list[0].videoUrl)));
        Assert.All(asked, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        using (var again = await http.GetAsync(list[0].videoUrl)) Assert.Equal(HttpStatusCode.OK, again.StatusCode);

        // The log is the witness: four requests must leave one line, and it must name the
        // promotion asked for. An encoding of any other listed clip would add a second line.
        var made = server.Log.Lines.Where(l => l.Contains("Promotion clip of")).ToList();
        Assert.Single(made);
        Assert.Contains(list[0].id, made[0]);
    }
}
