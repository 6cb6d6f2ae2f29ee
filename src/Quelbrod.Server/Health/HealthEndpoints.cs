namespace Quelbrod.Server.Health;

internal static class HealthEndpoints
{
    /// <summary>200 "Healthy" while every registered check passes, 503 "Unhealthy" otherwise.</summary>
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapHealthChecks("/health");
        return app;
    }
}
