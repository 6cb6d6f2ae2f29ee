/*
 * Checks when a room gives up on a silent player and whom it cuts. One test plays part of a match
 * between two real clients, moves the server's fake clock and looks at which connections close.
 * The other two skip the network and feed MatchReferee directly: Filled starts the wait, Judge
 * takes plays and Overdue names the sides that have waited too long. A short bound covers the
 * greeting, a longer one everything after it.
 */
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests;

/// <summary>A room that waits on one player too long cuts it, and the other wins by the leave rule.</summary>
public sealed class StallTests
{
    private static Play P(int side, string method, params int[] args) => new(side, method, args.Select(WireValue.Of).ToArray());

    /// <summary>
    /// A row holds a label, the plays made before the silence, the seconds to wait and the sides to
    /// be cut. Ranges such as [..^1] drop the last play of a script, so the room is left waiting
    /// for exactly that play.
    /// </summary>
    public static TheoryData<string, Play[], int, int[]> Stalls => new()
    {
        { "the host never hands out the first turn", Start(Host)[..^1], 20, [Host] },
        { "the guest never gets ready", Start(Host)[..^2], 20, [Guest] },
        { "a silent occupant never says its name", [Start(Host)[0]], 3, [Host] },
        { "nobody says anything", [], 3, [Host, Guest] },
        { "the host's timer never ends an untouched turn", [.. Start(Guest), P(Guest, "ShowPowers", 0)], 20, [Host] },
        { "a bomb is never followed by the hand-over", [.. Start(Host), .. Bomb(Host, 3)[..^1]], 20, [Host] },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task RoomWaitingTooLong_CutsTheSeatItWaitsOn(string stall, Play[] before, int seconds, int[] cut)
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time: time);
        var (host, guest) = await TestClient.PairAsync(server.Address, "room");
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, before);

        // The fake clock stands still until this call, so all plays happen at time zero and the
        // silence lasts exactly the given seconds. The plays must be done before it moves.
        time.Advance(TimeSpan.FromSeconds(seconds));

        // Host and Guest are numbers of opposite sign, so -side is the opponent. The Left message
        // is expected only when the opponent stays; if both are cut, nobody remains to receive it.
        foreach (var (side, client, other) in new[] { (Host, host, guest), (Guest, guest, host) })
        {
            if (cut.Contains(side))
            {
                await client.Next<TestClient.ClosedNotice>();
                if (!cut.Contains(-side))
                {
                    Assert.Equal(1, (await other.Next<Left>()).Count);
                }
            }
        }
        await server.Log.WaitForAsync("cut: the room waited too long");
        // With one side cut, a single " cut: " line shows that the survivor was not cut as well.
        Assert.True(cut.Length == 2 || server.Log.Lines.Count(l => l.Contains(" cut: ", StringComparison.Ordinal)) == 1, stall);
    }

    [Fact]
    public void Waits_AreOverdueAtTheirBound_AndNotBefore()
    {
        var time = new FakeTimeProvider();
        var referee = new MatchReferee();
        var bound = TimeSpan.FromSeconds(20);
        var greeting = TimeSpan.FromSeconds(3);
        referee.Filled(time.GetTimestamp());
        Assert.Null(referee.Judge(Guest, "UpdateNameAndImage", [WireValue.Of(""), WireValue.Of("g")], time.GetTimestamp()));

        // One tick short of three seconds nothing is overdue; the next tick reaches the bound,
        // which is inclusive. Only Host is named because Guest has already given its name.
        time.Advance(greeting - TimeSpan.FromTicks(1));
        Assert.Empty(referee.Overdue(time.GetTimestamp(), bound, greeting, time));
        time.Advance(TimeSpan.FromTicks(1));
        Assert.Equal([Host], referee.Overdue(time.GetTimestamp(), bound, greeting, time));

        // Progress restarts the wait; the next one has the longer bound.
        Assert.Null(referee.Judge(Host, "UpdateNameAndImage", [WireValue.Of(""), WireValue.Of("h")], time.GetTimestamp()));
        // The 20 seconds count from the host's greeting, so they end 23 seconds after the room
        // filled.
        time.Advance(bound - TimeSpan.FromTicks(1));
        Assert.Empty(referee.Overdue(time.GetTimestamp(), bound, greeting, time));
        time.Advance(TimeSpan.FromTicks(1));
        Assert.Equal([Host, Guest], referee.Overdue(time.GetTimestamp(), bound, greeting, time));
    }

    /// <summary>
    /// The script is cut after the play named by last. For StopAllTimer the Move behind it is
    /// dropped, so its 0 points are not played.
    /// </summary>
    [Theory]
    [InlineData("Move", 5)]
    [InlineData("StopAllTimer", 0)]
    public void AMoveThatMayHaveWon_OrDiceStillRolling_AreNeverTakenForAStall(string last, int points)
    {
        var time = new FakeTimeProvider();
        var referee = new MatchReferee();
        referee.Filled(time.GetTimestamp());
        Play[] plays = [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), P(Host, "Move", points)];
        // The + 1 keeps the named play itself, since the end of a range is exclusive.
        foreach (var play in plays[..(Array.FindLastIndex(plays, p => p.Method == last) + 1)])
        {
            Assert.Null(referee.Judge(play.Side, play.Method, play.Args, time.GetTimestamp()));
        }

        // An hour is 180 times the longer bound, so a wait that was merely extended would still be
        // caught.
        time.Advance(TimeSpan.FromHours(1));

        Assert.Empty(referee.Overdue(time.GetTimestamp(), TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(3), time));
    }
}
