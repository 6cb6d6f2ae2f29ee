using System.ComponentModel;
using System.Diagnostics;
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.Games;

/// <summary>
/// Permissions and sharing on the desktop: a permission is granted as soon as it is asked for, and a shared
/// picture is saved under Quelbrod/ in the person's pictures folder, then opened with the desktop's opener.
/// </summary>
/// <remarks>The opener is started and left alone: one that shows the picture in a viewer may not return until it closes.</remarks>
public sealed class DesktopNativePlugin(string picturesFolder, string? opener, Action<string> log, TimeProvider? time = null) : INativePlugin
{
    public const string Folder = "Quelbrod";

    readonly MainThreadQueue answers = new();
    readonly HashSet<string> granted = new();
    readonly TimeProvider clock = time ?? TimeProvider.System;

    /// <summary>$XDG_PICTURES_DIR, else ~/Pictures.</summary>
    public static string DefaultPicturesFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        return string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures")
            : xdg;
    }

    public bool HasPermission(string permission) => granted.Contains(permission);

    public bool IsPermissionDeniedForever(string permission) => false;

    public void RequestPermission(string permission, Action<string, string> receiver)
    {
        granted.Add(permission);
        answers.Post(() => receiver("_OnPermissionGranted", permission));
    }

    public void ShareImage(string title, string message, string base64Png, Action<string?> done)
    {
        var folder = Path.Combine(picturesFolder, Folder);
        _ = Task.Run(() =>
        {
            string? saved = null;
            try
            {
                var png = Convert.FromBase64String(base64Png);
                Directory.CreateDirectory(folder);
                saved = FreeName(folder, clock.GetLocalNow());
                // A new file only: two shares in one second never write over each other.
                using (var file = new FileStream(saved, FileMode.CreateNew, FileAccess.Write)) file.Write(png);
                log($"Share: screenshot saved to {saved}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log($"Share: the screenshot could not be saved in {folder} ({e.Message})");
                saved = null;
            }
            if (saved != null) Open(saved);
            var shown = saved == null ? null : Shown(saved);
            answers.Post(() => done(shown));
        });
    }

    // Said to the person the way a file manager would: the home folder as "~".
    static string Shown(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    static string FreeName(string folder, DateTimeOffset now)
    {
        var stem = Path.Combine(folder, $"quelbrod-{now:yyyyMMdd-HHmmss}");
        var name = stem + ".png";
        for (int n = 2; File.Exists(name); n++) name = $"{stem}-{n}.png";
        return name;
    }

    void Open(string file)
    {
        if (string.IsNullOrEmpty(opener)) return;
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(file);
            var process = Process.Start(start);
            if (process == null) return;
            _ = Task.Run(async () =>
            {
                // Read what it says so it never blocks on a full pipe; a quick failure just means nothing could show it.
                var said = process.StandardError.ReadToEndAsync();
                _ = process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                if (process.ExitCode != 0) log($"Share: {opener} could not open the screenshot (exit {process.ExitCode}: {(await said).Trim()})");
                process.Dispose();
            });
        }
        catch (Win32Exception e)
        {
            log($"Share: no {opener} to open the screenshot with ({e.Message})");
        }
    }

    public void Pump() => answers.Pump();
}
