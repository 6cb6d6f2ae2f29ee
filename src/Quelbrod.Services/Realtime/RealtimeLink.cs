using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Services.Realtime;

/// <summary>
/// One connection to the server. Sends go through a single writer loop so they leave in the order the
/// game made them; received messages are handed to <see cref="SignalRRealtimeService"/>'s queue.
/// </summary>
internal sealed class RealtimeLink
{
    private readonly RealtimeClientOptions _options;
    private readonly SignalRRealtimeService _owner;
    private readonly int _generation;
    private readonly Action<string> _log;
    private readonly Func<CancellationToken, Task>? _beforeConnect;
    private readonly TimeProvider _time;
    private readonly Channel<Func<HubConnection, Task>> _outbox =
        Channel.CreateUnbounded<Func<HubConnection, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly object _streamGate = new();
    private readonly Dictionary<int, float[]> _pendingStreams = [];
    private readonly Dictionary<int, int> _sentSequence = [];
    private readonly Dictionary<int, float[]> _sentValues = [];
    private readonly Dictionary<int, StreamUpdate> _receivedStreams = [];
    private HubConnection? _connection;
    private Func<HubConnection, Task>? _helloFirst;

    public RealtimeLink(
        RealtimeClientOptions options, SignalRRealtimeService owner, int generation, Action<string> log,
        Func<CancellationToken, Task>? beforeConnect, TimeProvider time)
    {
        _options = options;
        _owner = owner;
        _generation = generation;
        _log = log;
        _beforeConnect = beforeConnect;
        _time = time;
    }

    public void Start(string gameVersion, string nickName) =>
        _ = Task.Run(() => RunAsync(c => c.SendAsync(ServerMethods.Connect, gameVersion, nickName)));

    /// <summary>Opens a connection that asks for the seat a lost one held, instead of saying Connect.</summary>
    public void StartRejoin(string gameVersion, string nickName, string seatToken, int callsSeen) =>
        _ = Task.Run(() => RunAsync(c => c.SendAsync(ServerMethods.Rejoin, gameVersion, nickName, seatToken, callsSeen)));

    public void Send(Func<HubConnection, Task> send) => _outbox.Writer.TryWrite(send);

    /// <summary>Keeps the newest state of a view until the next stream tick.</summary>
    public void SetStream(int viewId, float[] values)
    {
        lock (_streamGate)
        {
            _pendingStreams[viewId] = values;
        }
    }

    /// <summary>Forgets what was streamed in the last room, so the next room starts its own sequences.</summary>
    public void ResetStreams()
    {
        lock (_streamGate)
        {
            _pendingStreams.Clear();
            _sentSequence.Clear();
            _sentValues.Clear();
            _receivedStreams.Clear();
        }
    }

    /// <summary>A newcomer holds none of our states: the next tick sends every view, resting or not.</summary>
    private void ResendStreams()
    {
        lock (_streamGate)
        {
            _sentValues.Clear();
        }
    }

    /// <summary>The newest update of a view since it was last taken; null if it was already taken.</summary>
    public StreamUpdate? TakeReceivedStream(int viewId)
    {
        lock (_streamGate)
        {
            return _receivedStreams.Remove(viewId, out var update) ? update : null;
        }
    }

    public async Task StopAsync()
    {
        _stop.Cancel();
        _outbox.Writer.TryComplete();
        if (_connection is { } connection)
        {
            try
            {
                await connection.StopAsync();
                await connection.DisposeAsync();
            }
            catch (Exception ex)
            {
                _log("Realtime: closing the connection failed: " + ex.Message);
            }
        }
    }

