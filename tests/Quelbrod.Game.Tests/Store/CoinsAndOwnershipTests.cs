/*
 * Checks purchases paid in coins and the records behind them: an item's own key holds its
 * ownership and VIRTUAL_CURRENCY holds the balance. Tests go through StoreManager's static methods
 * in a StoreWorld, then compare the stored values, the completion events and the log. One test
 * works on a real file to show that both records change in the same write.
 */
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Tests.Store;

public class CoinsAndOwnershipTests
{
    /// <summary>
    /// The item costs 100: 250 coins leave 150, exactly 100 is enough and leaves 0, and 99 is
    /// refused with nothing taken.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    [InlineData(250, true, 150)]
    public void Buying_an_item_for_coins_takes_its_price_only_when_the_balance_covers_it(int coins, bool bought, int left)
    {
        using var w = new StoreWorld();
        w.Coins = coins;

        StoreManager.Buy("char5");

        Assert.Equal(bought, StoreManager.IsPurchased("char5"));
        Assert.Equal(left, w.Coins);
        // A refused purchase raises the completion event too, with false, and exactly one event is
        // expected either way.
        Assert.Equal(("char5", bought), w.Completed.Single());
    }

    [Fact]
    public void A_coin_purchase_is_one_write_so_a_crash_leaves_both_records_old_or_both_new()
    {
        var dir = Directory.CreateTempSubdirectory("quelbrod-buy-").FullName;
        try
        {
            var file = Path.Combine(dir, "store.json");
            // The test keeps its own reference to the store so that it can read the write counter
            // around the purchase.
            var store = new KeyValueStore(file);
            using (var w = new StoreWorld(store: store, before: s => s.SetInt("VIRTUAL_CURRENCY", 130)))
            {
                // Taken after the world has started and the balance is stored, so this text is the
                // state a crash would fall back to.
                var before = File.ReadAllText(file);
                int writes = store.Writes;

                StoreManager.Buy("dice_3");

                // Ownership and the new balance must share one write; with two, a crash between
                // them could take the coins without giving the item, or the reverse.
                Assert.Equal(writes + 1, store.Writes);
                // A crash inside that write leaves either the file as it was or the new one, never a mix.
                var after = new KeyValueStore(file);
                // A second store reads the file afresh, so the values come from disk and not from
                // memory: 130 less the price of 100 leaves 30.
                Assert.Equal((1, 30), (after.GetInt("dice_3"), after.GetInt("VIRTUAL_CURRENCY")));
                File.WriteAllText(file + ".tmp", "{\"ints\": {\"dice_3\": 1");   // a write cut short by the crash
                File.WriteAllText(file, before);                               // ... before its rename
                var crashed = new KeyValueStore(file);
                Assert.Equal((0, 130), (crashed.GetInt("dice_3"), crashed.GetInt("VIRTUAL_CURRENCY")));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Text under the balance key cannot be added to or compared with a price, so both the grant
    /// and the purchase have to give up without overwriting it.
    /// </summary>
    [Fact]
    public void A_record_holding_text_is_logged_and_kept_and_nothing_is_granted_or_spent()
    {
        using var w = new StoreWorld(before: s => s.SetString("VIRTUAL_CURRENCY", "lots"));

        StoreManager.GiveProduct("VIRTUAL_CURRENCY", 50);
        StoreManager.Buy("char4");

        Assert.Equal("lots", Prefs.GetString("VIRTUAL_CURRENCY"));
        Assert.False(StoreManager.IsPurchased("char4"));
        Assert.Contains(w.Log, l => l.Contains("'VIRTUAL_CURRENCY' holds text", StringComparison.Ordinal));
        Assert.DoesNotContain(("VIRTUAL_CURRENCY", true), w.Completed);
    }

    [Fact]
    public void Only_a_stored_one_counts_as_owned_and_a_grant_adds_to_it()
    {
        using var w = new StoreWorld();
        // Ownership is tested as equal to one, not as above zero, so a stored 2 does not count.
        Prefs.SetInt("char6", 2);
        Assert.False(StoreManager.IsPurchased("char6"));

        StoreManager.GiveProduct("VIRTUAL_CURRENCY", 50);
        Assert.Equal(("VIRTUAL_CURRENCY", true), w.Completed.Last());
        Assert.Equal(50, w.Coins);
    }

    [Fact]
    public void The_first_coin_priced_entry_of_an_id_is_the_one_bought()
    {
        using var w = new StoreWorld();
        var store = StoreManager.instance!;
        // The list now has three char9 entries: real money first, the catalogue's own at 100, and
        // one at 40 last. With 100 coins, ending at 0 shows that the entry at 100 was used; the
        // cheaper one would leave 60.
        store.nonConsumableProducts.Insert(0, new NonConsumableProduct("char9", CurrencyType.REAL, 1));
        store.nonConsumableProducts.Add(new NonConsumableProduct("char9", CurrencyType.VIRTUAL, 40));
        w.Coins = 100;

        StoreManager.Buy("char9");

        // The real-money entry does not stop the walk; the first coin-priced one (100) is bought.
        Assert.True(StoreManager.IsPurchased("char9"));
        Assert.Equal(0, w.Coins);
    }
}
