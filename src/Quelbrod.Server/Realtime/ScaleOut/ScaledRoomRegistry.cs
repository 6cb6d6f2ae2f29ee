using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Realtime;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// Rooms over several nodes. A room lives on the node that created it, in that node's in-process
/// registry, so every rule of a room runs in one place and one order; Redis says where each room lives
/// and lists every node's rooms. A player whose connection is on another node sits in the room as a
/// stand-in whose outbox sends, already in the player's wire form, to the player's node; that node
/// forwards the player's room calls to the room's node. Both directions keep their order.
/// </summary>
internal sealed partial class ScaledRoomRegistry : IRoomRegistry, IHostedService
{
    private readonly RoomRegistry _local;
    private readonly NodeBus _bus;
    private readonly RoomDirectory _directory;
    private readonly IHubProtocolResolver _protocols;
    private readonly RealtimeOptions _options;
    private readonly ScaleOutOptions _scale;
    private readonly TimeProvider _time;
    private readonly RefusalLog _refusals;
    private readonly RedisLink _link;
    private readonly ILogger _log;

    // This node's connections seated in a room that lives on another node.
    private readonly ConcurrentDictionary<string, Away> _away = new();

    // Stand-ins here for players whose connection is on another node, by node and connection id.
    private readonly ConcurrentDictionary<(string Node, string ConnectionId), ClientSession> _standIns = new();

    // The same stand-ins by one key, so the busiest frames find theirs from the frame's bytes alone.
    private readonly ConcurrentDictionary<string, ClientSession> _standInsByKey = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _watch;

    public ScaledRoomRegistry(
        RoomRegistry local, NodeBus bus, IHubProtocolResolver protocols, IOptions<RealtimeOptions> options,
        IOptions<ScaleOutOptions> scale, TimeProvider time, RefusalLog refusals, RedisLink link, ILogger<ScaledRoomRegistry> log)
    {
        _link = link;
        _link.Lost = OnRedisLostAsync;
        _link.Restored = OnRedisRestoredAsync;
        _refusals = refusals;
        _local = local;
        _bus = bus;
        _directory = new RoomDirectory(bus);
        _protocols = protocols;
        _options = options.Value;
        _scale = scale.Value;
        _time = time;
        _log = log;
        _local.RoomChanged = OnRoomChanged;
        _local.SeatTokenChanged = OnSeatTokenChanged;
    }

    public int RoomCount => _local.RoomCount;

    /// <summary>A player of this node in a room of another: where, and what it last knew of the seat.</summary>
    private sealed class Away(ClientSession session, string home)
    {
        public ClientSession Session { get; } = session;

        public string Home { get; } = home;

        public SeatView? Seat { get; set; }

        /// <summary>The room's node went out of reach: the player's calls go nowhere until it leaves.</summary>
        public bool Cut { get; set; }
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        StartWorkers();
        await _bus.StartAsync(OnFrame);
        _watch = Task.Run(WatchNodesAsync, CancellationToken.None);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        if (_watch is not null)
        {
            await _watch;
        }
        await _bus.DisposeAsync();
    }

    public async ValueTask JoinLobbyAsync(ClientSession session, string lobbyName)
    {
        if (_link.IsUp)
        {
            try
            {
                var rooms = await _directory.ListAsync(session.GameVersion!, lobbyName, _options.MaxRoomListEntries);
                _local.JoinLobby(session, lobbyName, rooms);
                return;
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                _link.Failed(ex.Message);
            }
        }
        // Without Redis this node's own rooms are all it can offer.
        _local.JoinLobby(session, lobbyName);
    }

    public async ValueTask CreateRoomAsync(ClientSession session, string roomName, RoomOptions roomOptions)
    {
        if (InRoomElsewhere(session))
        {
            RoomRegistry.Fail(session, RoomOperation.CreateRoom, RoomFailureCode.AlreadyInRoom, "Already in a room");
            return;
        }
        var key = (session.GameVersion!, roomName);
        _creating[key] = 0;
        try
        {
            if (session.Room is null && !_local.HasRoom(session.GameVersion!, roomName) && _link.IsUp)
            {
                var lobby = session.Lobby?.Name ?? _options.DefaultLobbyName;
                try
                {
                    if (!await _directory.TryCreateAsync(session.GameVersion!, roomName, lobby))
                    {
                        RoomRegistry.Fail(session, RoomOperation.CreateRoom, RoomFailureCode.RoomExists, "A room of that name exists");
                        return;
                    }
                }
                catch (Exception ex) when (ex is RedisException or TimeoutException)
                {
                    // Made here alone; the directory learns of it when Redis is back.
                    _link.Failed(ex.Message);
                }
            }
            _local.CreateRoom(session, roomName, roomOptions);
        }
        finally
        {
            _creating.TryRemove(key, out _);
        }
    }

    public async ValueTask JoinRoomAsync(ClientSession session, string roomName)
    {
        if (InRoomElsewhere(session))
        {
            RoomRegistry.Fail(session, RoomOperation.JoinRoom, RoomFailureCode.AlreadyInRoom, "Already in a room");
            return;
        }
        var home = session.Room is null && !_local.HasRoom(session.GameVersion!, roomName) && _link.IsUp
            ? await HomeOfAsync(session.GameVersion!, roomName)
            : null;
        if (home is null || home == _bus.NodeId)
        {
            _local.JoinRoom(session, roomName);
            return;
        }
        // The seat is the home's to give; until it answers, room calls go there too and wait their turn.
        _connections[session.ConnectionId] = session;
        _away[session.ConnectionId] = new Away(session, home);
        _local.LeaveLobbyOf(session);
        Send(home, new NodeFrame(FrameKind.Join, session.ConnectionId, _bus.NodeId, roomName, session.NickName, session.GameVersion,
            session.Protocol));
    }

