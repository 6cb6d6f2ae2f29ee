/*
 * Checks which seat a room is waiting on at different points of a match, and what happens once
 * that wait runs out. One test plays a script that breaks off early against a running server and
 * looks at who is disconnected; the other two put the same questions to a MatchReferee directly.
 * There Filled has to come first, Judge then takes the calls in order, and Overdue names the sides
 * waited on too long. Time comes from a FakeTimeProvider, so it moves only where a test advances
 * it and a bound can be checked to a single tick.
 */
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>A room that waits on one player too long cuts it, and the other wins by the leave rule.</summary>
public sealed class StallTests
{
    private static Play P(int side, string method, params int[] args) => new(side, method, args.Select(WireValue.Of).ToArray());

    /// <summary>
    /// Each row gives a name, the calls made before the silence, the seconds to let pass and the
    /// seats to be cut. Scripts are shortened from the end: the last call of Start is the host's
    /// hand-out of the first turn, so [..^1] leaves the room waiting on the host and [..^2] on the
    /// guest. Rows where a name is still missing use the 3 s bound, the others 20 s.
    /// </summary>
    public static TheoryData<string, Play[], int, int[]> Stalls => new()
    {
        { "the host never hands out the first turn", Start(Host)[..^1], 20, [Host] },
        { "the guest never gets ready", Start(Host)[..^2], 20, [Guest] },
        { "a silent occupant never says its name", [Start(Host)[0]], 3, [Host] },
        { "nobody says anything", [], 3, [Host, Guest] },
        { "the thrower goes silent after the deal", [.. Start(Guest), P(Guest, "ShowPowers", 1), P(Guest, "StopAllTimer")], 20, [Guest] },
        { "a move is never followed by the hand-over", [.. Start(Guest), .. Throw(Guest, 0)[..^1]], 20, [Guest] },
        { "a bomb is never followed by the hand-over", [.. Start(Host), .. Bomb(Host)[..^1]], 20, [Host] },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task RoomWaitingTooLong_CutsTheSeatItWaitsOn(string stall, Play[] before, int seconds, int[] cut)
    {
        var time = new FakeTimeProvider();
        // No settings are passed, so the seconds in the rows have to match the waits this server
        // starts with.
        await using var server = await TestServer.StartAsync(time: time);
        var (host, guest) = await TestClient.PairAsync(server.Address, "room");
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, before);

        // The clock stood still while the script was played, so the wait is counted in full from
        // the last call.
        time.Advance(TimeSpan.FromSeconds(seconds));

        foreach (var (side, client, other) in new[] { (Host, host, guest), (Guest, guest, host) })
        {
            if (cut.Contains(side))
            {
                await client.Next<TestClient.ClosedNotice>();
                // Sides are opposite numbers, so -side is the other seat. Only a player who stays
                // can be told of a leave; when both are cut there is nobody to ask.
                if (!cut.Contains(-side))
                {
                    Assert.Equal(1, (await other.Next<Left>()).Count);
                }
            }
        }
        await server.Log.WaitForAsync("cut: the room waited too long");
        // With one seat to cut, a second " cut: " line would mean that the player left behind was
        // cut as well.
        Assert.True(cut.Length == 2 || server.Log.Lines.Count(l => l.Contains(" cut: ", StringComparison.Ordinal)) == 1, stall);
    }

    /// <summary>
    /// The four bounds differ, so a test can tell from the moment a side becomes overdue which wait
    /// was running.
    /// </summary>
    private static readonly MatchWaits Waits = new(
        Greeting: TimeSpan.FromSeconds(3), Stall: TimeSpan.FromSeconds(20), Turn: TimeSpan.FromSeconds(16), Settle: TimeSpan.FromSeconds(25));

