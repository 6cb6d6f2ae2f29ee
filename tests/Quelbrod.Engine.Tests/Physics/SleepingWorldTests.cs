/*
 * Lets a die fall asleep on the board and then changes the scene only through transforms, once by
 * moving the die and once by moving another body into it.
 */
using System.Numerics;
using Quelbrod.Engine.Physics;

namespace Quelbrod.Engine.Tests.Physics;

/// <summary>The world skips Jitter's step while everything sleeps; these are the moves that must still wake it.</summary>
public class SleepingWorldTests
{
    [Fact]
    public void A_sleeping_die_put_in_the_air_by_the_game_falls_again()
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(0, 0.6f, 0));
        Assert.InRange(s.UntilAsleep(600, die), 1, 600);
        // From y = 3 the fall takes about 0.7 s, some 43 frames, so 90 leave time to settle.
        die.Transform.Position = new Vector3(1, 3, 0);
        s.Frames(90);
        Assert.InRange(die.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_held_body_moved_into_a_sleeping_die_pushes_it()
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(0, 0.6f, 0));
        Assert.InRange(s.UntilAsleep(600, die), 1, 600);
        var start = die.Transform.Position;
        var pusher = DiceScene.Die("pusher", new Vector3(-3, 0.5f, 0));
        pusher.isKinematic = true;
        pusher.useGravity = false;
        for (int i = 0; i < 120; i++)
        {
            // Advances 0.03 a frame from -3 to 0.57. The faces meet when the centres are one unit
            // apart, near i = 67, and the rest of the way pushes the die.
            pusher.Transform.Position = new Vector3(-3 + i * 0.03f, 0.5f, 0);
            s.Frames(1);
        }
        Assert.True(die.Transform.Position.X > start.X + 0.5f, $"the die stayed at {die.Transform.Position}");
    }
}
