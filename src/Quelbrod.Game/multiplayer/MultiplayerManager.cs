using System.Globalization;
using System.Text.RegularExpressions;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// Talks to the realtime service about connections and rooms: connect with the game version, wait in the
/// lobby, choose or create a room, and tell <see cref="MultiplayerController"/> each step through events.
/// </summary>
public sealed partial class MultiplayerManager : Behaviour
{
    public const string LOBBY_NAME = "DefaultLobbyName";
    public const string PRIVATE_PREFIX = Protocol.Realtime.RoomNames.PrivatePrefix;

    /// <summary>The realtime service; null when the game runs without one (the search then times out to a bot).</summary>
    public static IRealtimeService? realtime => GameServices.Current.Realtime;

    public static MultiplayerManager? Instance;

    [field: ProcessWide] public static event Action? OnStartConnectingToServer;
    [field: ProcessWide] public static event Action? OnPlayerConnectedToServer;
    [field: ProcessWide] public static event Action? OnPlayerJoinedLobby;
    [field: ProcessWide] public static event Action? OnPlayerRecievedRoomList;
    [field: ProcessWide] public static event Action<int>? OnAnyPlayerJoinedRoom;
    [field: ProcessWide] public static event Action? OnSelfPlayerJoinedRoom;
    [field: ProcessWide] public static event Action<int>? OnPlayerDisconnectedRoom;

    internal static void ResetProcess()
    {
        OnStartConnectingToServer = OnPlayerConnectedToServer = OnPlayerJoinedLobby = OnPlayerRecievedRoomList = OnSelfPlayerJoinedRoom = null;
        OnAnyPlayerJoinedRoom = OnPlayerDisconnectedRoom = null;
        FriendWaitEnded = null;
    }

    public int maxPlayer = 2;
    public string version = "1.0.0";
    public GameObject? searchingPanel;
    public Text? searchingText;
    public SearchingOponent? searchingOpponent;
    public string? roomName;
    public bool isHosting;
    public bool isHostingManually;
    public bool isPrivate;
    public string? userId;

