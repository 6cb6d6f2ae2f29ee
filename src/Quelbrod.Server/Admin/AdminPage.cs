/*
 * Builds one status snapshot per request and gives it out in two forms. Both routes, behind the
 * same policy, call StatusAsync, which counts app events in the database, reads connections, rooms
 * and refusals from this process's services, and asks Redis for node names when a bus is
 * registered. StatusJson serialises that record as it is; StatusPage passes it to Render, which
 * writes the HTML through Card and Table. AddAdmin has to run while services are being registered,
 * since MapAdminPage relies on the policy it adds.
 */
using System.Net;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Realtime.ScaleOut;
using Quelbrod.Server.Storage;
using StackExchange.Redis;

namespace Quelbrod.Server.Admin;

/// <summary>
/// The maker's look at a running node: players online and rooms here, the nodes sharing its Redis, the
/// latest refusals and the most frequent app events of the last week. HTML at /admin/, the same as JSON at
/// /admin/status; both for the maker's role only.
/// </summary>
internal static class AdminPage
{
    private const int TopEvents = 10;

    public static IServiceCollection AddAdmin(this IServiceCollection services)
    {
        // One instance for the process, so refusals recorded during other requests are still there
        // when the page asks for them.
        services.AddSingleton<RecentRefusals>();
        services.AddMakerAccess();
        return services;
    }

    public static IEndpointRouteBuilder MapAdminPage(this IEndpointRouteBuilder app)
    {
        // Set on the group, so a route added to it later is behind the policy too.
        var admin = app.MapGroup("/admin").RequireAuthorization(MakerAccess.Policy);
        admin.MapGet("/status", StatusJson);
        admin.MapGet("/", StatusPage);
        return app;
    }

    private static async Task<IResult> StatusJson(HttpContext context, CancellationToken ct) =>
        Results.Json(await StatusAsync(context.RequestServices, ct));

    private static async Task<IResult> StatusPage(HttpContext context, CancellationToken ct) =>
        Results.Content(Render(await StatusAsync(context.RequestServices, ct)), "text/html; charset=utf-8");

    /// <summary>
    /// Also the shape of the JSON: renaming a parameter renames a field for whoever reads
    /// /admin/status.
    /// </summary>
    public sealed record Status(
        string Node, int PlayersOnline, int Rooms, List<string> Nodes, List<RecentRefusals.Refusal> Refusals, List<EventTotal> TopEvents);

    public sealed record EventTotal(string Name, int Count);

    private static async Task<Status> StatusAsync(IServiceProvider services, CancellationToken ct)
    {
        var db = services.GetRequiredService<QuelbrodDb>();
        // A rolling window, not calendar days: asked on a Wednesday at 15:00 UTC, it starts the
        // Wednesday before at 15:00.
        var since = services.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime.AddDays(-7);
        // Grouped, sorted and cut by the database, so at most ten rows come back. Equal counts go
        // by name to keep the order steady: b 5, a 5, c 9 gives c, a, b.
        var counts = await db.AppEvents.Where(e => e.At >= since).GroupBy(e => e.Name)
            .Select(g => new { Name = g.Key, Count = g.Count() }).OrderByDescending(e => e.Count).ThenBy(e => e.Name).Take(TopEvents).ToListAsync(ct);
        var top = counts.Select(c => new EventTotal(c.Name, c.Count)).ToList();
        // Optional: null when no bus is registered. Name and node list then both say "this node",
        // so Render still finds its match and marks it.
        var bus = services.GetService<NodeBus>();
        return new Status(
            bus?.NodeId ?? "this node",
            services.GetRequiredService<ConnectionGate>().Open,
            services.GetRequiredService<IRoomRegistry>().RoomCount,
            bus is null ? ["this node"] : await NodesAsync(services, bus),
            [.. services.GetRequiredService<RecentRefusals>().Latest()],
            top);
    }

