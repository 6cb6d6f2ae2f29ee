using System.Globalization;
using Quelbrod.Game.Match;

namespace Quelbrod.Game.Store;

/// <summary>The offers' stored moments: local time as year_month_day_hour_minute_second, no leading zeros.</summary>
/// <remarks>The clock is the one the offers read; tests set it.</remarks>
public static class Timestamps
{
    [field: ProcessWide] public static TimeProvider Clock { get; set; } = TimeProvider.System;

    internal static void ResetProcess() => Clock = TimeProvider.System;

    public static DateTime Now => Clock.GetLocalNow().DateTime;

    public static string Format(DateTime t) => string.Join("_",
        new[] { t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second }.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    public static void SaveCurrentTime(string key) => Prefs.SetString(key, Format(Now));

    /// <summary>The moment a stored string names; null when it names none (empty, hand-edited, cut short).</summary>
    public static DateTime? GetTime(string timeString)
    {
        if (string.IsNullOrEmpty(timeString)) return null;
        var parts = timeString.Split('_');
        if (parts.Length < 6) return null;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return null;
        try
        {
            return new DateTime(n[0], n[1], n[2], n[3], n[4], n[5], DateTimeKind.Local);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The moment stored under <paramref name="key"/>; a value that names none reads as absent, and says so in the log.</summary>
    public static DateTime? Read(string key)
    {
        if (Prefs.HoldsText(key) == false && Prefs.HasKey(key))
        {
            DevLog.Write($"The stored time '{key}' is not text; it counts as never stored");
            return null;
        }
        var s = Prefs.GetString(key);
        if (s == "") return null;
        var t = GetTime(s);
        if (t == null) DevLog.Write($"The stored time '{key}' = '{s}' is not a time; it counts as never stored");
        return t;
    }
}

/// <summary>The rules of the game-over offers and the gifts' stored flags.</summary>
public sealed class IncentiveService : Behaviour
{
    public static IncentiveService? Instance;

    public const int MAX_HOURS_TO_SHOW_DAILY_OFFER = 6;
    public const string DAILY_OFFER_TIME = "DAILY_OFFER_TIME", FIRST_TIME_OFFER = "FIRST_TIME_OFFER",
        DAILY_RATE_TIME = "DAILY_RATE_TIME", IS_LIKED = "incentive_is_liked";

    bool isLeft;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static void SaveCurrentTime(string key) => Timestamps.SaveCurrentTime(key);

    public static DateTime? GetTime(string timeString) => Timestamps.GetTime(timeString);

    public static void SetFlagToFirstTimeOffer() => Prefs.SetInt(FIRST_TIME_OFFER, 1);

    public bool IsToShowFirstTimeOffer() => Prefs.GetInt(FIRST_TIME_OFFER) == 0;

    public bool IsToShowDailyOffer() => IsDue(DAILY_OFFER_TIME, MAX_HOURS_TO_SHOW_DAILY_OFFER);

    public bool IsToShowRateOffer() => IsDue(DAILY_RATE_TIME, MAX_HOURS_TO_SHOW_DAILY_OFFER);

    public static bool IsFBLiked() => Prefs.GetInt(IS_LIKED) == 1;

    public static void SetFlagToFBLiked() => Prefs.SetInt(IS_LIKED, 1);

    public static bool IsToGiveStar() => ScoreManager.p1Score % 10 == 0;

    /// <summary>First asked: starts the clock and answers no; then yes once <paramref name="hours"/> have passed.</summary>
    internal static bool IsDue(string key, double hours)
    {
        var stored = Timestamps.Read(key);
        if (stored == null)
        {
            SaveCurrentTime(key);
            return false;
        }
        return (Timestamps.Now - stored.Value).TotalHours >= hours;
    }

    /// <summary>Alternates between the left and the right of the screen: −400, 400, −400, …</summary>
    public Vector3 GetInitPosition()
    {
        isLeft = !isLeft;
        return new Vector3(isLeft ? -400 : 400, 0, 0);
    }

    public void DisableOfferBoxes()
    {
        var over = Ui.Pages.UIGameOver.Instance;
        if (!over.IsAlive()) return;
        over!.freeGift?.SetActive(false);
        over.watchAd?.SetActive(false);
        over.unlockItem?.SetActive(false);
    }

    public bool IsAllDisabled()
    {
        var over = Ui.Pages.UIGameOver.Instance;
        if (!over.IsAlive()) return true;
        return !(over!.freeGift?.ActiveSelf ?? false) && !(over.watchAd?.ActiveSelf ?? false)
               && !(over.unlockItem?.ActiveSelf ?? false) && !(over.fbLike?.ActiveSelf ?? false);
    }

    public void CheckOffer() { }

    public void ShowCoinGetEffect() { }
}
