using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Rules;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests.Realtime;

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

        // The hostile script: every call of an honest turn in its order, but a walk it was not dealt: 12 with
        // two dice, then 6 with one (one less, should the dice happen to show that).
        static Play[] Claiming(int power, Deal deal)
        {
            var claim = power == 1 ? 12 : 6;
            return ThrowOf(Host, power, claim == deal.Points ? claim - 1 : claim);
        }
        foreach (var play in ThrowOf(Host, 1, 12)[..2])
        {
            await host.CallAsync(SharedView, play.Method, play.Args);
        }
        var deal = await host.NextDealAsync(Host);
        foreach (var play in Claiming(1, deal)[2..])
        {
            await host.CallAsync(SharedView, play.Method, play.Args);
        }
        var refusal = await host.Next<CallRefusal>();
        Assert.Equal("Move", refusal.MethodName);
        Assert.Contains($"the dice dealt show {deal.Points}, not", refusal.Reason, StringComparison.Ordinal);

        // It plays on as if it had moved, and its next turn is refused too: the throw, the faces and the
        // walk, the fifth refusal, which cuts it.
        try
        {
            foreach (var play in Claiming(0, deal))
            {
                await host.CallAsync(SharedView, play.Method, play.Args);
            }
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            // The connection may close under the call that cut it.
        }
        await host.Next<TestClient.ClosedNotice>();
        // The guest wins by the leave rule, and no walk of the host's ever reached it.
        Assert.Equal(1, (await guest.Next<Left>()).Count);
        await guest.RoundTripAsync();
        Assert.Equal(["ShowPowers", "StopAllTimer", "DealtDice", "TurnDiceFaces", "DisableDice", "DisableDice", "ShowPowers"],
            guest.Calls.SkipWhile(c => c.MethodName != "ShowPowers").Select(c => c.MethodName));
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
