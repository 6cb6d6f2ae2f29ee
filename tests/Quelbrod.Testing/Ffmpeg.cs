namespace Quelbrod.Testing;

/// <summary>Whether Debian's ffmpeg, which the promotion clips need, is on the PATH (.ci/run installs it).</summary>
public static class Ffmpeg
{
    public static bool Installed { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, "ffmpeg")));

    public const string Missing = "ffmpeg is not installed: the clips cannot be made (.ci/run installs it; apt-get install ffmpeg).";
}
