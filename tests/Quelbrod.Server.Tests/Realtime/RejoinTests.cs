/*
 * Starts a server on a fake clock, seats a host and a guest, breaks the guest's connection in
 * several ways and checks what the host is told and what a new connection receives. StartedAsync
 * sets up the room and reads away the first notices and calls, so each test begins with nothing
 * unread at the guest. A rejoin presents the seat token from the guest's room snapshot and the
 * number of calls already seen, and the server replays what follows that number. Tests wait for
 * the host's Away notice where the server must have noticed the loss first.
 */
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>A player whose connection drops mid-match gets its seat back on a new one, with what it missed.</summary>
public sealed class RejoinTests
{
    /// <summary>
    /// Owns the server and both clients; the clients are disposed before the server they are
    /// connected to. The guest may already be cut off by then. GuestSeat carries the token needed
    /// to rejoin.
    /// </summary>
    private sealed record Match(TestServer Server, FakeTimeProvider Time, TestClient Host, TestClient Guest, RoomSnapshot GuestSeat) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Host.DisposeAsync();
            await Guest.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    /// <summary>A room whose match has begun with the host's turn; the guest has read the host's three calls.</summary>
    private static async Task<Match> StartedAsync(bool begin = true)
    {
        var time = new FakeTimeProvider();
        var server = await TestServer.StartAsync(time: time);
        var host = await TestClient.ConnectAsync(server.Address, "1.0.0", "host");
        await host.CreateRoomAsync("room");
        var guest = await TestClient.ConnectAsync(server.Address, "1.0.0", "guest");
        var seat = await guest.JoinRoomAsync("room");
        // Read here so that the guest's arrival is not left unread among the host's notices.
        await host.Next<Entered>();
        // Without the start's last call the match has not begun, the state in which a lost
        // connection gives up the seat at once.
        var start = begin ? Start(Host) : Start(Host)[..^1];
        await PlayAsync(host, guest, start);
        // The guest receives the host's calls but not its own, so only the plays of the host's
        // side are counted.
        for (var i = 0; i < start.Count(p => p.Side == Host); i++)
        {
            await guest.Next<RemoteCallMessage>();
        }
        return new Match(server, time, host, guest, seat);
    }

    [Fact]
    public async Task DropMidMatch_HoldsTheSeat_AndTheRejoinerGetsWhatItMissedInOrder()
    {
        await using var m = await StartedAsync();
        // The guest's own calls in the start; on the rejoin the server must report having taken
        // exactly this many.
        var guestCalls = Start(Host).Count(p => p.Side == Guest);

        m.Guest.AbortTransport();
        // The guest joined second, so its id is 2. Waiting for Away makes sure that the host's
        // next calls are made to a room whose guest is gone.
        Assert.Equal(2, (await m.Host.Next<Away>()).Player.Id);
        // The host plays on while the guest is away.
        var turn = Throw(Host, power: 0);
        await PlayAsync(m.Host, m.Guest, turn);
        // Say the last call before the drop never reached the guest.
        var (back, info) = await TestClient.RejoinAsync(m.Server.Address, "guest", m.GuestSeat.SeatToken, callsSeen: 2);
        await using var _ = back;

        Assert.Equal((2, 1, "room"), (info.Room.LocalPlayerId, info.Room.MasterClientId, info.Room.Name));
        Assert.Equal(guestCalls, info.CallsTakenFromYou);
        // The start brought the guest three calls and it admits to two, so the replay begins with
        // the third, TogglePlayerTurn.
        Assert.Equal("TogglePlayerTurn", (await back.Next<RemoteCallMessage>()).MethodName);
        foreach (var play in turn)
        {
            Assert.Equal(play.Method, (await back.Next<RemoteCallMessage>()).MethodName);
        }
        // The server's deal is replayed in its place, right after the throw it answered.
        Assert.Equal(
            ["TogglePlayerTurn", "ShowPowers", "StopAllTimer", "DealtDice", "TurnDiceFaces", "Move", "DisableDice", "TogglePlayerTurn"],
            back.Calls.Select(c => c.MethodName));
        // Sender 0 is the server itself. Single also fails if the deal was replayed twice.
        var replayed = Deal.Of(back.Calls.Single(c => c.SenderId == 0));
        Assert.Equal(m.Host.LastDeal, replayed);
        Assert.Equal(replayed.Points, back.Calls.Single(c => c.MethodName == "Move").Arguments[0].Int);
        Assert.Equal(2, (await m.Host.Next<Back>()).Player.Id);

        // The match goes on from where the room is.
        await PlayAsync(m.Host, back, Throw(Guest, power: 1));
        // The host has not yet read the guest's calls from the start, so they come out first and
        // have to be counted in. Next passes over the server's deals, which is why the total has
        // no place for one.
        var fromGuest = new List<string>();
        while (fromGuest.Count < guestCalls + Throw(Guest, 1).Length)
        {
            fromGuest.Add((await m.Host.Next<RemoteCallMessage>()).MethodName);
        }
        Assert.Equal(Throw(Guest, 1).Select(p => p.Method), fromGuest[guestCalls..]);
        await back.ExpectNone<CallRefusal>();
    }

