/*
 * Pins down the timing and end values of the routines that Actions builds. A test starts an action
 * on a component, usually the stage's owner, and steps frames until the Routine is done. Starting
 * a routine already runs its first step, so a value read straight after StartRoutine belongs to
 * step one, not to the starting state. Frame times are mostly chosen so that each step is a simple
 * fraction of the duration, which lets the expected values be worked out by hand.
 */
using System.Collections;
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Ui;
using Image = Quelbrod.Engine.UI.Image;
using Text = Quelbrod.Engine.UI.Text;

namespace Quelbrod.Game.Tests.Ui;

public class ActionsTests
{
    /// <summary>
    /// X is positive and movers start at 0, so a rising X is enough to show progress.
    /// </summary>
    static readonly Vector3 Target = new(3, 0, -1.5f);

    /// <summary>The positions written: the one of the starting step, then one per frame until the action ends.</summary>
    static List<Vector3> Record(Stage stage, Transform t, IEnumerator action)
    {
        var seen = new List<Vector3>();
        var r = stage.Owner.StartRoutine(action);
        // Read before any frame is run, to catch the step taken inside StartRoutine.
        seen.Add(t.LocalPosition);
        stage.RunToEnd(r, () => seen.Add(t.LocalPosition));
        return seen;
    }

    /// <summary>
    /// The step count is duration over frame time: 0.2 / 0.05 = 4. One more is allowed because
    /// summed floats may fall just short of the duration.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.2f, 12, 13)]
    [InlineData(0.05f, 0.2f, 4, 5)]
    [InlineData(0.5f, 0.2f, 1, 1)]   // one long frame: lands at once
    [InlineData(0.1f, 0f, 1, 1)]     // no duration: lands at once
    public void Move_lasts_the_frames_its_duration_needs_and_lands_exactly_on_the_last_one(float dt, float duration, int fewest, int most)
    {
        using var stage = new Stage(dt);
        var mover = new GameObject("mover").Transform;
        var seen = Record(stage, mover, Actions.Move(mover.GameObject, Target, duration));

        // The frame after the landing only ends the routine: it repeats the landing.
        int steps = seen.Count - 1;
        Assert.InRange(steps, fewest, most);
        // With 4 steps, seen holds 5 entries: indices 0 to 3 are the steps, 3 is the landing and 4
        // repeats it.
        Assert.Equal(Target, seen[steps - 1]);
        Assert.Equal(Target, seen[steps]);
        // Shows that it did not land a step early. A single-step move has no earlier entry, hence
        // the guard.
        if (steps > 1) Assert.NotEqual(Target, seen[steps - 2]);
        // Stops before the repeated landing, which does not advance.
        for (int i = 1; i < steps; i++) Assert.True(seen[i].X > seen[i - 1].X, $"step {i} did not advance");
    }

    [Fact]
    public void Move_started_before_any_frame_time_still_ends()
    {
        // No frame has run yet. Elapsed over duration would be 0/0, which is NaN and never
        // compares as finished, so this case must end by another route.
        using var host = new EngineHost();
        var owner = new GameObject("owner").AddComponent<Stage.Runner>();
        var r = owner.StartRoutine(Actions.Move(owner.GameObject, Target, 0f)); // frame time and duration both 0
        host.Frame(0.1f);
        Assert.True(r.IsDone);
        Assert.Equal(Target, owner.Transform.LocalPosition);
    }

    /// <summary>
    /// Starts the given action from inside its own Update, once: clearing pending keeps later
    /// frames from starting it again.
    /// </summary>
    sealed class StartsInUpdate : Behaviour
    {
        public IEnumerator? pending;
        public Routine? started;

        protected override void Update()
        {
            if (pending == null) return;
            started = StartRoutine(pending);
            pending = null;
        }
    }

