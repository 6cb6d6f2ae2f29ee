/*
 * Checks the rules of a race: walking, jumps, the exact finish, bombs, limited powers and the
 * order of calls. A turn runs PassTurn, Throw, then Move or Bomb, and the Cannot methods return
 * the reason for a refusal, or null when the call is allowed. RaceAt and Place reach a starting
 * square by playing legal throws, so each race arrives there through the same rules it tests.
 * Squares count from 1 and steps from 0.
 */
namespace Quelbrod.Rules.Tests;

public sealed class RaceTests
{
    // Every ladder and snake of the classic board, from the side it acts on: landing on its foot (a walk
    // that ends there) carries the figure to its end, and the figure's square is the end's index.
    public static TheoryData<int, JumpKind, int, int> ClassicJumps()
    {
        // The cases are read from the classic board itself, so a change to its jumps changes them
        // too.
        var data = new TheoryData<int, JumpKind, int, int>();
        foreach (var jump in Board.Classic.Jumps)
        {
            var side = Board.SideOf(jump);
            data.Add(side, jump.Kind, Board.IndexOf(jump.From, side), Board.IndexOf(jump.To, side));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ClassicJumps))]
    public void A_walk_that_ends_on_a_ladder_or_snake_takes_it_once(int side, JumpKind kind, int foot, int end)
    {
        // Finds the smallest throw whose starting square is free of this side's jumps, because a
        // figure cannot rest on the foot of one. If foot - 1 holds a jump, for example, the figure
        // starts at foot - 2 and throws 2.
        var points = Enumerable.Range(1, 6).First(p => Board.Classic.JumpAt(foot - p, side) is null);
        var race = RaceAt(side, foot - points);
        var outcome = ThrowAndMove(race, side, points);

        // Walked is the square reached by the points alone, while To is the square after the jump.
        Assert.Equal(foot, outcome.Walked);
        Assert.Equal(kind, outcome.Jump!.Kind);
        Assert.Equal(end, outcome.To);
        Assert.Equal(end, race[side].Square);
        Assert.Equal(end - 1, race[side].Steps);
        Assert.Equal(kind == JumpKind.Ladder, end > foot);
    }

    [Theory]
    [MemberData(nameof(ClassicJumps))]
    public void The_other_side_walks_over_a_ladder_or_snake_that_is_not_its_own(int side, JumpKind kind, int foot, int end)
    {
        // Both theories share four-column data, so this method has to accept values it does not
        // need.
        _ = kind;
        _ = end;
        var other = -side;
        // The same cell counted along the other side's track; that figure starts two squares
        // before it and walks exactly onto it.
        var square = Board.IndexOf(Board.CellAt(foot, side), other);
        var race = RaceAt(other, square - 2);
        var outcome = ThrowAndMove(race, other, 2);

        Assert.Null(outcome.Jump);
        Assert.Equal(square, race[other].Square);
    }

    /// <summary>
    /// The goal square is totalSteps + 1, so 134 steps end on 135 and 24 on 25. From 131 a 4 wins,
    /// while a 5 would overshoot and is refused, leaving the figure on 131.
    /// </summary>
    [Theory]
    // totalSteps, square before, points → square after, refused, won
    [InlineData(134, 131, 4, 135, false, true)]
    [InlineData(134, 131, 5, 131, true, false)]
    [InlineData(134, 134, 1, 135, false, true)]
    [InlineData(24, 20, 5, 25, false, true)]
    [InlineData(24, 20, 6, 20, true, false)]
    public void The_race_is_won_on_the_goal_square_by_the_exact_number(int totalSteps, int before, int points, int after, bool refused, bool won)
    {
        var race = RaceAt(1, before, totalSteps);
        var outcome = ThrowAndMove(race, 1, points);

        Assert.Equal((after, refused, won), (race[1].Square, outcome.Refused, outcome.Won));
        // Winner holds the winning side, or 0 as long as nobody has won.
        Assert.Equal(won ? 1 : 0, race.Winner);
    }

    /// <summary>
    /// A push must end on square 1 or higher. From 5 a bomb of 4 leads to 1, but from 4 it would
    /// lead to 0, so the figure stays on 4.
    /// </summary>
    [Theory]
    // the target's square, bomb points → its square after
    [InlineData(1, 6, 1)]
    [InlineData(4, 4, 4)]
    [InlineData(5, 4, 1)]
    [InlineData(11, 4, 7)]
    [InlineData(60, 6, 54)]
    public void A_bomb_pushes_the_opponent_back_along_its_track_or_not_at_all(int square, int points, int after)
    {
        var race = new Race(Board.Classic);
        Place(race, -1, square);
        // Place ends by passing the turn to side 1, except for square 1, where it has nothing to
        // walk and no turn has been given yet. The check is needed because passing to the side
        // already playing is refused.
        if (race.Turn != 1)
        {
            race.PassTurn(1);
        }
        race.Throw(1, Power.Bomb);
        var outcome = race.Bomb(1, points);

        Assert.Equal((-1, square, after), (outcome.Target, outcome.From, outcome.To));
        Assert.Equal(after, race[-1].Square);
        Assert.Equal(1, race[1].Square);
    }

    [Fact]
    public void Powers_are_used_up_by_throwing_them()
    {
        var race = new Race(Board.Classic);
        for (var turn = 0; turn < 2; turn++)
        {
            race.PassTurn(1);
            race.Throw(1, Power.Double);
            race.Move(1, 2);
            // Side -1 gives its turn back without throwing, which is allowed and keeps its own
            // powers untouched for the final count.
            race.PassTurn(-1);
        }
        race.PassTurn(1);
        Assert.Equal("no double die left", race.CannotThrow(1, Power.Double));
        race.Throw(1, Power.Bomb);
        race.Bomb(1, 3);
        race.PassTurn(-1);
        race.PassTurn(1);

        Assert.Equal("no bomb left", race.CannotThrow(1, Power.Bomb));
        Assert.Null(race.CannotThrow(1, Power.Single));
        // Side 1 has spent its two doubles and its bomb; side -1 still holds the starting stock of
        // 2 and 1.
        Assert.Equal((0, 0, 2, 1), (race[1].Doubles, race[1].Bombs, race[-1].Doubles, race[-1].Bombs));
    }

    /// <summary>
    /// One die shows 1 to 6 and two dice 2 to 12, so each case lies just outside a limit.
    /// </summary>
    [Theory]
    [InlineData(Power.Single, 0)]
    [InlineData(Power.Single, 7)]
    [InlineData(Power.Double, 1)]
    [InlineData(Power.Double, 13)]
    public void Points_the_dice_cannot_show_are_refused_and_change_nothing(Power power, int points)
    {
        var race = new Race(Board.Classic);
        race.PassTurn(1);
        race.Throw(1, power);

        Assert.NotNull(race.CannotMove(1, points));
        Assert.Throws<InvalidOperationException>(() => race.Move(1, points));
        Assert.Equal(1, race[1].Square);
        // The refused move does not use up the throw, which still counts as made in this turn.
        Assert.True(race.Thrown);
    }

    /// <summary>
    /// Each refusal is asked for in the state that causes it, so the order of the lines matters: no
    /// turn yet, the other side's turn, no throw made, then a single die already thrown.
    /// </summary>
    [Fact]
    public void Calls_out_of_order_are_refused()
    {
        var race = new Race(Board.Classic);
        Assert.Equal("a throw before the first turn", race.CannotThrow(1, Power.Single));
        race.PassTurn(-1);
        Assert.Equal("a throw out of turn (side -1 is playing)", race.CannotThrow(1, Power.Single));
        Assert.Equal("without a throw in this turn", race.CannotMove(-1, 3));
        race.Throw(-1, Power.Single);
        Assert.Equal("a bomb without a bomb throw", race.CannotBomb(-1, 3));
        Assert.Equal("the dice were thrown already this turn", race.CannotThrow(-1, Power.Single));
        Assert.Equal("side -1 is playing; the turn can only pass to side 1", race.CannotPassTo(-1));
    }

    [Fact]
    public void Nothing_moves_after_the_race_is_won()
    {
        // 133 + 2 = 135 is the goal square, so the next move ends the race.
        var race = RaceAt(-1, 133);
        ThrowAndMove(race, -1, 2);

        Assert.True(race.Over);
        Assert.Equal("the race is over", race.CannotPassTo(1));
        Assert.Equal("the race is over", race.CannotThrow(-1, Power.Single));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void The_first_turn_goes_to_side_plus_one_two_draws_in_three(int draw, int side) =>
        Assert.Equal(side, Race.FirstTurnFor(draw));

    // A race whose figure of `side` stands on `square`, with the turn given to that side.
    static Race RaceAt(int side, int square, int totalSteps = 134)
    {
        var race = new Race(Board.Classic, totalSteps);
        Place(race, side, square);
        // After walking a figure, Place leaves the turn with the other side, so it has to be
        // passed back here.
        if (race.Turn != side)
        {
            race.PassTurn(side);
        }
        return race;
    }

    // Puts a figure on a square by walking it there in single throws of the other side's turns interleaved,
    // choosing points that never end on a ladder or snake of its own.
    static void Place(Race race, int side, int square)
    {
        // The target must not be the foot of one of this side's own jumps, because the last throw
        // goes there unchecked and the jump would carry the figure away.
        while (race[side].Square < square)
        {
            var left = square - race[side].Square;
            // Tries the largest throw first. With 8 squares left it takes 6, or 5 if the square
            // six ahead holds a jump, and so on down; a throw that covers exactly what is left is
            // always accepted.
            var points = Enumerable.Range(1, Math.Min(6, left)).Reverse()
                .First(p => p == left || race.Board.JumpAt(race[side].Square + p, side) is null);
            if (race.Turn != side)
            {
                race.PassTurn(side);
            }
            race.Throw(side, Power.Single);
            race.Move(side, points);
            race.PassTurn(-side);
        }
        Assert.Equal(square, race[side].Square);
    }

    static MoveOutcome ThrowAndMove(Race race, int side, int points)
    {
        if (race.Turn != side)
        {
            race.PassTurn(side);
        }
        // Up to 6 points use the single die, which is not limited, so the stock of doubles stays
        // as it was.
        race.Throw(side, points > 6 ? Power.Double : Power.Single);
        return race.Move(side, points);
    }
}
