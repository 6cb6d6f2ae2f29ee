namespace Quelbrod.Services.CrossPromotion;

/// <summary>Whether an app is on this device.</summary>
public interface IInstalledApps
{
    bool IsInstalled(string appId);
}

/// <summary>
/// The desktop's installed applications: an app is installed when an application entry named after its id
/// ("{id}.desktop") is in one of the XDG applications folders: $XDG_DATA_HOME/applications (by default
/// ~/.local/share/applications) and $XDG_DATA_DIRS/*/applications (by default /usr/local/share and /usr/share).
/// </summary>
public sealed class DesktopApps(Func<string, string?>? environment = null) : IInstalledApps
{
    readonly Func<string, string?> env = environment ?? Environment.GetEnvironmentVariable;

    public IReadOnlyList<string> Folders()
    {
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = env("XDG_DATA_HOME") is { Length: > 0 } h ? h : Path.Combine(home, ".local", "share");
        var dataDirs = env("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share";
        return new[] { dataHome }.Concat(dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            .Where(Path.IsPathRooted).Select(f => Path.Combine(f, "applications")).Distinct().ToList();
    }

    public bool IsInstalled(string appId)
    {
        // An id names a file: only the characters of a package id get that far.
        if (!IsAppId(appId)) return false;
        return Folders().Any(f => File.Exists(Path.Combine(f, appId + ".desktop")));
    }

    static bool IsAppId(string id) =>
        id.Length is > 0 and <= 255 && id[0] != '.' && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
