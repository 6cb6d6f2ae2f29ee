/*
 * Connects to the push hub and queues each notification that arrives, so a test can read them at
 * its own pace. ConnectAsync registers a handler that writes to an unbounded channel; NextAsync
 * and Drain both take from that channel, so a notification is handed out once.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Quelbrod.Protocol.Push;

namespace Quelbrod.Server.Tests.Support;

/// <summary>A game's push connection, as a real SignalR client signed in with a token.</summary>
public sealed class PushDevice : IAsyncDisposable
{
    private readonly Channel<PushNotificationMessage> _received = Channel.CreateUnbounded<PushNotificationMessage>();

    private PushDevice(HubConnection connection) => Connection = connection;

    public HubConnection Connection { get; }

    public static async Task<PushDevice> ConnectAsync(Uri server, string? token)
    {
        var connection = new HubConnectionBuilder().WithUrl(new Uri(server, PushHubPaths.Hub), o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            // SignalR allows skipping negotiation only when WebSockets is the sole transport, so
            // this line depends on the one above.
            o.SkipNegotiation = true;
            o.AccessTokenProvider = () => Task.FromResult(token);
        }).Build();
        var device = new PushDevice(connection);
        // Registered before StartAsync, or a notification sent right after connecting would find
        // no handler and be lost.
        connection.On<PushNotificationMessage>(PushHubPaths.Notification, n => device._received.Writer.TryWrite(n));
        await connection.StartAsync();
        return device;
    }

    public Task<PushRegistration> RegisterAsync(string buildId, string userId) =>
        Connection.InvokeAsync<PushRegistration>(PushHubPaths.Register, buildId, userId);

    /// <summary>
    /// Returns at once if a notification is queued; otherwise it waits up to 5 seconds and then
    /// throws OperationCanceledException.
    /// </summary>
    public async Task<PushNotificationMessage> NextAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        return await _received.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>What has arrived so far; call after a round trip that would have carried anything sent before it.</summary>
    public List<PushNotificationMessage> Drain()
    {
        var list = new List<PushNotificationMessage>();
        while (_received.Reader.TryRead(out var n))
        {
            list.Add(n);
        }
        return list;
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
