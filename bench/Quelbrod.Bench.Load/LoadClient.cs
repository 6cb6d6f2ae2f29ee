using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Bench.Load;

/// <summary>
/// One player of a load room. Like the game's client it sends through a single writer, so its calls
/// leave in order; every call it writes is logged with its time, so the peer (in this same process)
/// can check order and loss and measure the relay time on one clock. Like the game, it walks what the
/// server dealt its throw, and turns its dice's faces for it.
/// </summary>
internal sealed class LoadClient
{
    private const int SceneCallView = 1;
    private const int SceneTimerView = 2;
    /// <summary>
    /// Send times are kept for the last 1024 batches, about 102 s at ten batches a second; a slot
    /// is then reused.
    /// </summary>
    private const int StreamRing = 1024;

    private readonly Stats _stats;
    private readonly Channel<Func<ValueTask>> _outbox = Channel.CreateUnbounded<Func<ValueTask>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Uri _hub;
    private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<RoomSnapshot> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _peerEntered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long[] _streamSentAt = new long[StreamRing];
    private readonly Dictionary<int, int> _lastStreamSequence = [];
    private readonly Random _random;
    private readonly object _gate = new();
    private int _streamSequence;
    private int _ready;
    private long _turnHandedAt;
    private long _turnStartedAt;
    private int _turnStep = -1;
    private int _power;
    // The faces the server dealt this turn's throw; 0 until they came.
    private int _face1;
    private int _face2;
    // A match's powers, as the server counts them: two double dice and one bomb.
    private int _doubles = 2;
    private int _bombs = 1;
    private bool _playing;
    private bool _countdown;
    private readonly bool _alwaysStream;

    public LoadClient(Uri server, bool messagePack, bool alwaysStream, Stats stats, int seed)
    {
        _stats = stats;
        _alwaysStream = alwaysStream;
        _random = new Random(seed);
        _hub = new Uri(server, RealtimeHubPaths.Hub);
        Connection = new RawHubConnection(messagePack);
        Connection.On(ClientMethods.Connected, [typeof(ConnectedInfo)], _ => _connected.TrySetResult());
        Connection.On(ClientMethods.JoinedRoom, [typeof(RoomSnapshot)], a => _joined.TrySetResult((RoomSnapshot)a[0]!));
        Connection.On(ClientMethods.CreateOrJoinFailed, [typeof(RoomFailure)], a => _joined.TrySetException(new InvalidOperationException(((RoomFailure)a[0]!).Message)));
        Connection.On(ClientMethods.PlayerEntered, [typeof(PlayerInfo), typeof(int)], _ => _peerEntered.TrySetResult());
        Connection.On(ClientMethods.Instantiated, [typeof(InstantiateMessage)], _ => Interlocked.Increment(ref _stats.InstancesReceived));
        Connection.On(ClientMethods.RemoteCall, [typeof(RemoteCallMessage)], a => OnCall((RemoteCallMessage)a[0]!));
        Connection.On(ClientMethods.StreamUpdates, [typeof(int), typeof(StreamUpdate[])], a => OnStreams((int)a[0]!, (StreamUpdate[])a[1]!));
        Connection.On(ClientMethods.CallRefused, [typeof(CallRefusal)], _ => Interlocked.Increment(ref _stats.CallsRefused));
        Connection.Closed += _ => Interlocked.Increment(ref _stats.ConnectionsClosed);
    }

    public RawHubConnection Connection { get; }

    /// <summary>
    /// Must be set before calls arrive: without a peer, every received call counts as out of order
    /// and no relay time is recorded.
    /// </summary>
    public LoadClient? Peer { get; set; }

    public bool IsHost { get; set; }

    public int PlayerId { get; private set; }

    /// <summary>Host +1, guest -1, as in the game.</summary>
    public int Side => IsHost ? 1 : -1;

    /// <summary>Calls written and not yet seen by the peer, oldest first.</summary>
    public ConcurrentQueue<(string Method, int Arg, long At)> Unseen { get; } = new();

    public long StreamBatchesSent;

