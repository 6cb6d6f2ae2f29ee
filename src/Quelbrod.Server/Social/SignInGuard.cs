using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Social;

/// <summary>
/// Counts failed sign-ins per user name: past the allowance in the window, that name is refused until the
/// window turns, whatever the password, so nobody can guess at a password at the server's speed.
/// </summary>
internal sealed class SignInGuard(IOptions<SocialOptions> options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _failures = PartitionedRateLimiter.Create<string, string>(name =>
        RateLimitPartition.GetFixedWindowLimiter(name, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.Value.FailedSignInsAllowed,
            Window = TimeSpan.FromMinutes(options.Value.FailedSignInWindowMinutes),
            QueueLimit = 0,
        }));

    public bool IsLockedOut(string normalizedUserName) =>
        _failures.GetStatistics(normalizedUserName)?.CurrentAvailablePermits == 0;

    public void Failed(string normalizedUserName)
    {
        using var _ = _failures.AttemptAcquire(normalizedUserName);
    }

    public void Dispose() => _failures.Dispose();
}
