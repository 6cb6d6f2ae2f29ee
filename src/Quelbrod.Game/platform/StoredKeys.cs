namespace Quelbrod.Game.Platform;

/// <summary>
/// The keys this game keeps in the player's store beside the classic ones (which stay beside the code that
/// owns them, under the names stored files already carry). Spelled once here so two features never share a
/// key by accident and a tool can list what a player's store may hold. A value that reads back out of its
/// range falls back to its default, with a log line, where it is read.
/// </summary>
public static class StoredKeys
{
    // Settings
    /// <summary>Music level in tenths, 0 to 10 (default 10); the sound switch still mutes it.</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>Effects level in tenths, 0 to 10 (default 10).</summary>
    public const string EffectsVolume = "EffectsVolume";
    /// <summary>1 when vibrations nudge the camera (default), 0 when they are off.</summary>
    public const string Vibration = "Vibration";
    /// <summary>0 for the normal text size (default), 1 for large.</summary>
    public const string TextSize = "TextSize";
    /// <summary>1 when the window covers the monitor, 0 for a window (default).</summary>
    public const string FullScreen = "FullScreen";

    /// <summary>1 when the opponent's quick emotes are hidden; 0 (the default) shows them.</summary>
    public const string EmotesMuted = "emotes_muted";

    // Ways to play
    /// <summary>The second player's name in pass-and-play, as last entered.</summary>
    public const string PassAndPlayName2 = "PassAndPlay.Name2";
    /// <summary>The figures the two players of pass-and-play chose last.</summary>
    public const string PassAndPlayFigure1 = "PassAndPlay.Figure1", PassAndPlayFigure2 = "PassAndPlay.Figure2";
    /// <summary>The bot's level for matches against it: 0 easy, 1 normal (the default), 2 hard.</summary>
    public const string BotLevel = "BotLevel";
    /// <summary>1 when every match is played on a new board laid from a seed, 0 (the default) for the classic board.</summary>
    public const string NewBoardEachMatch = "NewBoardEachMatch";

    // Progress
    /// <summary>The player's record: wins, losses, the current run of wins and the longest; counts, 0 and up.</summary>
    public const string ProgressWins = "Progress.Wins", ProgressLosses = "Progress.Losses",
        ProgressWinStreak = "Progress.WinStreak", ProgressBestStreak = "Progress.BestStreak";
    /// <summary>Days in a row on which a gift was claimed, and the last such day as yyyy-MM-dd (local).</summary>
    public const string GiftStreakDays = "Progress.GiftStreakDays", GiftStreakLastDay = "Progress.GiftStreakLastDay";

    // The first match's hints
    /// <summary>1 once a match has ended with the hints armed (later matches teach nothing); -1 when HOW TO PLAY asked for them again.</summary>
    public const string HintsFirstMatchDone = "Hints.FirstMatchDone";
    /// <summary>One flag per hint, 1 once shown; the hint's own name follows the prefix.</summary>
    public const string HintSeenPrefix = "Hints.Seen.";
}
