/*
 * Passes state from one scene load to the next: DoRevive sets isReviveTaken, for instance, and
 * DoReset reads it after the reload.
 */
namespace Quelbrod.Game.Match;

/// <summary>Process-wide flags; they survive scene reloads.</summary>
public static class GlobalData
{
    public static bool isInGamePlay;
    public static bool isGameOver;
    public static bool isReviveTaken;
    public static bool isInPurchasePage;
    public static bool isToShowGameOverUI;

    internal static void Reset() => isInGamePlay = isGameOver = isReviveTaken = isInPurchasePage = isToShowGameOverUI = false;
}
