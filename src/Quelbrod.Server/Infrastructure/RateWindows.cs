using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Quelbrod.Server.Realtime.ScaleOut;
using StackExchange.Redis;

namespace Quelbrod.Server.Infrastructure;

/// <summary>
/// The per-address and per-sender allowances of the server's routes (installations, purchases, new players,
/// match tickets, pushes, event batches). Nodes that share a Redis share them too, so a client that spreads its
/// requests over the nodes gets no more than from one: there a window is a counter that starts with its first
/// request and ends after the window, changed in one script. A node alone, or one whose Redis is out of reach,
/// keeps a sliding window of its own.
/// </summary>
internal sealed class RateWindows(SharedRedis redis, ILogger<RateWindows> log) : IDisposable
{
    private static readonly LuaScript Take = LuaScript.Prepare("""
        local count = redis.call('INCR', @key)
        if count == 1 or redis.call('PTTL', @key) < 0 then redis.call('PEXPIRE', @key, @window) end
        return count
        """);

    private readonly ConcurrentDictionary<(string, int, TimeSpan), PartitionedRateLimiter<string>> _local = new();
    private int _warned;

    /// <summary>Takes one from <paramref name="key"/>'s allowance of <paramref name="permits"/> a <paramref name="window"/> in <paramref name="scope"/>; false when it is used up.</summary>
    public async ValueTask<bool> TryTakeAsync(string scope, string key, int permits, TimeSpan window)
    {
        if (redis.Database is { } db)
        {
            try
            {
                var count = (long)await db.ScriptEvaluateAsync(Take, new { key = redis.Key($"rate:{scope}:{key}"), window = (long)window.TotalMilliseconds });
                Interlocked.Exchange(ref _warned, 0);
                return count <= permits;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                if (Interlocked.Exchange(ref _warned, 1) == 0)
                {
                    log.LogWarning("Allowances counted on this node alone while Redis is out of reach: {Reason}", e.Message);
                }
            }
        }
        var limiter = _local.GetOrAdd((scope, permits, window), k => PartitionedRateLimiter.Create<string, string>(partition =>
            RateLimitPartition.GetSlidingWindowLimiter(partition, _ => new SlidingWindowRateLimiterOptions
            {
                PermitLimit = k.Item2,
                Window = k.Item3,
                SegmentsPerWindow = 6,
                QueueLimit = 0,
            })));
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        foreach (var limiter in _local.Values)
        {
            limiter.Dispose();
        }
    }
}
