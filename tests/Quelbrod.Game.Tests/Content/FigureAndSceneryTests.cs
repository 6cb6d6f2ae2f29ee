/*
 * Builds the game's figures, portraits, ladders, snakes, board themes and effects in code and
 * checks measurable properties of them: bounds, colours, pixels, square numbers and particle
 * counts. The tests that need live objects open a ContentHost first, and it stays open until the
 * test ends. Uniqueness is checked by putting a signature of each item into a set and comparing
 * the set's size with the expected number.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Scene.Content;

namespace Quelbrod.Game.Tests.Content;

public class FigureAndSceneryTests
{
    [Fact]
    public void The_fifteen_figures_stand_about_one_unit_tall_and_no_two_are_built_alike()
    {
        using var h = new ContentHost();
        var signatures = new HashSet<string>();
        var names = new HashSet<string>();
        foreach (var id in Characters.Ids)
        {
            var figure = Characters.Build(id);
            var (min, max) = ContentHost.Bounds(figure);
            // The feet must be near y = 0, so that a figure placed on the board neither sinks in
            // nor floats.
            Assert.True(min.Y is > -0.03f and < 0.05f, $"{id} stands at {min.Y}");
            Assert.True(max.Y - min.Y is > 0.8f and < 1.25f, $"{id} is {max.Y - min.Y} tall");
            Assert.True(max.X - min.X is > 0.3f and < 1.1f, $"{id} is {max.X - min.X} wide");
            var parts = figure.GetComponentsInChildren<MeshRenderer>().ToList();
            // Alpha is set to 1 first, so two materials that differ only in transparency count as
            // one colour.
            var colours = parts.Select(p => p.Material.Color with { a = 1 }).Distinct().Count();
            // Sorting the parts makes the signature independent of child order, and rounding to
            // two decimals ignores tiny colour differences. Two figures with the same meshes in
            // the same colours collapse into one entry, even if their parts are placed
            // differently.
            Assert.True(colours >= 3, $"{id} has only {colours} colours");
            // Shape and colour together: which meshes, how many of each, in which colours.
            signatures.Add(string.Join(";", parts.Select(p => $"{p.Mesh.Name}:{p.Material.Color.r:0.00},{p.Material.Color.g:0.00},{p.Material.Color.b:0.00}").Order()));
            names.Add(Characters.DisplayName(id));
        }
        Assert.Equal(15, signatures.Count);
        Assert.Equal(15, names.Count);
        // An unknown id is tolerated by DisplayName, which hands it back unchanged, but Build
        // refuses it with an exception.
        Assert.Equal("char99", Characters.DisplayName("char99"));
        Assert.Throws<ArgumentException>(() => Characters.Build("char15"));
    }

    [Fact]
    public void Portraits_show_each_figure_on_its_own_card()
    {
        using var h = new ContentHost();
        var seen = new HashSet<string>();
        foreach (var id in Characters.Ids)
        {
            var p = Characters.Portrait(id);
            Assert.Equal((Characters.PortraitSize, Characters.PortraitSize), (p.Width, p.Height));
            // A second request must return the same texture object, so a portrait is drawn once
            // and then reused.
            Assert.Same(p, Characters.Portrait(id));
            Assert.Equal(0, p.Pixels[3]); // rounded card: the corner is see-through
            // The figure covers the middle: many different colours there, not a flat card.
            var middle = new HashSet<int>();
            for (int y = 40; y < 90; y++)
                for (int x = 40; x < 90; x++)
                {
                    int i = (y * p.Width + x) * 4;
                    // Keeps the top five bits of each channel, so near-equal shades count as one.
                    // For example (255, 128, 7) becomes 31 << 10 | 16 << 5 | 0 = 32256.
                    middle.Add(p.Pixels[i] >> 3 << 10 | p.Pixels[i + 1] >> 3 << 5 | p.Pixels[i + 2] >> 3);
                }
            Assert.True(middle.Count > 40, $"{id}'s portrait looks empty");
            // A set compares byte arrays by reference, so the pixels are hashed to a string to
            // compare them by content.
            seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(p.Pixels)));
        }
        Assert.Equal(15, seen.Count);
        h.Frame();
        // Drawing a portrait must leave no figure in the scene: after a frame, no live object may
        // carry a figure's id as its name.
        Assert.DoesNotContain(h.Host.Objects, o => Characters.Ids.Contains(o.Name) && !o.IsDestroyed);
    }

    [Theory]
    [InlineData(-2, -6, -1, -2)]
    [InlineData(4, 6, 0, 7)]
    [InlineData(3, -4, 3, -3)]
    public void Ladders_and_snakes_lie_low_and_reach_both_of_their_squares(int sx, int sz, int ex, int ez)
    {
        using var h = new ContentHost();
        var from = new Vector3(sx, 0, sz);
        var to = new Vector3(ex, 0, ez);
        // The ladder and the snake share the same limits: resting on the board, at most half a
        // unit high, and with bounds that cover both end points to within 0.01.
        foreach (var piece in new[] { Scenery.Ladder(from, to), Scenery.Snake(from, to) })
        {
            var (min, max) = ContentHost.Bounds(piece);
            Assert.InRange(min.Y, -0.01f, 0.05f);
            Assert.InRange(max.Y, 0.1f, 0.5f);
            foreach (var end in new[] { from, to })
            {
                Assert.InRange(end.X, min.X - 0.01f, max.X + 0.01f);
                Assert.InRange(end.Z, min.Z - 0.01f, max.Z + 0.01f);
            }
            // Nothing strays more than a square beyond the line between the two squares.
            Assert.True(min.X > MathF.Min(sx, ex) - 1 && max.X < MathF.Max(sx, ex) + 1 && min.Z > MathF.Min(sz, ez) - 1 && max.Z < MathF.Max(sz, ez) + 1);
        }
        var head = Scenery.Snake(from, to).Transform.Find("head")!;
        // The snake's head belongs at the first point passed in, its tail end at the second.
        // Height is left out of the distance.
        Assert.True(Vector2.Distance(new(head.Position.X, head.Position.Z), new(sx, sz)) < 0.3f);
    }

    [Fact]
    public void Board_numbers_follow_the_track_of_the_side_starting_at_the_near_left_corner()
    {
        // The board is 9 squares wide (x from -4 to 4) and 15 deep (z from -7 to 7), 135 in all.
        // The track turns at each row's end: 9 lies at x = 4, and 10 is directly behind it at the
        // same x. The fifteenth row runs left to right like the first, so it ends at (4, 7).
        Assert.Equal(1, BoardThemes.SquareNumber(-4, -7));
        Assert.Equal(9, BoardThemes.SquareNumber(4, -7));
        Assert.Equal(10, BoardThemes.SquareNumber(4, -6));
        Assert.Equal(135, BoardThemes.SquareNumber(4, 7));
        var seen = new HashSet<int>();
        for (int z = -7; z <= 7; z++)
            for (int x = -4; x <= 4; x++)
            {
                int n = BoardThemes.SquareNumber(x, z);
                // Add returns false for a number already seen, so no two squares may share one;
                // the next check makes SquareCentre the exact inverse of SquareNumber.
                Assert.True(seen.Add(n));
                Assert.Equal(new Vector3(x, 0, z), BoardThemes.SquareCentre(n));
                // Consecutive numbers are neighbouring squares: the track never jumps.
                if (n > 1) Assert.Equal(1f, Vector3.Distance(BoardThemes.SquareCentre(n - 1), new Vector3(x, 0, z)));
            }
        Assert.True(BoardThemes.Count >= 3);
        foreach (EnvironmentProperty theme in BoardThemes.Properties)
        {
            Assert.Equal((9 * BoardThemes.SquarePixels, 15 * BoardThemes.SquarePixels), (theme.floorTexture.Width, theme.floorTexture.Height));
            Assert.NotSame(theme.commonTexture, theme.playAreaTexture);
        }
        Assert.Equal(BoardThemes.Count, BoardThemes.Properties.Select(p => p.background).Distinct().Count());
    }

    [Fact]
    public void A_pooled_effect_plays_its_layers_on_activation_and_switches_itself_off_when_done()
    {
        using var h = new ContentHost();
        foreach (int kind in new[] { Effects.Bomb, Effects.Six, Effects.Point })
        {
            var fx = Effects.Template("fx" + kind, kind).Instantiate();
            // Switching it off and on again makes activation itself start the effect, which is
            // what reuse from a pool depends on.
            fx.SetActive(false);
            fx.SetActive(true);
            h.Frame();
            var systems = fx.GetComponentsInChildren<ParticleSystem>().ToList();
            Assert.True(systems.Count >= 2);
            Assert.True(systems.Sum(s => s.Particles.Count) > 20);
            // Stops at the first frame in which the effect has switched itself off, and gives up
            // after 240 frames.
            for (int i = 0; i < 60 * 4 && fx.ActiveSelf; i++) h.Frame();
            Assert.False(fx.ActiveSelf, $"effect {kind} never finished");
        }
        Assert.Empty(h.Host.Errors);
    }
}
