using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;

namespace Quelbrod.Game.Tests.Match;

public class TrackTests
{
    [Theory]
    [InlineData(-4, -7, 1, 1)]
    [InlineData(4, -7, 1, 9)]
    [InlineData(4, -6, 1, 10)]
    [InlineData(-4, -6, 1, 18)]
    [InlineData(4, 7, 1, 135)]
    [InlineData(4, 7, -1, 1)]
    [InlineData(-4, 7, -1, 9)]
    [InlineData(-4, 6, -1, 10)]
    [InlineData(-4, -7, -1, 135)]
    public void Square_index_counts_along_each_sides_serpentine(int x, int z, int side, int index)
    {
        using var w = new MatchWorld();
        Assert.Equal(index, w.Players.GetSteps(new Vector3(x, 0, z), side));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Walking_h_squares_from_the_start_lands_on_index_h_plus_one_and_visits_every_square(int side)
    {
        using var w = new MatchWorld();
        var pc = w.Players;
        var p = new Vector3(-4 * side, 0, -7 * side);
        var seen = new HashSet<(float, float)> { (p.X, p.Z) };
        for (int h = 1; h <= 134; h++)
        {
            p = pc.NextSquare(p, side);
            Assert.Equal(h + 1, pc.GetSteps(p, side));
            seen.Add((p.X, p.Z));
        }
        Assert.Equal(135, seen.Count);
        Assert.Equal(new Vector3(4 * side, 0, 7 * side), p);
    }

    [Fact]
    public void Ladders_and_snakes_meet_both_sides_alike()
    {
        static IEnumerable<string> Shape(SnakeLadderValue[] entries) =>
            entries.Select(e => $"{(int)e.startPosition.X},{(int)e.startPosition.Z}>{(int)e.endPosition.X},{(int)e.endPosition.Z}").OrderBy(s => s);
        static SnakeLadderValue[] Turned(SnakeLadderValue[] entries) =>
            entries.Select(e => new SnakeLadderValue(-e.startPosition, -e.endPosition)).ToArray();

        Assert.True(BoardLayout.Ladders.Length >= 4 && BoardLayout.Snakes.Length >= 4);
        Assert.Equal(Shape(BoardLayout.Ladders), Shape(Turned(BoardLayout.Ladders)));
        Assert.Equal(Shape(BoardLayout.Snakes), Shape(Turned(BoardLayout.Snakes)));

        var starts = BoardLayout.Ladders.Concat(BoardLayout.Snakes).Select(e => e.startPosition).ToList();
        Assert.Equal(starts.Count, starts.Distinct().Count());
        // (0, 0, 0) means "none" to the look-up, and corners are start squares.
        Assert.DoesNotContain(BoardLayout.Ladders.Concat(BoardLayout.Snakes), e => e.endPosition == Vector3.Zero);
        Assert.DoesNotContain(starts, s => MathF.Abs(s.X) == 4 && MathF.Abs(s.Z) == 7);
    }
}
