/*
 * Checks that a two-seat room notices a departure, whether the player leaves, closes, drops its
 * transport or falls silent. Tests put two clients in a room, make one go, then wait for the Left
 * notice queued at the other. The server is shared through the fixture, so room names are made
 * unique per test.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

public sealed class LeaveTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public enum Departure
    {
        LeaveRoom,
        CloseConnection,
        AbortTransport,
    }

    [Theory]
    [InlineData(Departure.LeaveRoom)]
    [InlineData(Departure.CloseConnection)]
    [InlineData(Departure.AbortTransport)]
    public async Task HostDeparting_IsNoticedByTheGuest_WhoBecomesMaster(Departure departure)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;

        switch (departure)
        {
            case Departure.LeaveRoom:
                await host.Connection.InvokeAsync(ServerMethods.LeaveRoom);
                // The host's own confirmation is awaited here only, as the other two departures
                // leave it no connection to hear on.
                await host.Next<RoomLeft>();
                break;
            case Departure.CloseConnection:
                await host.Connection.StopAsync();
                break;
            case Departure.AbortTransport:
                host.AbortTransport();
                break;
        }

        var left = await guest.Next<Left>(TimeSpan.FromSeconds(2));
        // The host was player 1; one player remains, and mastership passes to player 2.
        Assert.Equal((1, 1, 2), (left.Player.Id, left.Count, left.MasterClientId));
        // Cutting five characters and putting "host-" back gives the same name only if it began
        // with "host-".
        Assert.Equal("host-" + left.Player.NickName[5..], left.Player.NickName);
    }

    [Fact]
    public async Task ConnectionThatGoesSilent_CountsAsLeavingWithinTheClientTimeout()
    {
        var room = ServerFixture.Unique("room");
        // Only the host connects through the proxy, so freezing it leaves the guest able to hear
        // the notice.
        await using var proxy = new FreezableProxy(fixture.Address);
        await using var guest = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "guest");
        var host = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "host", via: proxy.Address);
        await host.CreateRoomAsync(room);
        await guest.JoinRoomAsync(room);

        proxy.Freeze();

        // Silence alone does not cut a player at once: the seat is still taken a round trip later.
        await guest.ExpectNone<Left>();
        // The fixture's client time-out is 2 s; keep-alives have stopped reaching the server.
        var left = await guest.Next<Left>(TimeSpan.FromSeconds(5)).ContinueWith(t => t.IsCompletedSuccessfully ? t.Result
            : throw new Xunit.Sdk.XunitException("no leave notice; server log:\n" + string.Join("\n", fixture.Server.Log.Lines)));
        Assert.Equal(1, left.Count);
        await proxy.DisposeAsync();
        await host.DisposeAsync();
    }

    [Fact]
    public async Task SeatFreedByALeaver_CanBeTakenAgain_WithAFreshPlayerId()
    {
        var room = ServerFixture.Unique("room");
        var (host, guest) = await TestClient.PairAsync(fixture.Address, room);
        await using var _ = host;
        await guest.DisposeAsync();
        // The seat must be free before the next client asks for it.
        await host.Next<Left>();

        await using var next = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "next");
        var joined = await next.JoinRoomAsync(room);

        // Ids 1 and 2 were handed out already, and the leaver's 2 is not reused, though the count
        // is 2 again.
        Assert.Equal(3, joined.LocalPlayerId);
        Assert.Equal(new Entered(new PlayerInfo(3, "next"), 2), await host.Next<Entered>());
    }
}
