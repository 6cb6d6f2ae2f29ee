/*
 * Checks the boards that Board.FromSeed lays out over a shared range of seeds, and the SplitMix
 * number generator against known outputs. The layout tests look for properties that must hold
 * whatever the seed: both sides get the same race, ends never share a square, pieces keep their
 * distance, and counts and spans stay within the Board constants. Two further tests compare whole
 * layouts as text, one for variety and repeatability and one against a pinned board.
 */
namespace Quelbrod.Rules.Tests;

public sealed class SeededBoardTests
{
    /// <summary>
    /// Zero is left out because it has a test of its own. The negative and extreme values catch
    /// seed arithmetic that only works for small positive numbers.
    /// </summary>
    static IEnumerable<int> Seeds => Enumerable.Range(1, 400).Append(int.MaxValue).Append(-1).Append(int.MinValue);

    [Fact]
    public void Seed_zero_is_the_classic_board()
    {
        Assert.Same(Board.Classic, Board.FromSeed(0));
    }

    [Fact]
    public void Every_seed_gives_each_side_the_same_race_on_its_own_track()
    {
        foreach (var seed in Seeds)
        {
            var board = Board.FromSeed(seed);
            for (var index = 1; index <= Board.Squares; index++)
            {
                var plus = board.JumpAt(index, 1);
                var minus = board.JumpAt(index, -1);
                // Checked before the kinds are compared, because the minus!.Kind below relies on
                // both being null or neither.
                Assert.True((plus is null) == (minus is null), $"seed {seed}: square {index} has a jump for one side only");
                if (plus is null) continue;
                Assert.Equal(plus.Kind, minus!.Kind);
                Assert.Equal(Board.IndexOf(plus.To, 1), Board.IndexOf(minus.To, -1));
                // One side's piece is the other's turned half round the centre: a jump from (2, 6)
                // is matched by one from (-2, -6).
                Assert.Equal(new Cell(-plus.From.Column, -plus.From.Row), minus.From);
            }
        }
    }

    [Fact]
    public void Every_seed_keeps_the_ends_apart_and_off_the_corners_and_the_centre()
    {
        Cell[] reserved = [Board.Start(1), Board.Start(-1), new(0, 0)];
        foreach (var seed in Seeds)
        {
            var ends = Board.FromSeed(seed).Jumps.SelectMany(j => new[] { j.From, j.To }).ToList();
            // Distinct drops repeats, so the counts differ as soon as two pieces share an end.
            Assert.Equal(ends.Count, ends.Distinct().Count());
            Assert.DoesNotContain(ends, reserved.Contains);
        }
    }

    [Fact]
    public void Every_seed_keeps_its_pieces_clear_of_each_other()
    {
        // Points along each piece, so two pieces that cross or lie side by side show up however they lean.
        static IEnumerable<(double X, double Z)> Along(Jump j) => Enumerable.Range(0, 21).Select(i =>
            (j.From.Column + (j.To.Column - j.From.Column) * i / 20.0, j.From.Row + (j.To.Row - j.From.Row) * i / 20.0));
        foreach (var seed in Seeds.Take(100))
        {
            var pieces = Board.FromSeed(seed).Jumps.Select(j => Along(j).ToList()).ToList();
            for (var a = 0; a < pieces.Count; a++)
                for (var b = a + 1; b < pieces.Count; b++)
                {
                    // The smallest distance between the 21 sample points of one piece and those of
                    // the other, measured in squares. It is sampled, so it approximates the true
                    // gap.
                    var closest = pieces[a].Min(p => pieces[b].Min(q => Math.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z))));
                    Assert.True(closest > 0.8, $"seed {seed}: pieces {a} and {b} come within {closest:F2} squares");
                }
        }
    }

    [Fact]
    public void Every_seed_has_the_classic_counts_and_spans()
    {
        foreach (var seed in Seeds)
        {
            var board = Board.FromSeed(seed);
            foreach (var side in new[] { 1, -1 })
            {
                Assert.Equal(3, board.Ladders.Count(j => Board.SideOf(j) == side));
                Assert.Equal(3, board.Snakes.Count(j => Board.SideOf(j) == side));
            }
            foreach (var jump in board.Jumps)
            {
                Assert.InRange(Math.Abs(jump.To.Row - jump.From.Row), Board.MinRowSpan, Board.MaxRowSpan);
                Assert.InRange(Math.Abs(jump.To.Column - jump.From.Column), 0, Board.MaxColumnLean);
            }
        }
    }

    [Fact]
    public void Seeds_give_different_boards_and_one_seed_always_the_same()
    {
        var layouts = Seeds.Select(s => string.Join(";", Board.FromSeed(s).Jumps)).ToList();
        // Integer arithmetic: 403 seeds give 403 * 9 / 10 = 362, so at least 363 layouts must
        // differ. A few chance repeats are tolerated.
        Assert.True(layouts.Distinct().Count() > layouts.Count * 9 / 10);
        // Seeds starts at 1, so layouts[0] belongs to seed 1 and is compared with a board built
        // afresh.
        Assert.Equal(layouts[0], string.Join(";", Board.FromSeed(1).Jumps));
    }

    // Pinned so two machines, or a new runtime, can never build different boards from one seed.
    [Fact]
    public void A_fixed_seed_lays_a_pinned_board()
    {
        var board = Board.FromSeed(20270103);
        // Only side 1 is pinned, as the mirror test above ties the other side to it.
        var plus = board.Jumps.Where(j => Board.SideOf(j) == 1).Select(j => $"{j.Kind} {j.From}→{j.To}");
        Assert.Equal(PINNED, string.Join(" | ", plus));
    }

    /// <summary>
    /// The order of the pieces and the text form of Cell are part of this value, so changing either
    /// fails the test even when the board is the same.
    /// </summary>
    const string PINNED =
        "Ladder (-1, 3)→(-2, 6) | Ladder (-4, -2)→(-4, 3) | Ladder (-3, 1)→(-3, 6) | Snake (2, 6)→(3, 2) | Snake (1, 7)→(1, 2) | Snake (3, 7)→(4, 3)";

    [Fact]
    public void SplitMix_follows_its_published_sequence()
    {
        // The first outputs of SplitMix64 seeded with 0, as its reference implementation gives them.
        var random = new SplitMix(0);
        // Each call moves the generator on, so these two lines must keep their order.
        Assert.Equal(0xE220A8397B1DCDAFUL, random.NextUlong());
        Assert.Equal(0x6E789E6AA1B965F4UL, random.NextUlong());
    }
}
