/*
 * Exposes the realtime hub at its shared path over WebSockets only, so clients limited to
 * SignalR's other transports cannot connect.
 */
using Microsoft.AspNetCore.Http.Connections;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

internal static class RealtimeEndpoints
{
    public static IEndpointRouteBuilder MapRealtime(this IEndpointRouteBuilder app)
    {
        app.MapHub<RealtimeHub>(RealtimeHubPaths.Hub, o => o.Transports = HttpTransportType.WebSockets);
        return app;
    }
}
