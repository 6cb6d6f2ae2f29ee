using System.Text.Json;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Hosting;

namespace Quelbrod.Server.Store;

/// <summary>The store's records in one JSON file in the data folder, written whole and atomically on every change.</summary>
/// <remarks>One writer at a time (a semaphore); a write goes to a temporary file that is flushed and renamed over the
/// old one, so a crash leaves the old state or the new one. The set is small: one record per installation and purchase.</remarks>
public sealed class FileStoreRepository : IStoreRepository
{
    private sealed class Document
    {
        public List<InstallationRecord> Installations { get; set; } = [];
        public List<ReceiptRecord> Receipts { get; set; } = [];
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly string _path;
    private Document? _doc;

    public FileStoreRepository(IOptions<ServerDataOptions> data, IHostEnvironment environment)
    {
        var dir = string.IsNullOrWhiteSpace(data.Value.Directory) ? environment.ContentRootPath : data.Value.Directory;
        Directory.CreateDirectory(dir);
        _path = Path.Combine(dir, "sandbox-store.json");
    }

    public string FilePath => _path;

    private Document Load()
    {
        if (_doc != null) return _doc;
        // A file that cannot be read is an operator's problem to look at: refusing to start beats losing receipts.
        _doc = File.Exists(_path)
            ? JsonSerializer.Deserialize<Document>(File.ReadAllText(_path), Json) ?? throw new InvalidDataException($"{_path} holds no store records")
            : new Document();
        return _doc;
    }

    private void Save(Document doc)
    {
        var tmp = _path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(fs, doc, Json);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path, overwrite: true);
    }

    private async Task<T> Locked<T>(Func<Document, T> work, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            return work(Load());
        }
        finally
        {
            _gate.Release();
        }
    }

    public Task<bool> TryAddInstallationAsync(InstallationRecord installation, CancellationToken ct) => Locked(doc =>
    {
        if (doc.Installations.Any(i => i.Id == installation.Id)) return false;
        doc.Installations.Add(installation);
        Save(doc);
        return true;
    }, ct);

    public Task<InstallationRecord?> FindInstallationAsync(string id, CancellationToken ct) =>
        Locked(doc => doc.Installations.FirstOrDefault(i => i.Id == id), ct);

    public Task<(ReceiptRecord Receipt, bool Added)> AddReceiptAsync(ReceiptRecord receipt, bool ownedOnce, CancellationToken ct) => Locked(doc =>
    {
        if (ownedOnce && doc.Receipts.FirstOrDefault(r => r.InstallationId == receipt.InstallationId && r.ProductId == receipt.ProductId) is { } owned)
            return (owned, false);
        doc.Receipts.Add(receipt);
        Save(doc);
        return (receipt, true);
    }, ct);

    public Task<IReadOnlyList<ReceiptRecord>> ReceiptsOfAsync(string installationId, CancellationToken ct) =>
        Locked(doc => (IReadOnlyList<ReceiptRecord>)doc.Receipts.Where(r => r.InstallationId == installationId).ToList(), ct);

    public Task<ReceiptRecord?> FindReceiptAsync(string transactionId, CancellationToken ct) =>
        Locked(doc => doc.Receipts.FirstOrDefault(r => r.TransactionId == transactionId), ct);

    public Task<ConsumeOutcome> ConsumeAsync(string transactionId, CancellationToken ct) => Locked(doc =>
    {
        int i = doc.Receipts.FindIndex(r => r.TransactionId == transactionId);
        if (i < 0) return ConsumeOutcome.Unknown;
        if (doc.Receipts[i].Consumed) return ConsumeOutcome.AlreadyConsumed;
        doc.Receipts[i] = doc.Receipts[i] with { Consumed = true };
        Save(doc);
        return ConsumeOutcome.Consumed;
    }, ct);
}
