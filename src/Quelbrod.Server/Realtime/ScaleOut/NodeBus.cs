using System.Buffers;
using System.Buffers.Binary;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// Frames between server nodes over Redis, or over an <see cref="INodeCarrier"/> when one is set: each node
/// listens on a channel (or an inbox) of its own, and what one node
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

    private readonly RedisLink _link;

    // When set, frames go by it and Redis carries none of them.
    private readonly INodeCarrier? _carrier;

    public NodeBus(
        IConnectionMultiplexer redis, IOptions<ScaleOutOptions> options, TimeProvider time, RedisLink link, ILogger<NodeBus> log,
        INodeCarrier? carrier = null)
    {
        _redis = redis;
        _carrier = carrier;
        _link = link;
        _time = time;
        _options = options.Value;
        _log = log;
        NodeId = carrier?.NodeId ?? Guid.NewGuid().ToString("n")[..16];
    }

    /// <summary>Whether frames between nodes need Redis: without it, then, no match crosses nodes.</summary>
    public bool FramesThroughRedis => _carrier is null;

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
        void Unbatch(ReadOnlyMemory<byte> batch)
        {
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
        }
        if (_carrier is not null)
        {
            await _carrier.StartAsync(Unbatch);
        }
        else
        {
            _inbox = await _redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(Key("node:" + NodeId)));
            _inbox.OnMessage(message => Unbatch((byte[])message.Message!));
        }
        // A closed socket is news at once; the next beat that gets through says Redis is back.
        _redis.ConnectionFailed += (_, e) => _link.Failed(e.Exception?.Message.Split(" - ")[0] ?? e.FailureType.ToString());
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
    public async Task<bool> IsAliveAsync(string node) =>
        _carrier is not null ? _carrier.IsAlive(node) : await Db.KeyExistsAsync(Key("alive:" + node));

    private async Task HeartbeatLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(_options.HeartbeatSeconds));
        // A Redis that hangs rather than closes is out of reach once a beat takes this long.
        var patience = TimeSpan.FromSeconds(Math.Clamp(_options.NodeTimeoutSeconds / 2, 0.5, 3));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await BeatAsync().WaitAsync(patience, _stop.Token);
                    _link.Answered();
                }
                catch (Exception ex) when (ex is RedisException or TimeoutException)
                {
                    _link.Failed(ex.Message.Split(" - ")[0]);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private Task BeatAsync() => Task.WhenAll(
        Db.StringSetAsync(Key("alive:" + NodeId), "1", TimeSpan.FromSeconds(_options.NodeTimeoutSeconds)),
        Db.SetAddAsync(Key("nodes"), NodeId));

    /// <summary>Every node that said it was alive since it was last found gone.</summary>
    public async Task<string[]> KnownNodesAsync() => (await Db.SetMembersAsync(Key("nodes"))).Select(n => (string)n!).ToArray();

    /// <summary>Takes a node found gone off the list of nodes.</summary>
    public Task ForgetNodeAsync(string node) => Db.SetRemoveAsync(Key("nodes"), node);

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
            await Task.WhenAll(Db.KeyDeleteAsync(Key("alive:" + NodeId)), Db.SetRemoveAsync(Key("nodes"), NodeId));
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
                    if (bus._carrier is { } carrier)
                    {
                        await carrier.SendAsync(node, batch);
                    }
                    else
                    {
                        await bus._redis.GetSubscriber().PublishAsync(_channel, batch);
                    }
                }
                catch (Exception ex) when (bus._carrier is not null || ex is RedisException or TimeoutException)
                {
                    // Once every few seconds while Redis is away, not once per batch.
                    var now = bus._time.GetTimestamp();
                    if (_lastWarning == 0 || bus._time.GetElapsedTime(_lastWarning, now) > TimeSpan.FromSeconds(5))
                    {
                        _lastWarning = now;
                        bus._log.LogWarning("Could not reach node {Node}: {Message}", node, ex.Message);
                    }
                }
            }
        }
    }
}

/// <summary>The configured Redis did not answer when the node started.</summary>
internal sealed class RedisUnreachableException(string message, Exception inner) : Exception(message, inner);
