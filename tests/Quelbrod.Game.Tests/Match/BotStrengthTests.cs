using Quelbrod.Game.Dice;
using Quelbrod.Rules;

namespace Quelbrod.Game.Tests.Match;

public sealed class BotStrengthTests
{
    const int Goal = Board.Squares;

    /// <summary>A whole race between two levels by the rules alone, the dice drawn from the seed.</summary>
    static int Race(Board board, BotLevel plus, BotLevel minus, ulong seed)
    {
        var race = new Race(board);
        var dice = new SplitMix(seed);
        race.PassTurn(seed % 2 == 0 ? 1 : -1);
        for (int turn = 0; !race.Over; turn++)
        {
            Assert.True(turn < 5000, "a race that never ends");
            var side = race.Turn;
            var power = BotPowers.Choose(side == 1 ? plus : minus, board, race.Goal, BotView.Of(race, side));
            race.Throw(side, power);
            if (power == Power.Bomb) race.Bomb(side, dice.Between(1, 6));
            else race.Move(side, dice.Between(1, 6) + (power == Power.Double ? dice.Between(1, 6) : 0));
            if (!race.Over) race.PassTurn(-side);
        }
        return race.Winner;
    }

    static double WinShare(Board board, BotLevel level, BotLevel against, int races)
    {
        int won = 0;
        for (int i = 0; i < races; i++)
        {
            // Each level plays either side equally often, so the first turn favours neither.
            var onPlus = i % 4 < 2;
            var winner = onPlus ? Race(board, level, against, (ulong)i) : Race(board, against, level, (ulong)i);
            if (winner == (onPlus ? 1 : -1)) won++;
        }
        return won / (double)races;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(77)]
    [InlineData(20270103)]
    public void Over_many_races_hard_beats_normal_and_normal_beats_easy(int boardSeed)
    {
        var board = Board.FromSeed(boardSeed);
        var hard = WinShare(board, BotLevel.Hard, BotLevel.Normal, 4000);
        var easy = WinShare(board, BotLevel.Easy, BotLevel.Normal, 4000);
        // Past the spread of 4000 races (under a point), so a fault that evens the levels out fails.
        Assert.True(hard > 0.55, $"hard won {hard:P1} against normal");
        Assert.True(easy < 0.495, $"easy won {easy:P1} against normal");
    }

    // Side +1 on the classic board: its snakes lie on 54, 81 and 120, its ladders on 92, 95 and 105.
    [Theory]
    [InlineData("a bomb on a figure still on its start does nothing", 1, 2, 1, 1, Power.Single, Power.Bomb)]
    [InlineData("a bomb in open ground costs a turn and sets nobody back much", 40, 2, 1, 66, Power.Single, Power.Bomb)]
    [InlineData("two from the goal a double nearly always overshoots", 133, 2, 0, 60, Power.Single, Power.Double)]
    [InlineData("a double leaps the snake four squares ahead more often than a single lands on it", 50, 2, 0, 60, Power.Double, Power.Single)]
    [InlineData("a double reaches the ladders seven and ten squares ahead", 85, 2, 0, 60, Power.Double, Power.Single)]
    public void Hard_takes_the_sound_power_where_easy_does_not(string why, int square, int doubles, int bombs, int opponent, Power hard, Power easy)
    {
        var view = new BotView(1, square, doubles, bombs, opponent, 0);
        Assert.True(hard == BotPowers.Choose(BotLevel.Hard, Board.Classic, Goal, view), "hard: " + why);
        Assert.True(easy == BotPowers.Choose(BotLevel.Easy, Board.Classic, Goal, view), "easy: " + why);
        Assert.Equal(Power.Single, BotPowers.Choose(BotLevel.Normal, Board.Classic, Goal, view));
    }

    // The other figure's snakes, on its own track, lie on 54, 81 and 120 too: the board is the same for both.
    [Theory]
    [InlineData("just past a snake, a push back may land it on the head again", 56, Power.Bomb)]
    [InlineData("five from its goal, pushed out of the reach of one die", 130, Power.Bomb)]
    [InlineData("in open ground the bomb is kept for a better moment", 66, Power.Single)]
    [InlineData("on its start square nothing can be pushed back", 1, Power.Single)]
    public void Hard_bombs_where_it_hurts_most_and_keeps_the_bomb_elsewhere(string why, int opponent, Power power)
    {
        var view = new BotView(1, 40, 0, 1, opponent, 0);
        Assert.True(power == BotPowers.Choose(BotLevel.Hard, Board.Classic, Goal, view), why);
    }

    [Fact]
    public void Expected_turns_price_the_exact_finish_and_the_board()
    {
        var turns = ExpectedTurns.For(Board.Classic, Goal, 1);
        // Within six of the goal one die finishes only on the exact face: six turns on average from anywhere there.
        Assert.Equal(6, turns[Goal - 3, 0], 6);
        Assert.Equal(0, turns[Goal, 0]);
        // Just short of a ladder's foot beats just past it; just short of a snake's head is worse than past it.
        Assert.True(turns[94, 0] < turns[96, 0]);
        Assert.True(turns[53, 0] > turns[55, 0]);
    }
}
