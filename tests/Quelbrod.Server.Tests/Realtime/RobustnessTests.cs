/*
 * Sends the server calls it must refuse and checks that the harm stays with the call or the
 * connection that caused it. The usual pattern is a bad call followed by a valid one from the same
 * client: the valid one arriving first shows both that the bad one was dropped and that the
 * connection still works. Refusals that the sender is not told about are confirmed in the server's
 * log. RobustnessTests shares one server between its tests, while MessageBudgetTests starts its
 * own because it needs special limits and a clock it can move.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

public sealed class RobustnessTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int SharedView = 1;

    /// <summary>
    /// Each row holds a method, its arguments and a piece of the expected log line. The malformed
    /// values are built with the constructor, as WireValue.Of would not make them, and the text of
    /// 129 characters is one over the limit of 128.
    /// </summary>
    public static TheoryData<string, WireValue[], string> BadCalls => new()
    {
        { "Jump", [WireValue.Of(1)], "unknown method 'Jump'" },
        { "Move", [], "Move takes 1 argument(s), got 0" },
        { "Move", [WireValue.Of(1), WireValue.Of(2)], "Move takes 1 argument(s), got 2" },
        { "Move", [WireValue.Of("3")], "Move argument 0 must be Int, got Text" },
        { "BombedPlayer", [WireValue.Of(2), WireValue.Of(1.5f)], "BombedPlayer argument 1 must be Int, got Float" },
        { "InitDiceSkin", [new WireValue(WireValueKind.Text, 0, 0, null, false)], "InitDiceSkin argument 0: malformed Text value" },
        { "InitDiceSkin", [new WireValue((WireValueKind)9, 0, 0, null, false)], "InitDiceSkin argument 0: malformed" },
        { "InitPlayerSkin", [WireValue.Of(new string('c', 129))], "InitPlayerSkin argument 0: text longer than 128" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task CallThatDoesNotMatchItsRow_IsDroppedAndLogged_AndTheNextOneGoesThrough(
        string method, WireValue[] args, string expectedLog)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;

        // The call itself does not throw at the sender; the refusal shows only in what the guest
        // receives and in the log.
        await host.CallAsync(SharedView, method, args);
        await host.CallAsync(SharedView, "InitDiceSkin", WireValue.Of("dice_6"));

        var delivered = await guest.Next<RemoteCallMessage>();
        Assert.Equal(("InitDiceSkin", "dice_6"), (delivered.MethodName, delivered.Arguments[0].Text));
        await guest.ExpectNone<RemoteCallMessage>();
        await fixture.Server.Log.WaitForAsync(expectedLog);
    }

    [Fact]
    public async Task NonFiniteFloat_IsRefused()
    {
        // JSON cannot carry NaN at all; MessagePack can, so the server must check.
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"), WireFormat.MessagePack);
        await using var _ = host;
        await using var __ = guest;

        // An indexed call names no method, so there is no row of argument types to catch the
        // value; the check has to look at the number itself.
        await host.Connection.InvokeAsync(ServerMethods.InvokeCall, SharedView, 0, new[] { WireValue.Of(float.NaN) });

        await guest.ExpectNone<RemoteCallMessage>();
    }

    [Fact]
    public async Task UnknownHubMethodAndArgumentsThatDoNotBind_FailThatCallOnly()
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;

        // No such hub method exists. The error goes back to the caller as a HubException and
        // leaves the connection open.
        await Assert.ThrowsAsync<HubException>(() => host.Connection.InvokeAsync("DropTable", 1));
        // A text stands where the view number belongs and a bare number where the array of
        // arguments does, so binding fails before the hub method runs.
        await Assert.ThrowsAsync<HubException>(() => host.Connection.InvokeAsync(ServerMethods.InvokeMethod, "one", "Move", 5));
        // Here the array of arguments is missing altogether.
        await Assert.ThrowsAsync<HubException>(() => host.Connection.InvokeAsync(ServerMethods.InvokeMethod, SharedView, "Move"));
        await host.CallAsync(SharedView, "InitDiceSkin", WireValue.Of("dice_2"));

        Assert.Equal("dice_2", (await guest.Next<RemoteCallMessage>()).Arguments[0].Text);
        Assert.Equal(HubConnectionState.Connected, host.Connection.State);
    }

    [Fact]
    public async Task OversizedMessage_ClosesOnlyItsSender_WhileAnotherRoomPlaysOn()
    {
        var (bigHost, bigGuest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var a = bigHost;
        await using var b = bigGuest;
        await using var c = host;
        await using var d = guest;

        // The task is dropped on purpose: the connection closes under this send, and the notice
        // awaited next is the result that counts. The text alone is 65,536 characters.
        _ = bigHost.Connection.SendAsync(ServerMethods.InvokeMethod, SharedView, "InitPlayerSkin",
            new[] { WireValue.Of(new string('z', 64 * 1024)) });

        await bigHost.Next<TestClient.ClosedNotice>();
        // No match had begun in this room, so the seat is given up at once and the guest is left
        // as the only player.
        Assert.Equal(1, (await bigGuest.Next<Left>()).Count);
        await bigGuest.ExpectNone<RemoteCallMessage>();
        await host.CallAsync(SharedView, "InitDiceSkin", WireValue.Of("dice_1"));
        Assert.Equal("dice_1", (await guest.Next<RemoteCallMessage>()).Arguments[0].Text);
    }

    [Fact]
    public async Task SecondConnect_IsIgnored()
    {
        await using var client = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "once");

        // The invocation completes without an exception, so the refusal can be seen only in the
        // log and in the missing answer.
        await client.Connection.InvokeAsync(ServerMethods.Connect, "2.0.0", "twice");

        await client.ExpectNone<ConnectedInfo>();
        await fixture.Server.Log.WaitForAsync("Connect refused: already connected");
    }
}

/// <summary>
/// Kept apart from the shared server, because the small budget set here and the standing clock
/// would upset other tests.
/// </summary>
public sealed class MessageBudgetTests
{
    [Fact]
    public async Task FloodBeyondTheBudget_IsDropped_AndTheBudgetRefillsWithTime()
    {
        // The server's clock stands still unless the test moves it, so the burst is all a flood gets.
        var time = new FakeTimeProvider();
        // The budget refills by 5 calls a second and holds 20 at most.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "5",
            ["Realtime:MessageBurst"] = "20",
        }, time);
        var (host, guest) = await TestClient.PairAsync(server.Address, "flood");
        await using var _ = host;
        await using var __ = guest;
        // The names come first, or the room would cut both seats for silence once the clock moves.
        await MatchScript.PlayAsync(host, guest, MatchScript.Start(MatchScript.Host).Where(p => p.Method == "UpdateNameAndImage"));
        // Joining took budget of its own; a second's refill fills it up again.
        time.Advance(TimeSpan.FromSeconds(10));

        // Ten seconds at 5 a second would give 50, but the budget stops at 20. Of the 200 calls
        // numbered 0 to 199, the first 20 pass and 180 are dropped.
        for (var i = 0; i < 199; i++)
        {
            await host.Connection.SendAsync(ServerMethods.InvokeCall, 1, 0, new[] { WireValue.Of(i) });
        }
        // Calls are handled one at a time, so once the last one is answered the whole flood has been.
        await host.Connection.InvokeAsync(ServerMethods.InvokeCall, 1, 0, new[] { WireValue.Of(199) });
        // A fifth of a second gives one call back, the one that shows the flood is over.
        time.Advance(TimeSpan.FromSeconds(0.2));
        // At 5 a second, 0.2 seconds refill 0.2 x 5 = 1 call, just enough for this one.
        await host.Connection.InvokeAsync(ServerMethods.InvokeCall, 1, 0, new[] { WireValue.Of(999) });

        var received = new List<int>();
        // LastOrDefault gives 0 for the empty list, so the loop starts without a special case and
        // ends once 999 has been read.
        while (received.LastOrDefault() != 999)
        {
            // The name calls sent earlier use the other envelope and are passed over, so only the
            // flood is collected.
            received.Add((await guest.NextMatching<RemoteCallMessage>(c => c.Envelope == RemoteCallVocabulary.InvokeCall)).Arguments[0].Int);
        }
        // The burst went through in order; the rest was dropped, not queued.
        Assert.Equal([.. Enumerable.Range(0, 20), 999], received);
        await server.Log.WaitForAsync("over its message budget");
    }
}
