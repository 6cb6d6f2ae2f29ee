/*
 * Follows clients that look for an opponent by reading the lobby list, and checks that a free seat
 * can be found however rooms were asked for, abandoned or crowded. Each test starts a server of
 * its own, because it needs its own clock or settings, or an exact view of the whole list. That is
 * also why plain names like "room0" can be used here. WaitingAsync brings a client into the lobby,
 * and the tests then read its queue of lists.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>Random matchmaking always finds a seat: every room has two, and the list shows the free ones first.</summary>
public sealed class MatchmakingTests
{
    private const string Lobby = "DefaultLobbyName";

    /// <summary>
    /// Takes only the LobbyJoined notice off the queue. The first room list stays there for the
    /// caller, whose next read depends on it.
    /// </summary>
    private static async Task<TestClient> WaitingAsync(Uri server, string name)
    {
        var client = await TestClient.ConnectAsync(server, "1.0.0", name);
        await client.Connection.InvokeAsync(ServerMethods.JoinLobby, Lobby);
        await client.Next<LobbyJoined>();
        return client;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(7)]
    public async Task ARoomAskedForAnyNumberOfSeats_HasTwo(int asked)
    {
        await using var server = await TestServer.StartAsync();
        await using var host = await TestClient.ConnectAsync(server.Address, "1.0.0", "host");
        // One, none and seven seats asked for all give two, so the number in the request has no
        // effect.
        Assert.Equal(2, (await host.CreateRoomAsync("room0", asked)).MaxPlayers);
        await using var guest = await TestClient.ConnectAsync(server.Address, "1.0.0", "guest");
        await using var third = await TestClient.ConnectAsync(server.Address, "1.0.0", "third");

        await guest.JoinRoomAsync("room0");
        // The host and the guest fill both seats, so the refusal confirms that the reported limit
        // is also enforced.
        await third.Connection.InvokeAsync(ServerMethods.JoinRoom, "room0");

        Assert.Equal(RoomFailureCode.RoomFull, (await third.Next<RoomFailure>()).Code);
    }

    [Fact]
    public async Task ASilentOneSeatRoom_DoesNotKeepTwoSearchersApart()
    {
        // This clock moves only when advanced, so the silence below takes no real waiting and
        // cannot run out early on a slow machine.
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time: time);
        await using var squatter = await WaitingAsync(server.Address, "squatter");
        // One seat is asked for, yet the room is listed as 1 of 2, which is what draws the first
        // searcher in.
        await squatter.CreateRoomAsync("room0", maxPlayers: 1);
        // The first searcher takes the oldest free seat; the second finds none and makes room1.
        await using var first = await WaitingAsync(server.Address, "first");
        Assert.Equal(new RoomListEntry("room0", 1, 2), (await first.Next<RoomListEntry[]>()).First());
        await first.JoinRoomAsync("room0");
        // The searcher introduces itself, and the squatter sends nothing in return.
        await first.CallAsync(1, "UpdateNameAndImage", WireValue.Of(""), WireValue.Of("first"));
        await using var second = await WaitingAsync(server.Address, "second");
        // The full room is still listed, but as 2 of 2, so the second searcher has nowhere to go
        // and opens a room.
        Assert.Equal([new RoomListEntry("room0", 2, 2)], await second.Next<RoomListEntry[]>());
        await second.CreateRoomAsync("room1");

        // The occupant never answers; it is cut well inside the searchers' 5 s.
        time.Advance(TimeSpan.FromSeconds(3));
        await squatter.Next<TestClient.ClosedNotice>();
        await first.Next<Left>();
        // Leaving empties room0, which drops it from the list, and the client must be back in the
        // lobby to receive lists again.
        await first.Connection.InvokeAsync(ServerMethods.LeaveRoom);
        await first.Connection.InvokeAsync(ServerMethods.JoinLobby, Lobby);

        // Lists without room1 are skipped. The one that has it must hold nothing else, so room0 is
        // gone and room1 has its free seat.
        Assert.Equal([new RoomListEntry("room1", 1, 2)], await first.NextMatching<RoomListEntry[]>(l => l.Any(r => r.Name == "room1")));
        await first.JoinRoomAsync("room1");
        Assert.Equal("first", (await second.Next<Entered>()).Player.NickName);
    }

    [Fact]
    public async Task TwoThousandRooms_DoNotHideTheFreeOne_AndTheListStaysSmall()
    {
        // Some two thousand clients stay connected from one address at the same time, which this
        // setting has to permit.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Realtime:MaxConnectionsPerAddress"] = "0",
        });
        // Each room keeps one player who cannot be joined (its host made it and left), as rooms whose
        // match is under way would; one connection makes them all.
        await using var maker = await TestClient.ConnectAsync(server.Address, "1.0.0", "maker");
        var stayers = new List<TestClient>();
        try
        {
            // Clients connect a hundred at a time to keep the load bounded, and each batch is
            // added before its rooms are made. Thus i serves as both room number and index: the
            // batch at 100 fills stayers[100] to stayers[199].
            for (var batch = 0; batch < 2000; batch += 100)
            {
                stayers.AddRange(await Task.WhenAll(Enumerable.Range(0, 100).Select(i => TestClient.ConnectAsync(server.Address, "1.0.0", "p"))));
                for (var i = batch; i < batch + 100; i++)
                {
                    await maker.CreateRoomAsync($"room{i}");
                    await stayers[i].Connection.InvokeAsync(ServerMethods.JoinRoom, $"room{i}");
                    // The maker may leave only once the stayer is inside; otherwise the room could
                    // empty and vanish.
                    await maker.Next<Entered>();
                    await maker.Connection.InvokeAsync(ServerMethods.LeaveRoom);
                    // The next room can be created only after the maker is out of this one, as a
                    // client in a room is refused another.
                    await maker.Next<RoomLeft>();
                }
            }
            await using var host = await TestClient.ConnectAsync(server.Address, "1.0.0", "host");
            // This host stays alone in its room, making it the only one of 2001 with a free seat.
            await host.CreateRoomAsync("room2000");

            await using var searcher = await WaitingAsync(server.Address, "searcher");

            // The free room first; then the highest number in use, so a new room's name would be free too.
            Assert.Equal([new RoomListEntry("room2000", 1, 2), new RoomListEntry("room1999", 2, 2)], await searcher.Next<RoomListEntry[]>());
        }
        finally
        {
            // The stayers are closed together, since closing two thousand connections one by one
            // would be slow.
            await Task.WhenAll(stayers.Select(s => s.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task RoomLists_ReachAWaitingClientAFewTimesASecondAtMost_HoweverFastRoomsChange()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Realtime:RoomListIntervalMilliseconds"] = "250",
        });
        await using var waiting = await WaitingAsync(server.Address, "waiting");
        // The list sent on entering the lobby is removed so that it does not count against the
        // limit.
        await waiting.Next<RoomListEntry[]>();
        await using var churn = await TestClient.ConnectAsync(server.Address, "1.0.0", "churn");

        var clock = Stopwatch.StartNew();
        // Each round makes a room and removes it again, so sixty rounds change the list far more
        // often than it may be sent.
        for (var i = 0; i < 60; i++)
        {
            await churn.CreateRoomAsync($"churn{i}");
            await churn.Connection.InvokeAsync(ServerMethods.LeaveRoom);
            await churn.Next<RoomLeft>();
        }
        // This room is kept, so a list naming it must come in the end and the loop below can
        // finish.
        await churn.CreateRoomAsync("last");
        var lists = 0;
        RoomListEntry[] list;
        do
        {
            list = await waiting.Next<RoomListEntry[]>();
            lists++;
        }
        while (!list.Any(r => r.Name == "last"));
        var elapsed = clock.Elapsed;

        // One list per 250 ms is allowed, plus two for the partial intervals at either end: after
        // 1000 ms at most 4 + 2 = 6. Measuring the real time keeps the bound fair on a slow
        // machine.
        Assert.InRange(lists, 1, (int)(elapsed.TotalMilliseconds / 250) + 2);
    }
}
