using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Match;

/// <summary>The two people of a pass-and-play match: a name and a figure for each seat.</summary>
/// <remarks>
/// Seat 1 plays side +1 (the near end, the blue pieces), seat 2 side −1. The seats outlive the scene reload,
/// so REPLAY starts the same two again; nothing of such a match is paid, scored or recorded.
/// </remarks>
public static class PassAndPlay
{
    public const string DefaultName1 = "Player 1", DefaultName2 = "Player 2";
    public const int NameLimit = 16;

    [ProcessWide] static string name1 = DefaultName1, name2 = DefaultName2;
    [ProcessWide] static string figure1 = "char0", figure2 = "char1";

    internal static void ResetProcess()
    {
        (name1, name2) = (DefaultName1, DefaultName2);
        (figure1, figure2) = ("char0", "char1");
    }

    /// <summary>True while the match on screen (or the one just over) is pass-and-play.</summary>
    public static bool IsOn => GameManager.CURRENT_MODE == GameMode.PassAndPlay;

    public static string NameOf(int side) => side == -1 ? name2 : name1;

    public static string FigureOf(int side) => side == -1 ? figure2 : figure1;

    /// <summary>The characters the player owns, in the catalogue's order; the first starter figure at least.</summary>
    public static IReadOnlyList<string> OwnedFigures()
    {
        var owned = Catalogue.CharacterIds.Where(StoreManager.IsPurchased).ToList();
        if (owned.Count == 0) owned.Add(Catalogue.CharacterIds[0]);
        return owned;
    }

    /// <summary>What the setup opens with: the profile's name for seat 1, the last choices kept, two figures apart where the player owns two.</summary>
    public static (string Name1, string Name2, string Figure1, string Figure2) Defaults()
    {
        var owned = OwnedFigures();
        string f1 = StoredFigure(StoredKeys.PassAndPlayFigure1, owned, owned[0]);
        string f2 = StoredFigure(StoredKeys.PassAndPlayFigure2, owned, owned.FirstOrDefault(f => f != f1) ?? f1);
        string n1 = ProfileManager.HasName() ? Trimmed(ProfileManager.GetName()) : DefaultName1;
        string n2 = Trimmed(Prefs.GetString(StoredKeys.PassAndPlayName2, DefaultName2));
        return (n1 == "" ? DefaultName1 : n1, n2 == "" ? DefaultName2 : n2, f1, f2);
    }

    static string StoredFigure(string key, IReadOnlyList<string> owned, string fallback)
    {
        if (!Prefs.HasKey(key)) return fallback;
        var id = Prefs.HoldsText(key) ? Prefs.GetString(key) : "";
        if (owned.Contains(id)) return id;
        DevLog.Write($"Stored '{key}' is not a figure the player owns ('{id}'); {fallback} instead");
        return fallback;
    }

    /// <summary>Why these seats cannot start a match; null when they can. An empty name stands for the seat's default.</summary>
    public static string? CannotSeat(string name1, string name2)
    {
        string a = Trimmed(name1), b = Trimmed(name2);
        if (a == "") a = DefaultName1;
        if (b == "") b = DefaultName2;
        return string.Equals(a, b, StringComparison.OrdinalIgnoreCase) ? "Give the players different names" : null;
    }

    /// <summary>Seats the two players for the next match and keeps the choices for the next setup.</summary>
    public static void Seat(string n1, string n2, string f1, string f2)
    {
        n1 = Trimmed(n1);
        n2 = Trimmed(n2);
        name1 = n1 == "" ? DefaultName1 : n1;
        name2 = n2 == "" ? DefaultName2 : n2;
        var owned = OwnedFigures();
        figure1 = owned.Contains(f1) ? f1 : owned[0];
        figure2 = owned.Contains(f2) ? f2 : figure1;
        Prefs.SetString(StoredKeys.PassAndPlayName2, name2);
        Prefs.SetString(StoredKeys.PassAndPlayFigure1, figure1);
        Prefs.SetString(StoredKeys.PassAndPlayFigure2, figure2);
        DevLog.Write($"Pass and play: {name1} ({figure1}) against {name2} ({figure2})");
    }

    static string Trimmed(string name) => PlayerNames.Cut(name.Trim());
}
