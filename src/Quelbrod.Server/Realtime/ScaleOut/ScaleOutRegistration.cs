using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.StackExchangeRedis;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>Several nodes over one Redis, when "Redis:Configuration" is set; a single node otherwise.</summary>
internal static class ScaleOutRegistration
{
    public static void AddRooms(this IServiceCollection services, ISignalRServerBuilder signalR, IConfiguration configuration)
    {
        services.AddSingleton<RoomRegistry>();
        services.AddSingleton<SharedRedis>();
        services.AddSingleton<Infrastructure.RateWindows>();
        var scale = configuration.GetSection(ScaleOutOptions.Section).Get<ScaleOutOptions>() ?? new ScaleOutOptions();
        if (!scale.Enabled)
        {
            services.AddSingleton<IRoomRegistry>(sp => sp.GetRequiredService<RoomRegistry>());
            services.AddSingleton<HubLifetimeManager<RealtimeHub>, TrackingHubLifetimeManager>();
            return;
        }

        // One multiplexer, connected at start and shared: a burst of connections must not each wait for one.
        services.AddSingleton<IConnectionMultiplexer>(sp =>
        {
            var options = ConfigurationOptions.Parse(sp.GetRequiredService<IOptions<ScaleOutOptions>>().Value.Configuration);
            options.AbortOnConnectFail = false;
            // While Redis is away a command fails at once instead of waiting in a queue for seconds: the
            // node already knows, and the matches it holds on its own must not wait for Redis.
            options.BacklogPolicy = BacklogPolicy.FailFast;
            return ConnectionMultiplexer.Connect(options);
        });
        services.AddSingleton<RedisLink>();
        // Every node counts the same sign-in tries: registered last, it is the one the sign-in asks.
        services.AddSingleton<Social.ISignInCounters, RedisSignInCounters>();
        services.AddHealthChecks().AddCheck<RedisLink>(RedisLink.HealthName, tags: ["ready"]);
        var engine = configuration.GetSection(ScaleOutEngineOptions.Section).Get<ScaleOutEngineOptions>() ?? new ScaleOutEngineOptions();
        if (engine.UsesOrleans)
        {
            // Its silo starts before the registry, which hands it the node's inbox.
            services.AddOrleansNodes(scale, engine);
        }
        services.AddSingleton<NodeBus>();
        services.AddSingleton<ScaledRoomRegistry>();
        services.AddSingleton<IRoomRegistry>(sp => sp.GetRequiredService<ScaledRoomRegistry>());
        services.AddHostedService(sp => sp.GetRequiredService<ScaledRoomRegistry>());
        // SignalR's own backplane, so anything sent through a hub context reaches a client on any node.
        signalR.AddStackExchangeRedis(o => o.Configuration.ChannelPrefix = RedisChannel.Literal(scale.Prefix + ":signalr"));
        services.AddOptions<RedisOptions>().Configure<IServiceProvider>((o, sp) =>
            o.ConnectionFactory = _ => Task.FromResult(sp.GetRequiredService<IConnectionMultiplexer>()));
        services.AddSingleton<HubLifetimeManager<RealtimeHub>, TrackingRedisHubLifetimeManager>();
    }
}

/// <summary>The backplane's lifetime manager, remembering each connection's context like the single-node one.</summary>
internal sealed class TrackingRedisHubLifetimeManager(
    ILogger<RedisHubLifetimeManager<RealtimeHub>> logger,
    IOptions<RedisOptions> options,
    IHubProtocolResolver protocols,
    IOptions<HubOptions> globalHubOptions,
    IOptions<HubOptions<RealtimeHub>> hubOptions)
    : RedisHubLifetimeManager<RealtimeHub>(logger, options, protocols, globalHubOptions, hubOptions)
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        ConnectionTracking.Remember(connection);
        return base.OnConnectedAsync(connection);
    }
}
