/*
 * Runs two server nodes against one Redis and checks that players on different nodes share rooms
 * as if there were one server. The fixture starts both nodes once for the test class; without the
 * Redis variable it starts neither, and its node properties throw. Each test must therefore call
 * the skip check before it touches a node. The tests then connect clients to either node, send hub
 * calls through one and wait for the resulting messages on the other. Rooms get unique names
 * because the nodes outlive a single test.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests;

/// <summary>Two server nodes in this process sharing the Redis of QUELBROD_TEST_REDIS, under a key prefix of their own.</summary>
public sealed class TwoNodes : IAsyncLifetime
{
    public const string RedisVariable = "QUELBROD_TEST_REDIS";

    private TestServer? _a;
    private TestServer? _b;

    /// <summary>
    /// An empty variable counts as unset, so both give null and the tests are skipped.
    /// </summary>
    public static string? Redis => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } r ? r : null;

    public TestServer A => _a ?? throw new InvalidOperationException("no Redis");

    public TestServer B => _b ?? throw new InvalidOperationException("no Redis");

    public async Task InitializeAsync()
    {
        if (Redis is not { } redis)
        {
            return;
        }
        // Both nodes get this same dictionary, so they share one prefix and meet in the same keys,
        // while the random part keeps separate runs on one Redis apart. The node time-out of 1 s
        // spans five heartbeats of 0.2 s.
        var settings = new Dictionary<string, string?>
        {
            ["Redis:Configuration"] = redis,
            ["Redis:Prefix"] = "test-" + Guid.NewGuid().ToString("n")[..8],
            ["Redis:HeartbeatSeconds"] = "0.2",
            ["Redis:NodeTimeoutSeconds"] = "1",
        };
        _a = await TestServer.StartAsync(settings);
        _b = await TestServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        // In a skipped run nothing was started and both fields are still null.
        if (_b is not null)
        {
            await _b.DisposeAsync();
        }
        if (_a is not null)
        {
            await _a.DisposeAsync();
        }
    }

    public static void SkipWithoutRedis() =>
        Skip.If(Redis is null, $"{RedisVariable} is not set: .ci/run starts a redis-server and sets it to its host:port.");
}

public sealed class TwoNodeRoomTests(TwoNodes nodes) : IClassFixture<TwoNodes>
{
    private const int SharedView = 1;

    [SkippableFact]
    public async Task RoomOfOneNode_IsListedAndJoinedOnTheOther_AndCallsCrossBothWaysInOrder()
    {
        TwoNodes.SkipWithoutRedis();
        var room = ServerFixture.Unique("room");
        // This client is in the lobby of node B before the room exists on node A, so the listing
        // has to reach it across the nodes.
        await using var waiting = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "waiting");
        await waiting.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        await using var host = await TestClient.ConnectAsync(nodes.A.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);

        await waiting.NextMatching<RoomListEntry[]>(l => l.Any(r => r.Name == room && r.PlayerCount == 1));
        await using var guest = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "guest");
        var seat = await guest.JoinRoomAsync(room);
        // Ids follow the order of entry: the creator is 1 and stays master, the guest from the
        // other node is 2.
        Assert.Equal((2, 1), (seat.LocalPlayerId, seat.MasterClientId));
        Assert.Equal(2, (await host.Next<Entered>()).Count);
        await waiting.NextMatching<RoomListEntry[]>(l => l.Any(r => r.Name == room && r.PlayerCount == 2));

        const int count = 500;
        async Task Send(TestClient from)
        {
            for (var i = 0; i < count; i++)
            {
                // SendAsync does not wait for the hub method to finish, as InvokeAsync would, so
                // many calls can be under way at once and their order is really put to the test.
                await from.Connection.SendAsync(ServerMethods.InvokeMethod, SharedView, "Move", new[] { WireValue.Of(i) });
            }
        }
        async Task<int[]> Receive(TestClient at)
        {
            var got = new int[count];
            for (var i = 0; i < count; i++)
            {
                // Only players' calls come out of this queue; calls made by the server are queued
                // as another type and cannot disturb the count.
                got[i] = (await at.Next<RemoteCallMessage>()).Arguments[0].Int;
            }
            return got;
        }
        var atGuest = Receive(guest);
        var atHost = Receive(host);
        // Both directions run at the same time. Each side expects 0 to 499 at the matching index,
        // so a lost, doubled, swapped or echoed call breaks the comparison.
        await Task.WhenAll(Send(host), Send(guest));

        Assert.Equal(Enumerable.Range(0, count), await atGuest);
        Assert.Equal(Enumerable.Range(0, count), await atHost);
    }

    [SkippableFact]
    public async Task RoomName_IsTakenOnceAcrossNodes_AndAFullRoomRefusesAThirdFromEitherNode()
    {
        TwoNodes.SkipWithoutRedis();
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(nodes.A.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        await using var rival = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "rival");
        // CreateRoomAsync would wait for a snapshot that a refusal does not bring, so the hub
        // method is called directly and the failure read instead.
        await rival.Connection.InvokeAsync(ServerMethods.CreateRoom, room, new RoomOptions(2, true));
        Assert.Equal(RoomFailureCode.RoomExists, (await rival.Next<RoomFailure>()).Code);

        await using var guest = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "guest");
        await guest.JoinRoomAsync(room);
        // Host and guest fill the two seats from different nodes; the third player tries the
        // host's node first, then the guest's.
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
        // The guest speaks MessagePack and the host JSON, so messages also cross formats. There is
        // no await using, because the test disposes of the guest itself to make it leave.
        var guest = await TestClient.ConnectAsync(nodes.B.Address, "1.0.0", "guest", WireFormat.MessagePack);
        await guest.JoinRoomAsync(room);
        await host.Next<Entered>();

        await guest.Connection.InvokeAsync(ServerMethods.Instantiate, new InstantiateMessage(2001, 2, "Avatar", [0, 0, 0], [0, 0, 0, 1], 0));
        Assert.Equal((2001, 2), ((await host.Next<InstantiateMessage>()).ViewId, 2));
        await guest.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(2001, 1, [1f, 2f, 3f, 0f, 0f, 0f, 1f]) });
        var streams = await host.Next<Streams>();
        Assert.Equal((2, 2001), (streams.SenderId, streams.Updates.Single().ViewId));
        await host.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(SharedView + 1, 1, [0.5f, 0.5f]) });
        Assert.Equal(1, (await guest.Next<Streams>()).SenderId);

        // Stopping the guest's connection on node B must tell the host on node A that player 2
        // left, with one player remaining and player 1 still master.
        await guest.DisposeAsync();
        var left = await host.Next<Left>();
        Assert.Equal((2, 1, 1), (left.Player.Id, left.Count, left.MasterClientId));
    }
}