    public void LeaveRoom(ClientSession session)
    {
        if (_away.TryGetValue(session.ConnectionId, out var away))
        {
            if (away.Cut)
            {
                _away.TryRemove(KeyValuePair.Create(session.ConnectionId, away));
                session.Outbox.Post(c => c.LeftRoom());
                return;
            }
            Send(away.Home, new NodeFrame(FrameKind.Leave, session.ConnectionId, _bus.NodeId));
            return;
        }
        _local.LeaveRoom(session);
    }

    public void Disconnect(ClientSession session)
    {
        _connections.TryRemove(session.ConnectionId, out _);
        if (_away.TryRemove(session.ConnectionId, out var away))
        {
            Send(away.Home, new NodeFrame(FrameKind.Disconnect, session.ConnectionId, _bus.NodeId));
        }
        _local.Disconnect(session);
    }

    public bool Instantiate(ClientSession session, InstantiateMessage request, out string problem)
    {
        if (_away.TryGetValue(session.ConnectionId, out var away))
        {
            if (!away.Cut)
            {
                Send(away.Home, new NodeFrame(FrameKind.Instantiate, session.ConnectionId, _bus.NodeId, Instance: request));
            }
            problem = "";
            return true;
        }
        return _local.Instantiate(session, request, out problem);
    }

    public string? Relay(ClientSession session, RemoteCallMessage call, string? shapeProblem)
    {
        if (_away.TryGetValue(session.ConnectionId, out var away))
        {
            // The room's node checks the call against the match, and tells the player if it refuses it.
            if (away.Cut)
            {
                return null;
            }
            Send(away.Home, new NodeFrame(FrameKind.Relay, session.ConnectionId, _bus.NodeId, Call: call, Problem: shapeProblem));
            return null;
        }
        return _local.Relay(session, call, shapeProblem);
    }

    public async ValueTask RejoinAsync(ClientSession session, string token, int callsSeen)
    {
        var home = session.Room is null && !_away.ContainsKey(session.ConnectionId) && !_local.HoldsSeat(token) && _link.IsUp
            ? await SeatHomeAsync(token)
            : null;
        if (home is null || home == _bus.NodeId)
        {
            _local.Rejoin(session, token, callsSeen);
            return;
        }
        _connections[session.ConnectionId] = session;
        _away[session.ConnectionId] = new Away(session, home);
        _local.LeaveLobbyOf(session);
        Send(home, new NodeFrame(FrameKind.Rejoin, session.ConnectionId, _bus.NodeId, NickName: session.NickName,
            GameVersion: session.GameVersion, Protocol: session.Protocol, Token: token, Number: callsSeen));
    }

    public int RelayStreams(ClientSession session, StreamUpdate[] updates)
    {
        if (_away.TryGetValue(session.ConnectionId, out var away))
        {
            if (away.Cut)
            {
                return 0;
            }
            Send(away.Home, new NodeFrame(FrameKind.Streams, session.ConnectionId, _bus.NodeId, Streams: updates));
            return 0;
        }
        return _local.RelayStreams(session, updates);
    }

    public async ValueTask PublishRoomListsAsync()
    {
        if (!_link.IsUp)
        {
            _local.PublishRoomLists();
            return;
        }
        try
        {
            foreach (var (version, lobby) in _local.LobbiesWithWaiters())
            {
                var rooms = await _directory.ListAsync(version, lobby, _options.MaxRoomListEntries);
                _local.PushList(version, lobby, rooms);
            }
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            _link.Failed(ex.Message);
        }
    }

    // Under the registry's lock, in the order seats come and go; a day is far longer than any hold.
    private void OnSeatTokenChanged(string token, bool given)
    {
        var key = _bus.Key("seat:" + token);
        _ = given
            ? _bus.Db.StringSetAsync(key, _bus.NodeId, TimeSpan.FromDays(1), flags: CommandFlags.FireAndForget)
            : _bus.Db.KeyDeleteAsync(key, CommandFlags.FireAndForget);
    }

    private void Send(string node, NodeFrame frame) => _bus.Send(node, NodeBus.LaneOf(frame.ConnectionId), frame, NodeFrame.Write);

    // Called under the room's lock: what the lobby shows of the room, in the order the changes happened.
    private void OnRoomChanged(Room room, RoomListing listing) => _ = UpdateDirectoryAsync(room, listing);

    private async Task UpdateDirectoryAsync(Room room, RoomListing listing)
    {
        try
        {
            await _directory.UpdateAsync(room.GameVersion, room.Name, room.Lobby.Name, listing);
        }
        catch (Exception ex) when (!_link.IsUp && ex is RedisException or TimeoutException)
        {
            // Said once for the whole outage; every room is told again when Redis is back.
        }
        catch (Exception ex)
        {
            _log.LogWarning("Room {Room} not updated in Redis: {Message}", room.Name, ex.Message);
        }
    }
}
