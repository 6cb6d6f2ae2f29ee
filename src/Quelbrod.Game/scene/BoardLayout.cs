using Quelbrod.Game.Dice;
using Quelbrod.Rules;

namespace Quelbrod.Game.Scene;

/// <summary>
/// Where the ladders and snakes lie, as the scenery places them: the rules' own board, read as positions on
/// the ground. Every entry has its twin turned half-way round the board's centre, so the two players, who
/// walk the track from opposite corners, meet the same ladders and snakes.
/// </summary>
public static class BoardLayout
{
    /// <summary>Steps that win: a plain walk from a corner ends on the far corner.</summary>
    public const int TotalSteps = Board.Squares - 1;

    public static SnakeLadderValue[] Ladders { get; } = Entries(Board.Classic.Ladders);
    public static SnakeLadderValue[] Snakes { get; } = Entries(Board.Classic.Snakes);

    /// <summary>A square's place on the ground plane: x across, z along, y 0.</summary>
    public static Vector3 Position(Cell cell) => new(cell.Column, 0, cell.Row);

    public static SnakeLadderValue[] Entries(IEnumerable<Jump> jumps) =>
        jumps.Select(j => new SnakeLadderValue(Position(j.From), Position(j.To))).ToArray();
}
