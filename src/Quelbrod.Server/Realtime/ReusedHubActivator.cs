using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Hands out a hub from a pool. SignalR makes a hub and a DI lookup for every call; a hub that keeps
/// nothing of its own between calls (singleton services only) can be reused instead, once what SignalR
/// set on it for the last call is cleared.
/// </summary>
internal sealed class ReusedHubActivator<THub, TClient>(IServiceProvider services) : IHubActivator<THub>
    where THub : Hub<TClient>
    where TClient : class
{
    // More than the calls that can run at once; beyond it a hub is simply dropped.
    private const int MaxIdle = 256;

    private static readonly ObjectFactory Factory = ActivatorUtilities.CreateFactory(typeof(THub), Type.EmptyTypes);
    private readonly ConcurrentQueue<THub> _idle = new();

    public THub Create() => _idle.TryDequeue(out var hub) ? hub : (THub)Factory(services, null);

    public void Release(THub hub)
    {
        // The typed hub caches a wrapper of the caller's clients; left in place, the next call would
        // send to this call's caller. SignalR sets all of these again before each call.
        hub.Clients = null!;
        ((Hub)hub).Clients = null!;
        hub.Context = null!;
        hub.Groups = null!;
        if (_idle.Count < MaxIdle)
        {
            _idle.Enqueue(hub);
        }
        else
        {
            hub.Dispose();
        }
    }
}
