/*
 * Feeds scripted turns to a MatchReferee and checks which square it gives each side, whom it names
 * as winner and which calls it refuses. The Follow helpers flatten the turns into single plays,
 * load the referee's dice from them, call Filled once and then judge each play in order.
 * SeedWithAnEarlyLadder finds the two board tests a seed on which the host's first throw can reach
 * a ladder. No server or connection takes part, and timestamps come from a clock that stands still
 * or are a plain 0.
 */
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Rules;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>The referee follows the race itself, square by square, with the rules the games play by.</summary>
public sealed class RefereeRaceTests
{
    /// <summary>
    /// Squares count from 1, so the goal lies one step fewer away than the board has squares: 12
    /// steps end on square 13.
    /// </summary>
    private static MatchReferee Follow(params Play[][] turns) => Follow(Board.Squares - 1, turns);

    private static MatchReferee Follow(int totalSteps, params Play[][] turns)
    {
        var time = new FakeTimeProvider();
        var plays = turns.SelectMany(t => t).ToArray();
        var referee = new MatchReferee(totalSteps, LoadedDice(plays));
        referee.Filled(time.GetTimestamp());
        foreach (var play in plays)
        {
            // Null is the referee's answer to an accepted call, so a refused play fails here and
            // not later as a wrong square.
            Assert.Null(referee.Judge(play.Side, play.Method, play.Args, time.GetTimestamp()));
        }
        return referee;
    }

    [Fact]
    public void Squares_follow_walks_bombs_and_refused_throws()
    {
        var referee = Follow(12,
            Start(Host), ThrowOf(Host, 0, 6), ThrowOf(Guest, 1, 9), BombOf(Host, 4), ThrowOf(Guest, 1, 8));

        // +1 walked 6 (square 7); −1 walked 9 (square 10), was bombed back 4 (square 6); its 8 would pass
        // the goal on square 13 and was refused.
        Assert.Equal((7, 6), (referee.SquareOf(Host), referee.SquareOf(Guest)));
        // Zero means nobody has won yet; once the race is over Winner holds the winning side.
        Assert.Equal(0, referee.Winner);
    }

    // The first seed whose board puts a ladder for the host within one die of its start square.
    private static (int Seed, Jump Ladder) SeedWithAnEarlyLadder() => Enumerable.Range(1, 10_000)
        .Select(s => (s, Board.FromSeed(s).Ladders.FirstOrDefault(j => Board.SideOf(j) == Host && Board.IndexOf(j.From, Host) <= 7)))
        .First(p => p.Item2 is not null)!;

    [Fact]
    public void A_seeded_match_is_followed_on_the_board_the_host_laid()
    {
        // From square 1 a throw of foot - 1 lands on the ladder's foot, so a foot on square 5
        // takes a 4. The search stops at square 7, which keeps the throw within one die's 6.
        var (seed, ladder) = SeedWithAnEarlyLadder();
        var foot = Board.IndexOf(ladder.From, Host);

        // The seed has to be judged before the first turn. Both referees then get the same throw,
        // so only the board can make their results differ.
        var onSeeded = Follow([new(Host, "BoardSeed", WireValue.Of(seed))], Start(Host), ThrowOf(Host, 0, foot - 1));
        var onClassic = Follow(Start(Host), ThrowOf(Host, 0, foot - 1));

        Assert.Equal(Board.IndexOf(ladder.To, Host), onSeeded.SquareOf(Host));
        Assert.Equal(foot, onClassic.SquareOf(Host));
    }

    [Fact]
    public void Refused_seeds_leave_the_board_laid_first()
    {
        var (seed, ladder) = SeedWithAnEarlyLadder();
        var foot = Board.IndexOf(ladder.From, Host);
        Play[] plays = [.. Start(Host), .. ThrowOf(Host, 0, foot - 1)];
        var referee = new MatchReferee(Board.Squares - 1, LoadedDice(plays));
        referee.Filled(0);

        Assert.Null(referee.Judge(Host, "BoardSeed", [WireValue.Of(seed)], 0));
        // Seed 0 differs from the one already laid, so if the referee took it the ladder checked
        // at the end could be gone.
        Assert.Equal("BoardSeed: the board was laid already", referee.Judge(Host, "BoardSeed", [WireValue.Of(0)], 0));
        // The board is laid by now as well, yet the reason given is the sender: who may lay it is
        // checked first.
        Assert.Equal("BoardSeed: only the host lays the board", referee.Judge(Guest, "BoardSeed", [WireValue.Of(0)], 0));
        foreach (var play in plays)
        {
            Assert.Null(referee.Judge(play.Side, play.Method, play.Args, 0));
        }

        // Standing at the ladder's top shows that the first seed's board is still in use after
        // both refusals.
        Assert.Equal(Board.IndexOf(ladder.To, Host), referee.SquareOf(Host));
    }

    [Fact]
    public void The_exact_throw_wins_and_the_match_stops_there()
    {
        // Twelve steps from square 1 reach the goal, square 13, exactly. The throw's last call is
        // cut off because it comes after the win and must be refused; it is judged on its own
        // below.
        var referee = Follow(12, Start(Guest), ThrowOf(Guest, 1, 12)[..^1]);

        Assert.Equal(Guest, referee.Winner);
        Assert.Equal(13, referee.SquareOf(Guest));
        Assert.Equal("TogglePlayerTurn: the race is over",
            referee.Judge(Guest, "TogglePlayerTurn", [WireValue.Of(Host)], 0));
    }
}
