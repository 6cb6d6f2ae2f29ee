namespace Quelbrod.Bench.Load;

/// <summary>Counters shared by every client; latencies only count inside the measured window.</summary>
internal sealed class Stats
{
    public readonly Histogram CallRelay = new();
    public readonly Histogram StreamRelay = new();
    public readonly Histogram RoundTrip = new();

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
    public long Turns;

    public (long Calls, long Batches, long Updates) Delivered() =>
        (Interlocked.Read(ref CallsReceived), Interlocked.Read(ref StreamBatchesReceived), Interlocked.Read(ref StreamUpdatesReceived));
}
