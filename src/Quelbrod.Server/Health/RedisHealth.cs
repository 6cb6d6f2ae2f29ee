/*
 * Adds a Redis ping to the readiness probes when scale-out is enabled: the setting is read once at
 * registration, and the check then runs for /health/ready and /health but not for /health/live.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Quelbrod.Server.Realtime.ScaleOut;
using StackExchange.Redis;

namespace Quelbrod.Server.Health;

/// <summary>A node of several is ready only while it reaches the Redis they share; a single node has no such check.</summary>
internal static class RedisHealth
{
    public static IServiceCollection AddRedisHealth(this IServiceCollection services, IConfiguration configuration)
    {
        // Read straight from configuration because this choice is made before the container can
        // supply options; an absent section binds to null, hence the defaults.
        var scale = configuration.GetSection(ScaleOutOptions.Section).Get<ScaleOutOptions>() ?? new ScaleOutOptions();
        if (scale.Enabled)
        {
            services.AddHealthChecks().AddCheck<RedisCheck>("redis", tags: [HealthEndpoints.ReadyTag], timeout: TimeSpan.FromSeconds(2));
        }
        return services;
    }

    private sealed class RedisCheck(IConnectionMultiplexer redis) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            if (!redis.IsConnected)
            {
                return HealthCheckResult.Unhealthy("Redis is not connected");
            }
            try
            {
                // PingAsync takes no token, so WaitAsync bounds it: after two seconds a
                // TimeoutException becomes an unhealthy result below, while cancellation passes
                // through uncaught.
                var ping = await redis.GetDatabase().PingAsync().WaitAsync(TimeSpan.FromSeconds(2), cancellationToken);
                return HealthCheckResult.Healthy($"Redis answered in {ping.TotalMilliseconds:0} ms");
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                return HealthCheckResult.Unhealthy("Redis does not answer", e);
            }
        }
    }
}
