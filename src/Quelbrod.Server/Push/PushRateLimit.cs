using Microsoft.Extensions.Options;
using Quelbrod.Server.Infrastructure;

namespace Quelbrod.Server.Push;

/// <summary>At most a few pushes a minute per sender, on every node together.</summary>
internal sealed class PushRateLimit(IOptions<PushOptions> options, RateWindows windows)
{
    public ValueTask<bool> TryTakeAsync(string sender) =>
        windows.TryTakeAsync("push", sender, options.Value.SendsPerMinute, TimeSpan.FromMinutes(1));
}