    /// <summary>
    /// The write loop starts only once the connection is up. If the server's Connected message does
    /// not come within 30 s, this throws a TimeoutException.
    /// </summary>
    public async Task ConnectAsync(string nick)
    {
        await Connection.StartAsync(_hub);
        _ = Task.Run(WriteLoopAsync);
        Post(() => Connection.SendAsync(ServerMethods.Connect, "1.0.0", nick));
        await _connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Creating and joining wait on the same one-time _joined, so a client can enter only one room
    /// in its life.
    /// </summary>
    public async Task CreateRoomAsync(string room)
    {
        Post(() => Connection.SendAsync(ServerMethods.CreateRoom, room, new RoomOptions(2, false)));
        PlayerId = (await _joined.Task.WaitAsync(TimeSpan.FromSeconds(30))).LocalPlayerId;
    }

    public async Task JoinRoomAsync(string room)
    {
        Post(() => Connection.SendAsync(ServerMethods.JoinRoom, room));
        PlayerId = (await _joined.Task.WaitAsync(TimeSpan.FromSeconds(30))).LocalPlayerId;
    }

    /// <summary>
    /// Has no timeout of its own, unlike the connect and join waits; the caller has to bound it.
    /// </summary>
    public Task PeerEntered => _peerEntered.Task;

    /// <summary>From now on this client answers its peer; both of a room are made ready before either greets.</summary>
    public void BeginPlaying()
    {
        // Until this is set, received calls are checked and counted but not answered. A profile
        // call arriving too early would never be counted as ready, and the match would not start.
        lock (_gate)
        {
            _playing = true;
        }
    }

    /// <summary>What each device does once both are in the room: its objects, its skins, its name.</summary>
    public void StartHandshake()
    {
        // The order fixes the view ids, which are index + 1: avatar 1, single die 2, double dice
        // 3, bomb 4, pair 5 and 6. SendStreams picks its views by these numbers.
        string[] templates = ["Avatar", "SingleDice", "DoubleDice", "BombDice", "DiceOfPair", "DiceOfPair"];
        for (var i = 0; i < templates.Length; i++)
        {
            var message = new InstantiateMessage(ViewIds.Make(PlayerId, i + 1), PlayerId, templates[i], [0, 0, 0], [0, 0, 0, 1], 0);
            Post(() => Connection.SendAsync(ServerMethods.Instantiate, message));
        }
        Call("InitPlayerSkin", WireValue.Of("char3"));
        for (var i = 0; i < 4; i++)
        {
            Call("InitDiceSkin", WireValue.Of("dice_2"));
        }
        // Comes last because the peer answers it with PlayerReadyInLobby; the objects and skins
        // are sent ahead of it.
        Call("UpdateNameAndImage", WireValue.Of("user-" + PlayerId), WireValue.Of("Bench Player"));
    }

    /// <summary>One scheduler tick: the stream states of this frame, and the next step of a running turn.</summary>
    public void Tick(long now, long turnTicks, bool sending)
    {
        if (!sending)
        {
            return;
        }
        // Stands before the playing check, so a client that is connected but not yet playing is
        // pinged too.
        if (Connection.IsQuiet)
        {
            Post(Connection.PingAsync);
        }
        lock (_gate)
        {
            if (!_playing)
            {
                return;
            }
            // The step comes first, so the streams of this tick already show the object that the
            // new step moves.
            StepTurn(now, turnTicks);
            SendStreams();
        }
    }

    public void Stop()
    {
        // Calls already queued still go out, and later arrivals are still checked and counted.
        lock (_gate)
        {
            _playing = false;
        }
    }

    public async Task CloseAsync()
    {
        // Lets the write loop finish once the queue is empty; anything posted afterwards is
        // silently dropped.
        _outbox.Writer.TryComplete();
        try
        {
            await Connection.DisposeAsync();
        }
        catch (Exception)
        {
        }
    }

    private void StepTurn(long now, long turnTicks)
    {
        if (_turnStep < 0)
        {
            return;
        }
        var elapsed = now - _turnStartedAt;
        if (_turnStep == 0 && elapsed >= turnTicks / 3)
        {
            _turnStep = 1;
            _countdown = false;
            Call("StopAllTimer");
        }
        else if (_turnStep == 1 && elapsed >= 2 * turnTicks / 3 && _face1 != 0)
        {
            _turnStep = 2;
            var points = _face1 + _face2;
            switch (_power)
            {
                case 1:
                    Call("DisableDice", WireValue.Of(Side));
                    Call("Move", WireValue.Of(points));
                    Call("DisableDice", WireValue.Of(Side));
                    break;
                case 2:
                    Call("BombedPlayer", WireValue.Of(points), WireValue.Of(-Side));
                    break;
                default:
                    Call("Move", WireValue.Of(points));
                    Call("DisableDice", WireValue.Of(Side));
                    break;
            }
        }
        else if (_turnStep == 2 && elapsed >= turnTicks)
        {
            _turnStep = -1;
            Interlocked.Increment(ref _stats.Turns);
            HandTurn(-Side);
        }
    }

    // Called under _gate. Handing the turn to the peer starts a round trip that its "ShowPowers" ends.
    private void HandTurn(int side)
    {
        // The host runs both players' countdowns, from the turn's start to the throw.
        _countdown = IsHost;
        // Taken when the host gives itself the first turn: the peer is told, the turn begins at
        // once and no round trip is timed.
        if (side == Side)
        {
            Call("TogglePlayerTurn", WireValue.Of(side));
            BeginTurn(Stopwatch.GetTimestamp());
            return;
        }
        Post(() =>
        {
            // Stamped in the write loop, just before the send, so waiting in the outbox is left
            // out and the answer cannot arrive before the stamp. Send is used directly because
            // Call would queue the message again.
            Volatile.Write(ref _turnHandedAt, Stopwatch.GetTimestamp());
            return Send("TogglePlayerTurn", [WireValue.Of(side)]);
        });
    }

    // Called under _gate.
    private void BeginTurn(long now)
    {
        _countdown = IsHost;
        _power = _random.Next(100) switch { < 80 => 0, < 92 => 1, _ => 2 };
        if ((_power == 1 && _doubles == 0) || (_power == 2 && _bombs == 0))
        {
            _power = 0;
        }
        _doubles -= _power == 1 ? 1 : 0;
        _bombs -= _power == 2 ? 1 : 0;
        (_face1, _face2) = (0, 0);
        Call("ShowPowers", WireValue.Of(_power));
        _turnStartedAt = now;
        _turnStep = 0;
    }

    // Called under _gate. Like the game's client, only what moved since the last tick is sent: the die in
    // the hand and rolling, then the figure hopping, on the thrower's side; the timer fills on the host
    // while a countdown runs. A resting object sends nothing.
    private void SendStreams()
    {
        var moving = new List<StreamUpdate>(3);
        // Only tentative: the field advances further down, when there is something to send, so
        // ticks at rest leave no gaps.
        var sequence = _streamSequence + 1;
        float[] Pose() => [_random.NextSingle(), 0.5f, _random.NextSingle(), 0, 0, 0, 1];
        if (_alwaysStream)
        {
            moving.Add(new(ViewIds.Make(PlayerId, 1), sequence, Pose()));
            moving.Add(new(ViewIds.Make(PlayerId, 2), sequence, Pose()));
        }
        else if (_turnStep is 0 or 1)
        {
            // View ids from StartHandshake: 5 is one of the pair, 4 the bomb, 2 the single die.
            var die = _power switch { 1 => 5, 2 => 4, _ => 2 };
            moving.Add(new(ViewIds.Make(PlayerId, die), sequence, Pose()));
        }
        else if (_turnStep == 2)
        {
            moving.Add(new(ViewIds.Make(PlayerId, 1), sequence, Pose()));
        }
        if (IsHost && (_alwaysStream || _countdown))
        {
            moving.Add(new(SceneTimerView, sequence, [_random.NextSingle(), _random.NextSingle()]));
        }
        if (moving.Count == 0)
        {
            return;
        }
        _streamSequence = sequence;
        var batch = moving.ToArray();
        Post(() =>
        {
            // The slot is the sequence modulo the ring size, so batch 1030 uses slot 6. It is
            // written before the send so that the peer finds it on arrival.
            Volatile.Write(ref _streamSentAt[sequence % StreamRing], Stopwatch.GetTimestamp());
            Interlocked.Increment(ref StreamBatchesSent);
            Interlocked.Increment(ref _stats.StreamBatchesSent);
            // The brackets keep the whole batch a single argument of the hub method.
            return Connection.SendAsync(ServerMethods.SendStreams, [batch]);
        });
    }

    private void Call(string method, params WireValue[] args) => Post(() => Send(method, args));

    private ValueTask Send(string method, WireValue[] args)
    {
        // Logged before the send, so the peer can find the entry however fast the call arrives. As
        // only the write loop runs this, the log has the order of the wire. A call without
        // arguments is logged with 0, as OnCall expects.
        Unseen.Enqueue((method, args.Length > 0 ? args[0].Int : 0, Stopwatch.GetTimestamp()));
        Interlocked.Increment(ref _stats.CallsSent);
        return Connection.SendAsync(ServerMethods.InvokeMethod, SceneCallView, method, args);
    }

    private void Post(Func<ValueTask> send) => _outbox.Writer.TryWrite(send);

    private async Task WriteLoopAsync()
    {
        await foreach (var send in _outbox.Reader.ReadAllAsync())
        {
            // Awaiting each send keeps them in order. A failure is counted and the loop goes on,
            // since ending it would silence the client for good.
            try
            {
                await send();
            }
            catch (Exception)
            {
                Interlocked.Increment(ref _stats.SendFailures);
            }
        }
    }

    private void OnCall(RemoteCallMessage call)
    {
        var now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _stats.CallsReceived);
        var arg = call.Arguments.Length > 0 ? call.Arguments[0].Int : 0;
        if (call.SenderId == ServerCalls.SenderId)
        {
            OnServerCall(call, arg, now);
            return;
        }
        if (Peer is { } peer && peer.Unseen.TryDequeue(out var sent) && sent.Method == call.MethodName && sent.Arg == arg)
        {
            if (_stats.Measuring)
            {
                _stats.CallRelay.Add(now - sent.At);
            }
        }
        else
        {
            Interlocked.Increment(ref _stats.CallsOutOfOrder);
        }
        lock (_gate)
        {
            if (!_playing)
            {
                return;
            }
            switch (call.MethodName)
            {
                case "UpdateNameAndImage":
                    // The opponent's profile fetch is instant here; then this side is ready.
                    Call("PlayerReadyInLobby");
                    CountReady();
                    break;
                case "PlayerReadyInLobby":
                    CountReady();
                    break;
                case "TogglePlayerTurn" when arg == Side:
                    BeginTurn(now);
                    break;
                case "TogglePlayerTurn":
                    _countdown = IsHost;
                    break;
                case "StopAllTimer":
                    _countdown = false;
                    break;
                case "ShowPowers":
                    var handed = Interlocked.Exchange(ref _turnHandedAt, 0);
                    if (handed != 0 && _stats.Measuring)
                    {
                        _stats.RoundTrip.Add(now - handed);
                    }
                    break;
            }
        }
    }

