/*
 * Tests how the game shows cross-promotions, from the HTTP calls to the installed-app check and
 * the video player. The first test sends the client's requests to a running backend shared by the
 * class and reads the counters back. The second swaps the network for a recording handler to see
 * exactly what is sent and how errors are reported. The others build their own temporary folders,
 * one with desktop entries and one with a clip encoded by ffmpeg, and remove them at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Quelbrod.Game.CrossPromo;
using Quelbrod.Services.CrossPromotion;

namespace Quelbrod.Services.Tests.CrossPromotion;

/// <summary>The game's cross-promotion client against the real backend, the desktop's installed apps, and the ffmpeg player.</summary>
public sealed class CrossPromotionClientTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    /// <summary>
    /// The key contains a slash, a plus and equals signs, which change or lose their meaning in a
    /// URL unless they are escaped.
    /// </summary>
    const string App = "ccd7baf7-0d39-4738-933c-51bc0f33ef15", Key = "ABOPmSy5G/LlFRi+pGrD3g==";

    /// <summary>
    /// Reports each app as not installed, for tests in which installed apps play no part.
    /// </summary>
    sealed class NoApps : IInstalledApps
    {
        public bool IsInstalled(string appId) => false;
    }

    [Fact]
    public async Task TheGamesUrls_ReachTheBackend_WithTheKeyReadBackExactly_AndAnErrorStatusIsAnError()
    {
        using var http = new HttpClient();
        var client = new CrossPromotionHttpClient(http, fixture.Address.ToString(), App, Key, new NoApps());
        // Null will do for the first argument, since this instance is used only to build URLs.
        var urls = new CrossPromotionHttpService(null!, client.BackendHost);

        var list = await client.GetAsync(urls.ListUrl(App, Key));
        Assert.Null(list.Error);
        var promotions = CrossPromotionViewModel.ParseList(list.Body!);
        Assert.Contains(promotions, p => p.name == "Tiny Garden" && p.android);

        // Escaping turns / into %2F, + into %2B and = into %3D; a bare + in a query would be read
        // as a space.
        var counts = $"/v1/Crosspromotion/app/{App}/counts?accessKey={Uri.EscapeDataString(Key)}";
        // Single throws if the promotion is absent or listed twice, so the number belongs to
        // exactly one entry.
        int Impressions(string json) => JsonDocument.Parse(json).RootElement.EnumerateArray()
            .Single(e => e.GetProperty("id").GetString() == "dice-tower").GetProperty("impressions").GetInt32();
        // The backend is shared by the class, so the test compares with the count before the post
        // and does not assume zero. The slash is trimmed because the address already ends with
        // one.
        int before = Impressions((await client.GetAsync(fixture.Address + counts.TrimStart('/'))).Body!);
        var posted = await client.PostAsync(urls.ImpressionUrl(Key), CrossPromotionHttpService.Body(App, "dice-tower"));
        Assert.Null(posted.Error);
        Assert.Equal(before + 1, Impressions((await client.GetAsync(fixture.Address + counts.TrimStart('/'))).Body!));

        // A random app id is unknown to the backend. The client must give the status line as the
        // error and no body.
        var refused = await client.GetAsync(urls.ListUrl(Guid.NewGuid().ToString(), Key));
        Assert.Equal(("HTTP/1.1 404 Not Found", null), (refused.Error, refused.Body));
        var missing = await client.DownloadAsync(fixture.Address + "v1/Crosspromotion/video/nothing.mp4");
        Assert.Null(missing.Body);
        Assert.NotNull(missing.Error);
    }

    /// <summary>
    /// Takes the place of the network: it notes each request, then answers with the given status
    /// and the text "body", even when that status is an error.
    /// </summary>
    sealed class Recorder(HttpStatusCode status) : HttpMessageHandler
    {
        public readonly List<(HttpMethod Method, string? ContentType, string Body)> Seen = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Content-Type belongs to the content in HttpClient, so a GET shows one here only if
            // the client attached content to it. The body is read before answering, as the caller
            // may dispose of the request afterwards.
            Seen.Add((request.Method, request.Content?.Headers.ContentType?.ToString(),
                request.Content is null ? "" : await request.Content.ReadAsStringAsync(ct)));
            return new HttpResponseMessage(status) { Content = new StringContent("body") };
        }
    }

    [Fact]
    public async Task EveryRequest_SaysItIsJson_AReportGoesAsWritten_AndAnErrorStatusNeverCountsAsABody()
    {
        var ok = new Recorder(HttpStatusCode.OK);
        var client = new CrossPromotionHttpClient(new HttpClient(ok), "https://promo.test", App, Key, new NoApps());
        var body = CrossPromotionHttpService.Body(App, "tiny-garden");
        // Tuple items are evaluated from left to right, so the GET is recorded before the POST, as
        // the next check expects.
        Assert.Equal(("body", null), ((await client.GetAsync("https://promo.test/list")).Body, (await client.PostAsync("https://promo.test/click", body)).Error));
        Assert.Equal([(HttpMethod.Get, "application/json", ""), (HttpMethod.Post, "application/json", body)], ok.Seen);

        var failing = new CrossPromotionHttpClient(new HttpClient(new Recorder(HttpStatusCode.InternalServerError)), "https://promo.test", App, Key, new NoApps());
        // The handler does send a body with its 500, so null here shows that the client drops it.
        foreach (var answer in new[] { await failing.GetAsync("https://promo.test/list"), await failing.PostAsync("https://promo.test/click", body) })
            Assert.Equal((null, "HTTP/1.1 500 Internal Server Error"), (answer.Body, answer.Error));
        var video = await failing.DownloadAsync("https://promo.test/video.mp4");
        Assert.Equal((null, "HTTP/1.1 500 Internal Server Error"), (video.Body, video.Error));
    }

    [Fact]
    public void AnAppIsInstalled_WhenItsEntryIsInAnXdgApplicationsFolder()
    {
        var home = Directory.CreateTempSubdirectory("quelbrod-xdg-").FullName;
        try
        {
            string user = Path.Combine(home, "data"), system = Path.Combine(home, "sys2");
            Directory.CreateDirectory(Path.Combine(user, "applications"));
            Directory.CreateDirectory(Path.Combine(system, "applications"));
            File.WriteAllText(Path.Combine(user, "applications", "com.zentrovi.tinygarden.desktop"), "[Desktop Entry]\n");
            File.WriteAllText(Path.Combine(system, "applications", "com.zentrovi.dicetower.desktop"), "[Desktop Entry]\n");
            // Seen from data/applications, the id "../../escape" leads to this very file. It
            // exists, so the false expected below shows that an id cannot climb out of the folder.
            File.WriteAllText(Path.Combine(home, "escape.desktop"), "[Desktop Entry]\n");
            // The folder sys1 is never created, so the search has to pass over a missing directory
            // and go on to sys2.
            var env = new Dictionary<string, string?>
            {
                ["HOME"] = home, ["XDG_DATA_HOME"] = user, ["XDG_DATA_DIRS"] = Path.Combine(home, "sys1") + ":" + system,
            };
            // Variables come from the dictionary, with null for unknown names, so the real
            // environment is neither read nor changed.
            var apps = new DesktopApps(name => env.GetValueOrDefault(name));
            foreach (var (id, installed) in new[]
                     {
                         ("com.zentrovi.tinygarden", true), ("com.zentrovi.dicetower", true), ("com.zentrovi.foxdash", false),
                         ("../../escape", false), ("", false),
                     })
                Assert.True(apps.IsInstalled(id) == installed, $"{id}: expected installed = {installed}");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [SkippableFact]
    public async Task TheFfmpegPlayer_LoopsAClipIntoFrames_ThatMove_AndSaysWhyWithoutFfmpeg()
    {
        Skip.IfNot(Ffmpeg.Installed, Ffmpeg.Missing);
        var folder = Directory.CreateTempSubdirectory("quelbrod-clip-").FullName;
        try
        {
            // A clip of our own: 16 frames, each a shade brighter.
            var clip = Path.Combine(folder, "clip.mp4");
            var encode = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true };
            // ffmpeg reads raw 64x48 RGBA frames from standard input at 30 a second; 16 frames
            // give a clip of about 0.53 s.
            foreach (var a in "-y -loglevel error -f rawvideo -pix_fmt rgba -s 64x48 -r 30 -i - -c:v libx264 -pix_fmt yuv420p".Split(' ')) encode.ArgumentList.Add(a);
            // The path is added on its own because splitting at spaces would break a folder name
            // that contains one.
            encode.ArgumentList.Add(clip);
            using (var ffmpeg = Process.Start(encode)!)
            {
                // Standard error is drained meanwhile, or ffmpeg could block on a full pipe.
                _ = ffmpeg.StandardError.ReadToEndAsync();
                // Each frame is 64 * 48 * 4 = 12288 equal bytes, running from 0 for the first to
                // 15 * 15 = 225 for the last, which still fits a byte.
                for (int i = 0; i < 16; i++) ffmpeg.StandardInput.BaseStream.Write(Enumerable.Repeat((byte)(i * 15), 64 * 48 * 4).ToArray());
                // Closing the input marks its end; without it ffmpeg would wait for more frames
                // and never exit.
                ffmpeg.StandardInput.Close();
                await ffmpeg.WaitForExitAsync();
                Assert.Equal(0, ffmpeg.ExitCode);
            }

            var log = new List<string>();
            using var playback = new FfmpegVideoPlayer(log.Add).Play(clip, 32, 24);
            // The player scales to 32x24, so a frame takes 32 * 24 * 4 = 3072 bytes.
            var frame = new byte[32 * 24 * 4];
            var seen = new HashSet<byte>();
            var watch = Stopwatch.StartNew();
            // Past the clip's half second: the loop brings the first shades round again.
            while (watch.Elapsed < TimeSpan.FromSeconds(5) && (seen.Count < 6 || watch.Elapsed < TimeSpan.FromSeconds(0.8)))
            {
                // Samples the first byte of the pixel at column 16, row 12, the middle of the
                // picture: (12 * 32 + 16) * 4 = 1600. The set keeps each shade once, so a frozen
                // picture would stay at one.
                if (playback.TryTakeFrame(frame)) seen.Add(frame[(12 * 32 + 16) * 4]);
                await Task.Delay(5);
            }
            Assert.True(playback.IsPrepared);
            Assert.True(seen.Count >= 6, $"only {seen.Count} different frames");
            Assert.Null(playback.Failure);

            // With no program at this path, Play must still return a playback that is not prepared
            // and carries the reason, instead of throwing.
            using var none = new FfmpegVideoPlayer(log.Add, "/nonexistent/ffmpeg").Play(clip, 32, 24);
            Assert.False(none.IsPrepared);
            Assert.Contains("not installed", none.Failure);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
