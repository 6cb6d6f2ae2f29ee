/*
 * Maps routes under /v1/Crosspromotion to static handlers that take their collaborators from
 * dependency injection. List, Counts and Report check the access key before anything else and also
 * require an app id from the configured Apps; Clip and Page check only the PromotedApps catalogue,
 * because they are reached through the links that ListFor hands out, which carry no key. Report
 * adds CrossPromotionEvent rows and Counts groups them, so the table is all that connects the two.
 * AddCrossPromotion has to run at startup, or the handlers have no ClipStudio and no bound
 * options.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.CrossPromotion;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.CrossPromotion;

namespace Quelbrod.Server.CrossPromotion;

/// <summary>
/// The maker's cross-promotion backend: each app's list of the maker's other apps, their clips and pages, and
/// impressions and clicks counted per promotion. Every call but the clips and pages needs the access key.
/// </summary>
internal static class CrossPromotionApi
{
    const int MaxReportBytes = 1024;

    public static IServiceCollection AddCrossPromotion(this IServiceCollection services)
    {
        services.AddSettings<CrossPromotionOptions>(CrossPromotionOptions.Section);
        // One instance for the process, so each request waits on the same studio.
        services.AddSingleton<ClipStudio>();
        return services;
    }

    public static IEndpointRouteBuilder MapCrossPromotionApi(this IEndpointRouteBuilder app)
    {
        var promo = app.MapGroup("/v1/Crosspromotion");
        promo.MapGet("/app/{appId}", List);
        promo.MapGet("/app/{appId}/counts", Counts);
        // The route fixes the event kind, so nothing in the body can turn an impression into a
        // click.
        promo.MapPost("/impression", (HttpContext c, QuelbrodDb db, IOptions<CrossPromotionOptions> o, TimeProvider t) =>
            Report(CrossPromotionEvent.Impression, c, db, o.Value, t));
        promo.MapPost("/click", (HttpContext c, QuelbrodDb db, IOptions<CrossPromotionOptions> o, TimeProvider t) =>
            Report(CrossPromotionEvent.Click, c, db, o.Value, t));
        promo.MapGet("/video/{file}", Clip);
        promo.MapGet("/page/{id}", Page);
        return app;
    }

    static IResult List(string appId, string? accessKey, IOptions<CrossPromotionOptions> options, IServer server)
    {
        var settings = options.Value;
        if (!KeyMatches(accessKey, settings)) return ApiErrors.Unauthorized("wrong access key");
        if (!settings.Apps.Contains(appId)) return ApiErrors.NotFound("unknown app");
        // The app id only decides whether the caller gets an answer; the list itself is the same
        // for each configured app.
        return Results.Json(PromotedApps.ListFor(PublicAddress.Of(settings.PublicBaseUrl, server)), CrossPromotionWire.Json);
    }

    static async Task<IResult> Counts(string appId, string? accessKey, IOptions<CrossPromotionOptions> options, QuelbrodDb db,
        CancellationToken ct)
    {
        var settings = options.Value;
        if (!KeyMatches(accessKey, settings)) return ApiErrors.Unauthorized("wrong access key");
        if (!settings.Apps.Contains(appId)) return ApiErrors.NotFound("unknown app");
        // Grouped in the database, so what comes back is one row per promotion and kind rather
        // than one per event.
        var rows = await db.CrossPromotionEvents.Where(e => e.SourceAppId == appId)
            .GroupBy(e => new { e.PromotionId, e.What })
            .Select(g => new { g.Key.PromotionId, g.Key.What, Count = g.Count() })
            .ToListAsync(ct);
        // Walks the catalogue, not the rows: a promotion without events still appears with 0 and
        // 0, and rows for an id outside the catalogue are left out. With only (fox-dash,
        // impression, 5) and (fox-dash, click, 1) stored, fox-dash reads 5 and 1 and the others 0
        // and 0.
        return Results.Json(PromotedApps.All.Select(a => new PromotionCount(a.Id,
            rows.Where(r => r.PromotionId == a.Id && r.What == CrossPromotionEvent.Impression).Sum(r => r.Count),
            rows.Where(r => r.PromotionId == a.Id && r.What == CrossPromotionEvent.Click).Sum(r => r.Count))), CrossPromotionWire.Json);
    }

    /// <summary>How often one promotion was seen and tapped inside an app.</summary>
    public sealed record PromotionCount(string id, int impressions, int clicks);

    static async Task<IResult> Report(string what, HttpContext context, QuelbrodDb db, CrossPromotionOptions settings, TimeProvider time)
    {
        // A missing query value converts to null, which KeyMatches refuses, so the body is not
        // read without the key.
        if (!KeyMatches(context.Request.Query["accessKey"], settings)) return ApiErrors.Unauthorized("wrong access key");
        var (report, error) = await ApiErrors.ReadJsonAsync<UpdateAnalyticsViewModel>(context, MaxReportBytes);
        if (report is null) return error!;
        if (report.sourceAppId is null || report.crossPromotionId is null || report.device is null)
            return ApiErrors.BadRequest("a report names sourceAppId, crossPromotionId and device");
        if (!settings.Apps.Contains(report.sourceAppId)) return ApiErrors.NotFound("unknown app");
        // Counts reports catalogue ids only, so an event under another id would be stored and
        // never shown.
        if (PromotedApps.Find(report.crossPromotionId) is null) return ApiErrors.BadRequest("crossPromotionId is not a promotion of this app");
        // Matched exactly, so "Android" is refused.
        if (report.device is not ("android" or "ios")) return ApiErrors.BadRequest("device must be android or ios");
        db.CrossPromotionEvents.Add(new CrossPromotionEvent
        {
            SourceAppId = report.sourceAppId, PromotionId = report.crossPromotionId, What = what, Device = report.device,
            At = time.GetUtcNow().UtcDateTime,
        });
        await db.SaveChangesAsync(context.RequestAborted);
        return Results.NoContent();
    }

    static async Task<IResult> Clip(string file, ClipStudio studio, CancellationToken ct)
    {
        // "fox-dash.mp4" splits into "fox-dash" and "video/mp4". Another ending, or one in
        // capitals, leaves an empty id, which the catalogue lookup below turns into a 404.
        var (id, kind) = file.EndsWith(".mp4", StringComparison.Ordinal) ? (file[..^4], "video/mp4")
            : file.EndsWith(".png", StringComparison.Ordinal) ? (file[..^4], "image/png") : ("", "");
        // Only the catalogue's own ids name a file: nothing from the request reaches the path.
        if (PromotedApps.Find(id) is not { } app) return ApiErrors.NotFound("no such clip");
        var clip = kind == "video/mp4";
        // Waits until the studio has finished with the file, at most 30 seconds. The timeout and
        // the request's cancellation end this wait by throwing; they do not stop the studio's own
        // task.
        await (clip ? studio.ClipReady(app) : studio.PosterReady(app)).WaitAsync(TimeSpan.FromSeconds(30), ct);
        var path = clip ? studio.ClipPath(app.Id) : studio.PosterPath(app.Id);
        // A finished wait does not prove there is a file, since without a working encoder no clip
        // is made; hence the check on disk.
        return File.Exists(path) ? Results.File(path, kind) : ApiErrors.NotFound("the clip could not be made on this server");
    }

    static IResult Page(string id)
    {
        if (PromotedApps.Find(id) is not { } app) return ApiErrors.NotFound("no such app");
        // The name is placed in markup twice, so it is encoded once here for both.
        var name = WebUtility.HtmlEncode(app.Name);
        return Results.Content($"<!doctype html><meta charset=utf-8><title>{name}</title><h1>{name}</h1><p>Coming soon to your store.</p>",
            "text/html; charset=utf-8");
    }

    // The same time for every wrong key, so the key cannot be guessed a character at a time.
    static bool KeyMatches(string? given, CrossPromotionOptions settings) =>
        given is not null && settings.AccessKey.Length > 0 &&
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(settings.AccessKey));
}
