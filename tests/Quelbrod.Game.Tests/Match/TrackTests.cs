/*
 * Checks the geometry that both sides' movement rests on: the numbering of the squares, the step
 * from one square to the next, and the ladders and snakes laid over them. The board has 9 columns
 * and 15 rows, 135 squares, and side -1 sees it turned half round, so negating x and z turns one
 * side's track into the other's. The later tests build on that symmetry to show that neither side
 * is favoured and that the colours on screen tell whose ladder or snake it is.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;

namespace Quelbrod.Game.Tests.Match;

public class TrackTests
{
    /// <summary>
    /// Rows run back and forth: the first ends at x = 4 with index 9, and the next begins right
    /// above it at x = 4 with index 10 and runs back to x = -4 with index 18. Side -1 starts from
    /// the opposite corner, so its (4, 7) is index 1.
    /// </summary>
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
        // Index 1 is the corner (-4, -7) for side +1 and (4, 7) for side -1.
        var p = new Vector3(-4 * side, 0, -7 * side);
        var seen = new HashSet<(float, float)> { (p.X, p.Z) };
        for (int h = 1; h <= 134; h++)
        {
            p = pc.NextSquare(p, side);
            Assert.Equal(h + 1, pc.GetSteps(p, side));
            seen.Add((p.X, p.Z));
        }
        // The start and 134 steps make 135 visits, so 135 distinct squares mean that none was
        // entered twice.
        Assert.Equal(135, seen.Count);
        Assert.Equal(new Vector3(4 * side, 0, 7 * side), p);
    }

    [Fact]
    public void Ladders_and_snakes_meet_both_sides_alike()
    {
        // Makes an order-free picture of the layout: the sorted texts compare as sets, whatever
        // order the entries are listed in. The cast to int also keeps a negated zero from printing
        // as "-0" and spoiling the comparison.
        static IEnumerable<string> Shape(SnakeLadderValue[] entries) =>
            entries.Select(e => $"{(int)e.startPosition.X},{(int)e.startPosition.Z}>{(int)e.endPosition.X},{(int)e.endPosition.Z}").OrderBy(s => s);
        static SnakeLadderValue[] Turned(SnakeLadderValue[] entries) =>
            entries.Select(e => new SnakeLadderValue(-e.startPosition, -e.endPosition)).ToArray();

        Assert.True(BoardLayout.Ladders.Length >= 4 && BoardLayout.Snakes.Length >= 4);
        Assert.Equal(Shape(BoardLayout.Ladders), Shape(Turned(BoardLayout.Ladders)));
        Assert.Equal(Shape(BoardLayout.Snakes), Shape(Turned(BoardLayout.Snakes)));

        var starts = BoardLayout.Ladders.Concat(BoardLayout.Snakes).Select(e => e.startPosition).ToList();
        // A square may start only one entry, otherwise the result of landing there would depend on
        // which list or entry is searched first.
        Assert.Equal(starts.Count, starts.Distinct().Count());
        // (0, 0, 0) means "none" to the look-up, and corners are start squares.
        Assert.DoesNotContain(BoardLayout.Ladders.Concat(BoardLayout.Snakes), e => e.endPosition == Vector3.Zero);
        Assert.DoesNotContain(starts, s => MathF.Abs(s.X) == 4 && MathF.Abs(s.Z) == 7);

        // Each entry acts on one side, and both sides get the same lifts and drops, square for square.
        static IEnumerable<string> Acting(SnakeLadderValue[] entries, int side, int way) => entries
            .Where(e => PlayerController.ActsOn(e, side, way))
            .Select(e => $"{PlayerController.TrackIndex(e.startPosition, side)}>{PlayerController.TrackIndex(e.endPosition, side)}").Order();
        // The way is +1 for ladders and -1 for snakes, the direction along the acting side's own
        // track. An entry that climbs for one side runs backwards for the other, which is why it
        // can act on one side only.
        foreach (var (entries, way) in new[] { (BoardLayout.Ladders, 1), (BoardLayout.Snakes, -1) })
        {
            Assert.All(entries, e => Assert.NotEqual(0, PlayerController.SideOf(e, way)));
            Assert.All(entries, e => Assert.False(PlayerController.ActsOn(e, 1, way) && PlayerController.ActsOn(e, -1, way)));
            // Half the entries act on side +1, and the equal lists in the next check give side -1
            // the same number.
            Assert.Equal(entries.Length / 2, Acting(entries, 1, way).Count());
            Assert.Equal(Acting(entries, 1, way), Acting(entries, -1, way));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_ladder_and_snake_wears_the_colour_of_the_side_it_acts_on_as_this_device_sees_it(bool onlineGuest)
    {
        // Only one of the two worlds is made, and a using on null does nothing. The online guest
        // plays side -1, so the same board must show its colours the other way round.
        using var online = onlineGuest ? new Multiplayer.OnlineWorld() : null;
        using var offline = onlineGuest ? null : new MatchWorld();
        if (online != null) online.JoinWaitingHost();
        else offline!.SetUpFigures();
        var pc = Controllers.self!.playerController;
        int own = pc.selfPlayerView.side;
        Assert.Equal(onlineGuest ? -1 : 1, own);
        var scenery = Controllers.self.environmentController.GameObject.Find("Scenery")!.Transform.Children.Select(c => c.GameObject).ToList();

        // Compares distances to the two theme colours instead of asking for an exact match, so a
        // shaded or tinted part still counts for the nearer one.
        static bool LooksOwn(Color c) => Distance(c, Quelbrod.Game.Ui.Build.Theme.OwnSide) < Distance(c, Quelbrod.Game.Ui.Build.Theme.OtherSide);
        foreach (var (entries, way, kind, part) in new[] { (BoardLayout.Ladders, 1, "Ladder", "rail"), (BoardLayout.Snakes, -1, "Snake", "head/skull") })
            foreach (var e in entries)
            {
                // A ladder lies about the middle of its two squares; a snake's head lies on its first.
                var piece = scenery.Single(o => o.Name == kind && (kind == "Ladder"
                    ? Vector3.Distance(o.Transform.Position, (e.startPosition + e.endPosition) / 2) < 0.01f
                    : Vector2.Distance(new(o.Transform.Find("head")!.Position.X, o.Transform.Find("head")!.Position.Z), new(e.startPosition.X, e.startPosition.Z)) < 0.3f));
                var colour = piece.Transform.Find(part)!.GameObject.GetComponent<MeshRenderer>()!.Material.Color;
                Assert.Equal(PlayerController.ActsOn(e, own, way), LooksOwn(colour));
            }
    }

    /// <summary>
    /// Sums the differences of the three colour channels; alpha is left out.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
}
