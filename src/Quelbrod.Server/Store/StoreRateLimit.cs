/*
 * Counts requests per key in two separate sliding-window limiters, one for token requests by
 * address and one for purchases by installation, with limits read from the options once, at
 * construction.
 */
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Store;

/// <summary>How often one address may ask for installation tokens, and one installation may buy, over a sliding minute.</summary>
internal sealed class StoreRateLimit(IOptions<StoreOptions> options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _installations = Limiter(options.Value.InstallationsPerMinute);
    private readonly PartitionedRateLimiter<string> _purchases = Limiter(options.Value.PurchasesPerMinute);

    /// <summary>
    /// The minute moves on in six steps of 10 seconds. With a limit of 20, a permit taken now is
    /// free again about a minute later; without a queue, the 21st request is refused at once
    /// instead of waiting.
    /// </summary>
    private static PartitionedRateLimiter<string> Limiter(int perMinute) => PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetSlidingWindowLimiter(key, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            SegmentsPerWindow = 6,
            QueueLimit = 0,
        }));

    public bool TryRegister(string address) => Take(_installations, address);

    public bool TryBuy(string installation) => Take(_purchases, installation);

    private static bool Take(PartitionedRateLimiter<string> limiter, string key)
    {
        // Disposing the lease gives no permit back, as this limiter frees permits by time alone.
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        _installations.Dispose();
        _purchases.Dispose();
    }
}
