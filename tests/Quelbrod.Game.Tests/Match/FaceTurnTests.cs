/*
 * Covers the 24 rotations that take a cube onto itself and their use in deciding which face a die
 * shows. The set itself is checked first, then that a chosen turn brings the wanted number to the
 * top of a resting body, then that rehearsed throws with no number chosen come out even. A turn
 * belongs to the mesh inside the body, so the pose that is seen is the body's rotation times the
 * turn.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene.Content;

namespace Quelbrod.Game.Tests.Match;

public class FaceTurnTests
{
    /// <summary>
    /// Rounds rotated axes to whole numbers, so that float noise does not make equal directions
    /// differ as set keys.
    /// </summary>
    static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    [Fact]
    public void The_24_turns_are_the_cubes_own_and_each_keeps_opposite_faces_adding_to_seven()
    {
        // A rotation is fixed by where it sends X and Y: six places for X times four for Y make
        // the 24 distinct pairs expected below.
        var images = new HashSet<(Vector3, Vector3)>();
        for (int t = 0; t < FaceTurns.Count; t++)
        {
            var q = FaceTurns.Rotation(t);
            // A turn of the cube takes every face onto a face (no mirror: x cross y stays z).
            var x = Vector3.Transform(Vector3.UnitX, q);
            var y = Vector3.Transform(Vector3.UnitY, q);
            Assert.Equal(Snap(x), x, new Tolerance());
            Assert.Equal(Snap(y), y, new Tolerance());
            Assert.Equal(Snap(Vector3.Cross(x, y)), Snap(Vector3.Transform(Vector3.UnitZ, q)));
            images.Add((Snap(x), Snap(y)));

            var read = Enumerable.Range(1, 6).Select(n => FaceTurns.Read(t, n)).ToArray();
            // Sorted, the readings must be 1 to 6 again, so no turn shows a number twice or loses
            // one.
            Assert.Equal(Enumerable.Range(1, 6), read.Order());
            // If 2 reads as 3 under a turn, 5 must read as 4.
            for (int n = 1; n <= 6; n++) Assert.Equal(7, FaceTurns.Read(t, n) + FaceTurns.Read(t, 7 - n));
        }
        Assert.Equal(24, images.Count);
        Assert.Equal(Quaternion.Identity, FaceTurns.Rotation(0));
    }

    [Fact]
    public void A_turn_chosen_for_a_face_paints_it_on_top_of_a_die_resting_any_way()
    {
        var random = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            // A body at rest on a face, spun about the vertical.
            var body = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6.3f) *
                       FaceTurns.Rotation(random.Next(FaceTurns.Count));
            int unturned = DiceFaces.TopNumber(body);
            // With the wanted face on top, four quarter turns about the vertical remain, and pick
            // selects one of them.
            int wanted = random.Next(1, 7), pick = random.Next(4);
            int turn = FaceTurns.Showing(unturned, wanted, pick);
            // The mesh sits on the body turned: what is painted on top is what the reading reports.
            Assert.Equal(wanted, DiceFaces.TopNumber(body * FaceTurns.Rotation(turn)));
            // The lookup must agree with the geometry above, given just the face that was on top
            // before the turn.
            Assert.Equal(wanted, FaceTurns.Read(turn, unturned));
        }
        // For all 36 pairs the four picks must be four different turns, so a pick changes how the
        // die lies and not its number.
        for (int unturned = 1; unturned <= 6; unturned++)
            for (int wanted = 1; wanted <= 6; wanted++)
                Assert.Equal(4, Enumerable.Range(0, 4).Select(p => FaceTurns.Showing(unturned, wanted, p)).Distinct().Count());
    }

    [Fact]
    public void Undealt_throws_ahead_read_the_face_they_rest_on_and_each_face_comes_up_about_a_sixth_of_the_time()
    {
        using var w = new MatchWorld(seed: 9);
        w.SetUpFigures();
        var self = w.Players.selfPlayerView;
        self.ChoosePower(0, false);
        w.Seconds(0.5f);
        var walls = Controllers.self!.environmentController.playAreaCollider;
        // The rehearsal is called directly here, without a real throw, so the test switches the
        // walls on itself.
        walls.SetActive(true);
        // Indexed by face number; slot 0 stays empty and is skipped in the sums.
        var counts = new int[7];
        const int throws = 600;
        for (int i = 0; i < throws; i++)
        {
            // The die in the hand turns between throws, as it does while a player aims.
            w.Frames(1 + i % 7);
            var dir = new Vector3(Rand.Range(-1f, 1f), Rand.Range(0.2f, 1f), 0);
            var flight = Assert.Single(ThrowRehearsal.Fly([self.singleDiceView], dir, walls)!);
            // The last rotation of the flight is the resting pose, and its top face must be the
            // number the flight claims to show.
            Assert.Equal(flight.Shows, DiceFaces.TopNumber(flight.Rotations[^1]));
            counts[flight.Shows]++;
        }
        // Chi-square over the six faces, 5 degrees of freedom: 20.5 is the 0.1 % tail.
        double expected = throws / 6.0;
        // Each face is expected 100 times in 600 throws; one seen 120 times adds 20 * 20 / 100 = 4
        // to the sum.
        double chi = counts.Skip(1).Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 20.5, $"faces {string.Join(", ", counts.Skip(1))}: chi-square {chi:0.0}");
        Assert.True(w.Host.Errors.Count == 0, string.Join("\n", w.Host.Errors));
    }

    /// <summary>
    /// Treats vectors less than 1e-5 apart as equal, because axes sent through a quaternion carry
    /// rounding errors.
    /// </summary>
    sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors that count as equal must share a hash, and with a distance test a constant is
        /// the simple way to keep that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
