/*
 * Counts latencies in fixed buckets and answers percentiles from the counts, so memory stays
 * constant however many samples arrive. Add and Merge both go through AddMicroseconds, which
 * updates bucket, count and maximum atomically. ToSparse flattens a histogram for transport, and
 * Of sums such arrays into a new one.
 */
namespace Quelbrod.Bench.Load;

/// <summary>Latencies in 10 µs buckets up to 5 s, filled from many threads without locks.</summary>
internal sealed class Histogram
{
    private const double BucketMicroseconds = 10;
    /// <summary>
    /// Index 500,000 starts at 5 s and also takes everything slower; only the maximum keeps such a
    /// sample's real value.
    /// </summary>
    private readonly long[] _buckets = new long[500_001];
    private long _count;
    private long _maxMicroseconds;

    public long Count => Interlocked.Read(ref _count);

    public void Add(long stopwatchTicks) =>
        AddMicroseconds((long)(stopwatchTicks * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency), 1);

    private void AddMicroseconds(long micro, long times)
    {
        // 1234 µs lands in bucket 123, which covers 1230 up to 1240 µs.
        var index = (int)Math.Clamp(micro / BucketMicroseconds, 0, _buckets.Length - 1);
        Interlocked.Add(ref _buckets[index], times);
        Interlocked.Add(ref _count, times);
        long seen;
        // Retries while this value is still larger than the stored maximum and another thread got
        // its swap in first.
        while (micro > (seen = Interlocked.Read(ref _maxMicroseconds)) && Interlocked.CompareExchange(ref _maxMicroseconds, micro, seen) != seen)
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
        // The rank is rounded up: half of 5 samples is rank 3, the third smallest.
        var rank = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= rank)
            {
                // Reports the bucket's upper edge, capped so that no percentile exceeds the true
                // maximum.
                return Math.Min((i + 1) * BucketMicroseconds / 1000, MaxMilliseconds);
            }
        }
        return MaxMilliseconds;
    }

    public double MaxMilliseconds => Interlocked.Read(ref _maxMicroseconds) / 1000.0;

    public string Summary() => Count == 0 ? "no samples" : $"p50 {Percentile(0.5):F2} ms, p99 {Percentile(0.99):F2} ms, max {MaxMilliseconds:F1} ms ({Count} samples)";

    /// <summary>The filled buckets as pairs of bucket start (µs) and count, plus the max, for another process to merge.</summary>
    public long[] ToSparse()
    {
        // The maximum comes first, then the pairs: a lone 1234 µs sample becomes 1234, 1230, 1.
        var sparse = new List<long> { Interlocked.Read(ref _maxMicroseconds) };
        for (var i = 0; i < _buckets.Length; i++)
        {
            if (_buckets[i] != 0)
            {
                sparse.Add((long)(i * BucketMicroseconds));
                sparse.Add(_buckets[i]);
            }
        }
        return sparse.ToArray();
    }

    public void Merge(long[] sparse)
    {
        for (var i = 1; i + 1 < sparse.Length; i += 2)
        {
            AddMicroseconds(sparse[i], sparse[i + 1]);
        }
        if (sparse.Length > 0)
        {
            // Zero times raises the maximum without counting a sample; bucket starts alone would
            // round it down.
            AddMicroseconds(sparse[0], 0);
        }
    }

    public static Histogram Of(IEnumerable<long[]> parts)
    {
        var h = new Histogram();
        foreach (var p in parts)
        {
            h.Merge(p);
        }
        return h;
    }
}
