/*
 * Checks which stream updates the server passes on to the other player in a room. An update needs
 * a view its sender may write and a sequence newer than the last one accepted, and a malformed
 * batch is dropped as a whole. The tests send through real client connections and read what
 * arrives at the other end. Two of them share the fixture's server and so take a unique room name,
 * while the test of a leaving master starts its own to read its log.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

public sealed class StreamTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// A view that belongs to the scene and not to a player, so the right to write it moves with
    /// the master client.
    /// </summary>
    private const int TimerView = 2;

    [Theory]
    [InlineData(WireFormat.Json)]
    [InlineData(WireFormat.MessagePack)]
    public async Task OwnersUpdates_ReachTheOther_AndStaleOrForeignOnesDoNot(WireFormat format)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"), format);
        await using var _ = host;
        await using var __ = guest;
        await guest.Connection.InvokeAsync(ServerMethods.Instantiate,
            new InstantiateMessage(2001, 2, "Avatar", [0, 0, 0], [0, 0, 0, 1], 0));
        // The object has to be known in the room before its stream starts, so the test waits until
        // the host has heard of it.
        await host.Next<InstantiateMessage>();

        // Starting at 5 leaves room below for an older sequence, 4, to be tried next.
        await guest.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(2001, 5, [1f, 2f, 3f, 0f, 0f, 0f, 1f]) });
        var first = await host.Next<Streams>();
        Assert.Equal(2, first.SenderId);
        Assert.Equal((2001, 5), (first.Updates.Single().ViewId, first.Updates.Single().Sequence));
        Assert.Equal([1f, 2f, 3f, 0f, 0f, 0f, 1f], first.Updates.Single().Values);

        // An older or repeated sequence, the host writing the guest's object, and the guest writing a
        // scene view (only the master client writes those): none gets through.
        await guest.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(2001, 4, [9f]), new StreamUpdate(2001, 5, [9f]) });
        await host.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(2001, 99, [9f]) });
        await guest.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(TimerView, 1, [0.5f, 0.5f]) });
        await host.ExpectNone<Streams>();
        await guest.ExpectNone<Streams>();

        // The guest's refused write used this same view and sequence 1. Had it been counted, the
        // host's update would be stale and never arrive.
        await host.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(TimerView, 1, [0.25f, 0.75f]) });
        var timers = await guest.Next<Streams>();
        Assert.Equal((1, TimerView), (timers.SenderId, timers.Updates.Single().ViewId));
    }

    [Fact]
    public async Task MasterLeaving_HandsSceneStreamsToTheOneLeft()
    {
        // A room whose host has gone takes nobody new, so the server's own count of dropped updates tells.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Quelbrod.Server.Realtime.RealtimeHub"] = "Debug",
        });
        var (host, guest) = await TestClient.PairAsync(server.Address, "room");
        await using var _ = guest;
        // The high sequence matters: if 50 still held after the master changes, the new master's
        // update numbered 1 would be dropped.
        await host.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(TimerView, 50, [1f]) });
        await guest.Next<Streams>();

        await host.DisposeAsync();
        Assert.Equal(2, (await guest.Next<Left>()).MasterClientId);

        // The new master counts from its own start: of its scene update and one for a view it lacks, one is dropped.
        await guest.Connection.InvokeAsync(ServerMethods.SendStreams, new[] { new StreamUpdate(TimerView, 1, [0.5f]), new StreamUpdate(2999, 1, [0f]) });
        // The count tells the two cases apart: 1 means only the update for view 2999 was dropped,
        // while 2 would mean the scene update was judged against the old master's 50.
        await server.Log.WaitForAsync(": 1 stream update(s) stale or not its own");
    }

    /// <summary>
    /// The updates name the host's own view, and in the oversized batch the sequences rise from 1,
    /// so neither ownership nor staleness can explain a refusal. The two size rows go one past
    /// their limit.
    /// </summary>
    public static TheoryData<StreamUpdate[]?> MalformedBatches => new()
    {
        null,
        new[] { new StreamUpdate(1001, 1, [float.PositiveInfinity]) },
        new[] { new StreamUpdate(1001, 1, new float[ConnectionLimits.MaxStreamValues + 1]) },
        Enumerable.Range(1, ConnectionLimits.MaxStreamBatch + 1).Select(i => new StreamUpdate(1001, i, [0f])).ToArray(),
    };

    [Theory]
    [MemberData(nameof(MalformedBatches))]
    public async Task MalformedBatch_IsRefusedWhole(StreamUpdate[]? batch)
    {
        // MessagePack can carry an infinite float, which a plain JSON number cannot.
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"), WireFormat.MessagePack);
        await using var _ = host;
        await using var __ = guest;
        await host.Connection.InvokeAsync(ServerMethods.Instantiate, new InstantiateMessage(1001, 1, "Avatar", [0, 0, 0], [0, 0, 0, 1], 0));
        await guest.Next<InstantiateMessage>();

        // The invocation itself has to complete: a malformed batch is dropped without an error to
        // the caller, since an exception here would fail the test.
        await host.Connection.InvokeAsync(ServerMethods.SendStreams, batch);

        await guest.ExpectNone<Streams>();
    }
}
