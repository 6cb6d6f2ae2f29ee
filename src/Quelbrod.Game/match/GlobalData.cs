/*
 * Static state lets GameManager hand match progress to its successor across a reload.
 */
namespace Quelbrod.Game.Match;

/// <summary>Process-wide flags; they survive scene reloads.</summary>
public static class GlobalData
{
    [ProcessWide] public static bool isInGamePlay;
    [ProcessWide] public static bool isGameOver;
    /// <summary>
    /// DoRevive sets this before reloading; DoReset then clears it and starts play instead of a
    /// pending replay.
    /// </summary>
    [ProcessWide] public static bool isReviveTaken;
    [ProcessWide] public static bool isInPurchasePage;
    [ProcessWide] public static bool isToShowGameOverUI;

    internal static void ResetProcess() => isInGamePlay = isGameOver = isReviveTaken = isInPurchasePage = isToShowGameOverUI = false;
}