    [Fact]
    public void Waits_AreOverdueAtTheirBound_AndNotBefore()
    {
        var time = new FakeTimeProvider();
        var referee = new MatchReferee();
        var bound = Waits.Stall;
        var greeting = Waits.Greeting;
        referee.Filled(time.GetTimestamp());
        // Judge returns null for a call it accepts. The guest has now given its name, so the
        // greeting wait is on the host alone.
        Assert.Null(referee.Judge(Guest, "UpdateNameAndImage", [WireValue.Of(""), WireValue.Of("g")], time.GetTimestamp()));

        time.Advance(greeting - TimeSpan.FromTicks(1));
        Assert.Empty(referee.Overdue(time.GetTimestamp(), Waits, time));
        time.Advance(TimeSpan.FromTicks(1));
        Assert.Equal([Host], referee.Overdue(time.GetTimestamp(), Waits, time));

        // Progress restarts the wait; the next one has the longer bound.
        Assert.Null(referee.Judge(Host, "UpdateNameAndImage", [WireValue.Of(""), WireValue.Of("h")], time.GetTimestamp()));
        // The host's name came 3 s in, so the 20 s run from there and end 23 s after the room
        // filled. Nobody is ready yet, which is why both sides are then overdue.
        time.Advance(bound - TimeSpan.FromTicks(1));
        Assert.Empty(referee.Overdue(time.GetTimestamp(), Waits, time));
        time.Advance(TimeSpan.FromTicks(1));
        Assert.Equal([Host, Guest], referee.Overdue(time.GetTimestamp(), Waits, time));
    }

    public static TheoryData<string, Play[], int, bool> AfterTheThrow => new()
    {
        // The last call the thrower made, how long the room then waits on it, and whether it waits at all.
        { "the deal", [P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], 25, true },
        // Turning the faces is no progress: it must not buy the thrower more time.
        { "the faces turned", [P(Host, "ShowPowers", 1), P(Host, "StopAllTimer"), TurnFaces(Host, 1)], 25, true },
        { "a move that did not win", [P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), TurnFaces(Host, 0), P(Host, "Move", 5), P(Host, "DisableDice", Host)], 20, true },
        { "a bomb", [P(Host, "ShowPowers", 2), P(Host, "StopAllTimer"), TurnFaces(Host, 2), P(Host, "BombedPlayer", 3, Guest)], 20, true },
        { "a move that won", [P(Host, "ShowPowers", 1), P(Host, "StopAllTimer"), P(Host, "Move", 12), P(Host, "DisableDice", Host)], 0, false },
    };

    [Theory]
    [MemberData(nameof(AfterTheThrow))]
    public void TheThrower_IsWaitedOnForItsBound_UnlessItWon(string after, Play[] turn, int seconds, bool waits)
    {
        var time = new FakeTimeProvider();
        Play[] plays = [.. Start(Host), .. turn];
        // The dice are made from the same plays that are judged below, so the list has to be
        // complete before the referee is built. With 12 steps in total, the row that moves 12
        // wins.
        var referee = new MatchReferee(totalSteps: 12, LoadedDice(plays));
        referee.Filled(time.GetTimestamp());
        foreach (var play in plays)
        {
            Assert.Null(referee.Judge(play.Side, play.Method, play.Args, time.GetTimestamp()));
            if (play.Method == "StopAllTimer")
            {
                // What comes after the throw is spread over the wait; only progress counts it again.
                time.Advance(TimeSpan.FromSeconds(4));
            }
        }
        // The 4 s spent after the throw count towards the bound unless a later call restarted the
        // wait. For "the faces turned" 21 s of the 25 remain; after a move or a bomb the whole 20
        // s do.
        var counted = turn.Any(p => p.Method is "Move" or "BombedPlayer") ? TimeSpan.Zero : TimeSpan.FromSeconds(4);

        if (waits)
        {
            time.Advance(TimeSpan.FromSeconds(seconds) - counted - TimeSpan.FromTicks(1));
            Assert.Empty(referee.Overdue(time.GetTimestamp(), Waits, time));
            time.Advance(TimeSpan.FromTicks(1));
            Assert.Equal([Host], referee.Overdue(time.GetTimestamp(), Waits, time));
        }
        else
        {
            // A won match waits on nobody: even an hour later no side is overdue and the turn
            // timer has no turn to pass.
            time.Advance(TimeSpan.FromHours(1));
            Assert.Empty(referee.Overdue(time.GetTimestamp(), Waits, time));
            Assert.False(referee.RunTurnTimer(time.GetTimestamp(), Waits, time), after);
        }
    }
}
