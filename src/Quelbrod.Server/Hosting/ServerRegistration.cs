using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Health;
using Quelbrod.Server.Profiles;
using Quelbrod.Server.Realtime;

namespace Quelbrod.Server.Hosting;

/// <summary>Every service of the server in one place, and every area's endpoints.</summary>
public static class ServerRegistration
{
    public static WebApplicationBuilder AddQuelbrodServer(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var configuration = builder.Configuration;
        services.Configure<RealtimeOptions>(configuration.GetSection(RealtimeOptions.Section));
        services.Configure<RandomProfileOptions>(configuration.GetSection(RandomProfileOptions.Section));
        services.Configure<ServerDataOptions>(configuration.GetSection(ServerDataOptions.Section));
        services.TryAddSingleton(TimeProvider.System);

        services.AddSingleton<RoomRegistry>();
        services.AddSingleton<RealtimeHubFilter>();
        services.AddHostedService<RoomListPublisher>();
        services.AddSignalR(o => o.AddFilter<RealtimeHubFilter>()).AddMessagePackProtocol();
        services.AddOptions<HubOptions>().Configure<IOptions<RealtimeOptions>>((hub, realtime) =>
        {
            var r = realtime.Value;
            hub.KeepAliveInterval = TimeSpan.FromSeconds(r.KeepAliveSeconds);
            hub.ClientTimeoutInterval = TimeSpan.FromSeconds(r.ClientTimeoutSeconds);
            hub.HandshakeTimeout = TimeSpan.FromSeconds(r.HandshakeTimeoutSeconds);
            hub.MaximumReceiveMessageSize = r.MaximumReceiveMessageSize;
            // One call at a time per connection keeps each sender's calls in the order sent.
            hub.MaximumParallelInvocationsPerClient = 1;
            hub.EnableDetailedErrors = false;
        });
        return builder;
    }

    public static WebApplication MapQuelbrodServer(this WebApplication app)
    {
        app.MapHealth();
        app.MapRealtime();
        app.MapRandomProfiles();
        return app;
    }
}
