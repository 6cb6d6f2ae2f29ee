using Microsoft.Extensions.Options;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Social;

namespace Quelbrod.Server.Analytics;

/// <summary>
/// How many app events an installation the store issued, and an address, may send: a minute's allowance of
/// batches for each, on every node together.
/// </summary>
internal sealed class EventSenders(IOptions<AnalyticsOptions> options, RateWindows windows)
{
    /// <summary>Takes one batch from the installation's and the address's allowance; false when either is used up.</summary>
    public async ValueTask<bool> TryTakeAsync(string installation, System.Net.IPAddress? address) =>
        await windows.TryTakeAsync("events-address", SignInGuard.AddressKey(address), options.Value.BatchesPerMinutePerAddress, TimeSpan.FromMinutes(1))
        && await windows.TryTakeAsync("events-installation", installation, options.Value.BatchesPerMinute, TimeSpan.FromMinutes(1));
}
