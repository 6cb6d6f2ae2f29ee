using Quelbrod.Game.Dice;
using Quelbrod.Game.Platform;
using Quelbrod.Rules;

namespace Quelbrod.Game.Match;

/// <summary>What the player chose for the matches to come, kept in the player's store.</summary>
public static class MatchChoices
{
    /// <summary>The level of the bot in a match against it; normal unless the player chose another.</summary>
    public static BotLevel BotLevel
    {
        get
        {
            if (!Prefs.HasKey(StoredKeys.BotLevel)) return BotLevel.Normal;
            var stored = Prefs.HoldsText(StoredKeys.BotLevel) ? -1 : Prefs.GetInt(StoredKeys.BotLevel, -1);
            if (Enum.IsDefined((BotLevel)stored)) return (BotLevel)stored;
            DevLog.Write($"Stored {StoredKeys.BotLevel} is not a bot level; playing the normal bot");
            return BotLevel.Normal;
        }
        set => Prefs.SetInt(StoredKeys.BotLevel, (int)value);
    }

    /// <summary>The level after <paramref name="level"/>, round again after hard.</summary>
    public static BotLevel Next(BotLevel level) => level == BotLevel.Hard ? BotLevel.Easy : level + 1;

    /// <summary>Whether each match lays a new board from a seed instead of the classic one.</summary>
    public static bool NewBoardEachMatch
    {
        get
        {
            if (!Prefs.HasKey(StoredKeys.NewBoardEachMatch)) return false;
            var stored = Prefs.HoldsText(StoredKeys.NewBoardEachMatch) ? -1 : Prefs.GetInt(StoredKeys.NewBoardEachMatch, -1);
            if (stored is 0 or 1) return stored == 1;
            DevLog.Write($"Stored {StoredKeys.NewBoardEachMatch} is neither 0 nor 1; playing the classic board");
            return false;
        }
        set => Prefs.SetInt(StoredKeys.NewBoardEachMatch, value ? 1 : 0);
    }

    /// <summary>The seed of a match this player lays the board of: 0, the classic board, unless a new board was asked for.</summary>
    public static int BoardSeed() => NewBoardEachMatch ? Rand.Range(1, int.MaxValue) : 0;
}
