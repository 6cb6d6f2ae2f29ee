/*
 * Checks the daily gift streak by moving the store world's clock and claiming gifts through the
 * same button and page the player uses. A streak is kept as a number of days and the last day
 * claimed; it grows by calendar day, and its bonus is added to the gift's coins. The tests follow
 * it through claims, missed days and stored values that make no sense, and then read the menu's
 * countdown, which runs from the latest claim.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Store;

/// <summary>The daily streak of gifts on the offers' clock, and the menu's live countdown to the next gift.</summary>
public class GiftStreakTests
{
    // Claims at these hours after the first (the world's clock starts at 09:05 on a day); each gives the streak's day and its bonus.
    [Theory]
    [InlineData("one day after another", new[] { 0, 24, 48 }, new[] { 1, 2, 3 }, new[] { 0, 10, 20 })]
    [InlineData("twice on one day, then just after midnight", new[] { 0, 14, 16 }, new[] { 1, 1, 2 }, new[] { 0, 0, 10 })]
    [InlineData("a day missed", new[] { 0, 24, 72, 96 }, new[] { 1, 2, 1, 2 }, new[] { 0, 10, 0, 10 })]
    [InlineData("past the cap", new[] { 0, 24, 48, 72, 96, 120, 144, 168, 192 }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, new[] { 0, 10, 20, 30, 40, 50, 60, 60, 60 })]
    public void Claims_on_days_in_a_row_raise_the_streak_and_its_bonus_up_to_the_cap(string how, int[] hours, int[] days, int[] bonuses)
    {
        using var w = new StoreWorld();
        // The hours are offsets from this one start, not from the claim before.
        var start = w.Clock.GetUtcNow();
        var buttons = new GameObject("Buttons").AddComponent<UIButton>();
        for (int i = 0; i < hours.Length; i++)
        {
            // Days change at midnight, not after 24 hours: from 09:05, 14 hours on is 23:05 on the
            // same day, and 16 hours on is 01:05 on the next, which makes day 2.
            w.Clock.SetUtcNow(start.AddHours(hours[i]));
            int before = w.Coins;
            buttons.FreeGift();
            Assert.True(days[i] == GiftStreak.Current(), $"{how}: claim {i + 1} is day {GiftStreak.Current()}");
            // The button pays 50 plus 10 for each day after the first, up to 60: day 3 pays 70,
            // and days 7, 8 and 9 pay 110 each. The message names the claim, as one row makes
            // several.
            Assert.True(50 + bonuses[i] == w.Coins - before, $"{how}: claim {i + 1} paid {w.Coins - before}");
        }
    }

    [Fact]
    public void The_streak_shows_with_its_bonus_and_is_gone_once_a_day_is_missed()
    {
        using var w = new StoreWorld();
        var buttons = new GameObject("Buttons").AddComponent<UIButton>();
        buttons.FreeGift();
        w.Seconds(1);
        Assert.Equal("50 COINS!", IncentivePopUp.Instance!.details.text);   // one day is no streak yet
        // Closes the box, so that the next gift's text is read from a newly opened one.
        IncentivePopUp.Instance.ButtonAction();
        w.Seconds(1);

        w.Clock.Advance(TimeSpan.FromDays(1));
        buttons.FreeGift();
        w.Seconds(1);
        Assert.Equal("50 COINS!\nDAY 2 STREAK · +10 BONUS", IncentivePopUp.Instance.details.text);

        w.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(2, GiftStreak.Current());   // still alive today: a claim would make it day 3
        w.Clock.Advance(TimeSpan.FromDays(1));
        // Two days after the last claim a whole day has gone by without one, so reading the streak
        // gives 0 even before a new claim.
        Assert.Equal(0, GiftStreak.Current());
    }

    [Fact]
    public void The_gift_box_page_pays_the_streak_bonus_and_says_the_day()
    {
        using var w = new StoreWorld();
        Prefs.SetInt(StoredKeys.GiftStreakDays, 3);
        // Three days ending yesterday is a streak still alive, so the claim below makes it day 4
        // with a bonus of 30.
        Prefs.SetString(StoredKeys.GiftStreakLastDay, Timestamps.Now.AddDays(-1).ToString("yyyy-MM-dd"));
        int before = w.Coins;
        new GameObject("Buttons").AddComponent<UIButton>().OpenFreeGiftPanel();
        w.Seconds(1);
        var gift = UIFreeGift.Instance!;
        gift.OpenGiftBox();
        w.Seconds(1.5f);

        Assert.Equal("DAY 4 STREAK · +30 BONUS", gift.streakText!.text);
        Assert.True(gift.streakText.GameObject.ActiveInHierarchy);
        // The box's own gift is 20, not the button's 50; the bonus is the same for both.
        Assert.Equal(20 + 30, w.Coins - before);
    }

    [Theory]
    [InlineData("a day to come", 4, 1, "is still to come")]
    [InlineData("not a day", 4, 0, "is not a day")]
    [InlineData("no days", -2, -1, "is below one day")]
    public void A_stored_streak_that_reads_back_wrong_starts_over_and_says_so(string how, int days, int dayOffset, string said)
    {
        using var w = new StoreWorld();
        Prefs.SetInt(StoredKeys.GiftStreakDays, days);
        // The "not a day" row stores a word and leaves its offset unused. In the "no days" row the
        // date is a good one, yesterday, and only the count of -2 is wrong.
        Prefs.SetString(StoredKeys.GiftStreakLastDay, how == "not a day" ? "someday" : Timestamps.Now.AddDays(dayOffset).ToString("yyyy-MM-dd"));

        Assert.Equal(0, GiftStreak.Current());
        Assert.Contains(w.Log, l => l.Contains(said, StringComparison.Ordinal));
        // A claim after a bad value is a first claim: day 1 with no bonus, and what it stores
        // reads back properly.
        Assert.Equal((1, 0), GiftStreak.Claim());
        Assert.Equal(1, GiftStreak.Current());
    }

    [Fact]
    public void The_menu_counts_down_to_the_next_gift_and_brings_the_button_back_when_it_is_due()
    {
        using var w = new StoreWorld();
        new GameObject("Buttons").AddComponent<UIButton>().FreeGift();
        // A second claim a day later makes the streak two days, enough for the menu to show it.
        w.Clock.Advance(TimeSpan.FromDays(1));
        new GameObject("Buttons").AddComponent<UIButton>().FreeGift();
        // The menu is looked at after a reload, so what it shows comes from the stored values.
        w.Reload();
        w.Seconds(0.5f);

        var menu = UI.Instance!.currentActivePage!;
        var button = menu.Find("FreeGiftButton")!;
        var countdown = menu.Find("NextGiftCountdown")!;
        var time = countdown.Find("Time")!.GetRequired<Text>();
        Assert.False(button.ActiveSelf);
        Assert.True(countdown.ActiveInHierarchy);
        Assert.Equal("6:00:00", time.text);
        Assert.Equal("DAY 2 STREAK", menu.Find("GiftStreak")!.GetRequired<Text>().text);

        w.Clock.Advance(TimeSpan.FromMinutes(61) + TimeSpan.FromSeconds(5));
        w.Seconds(0.5f);
        // 6:00:00 less 1:01:05 is 4:58:55, with minutes and seconds always in two digits.
        Assert.Equal("4:58:55", time.text);

        // 6:01:05 since the claim is past the six hours, so button and countdown change places
        // without another reload.
        w.Clock.Advance(TimeSpan.FromHours(5));
        w.Seconds(0.5f);
        Assert.True(button.ActiveInHierarchy);
        Assert.False(countdown.ActiveSelf);
    }
}
