using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quelbrod.Protocol.Realtime;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

// Frames from other nodes, handled in the order each node sent them, and the watch for gone nodes.
internal sealed partial class ScaledRoomRegistry
{
    // This node's connections that another node's room talks to, by connection id.
    private readonly ConcurrentDictionary<string, ClientSession> _connections = new();
    /// <summary>
    /// Views over the live dictionaries that take a span as key, so entries added later are found
    /// too. They are unusable until StartWorkers assigns them.
    /// </summary>
    private ConcurrentDictionary<string, ClientSession>.AlternateLookup<ReadOnlySpan<char>> _connectionsById;
    private ConcurrentDictionary<string, ClientSession>.AlternateLookup<ReadOnlySpan<char>> _standInsById;

    // Frames about one connection go to one worker, in the order they came; different connections' frames
    // are handled side by side, so one node's traffic is not one thread's work.
    private Channel<ReadOnlyMemory<byte>>[]? _workers;

    private void StartWorkers()
    {
        _connectionsById = _connections.GetAlternateLookup<ReadOnlySpan<char>>();
        _standInsById = _standInsByKey.GetAlternateLookup<ReadOnlySpan<char>>();
        _workers = new Channel<ReadOnlyMemory<byte>>[Math.Max(1, Environment.ProcessorCount)];
        for (var i = 0; i < _workers.Length; i++)
        {
            // Unbounded, so OnFrame never waits for a slow worker. SingleWriter is a promise that
            // OnFrame is not called by two threads at once for the same worker.
            var worker = Channel.CreateUnbounded<ReadOnlyMemory<byte>>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
            _workers[i] = worker;
            _ = Task.Run(async () =>
            {
                await foreach (var frame in worker.Reader.ReadAllAsync())
                {
                    // Caught per frame: an exception that left the loop would end this worker, and
                    // the frames of its connections would pile up unread.
                    try
                    {
                        Handle(frame);
                    }
                    catch (Exception ex)
                    {
                        _log.LogError(ex, "A frame from another node could not be handled");
                    }
                }
            });
        }
    }

    /// <summary>
    /// Hashes the connection id's bytes (FNV-1a), so one id lands on the same worker for as long as
    /// the process runs.
    /// </summary>
    private void OnFrame(ReadOnlyMemory<byte> bytes)
    {
        var workers = _workers!;
        var hash = 2166136261u;
        foreach (var b in NodeFrame.ConnectionIdOf(bytes.Span))
        {
            hash = (hash ^ b) * 16777619u;
        }
        // The remainder is taken unsigned, before the cast: with 8 workers a hash of 4294967295
        // gives 7, where casting first would give -1 and index outside the array.
        var worker = (int)(hash % (uint)workers.Length);
        // The memory is queued, not copied, so its buffer must stay unchanged until the worker has
        // handled it.
        workers[worker].Writer.TryWrite(bytes);
    }

    private void Handle(ReadOnlyMemory<byte> bytes)
    {
        if (NodeFrame.KindOf(bytes.Span) == FrameKind.Deliver)
        {
            // The busiest frame: looked up by the id's characters, with no string made for it.
            Span<char> id = stackalloc char[NodeFrame.ConnectionIdOf(bytes.Span).Length];
            // The buffer is sized by the id's encoded length; length is how many characters were
            // really written, so only that slice is looked up. A connection no longer here simply
            // loses the frame.
            var (length, count, messages) = NodeFrame.ReadDeliver(bytes, id);
            if (_connectionsById.TryGetValue(id[..length], out var local))
            {
                local.Outbox.PostWritten(messages.Span, count);
            }
            return;
        }
        // Relayed calls and streams are read in place by HandleRelay and never reach the general
        // NodeFrame.Read below.
        if (NodeFrame.KindOf(bytes.Span) is FrameKind.Relay or FrameKind.Streams)
        {
            HandleRelay(bytes.Span);
            return;
        }
        var frame = NodeFrame.Read(bytes.Span);
        switch (frame.Kind)
        {
            case FrameKind.Seat:
                // Sent by SeatTracker on the room's node. A null seat means the player left or
                // never got in, so the player stops counting as away; otherwise the newest view
                // replaces the last, for use if that node goes.
                if (_away.TryGetValue(frame.ConnectionId, out var away))
                {
                    if (frame.Seat is null)
                    {
                        _away.TryRemove(frame.ConnectionId, out _);
                    }
                    else
                    {
                        away.Seat = frame.Seat;
                    }
                }
                return;
            case FrameKind.Abort:
                if (_connections.TryGetValue(frame.ConnectionId, out var aborted))
                {
                    aborted.Abort();
                }
                return;
            case FrameKind.Join:
                _local.JoinRoom(StandIn(frame), frame.Room!);
                return;
            case FrameKind.Rejoin:
                _local.Rejoin(StandIn(frame), frame.Token!, frame.Number);
                return;
        }
        if (!_standIns.TryGetValue((frame.Node, frame.ConnectionId), out var standIn))
        {
            return;
        }
        switch (frame.Kind)
        {
            case FrameKind.Instantiate:
                if (!_local.Instantiate(standIn, frame.Instance!, out var problem))
                {
                    _log.LogWarning("{ConnectionId}: Instantiate refused: {Problem}", frame.ConnectionId, problem);
                }
                break;
            case FrameKind.Leave:
                _local.LeaveRoom(standIn);
                break;
            case FrameKind.Disconnect:
                ForgetStandIn(frame.Node, frame.ConnectionId);
                _local.Disconnect(standIn);
                break;
        }
    }

