using Quelbrod.Game.Ads;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// Turns the lobby's events into an online match or, when nobody turns up in time, a bot match that
/// wears a random profile. <see cref="IsMultiplayer"/> tells the match whether to send its remote calls.
/// </summary>
public sealed partial class MultiplayerController : Behaviour
{
    public const string USER_ID_KEY = "profileManager.userId";

    [ProcessWide] public static bool IsMultiplayer;
    [ProcessWide] public static bool IsBotMultiplayer;

    internal static void ResetProcess() => IsMultiplayer = IsBotMultiplayer = false;

    /// <summary>Name the online figure is created under across the room.</summary>
    public const string AVATAR = "OnlineFigure";

    /// <summary>This client's figure, made when it entered the room; dropped again if the search times out.</summary>
    public GameObject? localAvatar;

    /// <summary>Seconds without progress before the bot fallback.</summary>
    public int maxCountForTimeOut = 5;
    public int minCountToStartGame = 2;
    public int readyPlayerCount;
    public bool timeOut;
    public bool startCountDown;
    public float dt;
    public ProfileInfo? botInfo;

    /// <summary>The match has been started (the page is up or coming): from now a leave is a win for the one left.</summary>
    public bool matchBegun;
    Routine? starting;

    Platform.IRealtimeService? subscribed;

    protected override void OnEnable()
    {
        subscribed = MultiplayerManager.realtime;
        if (subscribed != null) subscribed.InstantiateReceived += OnInstantiateReceived;
        SubscribeRejoin(subscribed);
        MultiplayerManager.OnStartConnectingToServer += OnStartConnectingToServer;
        MultiplayerManager.OnPlayerConnectedToServer += OnPlayerConnectedToServer;
        MultiplayerManager.OnPlayerJoinedLobby += OnPlayerJoinedLobby;
        MultiplayerManager.OnPlayerRecievedRoomList += OnPlayerRecievedRoomList;
        MultiplayerManager.OnSelfPlayerJoinedRoom += OnSelfPlayerJoinedRoom;
        MultiplayerManager.OnAnyPlayerJoinedRoom += OnAnyPlayerJoinedRoom;
        MultiplayerManager.OnPlayerDisconnectedRoom += OnPlayerDisconnectedRoom;
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.InstantiateReceived -= OnInstantiateReceived;
        UnsubscribeRejoin(subscribed);
        subscribed = null;
        MultiplayerManager.OnStartConnectingToServer -= OnStartConnectingToServer;
        MultiplayerManager.OnPlayerConnectedToServer -= OnPlayerConnectedToServer;
        MultiplayerManager.OnPlayerJoinedLobby -= OnPlayerJoinedLobby;
        MultiplayerManager.OnPlayerRecievedRoomList -= OnPlayerRecievedRoomList;
        MultiplayerManager.OnSelfPlayerJoinedRoom -= OnSelfPlayerJoinedRoom;
        MultiplayerManager.OnAnyPlayerJoinedRoom -= OnAnyPlayerJoinedRoom;
        MultiplayerManager.OnPlayerDisconnectedRoom -= OnPlayerDisconnectedRoom;
    }

    protected override void Update()
    {
        HoldTimersWhileAway();
        if (!startCountDown || timeOut || (MultiplayerManager.Instance?.isPrivate ?? false)) return;
        if (dt >= 1)
        {
            timeOut = true;
            startCountDown = false;
            TimeOut();
            return;
        }
        dt += DeltaTime / maxCountForTimeOut;
    }

    public void StarCountDown() => startCountDown = true;

    public void ResetTimeOutCountDown()
    {
        if (startCountDown) dt = 0;
    }

    public void StopTimeOutCountDown() => startCountDown = false;

    /// <summary>A random search still looking: nobody named yet, no bot chosen, the match not started.</summary>
    public bool IsSearchingRandomly =>
        startCountDown && !timeOut && !matchBegun && starting == null
        && MultiplayerManager.Instance is { isPrivate: false, isHostingManually: false, searchingPanel.ActiveSelf: true } m
        && m.searchingOpponent is not { isSearching: false };

