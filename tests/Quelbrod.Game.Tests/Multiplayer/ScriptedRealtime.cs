/*
 * Stands in for the network in multiplayer tests. Requests from the game are written to Asked,
 * Sent and Streamed and get no answer by themselves; the test answers with the Server methods,
 * Instantiated or RefereeCall, which put actions into one inbox. Pump runs those actions, and
 * there the state changes and the events are raised, so a test must let a frame pass before it
 * looks for the effect. Connect and Disconnect are the exceptions that change State at once.
 */
using System.Numerics;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.Multiplayer;

/// <summary>
/// A realtime service whose network is the test: it records what the game asks for, and the test
/// plays the server's answers, which are delivered in the next Pump like the real client does.
/// </summary>
internal sealed class ScriptedRealtime : IRealtimeService
{
    /// <summary>
    /// Answers wait here in the order the test gave them, so a lobby followed by its room list
    /// reaches the game in that order.
    /// </summary>
    readonly Queue<Action> inbox = new();
    readonly List<RealtimePlayer> players = [];
    int nextView;

    public List<string> Asked { get; } = [];

    public List<(string Method, RealtimeValue[] Args)> Sent { get; } = [];

    public RealtimeState State { get; private set; }
    /// <summary>
    /// Depends on the order of the enum: the lobby and room states must rank above Connected for
    /// this to stay true in them.
    /// </summary>
    public bool IsConnected => State >= RealtimeState.Connected;
    public bool InLobby => State == RealtimeState.InLobby;
    public bool InRoom => State == RealtimeState.InRoom;
    public string NickName { get; set; } = "";
    public RealtimeRoom? CurrentRoom { get; private set; }
    public IReadOnlyList<RealtimePlayer> Players => players;
    public int PlayerCount => players.Count;
    public int LocalPlayerId { get; private set; }
    /// <summary>
    /// The first player in a room has id 1. A client that enters an empty room is therefore the
    /// master, and one that joins a waiting host is not.
    /// </summary>
    public bool IsMasterClient => LocalPlayerId == 1;
    public string SeatToken => InRoom ? "seat-" + LocalPlayerId : "";

    public string? GetPlayerName(int playerId) => players.FirstOrDefault(p => p.Id == playerId)?.NickName;

    public void Connect(string gameVersion)
    {
        Asked.Add("Connect " + gameVersion);
        State = RealtimeState.Connecting;
    }

    /// <summary>
    /// Like the room requests below, this only records the wish; State stays as it is until the
    /// test queues the matching answer.
    /// </summary>
    public void JoinLobby(string lobbyName, RealtimeLobbyType lobbyType) => Asked.Add($"JoinLobby {lobbyName} {lobbyType}");

    public void CreateRoom(string roomName, RealtimeRoomOptions options) => Asked.Add($"CreateRoom {roomName} {options.MaxPlayers} {options.IsVisible}");

    public void JoinRoom(string roomName) => Asked.Add("JoinRoom " + roomName);

    public RealtimeInstance Instantiate(string templateName, Vector3 position, Quaternion rotation, int group)
    {
        Asked.Add("Instantiate " + templateName);
        // Ids are grouped by owner: the first object of player 2 gets 2001 and the next 2002,
        // while Instantiated gives player 1's first object 1001. The groups stay apart as long as
        // an owner has fewer than 1000 objects.
        return new(LocalPlayerId * 1000 + ++nextView, LocalPlayerId, true, templateName, position, rotation, group);
    }

    /// <summary>
    /// The arguments are copied, so a list that the caller reuses cannot change what was recorded.
    /// Nothing is refused here, not even outside a room; such rules have to be kept by the game's
    /// code.
    /// </summary>
    public void SendRemoteCall(int viewId, string methodName, IReadOnlyList<RealtimeValue> arguments) => Sent.Add((methodName, arguments.ToArray()));

    /// <summary>
    /// A call by index is recorded as "#" and the number, for instance "#3", which keeps it apart
    /// from calls by name in the same list.
    /// </summary>
    public void SendIndexedCall(int viewId, int methodIndex, IReadOnlyList<RealtimeValue> arguments) => Sent.Add(("#" + methodIndex, arguments.ToArray()));

    public List<(int ViewId, float[] Values)> Streamed { get; } = [];

    public void SendStream(int viewId, IReadOnlyList<float> values) => Streamed.Add((viewId, values.ToArray()));

    public void ServerStream(int viewId, params float[] values) =>
        inbox.Enqueue(() => StreamReceived?.Invoke(new RealtimeStreamUpdate(1, viewId, 1, values)));

    public void LeaveRoom() => Asked.Add("LeaveRoom");

