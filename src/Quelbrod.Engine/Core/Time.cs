namespace Quelbrod.Engine;

/// <summary>The engine clock. The host advances it; nothing else reads the wall clock for game time.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the host started.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float timeScale { get; set; } = 1f;
    public static float fixedDeltaTime { get; set; } = 1f / 60f;
    public static int frameCount { get; internal set; }
    /// <summary>Frames per second the window host aims at (0: as fast as it can).</summary>
    public static int targetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        timeScale = 1f;
        fixedDeltaTime = 1f / 60f;
        frameCount = 0;
        targetFrameRate = 60;
    }
}
