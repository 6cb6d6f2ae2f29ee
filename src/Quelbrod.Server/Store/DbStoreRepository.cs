/*
 * Stores installations and receipts as Entity Framework rows and hands them out as records, with
 * ToRow and ToRecord converting receipts between the two. Inserts do not look for a duplicate
 * first: the save is tried, and a failed one is read as "already there" where the method allows
 * it. After such a failure the change tracker is cleared so that the context can be used again.
 * Times are written as UTC and read back with a zero offset, which keeps the instant the receipt
 * signature covers.
 */
using Microsoft.EntityFrameworkCore;
using StoreProductTypes = Quelbrod.Protocol.Store.StoreProductTypes;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.Store;

namespace Quelbrod.Server.Store;

/// <summary>The sandbox store's records in the server's database.</summary>
/// <remarks>Each operation is one statement or one save, so two requests racing each other (two servers, one
/// database) leave one installation per id, one receipt per owned-once product and one count per receipt: the
/// unique keys and the conditional update decide, not a lock in this process.</remarks>
public sealed class DbStoreRepository(QuelbrodDb db) : IStoreRepository
{
    public async Task<bool> TryAddInstallationAsync(InstallationRecord installation, CancellationToken ct)
    {
        db.StoreInstallations.Add(new StoreInstallation { Id = installation.Id, TokenHash = installation.TokenHash, CreatedAt = installation.CreatedAt.UtcDateTime });
        try
        {
            await db.SaveChangesAsync(ct);
            return true;
        }
        catch (DbUpdateException)
        {
            // The refused row is still tracked as added; left there, the next save on this context
            // would try to insert it again.
            db.ChangeTracker.Clear();
            return false;
        }
    }

    public async Task<InstallationRecord?> FindInstallationAsync(string id, CancellationToken ct)
    {
        var i = await db.StoreInstallations.AsNoTracking().FirstOrDefaultAsync(x => x.Id == id, ct);
        return i is null ? null : new InstallationRecord(i.Id, i.TokenHash, new DateTimeOffset(i.CreatedAt, TimeSpan.Zero));
    }

    public async Task<(ReceiptRecord Receipt, bool Added)> AddReceiptAsync(ReceiptRecord receipt, bool ownedOnce, CancellationToken ct)
    {
        var row = ToRow(receipt);
        // For installation "abcd-1234" and product "no-ads" the key is "abcd-1234|no-ads", so a
        // second receipt for the pair breaks the unique key. A null key leaves consumables free to
        // be bought again. Registered ids hold no "|", so two different pairs cannot give the same
        // key.
        row.OwnedKey = ownedOnce ? receipt.InstallationId + "|" + receipt.ProductId : null;
        db.StoreReceipts.Add(row);
        try
        {
            await db.SaveChangesAsync(ct);
            return (receipt, true);
        }
        catch (DbUpdateException) when (ownedOnce)
        {
            db.ChangeTracker.Clear();
            var owned = await db.StoreReceipts.AsNoTracking().FirstOrDefaultAsync(r => r.OwnedKey == row.OwnedKey, ct);
            // No row under the key means the save failed for some other reason, so the first
            // exception goes on to the caller instead of passing for "already owned".
            if (owned is null) throw;
            return (ToRecord(owned), false);
        }
    }

    public async Task<IReadOnlyList<ReceiptRecord>> ReceiptsOfAsync(string installationId, CancellationToken ct)
    {
        var rows = await db.StoreReceipts.AsNoTracking().Where(r => r.InstallationId == installationId).ToListAsync(ct);
        // Sorted here: SQLite cannot order by a time column in the query.
        return rows.Select(ToRecord).OrderBy(r => r.PurchasedAt).ToList();
    }

    public async Task<ReceiptRecord?> FindReceiptAsync(string transactionId, CancellationToken ct)
    {
        var row = await db.StoreReceipts.AsNoTracking().FirstOrDefaultAsync(r => r.TransactionId == transactionId, ct);
        return row is null ? null : ToRecord(row);
    }

    public async Task<ConsumeOutcome> ConsumeAsync(string transactionId, CancellationToken ct)
    {
        // The check for an unused receipt and its marking are one UPDATE, so of two racing calls
        // one changes a row and the other changes none. Zero rows can also mean a product that is
        // not consumable, which the query below reports as AlreadyConsumed; callers check the type
        // beforehand.
        int changed = await db.StoreReceipts
            .Where(r => r.TransactionId == transactionId && r.Type == StoreProductTypes.Consumable && !r.Consumed)
            .ExecuteUpdateAsync(s => s.SetProperty(r => r.Consumed, true), ct);
        if (changed == 1) return ConsumeOutcome.Consumed;
        return await db.StoreReceipts.AnyAsync(r => r.TransactionId == transactionId, ct) ? ConsumeOutcome.AlreadyConsumed : ConsumeOutcome.Unknown;
    }

    private static StoreReceipt ToRow(ReceiptRecord r) => new()
    {
        TransactionId = r.TransactionId,
        InstallationId = r.InstallationId,
        ProductId = r.ProductId,
        Type = r.Type,
        PurchasedAt = r.PurchasedAt.UtcDateTime,
        Signature = r.Signature,
        Consumed = r.Consumed,
    };

    private static ReceiptRecord ToRecord(StoreReceipt r) =>
        new(r.TransactionId, r.InstallationId, r.ProductId, r.Type, new DateTimeOffset(r.PurchasedAt, TimeSpan.Zero), r.Signature, r.Consumed);
}
