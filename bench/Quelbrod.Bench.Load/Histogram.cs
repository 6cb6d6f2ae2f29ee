namespace Quelbrod.Bench.Load;

/// <summary>Latencies in 10 µs buckets up to 5 s, filled from many threads without locks.</summary>
internal sealed class Histogram
{
    private const double BucketMicroseconds = 10;
    private readonly long[] _buckets = new long[500_001];
    private long _count;
    private long _maxTicks;

    public long Count => Interlocked.Read(ref _count);

    public void Add(long stopwatchTicks)
    {
        var micro = stopwatchTicks * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency;
        var index = (int)Math.Clamp(micro / BucketMicroseconds, 0, _buckets.Length - 1);
        Interlocked.Increment(ref _buckets[index]);
        Interlocked.Increment(ref _count);
        long seen;
        while (stopwatchTicks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, stopwatchTicks, seen) != seen)
        {
        }
    }

    /// <summary>The latency in milliseconds below which the given fraction of samples fall.</summary>
    public double Percentile(double fraction)
    {
        var total = Count;
        if (total == 0)
        {
            return double.NaN;
        }
        var rank = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= rank)
            {
                return (i + 1) * BucketMicroseconds / 1000;
            }
        }
        return MaxMilliseconds;
    }

    public double MaxMilliseconds => Interlocked.Read(ref _maxTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
}
