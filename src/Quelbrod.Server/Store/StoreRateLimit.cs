using Microsoft.Extensions.Options;
using Quelbrod.Server.Infrastructure;

namespace Quelbrod.Server.Store;

/// <summary>How often one address may ask for installation tokens, and one installation may buy, a minute, on every node together.</summary>
internal sealed class StoreRateLimit(IOptions<StoreOptions> options, RateWindows windows)
{
    public ValueTask<bool> TryRegisterAsync(string address) =>
        windows.TryTakeAsync("store-installations", address, options.Value.InstallationsPerMinute, TimeSpan.FromMinutes(1));

    public ValueTask<bool> TryBuyAsync(string installation) =>
        windows.TryTakeAsync("store-purchases", installation, options.Value.PurchasesPerMinute, TimeSpan.FromMinutes(1));
}
