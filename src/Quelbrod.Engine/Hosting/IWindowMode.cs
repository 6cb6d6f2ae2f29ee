namespace Quelbrod.Engine.Hosting;

/// <summary>The window's full-screen switch, for a game that offers it as a setting.</summary>
/// <remarks>
/// A windowed backend hands one to the host (<c>host.Set&lt;IWindowMode&gt;</c>); a headless run has none, and a
/// game that finds none leaves the setting stored and unapplied.
/// </remarks>
public interface IWindowMode
{
    /// <summary>Whether the window covers the whole monitor; setting it switches at once, and the next poll
    /// reports the new drawing size.</summary>
    bool FullScreen { get; set; }
}
