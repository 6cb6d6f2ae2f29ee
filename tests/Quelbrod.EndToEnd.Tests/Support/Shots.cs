namespace Quelbrod.EndToEnd.Tests.Support;

/// <summary>What the window tests do with their screenshots: each must show something, and with QUELBROD_KEEP_SHOTS
/// set they are copied there, for a person to look at.</summary>
internal static class Shots
{
    public const string KeepVariable = "QUELBROD_KEEP_SHOTS";

    /// <summary>Every screenshot in the folder holds more than a few colours; each is kept where asked.</summary>
    public static void CheckAndKeep(string folder)
    {
        foreach (var shot in Directory.GetFiles(folder))
        {
            Keep(shot, Path.GetFileName(shot));
            Assert.True(Png.Read(shot).DistinctColours() > 64, $"{shot} looks blank");
        }
    }

    /// <summary>Copies the screenshots in the folder where asked, without looking at them.</summary>
    public static void Keep(string folder)
    {
        foreach (var shot in Directory.GetFiles(folder)) Keep(shot, Path.GetFileName(shot));
    }

    /// <summary>Copies one screenshot, under the given name, where asked.</summary>
    public static void Keep(string shot, string name)
    {
        var keep = Environment.GetEnvironmentVariable(KeepVariable);
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, name), overwrite: true);
    }
}
