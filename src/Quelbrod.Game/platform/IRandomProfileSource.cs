namespace Quelbrod.Game.Platform;

/// <summary>A random person's public profile, as bots wear it.</summary>
public sealed record RandomProfile(string First, string Last, Texture? Picture);

/// <summary>Fetches random public profiles.</summary>
public interface IRandomProfileSource
{
    /// <summary>One random profile, or null on any failure (the source logs why). Never throws; the
    /// task completes off the main thread and is read from a routine.</summary>
    Task<RandomProfile?> FetchAsync();
}