    [Fact]
    public void Move_started_during_Update_still_takes_one_step_a_frame()
    {
        using var stage = new Stage(0.05f);
        var mover = new GameObject("mover");
        var starter = mover.AddComponent<StartsInUpdate>();
        starter.pending = Actions.Move(mover, new Vector3(1, 0, 0), 0.2f);
        stage.Frame();
        // One step is 0.05 / 0.2 = 0.25. If the routine were stepped again in the frame that
        // started it, this would read 0.5.
        Assert.Equal(0.25f, mover.Transform.LocalPosition.X, 4);
        stage.Frame();
        Assert.Equal(0.5f, mover.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Move_to_where_it_already_is_lasts_as_long_as_a_real_move()
    {
        using var stage = new Stage();
        var still = new GameObject("still");
        var moving = new GameObject("moving");
        still.Transform.LocalPosition = Target;
        // The distance is zero here, so a move that ended on arrival would finish at once. Both
        // moves must run on time alone.
        var a = stage.Owner.StartRoutine(Actions.Move(still, Target, 0.2f));
        var b = stage.Owner.StartRoutine(Actions.Move(moving, Target, 0.2f));
        int frames = stage.RunToEnd(a);
        // Only the first routine was waited for, so the second being done shows that they took
        // equally long.
        Assert.True(b.IsDone);
        Assert.InRange(frames, 12, 13);
    }

    [Fact]
    public void Move_reads_its_start_when_it_starts_not_when_it_is_made()
    {
        using var stage = new Stage(0.1f);
        var mover = new GameObject("mover");
        var action = Actions.Move(mover.Transform, new Vector3(10, 0, 0), 1f);
        // Moved after the action was made but before it starts. The first tenth then gives 5 + 0.1
        // * 5 = 5.5, while a start read at creation would give 1.
        mover.Transform.LocalPosition = new Vector3(5, 0, 0);
        stage.Owner.StartRoutine(action);
        Assert.Equal(5.5f, mover.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 240f)]
    public void MoveWithFixedTime_takes_duration_over_fixed_step_frames_whatever_the_frame_time(float dt)
    {
        using var stage = new Stage(dt);
        // A step is 0.02 / 0.2, a tenth of the way, so ten steps are needed. Were the frame time
        // used instead, the two cases would take 2 and 48 steps.
        Time.fixedDeltaTime = 0.02f;
        var mover = new GameObject("mover").Transform;
        var seen = Record(stage, mover, Actions.MoveWithFixedTime(mover.GameObject, Target, 0.2f));
        Assert.InRange(seen.Count - 1, 10, 11);
        Assert.Equal(Target, seen[^1]);
        Assert.Equal(0.1f * Target.X, seen[0].X, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void JumpTo_peaks_at_its_height_half_way_and_lands_on_the_given_end(float height)
    {
        using var stage = new Stage(0.01f);
        var figure = new GameObject("figure").Transform;
        figure.LocalPosition = new Vector3(50, 50, 50); // the hop starts where the caller says, not here
        // Both ends have the same Y, so any rise above 1 comes from the arc alone.
        var from = new Vector3(0, 1, 0);
        var to = new Vector3(2, 1, 0);
        var seen = Record(stage, figure, Actions.JumpTo(figure, from, to, 0.2f, height));

        // Finds the first of the highest points. Comparing floats exactly works because the
        // maximum is one of the same values.
        int peak = seen.FindIndex(p => p.Y == seen.Max(q => q.Y));
        Assert.InRange(peak, 9, 10);                        // p = 0.5 on the 10th step (index 9)
        Assert.Equal(from.Y + height, seen[peak].Y, 3);
        Assert.Equal(1f, seen[peak].X, 2);                   // half-way along the line at the top
        Assert.Equal(to, seen[^1]);
        // The first step is at progress 0.01 / 0.2 = 0.05, and the arc adds height * sin(pi *
        // progress): a height of 1 gives about 1.156.
        Assert.Equal(from.Y + height * MathF.Sin(MathF.PI * 0.05f), seen[0].Y, 4);
    }

    [Fact]
    public void JumpTo_with_no_height_is_a_straight_line()
    {
        // 0.03 does not divide 0.2 evenly, so the seventh step runs past the end and must still
        // land exactly on it.
        using var stage = new Stage(0.03f);
        var figure = new GameObject("figure").Transform;
        var from = new Vector3(-1, 0, 2);
        var to = new Vector3(3, 0, -2);
        var seen = Record(stage, figure, Actions.JumpTo(figure, from, to, 0.2f, 0f));
        foreach (var p in seen)
        {
            Assert.Equal(0f, p.Y);
            // X gains 4 while Z loses 4, so on a straight line the two changes cancel at each
            // point.
            Assert.Equal(p.X - from.X, -(p.Z - from.Z), 4);  // on the line from `from` to `to`
        }
        Assert.Equal(to, seen[^1]);
    }

    [Fact]
    public void JumpTo_in_a_frame_longer_than_two_hops_lands_on_the_ground()
    {
        using var stage = new Stage(0.5f);
        var figure = new GameObject("figure").Transform;
        var seen = Record(stage, figure, Actions.JumpTo(figure, Vector3.Zero, Vector3.UnitX, 0.2f, 3f));
        Assert.Equal(Vector3.UnitX, seen[0]);                // progress 2.5 would put the arc at its top
    }

    [Fact]
    public void FadeTo_keeps_the_colour_it_started_from_and_moves_only_alpha()
    {
        // Each step is 0.0625 / 0.25, a quarter of the fade, and exact in binary, so the colours
        // can be compared without a tolerance.
        using var stage = new Stage(0.0625f);
        var image = new GameObject("panel").AddComponent<Image>();
        image.color = new Color(1f, 0.5f, 0.25f, 1f);
        var r = stage.Owner.StartRoutine(Actions.FadeTo(image, 0f, 0.25f));
        stage.Frame();
        image.color = new Color(0, 1, 0, 0.9f);              // someone else recolours it mid-fade
        stage.Frame();
        // This is the third step, so alpha is 1 - 3/4 = 0.25. It is worked out from the starting
        // colour: neither the green nor the 0.9 written in between has any effect.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.25f), image.color);
        stage.RunToEnd(r);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), image.color);
    }

    public static TheoryData<string> Faded => new() { "image", "text", "3d text", "mesh", "particles" };

    [Theory]
    [MemberData(nameof(Faded))]
    public void FadeTo_an_object_fades_whatever_draws_it(string kind)
    {
        using var stage = new Stage();
        var go = new GameObject(kind);
        var start = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Each kind keeps its colour in a different place, so the case that creates the component
        // also supplies the way to read it back.
        Func<Color> read;
        switch (kind)
        {
            case "image": { var g = go.AddComponent<Image>(); g.color = start; read = () => g.color; break; }
            case "text": { var g = go.AddComponent<Text>(); g.color = start; read = () => g.color; break; }
            case "3d text": { var g = go.AddComponent<TextMesh>(); g.color = start; read = () => g.color; break; }
            case "mesh": { var g = go.AddComponent<MeshRenderer>(); g.Material.Color = start; read = () => g.Material.Color; break; }
            default: { var g = go.AddComponent<ParticleSystem>(); g.startColor = start; read = () => g.startColor; break; }
        }
        stage.RunToEnd(stage.Owner.StartRoutine(Actions.FadeTo(go, 0.3f, 0.2f)));
        Assert.Equal(start.WithAlpha(0.3f), read());
    }

    [Fact]
    public void ChangeColor_eases_from_the_present_colour_and_lands_on_the_target()
    {
        using var stage = new Stage(0.0625f);
        var image = new GameObject("swatch").AddComponent<Image>();
        // From black to white, red alone shows how far the change has come.
        image.color = Color.Black;
        var goal = new Color(1, 1, 1, 1);
        var reds = new List<float>();
        var r = stage.Owner.StartRoutine(Actions.ChangeColor(image, goal, 0.25f));
        reds.Add(image.color.r);
        stage.RunToEnd(r, () => reds.Add(image.color.r));
        // Steps of 1/4, then 1/2 of what is left, then 3/4 of that: 0.25, 0.625, 0.906, 1.
        Assert.Equal(0.25f, reds[0], 4);
        Assert.Equal(0.625f, reds[1], 4);
        // The second step gains 0.375 and the third about 0.281, because each one eases from the
        // colour reached so far, not from the first.
        Assert.True(reds[1] - reds[0] > reds[2] - reds[1], "the change should slow down");
        Assert.Equal(goal, image.color);
    }

    [Fact]
    public void RotateTo_lands_exactly_on_the_given_rotation()
    {
        using var stage = new Stage(0.07f);
        var local = new GameObject("local");
        var parent = new GameObject("parent");
        var world = new GameObject("world", parent);
        // The turned parent makes local and world rotation differ, so the quaternion goal is shown
        // to be a world rotation, while the Vector3 form sets local angles in degrees.
        parent.Transform.LocalRotation = MathX.Euler(30, 45, 0);
        var goal = MathX.Euler(10, 200, 0);
        stage.Owner.StartRoutine(Actions.RotateTo(local, new Vector3(0, -90, 0), 0.2f));
        // Waiting for this one is enough: the local turn has the same duration and started
        // earlier.
        stage.RunToEnd(stage.Owner.StartRoutine(Actions.RotateTo(world, goal, 0.2f)));
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // size only.
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(0, -90, 0), local.Transform.LocalRotation)) > 0.99999f);
        Matrix4x4.Decompose(world.Transform.LocalToWorld, out _, out var drawn, out _);
        Assert.True(MathF.Abs(Quaternion.Dot(goal, drawn)) > 0.9999f);
    }

    [Fact]
    public void RotateAlways_turns_at_its_speed_and_never_ends()
    {
        using var stage = new Stage(0.1f);
        var spinner = new GameObject("spinner");
        var r = stage.Owner.StartRoutine(Actions.RotateAlways(spinner, Vector3.UnitY, 90f));
        stage.Frames(9);                                     // the starting step and nine frames: 1 s
        Assert.False(r.IsDone);
        // Ten steps of 0.1 s at 90 degrees a second make a quarter turn, which carries forward
        // onto the X axis. The absolute value below leaves the direction of the turn open.
        var forward = Vector3.TransformNormal(Vector3.UnitZ, spinner.Transform.LocalToWorld);
        Assert.Equal(0f, forward.Z, 3);
        Assert.Equal(1f, MathF.Abs(forward.X), 3);
    }

    [Fact]
    public void Two_zooms_on_one_object_both_write_until_the_first_ends()
    {
        using var stage = new Stage(0.0625f);
        var box = new GameObject("box");
        box.Transform.LocalScale = Vector3.Zero;
        // An earlier component's routines run first in a frame: the settle zoom on the stage's owner writes
        // before the open zoom on `late`, so the open zoom's value is the one seen while both run.
        var late = new GameObject("late").AddComponent<Stage.Runner>();
        var open = late.StartRoutine(Actions.ZoomTo(box, new Vector3(1.1f), 0.25f));   // 0.275
        stage.Frame();                                                                 // 0.55
        var settle = stage.Owner.StartRoutine(Actions.ZoomTo(box, Vector3.One, 0.5f)); // from 0.55, t = 1/8
        var seen = new List<float>();
        // The frame in which the open zoom finishes is recorded as well, so two written values are
        // followed by a third that comes from the settle zoom alone.
        while (!open.IsDone) { stage.Frame(); seen.Add(box.Transform.LocalScale.X); }

        Assert.Equal(new[] { 0.825f, 1.1f }, seen.Take(2).Select(x => MathF.Round(x, 4)));
        // The frame the open zoom ends, the settle zoom shows where its own clock got to meanwhile: t = 1/2.
        Assert.Equal(3, seen.Count);
        // The settle zoom has had its starting step and three frames, 4/8 of its time: 0.55 + 0.45
        // * 0.5 = 0.775.
        Assert.Equal(0.775f, seen[2], 4);
        stage.RunToEnd(settle);
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
    }
}
