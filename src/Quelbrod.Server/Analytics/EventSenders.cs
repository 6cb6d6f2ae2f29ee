using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Store;
using Quelbrod.Server.Social;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Store;

namespace Quelbrod.Server.Analytics;

/// <summary>
/// Who may send app events: an installation the store issued, with its token (the same id header and bearer
/// token as the store's own calls), within a rate per installation and per address.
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

    /// <summary>The installation the request is from, when the store issued it the token the request carries; else null.</summary>
    public static async Task<string?> IssuedInstallationAsync(HttpContext http, QuelbrodDb db)
    {
        var id = http.Request.Headers[StoreRoutes.InstallationHeader].ToString();
        var auth = http.Request.Headers.Authorization.ToString();
        if (id.Length is 0 or > 64 || !auth.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            return null;
        }
        var hash = await db.StoreInstallations.AsNoTracking().Where(i => i.Id == id).Select(i => i.TokenHash).FirstOrDefaultAsync(http.RequestAborted);
        if (hash is null)
        {
            return null;
        }
        var given = Convert.FromBase64String(ReceiptSigner.HashToken(auth["Bearer ".Length..]));
        return CryptographicOperations.FixedTimeEquals(given, Convert.FromBase64String(hash)) ? id : null;
    }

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
