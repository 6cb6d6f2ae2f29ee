/*
 * Checks what the store owns, sells and logs once the game has started, with a purchasing service
 * that answers, one that refuses and none at all. Each test builds its own StoreWorld, whose
 * constructor already runs the first frames, so the service's answer has arrived before the first
 * assertion. Ownership is then read through the static StoreManager and PurchaseManager, which is
 * why a test needs a fresh world.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Tests.Store;

public class StartUpTests
{
    [Fact]
    public void A_started_store_registers_only_real_money_products_and_grants_the_three_starter_items()
    {
        var purchasing = new ScriptedPurchasing();
        var ads = new Ads.ScriptedAdNetwork();
        using var w = new StoreWorld(purchasing, ads: ads);
        w.Frames(5);

        Assert.True(w.Logged("OnInitialized: PASS"));
        Assert.NotEmpty(ads.Loads);
        Assert.All(new[] { "char0", "char1", "dice_0" }, id => Assert.True(StoreManager.IsPurchased(id), id));
        Assert.Equal("char0", PurchaseManager.GetCurrentItemId("char", "char0"));
        Assert.Equal("dice_0", PurchaseManager.GetCurrentItemId("dice", "dice_0"));
        // Single also proves that the service was initialised just once.
        var catalogue = purchasing.Catalogues.Single();
        // The comparison is ordered: three consumables, then the one non-consumable, which is why
        // catalogue[^1] below must be the ad removal.
        Assert.Equal(new[] { ProductType.Consumable, ProductType.Consumable, ProductType.Consumable, ProductType.NonConsumable },
            catalogue.Select(d => d.Type));
        Assert.Equal("com.zentrovi.quelbrod.removead", catalogue[^1].Id);
        Assert.DoesNotContain(catalogue, d => d.Id.StartsWith("char", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_started_store_only_char0_is_free_and_a_reload_does_not_try_again(bool refusingService)
    {
        // Null gives the game no service at all, while Fails gives one that answers with a
        // failure. Both must end in the same log line.
        var purchasing = refusingService ? new ScriptedPurchasing { Fails = true } : null;
        var ads = new Ads.ScriptedAdNetwork();
        using var w = new StoreWorld(purchasing, ads: ads);
        Assert.True(w.Logged("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable"));
        Assert.True(StoreManager.IsPurchased("char0"));
        Assert.False(StoreManager.IsPurchased("char1"));
        Assert.False(StoreManager.IsPurchased("dice_0"));
        Assert.False(StoreManager.instance!.IsInitialized());

        w.Reload();
        // With no service there is nothing to count. A refusing one stays at 1, so the reloaded
        // scene did not call Initialize again.
        Assert.Equal(purchasing == null ? 0 : 1, purchasing?.Initializations ?? 0);
        Assert.Single(w.Log, l => l.StartsWith("OnInitializeFailed", StringComparison.Ordinal));
        Assert.False(w.Logged("OnStoreInitialized"));
        w.Frames(5);
        Assert.Empty(ads.Loads);                         // no ads, and so no cross-promotion, in this run

        // Ownership then answers from the stored records alone, and coin purchases still work.
        w.Coins = 100;
        StoreManager.Buy("char1");
        Assert.True(StoreManager.IsPurchased("char1"));
        StoreManager.BuyRemoveAd();
        Assert.True(w.Logged("BuyProductID FAIL. Not initialized."));
        Assert.False(StoreManager.instance.loading!.ActiveSelf);
    }

    [Fact]
    public void After_a_reload_the_labels_still_follow_the_balance()
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        w.Reload();

        // The balance starts from an empty store, so 0 + 70 must show. The grant comes after the
        // reload, so a label still tied to the old scene would miss it.
        StoreManager.GiveProduct("VIRTUAL_CURRENCY", 70);

        Assert.Equal("70", UIGamePlayCurrency.Instance!.currencyText.text);
    }
}
