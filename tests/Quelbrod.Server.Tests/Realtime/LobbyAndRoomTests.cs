/*
 * Exercises the lobby's room list and the ways into a room: creating, joining, being refused.
 * Clients call the hub and then read the typed notices queued for them, so a refusal is checked as
 * a RoomFailure message and not as an exception. The server is shared by the whole class. Tests
 * that look at the list or use fixed room names therefore connect under a version of their own,
 * and the others use unique room names.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

public sealed class LobbyAndRoomTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private Uri Server => fixture.Address;

    [Fact]
    public async Task WaitingClient_GetsRoomListsAsRoomsAreMadeAndFilled()
    {
        // The empty first list and the fixed name "room0" both rely on no other test using this
        // version.
        var version = ServerFixture.Unique("v");
        await using var waiting = await TestClient.ConnectAsync(Server, version, "waiting");
        await waiting.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        Assert.Equal("DefaultLobbyName", (await waiting.Next<LobbyJoined>()).Name);
        Assert.Empty(await waiting.Next<RoomListEntry[]>());

        await using var host = await TestClient.ConnectAsync(Server, version, "host");
        await host.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        await host.CreateRoomAsync("room0");
        // Lists that do not fit are passed over, because the number sent between two changes
        // depends on timing.
        var listed = await waiting.NextMatching<RoomListEntry[]>(l => l.Length == 1);
        Assert.Equal(new RoomListEntry("room0", 1, 2), listed[0]);

        await using var guest = await TestClient.ConnectAsync(Server, version, "guest");
        await guest.JoinRoomAsync("room0");
        await waiting.NextMatching<RoomListEntry[]>(l => l.Length == 1 && l[0].PlayerCount == 2);

        // Everyone gone: the room vanishes from the list.
        await host.Connection.InvokeAsync(ServerMethods.LeaveRoom);
        // The host has gone already, so this empties the room; an occupied room would stay listed.
        await guest.Connection.InvokeAsync(ServerMethods.LeaveRoom);
        await waiting.NextMatching<RoomListEntry[]>(l => l.Length == 0);
    }

    [Fact]
    public async Task HiddenRoom_IsNotListedButCanBeJoinedByName()
    {
        var version = ServerFixture.Unique("v");
        await using var waiting = await TestClient.ConnectAsync(Server, version, "waiting");
        await waiting.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        // The list sent on entering the lobby is taken off the queue first, so that the search
        // below starts with later ones.
        await waiting.Next<RoomListEntry[]>();
        await using var host = await TestClient.ConnectAsync(Server, version, "host");
        // The hub is called directly because the options must carry IsVisible: false.
        await host.Connection.InvokeAsync(ServerMethods.CreateRoom, "hidden42", new RoomOptions(2, IsVisible: false));
        await host.Next<RoomSnapshot>();

        // Lists go out on the publisher's beat; the first that shows a visible room made after the hidden one
        // would show the hidden one too.
        await using var other = await TestClient.ConnectAsync(Server, version, "other");
        await other.CreateRoomAsync("visible");
        var list = await waiting.NextMatching<RoomListEntry[]>(l => l.Any(r => r.Name == "visible"));
        Assert.DoesNotContain(list, r => r.Name == "hidden42");
        // A client that was never shown the room can still enter it, so hiding affects the list
        // and not the join.
        Assert.Equal("hidden42", (await waiting.JoinRoomAsync("hidden42")).Name);
    }

    [Fact]
    public async Task JoiningClient_SeesThePlayersTheirNamesAndTheMaster()
    {
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(Server, "1.0.0", "alice");
        var created = await host.CreateRoomAsync(room, maxPlayers: 5);
        // Five seats were asked for and two are given; the creator is player 1 and also the
        // master.
        Assert.Equal((1, 1, 2), (created.LocalPlayerId, created.MasterClientId, created.MaxPlayers));

        await using var guest = await TestClient.ConnectAsync(Server, "1.0.0", "bjørn");
        var joined = await guest.JoinRoomAsync(room);

        Assert.Equal(2, joined.LocalPlayerId);
        Assert.Equal(1, joined.MasterClientId);
        // The joiner finds itself in the snapshot, in order of player id, and the non-ASCII name
        // must survive the trip in both directions.
        Assert.Equal([new PlayerInfo(1, "alice"), new PlayerInfo(2, "bjørn")], joined.Players);
        Assert.Equal(new Entered(new PlayerInfo(2, "bjørn"), 2), await host.Next<Entered>());
    }

    [Fact]
    public async Task ThirdPlayer_IsRefusedAndTheTwoInsideHearNothing()
    {
        var room = ServerFixture.Unique("room");
        var (host, guest) = await TestClient.PairAsync(Server, room);
        await using var _ = host;
        await using var __ = guest;
        await using var third = await TestClient.ConnectAsync(Server, "1.0.0", "third");

        // The raw call is used because the expected answer is a failure, while JoinRoomAsync hands
        // back the joined room.
        await third.Connection.InvokeAsync(ServerMethods.JoinRoom, room);

        var failure = await third.Next<RoomFailure>();
        Assert.Equal((RoomOperation.JoinRoom, RoomFailureCode.RoomFull), (failure.Operation, failure.Code));
        // One refusal must be the whole effect: no snapshot for the third client and no arrival
        // notice for the two seated.
        await third.ExpectNone<RoomSnapshot>();
        await host.ExpectNone<Entered>();
        await guest.ExpectNone<Entered>();
        await fixture.Server.Log.WaitForAsync($"Room {room} is full");
    }

    [Fact]
    public async Task RacingJoiners_OnlyOneGetsTheLastSeat()
    {
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(Server, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        // All six are connected beforehand, so the joins below start close together and compete
        // for the one seat the host leaves free.
        var joiners = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => TestClient.ConnectAsync(Server, "1.0.0", $"j{i}")));
        try
        {
            await Task.WhenAll(joiners.Select(j => j.Connection.InvokeAsync(ServerMethods.JoinRoom, room)));
            // Each joiner gets one answer of either kind. With six joiners and one seat that makes
            // one snapshot and five failures, all of them RoomFull.
            var outcomes = await Task.WhenAll(joiners.Select(j => j.NextEither<RoomSnapshot, RoomFailure>()));
            Assert.Single(outcomes, o => o is RoomSnapshot);
            Assert.All(outcomes.OfType<RoomFailure>(), f => Assert.Equal(RoomFailureCode.RoomFull, f.Code));
        }
        finally
        {
            // Disposal sits in a finally because await using cannot take an array, and a failed
            // assertion must not leave six connections on the shared server.
            foreach (var j in joiners)
            {
                await j.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Each row gives the hub method, the room name and the expected code. "taken" is refused only
    /// because the test creates that room first; the empty name, the 65-character one and the one
    /// with a line break are refused for their form, whether creating or joining.
    /// </summary>
    public static TheoryData<string, string, RoomFailureCode> RefusedOperations => new()
    {
        { ServerMethods.JoinRoom, "no-such-room", RoomFailureCode.RoomNotFound },
        { ServerMethods.CreateRoom, "taken", RoomFailureCode.RoomExists },
        { ServerMethods.CreateRoom, "", RoomFailureCode.InvalidName },
        { ServerMethods.JoinRoom, new string('x', 65), RoomFailureCode.InvalidName },
        { ServerMethods.CreateRoom, "bad\nname", RoomFailureCode.InvalidName },
    };

    [Theory]
    [MemberData(nameof(RefusedOperations))]
    public async Task RoomOperation_WithBadNameOrState_FailsWithItsCode(string method, string name, RoomFailureCode code)
    {
        var version = ServerFixture.Unique("v");
        await using var owner = await TestClient.ConnectAsync(Server, version, "owner");
        // Made for every row, though only the RoomExists one needs it. The fresh version lets the
        // same name be created again for each row.
        await owner.CreateRoomAsync("taken");
        await using var client = await TestClient.ConnectAsync(Server, version, "client");

        // The hub matches calls by their number of arguments, so creating must send options and
        // joining must not.
        if (method == ServerMethods.CreateRoom)
        {
            await client.Connection.InvokeAsync(method, name, new RoomOptions(2, true));
        }
        else
        {
            await client.Connection.InvokeAsync(method, name);
        }

        Assert.Equal(code, (await client.Next<RoomFailure>()).Code);
    }

    [Fact]
    public async Task ClientInARoom_CannotCreateOrJoinAnother()
    {
        await using var client = await TestClient.ConnectAsync(Server, "1.0.0", "busy");
        await client.CreateRoomAsync(ServerFixture.Unique("room"));

        // A second unique name rules out RoomExists, leaving the client's present room as the only
        // ground for refusal.
        await client.Connection.InvokeAsync(ServerMethods.CreateRoom, ServerFixture.Unique("room"), new RoomOptions(2, true));

        Assert.Equal(RoomFailureCode.AlreadyInRoom, (await client.Next<RoomFailure>()).Code);
    }

    [Fact]
    public async Task ClientThatNeverConnected_IsRefusedRoomsAndStaysServed()
    {
        await using var client = await TestClient.ConnectAsync(Server, "1.0.0", "x");
        // A bare connection is built so that the test itself decides when Connect is sent.
        // Skipping negotiation works only with WebSockets, so the two options must stay together.
        var fresh = new Microsoft.AspNetCore.SignalR.Client.HubConnectionBuilder()
            .WithUrl(new Uri(Server, RealtimeHubPaths.Hub), o =>
            {
                o.SkipNegotiation = true;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            }).Build();
        await using var _ = fresh;
        // The handler is registered before the start so that no failure can be missed;
        // TrySetResult lets a further failure arrive without throwing inside the handler.
        var failed = new TaskCompletionSource<RoomFailure>();
        fresh.On<RoomFailure>(ClientMethods.CreateOrJoinFailed, f => failed.TrySetResult(f));
        await fresh.StartAsync();

        await fresh.InvokeAsync(ServerMethods.CreateRoom, "early", new RoomOptions(2, true));

        // The five-second limit turns a missing notice into a failed test instead of one that
        // hangs.
        Assert.Equal(RoomFailureCode.NotConnected, (await failed.Task.WaitAsync(TimeSpan.FromSeconds(5))).Code);
        // InvokeAsync throws if the connection has dropped or the hub method fails, so finishing
        // these calls shows that the early refusal did not cost the client its connection.
        await fresh.InvokeAsync(ServerMethods.Connect, "1.0.0", "late");
        await fresh.InvokeAsync(ServerMethods.CreateRoom, ServerFixture.Unique("room"), new RoomOptions(2, true));
    }
}
