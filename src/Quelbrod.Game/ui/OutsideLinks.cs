using System.Collections.Concurrent;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Ui;

/// <summary>
/// The game's links to outside pages (RATE US, the social page, the promotion tile, a tapped ad). A page that
/// cannot be opened is said on screen, with its address so the person can still find it.
/// </summary>
public static class OutsideLinks
{
    public const string NO_PAGE = "There is no page to open for this here.";
    public const string NOT_OPENED = "The page could not be opened: ";

    // The opener answers from its own threads; the snack bar shows the answers on the main thread.
    [ProcessWide] static readonly ConcurrentQueue<string> failures = new();

    public static void Open(OutsidePage page)
    {
        if (GameServices.Current.Pages is not { } opener)
        {
            DevLog.Write($"No browser to open the {page} page with");
            Say("");
            return;
        }
        opener.Open(page, failures.Enqueue);
    }

    public static void OpenAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || GameServices.Current.Pages is not { } opener)
        {
            DevLog.Write("No page to open" + (string.IsNullOrWhiteSpace(address) ? "" : ": no browser for " + address));
            Say(address ?? "");
            return;
        }
        opener.OpenAddress(address, failures.Enqueue);
    }

    /// <summary>Shows what could not be opened; the snack bar calls it once a frame.</summary>
    internal static void ShowFailures()
    {
        while (failures.TryDequeue(out var address)) Say(address);
    }

    static void Say(string address) => SnackBarService.Show(address.Length == 0 ? NO_PAGE : NOT_OPENED + address, null);

    internal static void ResetProcess() => failures.Clear();
}
