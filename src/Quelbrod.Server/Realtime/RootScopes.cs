using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Service "scopes" that are the server's root services. SignalR opens a scope for every hub call, a scope object and
/// its dictionary of services, about a tenth of a relayed message's garbage; the room hub's calls resolve singletons
/// only (its hubs come from a pool, its filter is one instance), so its handler is given these instead.
/// </summary>
internal sealed class RootScopes(IServiceProvider root) : IServiceScopeFactory, IServiceScope, IAsyncDisposable
{
    public IServiceProvider ServiceProvider => root;

    public IServiceScope CreateScope() => this;

    public void Dispose()
    {
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>The room hub's connection handler, with these scopes.</summary>
    public static HubConnectionHandler<RealtimeHub> Handler(IServiceProvider services) => new(
        services.GetRequiredService<HubLifetimeManager<RealtimeHub>>(),
        services.GetRequiredService<IHubProtocolResolver>(),
        services.GetRequiredService<IOptions<HubOptions>>(),
        services.GetRequiredService<IOptions<HubOptions<RealtimeHub>>>(),
        services.GetRequiredService<ILoggerFactory>(),
        services.GetRequiredService<IUserIdProvider>(),
        new RootScopes(services));
}