    public void Disconnect()
    {
        Asked.Add("Disconnect");
        State = RealtimeState.Disconnected;
        players.Clear();
        // Answers still on their way belong to the closed connection and are thrown away; the
        // notice of the disconnect is queued after that, or it would be lost with them.
        inbox.Clear();
        inbox.Enqueue(() => Disconnected?.Invoke("disconnected by the game"));
    }

    public void Pump()
    {
        // The count is read once before the loop, so an answer queued by a handler does not
        // lengthen this round.
        for (int n = inbox.Count; n > 0; n--) inbox.Dequeue()();
    }

    // The server's side of the script.
    public void ServerConnected() => inbox.Enqueue(() => { State = RealtimeState.Connected; Connected?.Invoke(); });

    public void ServerJoinedLobby() => inbox.Enqueue(() => { State = RealtimeState.InLobby; JoinedLobby?.Invoke(); });

    public void ServerRoomList(params RealtimeRoomInfo[] rooms) => inbox.Enqueue(() => RoomListUpdated?.Invoke(rooms));

    /// <summary>The local client enters a room holding <paramref name="othersInside"/> other players.</summary>
    public void ServerJoinedRoom(string name, int othersInside)
    {
        inbox.Enqueue(() =>
        {
            State = RealtimeState.InRoom;
            CurrentRoom = new RealtimeRoom(name, 2, true);
            players.Clear();
            for (int i = 1; i <= othersInside; i++) players.Add(new RealtimePlayer(i, "other", false));
            // The others take ids 1 to othersInside and the local player the next one. With one
            // other inside the local id is 2; with none it is 1, which makes this client the
            // master.
            LocalPlayerId = othersInside + 1;
            players.Add(new RealtimePlayer(LocalPlayerId, NickName, true));
            JoinedRoom?.Invoke();
        });
    }

    public void ServerOtherEntered() => inbox.Enqueue(() =>
    {
        // A notice that was already on its way keeps the room as it was.
        if (players.Count == 0) players.Add(new RealtimePlayer(1, NickName, true));
        // Max fails on an empty list, which the line above rules out. With only player 1 inside,
        // the newcomer gets id 2.
        var p = new RealtimePlayer(players.Max(x => x.Id) + 1, "guest", false);
        players.Add(p);
        OtherPlayerEntered?.Invoke(p);
    });

    public void ServerOtherLeft() => inbox.Enqueue(() =>
    {
        // Needs another player in the room at delivery; First throws when only the local one is
        // there.
        var p = players.First(x => !x.IsLocal);
        players.Remove(p);
        OtherPlayerLeft?.Invoke(p);
    });

    public void ServerFailed(RealtimeOperation operation, RealtimeFailureCode code) =>
        inbox.Enqueue(() => CreateOrJoinFailed?.Invoke(new RealtimeFailure(operation, code, code.ToString())));

    /// <summary>
    /// A loss the game did not ask for: nothing goes into Asked, queued answers are kept, and the
    /// state changes only on delivery.
    /// </summary>
    public void ServerDropped() => inbox.Enqueue(() =>
    {
        State = RealtimeState.Disconnected;
        players.Clear();
        Disconnected?.Invoke("connection lost: gone");
    });

    public void Instantiated(string template, int ownerId, int index = 1) => inbox.Enqueue(() =>
        InstantiateReceived?.Invoke(new RealtimeInstance(ownerId * 1000 + index, ownerId, false, template, Vector3.Zero, Quaternion.Identity, 0)));

    /// <summary>
    /// The sender is player 1, the host as a guest sees it. RefereeCall differs only in its sender,
    /// 0.
    /// </summary>
    public void ServerCall(string method, params RealtimeValue[] args) =>
        inbox.Enqueue(() => RemoteCallReceived?.Invoke(new RealtimeCall(1, 1, "InvokeMethod", method, -1, args)));

    /// <summary>A call the server makes itself (the deal, its turn timer): sender 0, no player.</summary>
    public void RefereeCall(string method, params RealtimeValue[] args) =>
        inbox.Enqueue(() => RemoteCallReceived?.Invoke(new RealtimeCall(0, 1, "InvokeMethod", method, -1, args)));

    public event Action? Connected;
    public event Action? JoinedLobby;
    public event Action<IReadOnlyList<RealtimeRoomInfo>>? RoomListUpdated;
    public event Action? JoinedRoom;
#pragma warning disable CS0067 // part of the service, not played by these scripts
    public event Action? LeftRoom;
#pragma warning restore CS0067
    public event Action<RealtimeFailure>? CreateOrJoinFailed;
    public event Action<RealtimePlayer>? OtherPlayerEntered;
    public event Action<RealtimePlayer>? OtherPlayerLeft;
    public event Action<string>? Disconnected;
    public event Action<RealtimeCall>? RemoteCallReceived;
    public event Action<RealtimeInstance>? InstantiateReceived;
    public event Action<RealtimeStreamUpdate>? StreamReceived;
}
