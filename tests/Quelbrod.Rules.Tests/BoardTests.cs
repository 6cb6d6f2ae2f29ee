/*
 * Checks the board's geometry, the conversion between cells and each side's track index, and the
 * jumps of the classic board. The sides are 1 and -1, and each counts its own track from 1 to
 * Board.Squares, starting where the other side's ends.
 */
namespace Quelbrod.Rules.Tests;

public sealed class BoardTests
{
    /// <summary>
    /// Columns run from -4 to 4 and rows from -7 to 7, giving 9 × 15 = 135 squares. Side 1 ends its
    /// first row at (4, -7) with 9, steps up to (4, -6) for 10 and walks back to 18 at (-4, -6).
    /// Side -1 has the same numbers with both signs turned.
    /// </summary>
    [Theory]
    [InlineData(1, -4, -7, 1)]
    [InlineData(1, 4, -7, 9)]
    [InlineData(1, 4, -6, 10)]
    [InlineData(1, -4, -6, 18)]
    [InlineData(1, 4, 7, 135)]
    [InlineData(-1, 4, 7, 1)]
    [InlineData(-1, -4, 7, 9)]
    [InlineData(-1, -4, 6, 10)]
    [InlineData(-1, -4, -7, 135)]
    public void IndexOf_counts_along_each_sides_own_track(int side, int column, int row, int index)
    {
        Assert.Equal(index, Board.IndexOf(new Cell(column, row), side));
        Assert.Equal(new Cell(column, row), Board.CellAt(index, side));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Walking_the_track_visits_every_square_once_in_index_order(int side)
    {
        var cell = Board.Start(side);
        var seen = new HashSet<Cell>();
        for (var index = 1; index <= Board.Squares; index++)
        {
            Assert.Equal(index, Board.IndexOf(cell, side));
            Assert.Equal(cell, Board.CellAt(index, side));
            Assert.True(Board.OnBoard(cell));
            Assert.True(seen.Add(cell));
            cell = Board.Next(cell, side);
        }
        // The loop calls Next once more after the last square, and that step must leave the board.
        Assert.False(Board.OnBoard(cell));
        Assert.Equal(Board.Start(-side), Board.CellAt(Board.Squares, side));
    }

    [Fact]
    public void Classic_board_gives_each_side_the_same_ladders_and_snakes_turned_round_the_centre()
    {
        var board = Board.Classic;
        foreach (var kind in new[] { JumpKind.Ladder, JumpKind.Snake })
        {
            var plus = Lengths(board, kind, 1);
            var minus = Lengths(board, kind, -1);
            Assert.Equal(3, plus.Count);
            Assert.Equal(plus, minus);
        }
    }

    [Fact]
    public void Every_jump_acts_on_one_side_only_and_the_other_passes_over_it()
    {
        var board = Board.Classic;
        foreach (var jump in board.Jumps)
        {
            var side = Board.SideOf(jump);
            Assert.Same(jump, board.JumpAt(Board.IndexOf(jump.From, side), side));
            // The same cell has another index for the other side, so it is converted again before
            // asking for a jump.
            Assert.Null(board.JumpAt(Board.IndexOf(jump.From, -side), -side));
        }
    }

    /// <summary>
    /// The first entry starts and ends on one cell; the second ends in row 9, beyond the last row,
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(JumpKind.Ladder, 0, 0, 0, 0, "leads nowhere")]
    [InlineData(JumpKind.Snake, 0, 0, 0, 9, "leaves the board")]
    public void A_board_refuses_entries_that_cannot_be(JumpKind kind, int fx, int fz, int tx, int tz, string why)
    {
        var error = Assert.Throws<ArgumentException>(() => new Board([new Jump(kind, new Cell(fx, fz), new Cell(tx, tz))]));
        Assert.Contains(why, error.Message);
    }

    /// <summary>
    /// Lengths are signed along the side's own track, positive for a jump forward and negative for
    /// one back. Sorting makes the comparison independent of the order of Jumps.
    /// </summary>
    static List<int> Lengths(Board board, JumpKind kind, int side) =>
        board.Jumps.Where(j => j.Kind == kind && Board.SideOf(j) == side)
            .Select(j => Board.IndexOf(j.To, side) - Board.IndexOf(j.From, side))
            .Order().ToList();
}
