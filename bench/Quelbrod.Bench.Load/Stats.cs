namespace Quelbrod.Bench.Load;

/// <summary>Counters shared by every client of one process; latencies only count inside the measured window.</summary>
internal sealed class Stats
{
    public readonly Histogram CallRelay = new();
    public readonly Histogram StreamRelay = new();
    public readonly Histogram RoundTrip = new();

    /// <summary>
    /// Volatile because Worker switches it while other threads are running.
    /// </summary>
    public volatile bool Measuring;

    public long CallsSent;
    public long CallsReceived;
    public long CallsOutOfOrder;
    public long StreamBatchesSent;
    public long StreamBatchesReceived;
    public long StreamUpdatesReceived;
    public long StreamsOutOfOrder;
    public long InstancesReceived;
    public long SendFailures;
    public long ConnectionsClosed;

    /// <summary>Calls the server refused: the first of each seat, as the server tells only that one.</summary>
    public long CallsRefused;
    public long Turns;

    /// <summary>
    /// Three separate atomic reads, not one snapshot: a message may be counted between them.
    /// </summary>
    public (long Calls, long Batches, long Updates) Delivered() =>
        (Interlocked.Read(ref CallsReceived), Interlocked.Read(ref StreamBatchesReceived), Interlocked.Read(ref StreamUpdatesReceived));
}

/// <summary>What one client process reports when its run ends; the coordinator adds them up.</summary>
internal sealed record WorkerResult(
    int Rooms,
    int Failures,
    double MeasuredSeconds,
    long MeasuredCalls,
    long MeasuredBatches,
    long MeasuredUpdates,
    long CallsSent,
    long LostCalls,
    long BatchesSent,
    long LostBatches,
    long ExpectedInstances,
    long InstancesReceived,
    long CallsOutOfOrder,
    long StreamsOutOfOrder,
    long SendFailures,
    long ConnectionsCut,
    long CallsRefused,
    long Turns,
    double ClientCores,
    long ClientPeakRssBytes,
    GcStats ClientGc,
    long[] CallRelay,
    long[] StreamRelay,
    long[] RoundTrip);
