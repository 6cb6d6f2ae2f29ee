/*
 * Covers what the game offers or asks between matches: the timed daily offer, the rating prompt,
 * the like box, links to outside pages, the reward box and the two gift pages. Most tests build a
 * StoreWorld, act through a service or a button, move its clock for waits of hours and let seconds
 * pass for pages and pop-ups to open or close. They then read coins, stored keys, opened pages and
 * the texts on screen. Stored times go through Timestamps, whose clock is static and shared.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Store;

/// <summary>
/// A fresh world comes with each test or data row, so coins, stored keys and the count of game
/// overs start again. Where a test needs an earlier run, it stores keys first or calls Reload.
/// </summary>
public class IncentiveTests
{
    [Fact]
    public void A_timestamp_is_written_without_leading_zeros_and_read_back()
    {
        // Month, day, hour, minute and second are single digits here, so a padded format would
        // show up in each of them.
        var t = new DateTime(2026, 3, 7, 9, 5, 2);
        Assert.Equal("2026_3_7_9_5_2", Timestamps.Format(t));
        Assert.Equal(t, Timestamps.GetTime("2026_3_7_9_5_2"));
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("2026_3_7")]
    [InlineData("2026_13_40_9_5_2")]
    [InlineData("2026_3_7_9_5_x")]
    public void A_stored_time_that_names_no_moment_reads_as_absent_and_the_clock_starts_again(string stored)
    {
        // The rows fail in different ways: no fields at all, too few, six numbers with a month 13,
        // and a last field that is no number.
        using var w = new StoreWorld();
        Prefs.SetString(IncentiveService.DAILY_OFFER_TIME, stored);

        Assert.False(IncentiveService.Instance!.IsToShowDailyOffer());

        // The query itself stores the present time, so an unreadable value costs one full wait and
        // does not block the offer for good.
        Assert.Equal(Timestamps.Format(Timestamps.Now), Prefs.GetString(IncentiveService.DAILY_OFFER_TIME));
        Assert.Contains(w.Log, l => l.Contains("is not a time; it counts as never stored", StringComparison.Ordinal));
    }

    [Fact]
    public void The_daily_offer_is_due_six_hours_after_the_first_query_started_its_clock()
    {
        using var w = new StoreWorld();
        var offers = IncentiveService.Instance!;

        // Asking is what starts the clock; without this first call the waits below would have
        // nothing to count from.
        Assert.False(offers.IsToShowDailyOffer());
        w.Clock.Advance(TimeSpan.FromHours(5) + TimeSpan.FromMinutes(59));
        Assert.False(offers.IsToShowDailyOffer());
        // 5:59 plus 0:01 is exactly six hours, and that already counts as due.
        w.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(offers.IsToShowDailyOffer());
    }

    [Fact]
    public void Init_positions_alternate_left_and_right()
    {
        using var w = new StoreWorld();
        var offers = IncentiveService.Instance!;
        // Each call moves on to the other side. The array calls three times, left to right, before
        // Select reads the X values.
        Assert.Equal(new[] { -400f, 400f, -400f }, new[] { offers.GetInitPosition(), offers.GetInitPosition(), offers.GetInitPosition() }.Select(p => p.X));
    }

    [Fact]
    public void The_rating_prompt_waits_for_the_second_game_over_then_four_hours_and_stops_after_yes()
    {
        using var w = new StoreWorld();
        var rate = RateService.Instance!;

        Assert.False(rate.IsToShowDailyRating());                 // first game over of the run: not even the clock
        Assert.False(Prefs.HasKey(RateService.DAILY_RATE_TIME));
        Assert.False(rate.IsToShowDailyRating());                 // second: the clock starts
        Assert.True(Prefs.HasKey(RateService.DAILY_RATE_TIME));
        // One second short is 3:59:59 and not yet due; the next second makes the four hours full.
        w.Clock.Advance(TimeSpan.FromHours(4) - TimeSpan.FromSeconds(1));
        Assert.False(rate.IsToShowDailyRating());
        w.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(rate.IsToShowDailyRating());

        rate.ShowRatingPopUp();
        w.Seconds(0.5f);
        Assert.Equal("Enjoying the game? Leave us a review!", PopUp.Instance!.details.text);
        PopUp.Instance.Cancel();                                   // "NO": the next prompt four hours on
        w.Seconds(0.5f);
        // A refusal is no lasting answer: it only starts another four hours.
        Assert.False(rate.IsToShowDailyRating());
        Assert.Empty(w.Pages.Opened);
        w.Clock.Advance(TimeSpan.FromHours(4));
        Assert.True(rate.IsToShowDailyRating());

        rate.ShowRatingPopUp();
        w.Seconds(0.5f);
        PopUp.Instance.Submit();                                   // "YES": the store page, and never again
        w.Seconds(0.5f);
        Assert.Equal(new[] { OutsidePage.Store }, w.Pages.Opened);
        // Far beyond the four hours, so only the stored yes can be keeping the prompt away.
        w.Clock.Advance(TimeSpan.FromDays(30));
        Assert.False(rate.IsToShowDailyRating());
    }

    [Fact]
    public void A_due_prompt_waits_for_the_win_message_to_close_instead_of_replacing_it()
    {
        using var w = new StoreWorld();
        PopUp.Open("Congratulations", "Got 100 Coins!", "OK", "", false, null, null);
        w.Seconds(0.5f);

        // Asked for while the win message is open, so the prompt has to wait and the text checked
        // next is still the win's.
        RateService.Instance!.ShowRatingPopUp();
        w.Seconds(0.5f);
        Assert.Equal("Got 100 Coins!", PopUp.Instance!.details.text);

        PopUp.Instance.Submit();
        // Long enough for the win message to close and the waiting prompt to open after it.
        w.Seconds(1);
        Assert.Equal("Enjoying the game? Leave us a review!", PopUp.Instance.details.text);
        Assert.True(PopUp.IsOpen());
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_without_counting_as_rated()
    {
        using var w = new StoreWorld();
        new GameObject("Buttons").AddComponent<UIButton>().Rate();
        Assert.Equal(new[] { OutsidePage.Store }, w.Pages.Opened);
        // The same page opens as after a YES, but only the prompt's answer is remembered, so the
        // prompt may still come later.
        Assert.False(RateService.IsAlreadyRated());
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]   // this build has no social page: a box that opens nothing stays away
    [InlineData(true, true, false)]     // followed on an earlier run
    public void The_like_box_asks_at_game_over_until_followed_where_there_is_a_page(bool address, bool liked, bool shown)
    {
        // The callback stores the followed flag before the world starts, as an earlier run would
        // have left it.
        using var w = new StoreWorld(before: s => { if (liked) s.SetInt(IncentiveService.IS_LIKED, 1); });
        // Without an address for the page there is nothing to follow, so the box stays hidden even
        // though it was never followed.
        if (!address) w.Pages.Unset.Add(OutsidePage.Social);

        GameManager.Instance!.DoGameOver(false);
        w.Seconds(1);

        Assert.Equal(shown, UIGameOver.Instance!.fbLike!.ActiveSelf);
    }

    [Theory]
    [InlineData("no address", OutsideLinks.NO_PAGE)]
    [InlineData("opener fails", OutsideLinks.NOT_OPENED + "https://example.invalid/Store")]
    [InlineData("opens", null)]
    public void A_page_that_cannot_be_opened_says_so_on_screen(string how, string? said)
    {
        using var w = new StoreWorld();
        // No address and a failing opener are separate cases: the first has a fixed message, the
        // second names the address that did not open.
        if (how == "no address") w.Pages.Unset.Add(OutsidePage.Store);
        if (how == "opener fails") w.Pages.Failing.Add("Store");
        new GameObject("Buttons").AddComponent<UIButton>().Rate();
        w.Frames(2);
        // A page that opens needs no message, so a null expectation means that no snack bar may be
        // shown.
        Assert.Equal(said != null, SnackBarService.IsShown());
        if (said != null) Assert.Equal(said, SnackBarService.Instance!.textOnlyView.text.text);
    }

    [Fact]
    public void A_tapped_house_ad_opens_its_page_and_a_failure_from_the_openers_thread_is_said_on_the_next_frame()
    {
        using var w = new StoreWorld();
        w.Pages.Failing.Add("https://ads.example/page");
        OutsideLinks.OpenAddress("https://ads.example/page");
        // The failure is reported away from the game's own thread, so it is kept until a frame can
        // show it; nothing is on screen right after the call.
        Assert.False(SnackBarService.IsShown());
        w.Frames(1);
        Assert.Equal(OutsideLinks.NOT_OPENED + "https://ads.example/page", SnackBarService.Instance!.textOnlyView.text.text);
        // The address is recorded although opening it failed, which shows it was tried exactly
        // once.
        Assert.Equal(["https://ads.example/page"], w.Pages.OpenedAddresses);
    }

    [Fact]
    public void Following_the_like_box_opens_the_social_page_once_and_later_game_overs_stop_asking()
    {
        using var w = new StoreWorld();
        GameManager.Instance!.DoGameOver(false);
        w.Seconds(1);

        // Clicks the button component on the box instead of calling the service, so the wiring
        // between them is tested too.
        UIGameOver.Instance!.fbLike!.GetComponent<Button>()!.Click();

        Assert.Equal(new[] { OutsidePage.Social }, w.Pages.Opened);
        Assert.False(UIGameOver.Instance.fbLike.ActiveSelf);
        Assert.True(IncentiveService.IsFBLiked());

        // Only stored values outlive the reload, so the box staying hidden afterwards rests on the
        // saved flag.
        w.Reload();
        GameManager.Instance!.DoGameOver(false);
        w.Seconds(1);
        Assert.False(UIGameOver.Instance!.fbLike!.ActiveSelf);
    }

    [Fact]
    public void The_free_gift_button_pays_fifty_at_once_and_tells_the_player()
    {
        using var w = new StoreWorld();
        new GameObject("Buttons").AddComponent<UIButton>().FreeGift();
        w.Seconds(0.5f);

        Assert.Equal(50, w.Coins);
        Assert.True(IncentivePopUp.IsOpenNow());
        Assert.Equal("50 COINS!", IncentivePopUp.Instance!.details.text);
        // Claiming stores both the first-gift flag and the time from which the next gift is
        // counted.
        Assert.Equal(1, Prefs.GetInt(IncentiveService.FIRST_TIME_OFFER));
        Assert.True(Prefs.HasKey(IncentiveService.DAILY_OFFER_TIME));
    }

    [Fact]
    public void Closing_the_reward_box_with_its_button_calls_back_with_true_and_the_back_key_calls_nobody()
    {
        using var w = new StoreWorld();
        var heard = new List<bool>();
        IncentivePopUp.Open("50 COINS!", "OK", false, heard.Add);
        w.Seconds(0.5f);
        IncentivePopUp.Instance!.ButtonAction();
        w.Seconds(0.5f);
        // The callback gets true only from the button. After the second box is closed by Escape
        // the list still has one entry.
        Assert.Equal(new[] { true }, heard);
        Assert.False(IncentivePopUp.IsOpenNow());

        IncentivePopUp.Open("50 COINS!", "OK", false, heard.Add);
        w.Seconds(0.5f);
        Input.TapKey(Key.Escape);
        w.Seconds(0.6f);
        Assert.False(IncentivePopUp.IsOpenNow());
        Assert.Single(heard);
    }

    [Fact]
    public void Two_quick_taps_on_the_free_gift_box_pay_twice()
    {
        using var w = new StoreWorld();
        new GameObject("Buttons").AddComponent<UIButton>().OpenFreeGiftPanel();
        w.Seconds(1);
        var gift = UIFreeGift.Instance!;

        // Both calls come before a frame has passed, so the second meets the box while the first
        // is still opening.
        gift.OpenGiftBox();
        gift.OpenGiftBox();
        w.Seconds(1.5f);

        // Two gifts of 20 are paid, while the label below shows the value of one gift, not the
        // sum.
        Assert.Equal(40, w.Coins);
        Assert.Equal("20", gift.UIGiftValue.text);
        Assert.True(gift.UIGiftValue.GameObject.ActiveSelf);
        Assert.True(gift.backButton!.ActiveSelf);

        // The back key leaves the page as its button does: back to the menu.
        Input.TapKey(Key.Escape);
        w.Seconds(2);
        Assert.Equal("Menu", UI.Instance!.currentActivePage!.Name);
        Assert.False(PopUp.IsOpen());
    }

    [Fact]
    public void The_free_gift_page_has_a_way_back_before_the_box_opens_and_then_counts_down_to_the_next_gift()
    {
        using var w = new StoreWorld();
        var now = new DateTime(2026, 3, 7, 9, 5, 2);
        // The clock is static and would outlast this test, so finally puts the system clock back
        // even when an assertion fails.
        Timestamps.Clock = new FixedClock(now);
        try
        {
            new GameObject("Buttons").AddComponent<UIButton>().OpenFreeGiftPanel();
            w.Seconds(1);
            var gift = UIFreeGift.Instance!;
            Assert.True(gift.leaveButton!.ActiveInHierarchy);
            // leaveButton and backButton take turns: the first is there until the box opens, the
            // second, the claim, from then on.
            Assert.False(gift.backButton!.ActiveSelf, "CLAIM before there is anything to claim");

            gift.OpenGiftBox();
            w.Seconds(1.5f);
            Assert.False(gift.leaveButton.ActiveSelf);
            Assert.True(gift.backButton.ActiveSelf);
            // A clock that stands still is replaced by a later one: 1:01 after the claim leaves
            // 5:58:59 of the six hours.
            Timestamps.Clock = new FixedClock(now.AddMinutes(1).AddSeconds(1));
            w.Frames(1);
            Assert.Equal("NEXT GIFT IN 5:58:59", gift.nextGiftText!.text);
        }
        finally { Timestamps.Clock = TimeProvider.System; }
    }

    /// <summary>
    /// A clock that stands still at a given local time, so a countdown can be compared to the
    /// second.
    /// </summary>
    sealed class FixedClock(DateTime local) : TimeProvider
    {
        /// <summary>
        /// GetUtcNow has to return UTC, so the local time is converted with that day's offset. At
        /// two hours ahead of UTC, 09:05:02 becomes 07:05:02, and GetLocalNow turns it back into
        /// 09:05:02, so the test reads the same in any time zone.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local)).ToUniversalTime();
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
    }

    [Fact]
    public void The_character_box_spends_coins_on_one_new_character_once_and_leaving_wears_it()
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        w.Coins = 250;
        new GameObject("Buttons").AddComponent<UIButton>().OpenCharacterGiftPanel();
        w.Seconds(1);
        var gift = UICharacterGift.Instance!;

        // Unlike the free box, a second quick tap here does nothing: 250 coins less one price of
        // 100 leaves 150.
        gift.OpenGiftBox();
        gift.OpenGiftBox();
        w.Seconds(2);

        Assert.Equal(150, w.Coins);
        var won = gift.info!.GameObject.Name;
        Assert.True(StoreManager.IsPurchased(won));
        // The new character and the two owned from the start; a second win would make it four.
        Assert.Equal(3, Catalogue.CharacterIds.Count(StoreManager.IsPurchased));
        // Leaving is what puts the new character on: Back stores its name under the key of the
        // worn one.
        gift.Back();
        Assert.Equal(won, Prefs.GetString("char"));
    }
}
