namespace Quelbrod.Game.Platform;

/// <summary>The outside pages the game links to; their addresses are settings of the build.</summary>
public enum OutsidePage
{
    /// <summary>The game's page in the app store.</summary>
    Store,
    /// <summary>The game's page on the social network.</summary>
    Social,
    /// <summary>The maker's page listing its other apps.</summary>
    Developer,
}

/// <summary>Opens an outside page in the person's browser; where none can be opened it says so in the log.</summary>
/// <remarks><c>failed</c> hears the address that could not be opened (empty when there was none to open); it may be
/// called on any thread, a few seconds after the call.</remarks>
public interface IPageOpener
{
    void Open(OutsidePage page, Action<string>? failed = null);

    /// <summary>Whether <see cref="Open"/> has an address it would open for <paramref name="page"/>.</summary>
    bool HasAddress(OutsidePage page);

    /// <summary>Opens a page given by its address, such as a promoted app's store page.</summary>
    void OpenAddress(string address, Action<string>? failed = null);
}
