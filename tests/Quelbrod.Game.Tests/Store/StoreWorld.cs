using Microsoft.Extensions.Time.Testing;
using Quelbrod.Engine;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Tests.Store;

/// <summary>The game's whole scene with a scripted purchasing service, a page opener that records, a fake clock
/// and the developer log captured; stepped at 60 frames per second.</summary>
sealed class StoreWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public EngineHost Host { get; }
    public ScriptedPurchasing? Purchasing { get; }
    public RecordingPages Pages { get; } = new();
    public List<string> Log { get; } = new();
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 7, 9, 5, 2, TimeSpan.Zero));
    public List<(string Id, bool Success)> Completed { get; } = new();

    public StoreWorld(ScriptedPurchasing? purchasing = null, KeyValueStore? store = null, Action<KeyValueStore>? before = null,
        IAdNetwork? ads = null)
    {
        // The reset comes before the host exists, so nothing carries over from an earlier world.
        // The sink goes in before Install so that start-up lines are captured too.
        ProcessState.Reset();
        DevLog.ClearSinks();
        DevLog.AddSink(Log.Add);
        Purchasing = purchasing;
        Host = new EngineHost(7) { Store = store ?? new KeyValueStore() };
        // Runs before Install, so start-up finds whatever records the test writes here. Passing a
        // used store instead carries over the records of an earlier world.
        before?.Invoke(Host.Store);
        GameScene.Install(Host, new GameLaunch(7, null, null, null, Path.GetTempPath(),
            Services: new GameServices { Purchasing = purchasing, Pages = Pages, Ads = ads }));
        // Set before the first frame, so the start-up frames already read the fake time.
        Timestamps.Clock = Clock;
        Frames(3);
        // Subscribed after the start-up frames: purchases completed during those frames do not
        // appear in Completed.
        StoreManager.OnPurchaseComplete += (id, ok) => Completed.Add((id, ok));
    }

    public int Coins
    {
        get => Prefs.GetInt("VIRTUAL_CURRENCY");
        set => Prefs.SetInt("VIRTUAL_CURRENCY", value);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Dt);
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: 0.51 s is 30.6 frames, so 31 are run.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Reloads scene 0 the way going home does, and lets the new scene start.</summary>
    public void Reload()
    {
        // Only the scene is replaced. The log, the purchasing double and the static state are not
        // reset here as they are in the constructor.
        Host.LoadScene(0);
        Frames(3);
    }

    /// <summary>
    /// Matches a whole log line, not a part of one.
    /// </summary>
    public bool Logged(string line) => Log.Contains(line);

    public void Dispose()
    {
        DevLog.ClearSinks();
        // Errors the host collected would otherwise pass unnoticed, so they fail the test here.
        // The finally releases the host even then.
        try { Assert.True(Host.Errors.Count == 0, string.Join("\n", Host.Errors)); }
        finally { Host.Dispose(); }
    }
}

/// <summary>A purchasing service that answers as told: it starts or fails, sells the products it is given, and
/// runs purchases through the game's own sheet.</summary>
sealed class ScriptedPurchasing : IPurchasingService, IStoreController, IExtensionProvider
{
    readonly Queue<Action> inbox = new();
    readonly List<StoreProduct> products = new();
    /// <summary>
    /// Set by Initialize, which must come before a purchase or a delivery.
    /// </summary>
    IPurchasingListener? listener;
    int nextTransaction;

    public bool Fails { get; init; }
    public int Initializations { get; private set; }
    public List<IReadOnlyList<ProductDefinition>> Catalogues { get; } = new();
    public List<PurchaseProcessingResult> Results { get; } = new();

    public string PlatformName => "TestPlayer";
    public IPurchaseSheet? Sheet { get; set; }
    public IReadOnlyList<StoreProduct> Products => products;
    public Action<Action<bool>>? RestoreTransactions => null;

    public void Initialize(IReadOnlyList<ProductDefinition> catalogue, IPurchasingListener l)
    {
        // Counted when asked, not when answered, so a failing start counts as well.
        Initializations++;
        Catalogues.Add(catalogue);
        listener = l;
        inbox.Enqueue(() =>
        {
            if (Fails)
            {
                l.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            // The products are filled in before the listener is told, so it can look them up from
            // inside OnInitialized.
            products.AddRange(catalogue.Select(d => new StoreProduct(d, d.Id, "$1", true)));
            l.OnInitialized(this, this);
        });
    }

    public StoreProduct? WithId(string id) => products.FirstOrDefault(p => p.Definition.Id == id);

    public void InitiatePurchase(StoreProduct product)
    {
        if (Sheet is not { } sheet)
        {
            inbox.Enqueue(() => listener!.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        // The sheet's buttons only queue the outcome. The transaction number is taken when the
        // delivery runs, so a cancelled purchase uses none and the first delivered one is tx1.
        sheet.Show(product.Title, product.Price,
            () => inbox.Enqueue(() => Deliver(product.Definition.Id, "tx" + ++nextTransaction)),
            () => inbox.Enqueue(() => listener!.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled)));
    }

    /// <summary>Hands the game a purchase, as a new one or one held over from an earlier run.</summary>
    public void Deliver(string productId, string transactionId)
    {
        // The id must be in the initialised catalogue: an unknown one gives -1, and the indexing
        // below throws.
        int i = products.FindIndex(p => p.Definition.Id == productId);
        var product = products[i] with { Receipt = "receipt:" + transactionId, TransactionId = transactionId };
        // The receipt sits on a copy. Storing it back only for lasting products makes them look
        // owned in later lookups, while a consumable keeps no receipt in the list.
        if (product.Definition.Type != ProductType.Consumable) products[i] = product;
        Results.Add(listener!.ProcessPurchase(product));
    }

    /// <summary>
    /// Also runs answers that are queued while it drains, in the order they were added.
    /// </summary>
    public void Pump()
    {
        while (inbox.TryDequeue(out var a)) a();
    }
}

sealed class RecordingPages : IPageOpener
{
    public List<OutsidePage> Opened { get; } = new();
    /// <summary>Pages the build has no address for.</summary>
    public HashSet<OutsidePage> Unset { get; } = new();
    /// <summary>Pages whose opener gives up (no browser, a broken address).</summary>
    public HashSet<string> Failing { get; } = new();
    public List<string> OpenedAddresses { get; } = new();
    public void Open(OutsidePage page, Action<string>? failed = null)
    {
        Opened.Add(page);
        if (Unset.Contains(page)) failed?.Invoke("");
        else if (Failing.Contains(page.ToString())) failed?.Invoke("https://example.invalid/" + page);
    }
    public bool HasAddress(OutsidePage page) => !Unset.Contains(page);
    public void OpenAddress(string address, Action<string>? failed = null)
    {
        OpenedAddresses.Add(address);
        // As the desktop opener does: the answer comes later, from another thread.
        if (Failing.Contains(address)) Task.Run(() => failed?.Invoke(address)).Wait();
    }
}
