/*
 * Tests how a room shares the objects its players create: the server passes each one to the other
 * player and replays the existing ones to whoever joins later. A player may only use view ids from
 * its own range, 1001 being valid for player 1 and 2001 for player 2, and each id once. The owner
 * is taken from the connection, whatever the message claims, and a player's objects go when it
 * leaves. Clients read messages in order with Next, and ExpectNone then shows that nothing further
 * came.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

public sealed class InstantiateTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The three position values differ, so a swapped or lost coordinate shows up in the
    /// comparison.
    /// </summary>
    private static InstantiateMessage Make(int viewId, int ownerId, string template = "Avatar") =>
        new(viewId, ownerId, template, [0f, 1f, 2f], [0f, 0f, 0f, 1f], 0);

    [Fact]
    public async Task ObjectsMadeBeforeAJoin_ReachTheJoinerInOrder_ThenNewOnesReachTheOther()
    {
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        // Nobody else is in the room yet, so the guest can only learn of these two from what the
        // room has stored.
        await host.Connection.InvokeAsync(ServerMethods.Instantiate, Make(1001, 1, "Avatar"));
        await host.Connection.InvokeAsync(ServerMethods.Instantiate, Make(1002, 1, "DoubleDice"));

        await using var guest = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "guest");
        await guest.JoinRoomAsync(room);
        var first = await guest.Next<InstantiateMessage>();
        var second = await guest.Next<InstantiateMessage>();
        Assert.Equal((1001, 1, "Avatar"), (first.ViewId, first.OwnerId, first.Template));
        Assert.Equal((1002, 1, "DoubleDice"), (second.ViewId, second.OwnerId, second.Template));
        Assert.Equal([0f, 1f, 2f], first.Position);

        await guest.Connection.InvokeAsync(ServerMethods.Instantiate, Make(2001, 2));
        // The first object the host receives is the guest's, so its own two were not sent back to
        // it.
        var mirrored = await host.Next<InstantiateMessage>();
        Assert.Equal((2001, 2), (mirrored.ViewId, mirrored.OwnerId));
        await host.ExpectNone<InstantiateMessage>();
        await guest.ExpectNone<InstantiateMessage>();
    }

    /// <summary>
    /// View id, claimed owner and the log text expected. The ids sit around the host's range: 1000
    /// is just below its first valid id, 1001, and 2001 belongs to the guest.
    /// </summary>
    public static TheoryData<int, int, string> RefusedRequests => new()
    {
        // The guest's range, index 0, a scene view, an id already taken.
        { 2001, 2, "view 2001 is not in player 1's range" },
        { 1000, 1, "view 1000 is not in player 1's range" },
        { 5, 1, "view 5 is not in player 1's range" },
        { 1001, 1, "view 1001 exists" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task Instantiate_OutsideTheSendersRangeOrTwice_IsRefused(int viewId, int claimedOwner, string expectedLog)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;
        // Takes 1001 in advance, which makes the last row a duplicate. The guest reads this object
        // off, so that ExpectNone below concerns only the refused one.
        await host.Connection.InvokeAsync(ServerMethods.Instantiate, Make(1001, 1));
        await guest.Next<InstantiateMessage>();

        // The host (player 1) sends the request; claims about the owner never count.
        await host.Connection.InvokeAsync(ServerMethods.Instantiate, Make(viewId, claimedOwner));

        await guest.ExpectNone<InstantiateMessage>();
        // The sender's call returns without an error, so the reason is checked in the server's
        // log.
        await fixture.Server.Log.WaitForAsync(expectedLog);
    }

    [Fact]
    public async Task ForgedOwner_IsReplacedByTheSender()
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;

        // 2003 lies in the guest's own range, so the request is valid apart from its claimed owner
        // 1, which must arrive as 2.
        await guest.Connection.InvokeAsync(ServerMethods.Instantiate, Make(2003, ownerId: 1));

        Assert.Equal(2, (await host.Next<InstantiateMessage>()).OwnerId);
    }

    [Fact]
    public async Task OwnerLeaving_TakesItsObjectsAway_FromLaterJoiners()
    {
        var room = ServerFixture.Unique("room");
        var (host, guest) = await TestClient.PairAsync(fixture.Address, room);
        await using var _ = host;
        await guest.Connection.InvokeAsync(ServerMethods.Instantiate, Make(2001, 2));
        // Receiving the object shows that the server has handled it before the guest leaves.
        await host.Next<InstantiateMessage>();
        await guest.DisposeAsync();
        // Waits until the server has processed the departure; a join before that could still be
        // given the object.
        await host.Next<Left>();

        await using var late = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "late");
        await late.JoinRoomAsync(room);

        await late.ExpectNone<InstantiateMessage>();
    }
}
