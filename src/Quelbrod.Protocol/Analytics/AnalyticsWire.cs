using System.Text.Json;

namespace Quelbrod.Protocol.Analytics;

/// <summary>What the analytics area of the game server takes.</summary>
/// <remarks>
/// POST analytics/events with a <see cref="Batch"/>: 204 when stored (an event id already stored counts
/// once), 400 with a reason and nothing stored when any event is malformed, 413 for an oversized batch.
/// </remarks>
public static class AnalyticsWire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public const int MaxEventsPerBatch = 50;
    public const int MaxNameLength = 64;

    /// <summary>One app event: a bare name unless it carries a value or parameters.</summary>
    public sealed record Event(string Id, string Name, string Source, DateTimeOffset At, float? Value = null,
        Dictionary<string, JsonElement>? Parameters = null);

    public sealed record Batch(string Installation, List<Event> Events);

    /// <summary>Where an event came from: the game's own app events, or a purchase.</summary>
    public const string SourceApp = "app", SourcePurchase = "purchase";
}
