using System.Threading.Channels;
using Quelbrod.Protocol.Push;

namespace Quelbrod.Server.Push;

/// <summary>
/// The one writer of a push connection, as the realtime hub's outbox is: kept pushes and live ones go
/// through the same queue, so a device sees them in the order they were queued. A device too slow to
/// keep up is cut off rather than silently skipped.
/// </summary>
internal sealed class PushOutbox
{
    private readonly Channel<PushNotificationMessage> _queue;
    private readonly IPushClient _client;
    private readonly ILogger _log;
    private readonly string _connectionId;
    private readonly Action _onOverflow;
    private int _overflowed;

    public PushOutbox(IPushClient client, int capacity, string connectionId, ILogger log, Action onOverflow)
    {
        _client = client;
        _connectionId = connectionId;
        _log = log;
        _onOverflow = onOverflow;
        _queue = Channel.CreateBounded<PushNotificationMessage>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Completion = Task.Run(WriteLoopAsync);
    }

    public Task Completion { get; }

    public bool Post(PushNotificationMessage notification)
    {
        if (_queue.Writer.TryWrite(notification))
        {
            return true;
        }
        if (Interlocked.Exchange(ref _overflowed, 1) == 0 && !_queue.Reader.Completion.IsCompleted)
        {
            _log.LogWarning("Push connection {ConnectionId} fell too far behind; closing it", _connectionId);
            _onOverflow();
        }
        return false;
    }

    public void Complete() => _queue.Writer.TryComplete();

    private async Task WriteLoopAsync()
    {
        await foreach (var notification in _queue.Reader.ReadAllAsync())
        {
            try
            {
                await _client.Notification(notification);
            }
            catch (Exception ex)
            {
                _log.LogDebug(ex, "Push to {ConnectionId} failed", _connectionId);
            }
        }
    }
}
