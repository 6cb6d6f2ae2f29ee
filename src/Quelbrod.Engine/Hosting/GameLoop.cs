namespace Quelbrod.Engine.Hosting;

/// <summary>How a run is driven: frame time, frame budget, pacing.</summary>
public sealed record LoopOptions
{
    /// <summary>Each frame advances this many seconds; null takes the real frame time.</summary>
    public float? FixedDt { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Keep pace with the wall clock even with a fixed frame time (online play lives in real time).</summary>
    public bool RealTime { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Draw one frame in this many (unattended fixed-step runs fast-forward); the last frame is always drawn.</summary>
    public int RenderEvery { get; init; } = 1;
    /// <summary>A window's run paces the collector and trims the C heap (<see cref="MemoryPacer"/>); benchmarks turn it off to compare.</summary>
    public bool PaceMemory { get; init; } = true;
}

/// <summary>The frame loop shared by the window and headless runs.</summary>
public static class GameLoop
{
    public static int Run(EngineHost host, IBackend backend, LoopOptions options, Action? everyFrame = null)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double simulated = 0;
        int frames = 0;
        bool rendered = true;
        backend.FrameTime();
        // End-of-frame routines run after the frame is drawn, so what they capture is that frame.
        if (!backend.IsHeadless) host.ScreenCapture ??= backend.CaptureScreen;
        var memory = backend.IsHeadless || !options.PaceMemory ? null : MemoryPacer.ForThisProcess();
        while (!host.QuitRequested)
        {
            if (!backend.Poll(host)) break;
            float real = backend.FrameTime();
            float dt = options.FixedDt ?? Math.Clamp(real, 0f, 0.1f);
            everyFrame?.Invoke();
            host.Step(dt);
            bool draw = options.RenderEvery <= 1 || frames % options.RenderEvery == 0;
            if (draw) backend.Render(host);
            rendered = draw;
            host.EndFrame();
            memory?.Tick(wall.Elapsed.TotalSeconds);
            frames++;
            simulated += dt;
            if (options.MaxFrames is int max && frames >= max) break;
            if (options.RealTime && backend.IsHeadless)
            {
                var ahead = simulated - wall.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        if (options.ScreenshotPath != null)
        {
            if (!rendered && !backend.IsHeadless) backend.Render(host);
            if (backend.SaveScreenshot(options.ScreenshotPath)) DevLog.Write($"Screenshot saved to {options.ScreenshotPath}");
            else DevLog.Write($"No screenshot taken: there is no window to capture ({options.ScreenshotPath})");
        }
        return frames;
    }
}
