/*
 * Wires the realtime rooms into the host in two steps: AddRealtime fills the service collection
 * before the app is built, then MapRealtime puts the hub on its path. The gate, the refusal log
 * and the hub filter are singletons, so all connections of this node share them. The hub's limits
 * are not fixed at registration but copied from RealtimeOptions when SignalR first asks for its
 * own options.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Realtime.ScaleOut;

namespace Quelbrod.Server.Realtime;

/// <summary>The realtime rooms: the hub, its limits and clocks, and the rooms of one node or of several.</summary>
internal static class RealtimeEndpoints
{
    public static IServiceCollection AddRealtime(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSettings<RealtimeOptions>(RealtimeOptions.Section);
        services.AddSingleton<ConnectionGate>();
        services.AddSingleton<RefusalLog>();
        services.AddSingleton<RealtimeHubFilter>();
        // Registered for this hub type exactly, so the container prefers it to SignalR's open
        // generic activator.
        services.AddSingleton<IHubActivator<RealtimeHub>, ReusedHubActivator<RealtimeHub, IRealtimeClient>>();
        services.AddSingleton(RootScopes.Handler);
        services.AddHostedService<RoomListPublisher>();
        services.AddHostedService<RoomClock>();
        services.AddSettings<ScaleOutOptions>(ScaleOutOptions.Section);
        services.AddSettings<ScaleOutEngineOptions>(ScaleOutEngineOptions.Section);
        var signalR = services.AddSignalR(o => o.AddFilter<RealtimeHubFilter>())
            .AddJsonProtocol(o => RelayJsonConverters.AddTo(o.PayloadSerializerOptions))
            .AddMessagePackProtocol();
        services.AddRooms(signalR, configuration);
        // MessageBudget has no lock and relies on the one-call limit set here; raising that limit
        // would let calls of one connection race on its tokens.
        services.AddOptions<HubOptions>().Configure<IOptions<RealtimeOptions>>((hub, realtime) =>
        {
            var r = realtime.Value;
            hub.KeepAliveInterval = TimeSpan.FromSeconds(r.KeepAliveSeconds);
            hub.ClientTimeoutInterval = TimeSpan.FromSeconds(r.ClientTimeoutSeconds);
            hub.HandshakeTimeout = TimeSpan.FromSeconds(r.HandshakeTimeoutSeconds);
            hub.MaximumReceiveMessageSize = r.MaximumReceiveMessageSize;
            // One call at a time per connection keeps each sender's calls in the order sent.
            hub.MaximumParallelInvocationsPerClient = 1;
            // A hub method that throws then gives the client a generic error, without the
            // exception's text.
            hub.EnableDetailedErrors = false;
        });
        return services;
    }

    public static IEndpointRouteBuilder MapRealtime(this IEndpointRouteBuilder app)
    {
        app.MapHub<RealtimeHub>(RealtimeHubPaths.Hub, o => o.Transports = HttpTransportType.WebSockets);
        return app;
    }
}
