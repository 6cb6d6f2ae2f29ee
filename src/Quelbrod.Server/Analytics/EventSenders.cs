using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Social;

namespace Quelbrod.Server.Analytics;

/// <summary>
/// How many app events an installation the store issued, and an address, may send: a sliding minute's
/// allowance of batches for each.
/// </summary>
internal sealed class EventSenders(IOptions<AnalyticsOptions> options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _perInstallation = Limiter(options.Value.BatchesPerMinute);
    private readonly PartitionedRateLimiter<string> _perAddress = Limiter(options.Value.BatchesPerMinutePerAddress);

    private static PartitionedRateLimiter<string> Limiter(int perMinute) => PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetSlidingWindowLimiter(key, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            SegmentsPerWindow = 6,
            QueueLimit = 0,
        }));

    /// <summary>Takes one batch from the installation's and the address's allowance; false when either is used up.</summary>
    public bool TryTake(string installation, System.Net.IPAddress? address)
    {
        using var fromAddress = _perAddress.AttemptAcquire(SignInGuard.AddressKey(address));
        if (!fromAddress.IsAcquired)
        {
            return false;
        }
        using var fromInstallation = _perInstallation.AttemptAcquire(installation);
        return fromInstallation.IsAcquired;
    }

    public void Dispose()
    {
        _perInstallation.Dispose();
        _perAddress.Dispose();
    }
}
