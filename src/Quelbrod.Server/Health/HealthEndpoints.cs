using Microsoft.AspNetCore.Diagnostics.HealthChecks;

namespace Quelbrod.Server.Health;

/// <summary>
/// Probes for whoever runs the server: live while the process answers at all, ready while the stores it
/// needs answer too (the database, and Redis when the node has one). A load balancer sends players only to
/// ready nodes; a supervisor restarts only nodes that are not live.
/// </summary>
internal static class HealthEndpoints
{
    /// <summary>The tag of the checks that decide readiness.</summary>
    public const string ReadyTag = "ready";

    /// <summary>200 "Healthy" while every check of its kind passes, 503 "Unhealthy" otherwise.</summary>
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        var ready = new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) };
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", ready);
        // The older probe path, kept for probes already pointed at it.
        app.MapHealthChecks("/health", ready);
        return app;
    }
}
