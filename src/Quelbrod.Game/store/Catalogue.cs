using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Store;

/// <summary>How an item is paid for: real money through the platform's store, or coins.</summary>
public enum CurrencyType
{
    REAL = 0,
    VIRTUAL = 1,
}

/// <summary>A currency the game knows (data only).</summary>
public sealed record VirtualCurrency(string id);

/// <summary>A real-money coin pack: <see cref="balance"/> coins of <see cref="virtualCurrencyID"/> per purchase.</summary>
public sealed record ConsumableProduct(string id, int balance, string virtualCurrencyID = "")
{
    public string virtualCurrencyID { get; set; } = virtualCurrencyID;
}

/// <summary>An item owned once: bought for money (<see cref="CurrencyType.REAL"/>) or for <see cref="price"/> coins.</summary>
public sealed record NonConsumableProduct(string id, CurrencyType currencyType, int price, string virtualCurrencyID = "")
{
    public string virtualCurrencyID { get; set; } = virtualCurrencyID;
}

/// <summary>A subscription with its ids in the two phone stores.</summary>
public sealed record SubscriptionProduct(string subscriptionID, string productNameAppleSubscription, string productNameGoogleSubscription);

/// <summary>The game's catalogue: what the store scene object is filled with.</summary>
public static class Catalogue
{
    /// <summary>The price of every character and dice skin, in coins.</summary>
    public const int ItemPrice = 100;

    public static readonly IReadOnlyList<string> CharacterIds = Enumerable.Range(0, 15).Select(i => "char" + i).ToArray();
    public static readonly IReadOnlyList<string> DiceIds = Enumerable.Range(0, 5).Select(i => "dice_" + i).ToArray();

    /// <summary>Coins of each pack by its button's value.</summary>
    public static readonly IReadOnlyDictionary<int, string> CoinPacks = new Dictionary<int, string>
    {
        [1000] = AppInfo.Identifier + ".coin_pack_1000",
        [5000] = AppInfo.Identifier + ".coin_pack_5000",
        [10000] = AppInfo.Identifier + ".coin_pack_10000",
    };

    public static List<ConsumableProduct> Consumables() =>
        CoinPacks.Select(kv => new ConsumableProduct(kv.Value, kv.Key)).ToList();

    public static List<NonConsumableProduct> NonConsumables() =>
        CharacterIds.Concat(DiceIds).Select(id => new NonConsumableProduct(id, CurrencyType.VIRTUAL, ItemPrice)).ToList();

    /// <summary>Fills a store with the game's catalogue.</summary>
    public static void Fill(StoreManager store)
    {
        store.currencies = new() { new VirtualCurrency(StoreManager.DEFAULT_VIRTUAL_CURENCY) };
        store.consumableProducts = Consumables();
        store.nonConsumableProducts = NonConsumables();
        store.subscriptionProducts = new();
        store.isRemoveAd = true;
    }
}
