using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Quelbrod.Engine.Audio;
using Quelbrod.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>The desktop window: draws the scene and the canvases, reads mouse and keyboard, plays sound.</summary>
/// <remarks>
/// Check <see cref="Display.IsAvailable"/> before creating one: raylib crashes the process when there is no
/// display. Escape does not close the window; it reaches the game as its back key.
/// </remarks>
public sealed class RaylibBackend : IBackend, IWindowMode
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly GpuCache gpu;
    readonly Fonts fonts;
    readonly SceneRenderer scene;
    readonly UIRenderer ui;
    readonly RaylibAudioDevice? audio;
    readonly RawButtons? buttons;
    EngineHost? lastDrawn;
    double lastTime;
    int appliedFps = -1;
    int framesDrawn;
    bool disposed;

    public RaylibBackend(string title = "Quelbrod", int width = 540, int height = 960)
    {
        if (!Display.IsAvailable)
            throw new InvalidOperationException("No display to open a window on (DISPLAY is unset); run with --headless or under xvfb-run.");
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(width, height, title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(180, 320);
        gpu = new GpuCache();
        fonts = new Fonts();
        scene = new SceneRenderer(gpu, fonts);
        ui = new UIRenderer(gpu, fonts);
        audio = RaylibAudioDevice.TryOpen();
        buttons = RawButtons.TryStart();
    }

    /// <summary>Starts the window's work that needs no window (the fonts) on a worker thread, so it overlaps
    /// with whatever the launch does before the window opens.</summary>
    public static void PrepareInBackground() => Fonts.PrepareInBackground();

    public bool IsHeadless => false;

    /// <summary>Whether mouse presses come from the X server's raw events rather than raylib's button state.</summary>
    internal bool ReadsRawButtons => buttons != null;

    /// <summary>The UI fonts, for tests that look at how they went up.</summary>
    internal Fonts Fonts => fonts;

    /// <summary>The sound output to give the host: the device when one is ready, silence otherwise.</summary>
    public IAudioDevice Audio => audio ?? (IAudioDevice)new SilentAudioDevice();

    /// <summary>The drawing size in pixels.</summary>
    public Vector2 RenderSize => new(GetRenderWidth(), GetRenderHeight());

    /// <summary>What the last frame drew of the 3D scene (for benchmarks).</summary>
    public RenderStats SceneStats => scene.Stats;

    /// <summary>Whether still scenery is drawn once into a cached layer rather than every frame (on by default).</summary>
    public bool CacheStillScenery
    {
        get => scene.CacheStill;
        set => scene.CacheStill = value;
    }

    public bool Poll(EngineHost host)
    {
        if (WindowShouldClose()) return false;
        if (Time.targetFrameRate != appliedFps)
        {
            appliedFps = Time.targetFrameRate;
            SetTargetFPS(Math.Max(0, appliedFps));
        }
        var size = RenderSize;
        host.ScreenSize = size;
        WindowInput.Poll(size, buttons);
        if (WindowInput.FullScreenAsked) ToggleFullScreen();
        audio?.Update();
        return true;
    }

    /// <summary>
    /// Switches between the window and a borderless window covering the whole monitor. Borderless rather than a
    /// video-mode change: the desktop keeps its resolution, so switching is instant and other windows stay put.
    /// </summary>
    public bool FullScreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen) ToggleFullScreen();
        }
    }

    public void ToggleFullScreen()
    {
        ToggleBorderlessWindowed();
        DevLog.Write(IsWindowState(ConfigFlags.BorderlessWindowMode)
            ? $"Full screen (monitor {GetMonitorWidth(GetCurrentMonitor())} x {GetMonitorHeight(GetCurrentMonitor())})"
            : "Windowed");
    }

    public void Render(EngineHost host)
    {
        BeginDrawing();
        DrawFrame(host);
        EndDrawing();
        lastDrawn = host;
        // About every five seconds at 60 fps: a dropped picture waits that long for its GPU copy to go.
        if (++framesDrawn % 300 == 0) gpu.ReleaseDropped();
    }

    void DrawFrame(EngineHost host, bool focusRing = true)
    {
        host.ScreenSize = RenderSize;
        // The scene clears the window itself: a frame put back from the cached layer needs no clear.
        scene.Draw(host);
        ui.Draw(host, focusRing);
    }

    /// <summary>Draws the last frame again and reads it back before it is shown, so the capture never depends on
    /// what the driver keeps in a swapped buffer.</summary>
    public bool SaveScreenshot(string path)
    {
        if (lastDrawn == null || disposed) return false;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        BeginDrawing();
        DrawFrame(lastDrawn);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        bool ok = ExportImage(image, full);
        UnloadImage(image);
        return ok;
    }

    /// <summary>The same read-back as <see cref="SaveScreenshot"/>, into a texture with its alpha made opaque.</summary>
    public Quelbrod.Engine.Rendering.Texture? CaptureScreen()
    {
        if (lastDrawn == null || disposed) return null;
        BeginDrawing();
        // The game shares this picture: the keyboard's focus ring is no part of it.
        DrawFrame(lastDrawn, focusRing: false);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            }
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return new Quelbrod.Engine.Rendering.Texture("screen", image.Width, image.Height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public float FrameTime()
    {
        var now = clock.Elapsed.TotalSeconds;
        var dt = (float)(now - lastTime);
        lastTime = now;
        return dt;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        buttons?.Dispose();
        audio?.Dispose();
        scene.Dispose();
        fonts.Dispose();
        gpu.Dispose();
        CloseWindow();
    }
}
