/*
 * Plays a match between two players on different nodes while the Redis that links those nodes is
 * stopped and later started again. The test sets up the match, stops Redis, waits until both nodes
 * report themselves unhealthy, and plays on. It then restarts Redis, waits for both to recover,
 * continues the same match and opens a new room across the nodes. The health waits fix the order:
 * without them a step could run before a node had noticed the change.
 */
using System.Net;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Fleet;

/// <summary>Two nodes linked by Orleans over a Redis of the test's own, which goes away mid-match and comes back.</summary>
public sealed class OrleansOutageTests
{
    /// <summary>
    /// Longest wait for a node's health to change, in either direction. It leaves room beyond the
    /// two-second node timeout set below.
    /// </summary>
    private static readonly TimeSpan Noticed = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Sends one call at a time and waits until the other player has received it, so the order
    /// stays fixed across nodes. Arguments are worked out just before sending, from the latest deal
    /// the sender has.
    /// </summary>
    private static async Task PlayInTurnAsync(TestClient host, TestClient guest, IEnumerable<Play> plays)
    {
        foreach (var play in plays)
        {
            var (from, to) = play.Side == MatchScript.Host ? (host, guest) : (guest, host);
            await from.CallAsync(MatchScript.SharedView, play.Method, play.ArgsFor(from.LastDeal));
            Assert.Equal(play.Method, (await to.Next<RemoteCallMessage>()).MethodName);
            // The dice are dealt after this call. Both players must see the same deal, though they
            // are connected to different nodes.
            if (play.Method == "StopAllTimer")
            {
                Assert.Equal(await from.NextDealAsync(play.Side), await to.NextDealAsync(play.Side));
            }
        }
    }

    /// <summary>
    /// Polls every 50 ms until the wanted status or the deadline. The closing assertion then
    /// reports the last status seen.
    /// </summary>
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

    /// <summary>
    /// Both nodes get the same Redis, through which they find each other, but each call picks a
    /// fresh silo port so they can run side by side.
    /// </summary>
    private static Dictionary<string, string?> Node(OwnRedis redis) => new()
    {
        ["Redis:Configuration"] = redis.Configuration,
        ["Redis:HeartbeatSeconds"] = "0.2",
        ["Redis:NodeTimeoutSeconds"] = "2",
        ["ScaleOut:Engine"] = "Orleans",
        ["ScaleOut:SiloPort"] = FreePorts.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [SkippableFact]
    public async Task RedisGone_CrossNodeMatchGoesOnWithTheRefereeDealing_AndAfterItsReturnANewRoomIsFoundFromTheOtherNode()
    {
        TwoNodes.SkipWithoutRedis();
        Skip.IfNot(OwnRedis.Installed, "redis-server is not installed");
        // Declared first so that it is disposed last, after the clients and the nodes that use it.
        await using var redis = await OwnRedis.StartAsync();
        await using var a = await TestServer.StartAsync(Node(redis));
        await using var b = await TestServer.StartAsync(Node(redis));
        await using var host = await TestClient.ConnectAsync(a.Address, "1.0.0", "host");
        var match = ServerFixture.Unique("room");
        await host.CreateRoomAsync(match);
        await using var guest = await TestClient.ConnectAsync(b.Address, "1.0.0", "guest");
        await guest.JoinRoomAsync(match);
        await host.Next<Entered>();
        await PlayInTurnAsync(host, guest, MatchScript.Start(MatchScript.Host));

        await redis.StopAsync();
        await WaitForHealthAsync(a, HttpStatusCode.ServiceUnavailable);
        await WaitForHealthAsync(b, HttpStatusCode.ServiceUnavailable);

        // The nodes still reach each other: the match goes on, calls checked and dice dealt by the room's node.
        await PlayInTurnAsync(host, guest, [.. MatchScript.Throw(MatchScript.Host, 0), .. MatchScript.Throw(MatchScript.Guest, 1)]);
        // Neither player may be told that the other is away, and the guest may have no call
        // refused, or the outage was not hidden from the match.
        await host.ExpectNone<Away>();
        await guest.ExpectNone<Away>();
        await guest.ExpectNone<CallRefusal>();

        await redis.StartAgainAsync();
        await WaitForHealthAsync(a, HttpStatusCode.OK);
        await WaitForHealthAsync(b, HttpStatusCode.OK);
        // The match begun before the outage must still take turns after it.
        await PlayInTurnAsync(host, guest, MatchScript.Throw(MatchScript.Host, 2));
        // The new room is created on b and joined from a, the reverse of the first match, so the
        // lookup is tested in the other direction too.
        await using var second = await TestClient.ConnectAsync(b.Address, "1.0.0", "second");
        var room = ServerFixture.Unique("room");
        await second.CreateRoomAsync(room);
        await using var third = await TestClient.ConnectAsync(a.Address, "1.0.0", "third");
        await third.JoinRoomAsync(room);
        Assert.Equal(2, (await second.Next<Entered>()).Count);
    }
}