    /// <summary>The back key on a random search: the search stops, whoever was met is let go, and the menu is back.</summary>
    public bool CancelSearch()
    {
        if (!IsSearchingRandomly) return false;
        DevLog.Write("Search cancelled");
        StopTimeOutCountDown();
        // The next search gets its whole 5 s.
        dt = 0;
        IsMultiplayer = false;
        readyPlayerCount = 0;
        DropOpponent();
        DropOwnFigure();
        MultiplayerManager.Close(disconnect: true);
        GameManager.CURRENT_MODE = GameMode.PlayOffline;
        return true;
    }

    void OnStartConnectingToServer()
    {
        DevLog.Write("Start Connecting To Master..");
        StarCountDown();
    }

    void OnPlayerConnectedToServer()
    {
        DevLog.Write("Connected To Master..");
        ResetTimeOutCountDown();
    }

    void OnPlayerJoinedLobby()
    {
        DevLog.Write("Player Joined lobby..");
        ResetTimeOutCountDown();
    }

    void OnPlayerRecievedRoomList()
    {
        DevLog.Write("Player Received Room List..");
        ResetTimeOutCountDown();
    }

    void OnAnyPlayerJoinedRoom(int count)
    {
        DevLog.Write(count + " Players Joined Room..");
        if (timeOut) return;
        if (count == 1) ResetTimeOutCountDown();
        if (count != minCountToStartGame) return;
        // The search's clock keeps running through the handshake, from its last step: an occupant that
        // never answers is left for a bot like an empty room.
        ResetTimeOutCountDown();
        IsMultiplayer = true;
        AnalyticsService.Report("level_started_with_multiplayer");
        SendOwnSkins();
        LayBoard();
        Calls.UpdateNameAndImage(Prefs.GetString(USER_ID_KEY), ProfileManager.GetName());
    }

    /// <summary>
    /// Names this player's character and dice to the other device. Sent once both are in the room: a host
    /// that named them while it waited alone would have reached nobody, and the other device would show
    /// this player in the defaults.
    /// </summary>
    static void SendOwnSkins()
    {
        Calls.InitPlayerSkin(PurchaseManager.GetCurrentItemId("char", "char0"));
        var dice = PurchaseManager.GetCurrentItemId("dice", "dice_0");
        // One per networked die holder: the single die, the pair holder and the pair's two dice.
        for (int i = 0; i < 4; i++) Calls.InitDiceSkin(dice);
    }

    /// <summary>
    /// The host lays the match's board and, for any but the classic one, sends its seed ahead of its name, so
    /// the guest has it before either is ready. A guest starts from the classic board until a seed comes.
    /// </summary>
    static void LayBoard()
    {
        if (!Controllers.self.IsAlive()) return;
        var seed = MultiplayerManager.IsHosting() ? MatchChoices.BoardSeed() : 0;
        Controllers.self!.playerController.UseBoard(seed);
        if (seed != 0) Calls.BoardSeed(seed);
    }

    void OnSelfPlayerJoinedRoom()
    {
        DevLog.Write("Self Player Joined Room..");
        if (timeOut) return;
        var host = MultiplayerManager.IsHosting();
        // Each player sees the board from its own end (a search that went round again may have turned it).
        if (Controllers.self.IsAlive() && Controllers.self!.cameraController is { } cam && cam.camRoot != null)
        {
            cam.camRoot.LocalEulerAngles = new Vector3(0, host ? 0 : 180, 0);
            if (host) Controllers.self.environmentController.ViewFromNearEnd();
            else Controllers.self.environmentController.ViewFromFarEnd();
        }
        if (!Controllers.self.IsAlive() || MultiplayerManager.realtime is not { InRoom: true } service) return;
        var players = Controllers.self!.playerController;
        var avatar = Place(players.humanTemplate.Instantiate());
        avatar.AddComponent<NetworkIdentity>().Set(service.Instantiate(AVATAR, Vector3.Zero, Quaternion.Identity, 0));
        localAvatar = avatar;
        players.InitPlayer(avatar, host ? 1 : -1, true);
        foreach (var (name, die) in DiceOf(players.selfPlayerView))
        {
            var mirror = die.GameObject.AddComponent<NetworkTransfromView>();
            (mirror.t, mirror.viewId, mirror.isMine) = (die.Transform, service.Instantiate(name, die.Transform.Position, die.Transform.Rotation, 0).ViewId, true);
        }
        players.ChangeDice(players.selfPlayerView, PurchaseManager.GetCurrentItemId("dice", "dice_0"));
    }

