/*
 * Throws the demo's die by feeding pointer positions to the engine, frame by frame, without a
 * window. Demo builds the host and finds the thrower, Drag turns two board points into a press, a
 * move and a release, and the tests then read Throws, Rolling and LastFace. The last test needs no
 * host and checks TopFace on fixed rotations.
 */
using System.Numerics;
using Quelbrod.Demo;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The demo's drag throw, driven through the engine's pointer input on a headless host.</summary>
[Collection(InProcess.Name)]
public class DemoDragTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The caller owns the host and must dispose it. Autothrow is off so that only a drag can raise
    /// Throws, and one frame is run before the thrower is looked up.
    /// </summary>
    static (EngineHost host, DieThrower thrower) Demo()
    {
        var host = new EngineHost(seed: 11);
        DemoScene.Install(host, autothrow: false);
        host.LoadSceneNow(0);
        host.Frame(Dt);
        var thrower = host.Objects.Select(o => o.GetComponent<DieThrower>()).Single(t => t != null)!;
        return (host, thrower);
    }

    /// <summary>Presses at one board point, moves to another over a few frames and releases there.</summary>
    static void Drag(EngineHost host, Vector3 from, Vector3 to)
    {
        // Needs a loaded scene with a main camera, since board points are fed as screen points.
        var cam = Camera.Main!;
        Vector2 Screen(Vector3 world) { var s = cam.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }
        Input.FeedPointer(Screen(from), true);
        host.Frame(Dt);
        // The float divisor matters, as i / 5 would stay 0 until the last step. From z -4 to 1 the
        // pointer passes -3, -2, -1, 0 and 1.
        for (int i = 1; i <= 5; i++)
        {
            Input.FeedPointer(Screen(Vector3.Lerp(from, to, i / 5f)), true);
            host.Frame(Dt);
        }
        Input.FeedPointer(Screen(to), false);
        host.Frame(Dt);
    }

    [Fact]
    public void A_drag_across_the_board_throws_the_die_which_settles_with_a_face_read()
    {
        var (host, thrower) = Demo();
        using (host)
        {
            Drag(host, new Vector3(0, 0, -4), new Vector3(1, 0, 1));
            Assert.Equal(1, thrower.Throws);
            Assert.True(thrower.Rolling);

            // Stops after 1200 frames, 20 seconds of game time, so a die that never settles fails
            // the test instead of hanging it.
            for (int frame = 0; frame < 60 * 20 && thrower.Rolling; frame++) host.Frame(Dt);
            Assert.False(thrower.Rolling, "the die was still rolling after 20 s");
            Assert.InRange(thrower.LastFace, 1, 6);
            // The face shown is the one whose side points up.
            Assert.Equal(DieThrower.TopFace(host.Objects.Single(o => o.Name == "Die").Transform.Rotation).face, thrower.LastFace);
            Assert.Empty(host.Errors);
        }
    }

    [Fact]
    public void A_drag_shorter_than_half_a_square_throws_nothing()
    {
        var (host, thrower) = Demo();
        using (host)
        {
            // This drag is about 0.36 long and the next about 0.76, so the limit lies between
            // them. Both use one host, which also shows that a refused drag does not block the
            // next.
            Drag(host, new Vector3(0, 0, -4), new Vector3(0.3f, 0, -3.8f));
            Assert.Equal(0, thrower.Throws);

            Drag(host, new Vector3(0, 0, -4), new Vector3(0.3f, 0, -3.3f));
            Assert.Equal(1, thrower.Throws);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1)]
    [InlineData(180f, 0f, 0f, 6)]
    [InlineData(0f, 0f, 90f, 3)]
    [InlineData(0f, 0f, -90f, 4)]
    [InlineData(-90f, 0f, 0f, 2)]
    [InlineData(90f, 0f, 0f, 5)]
    [InlineData(10f, 37f, 0f, 1)]
    public void The_face_read_is_the_one_pointing_up_and_opposite_faces_sum_to_seven(float x, float y, float z, int face)
    {
        Assert.Equal(face, DieThrower.TopFace(MathX.Euler(x, y, z)).face);
        // Adding 180 degrees about x turns the die over, so the opposite face comes up: 1 becomes
        // 6.
        Assert.Equal(7, DieThrower.TopFace(MathX.Euler(x + 180f, y, z)).face + face);
    }
}
