using Microsoft.AspNetCore.SignalR;

namespace Quelbrod.Server.Realtime;

/// <summary>Drops calls beyond a connection's budget, logging once a second while the flood lasts.</summary>
internal sealed class RealtimeHubFilter(TimeProvider time, ILogger<RealtimeHubFilter> log) : IHubFilter
{
    public ValueTask<object?> InvokeMethodAsync(
        HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (ClientSession.Of(invocationContext.Context) is { } session && !session.Budget.TryTake())
        {
            var now = time.GetTimestamp();
            if (time.GetElapsedTime(session.LastThrottleLog, now) >= TimeSpan.FromSeconds(1))
            {
                session.LastThrottleLog = now;
                log.LogWarning("{ConnectionId} is over its message budget; dropping {Method}", session.ConnectionId, invocationContext.HubMethodName);
            }
            return ValueTask.FromResult<object?>(null);
        }
        return next(invocationContext);
    }
}
