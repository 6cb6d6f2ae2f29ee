using System.Collections.Concurrent;
using Quelbrod.Protocol.Realtime;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

// Redis going away and coming back. Without it no frame crosses between nodes, so a match with a player
// on another node cannot go on: each side sees the other as a dropped player (the seat held, then the
// leave rule), while matches of this node's own players go on. When Redis answers again the directory is
// put right: this node's rooms are listed anew and names of rooms it no longer holds are let go; the names
// held by nodes that stopped meanwhile go with the next sweep for gone nodes.
internal sealed partial class ScaledRoomRegistry
{
    // Names being taken for rooms about to open here, which Redis may already hold.
    private readonly ConcurrentDictionary<(string Version, string Name), byte> _creating = new();

    /// <summary>Whether the player is in a room on another node; one whose room was cut off and is over no longer is.</summary>
    private bool InRoomElsewhere(ClientSession session)
    {
        if (!_away.TryGetValue(session.ConnectionId, out var away))
        {
            return false;
        }
        if (away.Cut && away.Seat is null)
        {
            _away.TryRemove(KeyValuePair.Create(session.ConnectionId, away));
            return false;
        }
        return true;
    }

    private async Task<string?> HomeOfAsync(string version, string name)
    {
        try
        {
            return await _directory.HomeOfAsync(version, name);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            _link.Failed(ex.Message);
            return null;
        }
    }

    private async Task<string?> SeatHomeAsync(string token)
    {
        try
        {
            return await _bus.Db.StringGetAsync(_bus.Key("seat:" + token)) is { IsNull: false } node ? (string?)node : null;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            _link.Failed(ex.Message);
            return null;
        }
    }

    private Task OnRedisLostAsync()
    {
        if (!_bus.FramesThroughRedis)
        {
            // The nodes still reach each other: only the directory is away, and matches go on.
            return Task.CompletedTask;
        }
        // Players of other nodes seated here: dropped, as a lost connection is.
        foreach (var ((node, connectionId), standIn) in _standIns.ToArray())
        {
            if (_standIns.ContainsKey((node, connectionId)))
            {
                ForgetStandIn(node, connectionId);
                _local.Disconnect(standIn);
            }
        }
        // Players of this node seated elsewhere: told their opponents are away, then that they left.
        foreach (var (connectionId, away) in _away.ToArray())
        {
            if (away.Cut)
            {
                continue;
            }
            away.Cut = true;
            if (away.Seat is not { } seat)
            {
                _away.TryRemove(KeyValuePair.Create(connectionId, away));
                RoomRegistry.Fail(away.Session, RoomOperation.JoinRoom, RoomFailureCode.RoomNotFound, "The room's server is out of reach");
                continue;
            }
            foreach (var other in seat.Players.Where(p => p.Id != seat.PlayerId))
            {
                away.Session.Outbox.Post(c => c.PlayerAway(other));
            }
            _ = LeaveAfterHoldAsync(away, seat);
        }
        return Task.CompletedTask;
    }

    private async Task LeaveAfterHoldAsync(Away away, SeatView seat)
    {
        await Task.Delay(TimeSpan.FromSeconds(_options.RejoinHoldSeconds), _time);
        if (!_away.TryGetValue(away.Session.ConnectionId, out var still) || still != away)
        {
            return;
        }
        var count = seat.Players.Length;
        foreach (var other in seat.Players.Where(p => p.Id != seat.PlayerId))
        {
            var remaining = --count;
            away.Session.Outbox.Post(c => c.PlayerLeft(other, remaining, seat.PlayerId));
        }
        // Over: the player may leave, or search again, from here.
        away.Seat = null;
    }

    private async Task OnRedisRestoredAsync()
    {
        // Every room held here, as it shows now: put back if Redis lost it, brought up to date if not.
        _local.RetellRooms();
        foreach (var (version, name) in await _directory.OwnRoomsAsync())
        {
            if (!_local.HasRoom(version, name) && !_creating.ContainsKey((version, name)))
            {
                await _directory.ForgetRoomAsync(version, name);
            }
        }
    }

    // Nodes that stopped while nobody watched them (Redis was away, or they had no player here): their
    // rooms would hold names, and show in lists, for ever. Only once Redis has answered for a whole node
    // time-out, so every live node has said so again since it came back.
    private async Task ForgetGoneNodesAsync()
    {
        if (_link.UpFor < TimeSpan.FromSeconds(_scale.NodeTimeoutSeconds))
        {
            return;
        }
        foreach (var node in await _bus.KnownNodesAsync())
        {
            if (node != _bus.NodeId && !await _bus.IsAliveAsync(node))
            {
                _log.LogInformation("Node {Node} is gone; its rooms leave the directory", node);
                await _directory.ForgetNodeAsync(node);
                await _bus.ForgetNodeAsync(node);
            }
        }
    }
}
