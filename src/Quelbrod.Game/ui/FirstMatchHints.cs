using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;

namespace Quelbrod.Game.Ui;

/// <summary>The first match's short hints, each shown once at the moment it matters, then never again.</summary>
/// <remarks>
/// They are armed while no match has ended yet (and the player's record shows none played); a match that ends
/// disarms them, seen or not. HOW TO PLAY lists them all, and can arm them again for the next match.
/// </remarks>
public static class FirstMatchHints
{
    public enum Hint { Pick, Swipe, Sides, Finish, Bomb }

    /// <summary>The hints in the order a first match usually meets them.</summary>
    public static readonly IReadOnlyList<Hint> All = [Hint.Pick, Hint.Swipe, Hint.Sides, Hint.Finish, Hint.Bomb];

    public static string Text(Hint hint) => hint switch
    {
        Hint.Pick => "PICK A DIE: SINGLE IS FREE, DOUBLE TWICE A MATCH",
        Hint.Swipe => "PRESS ON THE BOARD AND SWIPE UP TO THROW",
        Hint.Sides => "ONLY THE BLUE LADDERS AND SNAKES ACT ON YOU",
        Hint.Finish => "LAND EXACTLY ON THE LAST SQUARE: A THROW PAST IT IS LOST",
        Hint.Bomb => "THE BOMB, ONCE A MATCH, SENDS YOUR OPPONENT BACK",
        _ => throw new ArgumentOutOfRangeException(nameof(hint)),
    };

    static string SeenKey(Hint hint) => StoredKeys.HintSeenPrefix + hint;

    /// <summary>True while this is the player's first match (or the next one after HOW TO PLAY's replay).</summary>
    public static bool Armed => Flag(StoredKeys.HintsFirstMatchDone) switch
    {
        Replay => true,
        0 => MatchRecord.Read().Games == 0,
        _ => false,
    };

    public static bool Seen(Hint hint) => Flag(SeenKey(hint)) == 1;

    public static void MarkSeen(Hint hint) => Prefs.SetInt(SeenKey(hint), 1);

    /// <summary>A match ended: hints never come on their own again.</summary>
    public static void MatchEnded()
    {
        if (Flag(StoredKeys.HintsFirstMatchDone) != 1) Prefs.SetInt(StoredKeys.HintsFirstMatchDone, 1);
    }

    /// <summary>HOW TO PLAY's replay: every hint comes once more in the next match, whatever was played before.</summary>
    public static void ArmAgain() =>
        Prefs.SetInts(All.Select(h => (SeenKey(h), 0)).Append((StoredKeys.HintsFirstMatchDone, Replay)).ToArray());

    // The replay's mark: armed even for a player with matches on record.
    const int Replay = -1;

    static int Flag(string key)
    {
        if (!Prefs.HasKey(key)) return 0;
        int v = Prefs.HoldsText(key) ? int.MinValue : Prefs.GetInt(key);
        if (v is -1 or 0 or 1) return v;
        DevLog.Write($"The stored hint flag '{key}' is not a flag; it counts as unset");
        return 0;
    }
}