    [Fact]
    public async Task ThrowerCutOffBeforeItsDealCame_GetsItOnTheRejoin_AndPlaysItOut()
    {
        await using var m = await StartedAsync();
        await PlayAsync(m.Host, m.Guest, Throw(Host, 0));
        // What the guest had seen when its own throw went out: the start, the host's turn and its deal.
        var seen = Start(Host).Count(p => p.Side == Host) + Throw(Host, 0).Length + 1;
        // With this script seen is 3 + 6 + 1 = 10. These two calls open the guest's throw and
        // bring about the deal, but the guest is cut off before reading it.
        await m.Guest.CallAsync(SharedView, "ShowPowers", WireValue.Of(1));
        await m.Guest.CallAsync(SharedView, "StopAllTimer");

        m.Guest.AbortTransport();
        await m.Host.Next<Away>();
        var (back, _) = await TestClient.RejoinAsync(m.Server.Address, "guest", m.GuestSeat.SeatToken, callsSeen: seen);
        await using var __ = back;

        var deal = await back.NextDealAsync(Guest);
        Assert.Equal((Guest, 1), (deal.Side, deal.Power));
        Assert.Equal(deal, await m.Host.NextDealAsync(Guest));
        // The ten calls counted as seen are not sent again, nor are the guest's own two, so the
        // deal is the only call on the new connection.
        Assert.Single(back.Calls);
        // The first two calls of the throw were taken before the drop; sending them again would
        // repeat them, so the script resumes at the third.
        await PlayAsync(m.Host, back, Throw(Guest, 1)[2..]);
        var moved = await m.Host.NextMatching<RemoteCallMessage>(c => c.MethodName == "Move");
        // The move made after the rejoin has to use the points dealt before it.
        Assert.Equal(deal.Points, moved.Arguments[0].Int);
        await back.ExpectNone<CallRefusal>();
    }

    [Fact]
    public async Task SeatHeldTooLong_IsGivenUp_ByTheLeaveRule()
    {
        await using var m = await StartedAsync();

        m.Guest.AbortTransport();
        await m.Host.Next<Away>();
        // The server's clock moves only here, so the seat runs out without any real waiting.
        m.Time.Advance(TimeSpan.FromSeconds(10));

        Assert.Equal(1, (await m.Host.Next<Left>()).Count);
        // Opens a bare connection and sends Rejoin by hand, because here the answer to read is a
        // failure and not a room.
        await using var late = await TestClient.OpenAsync(m.Server.Address, "guest");
        await late.Connection.InvokeAsync(ServerMethods.Rejoin, "1.0.0", "guest", m.GuestSeat.SeatToken, 3);
        var failure = await late.Next<RoomFailure>();
        Assert.Equal((RoomOperation.Rejoin, RoomFailureCode.SeatGone), (failure.Operation, failure.Code));
    }

    public static TheoryData<string, bool, bool> Endings => new()
    {
        // How the guest goes, whether the match had begun, whether the seat is held. A closed socket
        // looks like a cut one to the server; a game that means to go says LeaveRoom.
        { "drop", true, true },
        { "drop", false, false },
        { "close", true, true },
        { "leave", true, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task OnlyAConnectionLostMidMatch_HoldsTheSeat(string how, bool begun, bool held)
    {
        await using var m = await StartedAsync(begun);

        switch (how)
        {
            case "drop": m.Guest.AbortTransport(); break;
            case "close": await m.Guest.Connection.StopAsync(); break;
            default: await m.Guest.Connection.InvokeAsync(ServerMethods.LeaveRoom); break;
        }

        // Takes whichever notice comes: Away means that the seat is held, Left that it was given
        // up.
        var notice = await m.Host.NextEither<Away, Left>();
        Assert.Equal(held, notice is Away);
    }

    [Fact]
    public async Task RejoinBeforeTheServerNoticedTheDrop_TakesTheSeatFromTheOldConnection()
    {
        await using var m = await StartedAsync();

        // Nothing was aborted, so the server still counts the old connection as live when the same
        // token arrives on a new one.
        var (back, info) = await TestClient.RejoinAsync(m.Server.Address, "guest", m.GuestSeat.SeatToken, callsSeen: 3);
        await using var _ = back;

        // The server closes the old connection, so that two never share the seat.
        await m.Guest.Next<TestClient.ClosedNotice>();
        Assert.Equal(2, info.Room.LocalPlayerId);
        await PlayAsync(m.Host, back, Throw(Host, power: 0));
        Assert.Equal("ShowPowers", (await back.Next<RemoteCallMessage>()).MethodName);
        // To the host the guest was never gone: the change of connection brings neither notice.
        await m.Host.ExpectNone<Away>();
        await m.Host.ExpectNone<Left>();
    }

    /// <summary>
    /// A null token stands for the guest's real one. Only three calls were sent to the guest, so a
    /// count of 4 claims one that never existed, and even the right token is refused.
    /// </summary>
    [Theory]
    [InlineData("no-such-token", 0)]
    [InlineData(null, 4)]
    public async Task RejoinWithAnUnknownTokenOrACountAheadOfTheRoom_IsRefused(string? token, int callsSeen)
    {
        await using var m = await StartedAsync();
        m.Guest.AbortTransport();
        await m.Host.Next<Away>();

        await using var stranger = await TestClient.OpenAsync(m.Server.Address, "stranger");
        await stranger.Connection.InvokeAsync(ServerMethods.Rejoin, "1.0.0", "stranger", token ?? m.GuestSeat.SeatToken, callsSeen);

        Assert.Equal(RoomFailureCode.SeatGone, (await stranger.Next<RoomFailure>()).Code);
        // The refused attempt must not look to the host like the guest's return.
        await m.Host.ExpectNone<Back>();
    }
}
