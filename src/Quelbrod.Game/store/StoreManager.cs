using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Store;

/// <summary>Money and ownership: the coin balance and owned items in the key/value store, coin purchases, and
/// real-money purchases through the platform's purchasing service.</summary>
/// <remarks>
/// A scene component, rebuilt with every reload; the purchasing service's handles and the events are
/// process-wide, so a reload neither starts the service again nor loses what it said. The service's callbacks
/// arrive inside <see cref="IPurchasingService.Pump"/>, which the service pump calls first in every frame.
/// </remarks>
public sealed partial class StoreManager : Behaviour
{
    public const string DEFAULT_VIRTUAL_CURENCY = "VIRTUAL_CURRENCY";
    public const string DEFAULT_REMOVE_AD = ".removead";

    public static StoreManager? instance;

    public List<VirtualCurrency> currencies = new();
    public List<ConsumableProduct> consumableProducts = new();
    public List<NonConsumableProduct> nonConsumableProducts = new();
    public List<SubscriptionProduct> subscriptionProducts = new();
    public bool isRemoveAd;
    /// <summary>The busy overlay, shown while a purchase runs.</summary>
    public GameObject? loading;

    [ProcessWide] static IStoreController? storeController;
    [ProcessWide] static IExtensionProvider? storeExtensionProvider;
    // One start per run of the app: a failed start is not tried again by a reload.
    [ProcessWide] static bool initializationStarted;

    /// <summary>Raised after every grant, coin purchase and real-money purchase outcome: the product id and success.</summary>
    [field: ProcessWide] public static event Action<string, bool>? OnPurchaseComplete;

    /// <summary>Raised once the purchasing service has started.</summary>
    [field: ProcessWide] public static event Action? OnStoreInitialized;

    /// <summary>Raised whenever a balance or ownership record changes; the process keeps its handlers.</summary>
    [field: ProcessWide] internal static event Action? Changed;

    protected override void Awake()
    {
        Singleton.Claim(ref instance, this);
        loading ??= GameObject.Find("Loading");
    }

    protected override void Start()
    {
        if (instance == this && storeController == null) InitializePurchasing();
    }

    public static string RemoveAdId => AppInfo.Identifier + DEFAULT_REMOVE_AD;

    /// <summary>The price the store sells a product at, as its sheet shows it; null before the store has started.</summary>
    public static string? PriceOf(string productId) => storeController?.WithId(productId)?.Price;

    public bool IsInitialized() => storeController != null && storeExtensionProvider != null;

    internal static bool IsStoreInitialized => storeController != null && storeExtensionProvider != null;

    /// <summary>Owned: the store holds a receipt for it, or its stored record is exactly 1.</summary>
    public static bool IsPurchased(string id)
    {
        var product = storeController?.WithId(id);
        if (product != null && product.HasReceipt) return true;
        return Prefs.GetInt(id) == 1;
    }

    public static int GetBalance(string id) => Prefs.GetInt(id);

    /// <summary>Adds <paramref name="amount"/> to the record under <paramref name="id"/> and says so.</summary>
    /// <remarks>A record that holds text is left as it is: adding to it would throw the text away.</remarks>
    public static void GiveProduct(string id, int amount)
    {
        if (HoldsText(id, "GiveProduct")) return;
        Prefs.SetInt(id, Prefs.GetInt(id) + amount);
        Changed?.Invoke();
        OnPurchaseComplete?.Invoke(id, true);
    }

    public static void Buy(string id) => TryBuy(id);

    /// <summary>Buys for coins when a coin-priced item has this id, else starts a real-money purchase.</summary>
    /// <returns>The outcome of a coin purchase; null when the purchase went to the purchasing service.</returns>
    internal static bool? TryBuy(string id)
    {
        ShowLoading(true);
        var store = instance.IsAlive() ? instance! : null;
        var product = store?.nonConsumableProducts.FirstOrDefault(p => string.Equals(p.id, id, StringComparison.Ordinal) && p.currencyType == CurrencyType.VIRTUAL);
        if (product != null)
        {
            bool success = SpendCoins(product);
            ShowLoading(false);
            OnPurchaseComplete?.Invoke(product.id, success);
            return success;
        }
        if (store != null) store.BuyProductID(id);
        else
        {
            ShowLoading(false);
            DevLog.Write("BuyProductID FAIL. Not initialized.");
        }
        return null;
    }

