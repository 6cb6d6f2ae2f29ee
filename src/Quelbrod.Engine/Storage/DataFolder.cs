namespace Quelbrod.Engine.Storage;

/// <summary>The app's persistent data folder: $XDG_DATA_HOME/quelbrod, or the folder given on the command line.</summary>
public static class DataFolder
{
    public static string Path { get; set; } = Default();

    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "quelbrod");
    }
}
