/*
 * Loads the store's catalogue, sells products through a purchase sheet and delivers the resulting
 * receipts to the game. Initialize must come first: it obtains the installation's token, sends the
 * catalogue and queues the product list, OnInitialized and any uncounted receipts.
 * InitiatePurchase then shows the sheet, BuyAsync sends the order, and Deliver gives the receipt
 * to the listener and may start ConsumeAsync. The product list and the running-purchase flag are
 * changed by queued actions, so results appear only while the owner keeps calling Pump.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Store;

namespace Quelbrod.Services.Store;

/// <summary>
/// In-app purchasing against the game server's sandbox store. Requests run on the thread pool and only queue
/// what they learnt; <see cref="Pump"/> hands it to the listener on the game's main thread, in arrival order.
/// </summary>
/// <remarks>
/// The installation is the game's random id kept in the data folder (<see cref="Services.Installation"/>), with the
/// token the server issued for it kept beside it. A used-up
/// product's receipt is counted with the server once the game says it is complete; one the game keeps pending,
/// or that a crash left uncounted, comes back with the next start.
/// </remarks>
public sealed class SandboxStoreClient : IPurchasingService, IStoreController, IExtensionProvider
{
    private readonly HttpClient _http;
    private readonly string _dataDir, _tokenFile;
    private readonly Action<string> _log;
    private readonly Func<CancellationToken, Task>? _serverReady;
    private readonly MainThreadQueue _inbox;
    /// <summary>
    /// Filled by the action InitializeAsync queues and updated by Deliver, both run through the
    /// inbox, so the list needs no lock as long as its readers stay on the thread that pumps.
    /// </summary>
    private readonly List<StoreProduct> _products = [];
    private IPurchasingListener? _listener;
    /// <summary>
    /// Null until InstallationAsync has a token. InitializeAsync sets it before it queues
    /// OnInitialized, so a listener that waits for that call finds it set.
    /// </summary>
    private Installation? _installation;
    /// <summary>
    /// Covers the whole purchase, from opening the sheet to the queued outcome, so a second one
    /// cannot start in between. Queued actions clear it before calling the listener, which lets the
    /// listener start another purchase from inside its callback.
    /// </summary>
    private bool _purchaseRunning;

    private sealed record Installation(string InstallationId, string Token);

    /// <summary>The file beside the installation id that keeps the store's token for it.</summary>
    public const string TokenFile = "store.token";

    /// <summary>
    /// Web defaults write camelCase names and read them in any case. Requests, answers and the
    /// receipt text given to the game all share these options.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <param name="serverReady">Awaited before the first request: it may start the game's own server.</param>
    public SandboxStoreClient(HttpClient http, string dataDir, Action<string>? log = null, Func<CancellationToken, Task>? serverReady = null,
        string? platformName = null)
    {
        _http = http;
        _dataDir = dataDir;
        _tokenFile = Path.Combine(dataDir, TokenFile);
        _serverReady = serverReady;
        _log = log ?? (line => Console.Error.WriteLine(line));
        _inbox = new MainThreadQueue();
        PlatformName = platformName ?? (OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer");
    }

    public string PlatformName { get; }

    public IPurchaseSheet? Sheet { get; set; }

    /// <summary>
    /// Exposes the live list, not a snapshot: its contents change when the catalogue arrives and
    /// when an owned product gains a receipt.
    /// </summary>
    public IReadOnlyList<StoreProduct> Products => _products;

    // The desktop sandbox has no restore call: the receipts come back with every start.
    public Action<Action<bool>>? RestoreTransactions => null;

    /// <summary>
    /// Compares ids exactly, case included; null means the store offered no matching product or the
    /// catalogue has not arrived yet.
    /// </summary>
    public StoreProduct? WithId(string id) => _products.FirstOrDefault(p => p.Definition.Id == id);

    public void Pump() => _inbox.Pump();

    public void Initialize(IReadOnlyList<ProductDefinition> catalogue, IPurchasingListener listener)
    {
        _listener = listener;
        // The task is not awaited, so the caller returns at once and learns the outcome through
        // the listener.
        _ = Task.Run(() => InitializeAsync(catalogue));
    }

    /// <summary>
    /// Nobody awaits this task, so the failures caught below must become an OnInitializeFailed
    /// call, or the game would wait without an answer.
    /// </summary>
    private async Task InitializeAsync(IReadOnlyList<ProductDefinition> catalogue)
    {
        try
        {
            if (_serverReady != null) await _serverReady(CancellationToken.None);
            var installation = await InstallationAsync();
            var request = new CatalogueRequest(catalogue.Select(d => new CatalogueEntry(d.Id, WireType(d.Type))).ToList());
            using var response = await SendAsync(HttpMethod.Post, StoreRoutes.Catalogue, request, installation);
            if (!response.IsSuccessStatusCode)
            {
                // A 401 means the server did not accept this installation's token and is reported
                // as AppNotKnown; another refusal, such as 503, becomes PurchasingUnavailable.
                Fail($"the store refused the catalogue ({(int)response.StatusCode} {await Reason(response)})",
                    response.StatusCode == HttpStatusCode.Unauthorized ? InitializationFailureReason.AppNotKnown : InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            var answer = await response.Content.ReadFromJsonAsync<CatalogueResponse>(Json) ?? throw new JsonException("empty answer");
            var products = new List<StoreProduct>();
            foreach (var definition in catalogue)
            {
                // Id and type must both match: a product the game lists as consumable but the
                // store offers as non-consumable is left out, so the two sides cannot disagree on
                // whether its receipt gets used up.
                var offer = answer.Products.FirstOrDefault(o => o.Id == definition.Id && o.Type == WireType(definition.Type));
                if (offer == null) continue;
                // An owned-once product carries its receipt; used-up ones are delivered one by one below.
                var owned = definition.Type == ProductType.Consumable ? null : answer.Receipts.FirstOrDefault(r => r.ProductId == definition.Id);
                products.Add(new StoreProduct(definition, offer.Title, offer.Price, true, owned == null ? null : Encode(owned), owned?.TransactionId));
            }
            if (products.Count == 0)
            {
                Fail("the store sells none of the catalogue", InitializationFailureReason.NoProductsAvailable);
                return;
            }
            // Consumable receipts the server has not yet counted, for example after a crash
            // between purchase and count. They go through Deliver just like a fresh purchase.
            var pending = answer.Receipts.Where(r => r.Type == StoreProductTypes.Consumable && !r.Consumed).ToList();
            // The order matters: the list is filled before OnInitialized so the listener can look
            // products up, and receipts follow because Deliver needs both the list and a listener
            // that has started.
            _inbox.Post(() =>
            {
                _products.Clear();
                _products.AddRange(products);
                _listener?.OnInitialized(this, this);
                foreach (var receipt in pending) Deliver(receipt);
            });
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Fail($"{e.GetType().Name}: {e.Message}", InitializationFailureReason.PurchasingUnavailable);
        }
    }

    private void Fail(string why, InitializationFailureReason reason)
    {
        _log($"Store: could not start the sandbox store at {_http.BaseAddress}: {why}");
        _inbox.Post(() => _listener?.OnInitializeFailed(reason));
    }

    /// <summary>The installation's id and the store's token for it, asking the server for a token the first time.</summary>
    private async Task<Installation> InstallationAsync()
    {
        // Looks in memory, then in the token file, then asks the server, so a token is requested
        // only when neither holds one. A blank file counts as no token.
        if (_installation != null) return _installation;
        var id = Services.Installation.Load(_dataDir, _log).Id;
        if (File.Exists(_tokenFile))
        {
            var kept = (await File.ReadAllTextAsync(_tokenFile)).Trim();
            if (kept.Length > 0) return _installation = new Installation(id, kept);
        }
        using var response = await _http.PostAsJsonAsync(StoreRoutes.Installations, new InstallationRequest(id), Json);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"the store gave no token for installation {id} ({(int)response.StatusCode} {await Reason(response)})");
        var issued = await response.Content.ReadFromJsonAsync<InstallationResponse>(Json) ?? throw new JsonException("empty answer");
        // The token is written under a temporary name, limited to the owner where Unix modes
        // exist, and then moved into place. A crash halfway leaves no partial token under the real
        // name, and the file already has its permissions when it appears there.
        var tmp = _tokenFile + ".tmp";
        await File.WriteAllTextAsync(tmp, issued.Token);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, _tokenFile, overwrite: true);
        return _installation = new Installation(id, issued.Token);
    }

    public void InitiatePurchase(StoreProduct product)
    {
        if (_purchaseRunning)
        {
            // Leaves the flag alone, because it belongs to the purchase already running. The
            // refusal is queued rather than called directly, so the listener is not re-entered
            // from within its own call.
            _inbox.Post(() => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        // Without a sheet there is nothing to confirm with, and without an installation there is
        // no token to send; both are refused before the flag is set.
        if (Sheet is not { } sheet || _installation is not { } installation)
        {
            _inbox.Post(() => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        _purchaseRunning = true;
        // The first callback confirms and moves the request to the thread pool; the second cancels
        // and releases the flag through the inbox.
        sheet.Show(product.Title, product.Price,
            () => _ = Task.Run(() => BuyAsync(product, installation)),
            () => _inbox.Post(() =>
            {
                _purchaseRunning = false;
                _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
            }));
    }

    private async Task BuyAsync(StoreProduct product, Installation installation)
    {
        try
        {
            using var response = await SendAsync(HttpMethod.Post, StoreRoutes.Purchases, new PurchaseRequest(product.Definition.Id), installation);
            if (response.IsSuccessStatusCode)
            {
                var receipt = await response.Content.ReadFromJsonAsync<StoreReceipt>(Json) ?? throw new JsonException("empty answer");
                _inbox.Post(() =>
                {
                    _purchaseRunning = false;
                    Deliver(receipt);
                });
                return;
            }
            // For example, 409 becomes DuplicateTransaction, 404 ProductUnavailable, and 500 falls
            // through to PurchasingUnavailable.
            var reason = response.StatusCode switch
            {
                HttpStatusCode.Conflict => PurchaseFailureReason.DuplicateTransaction,
                HttpStatusCode.NotFound => PurchaseFailureReason.ProductUnavailable,
                _ => PurchaseFailureReason.PurchasingUnavailable,
            };
            _log($"Store: the purchase of '{product.Definition.Id}' was refused ({(int)response.StatusCode} {await Reason(response)})");
            Failed(product, reason);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            _log($"Store: the purchase of '{product.Definition.Id}' did not reach the store ({e.GetType().Name}: {e.Message})");
            Failed(product, PurchaseFailureReason.PurchasingUnavailable);
        }
    }

    private void Failed(StoreProduct product, PurchaseFailureReason reason) => _inbox.Post(() =>
    {
        _purchaseRunning = false;
        _listener?.OnPurchaseFailed(product, reason);
    });

    /// <summary>Main thread: the product now holds the receipt; the game processes it; a used-up one is then counted.</summary>
    private void Deliver(StoreReceipt receipt)
    {
        int i = _products.FindIndex(p => p.Definition.Id == receipt.ProductId);
        if (i < 0)
        {
            _log($"Store: a receipt for '{receipt.ProductId}' names no product of the catalogue; left with the store");
            return;
        }
        // The copy carries the receipt to the listener. Only products that are not consumable are
        // put back in the list; a consumable's entry stays without a receipt, since it can be
        // bought again.
        var product = _products[i] with { Receipt = Encode(receipt), TransactionId = receipt.TransactionId };
        if (product.Definition.Type != ProductType.Consumable) _products[i] = product;
        // With no listener the result is Pending, so the receipt is not counted and the store
        // keeps it for a later start.
        var result = _listener?.ProcessPurchase(product) ?? PurchaseProcessingResult.Pending;
        if (result == PurchaseProcessingResult.Complete && product.Definition.Type == ProductType.Consumable && _installation is { } installation)
            _ = Task.Run(() => ConsumeAsync(receipt, installation));
    }

    private async Task ConsumeAsync(StoreReceipt receipt, Installation installation)
    {
        try
        {
            using var response = await SendAsync(HttpMethod.Post, StoreRoutes.Consume, new ReceiptRequest(receipt), installation);
            if (!response.IsSuccessStatusCode)
                _log($"Store: counting transaction {receipt.TransactionId} was refused ({(int)response.StatusCode} {await Reason(response)})");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The game recorded it as counted; the next start hands it back and the game pays nothing twice.
            _log($"Store: could not count transaction {receipt.TransactionId} with the store ({e.Message}); it comes back at the next start");
        }
    }

    /// <summary>
    /// Builds a new message per call, since one cannot be sent twice, and puts the credentials on
    /// it rather than on the shared client. The caller owns the response and must dispose it.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync<T>(HttpMethod method, string path, T body, Installation installation)
    {
        var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body, options: Json) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", installation.Token);
        request.Headers.Add(StoreRoutes.InstallationHeader, installation.InstallationId);
        return await _http.SendAsync(request);
    }

    /// <summary>
    /// Prefers the error text in the server's JSON body. A body that is not JSON, such as an HTML
    /// error page, falls back to the status phrase, so logging a refusal does not itself fail on
    /// it.
    /// </summary>
    private static async Task<string> Reason(HttpResponseMessage response)
    {
        try
        {
            var problem = await response.Content.ReadFromJsonAsync<StoreProblem>(Json);
            return problem?.Error ?? response.ReasonPhrase ?? "";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return response.ReasonPhrase ?? "";
        }
    }

    private static string Encode(StoreReceipt receipt) => JsonSerializer.Serialize(receipt, Json);

    /// <summary>
    /// Used both for sending the catalogue and for matching offers, so the two agree. Any type
    /// other than the two named is sent as a subscription.
    /// </summary>
    private static string WireType(ProductType type) => type switch
    {
        ProductType.Consumable => StoreProductTypes.Consumable,
        ProductType.NonConsumable => StoreProductTypes.NonConsumable,
        _ => StoreProductTypes.Subscription,
    };
}
