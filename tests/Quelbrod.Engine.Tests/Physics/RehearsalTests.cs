using System.Numerics;
using Quelbrod.Engine.Physics;

namespace Quelbrod.Engine.Tests.Physics;

public class RehearsalTests
{
    /// <summary>A die held kinematic above the walled board.</summary>
    static Rigidbody HeldDie(DiceScene s)
    {
        s.AddWalls();
        var die = DiceScene.Die("die", new Vector3(0, 2, -3), Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0.2f));
        die.isKinematic = true;
        s.Frames(3);
        return die;
    }

    [Fact]
    public void A_throw_ahead_moves_nothing_in_the_scene_and_comes_to_rest_where_the_same_throw_does_live()
    {
        using var s = new DiceScene();
        var die = HeldDie(s);
        var impulse = new Vector3(0.4f, 2f, 4f);
        var torque = new Vector3(1, -1, 1) * 100f;
        var heldAt = die.Transform.Position;

        Vector3 restAhead;
        int boardHits = 0;
        using (var copy = s.Physics.Rehearse([die]))
        {
            copy.AddImpulse(die, impulse);
            copy.AddTorque(die, torque);
            int step = 0;
            for (; step < 1200 && (step < 5 || copy.IsAwake(die)); step++)
            {
                copy.Step(DiceScene.Dt);
                boardHits += copy.ContactsBegun.Count(c => c.body == die && c.other.GameObject == s.Board);
            }
            Assert.True(step < 1200, "the die never came to rest ahead");
            Assert.True(boardHits > 0, "no contact with the board was reported");
            restAhead = copy.PositionOf(die);
            // Meanwhile the scene's own die stayed in the hand.
            s.Frames(2);
            Assert.Equal(heldAt, die.Transform.Position);
            Assert.True(die.isKinematic);
        }
        Assert.NotEqual(heldAt, restAhead);
        Assert.InRange(restAhead.Y, 0.45f, 0.55f);

        die.isKinematic = false;
        die.AddImpulse(impulse);
        die.AddTorque(torque);
        Assert.True(s.UntilAsleep(1200, die) > 0, "the live die never came to rest");
        // Close, not bit for bit: the live world takes the throw a step differently (gravity skips the step of the
        // switch), and a bouncing die spreads that out. So a dealt die plays its flight back rather than replaying it.
        Assert.Equal(restAhead.X, die.Transform.Position.X, 0.3f);
        Assert.Equal(restAhead.Z, die.Transform.Position.Z, 0.3f);
    }
}
