using System.Buffers;
using System.Buffers.Binary;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// Frames between server nodes over Redis: each node listens on a channel of its own, and what one node
/// has for another is queued and published as one message, in the order it was queued (one publisher
/// per destination at a time, one Redis connection, and a subscriber that handles messages in order).
/// Also says, every heartbeat, that this node is alive, and tells whether another one still is.
/// </summary>
internal sealed class NodeBus : IAsyncDisposable
{
    private readonly IConnectionMultiplexer _redis;
    private readonly ScaleOutOptions _options;
    private readonly ILogger _log;
    // Several publishers per other node, each keeping its own order: a connection always uses the same
    // one, so its frames stay in order while different connections' frames do not wait for each other.
    private const int Lanes = 8;
    private readonly Dictionary<string, Destination[]> _destinations = [];
    private readonly CancellationTokenSource _stop = new();
    private ChannelMessageQueue? _inbox;
    private Task? _heartbeat;

    private readonly TimeProvider _time;

    public NodeBus(IConnectionMultiplexer redis, IOptions<ScaleOutOptions> options, TimeProvider time, ILogger<NodeBus> log)
    {
        _redis = redis;
        _time = time;
        _options = options.Value;
        _log = log;
        NodeId = Guid.NewGuid().ToString("n")[..16];
    }

    /// <summary>This node's id, new at every start: a restarted node is a different node.</summary>
    public string NodeId { get; }

    public IDatabase Db => _redis.GetDatabase();

    public string Key(string name) => _options.Prefix + ":" + name;

    /// <summary>Starts listening; <paramref name="onFrame"/> gets each frame, in order per sending node.</summary>
    public async Task StartAsync(Action<ReadOnlyMemory<byte>> onFrame)
    {
        try
        {
            await BeatAsync();
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // A node that cannot reach its Redis could list no room and seat nobody: it does not start.
            throw new RedisUnreachableException(
                $"Redis:Configuration names a Redis that does not answer ({ex.Message.Split(" - ")[0]})", ex);
        }
        _inbox = await _redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(Key("node:" + NodeId)));
        _inbox.OnMessage(message =>
        {
            ReadOnlyMemory<byte> batch = (byte[])message.Message!;
            while (batch.Length >= 4)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(batch.Span);
                try
                {
                    onFrame(batch.Slice(4, length));
                }
                catch (Exception ex)
                {
                    _log.LogError(ex, "A frame from another node could not be handled");
                }
                batch = batch[(4 + length)..];
            }
        });
        _heartbeat = Task.Run(HeartbeatLoopAsync);
    }

    /// <summary>
    /// Queues a frame for another node; <paramref name="write"/> writes it. Frames with the same
    /// <paramref name="lane"/> arrive in the order they were queued.
    /// </summary>
    public void Send<TState>(string node, int lane, TState state, Action<IBufferWriter<byte>, TState> write)
    {
        Destination[]? lanes;
        lock (_destinations)
        {
            if (!_destinations.TryGetValue(node, out lanes))
            {
                lanes = Enumerable.Range(0, Lanes).Select(_ => new Destination(this, node)).ToArray();
                _destinations[node] = lanes;
            }
        }
        // Written outside the lane's lock, which then only copies it.
        var frame = Scratch.Value!;
        frame.ResetWrittenCount();
        write(frame, state);
        lanes[(int)((uint)lane % Lanes)].Queue(frame.WrittenSpan);
        if (frame.Capacity > 64 * 1024)
        {
            Scratch.Value = new ArrayBufferWriter<byte>(1024);
        }
    }

    private static readonly ThreadLocal<ArrayBufferWriter<byte>> Scratch = new(() => new ArrayBufferWriter<byte>(1024));

    /// <summary>A lane for a connection: the same id always gives the same lane.</summary>
    public static int LaneOf(string connectionId)
    {
        var hash = 2166136261u;
        foreach (var c in connectionId)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return (int)(hash % Lanes);
    }

    /// <summary>Whether the node has said it is alive within the node time-out.</summary>
    public async Task<bool> IsAliveAsync(string node) => await Db.KeyExistsAsync(Key("alive:" + node));

    private async Task HeartbeatLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(_options.HeartbeatSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await BeatAsync();
                }
                catch (Exception ex) when (ex is RedisException or TimeoutException)
                {
                    _log.LogWarning("Could not tell Redis this node is alive: {Message}", ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private Task BeatAsync() =>
        Db.StringSetAsync(Key("alive:" + NodeId), "1", TimeSpan.FromSeconds(_options.NodeTimeoutSeconds));

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_heartbeat is not null)
        {
            await _heartbeat;
        }
        if (_inbox is not null)
        {
            await _inbox.UnsubscribeAsync();
        }
        try
        {
            // Gone at once rather than after the time-out, when it stops on purpose.
            await Db.KeyDeleteAsync(Key("alive:" + NodeId));
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
        }
    }

    /// <summary>What this node has for one other node; one publish in flight at a time keeps the order.</summary>
    private sealed class Destination(NodeBus bus, string node)
    {
        private readonly RedisChannel _channel = RedisChannel.Literal(bus.Key("node:" + node));
        private readonly object _gate = new();
        private ArrayBufferWriter<byte> _queued = new(256);
        private bool _publishing;
        private long _lastWarning;

        public void Queue(ReadOnlySpan<byte> frame)
        {
            lock (_gate)
            {
                BinaryPrimitives.WriteInt32LittleEndian(_queued.GetSpan(4), frame.Length);
                _queued.Advance(4);
                _queued.Write(frame);
                if (_publishing)
                {
                    return;
                }
                _publishing = true;
            }
            _ = PublishQueuedAsync();
        }

        private async Task PublishQueuedAsync()
        {
            while (true)
            {
                byte[] batch;
                lock (_gate)
                {
                    if (_queued.WrittenCount == 0)
                    {
                        _publishing = false;
                        return;
                    }
                    batch = _queued.WrittenSpan.ToArray();
                    _queued.ResetWrittenCount();
                }
                try
                {
                    await bus._redis.GetSubscriber().PublishAsync(_channel, batch);
                }
                catch (Exception ex) when (ex is RedisException or TimeoutException)
                {
                    // Once every few seconds while Redis is away, not once per batch.
                    var now = bus._time.GetTimestamp();
                    if (_lastWarning == 0 || bus._time.GetElapsedTime(_lastWarning, now) > TimeSpan.FromSeconds(5))
                    {
                        _lastWarning = now;
                        bus._log.LogWarning("Could not reach node {Node} through Redis: {Message}", node, ex.Message);
                    }
                }
            }
        }
    }
}

/// <summary>The configured Redis did not answer when the node started.</summary>
internal sealed class RedisUnreachableException(string message, Exception inner) : Exception(message, inner);
