namespace Quelbrod.Game.Platform;

/// <summary>How a product is sold: used up when bought, owned once, or renewed.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>Why the purchasing service could not start.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the game did with a delivered purchase: done with it, or keep it and deliver it again later.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>One product the game asks the store to sell; <paramref name="StoreIds"/> maps a store's name to its own id.</summary>
public sealed record ProductDefinition(string Id, ProductType Type, IReadOnlyDictionary<string, string>? StoreIds = null)
{
    /// <summary>The id a given store knows the product by.</summary>
    public string StoreSpecificId(string store) => StoreIds != null && StoreIds.TryGetValue(store, out var id) ? id : Id;
}

/// <summary>A product as the store sells it, with the receipt of this installation when it holds one.</summary>
/// <remarks><paramref name="TransactionId"/> names the purchase a delivered receipt belongs to; it is what a
/// game keeps to count a purchase once.</remarks>
public sealed record StoreProduct(ProductDefinition Definition, string Title, string Price, bool AvailableToPurchase,
    string? Receipt = null, string? TransactionId = null)
{
    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}

/// <summary>The store's side once it has started: the products it sells and the purchase call.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The product with this id, or null when the store does not sell it.</summary>
    StoreProduct? WithId(string id);

    /// <summary>Starts a purchase; it ends in <see cref="IPurchasingListener.ProcessPurchase"/> or <see cref="IPurchasingListener.OnPurchaseFailed"/>.</summary>
    void InitiatePurchase(StoreProduct product);
}

/// <summary>Store-specific extras; the desktop has none.</summary>
public interface IExtensionProvider
{
    /// <summary>Asks the store to send earlier purchases again; null where the store cannot.</summary>
    Action<Action<bool>>? RestoreTransactions { get; }
}

/// <summary>What the purchasing service tells the game; every call comes on the main thread, inside <see cref="IPurchasingService.Pump"/>.</summary>
public interface IPurchasingListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A purchase arrived (bought now, or held over from an earlier run). Pending keeps it for the next start.</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The platform's purchase sheet: the product, its price, and buy or cancel.</summary>
public interface IPurchaseSheet
{
    /// <summary>Shows the sheet; exactly one of the two is called, once, on the main thread.</summary>
    void Show(string title, string price, Action buy, Action cancel);
}

/// <summary>
/// The platform's in-app purchasing: start with a catalogue, buy, and hear back. Nothing is raised from other
/// threads: the listener is called inside <see cref="Pump"/>, which the game calls once per frame.
/// </summary>
public interface IPurchasingService
{
    /// <summary>The platform's name, as a log line states it.</summary>
    string PlatformName { get; }

    /// <summary>Where a purchase is confirmed by the player; without one, purchases fail as unavailable.</summary>
    IPurchaseSheet? Sheet { get; set; }

    /// <summary>Starts the service; the listener hears <see cref="IPurchasingListener.OnInitialized"/> or the failure.</summary>
    void Initialize(IReadOnlyList<ProductDefinition> catalogue, IPurchasingListener listener);

    /// <summary>Delivers what has arrived to the listener, in arrival order.</summary>
    void Pump();
}
