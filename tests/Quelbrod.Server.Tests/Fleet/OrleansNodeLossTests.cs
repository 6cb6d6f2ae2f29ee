using System.Globalization;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Operations;
using Quelbrod.Server.Tests.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Fleet;

/// <summary>Nodes linked by Orleans, one of which is killed and started again, more than once.</summary>
public sealed class OrleansNodeLossTests
{
    private static Dictionary<string, string?> Node(string prefix) => new()
    {
        ["Redis:Configuration"] = TwoNodes.Redis,
        ["Redis:Prefix"] = prefix,
        ["Redis:HeartbeatSeconds"] = "0.5",
        ["Redis:NodeTimeoutSeconds"] = "10",
        ["ScaleOut:Engine"] = "Orleans",
        ["ScaleOut:SiloPort"] = FreePorts.Next().ToString(CultureInfo.InvariantCulture),
    };

    private static async Task MatchAcrossAsync(TestServer roomNode, Uri guestNode)
    {
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(roomNode.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        await using var guest = await TestClient.ConnectAsync(guestNode, "1.0.0", "guest");
        await guest.JoinRoomAsync(room);
        Assert.Equal(2, (await host.Next<Entered>()).Count);
        // The match's opening, each call answered before the next, both ways across.
        foreach (var play in MatchScript.Start(MatchScript.Host))
        {
            var (from, to) = play.Side == MatchScript.Host ? (host, guest) : (guest, host);
            await from.CallAsync(MatchScript.SharedView, play.Method, play.ArgsFor(from.LastDeal));
            Assert.Equal(play.Method, (await to.Next<RemoteCallMessage>()).MethodName);
        }
    }

    // Whichever node held the cluster's record of where the surviving node's inbox lives, a node started
    // after the crash must still find that inbox, not make a new one of its own that nobody reads.
    [SkippableFact]
    public async Task NodeKilledAndReplaced_PlayersOfTheNewNodeStillMeetTheRoomsOfTheSurvivor()
    {
        TwoNodes.SkipWithoutRedis();
        var prefix = "test-" + Guid.NewGuid().ToString("n")[..8];
        await using var survivor = await TestServer.StartAsync(Node(prefix));
        for (var round = 0; round < 8; round++)
        {
            var other = await ServerProcess.StartAsync(Node(prefix));
            try
            {
                await MatchAcrossAsync(survivor, other.Address);
            }
            finally
            {
                // Killed, not stopped: no goodbye to the cluster.
                await other.DisposeAsync();
            }
        }
        await using var last = await ServerProcess.StartAsync(Node(prefix));
        await MatchAcrossAsync(survivor, last.Address);
    }
}
