using System.Buffers;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// The one writer of a connection. A message is serialized in the connection's own format the moment it
/// is queued, so the client sees messages in the order they were queued; whatever piled up while the last
/// write was under way goes out as one write and one flush. A client too slow to keep up is cut off rather
/// than silently skipped.
/// </summary>
/// <remarks>
/// Posting never blocks: when no write is under way the poster writes at once on its own thread (the
/// pipe takes it without waiting unless the client is behind), otherwise the running write picks the
/// message up when it finishes. Relayed calls and stream batches reuse this outbox's own invocation.
/// </remarks>
internal sealed class Outbox
{
    // Buffers that grew past this for a burst are let go rather than kept for the connection's life.
    private const int KeptBufferBytes = 16 * 1024;
    private const int FirstBufferBytes = 512;

    private static readonly object[] SmallInts = Enumerable.Range(0, 256).Select(i => (object)i).ToArray();

    private readonly string _connectionId;
    private readonly IHubProtocol _protocol;
    private readonly Func<ReadOnlyMemory<byte>, ValueTask> _write;
    private readonly int _capacity;
    private readonly ILogger _log;
    private readonly Action _onOverflow;
    private readonly object _gate = new();
    private readonly object?[] _callArguments = new object?[1];
    private readonly InvocationMessage _call;
    private readonly object?[] _streamArguments = new object?[2];
    private readonly InvocationMessage _streams;
    private readonly Serializer _serializer;
    private readonly Action<string, object?[]>? _observe;
    private ArrayBufferWriter<byte> _queued = new(FirstBufferBytes);
    private ArrayBufferWriter<byte> _spare = new(FirstBufferBytes);
    private int _queuedCount;
    private bool _writing;
    private bool _closed;

    /// <summary>An outbox that writes to the connection's own socket.</summary>
    public Outbox(HubConnectionContext connection, int capacity, ILogger log, Action onOverflow)
        : this(connection.ConnectionId, connection.Protocol, Writer(connection), capacity, log, onOverflow)
    {
    }

    /// <summary>
    /// An outbox whose batches, already in <paramref name="protocol"/>'s wire form, go to
    /// <paramref name="write"/>; the batch's memory is reused once the returned task completes.
    /// </summary>
    /// <remarks><paramref name="observe"/> sees every message but relayed calls and streams, under the outbox's lock.</remarks>
    public Outbox(
        string connectionId, IHubProtocol protocol, Func<ReadOnlyMemory<byte>, ValueTask> write, int capacity, ILogger log, Action onOverflow,
        Action<string, object?[]>? observe = null)
    {
        _observe = observe;
        _connectionId = connectionId;
        _protocol = protocol;
        _write = write;
        _capacity = capacity;
        _log = log;
        _onOverflow = onOverflow;
        _call = new InvocationMessage(ClientMethods.RemoteCall, _callArguments);
        _streams = new InvocationMessage(ClientMethods.StreamUpdates, _streamArguments);
        _serializer = new Serializer(this);
    }

    private string ConnectionId => _connectionId;

    // The message wrapper copies the list it is given, so one list serves every write of the connection.
    private static Func<ReadOnlyMemory<byte>, ValueTask> Writer(HubConnectionContext connection)
    {
        var name = connection.Protocol.Name;
        var one = new SerializedMessage[1];
        return bytes =>
        {
            one[0] = new SerializedMessage(name, bytes);
            return connection.WriteAsync(new SerializedHubMessage(one));
        };
    }

    /// <summary>Queues a message written through the client interface.</summary>
    public void Post(Func<IRealtimeClient, Task> send)
    {
        lock (_gate)
        {
            if (!HasRoom())
            {
                return;
            }
            send(_serializer);
        }
        WriteIfIdle();
    }

    /// <summary>Queues a relayed call without any allocation of its own.</summary>
    public void PostCall(RemoteCallMessage call)
    {
        lock (_gate)
        {
            if (!HasRoom())
            {
                return;
            }
            _callArguments[0] = call;
            Queue(_call);
            _callArguments[0] = null;
        }
        WriteIfIdle();
    }

    /// <summary>Queues a relayed batch of stream states without any allocation of its own.</summary>
    public void PostStreams(int senderId, StreamUpdate[] updates)
    {
        lock (_gate)
        {
            if (!HasRoom())
            {
                return;
            }
            _streamArguments[0] = (uint)senderId < SmallInts.Length ? SmallInts[senderId] : senderId;
            _streamArguments[1] = updates;
            Queue(_streams);
            _streamArguments[1] = null;
        }
        WriteIfIdle();
    }

    /// <summary>
    /// Queues messages another node already wrote in this connection's wire form, in the order they came.
    /// </summary>
    public void PostWritten(ReadOnlySpan<byte> messages, int count)
    {
        lock (_gate)
        {
            if (!HasRoom())
            {
                return;
            }
            _queued.Write(messages);
            _queuedCount += count;
        }
        WriteIfIdle();
    }

