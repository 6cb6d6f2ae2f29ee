using System.Diagnostics;
using System.Diagnostics.Metrics;
using Quelbrod.Server.Realtime;

namespace Quelbrod.Server.Metrics;

/// <summary>
/// The server's own instruments, on the meter "Quelbrod.Server". The relay's are a counter and a histogram
/// with no tags, so counting a relayed message allocates nothing; rooms and players are read when scraped.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Quelbrod.Server";

    private readonly Counter<long> _relayed;
    private readonly Histogram<double> _relayTime;
    private readonly Counter<long> _refused;
    private readonly Counter<long> _databaseErrors;
    private readonly Counter<long> _redisErrors;

    public ServerMetrics(IMeterFactory meters, IServiceProvider services)
    {
        var meter = meters.Create(MeterName);
        _relayed = meter.CreateCounter<long>("quelbrod.relay.messages", "{message}",
            "Calls and stream batches taken from players to relay to their rooms");
        _relayTime = meter.CreateHistogram<double>("quelbrod.relay.duration", "s",
            "Time from a relayed call's arrival to its being queued for the other players",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1] });
        _refused = meter.CreateCounter<long>("quelbrod.calls.refused", "{call}",
            "Calls refused: not fitting the match, malformed, over budget, or a connection over its address's share");
        _databaseErrors = meter.CreateCounter<long>("quelbrod.database.errors", "{error}", "Database commands and connections that failed");
        _redisErrors = meter.CreateCounter<long>("quelbrod.redis.errors", "{error}", "Redis calls that failed or timed out");
        // Resolved when first scraped: the registry and the gate do not know of metrics.
        meter.CreateObservableGauge("quelbrod.rooms", () => services.GetRequiredService<IRoomRegistry>().RoomCount, "{room}", "Rooms held by this node");
        meter.CreateObservableGauge("quelbrod.players.online", () => services.GetRequiredService<ConnectionGate>().Open, "{connection}",
            "Realtime connections open on this node");
    }

    public void Relayed(long startTimestamp)
    {
        _relayed.Add(1);
        _relayTime.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
    }

    public void Refused() => _refused.Add(1);

    public void DatabaseError() => _databaseErrors.Add(1);

    public void RedisError() => _redisErrors.Add(1);
}
