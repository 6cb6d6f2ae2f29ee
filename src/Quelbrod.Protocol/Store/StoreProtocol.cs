namespace Quelbrod.Protocol.Store;

/// <summary>The sandbox store's addresses on the game server.</summary>
public static class StoreRoutes
{
    public const string Group = "/api/store";
    public const string Installations = Group + "/installations";
    public const string Catalogue = Group + "/catalogue";
    public const string Purchases = Group + "/purchases";
    public const string Consume = Group + "/receipts/consume";
    public const string Verify = Group + "/receipts/verify";

    /// <summary>The header naming the installation a bearer token was issued for.</summary>
    public const string InstallationHeader = "X-Installation";
}

/// <summary>How a product is sold, as the wire names it.</summary>
public static class StoreProductTypes
{
    public const string Consumable = "Consumable", NonConsumable = "NonConsumable", Subscription = "Subscription";

    public static bool IsKnown(string? type) => type is Consumable or NonConsumable or Subscription;
}

/// <summary>An installation asks for its token once, with the random id it made for itself.</summary>
public sealed record InstallationRequest(string InstallationId);

public sealed record InstallationResponse(string InstallationId, string Token);

/// <summary>One product the game wants sold.</summary>
public sealed record CatalogueEntry(string Id, string Type);

/// <summary>The game's catalogue, registered at every start.</summary>
public sealed record CatalogueRequest(IReadOnlyList<CatalogueEntry> Products);

/// <summary>A product the store sells, as the purchase sheet shows it.</summary>
public sealed record ProductOffer(string Id, string Type, string Title, string Price);

/// <summary>What the store sells of the catalogue, and the receipts this installation holds: every one of a
/// product owned once, and each of a used-up product not yet counted by the game.</summary>
public sealed record CatalogueResponse(IReadOnlyList<ProductOffer> Products, IReadOnlyList<StoreReceipt> Receipts);

public sealed record PurchaseRequest(string ProductId);

/// <summary>A purchase as the server wrote it; <see cref="Signature"/> is the server's, over every other field but
/// <see cref="Consumed"/>.</summary>
public sealed record StoreReceipt(string TransactionId, string InstallationId, string ProductId, string Type,
    DateTimeOffset PurchasedAt, bool Consumed, string Signature);

/// <summary>A receipt handed back: to count it (consume) or to check it (verify).</summary>
public sealed record ReceiptRequest(StoreReceipt Receipt);

/// <summary>The body of every refusal: what was wrong, in words.</summary>
public sealed record StoreProblem(string Error);