    /// <summary>The networked dice of a figure, in the order they are created across the room.</summary>
    static IEnumerable<(string Name, SingleDiceView Die)> DiceOf(PlayerView view)
    {
        if (view.singleDiceView != null) yield return ("SingleDice", view.singleDiceView);
        if (view.bombDiceView != null) yield return ("BombDice", view.bombDiceView);
        if (view.doubleDiceView != null)
            foreach (var die in view.doubleDiceView.singleDiceList) yield return ("DiceOfPair", die);
    }

    int opponentDiceMirrored;

    // The other player's figure: a copy with no controller of its own, moved only by its remote calls;
    // its dice follow the owner's through their streams.
    void OnInstantiateReceived(Platform.RealtimeInstance instance)
    {
        if (instance.IsMine || timeOut || !Controllers.self.IsAlive()) return;
        var players = Controllers.self!.playerController;
        if (instance.TemplateName != AVATAR)
        {
            MirrorOpponentDie(players, instance);
            return;
        }
        opponentDiceMirrored = 0;
        var copy = Place(Scene.Templates.Figure(AVATAR, 1, human: false).Instantiate());
        foreach (var bot in copy.Components.OfType<AIPlayerView>().ToArray()) Object.Destroy(bot);
        copy.AddComponent<NetworkIdentity>().Set(instance);
        players.InitPlayer(copy, MultiplayerManager.IsHosting() ? -1 : 1, false);
        players.ChangeOpponentDice(players.opponentPlayerDiceSkinId);
    }

    void MirrorOpponentDie(PlayerController players, Platform.RealtimeInstance instance)
    {
        if (!players.opponentPlayerView.IsAlive()) return;
        var dice = DiceOf(players.opponentPlayerView).ToList();
        if (opponentDiceMirrored >= dice.Count || dice[opponentDiceMirrored].Name != instance.TemplateName)
        {
            DevLog.Write($"Unexpected object {instance.TemplateName} from the other player; not mirrored");
            return;
        }
        var die = dice[opponentDiceMirrored++].Die;
        if (die.zRotation != null) Object.Destroy(die.zRotation);
        var mirror = die.GameObject.AddComponent<NetworkTransfromView>();
        (mirror.t, mirror.viewId, mirror.isMine) = (die.Transform, instance.ViewId, false);
    }

    static GameObject Place(GameObject go)
    {
        go.Transform.Position = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalEulerAngles = Vector3.Zero;
        return go;
    }

    void OnPlayerDisconnectedRoom(int count)
    {
        DevLog.Write(count + " Players Disconnected From Room..");
        if (count > 1 || !IsMultiplayer || GlobalData.isGameOver) return;
        if (matchBegun) GameManager.Instance?.DoGameOver(true);
        else BackToSearch();
    }

    /// <summary>
    /// The other player (or this one's connection) went before the match began: the handshake is undone
    /// and random matchmaking looks again, its clock still running, so it ends in a new opponent or the
    /// bot, never in a game over.
    /// </summary>
    void BackToSearch()
    {
        DevLog.Write("The match was left before the start");
        StopRoutine(starting);
        starting = null;
        IsMultiplayer = false;
        readyPlayerCount = 0;
        DropOpponent();
        MultiplayerManager.OpenMenu();
        if (MultiplayerManager.Instance is { isPrivate: false, isHostingManually: false } manager)
        {
            DropOwnFigure();
            manager.SearchAgain();
        }
    }

    void DropOpponent()
    {
        if (!Controllers.self.IsAlive()) return;
        var players = Controllers.self!.playerController;
        if (players.opponentPlayerView.IsAlive() && players.opponentPlayerView.GameObject != localAvatar) DropFigure(players.opponentPlayerView);
        players.opponentPlayerInfo = null;
    }

