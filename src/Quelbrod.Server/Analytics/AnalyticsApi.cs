/*
 * Takes batches of app events from game installations and turns the stored rows into daily counts
 * for the maker. A batch passes through Store: sign-in, allowance, a turn for the costly reading
 * and checking by Problem, then one write that skips events already stored. Both summary routes
 * call Summarise, one returning its result as JSON and the other rendering it as a page. The batch
 * is taken or refused whole, and days are UTC days throughout.
 */
using System.Security.Claims;
using System.Text.Json;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Quelbrod.Protocol.Analytics;
using Quelbrod.Server.Admin;
using Quelbrod.Server.Ads;
using Quelbrod.Server.Social;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.Ads;
using Quelbrod.Server.Storage.Analytics;
using Quelbrod.Server.Store;

namespace Quelbrod.Server.Analytics;

/// <summary>
/// The games' app events, stored with time and installation, and the maker's view of them: counts per
/// event name and day, with the ad units' loads, impressions and clicks, as JSON and as a page of charts.
/// </summary>
internal static class AnalyticsApi
{
    const long MaxBatchBytes = 64 * 1024;
    const int MaxParameters = 16;
    /// <summary>
    /// Summarise loads every row of the window into memory, so raising this raises what one request
    /// may hold.
    /// </summary>
    public const int MaxSummaryDays = 90;

    public static IServiceCollection AddAnalytics(this IServiceCollection services)
    {
        services.AddSettings<AnalyticsOptions>(AnalyticsOptions.Section);
        services.AddSingleton<EventSenders>();
        return services;
    }

    public static IEndpointRouteBuilder MapAnalyticsApi(this IEndpointRouteBuilder app)
    {
        var analytics = app.MapGroup("/analytics");
        // This route names no policy because Store authenticates the installation scheme itself,
        // which lets it record the refusal and word the answer.
        analytics.MapPost("/events", Store);
        // The counts are the maker's: only accounts of the maker's role see them.
        analytics.MapGet("/summary", async (int? days, QuelbrodDb db, TimeProvider time, CancellationToken ct) =>
            days is < 1 or > MaxSummaryDays
                ? ApiErrors.BadRequest($"days must be 1 to {MaxSummaryDays}")
                : Results.Json(await Summarise(db, time, days ?? 14, ct), AnalyticsWire.Json))
            .RequireAuthorization(MakerAccess.Policy).TakesTurns();
        // Unlike the JSON route, which answers 400, the page pulls a number out of range back into
        // it: 0 shows 1 day and 500 shows 90. Both take 14 when none is given.
        analytics.MapGet("/", async (int? days, QuelbrodDb db, TimeProvider time, CancellationToken ct) =>
            Results.Content(AnalyticsPage.Render(await Summarise(db, time, Math.Clamp(days ?? 14, 1, MaxSummaryDays), ct)), "text/html; charset=utf-8"))
            .RequireAuthorization(MakerAccess.Policy).TakesTurns();
        return app;
    }

