using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>The turn timer of online matches is the server's: it passes a turn nobody threw in, and says so to both games.</summary>
public sealed class TurnTimerTests
{
    private static Play P(int side, string method, params int[] args) => new(side, method, args.Select(WireValue.Of).ToArray());

    private static readonly MatchWaits Waits = new(
        Greeting: TimeSpan.FromSeconds(3), Stall: TimeSpan.FromSeconds(20), Turn: TimeSpan.FromSeconds(16), Settle: TimeSpan.FromSeconds(20));

    [Fact]
    public void UntouchedTurn_PassesAtTheTimersBound_AndNotBefore_AndTheTimerStopsAtTheThrow()
    {
        var time = new FakeTimeProvider();
        var referee = new MatchReferee(drawFace: () => 4);
        referee.Filled(time.GetTimestamp());
        foreach (var play in Start(Host))
        {
            Assert.Null(referee.Judge(play.Side, play.Method, play.Args, time.GetTimestamp()));
        }
        // Choosing a power is no progress: the turn runs on.
        time.Advance(TimeSpan.FromSeconds(10));
        Assert.Null(referee.Judge(Host, "ShowPowers", [WireValue.Of(1)], time.GetTimestamp()));

        time.Advance(Waits.Turn - TimeSpan.FromSeconds(10) - TimeSpan.FromTicks(1));
        Assert.False(referee.RunTurnTimer(time.GetTimestamp(), Waits, time));
        Assert.Null(referee.TakeAnnouncements());
        time.Advance(TimeSpan.FromTicks(1));
        Assert.True(referee.RunTurnTimer(time.GetTimestamp(), Waits, time));

        var said = Assert.Single(referee.TakeAnnouncements()!);
        Assert.Equal((0, 1, "InvokeMethod", "TogglePlayerTurn", -1), (said.SenderId, said.ViewId, said.Envelope, said.MethodName, said.MethodIndex));
        Assert.Equal([WireValue.Of(Guest)], said.Arguments);
        Assert.Equal(Guest, referee.Turn);
        // The host's throw that comes after is of a turn gone; nothing of it counts.
        Assert.Equal("StopAllTimer out of turn (side -1 is playing)", referee.Judge(Host, "StopAllTimer", [], time.GetTimestamp()));

        // The next turn has the whole bound again, and the host's double die, chosen and never thrown, is still in its hand.
        time.Advance(Waits.Turn);
        Assert.True(referee.RunTurnTimer(time.GetTimestamp(), Waits, time));
        Assert.Equal("TogglePlayerTurn", Assert.Single(referee.TakeAnnouncements()!).MethodName);
        Assert.Null(referee.Judge(Host, "StopAllTimer", [], time.GetTimestamp()));
        Assert.Equal((Host, 4, 4), (referee.Dealt!.Value.Side, referee.Dealt.Value.Face1, referee.Dealt.Value.Face2));

        // Thrown, the turn is the settle wait's, not the timer's.
        time.Advance(Waits.Turn);
        Assert.False(referee.RunTurnTimer(time.GetTimestamp(), Waits, time));
        Assert.Equal("DealtDice", Assert.Single(referee.TakeAnnouncements()!).MethodName);
    }

    [Fact]
    public async Task ServersTimer_PassesAnUntouchedTurnInBothGames_AndALateThrowIsRefused()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time: time);
        var (host, guest) = await TestClient.PairAsync(server.Address, "room");
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, [.. Start(Guest), P(Guest, "ShowPowers", 0)]);

        // The default turn of 15 s and its grace of 1 s.
        time.Advance(TimeSpan.FromSeconds(16));

        foreach (var client in new[] { host, guest })
        {
            var passed = (await client.Next<ServerCall>()).Call;
            Assert.Equal((ServerCalls.SenderId, ServerCalls.ViewId, "TogglePlayerTurn", Host), (passed.SenderId, passed.ViewId, passed.MethodName, passed.Arguments[0].Int));
            Assert.True(ServerCalls.TryCheck(passed, out var problem), problem);
        }
        await guest.CallAsync(SharedView, "StopAllTimer");
        Assert.Contains("out of turn", (await guest.Next<CallRefusal>()).Reason, StringComparison.Ordinal);
        // The turn is the host's now, and it plays it.
        await PlayAsync(host, guest, Throw(Host, 0));
        Assert.Equal(0, (await guest.NextDealAsync(Host)).Power);
        await host.ExpectNone<CallRefusal>();
        await host.ExpectNone<TestClient.ClosedNotice>();
    }
}
