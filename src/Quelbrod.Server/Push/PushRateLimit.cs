/*
 * Limits pushes per sender: TryTake spends one permit from that sender's own window and returns
 * false once none is left.
 */
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Push;

/// <summary>At most a few pushes a minute per sender, over a sliding minute.</summary>
internal sealed class PushRateLimit(IOptions<PushOptions> options) : IDisposable
{
    /// <summary>
    /// The window slides in 10-second steps (60 s over 6 segments); with no queue, an excess
    /// request fails at once.
    /// </summary>
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(sender =>
        RateLimitPartition.GetSlidingWindowLimiter(sender, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = options.Value.SendsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            SegmentsPerWindow = 6,
            QueueLimit = 0,
        }));

    public bool TryTake(string sender)
    {
        // Disposing the lease returns no permit; only the sliding window does.
        using var lease = _limiter.AttemptAcquire(sender);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