    /// <summary>Nothing more is queued; what is queued still goes out if the connection lives.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _closed = true;
        }
    }

    // Called under the gate.
    private bool HasRoom()
    {
        if (_closed)
        {
            return false;
        }
        if (_queuedCount < _capacity)
        {
            return true;
        }
        _closed = true;
        _log.LogWarning("Connection {ConnectionId} fell too far behind; closing it", ConnectionId);
        _onOverflow();
        return false;
    }

    // Called under the gate.
    private void Queue(HubMessage message)
    {
        try
        {
            _protocol.WriteMessage(message, _queued);
            _queuedCount++;
        }
        catch (Exception ex)
        {
            // A half-written message would garble every later one, so the connection goes.
            _closed = true;
            _log.LogError(ex, "Could not write {Message} for {ConnectionId}; closing it", message, ConnectionId);
            _onOverflow();
        }
    }

    private void WriteIfIdle()
    {
        lock (_gate)
        {
            if (_writing || _queued.WrittenCount == 0)
            {
                return;
            }
            _writing = true;
        }
        WriteQueued();
    }

    // Only one thread at a time runs this: the one that set _writing.
    private void WriteQueued()
    {
        while (true)
        {
            ArrayBufferWriter<byte> batch;
            lock (_gate)
            {
                if (_queued.WrittenCount == 0)
                {
                    _writing = false;
                    return;
                }
                batch = _queued;
                _queued = _spare;
                _queuedCount = 0;
            }
            ValueTask write;
            try
            {
                write = _write(batch.WrittenMemory);
            }
            catch (Exception ex)
            {
                _log.LogDebug(ex, "Write to {ConnectionId} failed", ConnectionId);
                write = default;
            }
            if (!write.IsCompleted)
            {
                _ = FinishThenWriteAsync(write, batch);
                return;
            }
            Observe(write);
            Recycle(batch);
        }
    }

    private async Task FinishThenWriteAsync(ValueTask write, ArrayBufferWriter<byte> batch)
    {
        try
        {
            await write;
        }
        catch (Exception ex)
        {
            _log.LogDebug(ex, "Write to {ConnectionId} failed", ConnectionId);
        }
        Recycle(batch);
        WriteQueued();
    }

    private void Observe(ValueTask write)
    {
        if (write.IsFaulted)
        {
            try
            {
                write.GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                _log.LogDebug(ex, "Write to {ConnectionId} failed", ConnectionId);
            }
        }
    }

    private void Recycle(ArrayBufferWriter<byte> batch)
    {
        if (batch.Capacity > KeptBufferBytes)
        {
            batch = new ArrayBufferWriter<byte>(FirstBufferBytes);
        }
        else
        {
            batch.ResetWrittenCount();
        }
        lock (_gate)
        {
            _spare = batch;
        }
    }

    /// <summary>Writes each client method as an invocation into the queue; runs under the gate.</summary>
    private sealed class Serializer(Outbox outbox) : IRealtimeClient
    {
        public Task Connected(ConnectedInfo info) => Write(ClientMethods.Connected, info);

        public Task JoinedLobby(string lobbyName) => Write(ClientMethods.JoinedLobby, lobbyName);

        public Task RoomList(RoomListEntry[] rooms) => Write(ClientMethods.RoomList, [rooms]);

        public Task JoinedRoom(RoomSnapshot room) => Write(ClientMethods.JoinedRoom, room);

        public Task CreateOrJoinFailed(RoomFailure failure) => Write(ClientMethods.CreateOrJoinFailed, failure);

        public Task PlayerEntered(PlayerInfo player, int playerCount) => Write(ClientMethods.PlayerEntered, player, playerCount);

        public Task PlayerLeft(PlayerInfo player, int playerCount, int masterClientId) =>
            Write(ClientMethods.PlayerLeft, player, playerCount, masterClientId);

        public Task LeftRoom() => Write(ClientMethods.LeftRoom);

        public Task Instantiated(InstantiateMessage instance) => Write(ClientMethods.Instantiated, instance);

        public Task RemoteCall(RemoteCallMessage call) => Write(ClientMethods.RemoteCall, call);

        public Task StreamUpdates(int senderId, StreamUpdate[] updates) => Write(ClientMethods.StreamUpdates, senderId, updates);

        public Task Rejoined(RejoinedInfo info) => Write(ClientMethods.Rejoined, info);

        public Task PlayerAway(PlayerInfo player) => Write(ClientMethods.PlayerAway, player);

        public Task PlayerBack(PlayerInfo player) => Write(ClientMethods.PlayerBack, player);

        public Task CallRefused(CallRefusal refusal) => Write(ClientMethods.CallRefused, refusal);

        // An array argument goes inside the argument list, never as the list itself.
        private Task Write(string method, params object?[] arguments)
        {
            outbox._observe?.Invoke(method, arguments);
            outbox.Queue(new InvocationMessage(method, arguments));
            return Task.CompletedTask;
        }
    }
}
