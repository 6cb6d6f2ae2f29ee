using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Rules;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests;

/// <summary>The server deals the dice of online throws: what a player may walk or bomb is what it was dealt.</summary>
public sealed class DealtDiceTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static Play P(int side, string method, params int[] args) => new(side, method, args.Select(WireValue.Of).ToArray());

    [Theory]
    [InlineData(Power.Single)]
    [InlineData(Power.Double)]
    [InlineData(Power.Bomb)]
    public void Faces_AreFair_AndOnlyADoubleHasASecond(Power power)
    {
        const int deals = 60_000;
        var firsts = new int[7];
        var seconds = new int[7];
        for (var i = 0; i < deals; i++)
        {
            var dealt = DiceDealer.Deal(Host, power, DiceDealer.Face);
            firsts[dealt.Face1]++;
            seconds[dealt.Face2]++;
        }

        // Each face's count is binomial: a sixth of the deals, give or take 91. Seven of those either
        // way happens by chance about once in a hundred billion runs.
        var expected = deals / 6.0;
        var tolerance = 7 * Math.Sqrt(deals / 6.0 * 5 / 6);
        Assert.Equal(0, firsts[0]);
        foreach (var (counts, die) in power == Power.Double ? [(firsts, "first"), (seconds, "second")] : new[] { (firsts, "only") })
        {
            for (var face = 1; face <= 6; face++)
            {
                Assert.True(Math.Abs(counts[face] - expected) < tolerance, $"{power}, {die} die: face {face} came {counts[face]} times in {deals}");
            }
        }
        if (power != Power.Double)
        {
            Assert.Equal(deals, seconds[0]);
        }
    }

    [Fact]
    public async Task ClaimingHost_InTheRightOrderButNotWithTheDealtDice_IsRefusedAndCut_AndNeverMoves()
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, Start(Host));

        // The hostile script: every call of an honest turn in its order, but two double dice of 12 and then
        // sixes, whatever was dealt. A claim the dice happen to show is an honest turn.
        int? refusedClaim = null;
        for (var turn = 0; refusedClaim is null; turn++)
        {
            Assert.True(turn < 12, "every claim was dealt");
            var (power, claim) = turn < 2 ? (1, 12) : (0, 6);
            foreach (var play in ThrowOf(Host, power, claim))
            {
                await host.CallAsync(SharedView, play.Method, play.Args);
            }
            if ((await host.NextDealAsync(Host)).Points == claim)
            {
                await PlayAsync(host, guest, Throw(Guest, 0));
                continue;
            }
            refusedClaim = claim;
        }
        var refusal = await host.Next<CallRefusal>();
        Assert.Equal("Move", refusal.MethodName);
        Assert.EndsWith($"not {refusedClaim}", refusal.Reason, StringComparison.Ordinal);

        // It plays on as if it had moved: its next turn is refused too, and the fifth refusal cuts it.
        try
        {
            foreach (var play in ThrowOf(Host, 0, 6))
            {
                await host.CallAsync(SharedView, play.Method, play.Args);
            }
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            // The connection may close under the call that cut it.
        }
        await host.Next<TestClient.ClosedNotice>();
        // The guest wins by the leave rule, and no walk of the host's ever reached it but what was dealt.
        Assert.Equal(1, (await guest.Next<Left>()).Count);
        await guest.RoundTripAsync();
        Deal? hostDeal = null;
        foreach (var call in guest.Calls)
        {
            if (call.SenderId == ServerCalls.SenderId && Deal.Of(call) is { Side: Host } deal)
            {
                hostDeal = deal;
            }
            else if (call.SenderId == 1 && call.MethodName == "Move")
            {
                Assert.Equal(hostDeal!.Points, call.Arguments[0].Int);
            }
        }
    }

    [Fact]
    public async Task SilentThrower_IsCutWithinThirtySecondsOfItsThrow_AndTheOtherWins()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time: time);
        var (host, guest) = await TestClient.PairAsync(server.Address, "room");
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, [.. Start(Guest), P(Guest, "ShowPowers", 0), P(Guest, "StopAllTimer")]);

        // Half-way it turns its faces, which buys it no time; then nothing.
        time.Advance(TimeSpan.FromSeconds(10));
        await guest.CallAsync(SharedView, "TurnDiceFaces", WireValue.Of(3), WireValue.Of(0));
        time.Advance(TimeSpan.FromSeconds(10));

        await guest.Next<TestClient.ClosedNotice>();
        Assert.Equal(1, (await host.Next<Left>()).Count);
        await server.Log.WaitForAsync("Player 2 of room room cut: the room waited too long");
    }
}
