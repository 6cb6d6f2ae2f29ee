/*
 * Checks that a transform's rotation, its world matrix and its Forward vector tell the same story,
 * and that a routine keeps pace with frames. The rotation tests read results back through Forward,
 * which is local +Z carried into world space, and compare them with Near. The routine test drives
 * EngineHost.Frame by hand and counts steps. An EngineHost is created before any GameObject and
 * disposed at the end of the test.
 */
using System.Collections;
using System.Numerics;
using Quelbrod.Engine;

namespace Quelbrod.Engine.Tests.Core;

public class TransformRotationTests
{
    /// <summary>
    /// Compares by distance, since the trigonometry leaves rounding errors that exact equality
    /// would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_rotation_under_a_turned_parent_agrees_with_the_world_matrix()
    {
        using var host = new EngineHost();
        var parent = new GameObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("child", parent);
        child.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        var m = child.Transform.LocalToWorld;
        // TransformNormal leaves out the translation row, so only rotation and scale act on the
        // direction; normalizing then removes the scale.
        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        Near(fromMatrix, child.Transform.Forward);

        var wanted = Quaternion.CreateFromYawPitchRoll(1f, 0.3f, 0.2f);
        // Sets the world rotation under a parent turned by 90 degrees, so the setter has to cancel
        // the parent's turn for Forward to match.
        child.Transform.Rotation = wanted;
        Near(Vector3.Transform(Vector3.UnitZ, wanted), child.Transform.Forward);
    }

    [Fact]
    public void Rotate_turns_about_the_own_axis_in_self_space_and_the_world_axis_otherwise()
    {
        using var host = new EngineHost();
        var go = new GameObject("spinner");
        go.Transform.LocalEulerAngles = new Vector3(90, 0, 0);   // forward now points down
        go.Transform.Rotate(Vector3.UnitZ, 90, selfSpace: true);   // about its own forward: forward stays
        Near(new Vector3(0, -1, 0), go.Transform.Forward);
        go.Transform.Rotate(Vector3.UnitX, 90, selfSpace: false);  // about world x: down turns to -z
        Near(new Vector3(0, 0, -1), go.Transform.Forward);
    }

    sealed class Starter : Behaviour
    {
        public int steps;
        public bool start;
        protected internal override void Update()
        {
            if (!start) return;
            // Cleared before starting, so later frames do not start a second routine and double
            // the count.
            start = false;
            StartRoutine(Count());
        }
        IEnumerator Count() { while (true) { steps++; yield return null; } }
    }

    [Fact]
    public void A_routine_started_in_Update_takes_one_step_per_frame_from_its_first()
    {
        using var host = new EngineHost();
        var s = new GameObject("s").AddComponent<Starter>();
        host.Frame(1 / 60f);
        s.start = true;
        host.Frame(1 / 60f);
        Assert.Equal(1, s.steps);
        host.Frame(1 / 60f);
        Assert.Equal(2, s.steps);
    }
}
