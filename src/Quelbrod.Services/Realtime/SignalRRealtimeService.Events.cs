/*
 * Applies what a RealtimeLink posts to the service's state, then raises the matching event, so
 * handlers already see the new state. Most room messages are dropped when no room is held. A lost
 * connection goes through OnConnectionLost to TryRejoin, and RetryRejoin opens a fresh link; the
 * attempt ends in OnRejoined or GiveUpRejoin.
 */
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Services.Realtime;

// Applied inside Pump, on the main thread, in arrival order.
public sealed partial class SignalRRealtimeService
{
    internal void OnConnected()
    {
        State = RealtimeState.Connected;
        Connected?.Invoke();
    }

    internal void OnJoinedLobby()
    {
        // Only a plain Connected state moves to the lobby; the event is raised either way.
        if (State == RealtimeState.Connected)
        {
            State = RealtimeState.InLobby;
        }
        JoinedLobby?.Invoke();
    }

    internal void OnRoomList(RoomListEntry[] rooms)
    {
        if (State == RealtimeState.InLobby)
        {
            RoomListUpdated?.Invoke(Array.ConvertAll(rooms, r => new RealtimeRoomInfo(r.Name, r.PlayerCount, r.MaxPlayers)));
        }
    }

    internal void OnJoinedRoom(RoomSnapshot room)
    {
        // Clearing comes first because the players below are appended to the list.
        ClearRoom();
        State = RealtimeState.InRoom;
        CurrentRoom = new RealtimeRoom(room.Name, room.MaxPlayers, room.IsVisible);
        LocalPlayerId = room.LocalPlayerId;
        _masterClientId = room.MasterClientId;
        _players.AddRange(room.Players.Select(p => new RealtimePlayer(p.Id, p.NickName, p.Id == room.LocalPlayerId)));
        _seatToken = room.SeatToken;
        JoinedRoom?.Invoke();
    }

    internal void OnCreateOrJoinFailed(RoomFailure failure)
    {
        _log($"Realtime: {failure.Operation} failed: {failure.Message}");
        // A refused rejoin never reaches CreateOrJoinFailed: it ends the running attempt, or is
        // ignored when none is running.
        if (failure.Operation == RoomOperation.Rejoin)
        {
            if (_rejoining)
            {
                GiveUpRejoin("connection lost: the seat is gone");
            }
            return;
        }
        CreateOrJoinFailed?.Invoke(failure.ToGame());
    }

    internal void OnPlayerEntered(PlayerInfo info)
    {
        if (!InRoom)
        {
            return;
        }
        var player = new RealtimePlayer(info.Id, info.NickName, false);
        _players.Add(player);
        OtherPlayerEntered?.Invoke(player);
    }

    internal void OnPlayerLeft(PlayerInfo info, int masterClientId)
    {
        if (!InRoom)
        {
            return;
        }
        _players.RemoveAll(p => p.Id == info.Id);
        _masterClientId = masterClientId;
        OtherPlayerLeft?.Invoke(new RealtimePlayer(info.Id, info.NickName, false));
    }

    internal void OnLeftRoom()
    {
        ClearRoom();
        State = RealtimeState.Connected;
        LeftRoom?.Invoke();
    }

    internal void OnInstantiated(InstantiateMessage message)
    {
        if (InRoom)
        {
            InstantiateReceived?.Invoke(message.ToGame(LocalPlayerId));
        }
    }

    internal void OnRemoteCall(RemoteCallMessage call)
    {
        if (InRoom)
        {
            // This count goes with the next rejoin request, telling the server how many calls
            // arrived here.
            _callsSeen++;
            RemoteCallReceived?.Invoke(new RealtimeCall(
                call.SenderId, call.ViewId, call.Envelope, call.MethodName, call.MethodIndex, WireMapping.ToGame(call.Arguments)));
        }
    }

    /// <summary>
    /// Takes the newest state held at this moment, not the one that queued the delivery: if
    /// sequences 4 and 5 arrive before it runs, one event carries 5. Nothing is raised when the
    /// link holds no update for the view.
    /// </summary>
    internal void OnStream(int senderId, int viewId)
    {
        if (InRoom && _link?.TakeReceivedStream(viewId) is { } update)
        {
            StreamReceived?.Invoke(new RealtimeStreamUpdate(senderId, update.ViewId, update.Sequence, update.Values));
        }
    }