    /// <summary>
    /// Checks run from cheap to costly, and each ends the request. The body is not read until the
    /// caller is known and within its allowance.
    /// </summary>
    static async Task<IResult> Store(HttpContext context, QuelbrodDb db, TimeProvider time, EventSenders senders, RecentRefusals refusals, HeavyRequests heavy)
    {
        // The store's own sign-in of an installation: its id header and the token issued for it.
        var caller = await context.AuthenticateAsync(InstallationAuthentication.SchemeName);
        // A token that passes but carries no id claim is refused too, since the id is what the
        // allowance and the ownership check go by.
        if (!caller.Succeeded || caller.Principal.FindFirstValue(ClaimTypes.NameIdentifier) is not { } installation)
        {
            refusals.Add("analytics", SignInGuard.AddressKey(context.Connection.RemoteIpAddress), "events without a valid installation token");
            return ApiErrors.Unauthorized("events are taken from installations the store issued: send X-Installation and its token as a bearer token");
        }
        // The allowance is taken before the body is read, so a batch later refused as malformed
        // still uses one up.
        if (!await senders.TryTakeAsync(installation, context.Connection.RemoteIpAddress))
        {
            refusals.Add("analytics", installation, "too many event batches");
            context.Response.Headers.RetryAfter = "10";
            return Results.Json(new ApiErrors.ErrorBody("too many event batches; try again in a few seconds"), statusCode: StatusCodes.Status429TooManyRequests);
        }
        AnalyticsWire.Batch? batch;
        // One reading of the clock serves the whole batch: Problem's time limits and every row's
        // ReceivedAt.
        var now = time.GetUtcNow();
        // Parsing and checking the batch is the costly part; the write after it waits on the database, not a core.
        using (var turn = await heavy.TurnAsync(context.RequestAborted))
        {
            if (!turn.IsAcquired) return HeavyRequests.Busy(context);
            (batch, var error) = await ApiErrors.ReadJsonAsync<AnalyticsWire.Batch>(context, MaxBatchBytes);
            // A null batch means ReadJsonAsync gave the answer to send in error. Each return
            // inside this block also gives the turn back.
            if (batch is null) return error!;
            if (Problem(batch, now) is { } problem) return ApiErrors.BadRequest(problem);
        }
        // Compared only after Problem has checked the form. The comparison is exact, case
        // included, and the rows below take their installation from the batch, so it must hold
        // before any is added.
        if (batch.Installation != installation) return ApiErrors.Forbidden("the batch names another installation than its token's");

        var ids = batch.Events.Select(e => e.Id).Distinct().ToList();
        var known = await db.AppEvents.Where(e => ids.Contains(e.Id)).Select(e => e.Id).ToListAsync(context.RequestAborted);
        // One set covers both kinds of duplicate. With b already stored, a batch of a, b, a adds
        // the first a, skips b as known, and skips the second a because Add returns false.
        var seen = known.ToHashSet();
        foreach (var e in batch.Events)
        {
            if (!seen.Add(e.Id)) continue;
            // At is the time the game gave and ReceivedAt the server's; both are stored as UTC.
            // Empty parameters are stored as null, not as an empty JSON object.
            db.AppEvents.Add(new AppEventRecord
            {
                Id = e.Id,
                Name = e.Name,
                Source = e.Source,
                Installation = batch.Installation,
                At = e.At.UtcDateTime,
                ReceivedAt = now.UtcDateTime,
                Value = e.Value,
                Parameters = e.Parameters is { Count: > 0 } p ? JsonSerializer.Serialize(p) : null,
            });
        }
        // One save for all new rows, so they go in together or not at all. A batch sent again with
        // nothing new still gets 204, so a game may safely repeat one whose answer it lost.
        await db.SaveChangesAsync(context.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>Why a batch is refused as a whole, or null.</summary>
    internal static string? Problem(AnalyticsWire.Batch batch, DateTimeOffset now)
    {
        // The first problem found is the answer. Null checks are needed whatever the declared
        // types say, as JSON can leave any of these values null.
        if (!AdsApi.IsInstallation(batch.Installation)) return "installation must be 32 hex digits";
        if (batch.Events is not { Count: > 0 } events) return "events must hold at least one event";
        if (events.Count > AnalyticsWire.MaxEventsPerBatch) return $"at most {AnalyticsWire.MaxEventsPerBatch} events a batch";
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e is null) return $"events[{i}] is empty";
            // The length pattern also fails on null, so All runs only on a real string. Only ASCII
            // letters and digits pass.
            if (e.Id is not { Length: > 0 and <= AppEventRecord.IdLength } || !e.Id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
                return $"events[{i}].id must be 1 to {AppEventRecord.IdLength} letters, digits or dashes";
            if (e.Name is not { Length: > 0 and <= AnalyticsWire.MaxNameLength } || !e.Name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
                return $"events[{i}].name must be 1 to {AnalyticsWire.MaxNameLength} of a-z, 0-9 and _";
            if (e.Source is not (AnalyticsWire.SourceApp or AnalyticsWire.SourcePurchase))
                return $"events[{i}].source must be \"{AnalyticsWire.SourceApp}\" or \"{AnalyticsWire.SourcePurchase}\"";
            // The upper limit leaves a day for device clocks that run ahead.
            if (e.At < now.AddDays(-30) || e.At > now.AddDays(1)) return $"events[{i}].at is not a time of the last 30 days";
            // A missing value is fine; NaN and the infinities are not.
            if (e.Value is { } v && !float.IsFinite(v)) return $"events[{i}].value must be a number";
            // Measured on the same serialised text that Store saves, not on the raw values. The
            // default serialiser escapes characters outside ASCII, so "é" counts as six. The count
            // is tested first, which spares serialising an overlong list.
            if (e.Parameters is { } p && (p.Count > MaxParameters || JsonSerializer.Serialize(p).Length > AppEventRecord.ParametersLength))
                return $"events[{i}].parameters: at most {MaxParameters} of them, {AppEventRecord.ParametersLength} characters in all";
        }
        return null;
    }

    internal static async Task<Summary> Summarise(QuelbrodDb db, TimeProvider time, int days, CancellationToken ct)
    {
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        // The window includes today: 14 days on the 20th begin on the 7th.
        var first = today.AddDays(1 - days);
        var since = first.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        // Grouped here, not in the database: SQLite keeps times as text, and a maker's window is small.
        var events = await db.AppEvents.Where(e => e.At >= since).Select(e => new { e.Name, e.At }).ToListAsync(ct);
        var ads = await db.AdEvents.Where(e => e.At >= since).Select(e => new { e.UnitId, e.What, e.At }).ToListAsync(ct);
        // Every day of the window is listed, also those without events.
        var dayList = Enumerable.Range(0, days).Select(i => first.AddDays(i)).ToList();
        // Days are written year first with fixed width, so ordinal text order is also time order.
        return new Summary(
            dayList.Select(d => d.ToString("yyyy-MM-dd")).ToList(),
            events.GroupBy(e => (e.Name, Day: DateOnly.FromDateTime(e.At)))
                .Select(g => new EventCount(g.Key.Name, g.Key.Day.ToString("yyyy-MM-dd"), g.Count()))
                .OrderBy(c => c.Name, StringComparer.Ordinal).ThenBy(c => c.Day, StringComparer.Ordinal).ToList(),
            ads.GroupBy(e => (e.UnitId, Day: DateOnly.FromDateTime(e.At)))
                .Select(g => new AdCount(g.Key.UnitId, g.Key.Day.ToString("yyyy-MM-dd"),
                    g.Count(e => e.What == AdEvent.Load), g.Count(e => e.What == AdEvent.Impression), g.Count(e => e.What == AdEvent.Click)))
                .OrderBy(c => c.Unit, StringComparer.Ordinal).ThenBy(c => c.Day, StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Days is complete and oldest first, but the two lists hold rows only for days that had
    /// something. A reader must take a missing name and day as zero.
    /// </summary>
    public sealed record Summary(List<string> Days, List<EventCount> Events, List<AdCount> Ads);

    public sealed record EventCount(string Name, string Day, int Count);

    /// <summary>
    /// Counts of one unit on one day; three loads without a click give Loads 3 and Clicks 0.
    /// </summary>
    public sealed record AdCount(string Unit, string Day, int Loads, int Impressions, int Clicks);
}
