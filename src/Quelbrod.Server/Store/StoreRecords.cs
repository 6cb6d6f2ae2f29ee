namespace Quelbrod.Server.Store;

/// <summary>An installation of the game: its own random id and the hash of the token issued for it.</summary>
public sealed record InstallationRecord(string Id, string TokenHash, DateTimeOffset CreatedAt);

/// <summary>A purchase the store wrote; <see cref="Consumed"/> once the game counted a used-up product.</summary>
public sealed record ReceiptRecord(string TransactionId, string InstallationId, string ProductId, string Type,
    DateTimeOffset PurchasedAt, string Signature, bool Consumed);

/// <summary>What happened to a request to count a receipt.</summary>
public enum ConsumeOutcome
{
    Consumed,
    Unknown,
    AlreadyConsumed,
}

/// <summary>Where the sandbox store keeps installations and receipts (the server's database). Every method is atomic.</summary>
public interface IStoreRepository
{
    /// <summary>Adds the installation; false when one with this id exists.</summary>
    Task<bool> TryAddInstallationAsync(InstallationRecord installation, CancellationToken ct);

    Task<InstallationRecord?> FindInstallationAsync(string id, CancellationToken ct);

    /// <summary>Adds the receipt unless the installation already owns this product once-only; the owned receipt is returned then.</summary>
    Task<(ReceiptRecord Receipt, bool Added)> AddReceiptAsync(ReceiptRecord receipt, bool ownedOnce, CancellationToken ct);

    Task<IReadOnlyList<ReceiptRecord>> ReceiptsOfAsync(string installationId, CancellationToken ct);

    Task<ReceiptRecord?> FindReceiptAsync(string transactionId, CancellationToken ct);

    Task<ConsumeOutcome> ConsumeAsync(string transactionId, CancellationToken ct);
}
