/*
 * Runs matches whose two players are connected to different server nodes, and checks that rooms,
 * calls, streams, rejoining and the turn timer work as they do on one. TwoNodes starts the pair
 * and OrleansTwoNodes changes only the settings that decide how the nodes reach each other. The
 * cases are written once, in TwoNodeRoomCases, and run for both kinds of pair through two small
 * subclasses. In the cases the host creates its room on node A and the guest joins from node B.
 * Without Redis no node is started, so a case has to call SkipWithoutRedis before it touches A or
 * B.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>Two server nodes in this process sharing the Redis of QUELBROD_TEST_REDIS, under a key prefix of their own.</summary>
public class TwoNodes : IAsyncLifetime
{
    public const string RedisVariable = "QUELBROD_TEST_REDIS";

    private TestServer? _a;
    private TestServer? _b;
    /// <summary>
    /// Read once, while the nodes start, so it has to be set before InitializeAsync.
    /// </summary>
    private IReadOnlyDictionary<string, string?> _extra = new Dictionary<string, string?>();

    /// <summary>Two nodes of their own, with settings beside the shared ones; the caller disposes them.</summary>
    public static async Task<TwoNodes> StartAsync(IReadOnlyDictionary<string, string?> extra)
    {
        var nodes = new TwoNodes { _extra = extra };
        await nodes.InitializeAsync();
        return nodes;
    }

    /// <summary>Two more nodes that reach each other as these do, with settings beside the shared ones.</summary>
    public async Task<TwoNodes> AnotherPairAsync(IReadOnlyDictionary<string, string?> extra)
    {
        // Made through the virtual method, so a pair linked by Orleans gets another one linked the
        // same way.
        var nodes = NewPair();
        nodes._extra = extra;
        // xUnit initializes and disposes only the fixtures it creates itself; for this pair both
        // are done by hand.
        await nodes.InitializeAsync();
        return nodes;
    }

    protected virtual TwoNodes NewPair() => new();

    /// <summary>What one node is started with beyond what both share.</summary>
    protected virtual IReadOnlyDictionary<string, string?> OwnSettings() => new Dictionary<string, string?>();

    /// <summary>
    /// An empty variable counts as not set, so the tests are skipped and not run against an empty
    /// address.
    /// </summary>
    public static string? Redis => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } r ? r : null;

    /// <summary>
    /// Throws until InitializeAsync has started the nodes, which it does only when Redis is set.
    /// </summary>
    public TestServer A => _a ?? throw new InvalidOperationException("no Redis");

    public TestServer B => _b ?? throw new InvalidOperationException("no Redis");

    public async Task InitializeAsync()
    {
        if (Redis is not { } redis)
        {
            // Returning quietly lets the fixture be created without Redis, so that the tests can
            // report themselves as skipped and not as failed.
            return;
        }
        // Both nodes get the same prefix, which is how they find each other. It is new for each
        // pair, which keeps pairs on one Redis apart.
        var settings = new Dictionary<string, string?>
        {
            ["Redis:Configuration"] = redis,
            ["Redis:Prefix"] = "test-" + Guid.NewGuid().ToString("n")[..8],
            // Generous, so a busy machine never makes a live node look gone.
            ["Redis:HeartbeatSeconds"] = "0.5",
            ["Redis:NodeTimeoutSeconds"] = "10",
        };
        // Applied last, so a caller's setting replaces a shared one of the same key.
        foreach (var (key, value) in _extra)
        {
            settings[key] = value;
        }
        // OwnSettings is called anew for each node. Calling it once and sharing the result would
        // give both Orleans nodes the same silo port.
        _a = await TestServer.StartAsync(With(settings, OwnSettings()));
        _b = await TestServer.StartAsync(With(settings, OwnSettings()));
    }

    private static Dictionary<string, string?> With(Dictionary<string, string?> shared, IReadOnlyDictionary<string, string?> own)
    {
        // Works on a copy: what one node adds must not leak into the shared settings the other is
        // started with.
        var settings = new Dictionary<string, string?>(shared);
        foreach (var (key, value) in own)
        {
            settings[key] = value;
        }
        return settings;
    }

    public async Task DisposeAsync()
    {
        // A node is null if it was never started, as when Redis is not set.
        if (_b is not null)
        {
            await _b.DisposeAsync();
        }
        if (_a is not null)
        {
            await _a.DisposeAsync();
        }
    }

    /// <summary>
    /// Skips by throwing, which only a SkippableFact or SkippableTheory reports as a skip; under a
    /// plain Fact it would be a failure.
    /// </summary>
    public static void SkipWithoutRedis() =>
        Skip.If(Redis is null, $"{RedisVariable} is not set: .ci/run starts a redis-server and sets it to its host:port.");
}

/// <summary>The same pair, reaching each other over Orleans silo links instead of through Redis.</summary>
public sealed class OrleansTwoNodes : TwoNodes
{
    protected override TwoNodes NewPair() => new OrleansTwoNodes();

    /// <summary>
    /// Draws a new port at each call, so the result must not be cached between nodes.
    /// </summary>
    protected override IReadOnlyDictionary<string, string?> OwnSettings() => new Dictionary<string, string?>
    {
        ["ScaleOut:Engine"] = "Orleans",
        ["ScaleOut:SiloPort"] = FreePorts.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// xUnit does not run the abstract base itself. This class supplies the fixture type, and with it
/// the kind of link the inherited cases are run over.
/// </summary>
public sealed class TwoNodeRoomTests(TwoNodes nodes) : TwoNodeRoomCases(nodes), IClassFixture<TwoNodes>;

public sealed class OrleansTwoNodeRoomTests(OrleansTwoNodes nodes) : TwoNodeRoomCases(nodes), IClassFixture<OrleansTwoNodes>;

public abstract class TwoNodeRoomCases(TwoNodes nodes)
{
    private const int SharedView = 1;

    // Each call reaches the other player before the next is made, as in a real match, where a device
    // answers what it received: across nodes a call is handled by the room's node after its sender's.
    // A throw is answered by the room's node with the deal, which reaches both, wherever they are.
    private static async Task PlayInTurnAsync(TestClient host, TestClient guest, IEnumerable<Play> plays)
    {
        foreach (var play in plays)
        {
            var (from, to) = play.Side == MatchScript.Host ? (host, guest) : (guest, host);
            // The server draws the dice, so the script cannot know the faces beforehand: the
            // arguments are completed from the last deal the sender was given.
            await from.CallAsync(SharedView, play.Method, play.ArgsFor(from.LastDeal));
            Assert.Equal(play.Method, (await to.Next<RemoteCallMessage>()).MethodName);
            if (play.Method == "StopAllTimer")
            {
                // Waiting for the deal on both sides also makes sure the sender has it before its
                // next call is built from it.
                Assert.Equal(await from.NextDealAsync(play.Side), await to.NextDealAsync(play.Side));
            }
        }
    }

    /// <summary>
    /// The host is on A, whose node then has the room, and the guest on B. The host's Entered is
    /// consumed here, so callers start with both seated. The seat is returned for its token, which
    /// a rejoin needs, and the caller disposes both clients.
    /// </summary>
    private async Task<(TestClient Host, TestClient Guest, RoomSnapshot GuestSeat)> PairAcrossAsync(string room)
    {
        var host = await TestClient.ConnectAsync(nodes.A.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        var guest = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "guest");
        var seat = await guest.JoinRoomAsync(room);
        await host.Next<Entered>();
        return (host, guest, seat);
    }

    [SkippableFact]
    public async Task RoomOfOneNode_IsListedAndJoinedOnTheOther_AndItsMatchAndCallsCrossInOrder()
    {
        TwoNodes.SkipWithoutRedis();
        var room = ServerFixture.Unique("room");
        await using var waiting = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "waiting");
        // In the lobby before the room exists, so this client learns of it through list updates
        // sent by the node it is connected to.
        await waiting.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        await using var host = await TestClient.ConnectAsync(nodes.A.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);

        // The guest joins only once B has listed the room, which shows that the listing crossed
        // over from A.
        await waiting.NextMatching<RoomListEntry[]>(l => l.Any(r => r.Name == room && r.PlayerCount == 1));
        await using var guest = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "guest");
        var seat = await guest.JoinRoomAsync(room);
        Assert.Equal((2, 1), (seat.LocalPlayerId, seat.MasterClientId));
        Assert.Equal(2, (await host.Next<Entered>()).Count);
        // Full, the room leaves the list of rooms to join.
        await waiting.NextMatching<RoomListEntry[]>(l => l.All(r => r.Name != room || r.PlayerCount == r.MaxPlayers));

        // The match's own calls, checked by the room's node whichever node they come from.
        await PlayInTurnAsync(host, guest, [.. MatchScript.Start(MatchScript.Guest), .. MatchScript.Throw(MatchScript.Guest, 1),
            .. MatchScript.Throw(MatchScript.Host, 0)]);
        await guest.ExpectNone<CallRefusal>();

        // A flood of indexed calls both ways at once keeps each sender's order.
        const int count = 500;
        async Task Send(TestClient from)
        {
            for (var i = 0; i < count; i++)
            {
                // SendAsync does not wait for the server to finish a call, so many are under way
                // at once; InvokeAsync would send them one by one and hide a mix-up in the order.
                await from.Connection.SendAsync(ServerMethods.InvokeCall, SharedView, 0, new[] { WireValue.Of(i) });
            }
        }
        async Task<int[]> Receive(TestClient at)
        {
            var got = new int[count];
            for (var i = 0; i < count; i++)
            {
                got[i] = (await at.Next<RemoteCallMessage>()).Arguments[0].Int;
            }
            return got;
        }
        // Both readers start before the senders, so receiving and sending overlap in both
        // directions.
        var atGuest = Receive(guest);
        var atHost = Receive(host);
        await Task.WhenAll(Send(host), Send(guest));
        // Each call carries its own index, so a lost, doubled or swapped call shows up as a
        // difference from 0 to 499.
        Assert.Equal(Enumerable.Range(0, count), await atGuest);
        Assert.Equal(Enumerable.Range(0, count), await atHost);
    }

    [SkippableFact]
    public async Task CallThatDoesNotFitTheMatch_FromTheOtherNode_IsDroppedAndItsSenderTold()
    {
        TwoNodes.SkipWithoutRedis();
        var (host, guest, _) = await PairAcrossAsync(ServerFixture.Unique("room"));
        await using var a = host;
        await using var b = guest;
        await PlayInTurnAsync(host, guest, MatchScript.Start(MatchScript.Host));

        // Not the guest's turn.
        await guest.CallAsync(SharedView, "Move", WireValue.Of(5));

        Assert.Equal("Move", (await guest.Next<CallRefusal>()).MethodName);
        // The refused call must leave the match as it was: it is still the host's turn, and its
        // whole throw is accepted.
        await PlayInTurnAsync(host, guest, MatchScript.Throw(MatchScript.Host, 0));
    }

    [SkippableFact]
    public async Task PlayerDroppedOnTheOtherNode_RejoinsThere_AndGetsWhatItMissed()
    {
        TwoNodes.SkipWithoutRedis();
        var (host, guest, seat) = await PairAcrossAsync(ServerFixture.Unique("room"));
        await using var a = host;
        await using var b = guest;
        await PlayInTurnAsync(host, guest, MatchScript.Start(MatchScript.Host));

        guest.AbortTransport();
        // A broken connection makes the guest Away and keeps its seat. The host plays on only
        // after hearing this, so the calls that follow are ones the guest missed.
        Assert.Equal(2, (await host.Next<Away>()).Player.Id);
        var turn = MatchScript.Throw(MatchScript.Host, 0);
        // PlayInTurnAsync would wait for the guest to receive each call, which it cannot do while
        // it is gone.
        await MatchScript.PlayAsync(host, guest, turn);
        // Before the drop the guest had received the calls the host made in Start, and not its
        // own. Their number tells the server where the replay begins: one too few would repeat the
        // last of them, one too many would skip the first call of the turn.
        var seen = MatchScript.Start(MatchScript.Host).Count(p => p.Side == MatchScript.Host);
        var (back, info) = await TestClient.RejoinAsync(nodes.B.Address, "guest", seat.SeatToken, callsSeen: seen);
        await using var _ = back;

        Assert.Equal((2, 1), (info.Room.LocalPlayerId, info.Room.MasterClientId));
        foreach (var play in turn)
        {
            Assert.Equal(play.Method, (await back.Next<RemoteCallMessage>()).MethodName);
        }
        // The deal the room's node made while the guest was away is replayed on the other node too.
        Assert.Equal(host.LastDeal, await back.NextDealAsync(MatchScript.Host));
        Assert.Equal(2, (await host.Next<Back>()).Player.Id);
        // The missed turn ended with the hand-over, so the rejoined guest can now play its own
        // from the new connection.
        await PlayInTurnAsync(host, back, MatchScript.Throw(MatchScript.Guest, 0));
    }

    [SkippableFact]
    public async Task ServersTimer_PassesTheTurnOfAPlayerOnTheOtherNode_AndBothHearIt()
    {
        TwoNodes.SkipWithoutRedis();
        // These nodes run on the real clock, so the turn is cut to 1 s with no grace. A pair of
        // its own keeps that short turn away from the other cases.
        var quick = await nodes.AnotherPairAsync(new Dictionary<string, string?> { ["Realtime:TurnSeconds"] = "1", ["Realtime:TurnGraceSeconds"] = "0" });
        try
        {
            var room = ServerFixture.Unique("room");
            await using var host = await TestClient.ConnectAsync(quick.A.Address, "1.0.0", "host");
            await host.CreateRoomAsync(room);
            await using var guest = await TestClient.ConnectAsync(quick.B.Address, "1.0.0", "guest");
            await guest.JoinRoomAsync(room);
            await host.Next<Entered>();
            await PlayInTurnAsync(host, guest, MatchScript.Start(MatchScript.Guest));

            // The guest, on the other node, never throws: the room's node passes its turn.
            foreach (var client in new[] { guest, host })
            {
                var passed = (await client.Next<ServerCall>()).Call;
                Assert.Equal((0, "TogglePlayerTurn", MatchScript.Host), (passed.SenderId, passed.MethodName, passed.Arguments[0].Int));
            }
        }
        finally
        {
            // The clients are declared inside the try block, so they are closed before their
            // servers are.
            await quick.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task RoomName_IsTakenOnceAcrossNodes_AndAFullRoomRefusesAThirdFromEitherNode()
    {
        TwoNodes.SkipWithoutRedis();
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(nodes.A.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        await using var rival = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "rival");
        // Sent directly because a failure is the expected answer. The rival asks B while the room
        // is on A, so the name has to be checked across nodes.
        await rival.Connection.InvokeAsync(ServerMethods.CreateRoom, room, new RoomOptions(2, true));
        Assert.Equal(RoomFailureCode.RoomExists, (await rival.Next<RoomFailure>()).Code);

        await using var guest = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "guest");
        await guest.JoinRoomAsync(room);
        // Asks the room's own node and then the other one, which has to learn from elsewhere that
        // both seats are taken.
        foreach (var node in new[] { nodes.A, nodes.B })
        {
            await using var third = await TestClient.ConnectAsync(node.Address, "1.0.0", "third");
            await third.Connection.InvokeAsync(ServerMethods.JoinRoom, room);
            Assert.Equal(RoomFailureCode.RoomFull, (await third.Next<RoomFailure>()).Code);
        }
    }

    [SkippableFact]
    public async Task StreamsAndObjectsOfAPlayerOnTheOtherNode_ReachTheRoom_AndItsLeavingIsNoticed()
    {
        TwoNodes.SkipWithoutRedis();
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(nodes.A.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        // Not declared with await using, because the test disposes the guest itself to make it
        // leave.
        var guest = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "guest", WireFormat.MessagePack);
        await guest.JoinRoomAsync(room);
        await host.Next<Entered>();

        await guest.Connection.InvokeAsync(ServerMethods.Instantiate, new InstantiateMessage(2001, 2, "Avatar", [0, 0, 0], [0, 0, 0, 1], 0));
        Assert.Equal(2001, (await host.Next<InstantiateMessage>()).ViewId);
        await guest.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(2001, 1, [1f, 2f, 3f, 0f, 0f, 0f, 1f]) });
        var streams = await host.Next<Streams>();
        Assert.Equal((2, 2001), (streams.SenderId, streams.Updates.Single().ViewId));
        // View 2 is a scene view, which the host may write as the master client. This sends a
        // stream the other way, from the room's node to the guest's.
        await host.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(SharedView + 1, 1, [0.5f, 0.5f]) });
        Assert.Equal(1, (await guest.Next<Streams>()).SenderId);

        // Disposing closes the connection properly, so the host hears Left at once and not Away,
        // as it does after a broken transport.
        await guest.DisposeAsync();
        var left = await host.Next<Left>();
        // Player 2 is gone, one player remains, and the host is still the master client.
        Assert.Equal((2, 1, 1), (left.Player.Id, left.Count, left.MasterClientId));
    }
}
