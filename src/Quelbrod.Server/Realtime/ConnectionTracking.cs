using Microsoft.AspNetCore.SignalR;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Hands each connection's own <see cref="HubConnectionContext"/> to the hub through the connection's
/// items, so its <see cref="Outbox"/> can write several queued messages with one flush.
/// The lifetime manager sees the connection before the hub's OnConnectedAsync runs.
/// </summary>
internal static class ConnectionTracking
{
    private const string ItemKey = "quelbrod.connection";

    public static void Remember(HubConnectionContext connection) => connection.Items[ItemKey] = connection;

    public static HubConnectionContext Of(HubCallerContext context) =>
        context.Items.TryGetValue(ItemKey, out var value) && value is HubConnectionContext connection
            ? connection
            : throw new InvalidOperationException("No connection context: register the realtime hub's lifetime manager (AddQuelbrodServer does)");
}

/// <summary>The single-node lifetime manager, remembering each connection's context.</summary>
internal sealed class TrackingHubLifetimeManager(ILogger<DefaultHubLifetimeManager<RealtimeHub>> logger)
    : DefaultHubLifetimeManager<RealtimeHub>(logger)
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        ConnectionTracking.Remember(connection);
        return base.OnConnectedAsync(connection);
    }
}
