using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Store;

public sealed partial class StoreManager
{
    /// <summary>Registers the catalogue's real-money products with the purchasing service and starts it.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized() || initializationStarted) return;
        initializationStarted = true;
        var catalogue = new List<ProductDefinition>();
        foreach (var p in consumableProducts)
        {
            p.virtualCurrencyID = CurrencyOf(p.virtualCurrencyID);
            catalogue.Add(new ProductDefinition(p.id, ProductType.Consumable));
        }
        foreach (var p in nonConsumableProducts)
        {
            p.virtualCurrencyID = CurrencyOf(p.virtualCurrencyID);
            // Coin-priced items never go to the purchasing service.
            if (p.currencyType == CurrencyType.REAL) catalogue.Add(new ProductDefinition(p.id, ProductType.NonConsumable));
        }
        if (isRemoveAd) catalogue.Add(new ProductDefinition(RemoveAdId, ProductType.NonConsumable));
        foreach (var s in subscriptionProducts)
            catalogue.Add(new ProductDefinition(s.subscriptionID, ProductType.Subscription, new Dictionary<string, string>
            {
                ["AppleAppStore"] = s.productNameAppleSubscription,
                ["GooglePlay"] = s.productNameGoogleSubscription,
            }));

        var service = GameServices.Current.Purchasing;
        if (service == null)
        {
            Listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        service.Initialize(catalogue, Listener);
    }

    /// <summary>The purchasing service's listener; process-wide, it works on whichever store is live.</summary>
    internal static readonly IPurchasingListener Listener = new StoreListener();

    sealed class StoreListener : IPurchasingListener
    {
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            DevLog.Write("OnInitialized: PASS");
            storeController = controller;
            storeExtensionProvider = extensions;
            OnStoreInitialized?.Invoke();
        }

        public void OnInitializeFailed(InitializationFailureReason reason) =>
            DevLog.Write("OnInitializeFailed InitializationFailureReason:" + reason);

        public PurchaseProcessingResult ProcessPurchase(StoreProduct product) => StoreManager.ProcessPurchase(product);

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
        {
            ShowLoading(false);
            DevLog.Write($"OnPurchaseFailed: FAIL. Product: '{product.Definition.StoreSpecificId(StoreName)}', PurchaseFailureReason: {reason}");
        }
    }

    const string StoreName = "SandboxStore";

    /// <summary>The key that records a delivered purchase as counted, so a purchase delivered again pays nothing.</summary>
    internal static string CountedKey(string transactionId) => "receipt_counted_" + transactionId;

    /// <summary>A real-money purchase (or one held over from an earlier run) has arrived.</summary>
    /// <remarks>
    /// A coin pack is credited together with the record that its transaction was counted, in one write: the
    /// same purchase delivered again (a crash before the store heard "complete") is completed without paying
    /// twice. A pack that cannot be credited stays pending with the store, so it is not lost.
    /// </remarks>
    internal static PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        var pid = product.Definition.Id;
        var store = instance.IsAlive() ? instance! : null;
        var pack = store?.consumableProducts.FirstOrDefault(p => string.Equals(p.id, pid, StringComparison.Ordinal));
        var item = pack == null ? store?.nonConsumableProducts.FirstOrDefault(p => string.Equals(p.id, pid, StringComparison.Ordinal)) : null;
        var subscription = pack == null && item == null ? store?.subscriptionProducts.FirstOrDefault(s => string.Equals(s.subscriptionID, pid, StringComparison.Ordinal)) : null;

        if (pack != null)
        {
            var currency = CurrencyOf(pack.virtualCurrencyID);
            var counted = product.TransactionId is { Length: > 0 } tx ? CountedKey(tx) : null;
            if (counted != null && Prefs.GetInt(counted) == 1)
                DevLog.Write($"ProcessPurchase: transaction {product.TransactionId} of '{pid}' was counted before; nothing more is credited");
            else
            {
                if (HoldsText(currency, "ProcessPurchase " + pid))
                {
                    ShowLoading(false);
                    return PurchaseProcessingResult.Pending;
                }
                int credited = Prefs.GetInt(currency) + pack.balance;
                if (counted != null) Prefs.SetInts((currency, credited), (counted, 1));
                else Prefs.SetInt(currency, credited);
                Changed?.Invoke();
                DevLog.Write("Currency ID : " + currency + " Balance : " + pack.balance);
            }
        }
        else if (item != null)
        {
            DevLog.Write("Purchased ID : " + item.id);
            Prefs.SetInt(item.id, 1);
            Changed?.Invoke();
        }
        else if (subscription != null)
        {
            DevLog.Write("Purchased ID : " + subscription.subscriptionID);
        }
        else
        {
            OnPurchaseComplete?.Invoke(pid, false);
            ShowLoading(false);
            DevLog.Write($"ProcessPurchase: FAIL. Unrecognized product: '{pid}'");
            return PurchaseProcessingResult.Complete;
        }
        OnPurchaseComplete?.Invoke(pid, true);
        ShowLoading(false);
        return PurchaseProcessingResult.Complete;
    }
}
