using Quelbrod.Game.Multiplayer;

namespace Quelbrod.Game.Match;

/// <summary>The pause of a match played on this machine alone: against the bot, or pass-and-play.</summary>
/// <remarks>
/// Pausing stops the engine's scaled clock, so the dice, the walks and the bot's waits stand still; the turn's
/// ring waits as it does under a modal dialog. An online match has no pause: the other player's clock goes on.
/// </remarks>
public static class MatchPause
{
    [ProcessWide] static bool paused;

    internal static void ResetProcess() => paused = false;

    public static bool IsPaused => paused;

    /// <summary>The kinds of match that may pause: those with nobody on the other end of a wire.</summary>
    public static bool ModeMayPause =>
        GameManager.CURRENT_MODE is GameMode.PlayOffline or GameMode.PassAndPlay
        && !MultiplayerController.IsMultiplayer && !MultiplayerController.IsBotMultiplayer;

    /// <summary>True when a pause now would hold a running match.</summary>
    public static bool CanPause => ModeMayPause && GlobalData.isInGamePlay && !GlobalData.isGameOver;

    /// <summary>Holds the match; false (and nothing held) when this match may not pause now.</summary>
    public static bool Pause()
    {
        if (paused) return true;
        if (!CanPause) return false;
        paused = true;
        Time.timeScale = 0;
        DevLog.Write("Match paused");
        return true;
    }

    /// <summary>The match goes on from where it stood.</summary>
    public static void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = 1;
        DevLog.Write("Match resumed");
    }
}
