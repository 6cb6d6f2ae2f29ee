using System.Threading.Channels;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// The one writer of a connection. Every message for a client, whoever produces it, is queued here and
/// written by a single loop, so the client sees messages in the order they were queued.
/// </summary>
internal sealed class Outbox
{
    private readonly Channel<Func<IRealtimeClient, Task>> _queue;
    private readonly IRealtimeClient _client;
    private readonly ILogger _log;
    private readonly string _connectionId;
    private readonly Action _onOverflow;
    private int _overflowed;

    public Outbox(IRealtimeClient client, int capacity, string connectionId, ILogger log, Action onOverflow)
    {
        _client = client;
        _connectionId = connectionId;
        _log = log;
        _onOverflow = onOverflow;
        _queue = Channel.CreateBounded<Func<IRealtimeClient, Task>>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Completion = Task.Run(WriteLoopAsync);
    }

    public Task Completion { get; }

    /// <summary>Queues a message; a client too slow to keep up is cut off rather than silently skipped.</summary>
    public void Post(Func<IRealtimeClient, Task> send)
    {
        if (_queue.Writer.TryWrite(send))
        {
            return;
        }
        if (Interlocked.Exchange(ref _overflowed, 1) == 0 && !_queue.Reader.Completion.IsCompleted)
        {
            _log.LogWarning("Connection {ConnectionId} fell too far behind; closing it", _connectionId);
            _onOverflow();
        }
    }

    public void Complete() => _queue.Writer.TryComplete();

    private async Task WriteLoopAsync()
    {
        await foreach (var send in _queue.Reader.ReadAllAsync())
        {
            try
            {
                await send(_client);
            }
            catch (Exception ex)
            {
                _log.LogDebug(ex, "Write to {ConnectionId} failed", _connectionId);
            }
        }
    }
}
