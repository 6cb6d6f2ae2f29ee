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
        ClearRoom();
        State = RealtimeState.InRoom;
        CurrentRoom = new RealtimeRoom(room.Name, room.MaxPlayers, room.IsVisible);
        LocalPlayerId = room.LocalPlayerId;
        _masterClientId = room.MasterClientId;
        _players.AddRange(room.Players.Select(p => new RealtimePlayer(p.Id, p.NickName, p.Id == room.LocalPlayerId)));
        JoinedRoom?.Invoke();
    }

    internal void OnCreateOrJoinFailed(RoomFailure failure)
    {
        _log($"Realtime: {failure.Operation} failed: {failure.Message}");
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
            RemoteCallReceived?.Invoke(new RealtimeCall(
                call.SenderId, call.ViewId, call.Envelope, call.MethodName, call.MethodIndex, WireMapping.ToGame(call.Arguments)));
        }
    }

    internal void OnStream(int senderId, int viewId)
    {
        if (InRoom && _link?.TakeReceivedStream(viewId) is { } update)
        {
            StreamReceived?.Invoke(new RealtimeStreamUpdate(senderId, update.ViewId, update.Sequence, update.Values));
        }
    }

    internal void OnConnectionLost(string reason)
    {
        _log("Realtime: " + reason);
        _link = null;
        _generation++;
        ClearRoom();
        State = RealtimeState.Disconnected;
        Disconnected?.Invoke(reason);
    }
}
