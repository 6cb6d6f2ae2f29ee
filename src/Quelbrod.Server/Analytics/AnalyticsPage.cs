/*
 * Turns a Summary into one self-contained HTML page with charts as inline SVG and no script.
 * Render splits the flat counts by event name, then by ad unit, and fills missing days with zeros.
 * Card appends one chart to the same StringBuilder, so the order of calls is the order on the
 * page. Each series passed to Card needs one value per day, in the order of the day list.
 */
using System.Net;
using System.Text;

namespace Quelbrod.Server.Analytics;

/// <summary>The maker's page: one bar chart per event name and per ad unit, a bar a day.</summary>
internal static class AnalyticsPage
{
    /// <summary>
    /// Pixels. ChartHeight is also the baseline on which the bars stand; Card makes the picture 16
    /// higher for the date labels.
    /// </summary>
    const int ChartWidth = 560, ChartHeight = 140, Gap = 2;

    public static string Render(AnalyticsApi.Summary summary)
    {
        var html = new StringBuilder();
        html.Append("""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Quelbrod: app events and ads</title>
            <style>body{font-family:sans-serif;background:#1b1038;color:#fff;margin:24px}h1{font-size:22px}
            h2{font-size:16px;margin:18px 0 4px}.card{background:#2c1c5c;border-radius:12px;padding:12px 16px;margin:10px 0;display:inline-block;vertical-align:top}
            .muted{color:#c8bef2;font-size:12px}svg text{fill:#c8bef2;font-size:10px}</style></head><body>
            """);
        // Needs at least one day, or the first and last lookups throw. Summarise lists one entry
        // per requested day, and both routes ask for 1 or more.
        html.Append($"<h1>App events and ads, {Esc(summary.Days[0])} to {Esc(summary.Days[^1])}</h1>");
        if (summary.Events.Count == 0 && summary.Ads.Count == 0) html.Append("<p class=\"muted\">Nothing counted in these days yet.</p>");

        foreach (var name in summary.Events.Select(e => e.Name).Distinct())
        {
            // ToDictionary throws on a repeated day; Summarise's grouping by name and day leaves
            // only one row for each pair.
            var perDay = summary.Events.Where(e => e.Name == name).ToDictionary(e => e.Day, e => e.Count);
            Card(html, name, $"{perDay.Values.Sum()} in all", [(summary.Days.Select(d => perDay.GetValueOrDefault(d)).ToArray(), "#ffd23f")], summary.Days);
        }
        foreach (var unit in summary.Ads.Select(a => a.Unit).Distinct())
        {
            var perDay = summary.Ads.Where(a => a.Unit == unit).ToDictionary(a => a.Day);
            // Gives one count per day of the window, with 0 where the unit has no row.
            int[] Of(Func<AnalyticsApi.AdCount, int> pick) => summary.Days.Select(d => perDay.TryGetValue(d, out var c) ? pick(c) : 0).ToArray();
            var loads = Of(c => c.Loads);
            var shown = Of(c => c.Impressions);
            var clicks = Of(c => c.Clicks);
            Card(html, "ad unit " + unit, $"loads {loads.Sum()} (grey), impressions {shown.Sum()} (green), clicks {clicks.Sum()} (pink)",
                [(loads, "#6a5c99"), (shown, "#3fcf6e"), (clicks, "#ff6fa8")], summary.Days);
        }
        html.Append("<p class=\"muted\">The same counts as JSON: <a style=\"color:#4a94ff\" href=\"summary\">summary</a>.</p></body></html>");
        return html.ToString();
    }

    static void Card(StringBuilder html, string title, string note, (int[] Values, string Colour)[] series, List<string> days)
    {
        // The series of a card share one scale, so their bars can be compared with each other but
        // not across cards. The floor of 1 avoids dividing by zero when the counts are all 0.
        int max = Math.Max(1, series.Max(s => s.Values.Max()));
        // With 14 days a slot is 40 wide: a single series gets bars of 38, three series about 12.7
        // each.
        float slot = (float)ChartWidth / days.Count, bar = Math.Max(1, (slot - Gap) / series.Length);
        html.Append($"<div class=\"card\"><h2>{Esc(title)}</h2><div class=\"muted\">{Esc(note)}</div>");
        html.Append($"<svg width=\"{ChartWidth}\" height=\"{ChartHeight + 16}\" role=\"img\" aria-label=\"{Esc(title)}\">");
        for (int d = 0; d < days.Count; d++)
            for (int s = 0; s < series.Length; s++)
            {
                int v = series[s].Values[d];
                // Leaves 12 pixels above the tallest bar for the "max" label: the largest value is
                // 128 high, half of it 64.
                float h = (float)v / max * (ChartHeight - 12);
                // Invariant formatting keeps the decimal point; a culture that writes a comma
                // would break the SVG numbers. The inner title element shows day and count as a
                // tooltip.
                html.Append(FormattableString.Invariant(
                    $"<rect x=\"{d * slot + s * bar:0.#}\" y=\"{ChartHeight - h:0.#}\" width=\"{bar:0.#}\" height=\"{h:0.#}\" fill=\"{series[s].Colour}\"><title>{days[d]}: {v}</title></rect>"));
            }
        html.Append(FormattableString.Invariant($"<text x=\"0\" y=\"{ChartHeight + 12}\">{Esc(days[0])}</text>"));
        html.Append(FormattableString.Invariant($"<text x=\"{ChartWidth}\" y=\"{ChartHeight + 12}\" text-anchor=\"end\">{Esc(days[^1])}</text>"));
        html.Append(FormattableString.Invariant($"<text x=\"{ChartWidth}\" y=\"10\" text-anchor=\"end\">max {max}</text></svg></div>"));
    }

    /// <summary>
    /// Also encodes quotes, which the aria-label attribute in Card depends on.
    /// </summary>
    static string Esc(string s) => WebUtility.HtmlEncode(s);
}