    // The item and the coins are one write: a crash leaves both as they were or both changed.
    static bool SpendCoins(NonConsumableProduct product)
    {
        var currency = CurrencyOf(product.virtualCurrencyID);
        if (HoldsText(currency, "Buy " + product.id) || HoldsText(product.id, "Buy " + product.id)) return false;
        int balance = Prefs.GetInt(currency);
        if (balance < product.price) return false;
        Prefs.SetInts((product.id, 1), (currency, balance - product.price));
        Changed?.Invoke();
        return true;
    }

    public static void BuyRemoveAd() => Buy(RemoveAdId);

    public static bool IsPurchasedRemoveAd() => IsPurchased(RemoveAdId);

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            ShowLoading(false);
            DevLog.Write("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = storeController!.WithId(productId);
        if (product != null && product.AvailableToPurchase)
        {
            DevLog.Write($"Purchasing product asynchronously: '{product.Definition.Id}'");
            storeController.InitiatePurchase(product);
            return;
        }
        ShowLoading(false);
        DevLog.Write("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
    }

    public const string NOTHING_TO_RESTORE = "Nothing to restore: this installation has no earlier purchases.";
    public const string STORE_UNREACHABLE = "The store cannot be reached right now. Try again later.";

    /// <summary>RESTORE PURCHASES: earlier purchases back, and the player told what came back.</summary>
    public static void Restore()
    {
        if (!IsStoreInitialized)
        {
            DevLog.Write("RestorePurchases FAIL. Not initialized.");
            Ui.PopUp.Open("", STORE_UNREACHABLE, "OK", "", false, null, null);
            return;
        }
        var restore = storeExtensionProvider!.RestoreTransactions;
        if (restore == null)
        {
            // This store hands every receipt back when it starts: what the installation owns is already here.
            var owned = storeController!.Products
                .Where(p => p.HasReceipt && p.Definition.Type != ProductType.Consumable)
                .Select(p => p.Title).ToList();
            DevLog.Write("RestorePurchases: " + (owned.Count == 0 ? "nothing to restore" : "restored " + string.Join(", ", owned)));
            Ui.PopUp.Open("", owned.Count == 0 ? NOTHING_TO_RESTORE : "Restored: " + string.Join(", ", owned) + ".", "OK", "", false, null, null);
            return;
        }
        DevLog.Write("RestorePurchases started ...");
        restore(result => DevLog.Write("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore."));
    }

    internal static string CurrencyOf(string virtualCurrencyID) =>
        string.IsNullOrEmpty(virtualCurrencyID) ? DEFAULT_VIRTUAL_CURENCY : virtualCurrencyID;

    /// <summary>A balance or ownership record holding text is damaged data: said in the log, never overwritten.</summary>
    internal static bool HoldsText(string key, string what)
    {
        if (!Prefs.HoldsText(key)) return false;
        DevLog.Write($"{what}: FAIL. The record '{key}' holds text, not a number; nothing was changed");
        return true;
    }

    internal static void ShowLoading(bool shown)
    {
        if (instance.IsAlive() && instance!.loading.IsAlive()) instance.loading!.SetActive(shown);
    }

    /// <summary>Back to a fresh run: no service handles, no subscribers.</summary>
    internal static void ResetProcess()
    {
        storeController = null;
        storeExtensionProvider = null;
        initializationStarted = false;
        OnPurchaseComplete = null;
        OnStoreInitialized = null;
        Changed = null;
    }

    internal static void RaisePurchaseComplete(string id, bool success) => OnPurchaseComplete?.Invoke(id, success);
}
