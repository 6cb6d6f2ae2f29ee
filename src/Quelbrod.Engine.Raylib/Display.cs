namespace Quelbrod.Engine.Raylib;

/// <summary>Whether a window can be opened at all.</summary>
/// <remarks>Raylib segfaults (uncatchably) when asked for a window with no X display, so ask this first.</remarks>
public static class Display
{
    public static bool IsAvailable =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
