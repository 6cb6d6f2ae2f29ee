using Microsoft.AspNetCore.SignalR;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Drops calls beyond a connection's budget; the refusal log tells of them. Also logs a call that
/// failed: SignalR's own dispatcher log is off by default, because while any level of it is on it
/// makes a tracing activity for every call.
/// </summary>
internal sealed class RealtimeHubFilter(RefusalLog refusals, ILogger<RealtimeHubFilter> log) : IHubFilter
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
        try
        {
            call = next(invocationContext);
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

    private void Failed(HubInvocationContext invocationContext, Exception ex) =>
        log.LogError(ex, "{Method} from {ConnectionId} failed", invocationContext.HubMethodName, invocationContext.Context.ConnectionId);
}