    // A call or a stream batch from a player on another node, relayed by its stand-in here.
    private void HandleRelay(ReadOnlySpan<byte> bytes)
    {
        Span<char> key = stackalloc char[NodeFrame.StandInKeyLength(bytes)];
        var length = NodeFrame.ReadStandInKey(bytes, key, out var at);
        if (!_standInsById.TryGetValue(key[..length], out var standIn))
        {
            return;
        }
        if (NodeFrame.KindOf(bytes) == FrameKind.Streams)
        {
            _local.RelayStreams(standIn, NodeFrame.ReadStreams(bytes[at..]));
            return;
        }
        // ReadProblem moves at past the problem, so it has to run before ReadCall, which starts
        // from there.
        var problem = NodeFrame.ReadProblem(bytes, ref at);
        var call = NodeFrame.ReadCall(bytes[at..]);
        // Null means the room took the call; anything else is the refusal.
        if (_local.Relay(standIn, call, problem) is { } refused)
        {
            _refusals.Refused(standIn, call.Envelope, refused);
        }
    }

    // The player's seat here; its outbox writes in the player's own wire form and sends to its node.
    private ClientSession StandIn(NodeFrame join)
    {
        var node = join.Node;
        var connectionId = join.ConnectionId;
        var protocol = _protocols.GetProtocol(join.Protocol!, null)
            ?? throw new InvalidOperationException($"No hub protocol {join.Protocol}: both nodes must offer the same protocols");
        var seat = new SeatTracker(this, node, connectionId);
        var lane = NodeBus.LaneOf(connectionId);
        var outbox = new Outbox(connectionId, protocol, bytes =>
        {
            // One batch counts as one message against the player's outbox there.
            _bus.Send(node, lane, (connectionId, 1, bytes), NodeFrame.WriteDeliver);
            return ValueTask.CompletedTask;
        }, _options.OutboxCapacity, _log, () => Send(node, new NodeFrame(FrameKind.Abort, connectionId)), seat.Observe);
        // The player's own node already checked its call budget.
        var budget = new MessageBudget(double.MaxValue, double.MaxValue, _time);
        var session = new ClientSession(connectionId, outbox, budget, () => Send(node, new NodeFrame(FrameKind.Abort, connectionId)))
        {
            GameVersion = join.GameVersion,
            NickName = join.NickName ?? "",
            Protocol = join.Protocol!,
        };
        // Both maps index the same session, by tuple and by the key read from relay frames, and
        // must change together, as in ForgetStandIn. A new join from the same connection replaces
        // the earlier entry.
        _standIns[(node, connectionId)] = session;
        _standInsByKey[NodeFrame.StandInKey(node, connectionId)] = session;
        return session;
    }

    /// <summary>
    /// Follows, from the messages a stand-in is sent, what its player's node must know of the seat: whom the
    /// room holds and who is master, so that node can tell its player the others left should this node go.
    /// </summary>
    private sealed class SeatTracker(ScaledRoomRegistry registry, string node, string connectionId)
    {
        /// <summary>
        /// Null outside a room; entries and departures are ignored until JoinedRoom or Rejoined has
        /// set it.
        /// </summary>
        private SeatView? _seat;

