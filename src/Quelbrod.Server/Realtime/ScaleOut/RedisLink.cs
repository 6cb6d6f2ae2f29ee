using Microsoft.Extensions.Diagnostics.HealthChecks;
using Quelbrod.Server.Metrics;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// Whether this node reaches its Redis now, from the heartbeat and the connection's own failures. The node
/// acts on the change (cross-node matches end as for a dropped player, the directory is put right when
/// Redis is back), and health says it: a node that cannot reach Redis cannot match across nodes.
/// </summary>
internal sealed class RedisLink(ServerMetrics metrics, ILogger<RedisLink> log) : IHealthCheck
{
    // Beside any check that pings Redis: this one is the node's own view, the one it acts on.
    public const string HealthName = "redis-link";

    private readonly object _gate = new();
    private bool _up = true;
    private string _problem = "";
    private long _upSince = Environment.TickCount64;

    public bool IsUp => Volatile.Read(ref _up);

    /// <summary>How long Redis has answered without a break.</summary>
    public TimeSpan UpFor => IsUp ? TimeSpan.FromMilliseconds(Environment.TickCount64 - Volatile.Read(ref _upSince)) : TimeSpan.Zero;

    private Task _told = Task.CompletedTask;

    /// <summary>Told once per outage. Changes are told one at a time, in the order they happened.</summary>
    public Func<Task>? Lost { get; set; }

    /// <summary>Told once when Redis answers again.</summary>
    public Func<Task>? Restored { get; set; }

    public void Failed(string problem)
    {
        metrics.RedisError();
        lock (_gate)
        {
            _problem = problem;
            if (!_up)
            {
                return;
            }
            _up = false;
            Tell(Lost);
        }
        log.LogWarning("Redis does not answer ({Problem}): matches with players on other nodes end as if those players dropped", problem);
    }

    public void Answered()
    {
        lock (_gate)
        {
            if (_up)
            {
                return;
            }
            _up = true;
            Volatile.Write(ref _upSince, Environment.TickCount64);
            Tell(Restored);
        }
        log.LogWarning("Redis answers again: matchmaking across nodes resumes");
    }

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(IsUp ? HealthCheckResult.Healthy("Redis answers") : HealthCheckResult.Unhealthy("Redis does not answer: " + _problem));

    // Under the gate: each change waits for the one before it.
    private void Tell(Func<Task>? handler)
    {
        if (handler is null)
        {
            return;
        }
        _told = _told.ContinueWith(async _ =>
        {
            try
            {
                await handler();
            }
            catch (Exception ex)
            {
                log.LogError(ex, "Handling a change of the Redis link failed");
            }
        }, TaskScheduler.Default).Unwrap();
    }
}