    void DropOwnFigure()
    {
        if (localAvatar.IsAlive() && localAvatar!.GetComponent<PlayerView>() is { } own) DropFigure(own);
        localAvatar = null;
    }

    static void DropFigure(PlayerView view)
    {
        foreach (var block in view.spawnedBlocks) Object.Destroy(block);
        view.spawnedBlocks.Clear();
        Object.Destroy(view.GameObject);
    }

    /// <summary>The other device's name arrived: show it, look its profile up, then count this side ready.</summary>
    public void InitOpponentPlayer(string opponentUserId, string playerName)
    {
        ResetTimeOutCountDown();
        var players = Controllers.self.IsAlive() ? Controllers.self!.playerController : null;
        var info = players?.opponentPlayerInfo ?? players?.opponentPlayerView?.GetComponent<ProfileInfo>();
        info ??= GameObject.AddComponent<ProfileInfo>();
        // The match set-up copies the opponent's card from here: it must name the record just filled in.
        if (players != null) players.opponentPlayerInfo = info;
        info.Name = playerName;
        info.profilePicTexture = RandomUser.defaultUserTexture;
        void Done(PlayerRecord? found)
        {
            if (IsDestroyed) return;
            if (found is { } profile)
            {
                info.Name = profile.Name;
                info.profilePicTexture = profile.Picture ?? RandomUser.defaultUserTexture;
            }
            MultiplayerManager.SetInfoOnLoadingScreen(info);
            Calls.PlayerReadyInLobby();
            OnAllPlayerReady();
        }
        // Without a backend the handshake goes on with the name sent.
        if (GameServices.Current.Players is { } directory && !string.IsNullOrEmpty(opponentUserId)) directory.LookUp(opponentUserId, Done);
        else Done(null);
    }

    public void OnAllPlayerReady()
    {
        if (timeOut || !IsMultiplayer) return;
        readyPlayerCount++;
        ResetTimeOutCountDown();
        if (readyPlayerCount != minCountToStartGame) return;
        StopTimeOutCountDown();
        starting = StartRoutine(StartGameplay(GameMode.Multiplayer));
    }

    public IEnumerator StartGameplay(GameMode mode)
    {
        GameManager.CURRENT_MODE = mode;
        yield return Wait.two;
        matchBegun = true;
        MultiplayerManager.Close(false);
        GameManager.Instance?.DoPlay(false);
    }

    public void TimeOut()
    {
        DevLog.Write("Time Out");
        MultiplayerManager.DisconnectFromServer();
        // The bot match makes its own figures; an occupant met in the room is left behind.
        IsMultiplayer = false;
        readyPlayerCount = 0;
        DropOpponent();
        DropOwnFigure();
        IsBotMultiplayer = true;
        AnalyticsService.Report("level_started_with_bot");
        GameManager.CURRENT_MODE = GameMode.PlayWithBot;
        StartRoutine(RandomUser.DownloadNewUser(GameObject, profile =>
        {
            botInfo = profile;
            MultiplayerManager.SetInfoOnLoadingScreen(profile);
            StartRoutine(StartGameplay(GameMode.PlayWithBot));
        }));
    }

    /// <summary>
    /// This client's own connection dropped without being asked to. Mid-match the match ends at once
    /// with a message and the game-over page's way home; while searching, the time-out decides.
    /// </summary>
    public const string NoContest = "Connection lost: no contest";

    public void OnConnectionLost(string reason)
    {
        DevLog.Write("Connection lost: " + reason);
        if (!IsMultiplayer) return;
        // Before the start nothing is lost yet: the search goes round again, as when the other one leaves.
        if (!matchBegun && !GlobalData.isGameOver)
        {
            BackToSearch();
            return;
        }
        IsMultiplayer = false;
        if (GlobalData.isGameOver) return;
        // The seat could not be taken back within the rejoin window (a server restart, say): the match
        // counts for nobody, rather than as a loss for a player who did nothing wrong.
        GamePlayMessageView.Instance?.ShowLong(NoContest);
        if (Controllers.self.IsAlive()) Controllers.self!.playerController.noContest = true;
        GameManager.Instance?.DoGameOver(false);
    }
}
