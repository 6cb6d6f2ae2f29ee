/*
 * Registers the sandbox store's services and handles its calls. An installation first registers
 * and gets a token, then uses it for the catalogue, purchases, consuming and verifying, all behind
 * Policy. Purchase signs and stores a receipt; Consume and Verify both pass a handed-back receipt
 * through Check, which returns the stored record for them to work on. The repository holds the
 * lasting state and decides what must happen once: one token per installation id, one receipt per
 * owned product, one count per consumable.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Store;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Realtime;

namespace Quelbrod.Server.Store;

/// <summary>The sandbox store: installations, the catalogue with this installation's receipts, purchases written
/// as signed receipts, and receipts counted once.</summary>
/// <remarks>
/// Every call but the first carries the installation's id (<see cref="StoreRoutes.InstallationHeader"/>) and the
/// bearer token issued for it, checked by <see cref="InstallationAuthentication"/>. A receipt counts only for the
/// installation and product it was written for, only as the server stored it, and a used-up one only once;
/// anything else is refused with a 4xx and a log line.
/// </remarks>
public static partial class StoreEndpoints
{
    [GeneratedRegex("^[A-Za-z0-9-]{8,64}$")]
    private static partial Regex InstallationIdPattern();

    /// <summary>The authorization policy of every call made as an installation.</summary>
    public const string Policy = "StoreInstallation";

    /// <summary>
    /// AddAuthentication is called without a scheme name, so the default scheme stays whatever is
    /// set elsewhere. The policy therefore names its own scheme; without that, the default one
    /// would judge the store's calls.
    /// </summary>
    public static IServiceCollection AddStore(this IServiceCollection services)
    {
        services.AddSettings<StoreOptions>(StoreOptions.Section);
        services.AddScoped<IStoreRepository, DbStoreRepository>();
        services.AddSingleton<ReceiptSigner>();
        services.AddSingleton<StoreRateLimit>();
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, InstallationAuthentication>(InstallationAuthentication.SchemeName, null);
        services.AddAuthorizationBuilder().AddPolicy(Policy, p => p
            .AddAuthenticationSchemes(InstallationAuthentication.SchemeName)
            .RequireAuthenticatedUser());
        return services;
    }

    public static IEndpointRouteBuilder MapStoreApi(this IEndpointRouteBuilder app)
    {
        // Outside the group because a new installation has no token to show yet.
        app.MapPost(StoreRoutes.Installations, RegisterInstallation);
        // The empty prefix leaves the paths as StoreRoutes gives them; the group only adds the
        // policy.
        var asInstallation = app.MapGroup("").RequireAuthorization(Policy);
        asInstallation.MapPost(StoreRoutes.Catalogue, RegisterCatalogue);
        asInstallation.MapPost(StoreRoutes.Purchases, Purchase);
        asInstallation.MapPost(StoreRoutes.Consume, Consume);
        asInstallation.MapPost(StoreRoutes.Verify, Verify);
        return app;
    }

    private static IResult Problem(int status, string error) => Results.Json(new StoreProblem(error), statusCode: status);

    private static async Task<IResult> RegisterInstallation(InstallationRequest? request, HttpContext http, IStoreRepository store,
        StoreRateLimit rate, TimeProvider time, ILoggerFactory logs, CancellationToken ct)
    {
        var log = logs.CreateLogger("Quelbrod.Server.Store");
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Counted before the id is looked at, so malformed requests use up the address's allowance
        // too. Requests without a remote address share the one named "unknown".
        if (!await rate.TryRegisterAsync(address))
        {
            log.LogWarning("Store: {Address} asked for too many installation tokens; refused for now", address);
            return Problem(429, "Too many installations from this address; try again in a minute.");
        }
        var id = request?.InstallationId;
        if (id is null || !InstallationIdPattern().IsMatch(id))
            return Problem(400, "The installation id must be 8 to 64 letters, digits or dashes.");
        // 32 random bytes, 44 characters in Base64. Only the hash is stored, so the response below
        // is the one place the token itself appears, and a client that loses it cannot get it
        // again.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // The repository tests for the id and adds it in one call. A separate lookup before it
        // would let two registrations of the same id both find it free.
        if (!await store.TryAddInstallationAsync(new InstallationRecord(id, ReceiptSigner.HashToken(token), time.GetUtcNow()), ct))
        {
            log.LogWarning("Store: installation {Installation} asked for a token again; refused", id);
            return Problem(409, "This installation already has a token.");
        }
        log.LogInformation("Store: new installation {Installation}", id);
        return Results.Ok(new InstallationResponse(id, token));
    }

    /// <summary>The installation the request was signed in as.</summary>
    private static string Caller(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.NameIdentifier)!;

    private static async Task<IResult> RegisterCatalogue(CatalogueRequest? request, ClaimsPrincipal user, IStoreRepository store,
        IOptions<StoreOptions> options, ILoggerFactory logs, CancellationToken ct)
    {
        var log = logs.CreateLogger("Quelbrod.Server.Store");
        var installation = Caller(user);
        var settings = options.Value;
        // A missing list or one over the limit is refused, but an empty list is fine and still
        // brings back the installation's receipts.
        if (request?.Products is not { } wanted || wanted.Count > settings.MaxCatalogueEntries)
            return Problem(400, $"The catalogue must list 0 to {settings.MaxCatalogueEntries} products.");
        var offers = new List<ProductOffer>();
        foreach (var entry in wanted)
        {
            // A JSON array may hold null entries, hence "?.". A null entry matches no product as
            // long as the configured ids are set, and the "!" on the next line rests on that. A
            // known id with the wrong type is skipped like an unknown one; neither fails the whole
            // call.
            var sold = settings.Products.FirstOrDefault(p => p.Id == entry?.Id);
            if (sold is null || sold.Type != entry!.Type)
            {
                log.LogInformation("Store: {Installation} asked for '{Product}' ({Type}), which is not for sale", installation, LogText.Escape(entry?.Id), LogText.Escape(entry?.Type, 32));
                continue;
            }
            // Built from the settings, so title and price never come from the request.
            offers.Add(new ProductOffer(sold.Id, sold.Type, sold.Title, sold.Price));
        }
        // Takes all the installation's receipts, whatever products were asked for, and drops only
        // consumables already counted. With one counted consumable, one uncounted and one owned
        // product, two receipts go back.
        var receipts = (await store.ReceiptsOfAsync(installation, ct))
            .Where(r => r.Type != StoreProductTypes.Consumable || !r.Consumed)
            .Select(ToWire).ToList();
        return Results.Ok(new CatalogueResponse(offers, receipts));
    }

    private static async Task<IResult> Purchase(PurchaseRequest? request, ClaimsPrincipal user, IStoreRepository store, ReceiptSigner signer,
        StoreRateLimit rate, IOptions<StoreOptions> options, TimeProvider time, ILoggerFactory logs, CancellationToken ct)
    {
        var log = logs.CreateLogger("Quelbrod.Server.Store");
        var installation = Caller(user);
        // Comes before the product lookup, so attempts at unknown products count towards the limit
        // as well.
        if (!await rate.TryBuyAsync(installation))
        {
            log.LogWarning("Store: {Installation} made too many purchases in a minute; refused for now", installation);
            return Problem(429, "Too many purchases; try again in a minute.");
        }
        var product = options.Value.Products.FirstOrDefault(p => p.Id == request?.ProductId);
        if (product is null)
        {
            log.LogWarning("Store: {Installation} tried to buy '{Product}', which the store does not sell", installation, LogText.Escape(request?.ProductId));
            return Problem(404, "The store does not sell this product.");
        }
        var tx = Guid.NewGuid().ToString("N");
        // Whole microseconds survive every way the time is stored and read back.
        var at = time.GetUtcNow();
        // A tick is 100 nanoseconds, so 10 make a microsecond: ticks ending in 4567 end in 4560
        // afterwards. This must happen before signing, because the time goes into the signature
        // and a receipt whose time changed in storage would fail Verify later.
        at = new DateTimeOffset(at.UtcTicks - at.UtcTicks % 10, TimeSpan.Zero);
        // Consumed is not among the signed values, so marking a receipt as used leaves its
        // signature valid.
        var receipt = new ReceiptRecord(tx, installation, product.Id, product.Type, at,
            signer.Sign(tx, installation, product.Id, product.Type, at), Consumed: false);
        // For a product owned once, the store may return the earlier receipt instead of adding
        // this one. The new transaction id is then dropped, and the 409 carries the earlier
        // receipt so the client can restore what it owns.
        var (kept, added) = await store.AddReceiptAsync(receipt, ownedOnce: product.Type != StoreProductTypes.Consumable, ct);
        if (!added)
        {
            log.LogInformation("Store: {Installation} already owns '{Product}'", installation, product.Id);
            return Results.Json(ToWire(kept), statusCode: 409);
        }
        log.LogInformation("Store: {Installation} bought '{Product}' (transaction {Transaction})", installation, product.Id, tx);
        return Results.Ok(ToWire(kept));
    }

    /// <summary>The stored receipt a handed-back one stands for; a refusal when it is forged, someone else's, or unknown.</summary>
    private static async Task<(ReceiptRecord? Stored, IResult? Refusal)> Check(StoreReceipt? receipt, string installation,
        IStoreRepository store, ReceiptSigner signer, ILogger log, CancellationToken ct)
    {
        // Any part may be missing from the JSON, so all the strings are checked before they reach
        // the signer.
        if (receipt is null || receipt.TransactionId is null || receipt.InstallationId is null || receipt.ProductId is null || receipt.Type is null || receipt.Signature is null)
            return (null, Problem(400, "No receipt."));
        // Goes first, so that the later tests work on values the store itself signed and a made-up
        // receipt costs no lookup.
        if (!signer.Verify(receipt.TransactionId, receipt.InstallationId, receipt.ProductId, receipt.Type, receipt.PurchasedAt, receipt.Signature))
        {
            log.LogWarning("Store: a receipt from {Installation} failed its signature (transaction '{Transaction}')", installation, LogText.Escape(receipt.TransactionId, 64));
            return (null, Problem(400, "The receipt's signature is not the store's."));
        }
        if (receipt.InstallationId != installation)
        {
            log.LogWarning("Store: {Installation} handed in a receipt of installation {Owner}; refused", installation, LogText.Escape(receipt.InstallationId, 64));
            return (null, Problem(403, "This receipt belongs to another installation."));
        }
        // A valid signature does not show that the receipt is still on record, so it is looked up
        // and its owner and product compared.
        var stored = await store.FindReceiptAsync(receipt.TransactionId, ct);
        if (stored is null || stored.InstallationId != receipt.InstallationId || stored.ProductId != receipt.ProductId)
        {
            log.LogWarning("Store: {Installation} handed in a receipt the store never wrote (transaction '{Transaction}')", installation, LogText.Escape(receipt.TransactionId, 64));
            return (null, Problem(404, "The store has no such receipt."));
        }
        // Hands back the stored record, not the client's copy, because the signature does not
        // cover Consumed and only the store's flag counts. Exactly one half of the pair is set:
        // callers test the refusal, then use the record with "!".
        return (stored, null);
    }

    private static async Task<IResult> Consume(ReceiptRequest? request, ClaimsPrincipal user, IStoreRepository store, ReceiptSigner signer,
        ILoggerFactory logs, CancellationToken ct)
    {
        var log = logs.CreateLogger("Quelbrod.Server.Store");
        var installation = Caller(user);
        var (stored, refusal) = await Check(request?.Receipt, installation, store, signer, log, ct);
        if (refusal is not null) return refusal;
        if (stored!.Type != StoreProductTypes.Consumable) return Problem(400, "Only a used-up product's receipt is counted.");
        // The store decides whether this is the first count. The flag on the record read by Check
        // may be out of date by now, so it is not tested here; of two calls at once, the later one
        // is meant to get AlreadyConsumed.
        var outcome = await store.ConsumeAsync(stored.TransactionId, ct);
        if (outcome == ConsumeOutcome.AlreadyConsumed)
        {
            log.LogWarning("Store: {Installation} handed in transaction {Transaction} again; it was counted before", installation, stored.TransactionId);
            return Problem(409, "This receipt was counted before.");
        }
        // The record was read before it was marked, so the flag is set on a copy for the answer.
        return Results.Ok(ToWire(stored with { Consumed = true }));
    }

    /// <summary>
    /// Changes nothing in the store. A consumable already counted still gets a 200, with Consumed
    /// true, so the client has to read that flag and not just the status.
    /// </summary>
    private static async Task<IResult> Verify(ReceiptRequest? request, ClaimsPrincipal user, IStoreRepository store, ReceiptSigner signer,
        ILoggerFactory logs, CancellationToken ct)
    {
        var log = logs.CreateLogger("Quelbrod.Server.Store");
        var installation = Caller(user);
        var (stored, refusal) = await Check(request?.Receipt, installation, store, signer, log, ct);
        return refusal ?? Results.Ok(ToWire(stored!));
    }

    /// <summary>
    /// Sends the time and signature as stored, so the client can hand the same receipt back and
    /// pass Check.
    /// </summary>
    private static StoreReceipt ToWire(ReceiptRecord r) =>
        new(r.TransactionId, r.InstallationId, r.ProductId, r.Type, r.PurchasedAt, r.Consumed, r.Signature);
}
