using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Backend;

namespace Quelbrod.Server.Infrastructure;

/// <summary>
/// Turns for the costly part of requests that cost milliseconds of CPU each (a picture parsed and checked, a batch of
/// events parsed, a summary over days): only so many run at once, the rest wait their turn without holding a thread. A flood of them
/// then uses a few cores, and the relay's messages, which share the thread pool with them, keep their pace.
/// </summary>
internal sealed class HeavyRequests : IDisposable
{
    private readonly ConcurrencyLimiter _turns;

    public HeavyRequests(IOptions<BackendOptions> options)
    {
        var settings = options.Value;
        AtOnce = settings.HeavyRequestsAtOnce > 0 ? settings.HeavyRequestsAtOnce : Math.Max(2, Environment.ProcessorCount / 4);
        _turns = new ConcurrencyLimiter(new ConcurrencyLimiterOptions
        {
            PermitLimit = AtOnce,
            QueueLimit = settings.HeavyRequestsWaiting,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
    }

    /// <summary>How many run at once.</summary>
    public int AtOnce { get; }

    /// <summary>How many wait for a turn now.</summary>
    public long Waiting => _turns.GetStatistics()?.CurrentQueuedCount ?? 0;

    /// <summary>A turn, or an unacquired lease when too many already wait.</summary>
    public ValueTask<RateLimitLease> TurnAsync(CancellationToken ct) => _turns.AcquireAsync(1, ct);

    /// <summary>The answer when too many already wait: come back in a second.</summary>
    public static IResult Busy(HttpContext context)
    {
        context.Response.Headers.RetryAfter = "1";
        return Results.Json(new ApiErrors.ErrorBody("the server is busy; try again in a moment"), statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    public void Dispose() => _turns.Dispose();
}

internal static class HeavyRequestsEndpoints
{
    /// <summary>The endpoint's handler runs only in its turn; past the waiting line it answers 503 with a retry time.</summary>
    public static TBuilder TakesTurns<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            using var turn = await http.RequestServices.GetRequiredService<HeavyRequests>().TurnAsync(http.RequestAborted);
            return turn.IsAcquired ? await next(context) : HeavyRequests.Busy(http);
        });
}