    // Each live node keeps a key "alive:<node>" fresh; a node gone quiet lets it expire.
    private static async Task<List<string>> NodesAsync(IServiceProvider services, NodeBus bus)
    {
        var redis = services.GetRequiredService<IConnectionMultiplexer>();
        var prefix = bus.Key("alive:");
        var nodes = new List<string>();
        try
        {
            // A key scan covers one server only, so each connected primary is asked; replicas
            // would just repeat their primary's keys.
            foreach (var server in redis.GetServers().Where(s => s.IsConnected && !s.IsReplica))
            {
                await foreach (var key in server.KeysAsync(pattern: prefix + "*"))
                {
                    // Cuts the prefix off again, leaving the node's name: with prefix "x:alive:",
                    // the key "x:alive:n1" gives "n1".
                    nodes.Add(key.ToString()[prefix.Length..]);
                }
            }
        }
        catch (RedisException e)
        {
            // Drops any names read so far and puts the error in their place, so the rest of the
            // status is still shown.
            return [$"(Redis does not answer: {e.Message})"];
        }
        // A Redis scan may return the same key twice; sorting keeps the list steady between
        // reloads.
        return [.. nodes.Distinct().Order(StringComparer.Ordinal)];
    }

    private static string Render(Status s)
    {
        var html = new StringBuilder("""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Quelbrod: server</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <style>body{font-family:sans-serif;background:#1b1038;color:#fff;margin:24px}h1{font-size:22px}h2{font-size:16px;margin:18px 0 6px}
            .card{background:#2c1c5c;border-radius:12px;padding:12px 16px;margin:8px 8px 8px 0;display:inline-block;min-width:9em}
            .big{font-size:28px;font-weight:bold}.muted{color:#c8bef2;font-size:12px}table{border-collapse:collapse}
            td,th{padding:3px 10px 3px 0;text-align:left;vertical-align:top;font-size:13px}a{color:#ffd23f}</style></head><body>
            """);
        html.Append("<h1>Quelbrod server</h1><p class=\"muted\">Node ").Append(E(s.Node)).Append(" &middot; <a href=\"/analytics/\">app events and ads</a></p>");
        Card(html, "players online here", s.PlayersOnline);
        Card(html, "rooms here", s.Rooms);
        Card(html, "nodes", s.Nodes.Count);
        html.Append("<h2>Nodes</h2><ul>");
        foreach (var node in s.Nodes)
        {
            html.Append("<li>").Append(E(node)).Append(node == s.Node ? " (this one)" : "").Append("</li>");
        }
        html.Append("</ul><h2>Top app events, last 7 days</h2>");
        Table(html, ["event", "count"], s.TopEvents.Select(e => new[] { e.Name, e.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) }), "No events yet.");
        html.Append("<h2>Recent refusals</h2>");
        // Cells go in as plain text because Table encodes them; encoding here would do it twice.
        // Times are turned to UTC first: 14:05 at +02:00 shows as 12:05:00.
        Table(html, ["when (UTC)", "area", "who", "what"],
            s.Refusals.Select(r => new[] { r.At.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), r.Area, r.Who, r.What }),
            "Nothing refused since the node started.");
        return html.Append("</body></html>").ToString();
    }

    private static void Card(StringBuilder html, string label, int value) =>
        html.Append("<div class=\"card\"><div class=\"big\">").Append(value).Append("</div><div class=\"muted\">").Append(E(label)).Append("</div></div>");

    private static void Table(StringBuilder html, string[] heads, IEnumerable<string[]> rows, string none)
    {
        // Runs the lazy query once, for both the empty check and the loop. Each row needs as many
        // cells as there are heads; nothing here checks it.
        var list = rows.ToList();
        if (list.Count == 0)
        {
            html.Append("<p class=\"muted\">").Append(E(none)).Append("</p>");
            return;
        }
        html.Append("<table><tr>");
        foreach (var h in heads)
        {
            html.Append("<th>").Append(E(h)).Append("</th>");
        }
        html.Append("</tr>");
        foreach (var row in list)
        {
            html.Append("<tr>");
            foreach (var cell in row)
            {
                html.Append("<td>").Append(E(cell)).Append("</td>");
            }
            html.Append("</tr>");
        }
        html.Append("</table>");
    }

    /// <summary>
    /// Text that is not fixed markup passes through here before it is appended, so "&lt;b&gt;"
    /// shows as typed instead of becoming a tag.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