    private async Task RunAsync(Func<HubConnection, Task> hello)
    {
        var connection = Build();
        try
        {
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                timeout.CancelAfter(TimeSpan.FromSeconds(_options.ConnectTimeoutSeconds));
                if (_beforeConnect is { } ready)
                {
                    await ready(timeout.Token);
                }
                await connection.StartAsync(timeout.Token);
            }
            // Hooked only once started: a failed start is reported below, not twice.
            connection.Closed += error =>
            {
                Post(() => _owner.OnConnectionLost(error is null ? "connection closed" : "connection lost: " + error.Message));
                return Task.CompletedTask;
            };
            _connection = connection;
            if (_stop.IsCancellationRequested)
            {
                // The game stopped us while the start was finishing.
                await connection.DisposeAsync();
                return;
            }
            _helloFirst = hello;
            _ = Task.Run(WriteLoopAsync);
            _ = Task.Run(StreamLoopAsync);
        }
        catch (Exception ex)
        {
            await connection.DisposeAsync();
            if (!_stop.IsCancellationRequested)
            {
                _log($"Realtime: cannot reach {_options.ServerUrl}: {ex.Message}");
                Post(() => _owner.OnConnectionLost("cannot reach the server: " + ex.Message));
            }
        }
    }

    private HubConnection Build()
    {
        var url = new Uri(new Uri(_options.ServerUrl), RealtimeHubPaths.Hub);
        var builder = new HubConnectionBuilder().WithUrl(url, o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
            // The signed-in player, when there is one: private rooms are let only to their two players.
            o.AccessTokenProvider = () => Task.FromResult(_owner.AccessToken?.Invoke());
        });
        if (_options.UseMessagePack)
        {
            builder.AddMessagePackProtocol();
        }
        var connection = builder.Build();
        connection.KeepAliveInterval = TimeSpan.FromSeconds(_options.KeepAliveSeconds);
        connection.ServerTimeout = TimeSpan.FromSeconds(_options.ServerTimeoutSeconds);

        connection.On<ConnectedInfo>(ClientMethods.Connected, i => Post(() => _owner.OnConnected()));
        connection.On<string>(ClientMethods.JoinedLobby, n => Post(() => _owner.OnJoinedLobby()));
        connection.On<RoomListEntry[]>(ClientMethods.RoomList, r => Post(() => _owner.OnRoomList(r)));
        connection.On<RoomSnapshot>(ClientMethods.JoinedRoom, r =>
        {
            // Handlers run in arrival order, so nothing of the new room has been received yet.
            ResetStreams();
            Post(() => _owner.OnJoinedRoom(r));
        });
        connection.On<RoomFailure>(ClientMethods.CreateOrJoinFailed, f => Post(() => _owner.OnCreateOrJoinFailed(f)));
        connection.On<PlayerInfo, int>(ClientMethods.PlayerEntered, (p, c) =>
        {
            ResendStreams();
            Post(() => _owner.OnPlayerEntered(p));
        });
        connection.On<PlayerInfo, int, int>(ClientMethods.PlayerLeft, (p, c, m) => Post(() => _owner.OnPlayerLeft(p, m)));
        connection.On(ClientMethods.LeftRoom, () => Post(() => _owner.OnLeftRoom()));
        connection.On<InstantiateMessage>(ClientMethods.Instantiated, m => Post(() => _owner.OnInstantiated(m)));
        connection.On<RemoteCallMessage>(ClientMethods.RemoteCall, c => Post(() => _owner.OnRemoteCall(c)));
        connection.On<int, StreamUpdate[]>(ClientMethods.StreamUpdates, OnStreams);
        connection.On<RejoinedInfo>(ClientMethods.Rejoined, i =>
        {
            ResendStreams();
            Post(() => _owner.OnRejoined(i));
        });
        connection.On<PlayerInfo>(ClientMethods.PlayerAway, p => Post(() => _owner.OnPlayerAway(p)));
        connection.On<PlayerInfo>(ClientMethods.PlayerBack, p =>
        {
            ResendStreams();
            Post(() => _owner.OnPlayerBack(p));
        });
        connection.On<CallRefusal>(ClientMethods.CallRefused, r => _log($"Realtime: the room refused {r.MethodName}: {r.Reason}"));
        return connection;
    }

    // Only the newest state of a view is kept; one delivery is queued per view until the game takes it.
    private void OnStreams(int senderId, StreamUpdate[] updates)
    {
        lock (_streamGate)
        {
            foreach (var update in updates)
            {
                if (_receivedStreams.TryGetValue(update.ViewId, out var held))
                {
                    if (update.Sequence > held.Sequence)
                    {
                        _receivedStreams[update.ViewId] = update;
                    }
                    continue;
                }
                _receivedStreams[update.ViewId] = update;
                var viewId = update.ViewId;
                Post(() => _owner.OnStream(senderId, viewId));
            }
        }
    }

    private async Task WriteLoopAsync()
    {
        var connection = _connection!;
        try
        {
            // The hello goes before anything the game queued while the connection opened.
            try
            {
                await _helloFirst!(connection);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                _log("Realtime: hello failed: " + ex.Message);
            }
            await foreach (var send in _outbox.Reader.ReadAllAsync(_stop.Token))
            {
                try
                {
                    await send(connection);
                }
                catch (Exception ex) when (!_stop.IsCancellationRequested)
                {
                    _log("Realtime: send failed: " + ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task StreamLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1 / Math.Clamp(_options.StreamSendRate, 1, 60)), _time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                StreamUpdate[] batch;
                lock (_streamGate)
                {
                    // A view whose state has not moved since it was last sent (a die or figure at rest)
                    // sends nothing; the other side already eases toward that state.
                    var moved = new List<StreamUpdate>(_pendingStreams.Count);
                    foreach (var (viewId, values) in _pendingStreams)
                    {
                        if (_sentValues.TryGetValue(viewId, out var sent) && Resting(sent, values))
                        {
                            continue;
                        }
                        var sequence = _sentSequence.GetValueOrDefault(viewId) + 1;
                        _sentSequence[viewId] = sequence;
                        _sentValues[viewId] = values;
                        moved.Add(new StreamUpdate(viewId, sequence, values));
                    }
                    _pendingStreams.Clear();
                    if (moved.Count == 0)
                    {
                        continue;
                    }
                    batch = moved.ToArray();
                }
                foreach (var chunk in batch.Chunk(ConnectionLimits.MaxStreamBatch))
                {
                    Send(c => c.SendAsync(ServerMethods.SendStreams, chunk));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Physics at rest can still wobble in the last digits; that is not movement anyone would see.
    private static bool Resting(float[] sent, float[] now)
    {
        if (sent.Length != now.Length)
        {
            return false;
        }
        for (var i = 0; i < now.Length; i++)
        {
            if (Math.Abs(sent[i] - now[i]) > 1e-5f)
            {
                return false;
            }
        }
        return true;
    }

    private void Post(Action apply) => _owner.Post(_generation, apply);
}
