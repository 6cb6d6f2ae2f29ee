using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Social;

/// <summary>The player's own record, kept in the store: wins, losses, the current run of wins and the longest.</summary>
/// <remarks>
/// Matches against the bot and online count; a match nobody won, and ways to play where one machine seats both
/// players, do not. An installation older than the record starts its wins from the best score, which every win raised.
/// </remarks>
public static class MatchRecord
{
    public readonly record struct Counts(int Wins, int Losses, int Streak, int BestStreak)
    {
        public int Games => Wins + Losses;
    }

    public static bool CountsFor(GameMode mode) =>
        mode is GameMode.PlayOffline or GameMode.PlayWithBot or GameMode.Multiplayer or GameMode.PlayWithFriends;

    public static Counts Read()
    {
        int wins = Prefs.HasKey(StoredKeys.ProgressWins) ? Count(StoredKeys.ProgressWins) : Math.Max(0, ScoreManager.GetBestScore());
        int losses = Count(StoredKeys.ProgressLosses);
        int streak = Count(StoredKeys.ProgressWinStreak);
        int best = Count(StoredKeys.ProgressBestStreak);
        if (streak > wins)
        {
            DevLog.Write($"The stored win streak {streak} is longer than the wins {wins}; it counts as {wins}");
            streak = wins;
        }
        if (best < streak)
        {
            DevLog.Write($"The stored best streak {best} is shorter than the current one {streak}; it counts as {streak}");
            best = streak;
        }
        if (best > wins)
        {
            DevLog.Write($"The stored best streak {best} is longer than the wins {wins}; it counts as {wins}");
            best = wins;
        }
        return new Counts(wins, losses, streak, best);
    }

    /// <summary>One finished match of a kind that counts.</summary>
    public static Counts Record(bool won)
    {
        var c = Read();
        c = won
            ? new Counts(c.Wins + 1, c.Losses, c.Streak + 1, Math.Max(c.BestStreak, c.Streak + 1))
            : c with { Losses = c.Losses + 1, Streak = 0 };
        // One write, so a crash never leaves a win counted without its streak.
        Prefs.SetInts((StoredKeys.ProgressWins, c.Wins), (StoredKeys.ProgressLosses, c.Losses),
            (StoredKeys.ProgressWinStreak, c.Streak), (StoredKeys.ProgressBestStreak, c.BestStreak));
        return c;
    }

    /// <summary>The match that just ended, if its kind counts; a no-contest counts for nobody.</summary>
    public static void MatchEnded(bool won, bool noContest)
    {
        // The wins taken from the best score are fixed now, before this match's game over can raise it.
        if (!Prefs.HasKey(StoredKeys.ProgressWins)) Prefs.SetInt(StoredKeys.ProgressWins, Read().Wins);
        if (noContest || !CountsFor(GameManager.CURRENT_MODE)) return;
        var c = Record(won);
        DevLog.Write($"Record: {c.Games} games, {c.Wins} wins, {c.Losses} losses, best streak {c.BestStreak}");
    }

    /// <summary>"12 / 50 WINS": the wins towards a goal, never past it.</summary>
    public static string ProgressText(int wins, int goal) => $"{Math.Clamp(wins, 0, goal)} / {goal} WINS";

    static int Count(string key)
    {
        if (!Prefs.HasKey(key)) return 0;
        if (Prefs.HoldsText(key))
        {
            DevLog.Write($"The stored count '{key}' is not a number; it counts as 0");
            return 0;
        }
        int n = Prefs.GetInt(key);
        if (n >= 0) return n;
        DevLog.Write($"The stored count '{key}' = {n} is below zero; it counts as 0");
        return 0;
    }
}
