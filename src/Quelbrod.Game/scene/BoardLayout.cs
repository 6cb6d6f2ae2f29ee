using Quelbrod.Game.Dice;

namespace Quelbrod.Game.Scene;

/// <summary>
/// Where the ladders and snakes lie. Every entry has its twin turned half-way round the board's centre, so
/// the two players, who walk the track from opposite corners, meet the same ladders and snakes.
/// </summary>
public static class BoardLayout
{
    /// <summary>Steps that win: a plain walk from a corner ends on the far corner.</summary>
    public const int TotalSteps = 134;

    // Chosen so that no two of the twelve cross or come within a square of each other.
    static readonly (int sx, int sz, int ex, int ez)[] ladderHalf =
    {
        (0, 3, 1, 6), (-1, 4, 0, 7), (-3, 3, -2, 7),
    };

    static readonly (int sx, int sz, int ex, int ez)[] snakeHalf =
    {
        (2, 6, 2, 1), (4, 1, 4, -3), (-4, -2, -4, -5),
    };

    public static SnakeLadderValue[] Ladders { get; } = Mirrored(ladderHalf);
    public static SnakeLadderValue[] Snakes { get; } = Mirrored(snakeHalf);

    static SnakeLadderValue[] Mirrored((int sx, int sz, int ex, int ez)[] half)
    {
        var all = new List<SnakeLadderValue>();
        foreach (var (sx, sz, ex, ez) in half)
        {
            all.Add(new SnakeLadderValue(new Vector3(sx, 0, sz), new Vector3(ex, 0, ez)));
            all.Add(new SnakeLadderValue(new Vector3(-sx, 0, -sz), new Vector3(-ex, 0, -ez)));
        }
        return all.ToArray();
    }
}
