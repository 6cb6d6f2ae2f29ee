namespace Quelbrod.Engine.Hosting;

/// <summary>What hosts the engine: a window that draws and reads input, or nothing at all.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Reads input into <see cref="Input"/> and the screen size into the host; false once the window was closed.</summary>
    bool Poll(EngineHost host);
    /// <summary>Draws the frame that the host just stepped.</summary>
    void Render(EngineHost host);
    /// <summary>Writes the last drawn frame as PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
    /// <summary>The last drawn frame as an opaque texture; null when there is nothing to capture.</summary>
    Rendering.Texture? CaptureScreen();
    /// <summary>Real seconds since the previous call (the window's frame time).</summary>
    float FrameTime();
}

/// <summary>No window: a virtual 1080 x 1920 screen, no drawing, the wall clock only if asked for.</summary>
public sealed class HeadlessBackend : IBackend
{
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double last;

    public bool IsHeadless => true;

    /// <summary>A gamepad that is not there, for tests; null, as with no pad plugged in.</summary>
    public FakeGamepad? Gamepad { get; set; }

    public bool Poll(EngineHost host)
    {
        host.ScreenSize = new System.Numerics.Vector2(1080, 1920);
        Gamepad?.Feed();
        return true;
    }

    public void Render(EngineHost host) { }
    public bool SaveScreenshot(string path) => false;
    public Rendering.Texture? CaptureScreen() => null;

    public float FrameTime()
    {
        var now = clock.Elapsed.TotalSeconds;
        var dt = (float)(now - last);
        last = now;
        return dt;
    }

    public void Dispose() { }
}
