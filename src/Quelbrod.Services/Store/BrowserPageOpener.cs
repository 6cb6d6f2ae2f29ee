using System.ComponentModel;
using System.Diagnostics;
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.Store;

/// <summary>Opens the outside pages with the desktop's opener (xdg-open on Linux); the addresses are settings.</summary>
/// <remarks>The game never waits for the opener. One that is missing, or that gives up within a few seconds,
/// leaves a log line with the address, so the person can still find the page.</remarks>
public sealed class BrowserPageOpener(IReadOnlyDictionary<OutsidePage, string> addresses, Action<string>? log = null) : IPageOpener
{
    private readonly Action<string> _log = log ?? (line => Console.Error.WriteLine(line));

    /// <summary>The program that opens addresses on this desktop.</summary>
    public string Opener { get; init; } = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open";

    public void Open(OutsidePage page, Action<string>? failed = null)
    {
        if (!addresses.TryGetValue(page, out var address) || string.IsNullOrWhiteSpace(address))
        {
            _log($"No address is set for the {page} page (setting Pages:{page}); nothing to open");
            failed?.Invoke("");
            return;
        }
        OpenAddress(address, $"The {page} page's address", failed);
    }

    public bool HasAddress(OutsidePage page) => addresses.TryGetValue(page, out var address) && WebAddress(address) != null;

    public void OpenAddress(string address, Action<string>? failed = null) => OpenAddress(address, "The address", failed);

    private static Uri? WebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    private void OpenAddress(string address, string what, Action<string>? failed)
    {
        if (WebAddress(address) is not { } uri)
        {
            _log($"{what} '{address}' is not an http:// or https:// address; not opened");
            failed?.Invoke(address);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            var process = Process.Start(psi);
            if (process == null)
            {
                _log($"Could not open {uri.AbsoluteUri}: {Opener} did not start");
                failed?.Invoke(uri.AbsoluteUri);
                return;
            }
            _ = Task.Run(async () => await Watch(process, uri.AbsoluteUri, failed));
        }
        catch (Win32Exception e)
        {
            _log($"Could not open {uri.AbsoluteUri}: there is no {Opener} here ({e.Message})");
            failed?.Invoke(uri.AbsoluteUri);
        }
    }

    private async Task Watch(Process process, string address, Action<string>? failed)
    {
        using (process)
        {
            _ = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                return;   // still open after a while: a browser or a terminal took it
            }
            if (process.ExitCode != 0)
            {
                _log($"Could not open {address}: {Opener} exited with {process.ExitCode} ({(await errors).Trim()})");
                failed?.Invoke(address);
            }
        }
    }
}
