/*
 * Drops, throws, holds and releases dice in a DiceScene and checks where they end up and which
 * callbacks arrive. Each test builds its own scene, changes it through components or transforms,
 * advances it in fixed steps with Frames or UntilAsleep, and then reads the pose, the sleep state
 * or a ContactLog. Positions follow from the scene's geometry: the board's top is at y = 0 and a
 * die is one unit wide, so a die lying flat has its centre at 0.5. Bounds are ranges where the
 * solver may settle slightly off.
 */
using System.Numerics;
using Quelbrod.Engine.Physics;

namespace Quelbrod.Engine.Tests.Physics;

public class DiceBehaviorTests
{
    /// <summary>
    /// Counted in frames: 600 steps of 1/60 s.
    /// </summary>
    const int TenSeconds = 600;

    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(2, 3f, 4f)]
    [InlineData(3, -4f, 5f)]
    [InlineData(4, 5f, -2f)]
    public void A_thrown_die_comes_to_rest_flat_on_the_board(int seed, float ix, float iz)
    {
        using var s = new DiceScene(seed);
        s.AddWalls();
        var die = DiceScene.Throw("die", new Vector3(0, 3, 0), new Vector3(ix, 2, iz));

        int frames = s.UntilAsleep(TenSeconds, die);

        // UntilAsleep returns -1 when time runs out, so the lower bound of 1 is what catches a die
        // that never settles.
        Assert.InRange(frames, 1, TenSeconds);
        Assert.InRange(die.Transform.Position.Y, 0.45f, 0.52f);
        // Resting on a face: one of the die's axes points straight up.
        var r = Matrix4x4.CreateFromQuaternion(die.Transform.Rotation);
        // Rows of a System.Numerics rotation matrix are the turned local axes, so these three
        // values are the heights of the die's x, y and z axes. Flat on a face, one is 1 or -1;
        // balanced on an edge at 45 degrees the largest is only about 0.71. The limit of 0.99
        // allows a tilt of about 8 degrees.
        float top = new[] { r.M12, r.M22, r.M32 }.Max(MathF.Abs);
        Assert.True(top > 0.99f, $"die rests cocked (top axis y {top})");
        Assert.True(die.velocity.Length() < 0.1f && die.angularVelocity.Length() < 0.1f);
    }

    [Theory]
    [InlineData(false, "enter shelf")]
    [InlineData(true, "enter board")]
    public void Contact_callbacks_come_after_the_step_and_skip_ignored_layers(bool ignoreShelf, string firstContact)
    {
        using var s = new DiceScene();
        const int shelfLayer = 10;
        // The shelf's top is at 1.5 + 0.1 = 1.6, so a die caught by it rests at 2.1, while one
        // that passes through ends at 0.5 on the board.
        DiceScene.StaticBox("shelf", new Vector3(0, 1.5f, 0), new Vector3(4, 0.2f, 4), shelfLayer);
        if (ignoreShelf) s.Physics.IgnoreLayerCollision(DiceScene.DieLayer, shelfLayer);
        var die = DiceScene.Die("die", new Vector3(0, 3, 0));
        var log = die.GameObject.AddComponent<ContactLog>();
        var boardLog = s.Board.AddComponent<ContactLog>();

        s.Frames(120);

        Assert.Equal(firstContact, log.Events.FirstOrDefault());
        Assert.DoesNotContain(ignoreShelf ? "enter shelf" : "enter board", log.Events);
        // ContactLog ORs this flag on each callback, so one call made during a step is enough to
        // fail here.
        Assert.False(log.CalledDuringStep);
        Assert.Equal(Environment.CurrentManagedThreadId, log.Thread);
        // The die ends on the surface it may touch.
        Assert.InRange(die.Transform.Position.Y, ignoreShelf ? 0.4f : 1.5f, ignoreShelf ? 0.6f : 2.2f);
        // The static side hears of it too, with the normal pointing at the receiver.
        if (ignoreShelf)
        {
            Assert.Equal("enter die", boardLog.Events.FirstOrDefault());
            // The two sides get opposite normals for the same contact: down into the board, up
            // into the die.
            Assert.True(boardLog.Enters[0].normal.Y < -0.9f, $"normal to the board {boardLog.Enters[0].normal}");
            Assert.True(log.Enters[0].normal.Y > 0.9f, $"normal to the die {log.Enters[0].normal}");
            // From y = 3 the die falls 2.5 units before touching and reaches about 7 units per
            // second downwards; a speed read after the bounce would not be clearly negative.
            Assert.True(log.Enters[0].relativeVelocity.Y < -1f, "impact speed is the one before the bounce");
        }
    }

    [Fact]
    public void Ignoring_a_layer_at_run_time_drops_a_die_resting_on_it()
    {
        using var s = new DiceScene();
        const int shelfLayer = 10;
        DiceScene.StaticBox("shelf", new Vector3(0, 1.5f, 0), new Vector3(4, 0.2f, 4), shelfLayer);
        var die = DiceScene.Die("die", new Vector3(0, 2.5f, 0));
        // The die has to be asleep on the shelf first, so that the layer change must also reach a
        // body that is no longer being simulated.
        Assert.InRange(s.UntilAsleep(TenSeconds, die), 1, TenSeconds);
        Assert.InRange(die.Transform.Position.Y, 2.0f, 2.2f);

        s.Physics.IgnoreLayerCollision(DiceScene.DieLayer, shelfLayer);
        s.Frames(120);
        Assert.InRange(die.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Contact_enter_is_delivered_in_the_frame_of_the_touching_step()
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(0, 1.5f, 0));
        var log = die.GameObject.AddComponent<ContactLog>();
        int frame = 0;
        // The log is checked after each frame, so frame ends as the number of the frame that
        // delivered the event. With no contact the loop stops at 120, which the range below
        // rejects.
        while (log.Events.Count == 0 && frame < 120) { s.Host.Frame(DiceScene.Dt); frame++; }

        // Free fall of 1 unit takes about 0.45 s: 27 steps; allow the contact margin.
        Assert.InRange(frame, 22, 30);
        Assert.Equal("enter board", log.Events[0]);
    }

    [Fact]
    public void A_trigger_on_a_die_face_reports_enter_and_exit_to_both_sides()
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(0, 0.5f, 0));
        var face = new GameObject("face1", die.GameObject) { Layer = DiceScene.DieLayer };
        // Centres the trigger on the die's bottom face. With the die at 0.5 it spans y from -0.05
        // to 0.05 and so cuts into the board's top.
        face.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var trigger = face.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.8f, 0.1f, 0.8f);
        var faceLog = face.AddComponent<ContactLog>();
        var boardLog = s.Board.AddComponent<ContactLog>();

        s.Frames(30);
        // The exact list shows that a lasting overlap is reported once, and that the die's own
        // collider, which the trigger also overlaps, is not reported.
        Assert.Equal(new[] { "trigger enter board" }, faceLog.Events);
        Assert.Contains("trigger enter face1", boardLog.Events);
        Assert.Equal(0.5f, die.Transform.Position.Y, 1);   // the trigger never holds the die up
        s.Frames(120);
        Assert.True(die.IsSleeping);
        Assert.Equal(new[] { "trigger enter board" }, faceLog.Events);   // a sleeping die still overlaps

        // Kinematic first, so the die stays where it is put and gravity cannot bring it back into
        // the board.
        die.isKinematic = true;
        die.Transform.Position = new Vector3(0, 3, 0);
        s.Frames(2);
        Assert.Equal(new[] { "trigger enter board", "trigger exit board" }, faceLog.Events);
        Assert.Contains("trigger exit face1", boardLog.Events);
        Assert.False(faceLog.CalledDuringStep);
    }

    [Fact]
    public void A_trigger_switched_off_while_overlapping_reports_exit_once()
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(0, 0.5f, 0));
        var face = new GameObject("face1", die.GameObject);
        face.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var trigger = face.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.8f, 0.1f, 0.8f);
        var boardLog = s.Board.AddComponent<ContactLog>();
        s.Frames(10);

        // The die stays where it is, so switching the collider off is the only thing here that can
        // end the overlap. Counting over ten frames would show a repeated exit.
        trigger.Enabled = false;
        s.Frames(10);
        Assert.Equal(1, boardLog.Events.Count(e => e == "trigger exit face1"));
        Assert.Equal(1, boardLog.Events.Count(e => e == "trigger enter face1"));
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_impulses_until_released()
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(1, 3, 2));
        die.isKinematic = true;
        s.Frames(1);
        // The impulse must be dropped, not stored. At mass 1 a stored one would launch the die at
        // 5 units per second on release and leave it near y = 4.3 after the 30 frames below, above
        // the 2.5 limit.
        die.AddImpulse(new Vector3(0, 5, 0));
        s.Frames(60);
        Assert.Equal(new Vector3(1, 3, 2), die.Transform.Position);

        die.isKinematic = false;
        s.Frames(30);
        Assert.True(die.Transform.Position.Y < 2.5f, $"released die fell to {die.Transform.Position.Y}");
    }

    [Fact]
    public void A_die_released_from_the_hand_falls_however_long_it_was_held()
    {
        // Around one second of holding still, Jitter decides to put the kinematic body to sleep just as it is released.
        var stuck = new List<int>();
        // Tries each hold length from 50 to 75 frames in a fresh scene, because the failure
        // depends on the exact frame of release. Failing lengths are gathered so the message lists
        // them together.
        for (int held = 50; held <= 75; held++)
        {
            using var s = new DiceScene();
            var die = DiceScene.Die("die", new Vector3(0, 3, 0));
            die.isKinematic = true;
            s.Frames(held);
            die.isKinematic = false;
            s.Frames(5);
            // Five steps of gravity lower a free die by roughly 0.03 to 0.04 units, which is
            // enough to get below 2.99.
            if (die.Transform.Position.Y > 2.99f || die.IsSleeping) stuck.Add(held);
        }
        Assert.True(stuck.Count == 0, "stuck after holding " + string.Join(",", stuck));
    }

    [Theory]
    [InlineData(7f, 50f)]
    [InlineData(2f, 10f)]
    public void Spin_is_capped_at_max_angular_velocity(float cap, float asked)
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(0, 20, 0));
        // Without gravity, and 20 units up, nothing but the cap changes the spin.
        die.useGravity = false;
        die.maxAngularVelocity = cap;
        s.Frames(1);

        // The cap applies to the vector's length, not to each axis: 50 on two axes is a length of
        // about 71 and must come down to 7, whereas capping per axis would leave about 9.9.
        die.angularVelocity = new Vector3(asked, 0, asked);
        s.Frames(1);
        Assert.InRange(die.angularVelocity.Length(), cap * 0.98f, cap * 1.001f);

        // Spin gained from torque during a step has to be capped as well, not only spin that is
        // assigned.
        die.AddTorque(new Vector3(0, 1e5f, 0));
        s.Frames(1);
        Assert.InRange(die.angularVelocity.Length(), cap * 0.98f, cap * 1.001f);
    }

    [Fact]
    public void Same_seed_and_throw_give_the_same_final_poses()
    {
        // Builds the whole scene anew from the seed and reads the poses before the scene is
        // disposed. The impulses and Throw both draw from Rand, so the order of these calls is
        // part of the result: an extra draw or a reordered die changes the poses.
        static (Vector3, Quaternion)[] Run(int seed)
        {
            using var s = new DiceScene(seed);
            var dice = new[]
            {
                DiceScene.Throw("a", new Vector3(-1, 3, 0), new Vector3(Rand.Range(-1f, 1f), 5, 5)),
                DiceScene.Throw("b", new Vector3(0, 3, 0), new Vector3(Rand.Range(-1f, 1f), 5, 5)),
                DiceScene.Throw("c", new Vector3(1, 3, 0), new Vector3(Rand.Range(-1f, 1f), 5, 5)),
            };
            s.AddWalls();
            s.Frames(300);
            return dice.Select(d => (d.Transform.Position, d.Transform.Rotation)).ToArray();
        }

        var first = Run(7);
        // Compares floats exactly, so the simulation has to repeat bit for bit, not just closely.
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    [InlineData("object destroyed")]
    public void A_board_taken_out_of_the_world_lets_the_resting_die_fall(string how)
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(0, 1, 0));
        Assert.InRange(s.UntilAsleep(TenSeconds, die), 1, TenSeconds);
        // The ray goes down at x = z = 3, clear of the die. Hitting the board now gives meaning to
        // the miss expected at the end.
        Assert.True(s.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("board", hit.gameObject.Name);

        switch (how)
        {
            case "collider disabled": s.Board.GetRequired<BoxCollider>().Enabled = false; break;
            case "object deactivated": s.Board.SetActive(false); break;
            case "object destroyed": Object.Destroy(s.Board); break;
        }
        s.Frames(60);

        // One second of free fall is about 4.9 units, so a die woken promptly is well below -2.
        Assert.True(die.Transform.Position.Y < -2f, $"the sleeping die stayed at {die.Transform.Position.Y}");
        Assert.False(s.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, 10, out _));
    }

    [Fact]
    public void A_deactivated_die_leaves_the_world_and_comes_back_at_rest_where_its_object_is()
    {
        using var s = new DiceScene();
        var die = DiceScene.Die("die", new Vector3(0, 3, 0));
        s.Frames(10);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("die", hit.gameObject.Name);

        die.GameObject.SetActive(false);
        s.Frames(1);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("board", hit.gameObject.Name);

        // Moved while inactive, so on return the body must take its place from the transform and
        // not from where it left the world.
        die.Transform.Position = new Vector3(2, 4, 0);
        die.GameObject.SetActive(true);
        s.Frames(1);
        Assert.Equal(2f, die.Transform.Position.X, 4);
        // After ten frames the die was falling at about 1.6 units per second; one step from rest
        // gives only about 0.16, so the range tells a cleared velocity from a kept one.
        Assert.InRange(die.velocity.Y, -0.5f, 0f);   // one step of gravity, not the old fall speed
    }
}
