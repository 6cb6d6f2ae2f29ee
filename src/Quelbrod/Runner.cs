using System.Diagnostics;
using Quelbrod.Engine;
using Quelbrod.Engine.Hosting;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;

namespace Quelbrod;

/// <summary>One run: data folder, log, store, engine host and backend, the scene, the frame loop.</summary>
internal static class Runner
{
    public static int Run(LaunchOptions options, RunSettings settings)
    {
        if (!options.Headless && !Display.IsAvailable)
        {
            Console.Error.WriteLine("Quelbrod: there is no display to open a window on (DISPLAY is unset). " +
                                    "Run with --headless, or under xvfb-run.");
            return Program.ExitFailed;
        }

        DataFolder.Path = settings.DataDir;
        if (options.Verbose) DevLog.AddSink(Console.WriteLine);
        using var log = OpenLog(settings.LogPath);
        DevLog.Write($"Quelbrod {(options.Demo ? "demo" : "game")}: seed {settings.Seed}, data folder {settings.DataDir}, " +
                     $"server {settings.ServerUrl}, {(options.Headless ? "headless" : "window")}");

        var started = DateTime.UtcNow;
        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend("Quelbrod", settings.WindowWidth, settings.WindowHeight);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Quelbrod: {e.Message}");
            return Program.ExitFailed;
        }
        // Made once the window is open: by then the physics warm-up it waits for is done on its worker thread.
        using var host = new EngineHost(settings.Seed) { Store = OpenStore(settings.DataDir) };
        if (backend is RaylibBackend window)
        {
            host.Audio = window.Audio;
            host.Set<IWindowMode>(window);
        }
        Time.targetFrameRate = settings.TargetFrameRate;

        // A stop signal ends the run as closing the window does: after this frame, through the same shutdown.
        using var stopOnSignal = StopOnSignal(host);
        var services = new GameServices { Haptics = new CameraNudge() };
        var embedded = options.Demo ? null : OnlineSetup.Install(settings, ref services);
        using (backend)
        {
            if (options.Demo)
                Demo.DemoScene.Install(host, autothrow: options.Headless || options.Frames != null || options.Autoplay != null);
            else
                GameScene.Install(host, new GameLaunch(settings.Seed, options.Autoplay,
                    options.SummaryPath != null ? Path.GetFullPath(options.SummaryPath) : null, settings.ServerUrl, settings.DataDir,
                    settings.TotalSteps, services, settings.AutoplayAccount, settings.AutoplayChoices));
            if (host.CurrentScene < 0) host.LoadSceneNow(0);

            var loop = new LoopOptions
            {
                // Headless there is no real frame time worth having: step like a 60 Hz display.
                FixedDt = options.FixedDt ?? (options.Headless ? 1f / 60f : null),
                MaxFrames = options.Frames,
                RealTime = options.Autoplay is "online" or "challenge" or "accept",
                // An unattended offline match in a window need not be watched frame by frame.
                RenderEvery = options.Autoplay is "offline" or "pass" && options.FixedDt != null && !options.Headless ? 10 : 1,
                ScreenshotPath = options.ScreenshotPath != null ? Path.GetFullPath(options.ScreenshotPath) : null,
            };
            var stats = new FrameStats();
            int frames = GameLoop.Run(host, backend, loop, stats.Tick);
            DevLog.Write(stats.Report(frames));

            int code = Program.ExitOk;
            if (loop.ScreenshotPath != null && !(File.Exists(loop.ScreenshotPath) && File.GetLastWriteTimeUtc(loop.ScreenshotPath) >= started))
            {
                Console.Error.WriteLine($"Quelbrod: the screenshot could not be saved to {loop.ScreenshotPath}.");
                code = Program.ExitFailed;
            }
            if (host.Errors.Count > 0)
            {
                // Errors in game code are caught per hook so the window stays up; the run still counts as failed.
                Console.Error.WriteLine($"Quelbrod: {host.Errors.Count} error(s) in game code; the first: {host.Errors[0]}");
                code = Program.ExitFailed;
            }
            // The game's own connection closes before its own server stops, so the server waits on nobody.
            if (services.Realtime is IAsyncDisposable realtime) realtime.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
            embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            return code;
        }
    }

    static StopSignals StopOnSignal(EngineHost host) => new(signal =>
    {
        DevLog.Write($"{signal}: closing the game");
        host.Quit();
    });

    static FileLog? OpenLog(string path)
    {
        try
        {
            return new FileLog(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quelbrod: cannot write the log file {path} ({e.Message}); logging to the console only.");
            return null;
        }
    }

    static KeyValueStore OpenStore(string dataDir)
    {
        try
        {
            return new KeyValueStore(Path.Combine(dataDir, "store.json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Write($"Cannot use the data folder {dataDir} ({e.Message}); settings and progress are kept in memory for this run");
            return new KeyValueStore();
        }
    }
}

/// <summary>Wall-clock cost of each frame (step, draw, end of frame, next poll), for the log line at the end of a run.</summary>
internal sealed class FrameStats
{
    const int Kept = 10_000;
    readonly double[] costs = new double[Kept];
    readonly Stopwatch clock = new();
    readonly TimeSpan cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    int count;
    bool first = true;

    public void Tick()
    {
        if (clock.IsRunning)
        {
            // The first frame pays for loading and JIT; it would only blur the figures.
            if (first)
            {
                first = false;
                var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
                DevLog.Write(FormattableString.Invariant($"First frame done {sinceLaunch.TotalMilliseconds:0} ms after launch"));
            }
            else costs[count++ % Kept] = clock.Elapsed.TotalMilliseconds;
        }
        clock.Restart();
    }

    public string Report(int frames)
    {
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds;
        int n = Math.Min(count, Kept);
        if (n == 0) return $"Ran {frames} frames";
        var sorted = costs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        return FormattableString.Invariant(
            $"Ran {frames} frames: frame median {sorted[n / 2]:0.000} ms, p99 {sorted[Math.Min(n - 1, n * 99 / 100)]:0.000} ms, process CPU {cpu / Math.Max(1, frames):0.000} ms per frame");
    }
}