    // The server's own calls are no peer's, so they take no part in the order check.
    private void OnServerCall(RemoteCallMessage call, int side, long now)
    {
        lock (_gate)
        {
            if (!_playing)
            {
                return;
            }
            switch (call.MethodName)
            {
                case ServerCalls.DealtDice when side == Side && _turnStep == 1:
                    (_face1, _face2) = (call.Arguments[2].Int, call.Arguments[3].Int);
                    Call("TurnDiceFaces", WireValue.Of(5), WireValue.Of(_power == 1 ? 17 : 0));
                    break;
                // The server's timer passed a turn: one no client here lets run that long, unless a server is swamped.
                case ServerCalls.TogglePlayerTurn when side == Side:
                    BeginTurn(now);
                    break;
                case ServerCalls.TogglePlayerTurn:
                    _turnStep = -1;
                    break;
            }
        }
    }

    // Called under _gate.
    private void CountReady()
    {
        // The two events may come in either order; whichever is second starts the match, and only
        // on the host, so that it starts once.
        if (++_ready == 2 && IsHost)
        {
            // 0 and 1 give the host the first turn, 2 the guest: two chances in three for the
            // host.
            HandTurn(_random.Next(3) < 2 ? 1 : -1);
        }
    }

    private void OnStreams(int senderId, StreamUpdate[] updates)
    {
        var now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _stats.StreamBatchesReceived);
        Interlocked.Add(ref _stats.StreamUpdatesReceived, updates.Length);
        foreach (var update in updates)
        {
            // A repeated sequence counts as out of order too. The last value is overwritten even
            // by an older one, so after 5, 3, 4 only the 3 is counted.
            if (_lastStreamSequence.TryGetValue(update.ViewId, out var last) && update.Sequence <= last)
            {
                Interlocked.Increment(ref _stats.StreamsOutOfOrder);
            }
            _lastStreamSequence[update.ViewId] = update.Sequence;
        }
        if (_stats.Measuring && Peer is { } peer && updates.Length > 0)
        {
            // All updates of a batch carry the same sequence, so the first one finds the send time
            // for the whole batch.
            var sentAt = Volatile.Read(ref peer._streamSentAt[updates[0].Sequence % StreamRing]);
            _stats.StreamRelay.Add(now - sentAt);
        }
    }
}