        // Under the stand-in outbox's lock.
        public void Observe(string method, object?[] arguments)
        {
            switch (method)
            {
                case ClientMethods.JoinedRoom when arguments[0] is RoomSnapshot room:
                    _seat = new SeatView(room.Name, room.LocalPlayerId, room.Players, room.MasterClientId);
                    break;
                case ClientMethods.Rejoined when arguments[0] is RejoinedInfo back:
                    _seat = new SeatView(back.Room.Name, back.Room.LocalPlayerId, back.Room.Players, back.Room.MasterClientId);
                    break;
                case ClientMethods.PlayerEntered when arguments[0] is PlayerInfo player && _seat is not null:
                    _seat = _seat with { Players = [.. _seat.Players, player] };
                    break;
                // The arguments are the player who left, the number remaining and the new master,
                // hence index 2 for the master.
                case ClientMethods.PlayerLeft when arguments[0] is PlayerInfo player && arguments[2] is int master && _seat is not null:
                    _seat = _seat with { Players = _seat.Players.Where(p => p.Id != player.Id).ToArray(), MasterClientId = master };
                    break;
                case ClientMethods.LeftRoom or ClientMethods.CreateOrJoinFailed:
                    _seat = null;
                    registry.ForgetStandIn(node, connectionId);
                    break;
                // Messages that don't change the seat send no frame.
                default:
                    return;
            }
            registry.Send(node, new NodeFrame(FrameKind.Seat, connectionId, Seat: _seat));
        }
    }

    private void ForgetStandIn(string node, string connectionId)
    {
        _standIns.TryRemove((node, connectionId), out _);
        _standInsByKey.TryRemove(NodeFrame.StandInKey(node, connectionId), out _);
    }

    private async Task WatchNodesAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(_scale.HeartbeatSeconds));
        try
        {
            var ticks = 0;
            // Sweeps once per node time-out: 4 seconds over a 1 second heartbeat is every 4th
            // tick. The floor of 1 keeps a time-out shorter than the heartbeat from making the
            // divisor zero.
            var sweepEvery = Math.Max(1, (int)(_scale.NodeTimeoutSeconds / _scale.HeartbeatSeconds));
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                // With frames going through Redis, an outage says nothing about the other nodes;
                // OnRedisLostAsync deals with the players it cuts off.
                if (!_link.IsUp && _bus.FramesThroughRedis)
                {
                    continue;
                }
                // Ticks are counted only while the link is up, so an outage delays the sweep.
                if (_link.IsUp && ++ticks % sweepEvery == 0)
                {
                    try
                    {
                        await ForgetGoneNodesAsync();
                    }
                    catch (Exception ex) when (ex is RedisException or TimeoutException)
                    {
                        _link.Failed(ex.Message);
                    }
                }
                // Only nodes that share a player with this one, either way round, are checked at
                // each tick; the sweep covers the rest.
                var nodes = _away.Values.Select(a => a.Home).Concat(_standIns.Keys.Select(k => k.Node)).Distinct().ToArray();
                foreach (var node in nodes)
                {
                    // Caught per node, so one failed check doesn't keep the others from being
                    // checked.
                    try
                    {
                        if (!await _bus.IsAliveAsync(node))
                        {
                            await NodeGoneAsync(node);
                        }
                    }
                    catch (Exception ex) when (ex is not OperationCanceledException)
                    {
                        _log.LogWarning("Could not check node {Node}: {Message}", node, ex.Message);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // The node stopped saying it is alive: its players here leave their rooms, and ours in its rooms are
    // told the others left, as they would be if those players had gone.
    private async Task NodeGoneAsync(string node)
    {
        _log.LogWarning("Node {Node} is gone; its players leave the rooms they shared with this node", node);
        foreach (var ((from, connectionId), standIn) in _standIns.ToArray())
        {
            if (from == node && _standIns.ContainsKey((from, connectionId)))
            {
                ForgetStandIn(from, connectionId);
                _local.Disconnect(standIn);
            }
        }
        foreach (var (connectionId, away) in _away.ToArray())
        {
            // The order matters: only a matching entry is removed, and only whoever removes it
            // tells the player. An entry without a seat is removed too, but there is nobody to
            // report as left.
            if (away.Home != node || !_away.TryRemove(connectionId, out _) || away.Seat is not { } seat)
            {
                continue;
            }
            var others = seat.Players.Where(p => p.Id != seat.PlayerId).ToArray();
            var count = seat.Players.Length;
            foreach (var other in others)
            {
                var left = other;
                // Copied per turn because the lambda would otherwise share count. In a room of 4
                // the three others leave with 3, 2 and 1 remaining, and the player is named master
                // each time.
                var remaining = --count;
                away.Session.Outbox.Post(c => c.PlayerLeft(left, remaining, seat.PlayerId));
            }
        }
        // Last, so a Redis failure here can't keep the players from being told; the caller logs
        // it.
        await _directory.ForgetNodeAsync(node);
    }
}
