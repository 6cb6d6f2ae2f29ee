using System.Globalization;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Store;

/// <summary>
/// The daily streak of gifts: a gift claimed on the day after the last one's raises the streak, a missed day
/// starts it again. The first claim of each day pays a bonus that grows with the streak, up to <see cref="CapDay"/>.
/// </summary>
/// <remarks>Days are the player's local calendar days, on the offers' clock.</remarks>
public static class GiftStreak
{
    public const int BonusPerDay = 10, CapDay = 7;
    const string DayFormat = "yyyy-MM-dd";

    static DateTime Today => Timestamps.Now.Date;

    /// <summary>The coins the first claim of a streak's day pays on top of the gift: none on day 1.</summary>
    public static int BonusFor(int day) => BonusPerDay * (Math.Clamp(day, 1, CapDay) - 1);

    /// <summary>The streak as it stands today: 0 once a day has been missed.</summary>
    public static int Current()
    {
        var (days, last) = Read();
        return last is { } d && (Today - d).TotalDays <= 1 ? days : 0;
    }

    /// <summary>A gift was claimed now: the streak's day and the bonus paid for it (0 when today was counted already).</summary>
    public static (int Day, int Bonus) Claim()
    {
        var (days, last) = Read();
        if (last == Today) return (days, 0);
        int day = last is { } d && (Today - d).TotalDays == 1 ? days + 1 : 1;
        Prefs.SetInt(StoredKeys.GiftStreakDays, day);
        Prefs.SetString(StoredKeys.GiftStreakLastDay, Today.ToString(DayFormat, CultureInfo.InvariantCulture));
        int bonus = BonusFor(day);
        if (bonus > 0) StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, bonus);
        DevLog.Write($"Gift streak: day {day}, bonus {bonus}");
        return (day, bonus);
    }

    /// <summary>"DAY 3 STREAK"; empty until a second day in a row makes it one.</summary>
    public static string Label(int day) => day > 1 ? $"DAY {day} STREAK" : "";

    /// <summary>What a claim adds to the gift's own message: "DAY 3 STREAK · +20 BONUS".</summary>
    public static string ClaimText((int Day, int Bonus) claim) =>
        claim.Bonus > 0 ? $"{Label(claim.Day)} · +{claim.Bonus} BONUS" : Label(claim.Day);

    // A count below one or a day to come cannot have been stored by a claim: the streak starts over.
    static (int Days, DateTime? Last) Read()
    {
        if (!Prefs.HasKey(StoredKeys.GiftStreakLastDay)) return (0, null);
        var text = Prefs.HoldsText(StoredKeys.GiftStreakLastDay) ? Prefs.GetString(StoredKeys.GiftStreakLastDay) : "";
        if (!DateTime.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
        {
            DevLog.Write($"The stored gift streak day '{text}' is not a day; the streak starts over");
            return (0, null);
        }
        if (last > Today)
        {
            DevLog.Write($"The stored gift streak day {text} is still to come; the streak starts over");
            return (0, null);
        }
        int days = Prefs.HoldsText(StoredKeys.GiftStreakDays) ? 0 : Prefs.GetInt(StoredKeys.GiftStreakDays);
        if (days < 1)
        {
            DevLog.Write($"The stored gift streak {days} is below one day; the streak starts over");
            return (0, null);
        }
        return (days, last);
    }
}
