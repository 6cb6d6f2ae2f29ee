using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Ads;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Profiles;

namespace Quelbrod.Server.CrossPromotion;

/// <summary>
/// Makes a promoted app's clip (H.264 MP4) and its first frame (PNG) in the server's data folder when either is
/// first asked for, each app once: a game that shows one promotion costs the server one encoding, not all of
/// them at start. The stills are drawn here; the clips need ffmpeg, and without it the list is served all the
/// same and the log says why the clips are missing.
/// </summary>
internal sealed class ClipStudio(IOptions<CrossPromotionOptions> options, DataFolder data, ILogger<ClipStudio> log) : IDisposable
{
    public const int Width = 320, Height = 240, Frames = 60, FrameRate = 30;

    readonly string folder = Path.Combine(data.Path, "crosspromotion");
    readonly CancellationTokenSource stopping = new();
    readonly Dictionary<string, (Task Poster, Task Clip)> made = new();

    public string ClipPath(string appId) => Path.Combine(folder, appId + ".mp4");

    public string PosterPath(string appId) => Path.Combine(folder, appId + ".png");

    /// <summary>Ends when the app's still is on disk (or could not be written).</summary>
    public Task PosterReady(PromotedApps.App app) => Make(app).Poster;

    /// <summary>Ends when the app's clip is on disk, or it is known it cannot be made here.</summary>
    public Task ClipReady(PromotedApps.App app) => Make(app).Clip;

    (Task Poster, Task Clip) Make(PromotedApps.App app)
    {
        lock (made)
        {
            if (made.TryGetValue(app.Id, out var both)) return both;
            // Off the request's own path: a request that gives up leaves the work to finish for the next one.
            var poster = Task.Run(() => Guarded(() => MakePosterAsync(app, stopping.Token)), CancellationToken.None);
            var clip = poster.ContinueWith(_ => Guarded(() => EncodeAsync(app, stopping.Token)), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            made[app.Id] = both = (poster, clip);
            return both;
        }
    }

    async Task MakePosterAsync(PromotedApps.App app, CancellationToken ct)
    {
        Directory.CreateDirectory(folder);
        var first = PromotedApps.Frame(app, 0, Frames, Width, Height);
        await File.WriteAllBytesAsync(PosterPath(app.Id), PngEncoder.Encode(Width, Height, first.Pixels), ct);
    }

    async Task Guarded(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Win32Exception e)
        {
            log.LogWarning("Promotion clips are not made: the encoder '{Ffmpeg}' cannot be started ({Reason}); the list is served and players show the still",
                options.Value.Ffmpeg, e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.LogWarning("Promotion clips are not made: {Reason}; the list is served and players show the still", e.Message);
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Left undisposed: a request at shut-down may still read its token.
    public void Dispose() => stopping.Cancel();

    async Task EncodeAsync(PromotedApps.App app, CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        string target = ClipPath(app.Id), partial = target + ".part";
        var start = new ProcessStartInfo(options.Value.Ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", $"{FrameRate}",
                     // One encoding thread: a clip of 60 small frames takes it a moment, and x264's thread per
                     // core each with its own look-ahead made the encoder 70 MB on a many-core machine.
                     "-i", "-", "-c:v", "libx264", "-preset", "veryfast", "-threads", "1", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-f", "mp4", partial,
                 })
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start) ?? throw new InvalidDataException("the encoder did not start");
        var errors = ffmpeg.StandardError.ReadToEndAsync(ct);
        _ = ffmpeg.StandardOutput.ReadToEndAsync(ct);
        var input = ffmpeg.StandardInput.BaseStream;
        // One canvas painted over for every frame: 60 fresh ones were 18 MB of large-object garbage a clip.
        var canvas = new AdCanvas(Width, Height);
        for (int i = 0; i < Frames; i++)
        {
            PromotedApps.Paint(canvas, app, i, Frames);
            await input.WriteAsync(canvas.Pixels, ct);
        }
        input.Close();
        await ffmpeg.WaitForExitAsync(ct);
        if (ffmpeg.ExitCode != 0) throw new InvalidDataException($"the encoder failed on {app.Id}: {(await errors).Trim()}");
        // Renamed whole, so a clip is never served half written.
        File.Move(partial, target, overwrite: true);
        log.LogInformation("Promotion clip of {App} made: {Frames} frames at {Width}x{Height} in {Ms} ms", app.Id, Frames, Width, Height, watch.ElapsedMilliseconds);
    }
}
