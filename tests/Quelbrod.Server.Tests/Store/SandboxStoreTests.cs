/*
 * Drives the sandbox store end to end. Each test starts its own server and talks to it through the
 * nested Game, which wraps the real client, or through requests built by SendAsync. Store outcomes
 * reach Game while its NextAsync pumps the client, so a test acts, waits for the next line and
 * then checks what was heard. Settings are made at the first start and reused, so a restarted
 * server finds the same database and folder. The sealed classes at the end choose the database,
 * and DisposeAsync clears up after each test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Store;
using Quelbrod.Server.Tests.Support;
using Quelbrod.Services;
using Quelbrod.Services.Store;

namespace Quelbrod.Server.Tests.Store;

/// <summary>The sandbox store on a real server, spoken to by the game's own client and by hand-made requests, on both databases.</summary>
public abstract class SandboxStoreTests(StorageKind kind) : IAsyncLifetime
{
    const string Pack = "com.zentrovi.quelbrod.coin_pack_1000", RemoveAd = "com.zentrovi.quelbrod.removead";

    /// <summary>
    /// The fourth id is one the store does not sell, so a start with this list must yield three
    /// products and a log line about the missing one.
    /// </summary>
    static readonly ProductDefinition[] Catalogue =
    {
        new(Pack, ProductType.Consumable),
        new("com.zentrovi.quelbrod.coin_pack_5000", ProductType.Consumable),
        new(RemoveAd, ProductType.NonConsumable),
        new("not_sold_here", ProductType.NonConsumable),
    };

    readonly string _folder = Directory.CreateTempSubdirectory("quelbrod-store-").FullName;
    readonly LogSink _log = new();
    EmbeddedServer? _server;
    Dictionary<string, string?>? _settings;
    /// <summary>
    /// Settings a test adds before its first start. They are copied last and so win over the
    /// defaults; additions after that start have no effect.
    /// </summary>
    readonly Dictionary<string, string?> _extra = new();
    string? _database;

    string ServerData => Path.Combine(_folder, "server");

    /// <summary>Starts the server; a second start after a stop is the same server again, on the same database.</summary>
    async Task<Uri> StartServerAsync()
    {
        // Skips by throwing, before any database is made, so a test that calls this must be marked
        // Skippable to count as skipped and not as failed.
        Skip.If(kind == StorageKind.Postgres && TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        if (_settings is null)
        {
            _settings = TestDatabases.Settings(kind, out _database);
            _settings["Logging:LogLevel:Default"] = "Information";
            foreach (var (key, value) in _extra) _settings[key] = value;
        }
        // Port 0 lets the system pick a free port, so the address can change at a restart and must
        // be taken from the result. Clearing the providers first leaves _log as the place where
        // the server's lines go.
        _server = await QuelbrodServer.StartAsync("http://127.0.0.1:0", ServerData, b =>
        {
            b.Configuration.AddInMemoryCollection(_settings);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(_log);
        });
        return _server.Address;
    }

    /// <summary>
    /// Clears the field after disposing, so that DisposeAsync does not dispose the same server
    /// again.
    /// </summary>
    async Task StopServerAsync()
    {
        await _server!.DisposeAsync();
        _server = null;
    }

    /// <summary>
    /// Starts nothing, because some tests first set limits in _extra or try a client with no server
    /// running.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The server goes first, as it may still be using the database and the folder. The null checks
    /// also cover a skipped test, which has neither server nor database.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        if (_database != null) await TestDatabases.DropAsync(_database);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The game's client with a listener that records, and a sheet that answers as told.</summary>
    sealed class Game : IPurchasingListener, IPurchaseSheet
    {
        public readonly SandboxStoreClient Client;
        public readonly List<string> Heard = new();
        public readonly List<StoreProduct> Processed = new();
        public IStoreController? Controller;
        public bool BuyOnSheet = true;
        /// <summary>
        /// Complete tells the store that the purchase was credited; Pending leaves it with the
        /// store, to be delivered again at a later start.
        /// </summary>
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;

        public Game(Uri server, string dataDir)
        {
            Client = new SandboxStoreClient(new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) }, dataDir, _ => { }) { Sheet = this };
        }

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            Controller = controller;
            Heard.Add("initialized");
        }

        public void OnInitializeFailed(InitializationFailureReason reason) => Heard.Add("init failed: " + reason);

        public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
        {
            Processed.Add(product);
            Heard.Add("purchase: " + product.Definition.Id);
            return Answer;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Heard.Add($"failed: {product.Definition.Id} {reason}");

        public void Show(string title, string price, Action buy, Action cancel)
        {
            Heard.Add($"sheet: {title} {price}");
            (BuyOnSheet ? buy : cancel)();
        }

        /// <summary>
        /// Pumps the client about every 5 ms until something new is heard, and fails the test after
        /// ten seconds. It returns the last line, not the first: if one pump brings "initialized"
        /// and then "purchase: x", the caller gets the purchase and finds the other line in Heard.
        /// </summary>
        public async Task<string> NextAsync()
        {
            int seen = Heard.Count;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Heard.Count == seen)
            {
                if (DateTime.UtcNow > deadline) Assert.Fail("The store said nothing; heard: " + string.Join(" | ", Heard));
                Client.Pump();
                await Task.Delay(5);
            }
            return Heard[^1];
        }

        /// <summary>
        /// Fits a start with nothing left to deliver: a pending purchase arriving in the same pump
        /// would be the last line and fail the check.
        /// </summary>
        public async Task StartAsync()
        {
            Client.Initialize(Catalogue, this);
            Assert.Equal("initialized", await NextAsync());
        }

        /// <summary>Starts a purchase (the sheet answers at once) and waits for its outcome.</summary>
        public async Task<string> BuyAsync(string id)
        {
            // The sheet's line is said at once, inside the call; the outcome comes through the pump.
            Client.InitiatePurchase(Controller!.WithId(id)!);
            return await NextAsync();
        }
    }

    [SkippableFact]
    public async Task The_store_sells_what_it_knows_of_the_catalogue_with_the_sheet_showing_title_and_price()
    {
        var game = new Game(await StartServerAsync(), Path.Combine(_folder, "game"));
        await game.StartAsync();

        Assert.Equal(new[] { Pack, "com.zentrovi.quelbrod.coin_pack_5000", RemoveAd }, game.Controller!.Products.Select(p => p.Definition.Id));
        Assert.All(game.Controller.Products, p => Assert.False(p.HasReceipt));
        Assert.Contains(_log.Lines, l => l.Contains("'not_sold_here' (NonConsumable), which is not for sale", StringComparison.Ordinal));

        Assert.Equal("purchase: " + RemoveAd, await game.BuyAsync(RemoveAd));
        Assert.Contains("sheet: No More Ads $1.99", game.Heard);
        Assert.True(game.Controller.WithId(RemoveAd)!.HasReceipt);
        Assert.Equal($"failed: {RemoveAd} DuplicateTransaction", await game.BuyAsync(RemoveAd));
    }

    [SkippableFact]
    public async Task Cancel_on_the_sheet_is_a_user_cancelled_failure_and_writes_no_receipt()
    {
        var server = await StartServerAsync();
        var game = new Game(server, Path.Combine(_folder, "game")) { BuyOnSheet = false };
        await game.StartAsync();

        Assert.Equal($"failed: {Pack} UserCancelled", await game.BuyAsync(Pack));

        // Asks the server under the identity the game kept in its folder, so the empty list is the
        // server's own answer and not the client's view.
        Assert.Empty(await ReceiptsAsync(server, Path.Combine(_folder, "game")));
    }

    /// <summary>
    /// The first game buys RemoveAd and leaves a pack pending, the second meets a restarted server
    /// and gets that pack again, and the third starts after the pack is counted and gets nothing.
    /// They share one data folder, which makes them the same installation to the server.
    /// </summary>
    [SkippableFact]
    public async Task Receipts_survive_a_restart_of_both_and_an_uncounted_pack_comes_back_once()
    {
        var gameData = Path.Combine(_folder, "game");
        var first = new Game(await StartServerAsync(), gameData);
        await first.StartAsync();
        await first.BuyAsync(RemoveAd);
        first.Answer = PurchaseProcessingResult.Pending;      // the game could not credit it: it stays with the store
        Assert.Equal("purchase: " + Pack, await first.BuyAsync(Pack));
        await StopServerAsync();

        var second = new Game(await StartServerAsync(), gameData);
        // StartAsync would fail here, because "initialized" is followed by the pending pack in the
        // same pump.
        second.Client.Initialize(Catalogue, second);
        await second.NextAsync();
        Assert.Equal(new[] { "initialized", "purchase: " + Pack }, second.Heard);
        Assert.True(second.Controller!.WithId(RemoveAd)!.HasReceipt);
        // Equal transaction ids show the old purchase delivered again, not a new one.
        Assert.Equal(first.Processed[^1].TransactionId, second.Processed[^1].TransactionId);

        // Complete this time: it is counted with the store and does not come back at the next start.
        using var http = new HttpClient { BaseAddress = _server!.Address };
        var delivered = JsonSerializer.Deserialize<StoreReceipt>(second.Processed[^1].Receipt!, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        // The second game answers Complete, but the count may reach the server after the callback
        // has returned, so the server is asked until Consumed is true. Without this wait the third
        // game could start too early and be handed the pack again.
        Assert.True(await Wait.UntilAsync(async () => (await VerifiedAsync(http, KeptCaller(gameData), delivered)).Consumed, TimeSpan.FromSeconds(5)),
            "the completed pack was never counted");
        var third = new Game(_server!.Address, gameData);
        await third.StartAsync();
        // A pack left pending comes in the same callback as the start (as for the second game): none came.
        Assert.Equal(new[] { "initialized" }, third.Heard);
        Assert.DoesNotContain(third.Processed, p => p.Definition.Id == Pack);
    }

    /// <summary>
    /// Two failures with different reasons: with no server to reach at port 1 the client reports
    /// PurchasingUnavailable, and with a server that rejects its token it reports AppNotKnown.
    /// </summary>
    [SkippableFact]
    public async Task Without_a_server_or_with_a_refused_installation_the_store_does_not_start()
    {
        var silent = new Game(new Uri("http://127.0.0.1:1"), Path.Combine(_folder, "silent"));
        silent.Client.Initialize(Catalogue, silent);
        Assert.Equal("init failed: PurchasingUnavailable", await silent.NextAsync());

        var server = await StartServerAsync();
        var forgedData = Path.Combine(_folder, "forged");
        Directory.CreateDirectory(forgedData);
        // Id and token are planted before the client is made, so that it presents them instead of
        // registering as a new installation.
        File.WriteAllText(Path.Combine(forgedData, Installation.FileName), new string('a', 32));
        File.WriteAllText(Path.Combine(forgedData, SandboxStoreClient.TokenFile), "made-up");
        var forged = new Game(server, forgedData);
        forged.Client.Initialize(Catalogue, forged);
        Assert.Equal("init failed: AppNotKnown", await forged.NextAsync());
        Assert.Contains(_log.Lines, l => l.Contains("the installation token is not valid", StringComparison.Ordinal));
    }

    /// <summary>
    /// The refused attempts to consume come first, so the later 200 also shows that none of them
    /// used the receipt up; the repeat after it gets 409.
    /// </summary>
    [SkippableFact]
    public async Task A_receipt_counts_once_for_its_own_installation_and_a_forged_one_counts_never()
    {
        var server = await StartServerAsync();
        using var http = new HttpClient { BaseAddress = server };
        var a = await RegisterAsync(http);
        var b = await RegisterAsync(http);
        var receipt = await (await SendAsync(http, a, StoreRoutes.Purchases, new PurchaseRequest(Pack))).Content.ReadFromJsonAsync<StoreReceipt>();

        Assert.Equal(HttpStatusCode.Forbidden, (await SendAsync(http, b, StoreRoutes.Consume, new ReceiptRequest(receipt!))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(http, a, StoreRoutes.Consume,
            new ReceiptRequest(receipt! with { ProductId = "com.zentrovi.quelbrod.coin_pack_10000" }))).StatusCode);
        // Writing its own id into the receipt breaks the signature, so b gets 400 here, where the
        // untouched receipt of a gave it 403.
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(http, b, StoreRoutes.Consume,
            new ReceiptRequest(receipt! with { InstallationId = b.Id }))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, a, StoreRoutes.Consume, new ReceiptRequest(receipt!))).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await SendAsync(http, a, StoreRoutes.Consume, new ReceiptRequest(receipt!))).StatusCode);

        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(http, a, StoreRoutes.Purchases, new PurchaseRequest("char3"))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(http, a with { Token = "guess" }, StoreRoutes.Purchases, new PurchaseRequest(Pack))).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await http.PostAsJsonAsync(StoreRoutes.Installations, new InstallationRequest(a.Id))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync(StoreRoutes.Installations, new InstallationRequest("../../x"))).StatusCode);

        foreach (var said in new[] { "failed its signature", "receipt of installation", "was counted before", "does not sell", "token is not valid", "asked for a token again" })
            Assert.Contains(_log.Lines, l => l.Contains(said, StringComparison.Ordinal));
        // Nothing refused reached the books: a's pack is counted once, and b holds nothing.
        Assert.True((await VerifiedAsync(http, a, receipt!)).Consumed);
        Assert.Empty(await ListedAsync(http, a));
        Assert.Empty(await ListedAsync(http, b));
    }

    /// <summary>
    /// The limits of three installations and two purchases a minute are set before the server
    /// starts, so that it reads them. The fourth registration and the third purchase must then get
    /// 429.
    /// </summary>
    [SkippableFact]
    public async Task Asking_for_installations_or_buying_too_fast_is_refused_for_a_while()
    {
        _extra["Store:InstallationsPerMinute"] = "3";
        _extra["Store:PurchasesPerMinute"] = "2";
        using var http = new HttpClient { BaseAddress = await StartServerAsync() };
        var a = await RegisterAsync(http);
        await RegisterAsync(http);
        await RegisterAsync(http);
        Assert.Equal((HttpStatusCode)429, (await http.PostAsJsonAsync(StoreRoutes.Installations, new InstallationRequest(Guid.NewGuid().ToString("D")))).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, a, StoreRoutes.Purchases, new PurchaseRequest(Pack))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, a, StoreRoutes.Purchases, new PurchaseRequest(Pack))).StatusCode);
        Assert.Equal((HttpStatusCode)429, (await SendAsync(http, a, StoreRoutes.Purchases, new PurchaseRequest(Pack))).StatusCode);
        Assert.Contains(_log.Lines, l => l.Contains("made too many purchases", StringComparison.Ordinal));
    }

    sealed record Caller(string Id, string Token);

    static async Task<Caller> RegisterAsync(HttpClient http)
    {
        var id = Guid.NewGuid().ToString("D");
        var issued = await (await http.PostAsJsonAsync(StoreRoutes.Installations, new InstallationRequest(id))).Content.ReadFromJsonAsync<InstallationResponse>();
        return new Caller(id, issued!.Token);
    }

    /// <summary>
    /// Puts token and installation id on the request and not in the client's default headers, so
    /// one HttpClient can speak for several callers. The status is left unchecked, so that tests
    /// can look at refusals.
    /// </summary>
    static Task<HttpResponseMessage> SendAsync<T>(HttpClient http, Caller caller, string path, T body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", caller.Token);
        request.Headers.Add(StoreRoutes.InstallationHeader, caller.Id);
        return http.SendAsync(request);
    }

    /// <summary>The receipts a catalogue call hands this installation: owned-once ones and used-up ones not yet counted.</summary>
    static async Task<IReadOnlyList<StoreReceipt>> ListedAsync(HttpClient http, Caller caller)
    {
        var response = await SendAsync(http, caller, StoreRoutes.Catalogue, new CatalogueRequest([new CatalogueEntry(Pack, StoreProductTypes.Consumable)]));
        return (await response.Content.ReadFromJsonAsync<CatalogueResponse>())!.Receipts;
    }

    /// <summary>
    /// Asks the server for its present view of a receipt. The one passed in keeps its old values,
    /// so Consumed must be read from the result.
    /// </summary>
    static async Task<StoreReceipt> VerifiedAsync(HttpClient http, Caller caller, StoreReceipt receipt)
    {
        var response = await SendAsync(http, caller, StoreRoutes.Verify, new ReceiptRequest(receipt));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<StoreReceipt>())!;
    }

    /// <summary>
    /// Reads the identity kept in a game's folder. A missing file throws, so the game must have
    /// started there first.
    /// </summary>
    static Caller KeptCaller(string gameData) => new(
        File.ReadAllText(Path.Combine(gameData, Installation.FileName)).Trim(),
        File.ReadAllText(Path.Combine(gameData, SandboxStoreClient.TokenFile)).Trim());

    static async Task<IReadOnlyList<StoreReceipt>> ReceiptsAsync(Uri server, string gameData)
    {
        using var http = new HttpClient { BaseAddress = server };
        return await ListedAsync(http, KeptCaller(gameData));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; xUnit makes a new instance for each test, so folder, log and
/// server are not shared.
/// </summary>
public sealed class SandboxStoreOnSqliteTests() : SandboxStoreTests(StorageKind.Sqlite);

/// <summary>
/// Runs them on PostgreSQL, where StartServerAsync skips the test when no connection is configured.
/// </summary>
public sealed class SandboxStoreOnPostgresTests() : SandboxStoreTests(StorageKind.Postgres);
