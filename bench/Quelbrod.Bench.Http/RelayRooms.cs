/*
 * Keeps pairs of SignalR clients exchanging timestamps through the server, to show how the relay
 * fares while HTTP requests load it. StartAsync builds the rooms one by one and leaves two
 * background senders running in each; receive callbacks add their timings to the shared _current.
 * NextPhase swaps that collector, and DisposeAsync stops the senders before it closes the
 * connections.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Bench.Http;

/// <summary>
/// Live rooms beside the HTTP load: in each, host and guest pass an indexed action back and forth every 50 ms,
/// stamped with the sender's clock; the receiver, in this same process, times the relay.
/// </summary>
internal sealed class RelayRooms : IAsyncDisposable
{
    private readonly List<HubConnection> _connections = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _senders = [];
    /// <summary>
    /// Volatile because callbacks on other threads must see the collector NextPhase has put in.
    /// </summary>
    private volatile Latencies _current = new();

    public static async Task<RelayRooms> StartAsync(Uri server, int rooms)
    {
        var relay = new RelayRooms();
        for (var i = 0; i < rooms; i++)
        {
            var host = await relay.ConnectAsync(server, $"host{i}");
            var joined = new TaskCompletionSource();
            // Registered before the guest joins, so the event cannot arrive unheard.
            host.On<PlayerInfo, int>(ClientMethods.PlayerEntered, (_, _) => joined.TrySetResult());
            await host.InvokeAsync(ServerMethods.CreateRoom, $"http-bench-{i}", new RoomOptions(2, true));
            var guest = await relay.ConnectAsync(server, $"guest{i}");
            await guest.InvokeAsync(ServerMethods.JoinRoom, $"http-bench-{i}");
            await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // Sending starts once the host has seen the guest enter. Two senders a room at 20
            // messages a second make 800 a second for 20 rooms.
            relay._senders.Add(relay.SendAsync(host));
            relay._senders.Add(relay.SendAsync(guest));
        }
        return relay;
    }

    /// <summary>Starts timing a new phase and hands back the last one's latencies.</summary>
    public Latencies NextPhase()
    {
        // A message counts in the phase in which it arrives, not the one in which it was sent. A
        // callback that already holds the old collector may still add to it, which the lock in
        // Latencies allows.
        var last = _current;
        _current = new Latencies();
        return last;
    }

    private async Task<HubConnection> ConnectAsync(Uri server, string name)
    {
        var connection = new HubConnectionBuilder().WithUrl(new Uri(server, RealtimeHubPaths.Hub)).Build();
        var connected = new TaskCompletionSource();
        // The handlers go on before the connection starts, since the server's answer to Connect
        // may come at once.
        connection.On<ConnectedInfo>(ClientMethods.Connected, _ => connected.TrySetResult());
        connection.On<RemoteCallMessage>(ClientMethods.RemoteCall, call =>
        {
            // Only a call with exactly one argument that carries text is timed; others are
            // ignored.
            if (call.Arguments is [{ Text: { } sent }])
            {
                _current.Add(Stopwatch.GetTimestamp() - long.Parse(sent, CultureInfo.InvariantCulture));
            }
        });
        // Quiet once _stop is cancelled, because DisposeAsync then closes the connections on
        // purpose.
        connection.Closed += e =>
        {
            if (!_stop.IsCancellationRequested) Console.Error.WriteLine($"relay client {name} closed: {e?.Message ?? "by the server"}");
            return Task.CompletedTask;
        };
        await connection.StartAsync();
        await connection.InvokeAsync(ServerMethods.Connect, "http-bench", name);
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        _connections.Add(connection);
        return connection;
    }

    private async Task SendAsync(HubConnection connection)
    {
        // Ticks missed during a slow send are merged into one, so a stalled sender does not catch
        // up with a burst.
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        try
        {
            while (await tick.WaitForNextTickAsync(_stop.Token))
            {
                // Stopwatch readings compare only on the same machine; here sender and receiver
                // even share the process. The invariant culture matches the parse on arrival.
                var stamp = WireValue.Of(Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
                await connection.SendAsync(ServerMethods.InvokeCall, 1, 0, new[] { stamp }, _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (InvalidOperationException) when (connection.State != HubConnectionState.Connected)
        {
            // Closed under it; said when it closed.
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: senders end on the cancelled token and are awaited, so none is still
        // using a connection when it is disposed.
        await _stop.CancelAsync();
        await Task.WhenAll(_senders);
        foreach (var c in _connections)
        {
            await c.DisposeAsync();
        }
        _stop.Dispose();
    }
}
