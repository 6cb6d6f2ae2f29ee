/*
 * Checks real-money purchases from button or store call to stored coins, ownership, log lines and
 * pop-up text. Each test builds a StoreWorld around a ScriptedPurchasing, which queues the sheet's
 * answers, so frames must be stepped between Buy or Cancel and the assertions. Deliver skips the
 * sheet and the queue and hands a purchase straight to the game's listener. The sheet, pop-up and
 * store manager are reached through static instances belonging to the scene that StoreWorld
 * installed.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Store;

public class RealMoneyTests
{
    const string Pack1000 = "com.zentrovi.quelbrod.coin_pack_1000";

    static PurchaseSheet Sheet => PurchaseSheet.Instance!;

    /// <summary>
    /// The coins start at 5 so that adding to the balance (5 + 1000 = 1005) can be told apart from
    /// overwriting it. The logged balance is the 1000 credited, not the new total.
    /// </summary>
    [Fact]
    public void Buy_on_the_sheet_credits_the_pack_says_so_and_updates_the_labels()
    {
        var purchasing = new ScriptedPurchasing();
        using var w = new StoreWorld(purchasing);
        w.Coins = 5;

        new Engine.GameObject("Buttons").AddComponent<UIButton>().PurchaseCoin(1000);
        Assert.True(Sheet.IsShown);
        Assert.True(StoreManager.instance!.loading!.ActiveSelf);
        Sheet.Buy();
        // Buy only queues the delivery; these frames let it reach the game and let the pop-up and
        // labels follow.
        w.Seconds(0.6f);

        Assert.Equal(1005, w.Coins);
        Assert.Contains("Currency ID : VIRTUAL_CURRENCY Balance : 1000", w.Log);
        Assert.Equal((Pack1000, true), w.Completed.Last());
        Assert.Equal("Successfully Purchased!", PopUp.Instance!.details.text);
        Assert.Equal("1005", UIGamePlayCurrency.Instance!.currencyText.text);
        Assert.False(StoreManager.instance.loading.ActiveSelf);
    }

    [Fact]
    public void Cancel_on_the_sheet_is_a_failed_purchase_with_no_event_and_no_coins()
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        StoreManager.Buy(Pack1000);
        Sheet.Cancel();
        w.Frames(2);

        Assert.Equal(0, w.Coins);
        Assert.Contains($"OnPurchaseFailed: FAIL. Product: '{Pack1000}', PurchaseFailureReason: UserCancelled", w.Log);
        Assert.Empty(w.Completed);
        Assert.False(StoreManager.instance!.loading!.ActiveSelf);
    }

    [Fact]
    public void A_purchase_delivered_again_pays_once_and_one_that_cannot_be_credited_stays_pending()
    {
        var purchasing = new ScriptedPurchasing();
        using var w = new StoreWorld(purchasing);

        // Deliver looks the product up in the started store's list, which the frames run by
        // StoreWorld's constructor have filled. The repeated transaction id is what marks the
        // second delivery as the same purchase.
        purchasing.Deliver(Pack1000, "tx-a");
        purchasing.Deliver(Pack1000, "tx-a");           // a crash before the store heard "complete"
        Assert.Equal(1000, w.Coins);

        // Text where a number belongs makes the balance unusable. The new id tx-b rules out the
        // duplicate path, so Pending comes from the failed credit, and the damaged text must
        // survive untouched.
        Prefs.SetString("VIRTUAL_CURRENCY", "damaged");
        purchasing.Deliver(Pack1000, "tx-b");
        Assert.Equal(new[] { PurchaseProcessingResultOf.Complete, PurchaseProcessingResultOf.Complete, PurchaseProcessingResultOf.Pending },
            purchasing.Results.Select(PurchaseProcessingResultOf.From));
        Assert.Equal("damaged", Prefs.GetString("VIRTUAL_CURRENCY"));
    }

    [Fact]
    public void The_ad_free_upgrade_is_owned_through_its_receipt_and_an_unknown_id_is_refused()
    {
        var purchasing = new ScriptedPurchasing();
        using var w = new StoreWorld(purchasing);

        StoreManager.BuyRemoveAd();
        Sheet.Buy();
        w.Frames(2);
        Assert.True(StoreManager.IsPurchasedRemoveAd());
        // Ownership must come from the receipt that Deliver keeps on a product that is not
        // consumable; the stored integer under the same id stays 0.
        Assert.Equal(0, Prefs.GetInt(StoreManager.RemoveAdId));
        Assert.Contains(w.Log, l => l == $"ProcessPurchase: FAIL. Unrecognized product: '{StoreManager.RemoveAdId}'");
        Assert.Equal("Successfully Removed Ads!", PopUp.Instance!.details.text);

        StoreManager.Buy("no_such_thing");
        Assert.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", w.Log);
        Assert.False(StoreManager.instance!.loading!.ActiveSelf);
    }

    /// <summary>
    /// Neither amount matches a pack, so the press must end before the sheet or the loading
    /// indicator appears.
    /// </summary>
    [Theory]
    [InlineData(2000)]
    [InlineData(0)]
    public void A_coin_pack_button_of_another_amount_does_nothing(int coins)
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        new Engine.GameObject("Buttons").AddComponent<UIButton>().PurchaseCoin(coins);
        Assert.False(Sheet.IsShown);
        Assert.False(StoreManager.instance!.loading!.ActiveSelf);
    }

    [Fact]
    public void Restore_says_what_came_back_or_that_there_was_nothing()
    {
        var store = new ScriptedPurchasing();
        using var w = new StoreWorld(store);
        StoreManager.Restore();
        Assert.True(Quelbrod.Game.Ui.PopUp.Instance!.canvas.GameObject.ActiveSelf);
        Assert.Equal(StoreManager.NOTHING_TO_RESTORE, Quelbrod.Game.Ui.PopUp.Instance.details.text);
        // The first message is closed and given time to go, so the later text can only come from
        // the second Restore.
        Quelbrod.Game.Ui.PopUp.Close(null);
        w.Seconds(0.6f);

        // Receipts come back when the store starts; a coin pack is spent once credited, so it is not listed.
        store.Deliver(StoreManager.RemoveAdId, "tx-old");
        store.Deliver("com.zentrovi.quelbrod.coin_pack_1000", "tx-coins");
        StoreManager.Restore();
        Assert.Equal("Restored: " + StoreManager.RemoveAdId + ".", Quelbrod.Game.Ui.PopUp.Instance.details.text);
    }

    [Fact]
    public void Restore_without_a_store_says_the_store_cannot_be_reached()
    {
        // Fails makes initialization answer PurchasingUnavailable, leaving no products. That must
        // read differently from a working store with nothing to restore.
        using var w = new StoreWorld(new ScriptedPurchasing { Fails = true });
        StoreManager.Restore();
        Assert.Equal(StoreManager.STORE_UNREACHABLE, Quelbrod.Game.Ui.PopUp.Instance!.details.text);
    }
}

/// <summary>
/// Turns results into their enum names, so the constants must match those names exactly for the
/// comparison to hold.
/// </summary>
static class PurchaseProcessingResultOf
{
    public const string Complete = "Complete", Pending = "Pending";
    public static string From(Platform.PurchaseProcessingResult r) => r.ToString();
}
