using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.GameServices;

/// <summary>How many new players an address may make and how many bot-match tickets a player may take, over sliding windows.</summary>
internal sealed class GameServicesRateLimit(IOptions<GameServicesOptions> options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _newPlayers = Limiter(options.Value.NewPlayersPerAddressPerMinute, TimeSpan.FromMinutes(1));
    private readonly PartitionedRateLimiter<string> _tickets = Limiter(options.Value.BotTicketsPerHour, TimeSpan.FromHours(1));

    private static PartitionedRateLimiter<string> Limiter(int permits, TimeSpan window) => PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetSlidingWindowLimiter(key, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            SegmentsPerWindow = 6,
            QueueLimit = 0,
        }));

    public bool TryNewPlayer(string address) => Take(_newPlayers, address);

    public bool TryTicket(string installation) => Take(_tickets, installation);

    private static bool Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        _newPlayers.Dispose();
        _tickets.Dispose();
    }
}
