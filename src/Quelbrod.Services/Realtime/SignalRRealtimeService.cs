using System.Numerics;
using Microsoft.AspNetCore.SignalR.Client;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Services.Realtime;

/// <summary>
/// The realtime service over the server's SignalR hub. Network threads only queue; <see cref="Pump"/>
/// applies the queue on the game's main thread, so state and events change only there.
/// </summary>
public sealed partial class SignalRRealtimeService : IRealtimeService, IAsyncDisposable
{
    private readonly RealtimeClientOptions _options;
    private readonly Action<string> _log;
    private readonly Func<CancellationToken, Task>? _beforeConnect;
    private readonly TimeProvider _time;
    private readonly MainThreadQueue _inbox = new();
    private readonly List<RealtimePlayer> _players = [];
    private RealtimeLink? _link;
    private volatile int _generation;
    private int _masterClientId;
    private int _nextViewIndex;
    private string? _pendingDisconnectReason;
    private string _gameVersion = "";
    // The seat of the room we are in, what we have received there and every call we made there: what a
    // new connection needs to take the seat back and to send again what the room never got.
    private string _seatToken = "";

    public string SeatToken => _seatToken;
    private int _callsSeen;
    private readonly List<Func<HubConnection, Task>> _callsMade = [];
    private long _rejoinUntil;
    private bool _rejoining;
    private long _nextRejoinTry;

    /// <param name="beforeConnect">Awaited off the main thread before each connection is opened, for
    /// instance to start the server this client is about to use.</param>
    /// <param name="time">The clock the stream sends keep to (tests move it themselves).</param>
    public SignalRRealtimeService(
        RealtimeClientOptions options, Action<string>? log = null, Func<CancellationToken, Task>? beforeConnect = null, TimeProvider? time = null)
    {
        _options = options;
        _log = log ?? (line => Console.Error.WriteLine(line));
        _beforeConnect = beforeConnect;
        _time = time ?? TimeProvider.System;
    }

    public RealtimeState State { get; private set; }

    public bool IsConnected => State >= RealtimeState.Connected;

    public bool InLobby => State == RealtimeState.InLobby;

    public bool InRoom => State == RealtimeState.InRoom;

    public string NickName { get; set; } = "";

    /// <summary>The social network's access token to connect with, read at each connect; null connects as nobody.</summary>
    public Func<string?>? AccessToken { get; set; }

    public RealtimeRoom? CurrentRoom { get; private set; }

    public IReadOnlyList<RealtimePlayer> Players => _players;

    public int PlayerCount => _players.Count;

    public int LocalPlayerId { get; private set; }

    public bool IsMasterClient => InRoom && _masterClientId == LocalPlayerId;

    public event Action? Connected;

    public event Action? JoinedLobby;

    public event Action<IReadOnlyList<RealtimeRoomInfo>>? RoomListUpdated;

    public event Action? JoinedRoom;

    public event Action? LeftRoom;

    public event Action<RealtimeFailure>? CreateOrJoinFailed;

    public event Action<RealtimePlayer>? OtherPlayerEntered;

    public event Action<RealtimePlayer>? OtherPlayerLeft;

    public event Action<string>? Disconnected;

    public event Action<RealtimeInstance>? InstantiateReceived;

    public event Action<RealtimeCall>? RemoteCallReceived;

    public event Action<RealtimeStreamUpdate>? StreamReceived;

    public event Action? Reconnecting;

    public event Action? Reconnected;

    public event Action<RealtimePlayer>? OtherPlayerAway;

    public event Action<RealtimePlayer>? OtherPlayerBack;

    /// <summary>True while a lost connection is trying to take its seat back.</summary>
    public bool IsRejoining => _rejoining;

    public string? GetPlayerName(int playerId) => _players.FirstOrDefault(p => p.Id == playerId)?.NickName;

    public void Connect(string gameVersion)
    {
        if (State != RealtimeState.Disconnected)
        {
            _log("Realtime: Connect ignored, already " + State);
            return;
        }
        State = RealtimeState.Connecting;
        _pendingDisconnectReason = null;
        _gameVersion = gameVersion;
        _link = new RealtimeLink(_options, this, ++_generation, _log, _beforeConnect, _time);
        _link.Start(gameVersion, NickName);
    }

    public void JoinLobby(string lobbyName, RealtimeLobbyType lobbyType)
    {
        // Rooms are listed per lobby name; the server has one kind of lobby.
        if (Link("JoinLobby") is { } link)
        {
            link.Send(c => c.SendAsync(ServerMethods.JoinLobby, lobbyName));
        }
    }

    public void CreateRoom(string roomName, RealtimeRoomOptions options)
    {
        if (RoomLink(RealtimeOperation.CreateRoom) is { } link)
        {
            var wire = new RoomOptions(options.MaxPlayers, options.IsVisible);
            link.Send(c => c.SendAsync(ServerMethods.CreateRoom, roomName, wire));
        }
    }

    public void JoinRoom(string roomName)
    {
        if (RoomLink(RealtimeOperation.JoinRoom) is { } link)
        {
            link.Send(c => c.SendAsync(ServerMethods.JoinRoom, roomName));
        }
    }

