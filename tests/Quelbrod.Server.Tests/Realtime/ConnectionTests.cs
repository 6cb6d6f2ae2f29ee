/*
 * Checks how a running server treats connections that take up room or make noise. One test lets
 * the deadline for saying connect pass, one fills the cap per address and frees a place again, and
 * one floods the server with refused calls and reads its log. The deadline and the log summary
 * follow a fake clock that moves only on Advance, while the cap test waits in real time for the
 * server to notice closed connections.
 */
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>Sockets that hold a place without playing, and the log under a flood of refused calls.</summary>
public sealed class ConnectionTests
{
    [Fact]
    public async Task ConnectionThatNeverSaysConnect_IsClosedAfterTheDeadline_AndOneThatDidStays()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time: time);
        // OpenAsync only opens the socket, whereas ConnectAsync also says connect; that is the one
        // difference the deadline acts on.
        await using var silent = await TestClient.OpenAsync(server.Address, "silent");
        await using var player = await TestClient.ConnectAsync(server.Address, "1.0.0", "player");

        time.Advance(TimeSpan.FromSeconds(5));

        await silent.Next<TestClient.ClosedNotice>();
        // A reply from the lobby proves that this connection still works after the deadline.
        await player.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        await player.Next<LobbyJoined>();
    }

    [Fact]
    public async Task ConnectionsBeyondTheCapOfAnAddress_AreClosed_UntilOneGoes()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Realtime:MaxConnectionsPerAddress"] = "3" });
        // All clients run on this machine and so share one address, which these three fill up to
        // the cap.
        var three = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => TestClient.ConnectAsync(server.Address, "1.0.0", $"c{i}")));

        // The cut may come before the client has finished opening, or just after.
        try
        {
            await using var fourth = await TestClient.OpenAsync(server.Address, "fourth");
            await fourth.Next<TestClient.ClosedNotice>();
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
        }
        await three[0].DisposeAsync();
        // The fourth and then the first have gone once the log says so twice.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // A place is free only once the server has noticed the close, so connecting at once could
        // still hit the cap. After five seconds the loop gives up and the connect below decides
        // the test.
        while (server.Log.Lines.Count(l => l.EndsWith(" disconnected", StringComparison.Ordinal)) < 2 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        await using var again = await TestClient.ConnectAsync(server.Address, "1.0.0", "again");
        foreach (var c in three[1..])
        {
            await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task AFloodOfRefusedCalls_LogsAFewEscapedLines_AndASummary()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time: time);
        await using var client = await TestClient.ConnectAsync(server.Address, "1.0.0", "flooder");

        // Two refused calls a round make 40 x 2 = 80, the number in the summary. Both names
        // contain a line break followed by text that looks like a log entry.
        for (var i = 0; i < 40; i++)
        {
            await client.Connection.InvokeAsync(ServerMethods.InvokeMethod, 1, "Move\nInformation: all is well", new[] { WireValue.Of(i) });
            await client.Connection.InvokeAsync(ServerMethods.JoinLobby, "forged\nInformation: all is well");
        }
        time.Advance(TimeSpan.FromSeconds(10));

        await server.Log.WaitForAsync("80 call(s) refused from 1 connection(s) in the last 10 s");
        var lines = server.Log.Lines.Where(l => l.Contains("refused:", StringComparison.Ordinal)).ToList();
        // Of the 80 refusals only five get a line of their own; the summary accounts for the
        // total.
        Assert.Equal(5, lines.Count);
        // A raw line break would let a caller's text pass for a separate entry.
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains('\n'));
    }
}
