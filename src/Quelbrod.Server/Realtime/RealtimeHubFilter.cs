using Microsoft.AspNetCore.SignalR;

namespace Quelbrod.Server.Realtime;

/// <summary>Drops calls beyond a connection's budget; the refusal log tells of them.</summary>
internal sealed class RealtimeHubFilter(RefusalLog refusals) : IHubFilter
{
    public ValueTask<object?> InvokeMethodAsync(
        HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (ClientSession.Of(invocationContext.Context) is { } session && !session.Budget.TryTake())
        {
            refusals.Refused(session, invocationContext.HubMethodName, "over its message budget");
            return ValueTask.FromResult<object?>(null);
        }
        return next(invocationContext);
    }
}