    public RealtimeInstance Instantiate(string templateName, Vector3 position, Quaternion rotation, int group)
    {
        if (!InRoom || _link is null)
        {
            throw new InvalidOperationException("Instantiate needs a room: call it from JoinedRoom on, before leaving.");
        }
        if (_nextViewIndex >= ViewIds.MaxSceneViewId)
        {
            throw new InvalidOperationException($"A player can own at most {ViewIds.MaxSceneViewId} objects in one room.");
        }
        var viewId = ViewIds.Make(LocalPlayerId, ++_nextViewIndex);
        var message = new InstantiateMessage(
            viewId, LocalPlayerId, templateName, [position.X, position.Y, position.Z], [rotation.X, rotation.Y, rotation.Z, rotation.W], group);
        _link.Send(c => c.SendAsync(ServerMethods.Instantiate, message));
        return message.ToGame(LocalPlayerId);
    }

    public void SendRemoteCall(int viewId, string methodName, IReadOnlyList<RealtimeValue> arguments)
    {
        var wire = WireMapping.ToWire(arguments);
        // The server refuses the same; saying so here names the sender's own mistake in its log.
        if (!RemoteCallVocabulary.TryCheckMethod(methodName, wire, int.MaxValue, out var problem))
        {
            _log($"Realtime: {methodName} not sent: {problem}");
            return;
        }
        if (Link("InvokeMethod") is { } link && InRoom)
        {
            Call(link, c => c.SendAsync(ServerMethods.InvokeMethod, viewId, methodName, wire));
        }
    }

    public void SendIndexedCall(int viewId, int methodIndex, IReadOnlyList<RealtimeValue> arguments)
    {
        var wire = WireMapping.ToWire(arguments);
        if (!RemoteCallVocabulary.TryCheckIndexed(methodIndex, wire, int.MaxValue, out var problem))
        {
            _log($"Realtime: call {methodIndex} not sent: {problem}");
            return;
        }
        if (Link("InvokeCall") is { } link && InRoom)
        {
            Call(link, c => c.SendAsync(ServerMethods.InvokeCall, viewId, methodIndex, wire));
        }
    }

    public void SendStream(int viewId, IReadOnlyList<float> values)
    {
        if (InRoom && _link is { } link && values.Count <= ConnectionLimits.MaxStreamValues)
        {
            link.SetStream(viewId, values.ToArray());
        }
    }

    public void LeaveRoom()
    {
        if (InRoom && _link is { } link)
        {
            link.Send(c => c.SendAsync(ServerMethods.LeaveRoom));
        }
    }

    public void Disconnect()
    {
        if (State == RealtimeState.Disconnected)
        {
            return;
        }
        var link = _link;
        _link = null;
        _generation++;
        ClearRoom();
        State = RealtimeState.Disconnected;
        _pendingDisconnectReason = "disconnected by the game";
        _ = link?.StopAsync();
    }

    public void Pump()
    {
        if (_rejoining && _time.GetTimestamp() > _rejoinUntil)
        {
            GiveUpRejoin("connection lost: the seat could not be taken back in time");
        }
        else if (_rejoining && _nextRejoinTry != 0 && _time.GetTimestamp() >= _nextRejoinTry)
        {
            RetryRejoin();
        }
        if (_pendingDisconnectReason is { } reason)
        {
            _pendingDisconnectReason = null;
            Disconnected?.Invoke(reason);
        }
        // Only what was queued before this call: handlers that cause more traffic see it next frame.
        _inbox.Pump();
    }

    public async ValueTask DisposeAsync()
    {
        var link = _link;
        _link = null;
        _generation++;
        if (link is not null)
        {
            await link.StopAsync();
        }
    }

    // What a connection given up on still delivers is dropped when its turn comes.
    internal void Post(int generation, Action apply) => _inbox.Post(() =>
    {
        if (generation == _generation)
        {
            apply();
        }
    });

    /// <summary>Messages received and not yet applied by <see cref="Pump"/>.</summary>
    internal int Waiting => _inbox.Count;

    private RealtimeLink? Link(string operation)
    {
        if (State < RealtimeState.Connected || _link is null)
        {
            _log($"Realtime: {operation} ignored, not connected");
            return null;
        }
        return _link;
    }

    private RealtimeLink? RoomLink(RealtimeOperation operation)
    {
        if (State < RealtimeState.Connected || _link is null)
        {
            _log($"Realtime: {operation} failed, not connected");
            var failure = new RealtimeFailure(operation, RealtimeFailureCode.NotConnected, "Not connected");
            Post(_generation, () => CreateOrJoinFailed?.Invoke(failure));
            return null;
        }
        return _link;
    }

    // A call is kept so a rejoin can send again what the room never took; while the seat is being
    // taken back it is only kept, and goes out once the room has said how far it got.
    private void Call(RealtimeLink link, Func<HubConnection, Task> send)
    {
        _callsMade.Add(send);
        if (!_rejoining)
        {
            link.Send(send);
        }
    }

    private void ClearRoom()
    {
        _seatToken = "";
        _callsSeen = 0;
        _callsMade.Clear();
        _rejoining = false;
        CurrentRoom = null;
        _players.Clear();
        LocalPlayerId = 0;
        _masterClientId = 0;
        _nextViewIndex = 0;
    }
}
