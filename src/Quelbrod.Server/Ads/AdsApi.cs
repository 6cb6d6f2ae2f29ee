/*
 * Registers the ad services and maps the HTTP routes under /ads. Load and Count both check the
 * unit against the settings and the installation's form before they store an AdEvent row stamped
 * by the injected clock. Load then decides on a fill and takes the unit's next turn from
 * AdRotation to pick a creative from HouseAds. AddAds has to run before the app is built, since
 * Load gets both from the container as singletons.
 */
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Ads;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.Ads;

namespace Quelbrod.Server.Ads;

/// <summary>
/// House ads for the game's ad units: a load answers with a creative (or no fill) after a short delay, and
/// loads, impressions and clicks are counted per unit.
/// </summary>
internal static class AdsApi
{
    public static IServiceCollection AddAds(this IServiceCollection services)
    {
        services.AddSettings<AdsOptions>(AdsOptions.Section);
        // Built once, so the click address is read only when HouseAds is first resolved.
        services.AddSingleton(provider => new HouseAds(provider.GetRequiredService<IOptions<AdsOptions>>().Value.ClickBaseUrl));
        services.AddSingleton<AdRotation>();
        return services;
    }

    public static IEndpointRouteBuilder MapAdsApi(this IEndpointRouteBuilder app)
    {
        var ads = app.MapGroup("/ads");
        ads.MapGet("/{unitId}", Load);
        // The route fixes which event is counted; the request body has no say in it.
        ads.MapPost("/{unitId}/impressions", (string unitId, HttpContext c, QuelbrodDb db, IOptions<AdsOptions> o, TimeProvider t) =>
            Count(unitId, AdEvent.Impression, c, db, o.Value, t));
        ads.MapPost("/{unitId}/clicks", (string unitId, HttpContext c, QuelbrodDb db, IOptions<AdsOptions> o, TimeProvider t) =>
            Count(unitId, AdEvent.Click, c, db, o.Value, t));
        return app;
    }

    static async Task<IResult> Load(string unitId, string? kind, string? installation, QuelbrodDb db, IOptions<AdsOptions> options,
        HouseAds house, AdRotation rotation, TimeProvider time, CancellationToken ct)
    {
        var settings = options.Value;
        if (!settings.Units.TryGetValue(unitId, out var unitKind)) return ApiErrors.NotFound("unknown ad unit");
        if (kind != unitKind) return ApiErrors.BadRequest($"this unit serves {unitKind} ads");
        if (!IsInstallation(installation)) return ApiErrors.BadRequest("installation must be 32 hex digits");

        // Waiting comes before the insert, so a request cancelled during the delay leaves no load
        // row.
        await Task.Delay(TimeSpan.FromMilliseconds(settings.LoadDelayMilliseconds), time, ct);
        db.AdEvents.Add(new AdEvent { UnitId = unitId, What = AdEvent.Load, CreativeId = "", Installation = installation!, At = time.GetUtcNow().UtcDateTime });
        await db.SaveChangesAsync(ct);
        // The load is already saved, so unfilled ones count too. NextDouble stays below 1: a rate
        // of 1 always fills, 0 never does.
        if (Random.Shared.NextDouble() >= settings.FillRate) return Results.NoContent();
        // The turn is taken only here, so a load without a fill does not skip a creative.
        return Results.Json(house.Pick(Array.IndexOf(AdWire.Kinds, unitKind), rotation.Next(unitId)), AdWire.Json);
    }

    static async Task<IResult> Count(string unitId, string what, HttpContext context, QuelbrodDb db, AdsOptions settings, TimeProvider time)
    {
        if (!settings.Units.TryGetValue(unitId, out var unitKind)) return ApiErrors.NotFound("unknown ad unit");
        var (report, error) = await ApiErrors.ReadJsonAsync<AdWire.Report>(context, 1024);
        if (report is null) return error!;
        if (!IsInstallation(report.Installation)) return ApiErrors.BadRequest("installation must be 32 hex digits");
        // For a banner unit the id must end in "-banner", case included; 64 is also the column's
        // length.
        if (report.CreativeId is not { Length: > 0 } creative || !creative.EndsWith("-" + unitKind, StringComparison.Ordinal) || creative.Length > 64)
            return ApiErrors.BadRequest("creativeId is not an ad of this unit");
        db.AdEvents.Add(new AdEvent { UnitId = unitId, What = what, CreativeId = creative, Installation = report.Installation, At = time.GetUtcNow().UtcDateTime });
        await db.SaveChangesAsync(context.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>
    /// Null fails the length pattern, which is what lets Load use the installation as non-null
    /// afterwards.
    /// </summary>
    internal static bool IsInstallation(string? id) => id is { Length: 32 } && id.All(Uri.IsHexDigit);
}

/// <summary>Turns each unit's creatives round, so a player sees the promotions in turn.</summary>
internal sealed class AdRotation
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> turns = new();

    /// <summary>
    /// A unit's first call gives 0, then 1, 2 and so on; concurrent calls get different numbers.
    /// Turns live in memory and start over with the process.
    /// </summary>
    public long Next(string unitId) => turns.AddOrUpdate(unitId, 0, (_, n) => n + 1);
}