    /// <summary>
    /// Has three outcomes: a rejoin begins, a failed rejoin try is scheduled again half a second
    /// on, or the loss is final and Disconnected is raised.
    /// </summary>
    internal void OnConnectionLost(string reason)
    {
        _log("Realtime: " + reason);
        if (InRoom && TryRejoin())
        {
            return;
        }
        if (_rejoining)
        {
            // A connection that could not even open; the next try comes a moment later, within the hold.
            _nextRejoinTry = _time.GetTimestamp() + _time.TimestampFrequency / 2;
            return;
        }
        _link = null;
        // Posts from the old link carry the earlier number and so no longer match.
        _generation++;
        ClearRoom();
        State = RealtimeState.Disconnected;
        Disconnected?.Invoke(reason);
    }

    internal void OnRejoined(RejoinedInfo info)
    {
        if (!_rejoining)
        {
            return;
        }
        _rejoining = false;
        var room = info.Room;
        _players.Clear();
        _players.AddRange(room.Players.Select(p => new RealtimePlayer(p.Id, p.NickName, p.Id == room.LocalPlayerId)));
        _masterClientId = room.MasterClientId;
        LocalPlayerId = room.LocalPlayerId;
        State = RealtimeState.InRoom;
        _log($"Realtime: back in {room.Name}; sending again {_callsMade.Count - info.CallsTakenFromYou} call(s)");
        // The count the server has taken is also the index of the first call it lacks: with 7 made
        // and 5 taken, calls 5 and 6 go again, in order. They are queued before Reconnected is
        // raised.
        for (var i = Math.Max(0, info.CallsTakenFromYou); i < _callsMade.Count; i++)
        {
            _link?.Send(_callsMade[i]);
        }
        Reconnected?.Invoke();
    }

    internal void OnPlayerAway(PlayerInfo info)
    {
        if (InRoom)
        {
            OtherPlayerAway?.Invoke(new RealtimePlayer(info.Id, info.NickName, false));
        }
    }

    internal void OnPlayerBack(PlayerInfo info)
    {
        if (InRoom)
        {
            OtherPlayerBack?.Invoke(new RealtimePlayer(info.Id, info.NickName, false));
        }
    }

    // The connection is gone while in a room with an opponent: a new one asks for the seat back. Only a
    // match under way has a seat held for it; otherwise the server says so and the loss stands.
    private bool TryRejoin()
    {
        // Refuses when a rejoin is already running, no seat token was given, nobody else is in the
        // room, or the setting is 0.
        if (_rejoining || _seatToken.Length == 0 || _players.Count < 2 || _options.RejoinSeconds <= 0)
        {
            return false;
        }
        _rejoining = true;
        // The deadline is in timestamp ticks, hence seconds times the frequency.
        _rejoinUntil = _time.GetTimestamp() + (long)(_options.RejoinSeconds * _time.TimestampFrequency);
        _log("Realtime: taking the seat back");
        Reconnecting?.Invoke();
        RetryRejoin();
        return true;
    }

    /// <summary>
    /// Clears the scheduled try, stops the old link without waiting for it, and gives the new one
    /// its own generation. The seat token and the calls seen are what the server needs to resume
    /// the seat.
    /// </summary>
    private void RetryRejoin()
    {
        _nextRejoinTry = 0;
        _ = _link?.StopAsync();
        _link = new RealtimeLink(_options, this, ++_generation, _log, _beforeConnect, _time);
        _link.StartRejoin(_gameVersion, NickName, _seatToken, _callsSeen);
    }

    private void GiveUpRejoin(string reason)
    {
        _rejoining = false;
        var link = _link;
        // Link and generation are dropped before the stop, so the closing link is no longer the
        // current one.
        _link = null;
        _generation++;
        _ = link?.StopAsync();
        ClearRoom();
        State = RealtimeState.Disconnected;
        _log("Realtime: " + reason);
        Disconnected?.Invoke(reason);
    }
}
