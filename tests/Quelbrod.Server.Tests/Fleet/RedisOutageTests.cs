using System.Net;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Realtime;
using Quelbrod.Server.Tests.Support;
using StackExchange.Redis;

namespace Quelbrod.Server.Tests.Fleet;

/// <summary>Two nodes over a Redis of the test's own, which goes away mid-match and comes back.</summary>
public sealed class RedisOutageTests
{
    private static readonly TimeSpan Noticed = TimeSpan.FromSeconds(5);

    // Each call reaches the other player before the next is made; a throw is answered with the deal, to both.
    private static async Task PlayInTurnAsync(TestClient host, TestClient guest, IEnumerable<Play> plays)
    {
        foreach (var play in plays)
        {
            var (from, to) = play.Side == MatchScript.Host ? (host, guest) : (guest, host);
            await from.CallAsync(MatchScript.SharedView, play.Method, play.ArgsFor(from.LastDeal));
            Assert.Equal(play.Method, (await to.Next<RemoteCallMessage>()).MethodName);
            if (play.Method == "StopAllTimer")
            {
                Assert.Equal(await from.NextDealAsync(play.Side), await to.NextDealAsync(play.Side));
            }
        }
    }

    private static async Task<(TestClient Host, TestClient Guest)> MatchAsync(TestServer hostNode, TestServer guestNode, string room)
    {
        var host = await TestClient.ConnectAsync(hostNode.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        var guest = await TestClient.ConnectAsync(guestNode.Address, "1.0.0", "guest");
        await guest.JoinRoomAsync(room);
        await host.Next<Entered>();
        await PlayInTurnAsync(host, guest, MatchScript.Start(MatchScript.Host));
        return (host, guest);
    }

    private static async Task WaitForHealthAsync(TestServer node, HttpStatusCode wanted)
    {
        using var http = new HttpClient { BaseAddress = node.Address };
        var deadline = DateTime.UtcNow + Noticed;
        HttpStatusCode status;
        while ((status = (await http.GetAsync("/health")).StatusCode) != wanted && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        Assert.Equal(wanted, status);
    }

    private static async Task<bool> Pause()
    {
        await Task.Delay(100);
        return true;
    }

    [SkippableFact]
    public async Task RedisGone_EndsCrossNodeMatchesByTheLeaveRule_KeepsLocalOnesGoing_AndOnItsReturnStaleNamesGoAndNodesMeetAgain()
    {
        TwoNodes.SkipWithoutRedis();
        Skip.IfNot(OwnRedis.Installed, "redis-server is not installed");
        await using var redis = await OwnRedis.StartAsync();
        var settings = new Dictionary<string, string?>
        {
            ["Redis:Configuration"] = redis.Configuration,
            ["Redis:HeartbeatSeconds"] = "0.2",
            ["Redis:NodeTimeoutSeconds"] = "2",
            ["Realtime:RejoinHoldSeconds"] = "1",
        };
        await using var a = await TestServer.StartAsync(settings);
        await using var b = await TestServer.StartAsync(settings);
        var crossRoom = ServerFixture.Unique("room");
        var (crossHost, crossGuest) = await MatchAsync(a, b, crossRoom);
        await using var _1 = crossHost;
        await using var _2 = crossGuest;
        var (localHost, localGuest) = await MatchAsync(a, a, ServerFixture.Unique("room"));
        await using var _3 = localHost;
        await using var _4 = localGuest;

        await redis.StopAsync();

        // Both nodes notice, say so, and each player of the cross-node match sees the other as dropped.
        await WaitForHealthAsync(a, HttpStatusCode.ServiceUnavailable);
        await WaitForHealthAsync(b, HttpStatusCode.ServiceUnavailable);
        Assert.Equal(2, (await crossHost.Next<Away>(Noticed)).Player.Id);
        Assert.Equal(1, (await crossGuest.Next<Away>(Noticed)).Player.Id);
        // The match on one node goes on as if nothing happened.
        await PlayInTurnAsync(localHost, localGuest, MatchScript.Throw(MatchScript.Host, 0));
        await localGuest.ExpectNone<CallRefusal>();
        // Once the hold is over, the leave rule: each is told the other left.
        Assert.Equal(2, (await crossHost.Next<Left>(Noticed)).Player.Id);
        Assert.Equal(1, (await crossGuest.Next<Left>(Noticed)).Player.Id);
        // The cross-node room closes while Redis is away: its name stays behind in Redis's saved data.
        await crossHost.Connection.InvokeAsync(ServerMethods.LeaveRoom);
        await crossHost.Next<RoomLeft>();
        await crossGuest.Connection.InvokeAsync(ServerMethods.LeaveRoom);
        await crossGuest.Next<RoomLeft>();

        await redis.StartAgainAsync();
        await WaitForHealthAsync(a, HttpStatusCode.OK);
        await WaitForHealthAsync(b, HttpStatusCode.OK);

        // The old name is free again on the other node, and a player of the first finds the new room there.
        await using var host = await TestClient.ConnectAsync(b.Address, "1.0.0", "host");
        var deadline = DateTime.UtcNow + Noticed;
        object created;
        do
        {
            await host.Connection.InvokeAsync(ServerMethods.CreateRoom, crossRoom, new RoomOptions(2, true));
            created = await host.NextEither<RoomSnapshot, RoomFailure>();
        }
        while (created is RoomFailure { Code: RoomFailureCode.RoomExists } && DateTime.UtcNow < deadline && await Pause());
        Assert.IsType<RoomSnapshot>(created);
        await using var guest = await TestClient.ConnectAsync(a.Address, "1.0.0", "guest");
        await guest.JoinRoomAsync(crossRoom);
        Assert.Equal(2, (await host.Next<Entered>()).Count);
        await PlayInTurnAsync(host, guest, MatchScript.Start(MatchScript.Guest));
    }

    [SkippableFact]
    public async Task RoomsOfANodeThatStoppedUnseen_LeaveTheLists_AndTheirNamesAreFreeAgain()
    {
        TwoNodes.SkipWithoutRedis();
        var prefix = "test-" + Guid.NewGuid().ToString("n")[..8];
        await using var node = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Redis:Configuration"] = TwoNodes.Redis,
            ["Redis:Prefix"] = prefix,
            ["Redis:HeartbeatSeconds"] = "0.2",
            // Long enough that the first sweep comes after the list below was read.
            ["Redis:NodeTimeoutSeconds"] = "3",
        });
        // A node that took a name and stopped without a word while nobody played in its rooms.
        var room = ServerFixture.Unique("room");
        using (var redis = await ConnectionMultiplexer.ConnectAsync(TwoNodes.Redis!))
        {
            var db = redis.GetDatabase();
            await db.HashSetAsync($"{prefix}:room:1.0.0:{room}",
                [new("node", "gone"), new("lobby", "DefaultLobbyName"), new("listed", "1"), new("joinable", "1"), new("count", "1"), new("max", "2"), new("number", "")]);
            await db.SortedSetAddAsync($"{prefix}:lobby:1.0.0:DefaultLobbyName", room, 0);
            await db.SetAddAsync($"{prefix}:noderooms:gone", "1.0.0\n" + room);
            await db.SetAddAsync($"{prefix}:nodes", "gone");
        }
        await using var waiting = await TestClient.ConnectAsync(node.Address, "1.0.0", "waiting");
        await waiting.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        Assert.Contains(await waiting.Next<RoomListEntry[]>(), r => r.Name == room);

        await using var host = await TestClient.ConnectAsync(node.Address, "1.0.0", "host");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        object created;
        do
        {
            await host.Connection.InvokeAsync(ServerMethods.CreateRoom, room, new RoomOptions(2, true));
            created = await host.NextEither<RoomSnapshot, RoomFailure>();
        }
        while (created is RoomFailure { Code: RoomFailureCode.RoomExists } && DateTime.UtcNow < deadline && await Pause());
        Assert.IsType<RoomSnapshot>(created);
    }
}
