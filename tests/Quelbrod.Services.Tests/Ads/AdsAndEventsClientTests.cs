/*
 * Checks that the game's ad and event clients cope with a server that is not there yet. Each test
 * picks a free port, uses the client while nothing listens on it, then starts a server on that
 * same port and tries again. Ads are simply loaded anew, while events must wait in a queue file
 * that a second client instance picks up. Both tests share the log helper and a data folder that
 * is deleted after each of them.
 */
using System.Net.Http.Json;
using Quelbrod.Game.Platform;
using Microsoft.Extensions.Configuration;
using Quelbrod.Protocol.Analytics;
using Quelbrod.Protocol.Store;
using Quelbrod.Server;
using Quelbrod.Services.Ads;
using Quelbrod.Services.Analytics;

namespace Quelbrod.Services.Tests.Ads;

/// <summary>The game's ad and app-event clients against a server that is down, then up.</summary>
public sealed class AdsAndEventsClientTests : IDisposable
{
    /// <summary>
    /// The 16 bytes of a Guid become 32 lowercase hex digits.
    /// </summary>
    static readonly string Installation = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
    static readonly AdUnitIds Units = new("quelbrod-android-banner", "quelbrod-android-interstitial", "quelbrod-android-rewarded");
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "quelbrod-events-tests", Guid.NewGuid().ToString("n"));
    readonly List<string> log = [];

    void Log(string line)
    {
        // The lock keeps the list whole should a client log from several threads at once.
        lock (log) log.Add(line);
    }

    [Fact]
    public async Task AdsFail_WhileTheServerIsDown_AndFillOnceItIsBack()
    {
        int port = FreePorts.Next();
        var address = new Uri($"http://127.0.0.1:{port}/");
        // A server that is down refuses at once; one that is up paints its first rewarded ad, which on a busy
        // machine takes longer than a player's patience but is no failure of the client.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var network = new HouseAdNetwork(http, address, Units, Installation, Log);

        // A refused connection comes back as null with a line in the log, not as an exception.
        Assert.Null(await network.LoadAsync(Units.AndroidRewardedID, AdKind.Rewarded));
        Assert.Contains(log, l => l.StartsWith("Ad unit quelbrod-android-rewarded failed to load", StringComparison.Ordinal));

        await using var server = await QuelbrodServer.StartAsync($"http://127.0.0.1:{port}", dataDir);
        var ad = await network.LoadAsync(Units.AndroidRewardedID, AdKind.Rewarded);
        Assert.True(ad != null, string.Join('\n', log));
        Assert.Equal((AdKind.Rewarded, 30, 5), (ad.Kind, ad.Frames, ad.Columns));
        // The frames lie side by side in one picture: 5 columns of 320 pixels make it 1600 wide.
        Assert.Equal(5 * 320, ad.Picture.Width);
    }

    [Fact]
    public async Task EventsLoggedWhileTheServerIsDown_SurviveARestartOfTheGame_AndAreDeliveredOnce()
    {
        int port = FreePorts.Next();
        var address = new Uri($"http://127.0.0.1:{port}/");
        // As above: refused at once while down; a server just started answers its first write when it can.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        string name = "queued_" + Guid.NewGuid().ToString("N")[..8];

        // An hour's interval far outlasts the test, which leaves delivery to the explicit flushes.
        await using (var first = new AppEventsClient(http, address, Installation, dataDir, Log, interval: TimeSpan.FromHours(1)))
        {
            first.LogAppEvent("before_start_is_dropped");
            await first.InitializeAsync();
            for (int i = 0; i < 3; i++) first.LogAppEvent(name);
            await first.FlushAsync();
            // Four events were logged, but the one before InitializeAsync does not count. The
            // failed flush must leave the other three in the queue.
            Assert.Equal(3, first.Pending);
        }
        // The first client is disposed of by now, so these three lines, one per event, are what
        // the next instance starts from.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(dataDir, AppEventsClient.QueueFile)).Length);

        // The server gets a subfolder of its own, apart from the client's queue file. The setting
        // names the account that reads the summary below.
        await using var server = await QuelbrodServer.StartAsync($"http://127.0.0.1:{port}", Path.Combine(dataDir, "server"), b =>
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Maker:UserNames"] = Makers.UserName }));
        using var issued = await http.PostAsJsonAsync(new Uri(address, StoreRoutes.Installations.TrimStart('/')), new InstallationRequest(Installation));
        // The token is issued for the same installation id that the second client reports under.
        var token = (await issued.Content.ReadFromJsonAsync<InstallationResponse>())!.Token;
        await using (var second = new AppEventsClient(http, address, Installation, dataDir, Log, interval: TimeSpan.FromHours(1), storeToken: () => token))
        {
            await second.InitializeAsync();
            Assert.Equal(3, second.Pending);
            await second.FlushAsync();
            Assert.True(second.Pending == 0, $"{second.Pending} still pending\n" + string.Join('\n', log));
        }
        Assert.Empty(File.ReadAllLines(Path.Combine(dataDir, AppEventsClient.QueueFile)));

        using var maker = await Makers.HttpAsync(address);
        var summary = await maker.GetFromJsonAsync<AnalyticsSummary>("analytics/summary?days=1", AnalyticsWire.Json);
        // The counts are summed in case the summary splits a name over several rows. Exactly 3
        // means nothing was lost or sent twice, and the random suffix keeps other events out.
        Assert.Equal(3, summary!.Events.Where(e => e.Name == name).Sum(e => e.Count));
        Assert.DoesNotContain(summary.Events, e => e.Name == "before_start_is_dropped");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException) { }
    }
}
