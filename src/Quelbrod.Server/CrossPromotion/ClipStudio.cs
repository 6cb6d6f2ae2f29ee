using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Profiles;

namespace Quelbrod.Server.CrossPromotion;

/// <summary>
/// Makes each promoted app's clip (H.264 MP4) and its first frame (PNG) at start, in the server's data folder.
/// The stills are drawn here; the clips need ffmpeg, and without it the list is served all the same and the
/// log says why the clips are missing.
/// </summary>
internal sealed class ClipStudio(IOptions<CrossPromotionOptions> options, DataFolder data, ILogger<ClipStudio> log) : IHostedService
{
    public const int Width = 320, Height = 240, Frames = 60, FrameRate = 30;

    readonly string folder = Path.Combine(data.Path, "crosspromotion");
    readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly CancellationTokenSource stopping = new();

    /// <summary>Ends when every clip that can be made is on disk.</summary>
    public Task Ready => ready.Task;

    public string ClipPath(string appId) => Path.Combine(folder, appId + ".mp4");

    public string PosterPath(string appId) => Path.Combine(folder, appId + ".png");

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Off the start-up path: the list answers at once, and a clip asked for early waits for this.
        _ = Task.Run(() => MakeAllAsync(stopping.Token), CancellationToken.None);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        return Task.CompletedTask;
    }

    async Task MakeAllAsync(CancellationToken ct)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var app in PromotedApps.All)
            {
                var first = PromotedApps.Frame(app, 0, Frames, Width, Height);
                await File.WriteAllBytesAsync(PosterPath(app.Id), PngEncoder.Encode(Width, Height, first.Pixels), ct);
            }
            var watch = Stopwatch.StartNew();
            foreach (var app in PromotedApps.All) await EncodeAsync(app, ct);
            log.LogInformation("Promotion clips made: {Count} of {Frames} frames at {Width}x{Height} in {Ms} ms",
                PromotedApps.All.Length, Frames, Width, Height, watch.ElapsedMilliseconds);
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
        finally
        {
            ready.TrySetResult();
        }
    }

    async Task EncodeAsync(PromotedApps.App app, CancellationToken ct)
    {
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
                     "-i", "-", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-f", "mp4", partial,
                 })
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start) ?? throw new InvalidDataException("the encoder did not start");
        var errors = ffmpeg.StandardError.ReadToEndAsync(ct);
        _ = ffmpeg.StandardOutput.ReadToEndAsync(ct);
        var input = ffmpeg.StandardInput.BaseStream;
        for (int i = 0; i < Frames; i++)
            await input.WriteAsync(PromotedApps.Frame(app, i, Frames, Width, Height).Pixels, ct);
        input.Close();
        await ffmpeg.WaitForExitAsync(ct);
        if (ffmpeg.ExitCode != 0) throw new InvalidDataException($"the encoder failed on {app.Id}: {(await errors).Trim()}");
        // Renamed whole, so a clip is never served half written.
        File.Move(partial, target, overwrite: true);
    }
}