    // A room was asked for and the answer has not come; room lists meanwhile are not acted on.
    bool choosingRoom;
    // Rooms this search could not enter: counted as full, so a list that still shows one is not a loop.
    readonly HashSet<string> failedRooms = new(StringComparer.Ordinal);
    bool disconnectAsked;
    IRealtimeService? subscribed;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        searchingPanel?.SetActive(false);
        searchingOpponent ??= searchingPanel?.GetComponent<SearchingOponent>();
    }

    protected override void OnEnable()
    {
        if (Instance == this) ListenForChallenges(true);
        if (Instance != this || realtime == null) return;
        subscribed = realtime;
        subscribed.Connected += Connected;
        subscribed.JoinedLobby += JoinedLobby;
        subscribed.RoomListUpdated += RoomListUpdated;
        subscribed.JoinedRoom += JoinedRoom;
        subscribed.CreateOrJoinFailed += CreateOrJoinFailed;
        subscribed.OtherPlayerEntered += OtherPlayerEntered;
        subscribed.OtherPlayerLeft += OtherPlayerLeft;
        subscribed.Disconnected += Disconnected;
    }

    protected override void OnDisable()
    {
        ListenForChallenges(false);
        if (subscribed == null) return;
        subscribed.Connected -= Connected;
        subscribed.JoinedLobby -= JoinedLobby;
        subscribed.RoomListUpdated -= RoomListUpdated;
        subscribed.JoinedRoom -= JoinedRoom;
        subscribed.CreateOrJoinFailed -= CreateOrJoinFailed;
        subscribed.OtherPlayerEntered -= OtherPlayerEntered;
        subscribed.OtherPlayerLeft -= OtherPlayerLeft;
        subscribed.Disconnected -= Disconnected;
        subscribed = null;
    }

    // A manager left from a scene that is gone counts as none.
    public static bool IsHosting() => Instance.IsAlive() && Instance!.isHosting;

    // Hides the component's engine host by name only; nothing here needs that.
    public new void Host(string roomName)
    {
        (this.roomName, isHosting, isHostingManually) = (roomName, true, true);
        Connect();
    }

    public void Join(string roomName)
    {
        (this.roomName, isHosting, isHostingManually) = (roomName, false, true);
        Connect();
    }

    public void JoinOrHostRandom()
    {
        (isHosting, isHostingManually) = (false, false);
        OnStartConnectingToServer?.Invoke();
        Connect();
    }

    public void HostPrivately(string userId)
    {
        (isHosting, isHostingManually, isPrivate, this.userId) = (true, false, true, userId);
        OpenLoadingMenu();
        OnStartConnectingToServer?.Invoke();
        Connect();
    }

    public void JoinPrivately(string roomName)
    {
        (this.roomName, isHosting, isHostingManually, isPrivate) = (roomName, false, false, true);
        OpenLoadingMenu();
        Connect();
    }

    /// <summary>The entry of online play, once the player has a profile name.</summary>
    public static void OnJoinOrHostRandomButtonClick()
    {
        var m = Instance;
        if (m == null) return;
        m.JoinOrHostRandom();
        m.OpenLoadingMenu();
    }

    public void CreatePrivateRoom()
    {
        isHosting = true;
        roomName = PRIVATE_PREFIX + userId;
        realtime?.CreateRoom(roomName, new RealtimeRoomOptions(maxPlayer));
    }

    /// <summary>Creates the template across the room, owned by this client, under the template's own name.</summary>
    public static GameObject? InstantiateInRoom(Template template)
    {
        if (realtime is not { InRoom: true } service) return null;
        var copy = template.Instantiate();
        var instance = service.Instantiate(template.Name, copy.Transform.Position, copy.Transform.Rotation, 0);
        copy.AddComponent<NetworkIdentity>().Set(instance);
        return copy;
    }

    public static void SetInfoOnLoadingScreen(ProfileInfo profileInfo)
    {
        var m = Instance;
        if (m == null) return;
        m.searchingOpponent?.SetInfo(profileInfo.profilePicTexture, profileInfo.Name);
    }

    public static void DisconnectFromServer()
    {
        if (Instance != null) Instance.disconnectAsked = true;
        realtime?.Disconnect();
    }

    public static void Close(bool disconnect)
    {
        Instance?.searchingPanel?.SetActive(false);
        if (disconnect) DisconnectFromServer();
    }

    public static void OpenMenu() => Instance?.OpenLoadingMenu();

    public void OpenLoadingMenu()
    {
        searchingPanel?.SetActive(true);
        searchingOpponent?.StartSearching();
    }

    public void HideAllMenu() => searchingPanel?.SetActive(false);

    void Connect()
    {
        disconnectAsked = false;
        choosingRoom = false;
        failedRooms.Clear();
        if (realtime == null)
        {
            DevLog.Write("No realtime service; waiting for the time-out");
            return;
        }
        // A search left without going through the game-over page may still hold its connection and room.
        if (realtime.State != RealtimeState.Disconnected) realtime.Disconnect();
        realtime.NickName = ProfileManager.GetName();
        realtime.Connect(version);
    }

    void Connected()
    {
        OnPlayerConnectedToServer?.Invoke();
        realtime?.JoinLobby(LOBBY_NAME, RealtimeLobbyType.Sql);
    }

    void JoinedLobby()
    {
        DevLog.Write("Joined Lobby..");
        if (isPrivate)
        {
            if (isHosting) CreatePrivateRoom();
            else if (roomName != null) realtime?.JoinRoom(roomName);
        }
        else if (isHostingManually && roomName != null)
        {
            // A rematch room is for its two players only: never listed for a search.
            if (isHosting) realtime?.CreateRoom(roomName, new RealtimeRoomOptions(maxPlayer, IsVisible: !IsRematch));
            else realtime?.JoinRoom(roomName);
        }
        OnPlayerJoinedLobby?.Invoke();
    }

    void RoomListUpdated(IReadOnlyList<RealtimeRoomInfo> rooms)
    {
        if (choosingRoom || isPrivate || isHostingManually || realtime is not { InLobby: true } service) return;
        var seen = failedRooms.Count == 0 ? rooms
            : rooms.Select(r => failedRooms.Contains(r.Name) ? r with { PlayerCount = Math.Max(r.PlayerCount, maxPlayer) } : r).ToList();
        var choice = ChooseRoom(seen, maxPlayer, DevLog.Write);
        choosingRoom = true;
        roomName = choice.RoomName;
        isHosting = choice.Create;
        if (choice.Create) service.CreateRoom(choice.RoomName, new RealtimeRoomOptions(maxPlayer, IsVisible: true));
        else service.JoinRoom(choice.RoomName);
        OnPlayerRecievedRoomList?.Invoke();
    }

    /// <summary>
    /// Random matchmaking's choice: the first room in list order with a free seat that is not private, or
    /// else a new "room" + (highest number among the rooms passed over + 1). A name whose digits are
    /// missing or too long to number adds nothing to the numbering.
    /// </summary>
    public static (string RoomName, bool Create) ChooseRoom(IReadOnlyList<RealtimeRoomInfo> rooms, int maxPlayer, Action<string> log)
    {
        log("Rooms No " + rooms.Count);
        var passed = new List<string>();
        foreach (var room in rooms)
        {
            log(room.Name);
            if (room.PlayerCount < maxPlayer && !room.Name.StartsWith(PRIVATE_PREFIX, StringComparison.Ordinal))
            {
                log("Joining " + room.Name);
                return (room.Name, false);
            }
            passed.Add(room.Name);
        }
        int n = -1;
        foreach (var name in passed)
        {
            var digits = NotDigits().Replace(name, "");
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) n = Math.Max(n, number);
        }
        // The one number that cannot be followed: start again from the bottom rather than overflow.
        var next = n == int.MaxValue ? 0 : n + 1;
        var created = "room" + next.ToString(CultureInfo.InvariantCulture);
        log("Creating " + created);
        return (created, true);
    }

    void CreateOrJoinFailed(RealtimeFailure failure)
    {
        // The searching view stays. Random matchmaking asks for a fresh list and chooses again: a room
        // that filled (or a name taken) a moment ago may never change the list the search holds.
        DevLog.Write($"{failure.Operation} failed: {failure.Message}");
        choosingRoom = false;
        // The friend's room is gone (the friend gave up or left): waiting on would wait for nobody.
        if (isPrivate && !isHosting && IsWaitingForFriend)
        {
            EndFriendWait(awaitedFriend + " is no longer waiting. Challenge them again.");
            return;
        }
        if (RetryRematchJoin()) return;
        if (isPrivate || isHostingManually || realtime is not { IsConnected: true, InRoom: false } service) return;
        if (roomName != null) failedRooms.Add(roomName);
        DevLog.Write("Searching again");
        service.JoinLobby(LOBBY_NAME, RealtimeLobbyType.Sql);
    }

    /// <summary>Leaves the room and searches from the start: a new connection, lobby and room list.</summary>
    public void SearchAgain()
    {
        DevLog.Write("Searching again");
        if (isPrivate || isHostingManually) return;
        JoinOrHostRandom();
    }

    void JoinedRoom()
    {
        choosingRoom = false;
        if (isPrivate && isHosting) SendAcceptance();
        var count = realtime?.PlayerCount ?? 1;
        if (count >= maxPlayer) FriendArrived();
        OnAnyPlayerJoinedRoom?.Invoke(count);
        OnSelfPlayerJoinedRoom?.Invoke();
    }

    void OtherPlayerEntered(RealtimePlayer player)
    {
        var count = realtime?.PlayerCount ?? 2;
        if (count >= maxPlayer) FriendArrived();
        OnAnyPlayerJoinedRoom?.Invoke(count);
        DevLog.Write("On Joined : " + count);
    }

    void OtherPlayerLeft(RealtimePlayer player)
    {
        OnPlayerDisconnectedRoom?.Invoke(realtime?.PlayerCount ?? 1);
        DevLog.Write("Player Disconnected " + player.NickName);
    }

    void Disconnected(string reason)
    {
        choosingRoom = false;
        var asked = disconnectAsked;
        disconnectAsked = false;
        if (!asked) Controllers.self?.multiplayerController.OnConnectionLost(reason);
    }

    [GeneratedRegex("[^0-9]+")]
    private static partial Regex NotDigits();
}

/// <summary>Marks a copy of an object created across the room: its view id and whether this client owns it.</summary>
public sealed class NetworkIdentity : Behaviour
{
    public int viewId;
    public int ownerId;
    public bool isMine;

    public void Set(RealtimeInstance instance) => (viewId, ownerId, isMine) = (instance.ViewId, instance.OwnerId, instance.IsMine);
}
