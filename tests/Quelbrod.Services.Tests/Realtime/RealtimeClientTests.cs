/*
 * Drives the realtime client through matchmaking, calls, shared objects, state streams and the
 * ways a connection ends. A GameSideClient holds the service under test and records what it
 * raises; Next pumps until a matching event turns up and takes it, so consecutive reads follow the
 * order of arrival. Several tests prove that something was not sent by sending something else
 * after it and checking that this is read first. Tests on the shared server use unique room names,
 * and the stream tests move the host's clock by hand.
 */
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.Tests.Realtime;

/// <summary>The game's realtime client against the real server, driven by a pump as the frame loop does.</summary>
public sealed class RealtimeClientTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int SharedView = 1;

    /// <summary>
    /// The same steps run with messagePack off and on, so order and value types must hold in both
    /// encodings.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task MatchmakingAndCalls_ArriveOnlyInsidePump_TypedAndInOrder(bool messagePack)
    {
        var room = ServerFixture.Unique("room");
        await using var host = new GameSideClient(fixture.Address, "host", messagePack);
        await using var guest = new GameSideClient(fixture.Address, "guest", messagePack);
        // The guest is in the lobby before the room exists, so it learns of the room from a list
        // update.
        await guest.EnterLobbyAsync();
        await host.HostAsync(room);

        var list = await guest.Next<IReadOnlyList<RealtimeRoomInfo>>(rooms => rooms.Any(r => r.Name == room));
        // The room is picked by name because other tests' rooms may be listed on the same server.
        // It has 1 player of 2 at this point.
        Assert.Equal(new RealtimeRoomInfo(room, 1, 2), list.Single(r => r.Name == room));
        guest.Service.JoinRoom(room);
        await guest.Next("JoinedRoom");
        var (_, entered) = await host.Next<(string, RealtimePlayer)>(e => e.Item1 == "Entered");

        Assert.Equal(new RealtimePlayer(2, "guest", false), entered);
        // Player ids follow the order of entry, host 1 and guest 2, and the one who made the room
        // is master.
        Assert.Equal((2, 2, true, false), (host.Service.PlayerCount, guest.Service.PlayerCount, host.Service.IsMasterClient, guest.Service.IsMasterClient));
        Assert.Equal(["host", "guest"], guest.Service.Players.Select(p => p.NickName));
        Assert.Equal(2, guest.Service.LocalPlayerId);
        Assert.Equal("host", guest.Service.GetPlayerName(1));

        host.Service.SendRemoteCall(SharedView, "UpdateNameAndImage", ["u-1", "Jörg Øster"]);
        // The argument is the call's own number, so the receiver can check the order against 0 to
        // 199.
        for (var i = 0; i < 200; i++)
        {
            host.Service.SendIndexedCall(SharedView, 0, [i]);
        }
        host.Service.SendIndexedCall(SharedView, 3, [1, "two", 3.5f, true]);

        // Nothing is raised between pumps, however long the messages have been waiting.
        Assert.True(await Wait.UntilAsync(() => guest.Service.Waiting >= 202, TimeSpan.FromSeconds(5)));
        Assert.DoesNotContain(guest.Events, e => e is RealtimeCall);
        var name = await guest.Next<RealtimeCall>();
        Assert.Equal(("InvokeMethod", "UpdateNameAndImage", 1), (name.Envelope, name.MethodName, name.SenderId));
        Assert.Equal([RealtimeValue.Of("u-1"), RealtimeValue.Of("Jörg Øster")], name.Arguments);
        var moves = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            moves.Add((await guest.Next<RealtimeCall>()).Arguments.Single().Int);
        }
        // Comparing the whole sequence catches a lost, doubled or swapped call, which a count or a
        // sum could miss.
        Assert.Equal(Enumerable.Range(0, 200), moves);
        var indexed = await guest.Next<RealtimeCall>();
        Assert.Equal(("InvokeCall", 3), (indexed.Envelope, indexed.MethodIndex));
        // An int, a string, a float and a bool must come back as the types they were sent as. 3.5
        // has an exact binary form, so plain equality works.
        Assert.Equal([RealtimeValue.Of(1), RealtimeValue.Of("two"), RealtimeValue.Of(3.5f), RealtimeValue.Of(true)], indexed.Arguments);
        Assert.Empty(host.OffPumpThreads);
        Assert.Empty(guest.OffPumpThreads);
    }

    [Fact]
    public async Task CallThatDoesNotMatchItsRow_IsNotSent_AndTheNextOneIs()
    {
        var room = ServerFixture.Unique("room");
        await using var host = new GameSideClient(fixture.Address, "host");
        await using var guest = new GameSideClient(fixture.Address, "guest");
        await host.HostAsync(room);
        await guest.JoinAsync(room);

        // Both bad calls are stopped on the sending side: Move wants an Int and gets text, and
        // Jump is no known method. SendRemoteCall does not throw for them; the log is where the
        // refusal shows.
        host.Service.SendRemoteCall(SharedView, "Move", ["six"]);
        host.Service.SendRemoteCall(SharedView, "Jump", []);
        host.Service.SendRemoteCall(SharedView, "InitDiceSkin", ["dice_6"]);

        Assert.Equal("dice_6", (await guest.Next<RealtimeCall>()).Arguments[0].Text);
        // Calls arrive in the order sent: had a refused one gone out, it would come before this one.
        host.Service.SendRemoteCall(SharedView, "InitDiceSkin", ["dice_7"]);
        Assert.Equal("dice_7", (await guest.Next<RealtimeCall>()).Arguments[0].Text);
        Assert.Contains(host.Log, l => l.Contains("Move not sent: Move argument 0 must be Int", StringComparison.Ordinal));
        Assert.Contains(host.Log, l => l.Contains("Jump not sent: unknown method", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ObjectsMadeAcrossTheRoom_ShareTheirViewId_AndKnowTheirOwner()
    {
        var room = ServerFixture.Unique("room");
        await using var host = new GameSideClient(fixture.Address, "host");
        await using var guest = new GameSideClient(fixture.Address, "guest");
        await host.HostAsync(room);

        // The avatar is made before the guest joins and the die after, which covers both an object
        // handed to a newcomer and one announced to a player already there.
        var avatar = host.Service.Instantiate("Avatar", new(1, 2, 3), System.Numerics.Quaternion.Identity, 0);
        await guest.JoinAsync(room);
        var die = guest.Service.Instantiate("Die", default, System.Numerics.Quaternion.Identity, 0);

        var copy = await guest.Next<RealtimeInstance>();
        // Record equality compares the remaining members as well, so the copy may differ from the
        // host's object in IsMine alone.
        Assert.Equal(avatar with { IsMine = false }, copy);
        Assert.True(avatar.IsMine);
        // The ids fit owner times 1000 plus 1 for a first object: 1 * 1000 + 1 = 1001 for the
        // host's, 2 * 1000 + 1 = 2001 for the guest's. Ids from two players therefore do not
        // collide here.
        Assert.Equal(1001, avatar.ViewId);
        var dieCopy = await host.Next<RealtimeInstance>();
        Assert.Equal((2001, 2001, 2, false), (die.ViewId, dieCopy.ViewId, dieCopy.OwnerId, dieCopy.IsMine));
    }

    [Fact]
    public async Task StreamStates_WrittenFasterThanTheRate_ArriveAsTheNewestOnly()
    {
        // The host's stream sends keep to a clock the test moves: 10 a second, so one every 100 ms.
        var time = new FakeTimeProvider();
        var room = ServerFixture.Unique("room");
        await using var host = new GameSideClient(fixture.Address, "host", time: time);
        await using var guest = new GameSideClient(fixture.Address, "guest");
        await host.HostAsync(room);
        await guest.JoinAsync(room);

        // Ten frames between two sends, the host (master) writing a scene view every frame: each send carries
        // the newest state only, and the next update the guest sees is the next send's.
        for (var send = 1; send <= 5; send++)
        {
            for (var frame = 1; frame <= 10; frame++)
            {
                host.Service.SendStream(SharedView, [send, frame]);
                // Nine steps of 9 ms and one of 19 ms make 100 ms, one send interval. Frame 10 is
                // written at 81 ms and the clock then reaches the send at 100 ms, so frame 10 is
                // the newest state by then.
                time.Advance(TimeSpan.FromMilliseconds(frame < 10 ? 9 : 19));
            }
            // Read before the next round is written, so real network delay cannot mix two rounds.
            // The sequence number equal to the round shows that one update went out per round.
            var update = await guest.Next<RealtimeStreamUpdate>();
            Assert.Equal((1, SharedView, send), (update.SenderId, update.ViewId, update.Sequence));
            Assert.Equal([send, 10f], update.Values);
        }
    }

    [Fact]
    public async Task RestingState_IsSentOnce_ThenOnlyWhenItMoves_AndAgainToANewcomer()
    {
        var time = new FakeTimeProvider();
        var room = ServerFixture.Unique("room");
        await using var host = new GameSideClient(fixture.Address, "host", time: time);
        await using var guest = new GameSideClient(fixture.Address, "guest");
        await host.HostAsync(room);

        // Frames of 10 ms; the host (master) writes its timer view every frame, moved or not.
        void Frames(float value, int count)
        {
            // At ten sends a second, 40 frames cover 400 ms or four chances to send, and 10 frames
            // cover one. A resting state thus has several chances to be repeated by mistake.
            for (var i = 0; i < count; i++)
            {
                host.Service.SendStream(SharedView, [value, 0.5f]);
                host.Pump();
                time.Advance(TimeSpan.FromMilliseconds(10));
            }
        }
        // Alone in the room, the view sits still for a while: sent once, to nobody.
        Frames(0.25f, 40);
        await guest.JoinAsync(room);
        // The host must know of the newcomer before it writes again, since the arrival is what
        // makes it send the unchanged state once more.
        await host.Next<(string, RealtimePlayer)>(e => e.Item1 == "Entered");

        // Still resting, the newcomer gets it once; then it moves, and the move is the very next update.
        Frames(0.25f, 40);
        Assert.Equal([0.25f, 0.5f], (await guest.Next<RealtimeStreamUpdate>()).Values);
        Frames(0.75f, 40);
        // Had the resting 0.25 gone out twice, the repeat would be read here in place of 0.75. The
        // 0.5 below tests the resting 0.75 in the same way.
        Assert.Equal([0.75f, 0.5f], (await guest.Next<RealtimeStreamUpdate>()).Values);
        // Resting again sends nothing more: the update after the move is the next move.
        Frames(0.75f, 40);
        Frames(0.5f, 10);
        Assert.Equal([0.5f, 0.5f], (await guest.Next<RealtimeStreamUpdate>()).Values);
    }

    [Fact]
    public async Task ServerThatDoesNotAnswer_GivesDisconnectedInPump_AndRoomCallsFailWithoutThrowing()
    {
        await using var client = new GameSideClient(new Uri($"http://127.0.0.1:{FreePorts.Next()}"), "alone");

        // Connect returns at once in the Connecting state; the failure arrives later as an event,
        // taken by Next.
        client.Service.Connect("1.0.0");
        Assert.Equal(RealtimeState.Connecting, client.Service.State);
        var (_, reason) = await client.Next<(string, string)>(e => e.Item1 == "Disconnected");
        // Asking for a room while disconnected is answered by a failure event.
        client.Service.CreateRoom("room0", new RealtimeRoomOptions(2));

        Assert.StartsWith("cannot reach the server", reason, StringComparison.Ordinal);
        Assert.Equal(RealtimeState.Disconnected, client.Service.State);
        Assert.Equal(RealtimeFailureCode.NotConnected, (await client.Next<RealtimeFailure>()).Code);
        // Instantiate has to return an object on the spot, so it throws where the room call
        // reports through an event.
        Assert.Throws<InvalidOperationException>(() => client.Service.Instantiate("Avatar", default, default, 0));
        Assert.Empty(client.OffPumpThreads);
    }

    [Fact]
    public async Task GameDisconnecting_TellsTheGameOnce_DropsWhatWasStillQueued_AndTheOtherSeesItLeave()
    {
        var room = ServerFixture.Unique("room");
        await using var host = new GameSideClient(fixture.Address, "host");
        await using var guest = new GameSideClient(fixture.Address, "guest");
        await host.HostAsync(room);
        await guest.JoinAsync(room);
        host.Service.SendRemoteCall(SharedView, "InitDiceSkin", ["dice_4"]);
        // The call must already be waiting in the guest's inbox, or the test would not show that
        // disconnecting drops it.
        Assert.True(await Wait.UntilAsync(() => guest.Service.Waiting >= 1, TimeSpan.FromSeconds(5)));

        guest.Service.Disconnect();
        // The goodbye is raised by this pump. It must be the sole event in the list, which shows
        // that the waiting call was dropped.
        guest.Pump();

        Assert.Equal([("Disconnected", "disconnected by the game")], guest.Events);
        // Emptied so that the old goodbye is not found among the events of the second join.
        guest.Events.Clear();
        Assert.False(guest.Service.InRoom);
        Assert.Empty(guest.Service.Players);
        var (_, left) = await host.Next<(string, RealtimePlayer)>(e => e.Item1 == "Left");
        Assert.Equal(2, left.Id);
        Assert.Equal(1, host.Service.PlayerCount);

        // The same service can start again.
        await guest.JoinAsync(room);
        // The host kept the room open, and the id 2 of the player who left is not handed out
        // again, so the guest comes back as 3.
        Assert.Equal(3, guest.Service.LocalPlayerId);
    }

    [Fact]
    public async Task ServerGoingAway_IsReportedAsDisconnected()
    {
        // Takes a server of its own, because the test shuts it down and the shared one must stay
        // up for the other tests. That also makes a fixed room name possible.
        var server = await TestServer.StartAsync();
        await using var client = new GameSideClient(server.Address, "host");
        await client.HostAsync("room0");

        await server.DisposeAsync();
        var (_, reason) = await client.Next<(string, string)>(e => e.Item1 == "Disconnected", TimeSpan.FromSeconds(10));

        Assert.StartsWith("connection", reason, StringComparison.Ordinal);
        Assert.Equal((RealtimeState.Disconnected, false), (client.Service.State, client.Service.InRoom));
    }

    [Fact]
    public async Task ServerThatGoesSilent_IsReportedAsDisconnectedAfterTheServerTimeout()
    {
        await using var proxy = new FreezableProxy(fixture.Address);
        // The short timeout of 1.5 s fits well within the 6 s that Next waits below.
        await using var client = new GameSideClient(proxy.Address, "host", serverTimeoutSeconds: 1.5);
        await client.HostAsync(ServerFixture.Unique("room"));

        // The server stays up and the proxy goes quiet, so the client has to notice the loss by
        // its own timeout.
        proxy.Freeze();
        var (_, reason) = await client.Next<(string, string)>(e => e.Item1 == "Disconnected", TimeSpan.FromSeconds(6));

        Assert.StartsWith("connection lost", reason, StringComparison.Ordinal);
    }
}
