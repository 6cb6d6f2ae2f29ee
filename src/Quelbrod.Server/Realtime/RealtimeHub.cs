/*
 * Serves one game connection at a time from state kept in its ClientSession, which
 * OnConnectedAsync builds and stores in Context.Items for later calls to find. A game must first
 * get through Connect or Rejoin; both use Hello, which sets GameVersion, and the other client
 * calls are refused while that is null. After its own checks a call goes on to the room registry.
 * Refusals go to the refusal log, and failed room entries are also answered through the session's
 * outbox. OnDisconnectedAsync gives back what the connection took: its timer, its place at the
 * gate and its room.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Push;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// The room service. Each method checks its input, then hands off to <see cref="RoomRegistry"/>;
/// bad input is logged and dropped, and the connection goes on being served.
/// </summary>
internal sealed class RealtimeHub(
    IRoomRegistry rooms,
    ChallengeBook challenges,
    ConnectionGate gate,
    RefusalLog refusals,
    IOptions<RealtimeOptions> options,
    TimeProvider time,
    ILogger<RealtimeHub> log) : Hub<IRealtimeClient>
{
    private readonly RealtimeOptions _options = options.Value;

    public override Task OnConnectedAsync()
    {
        // Kept in a local because the outbox callback and the timer run after this call has
        // returned, when the hub's own Context can't be relied on.
        var context = Context;
        var connection = ConnectionTracking.Of(context);
        // Capacity counts queued messages, not bytes. The callback runs under the outbox's lock,
        // once the outbox has closed itself to new messages.
        var outbox = new Outbox(connection, _options.OutboxCapacity, log, () => CutOff(context));
        // The bucket starts full: with a burst of 40 and a rate of 20, 40 messages may come at
        // once and then 20 a second.
        var budget = new MessageBudget(_options.MessagesPerSecond, _options.MessageBurst, time);
        var session = new ClientSession(context, outbox, budget) { Protocol = connection.Protocol.Name };
        // Stored before the gate is asked, so that OnDisconnectedAsync finds a session even for a
        // connection turned away below.
        context.Items[ClientSession.ItemKey] = session;
        if (context.GetHttpContext()?.Connection.RemoteIpAddress is { } address)
        {
            if (!gate.TryEnter(address))
            {
                refusals.Refused(session, "connection", $"{address} already holds {_options.MaxConnectionsPerAddress} connections");
                CutOff(context);
                return Task.CompletedTask;
            }
            // Set only once the gate has let the connection in. A refused one keeps a null
            // address, so its disconnect doesn't give back a place it never took.
            session.Address = address;
        }
        // A socket that opens and never says who it is would otherwise hold its place forever.
        session.ConnectDeadline = time.CreateTimer(
            _ =>
            {
                // Still null after a refused Connect or Rejoin, so failed attempts don't extend
                // the deadline.
                if (session.GameVersion is null)
                {
                    log.LogDebug("{ConnectionId} never said Connect; closed", context.ConnectionId);
                    CutOff(context);
                }
            },
            null, TimeSpan.FromSeconds(_options.ConnectDeadlineSeconds), Timeout.InfiniteTimeSpan);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (ClientSession.Of(Context) is { } session)
        {
            // Hello may have disposed the timer already; disposing it twice does no harm.
            session.ConnectDeadline?.Dispose();
            if (session.Address is { } address)
            {
                gate.Leave(address);
            }
            rooms.Disconnect(session);
            // From here on, anything posted to this session is dropped, so it comes after the
            // registry has let the session go.
            session.Outbox.Complete();
            log.LogInformation("{ConnectionId} disconnected{Reason}", session.ConnectionId, exception is null ? "" : ": " + exception.Message);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// The answer carries the nickname as the session stores it, which may differ from the one
    /// sent. A refused Connect is logged but gets no answer.
    /// </summary>
    public void Connect(string gameVersion, string nickName)
    {
        if (Hello("Connect", gameVersion, nickName) is { } session)
        {
            var info = new ConnectedInfo(session.GameVersion!, session.NickName);
            session.Outbox.Post(c => c.Connected(info));
        }
    }

    /// <summary>Connect on a new connection that takes back the seat a dropped one held.</summary>
    public async Task Rejoin(string gameVersion, string nickName, string seatToken, int callsSeen)
    {
        // Hello comes first, so a bad token below still leaves the session connected: the game may
        // create or join a room on it, but a second Rejoin is refused as already connected.
        if (Hello("Rejoin", gameVersion, nickName) is not { } session)
        {
            return;
        }
        // A count of 0 is valid; -1 or a token of 65 characters is not. Unlike a refusal in Hello,
        // this one is answered, so the game learns that the seat is gone.
        if (string.IsNullOrEmpty(seatToken) || seatToken.Length > 64 || callsSeen < 0)
        {
            Refuse("Rejoin", "bad seat token or count");
            var failure = new RoomFailure(RoomOperation.Rejoin, RoomFailureCode.SeatGone, "Bad seat token");
            session.Outbox.Post(c => c.CreateOrJoinFailed(failure));
            return;
        }
        await rooms.RejoinAsync(session, seatToken, callsSeen);
    }

    /// <summary>
    /// Null means refused. All checks come before the first change, so a refused call leaves the
    /// session as it was, with its deadline still running, and the game may try again.
    /// </summary>
    private ClientSession? Hello(string method, string gameVersion, string nickName)
    {
        var session = Session();
        if (session.GameVersion is not null)
        {
            Refuse(method, "already connected");
            return null;
        }
        if (!IsName(gameVersion, 32))
        {
            Refuse(method, "bad game version");
            return null;
        }
        // An empty nickname passes, unlike an empty game version. Length is no reason to refuse;
        // CutPlayerName settles what is stored.
        if (nickName is null || nickName.Any(char.IsControl))
        {
            Refuse(method, "bad nickname");
            return null;
        }
        session.ConnectDeadline?.Dispose();
        // This is what opens the other methods to the connection and makes any further Connect or
        // Rejoin fail.
        session.GameVersion = gameVersion;
        session.NickName = ConnectionLimits.CutPlayerName(nickName);
        return session;
    }

    public async Task JoinLobby(string lobbyName)
    {
        if (Connected("JoinLobby") is not { } session)
        {
            return;
        }
        if (!IsName(lobbyName, ConnectionLimits.MaxNameLength))
        {
            Refuse("JoinLobby", "bad lobby name");
            return;
        }
        await rooms.JoinLobbyAsync(session, lobbyName);
    }

    public async Task CreateRoom(string roomName, RoomOptions roomOptions)
    {
        if (ConnectedForRoom(RoomOperation.CreateRoom) is not { } session)
        {
            return;
        }
        if (!IsName(roomName, ConnectionLimits.MaxNameLength) || roomOptions is null)
        {
            FailInvalid(session, RoomOperation.CreateRoom);
            return;
        }
        // The user id comes from the connection's sign-in, not from an argument. For "PRIVATE_42",
        // user 42 passes at once, user 7 only if 42 has challenged them, and a player not signed
        // in is refused.
        if (await PrivateRooms.RefusalAsync(roomName, Context.UserIdentifier, challenges) is { } problem)
        {
            FailNotAllowed(session, RoomOperation.CreateRoom, problem);
            return;
        }
        // Whatever the client asks, a challenge's room is never in a lobby's list: only its two players may join. Nor
        // is a rematch's, whose unguessable name the server told those two alone.
        if (PrivateRooms.IsPrivate(roomName) || roomName.StartsWith(RoomNames.RematchPrefix, StringComparison.Ordinal))
        {
            // Changes a copy; the other options stay as the client asked.
            roomOptions = roomOptions with { IsVisible = false };
        }
        await rooms.CreateRoomAsync(session, roomName, roomOptions);
    }

    public async Task JoinRoom(string roomName)
    {
        if (ConnectedForRoom(RoomOperation.JoinRoom) is not { } session)
        {
            return;
        }
        if (!IsName(roomName, ConnectionLimits.MaxNameLength))
        {
            FailInvalid(session, RoomOperation.JoinRoom);
            return;
        }
        // Checked on joining as well as on creating, since the room may already exist when an
        // uninvited player names it.
        if (await PrivateRooms.RefusalAsync(roomName, Context.UserIdentifier, challenges) is { } problem)
        {
            FailNotAllowed(session, RoomOperation.JoinRoom, problem);
            return;
        }
        await rooms.JoinRoomAsync(session, roomName);
    }

    public void LeaveRoom()
    {
        if (Connected("LeaveRoom") is { } session)
        {
            rooms.LeaveRoom(session);
        }
    }

    public void Instantiate(InstantiateMessage request)
    {
        if (Connected("Instantiate") is not { } session)
        {
            return;
        }
        // A position needs exactly three finite numbers and a rotation four; the null test must
        // come first because the others read the request.
        if (request is null
            || !IsName(request.Template, ConnectionLimits.MaxTemplateLength)
            || !IsFinite(request.Position, 3)
            || !IsFinite(request.Rotation, 4))
        {
            Refuse("Instantiate", "malformed request");
            return;
        }
        if (!rooms.Instantiate(session, request, out var problem))
        {
            Refuse("Instantiate", problem);
        }
    }

    public void InvokeMethod(int viewId, string methodName, WireValue[] arguments)
    {
        if (Connected("InvokeMethod") is not { } session)
        {
            return;
        }
        // Null when the call is well formed, else the reason it isn't. A malformed call is not
        // dropped here: Relay gets it together with the reason and gives the verdict.
        var shape = RemoteCallVocabulary.TryCheckMethod(methodName, arguments, _options.MaxTextLength, out var problem) ? null : problem;
        // The sender is the session's player, not something the client states. Nulls become empty
        // values, and index -1 marks a call made by name.
        var call = new RemoteCallMessage(session.PlayerId, viewId, RemoteCallVocabulary.InvokeMethod, methodName ?? "", -1, arguments ?? []);
        if (rooms.Relay(session, call, shape) is { } refused)
        {
            Refuse("InvokeMethod", refused);
        }
    }

    public void InvokeCall(int viewId, int methodIndex, WireValue[] arguments)
    {
        if (Connected("InvokeCall") is not { } session)
        {
            return;
        }
        var shape = RemoteCallVocabulary.TryCheckIndexed(methodIndex, arguments, _options.MaxTextLength, out var problem) ? null : problem;
        // The mirror of InvokeMethod: the index identifies the call and the name stays empty.
        var call = new RemoteCallMessage(session.PlayerId, viewId, RemoteCallVocabulary.InvokeCall, "", methodIndex, arguments ?? []);
        if (rooms.Relay(session, call, shape) is { } refused)
        {
            Refuse("InvokeCall", refused);
        }
    }

    public void SendStreams(StreamUpdate[] updates)
    {
        if (Connected("SendStreams") is not { } session)
        {
            return;
        }
        // One bad update drops the whole batch. IsFinite rejects null values before their length
        // is read, and -1 lets it accept any count, so the upper limit is tested separately.
        if (updates is null || updates.Length > ConnectionLimits.MaxStreamBatch
            || updates.Any(u => u is null || !IsFinite(u.Values, -1) || u.Values.Length > ConnectionLimits.MaxStreamValues))
        {
            Refuse("SendStreams", "malformed batch");
            return;
        }
        // Here updates are dropped one by one while the rest go on, and the count is only logged
        // at debug level, not as a refusal.
        var dropped = rooms.RelayStreams(session, updates);
        if (dropped > 0)
        {
            log.LogDebug("{ConnectionId}: {Dropped} stream update(s) stale or not its own", session.ConnectionId, dropped);
        }
    }

    // Closing the hub connection alone waits for the stuck write to drain, which never happens for a
    // client that stopped reading; dropping the socket ends it at once.
    private static void CutOff(HubCallerContext context)
    {
        context.Abort();
        context.GetHttpContext()?.Abort();
    }

    private ClientSession Session() =>
        ClientSession.Of(Context) ?? throw new InvalidOperationException("Session missing: OnConnectedAsync did not run");

    /// <summary>
    /// For calls that have no failure message of their own: a game that has not said Connect gets
    /// null here and only a log entry.
    /// </summary>
    private ClientSession? Connected(string method)
    {
        var session = Session();
        if (session.GameVersion is null)
        {
            Refuse(method, "call Connect with the game version first");
            return null;
        }
        return session;
    }

    /// <summary>
    /// Like Connected, but the game is waiting to hear how its create or join went, so it is also
    /// sent a NotConnected failure.
    /// </summary>
    private ClientSession? ConnectedForRoom(RoomOperation operation)
    {
        var session = Session();
        if (session.GameVersion is null)
        {
            Refuse(operation.ToString(), "call Connect with the game version first");
            var failure = new RoomFailure(operation, RoomFailureCode.NotConnected, "Not connected");
            session.Outbox.Post(c => c.CreateOrJoinFailed(failure));
            return null;
        }
        return session;
    }

    private void FailInvalid(ClientSession session, RoomOperation operation)
    {
        Refuse(operation.ToString(), "bad room name or options");
        var failure = new RoomFailure(operation, RoomFailureCode.InvalidName, "Invalid room name or options");
        session.Outbox.Post(c => c.CreateOrJoinFailed(failure));
    }

    /// <summary>
    /// The problem text reaches the player as well as the log, so the wording in PrivateRooms is
    /// seen by clients.
    /// </summary>
    private void FailNotAllowed(ClientSession session, RoomOperation operation, string problem)
    {
        Refuse(operation.ToString(), problem);
        var failure = new RoomFailure(operation, RoomFailureCode.NotAllowed, problem);
        session.Outbox.Post(c => c.CreateOrJoinFailed(failure));
    }

    /// <summary>
    /// Looks the session up through Context, so it works only during a hub call.
    /// </summary>
    private void Refuse(string method, string problem) => refusals.Refused(Session(), method, problem);

    /// <summary>
    /// The limit is inclusive. Spaces inside a name are fine, but a blank name or one with a line
    /// break or other control character is not.
    /// </summary>
    private static bool IsName(string? name, int maxLength) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= maxLength && !name.Any(char.IsControl);

    /// <summary>
    /// A negative length means any count, so an empty array then passes; NaN and the infinities
    /// fail either way.
    /// </summary>
    private static bool IsFinite(float[]? values, int length) =>
        values is not null && (length < 0 || values.Length == length) && values.All(float.IsFinite);
}
