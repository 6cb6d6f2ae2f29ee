using System.Runtime.CompilerServices;
using Quelbrod.Rules;

namespace Quelbrod.Game.Dice;

/// <summary>
/// How many turns a figure needs, on average, to finish from each square of a board with a number of doubles in
/// hand, throwing its best die each turn and nobody in its way: the ladders ahead, the snakes and the exact finish
/// priced in. The hard bot weighs its choices by it; it knows the board and the odds, never the next faces.
/// </summary>
internal sealed class ExpectedTurns
{
    static readonly ConditionalWeakTable<Board, Dictionary<(int Goal, int Side), ExpectedTurns>> made = new();

    /// <summary>The chance of each sum of two dice, 2 to 12.</summary>
    internal static readonly double[] PairOdds = Enumerable.Range(0, 13).Select(s => s < 2 ? 0 : (6 - Math.Abs(s - 7)) / 36.0).ToArray();

    readonly Board board;
    readonly int side, goal;
    readonly double[,] turns;

    ExpectedTurns(Board board, int goal, int side)
    {
        (this.board, this.goal, this.side) = (board, goal, side);
        turns = new double[goal + 1, Racer.DoublesPerMatch + 1];
        Solve();
    }

    public static ExpectedTurns For(Board board, int goal, int side)
    {
        var bySide = made.GetOrCreateValue(board);
        lock (bySide)
        {
            if (!bySide.TryGetValue((goal, side), out var table)) bySide[(goal, side)] = table = new ExpectedTurns(board, goal, side);
            return table;
        }
    }

    /// <summary>Expected turns to finish from <paramref name="square"/>; 0 on the goal.</summary>
    public double this[int square, int doubles] => turns[Math.Clamp(square, 1, goal), Math.Clamp(doubles, 0, Racer.DoublesPerMatch)];

    /// <summary>Expected turns to finish after throwing <paramref name="power"/> (single or double) from a square, this turn counted.</summary>
    public double After(Power power, int square, int doubles)
    {
        double sum = 0;
        if (power == Power.Double)
            for (int points = 2; points <= 12; points++) sum += PairOdds[points] * this[Land(square, points), doubles - 1];
        else
            for (int points = 1; points <= 6; points++) sum += this[Land(square, points), doubles] / 6;
        return 1 + sum;
    }

    /// <summary>Where a walk of <paramref name="points"/> ends, as the race would have it.</summary>
    public int Land(int square, int points)
    {
        var walked = square + points;
        if (walked > goal) return square;
        if (walked == goal) return goal;
        return board.JumpAt(walked, side) is { } jump ? Board.IndexOf(jump.To, side) : walked;
    }

    // Snakes and refused throws lead back, so the table is its own fixed point: sweep until it settles.
    void Solve()
    {
        for (int sweep = 0; sweep < 500; sweep++)
        {
            double change = 0;
            for (int doubles = 0; doubles <= Racer.DoublesPerMatch; doubles++)
                for (int square = goal - 1; square >= 1; square--)
                {
                    var best = After(Power.Single, square, doubles);
                    if (doubles > 0) best = Math.Min(best, After(Power.Double, square, doubles));
                    change = Math.Max(change, Math.Abs(best - turns[square, doubles]));
                    turns[square, doubles] = best;
                }
            if (change < 1e-9) return;
        }
    }
}
