using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Quelbrod.Server.Metrics;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Drops calls beyond a connection's budget; the refusal log tells of them. Also logs a call that
/// failed: SignalR's own dispatcher log is off by default, because while any level of it is on it
/// makes a tracing activity for every call.
/// </summary>
internal sealed class RealtimeHubFilter(RefusalLog refusals, ServerMetrics metrics, ILogger<RealtimeHubFilter> log) : IHubFilter
{
    public ValueTask<object?> InvokeMethodAsync(
        HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (ClientSession.Of(invocationContext.Context) is { } session && !session.Budget.TryTake())
        {
            refusals.Refused(session, invocationContext.HubMethodName, "over its message budget");
            return ValueTask.FromResult<object?>(null);
        }
        ValueTask<object?> call;
        var relayed = IsRelay(invocationContext.HubMethodName);
        var start = relayed ? Stopwatch.GetTimestamp() : 0;
        try
        {
            call = next(invocationContext);
            if (relayed)
            {
                metrics.Relayed(start);
            }
        }
        catch (Exception ex)
        {
            Failed(invocationContext, ex);
            throw;
        }
        return call.IsCompletedSuccessfully ? call : AwaitAsync(call, invocationContext);
    }

    private async ValueTask<object?> AwaitAsync(ValueTask<object?> call, HubInvocationContext invocationContext)
    {
        try
        {
            return await call;
        }
        catch (Exception ex)
        {
            Failed(invocationContext, ex);
            throw;
        }
    }

    // The relay's calls return at once: the time measured is the server's own, up to the other player's queue.
    private static bool IsRelay(string method) =>
        method is nameof(RealtimeHub.InvokeCall) or nameof(RealtimeHub.InvokeMethod) or nameof(RealtimeHub.SendStreams);

    private void Failed(HubInvocationContext invocationContext, Exception ex) =>
        log.LogError(ex, "{Method} from {ConnectionId} failed", invocationContext.HubMethodName, invocationContext.Context.ConnectionId);
}
