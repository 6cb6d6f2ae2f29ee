/*
 * Checks the small components that move or configure objects by themselves: spinners, a slider, a
 * billboard, the frame-rate setter and the one that tells a player's own figure from the
 * opponent's. Most tests set up an object, step a fixed number of frames and compare its transform
 * with a value worked out from speed and time. Components that act on creation are added inside a
 * Construct scope, so that their fields can be filled in first.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui.Motion;

namespace Quelbrod.Game.Tests.Ui;

public class MotionComponentsTests
{
    // Axes as drawn: read from the world matrix.
    static Vector3 Axis(Transform t, Vector3 local) => Vector3.Normalize(Vector3.TransformNormal(local, t.LocalToWorld));

    [Theory]
    [InlineData("simple", 0f, 0f, 1f)]
    [InlineData("x", 1f, 0f, 0f)]
    [InlineData("y", 0f, 1f, 0f)]
    [InlineData("z", 0f, 0f, 1f)]
    public void Spinners_turn_about_their_axis_at_their_speed(string kind, float ax, float ay, float az)
    {
        using var stage = new Stage(0.1f);
        var go = new GameObject(kind);
        switch (kind)
        {
            case "simple": go.AddComponent<SimpleRotation>().rotationSpeed = 90; break;
            case "x": go.AddComponent<XRotation>().rotationSpeed = 90; break;
            case "y": go.AddComponent<YRotation>().rotationSpeed = 90; break;
            default: go.AddComponent<ZRotation>().rotationSpeed = 90; break;
        }
        // Ten frames of 0.1 s at 90 degrees a second make a quarter turn.
        stage.Frames(10);
        var axis = new Vector3(ax, ay, az);
        var expected = Quaternion.CreateFromAxisAngle(axis, MathF.PI / 2);
        // The absolute value accepts either sign of the same rotation. A quarter turn the wrong
        // way would give a dot product of 0, so the direction is still checked.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.LocalRotation)) > 0.9999f, $"{go.Transform.LocalRotation}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ZRotation_turns_about_world_forward_unless_told_to_use_its_own(bool isSelf)
    {
        using var stage = new Stage(0.1f);
        var go = new GameObject("tilted");
        go.Transform.LocalRotation = MathX.Euler(0, 90, 0);  // own forward is world right
        var spin = go.AddComponent<ZRotation>();
        spin.rotationSpeed = 90;
        spin.isSelf = isSelf;
        var before = Axis(go.Transform, Vector3.UnitZ);
        stage.Frames(10);
        var after = Axis(go.Transform, Vector3.UnitZ);
        // Turning about its own forward axis leaves that axis where it was. Turning about world z
        // carries it from world x onto world y, in either direction.
        if (isSelf) Assert.Equal(1f, Vector3.Dot(after, before), 3);   // spun about itself
        else Assert.Equal(1f, MathF.Abs(after.Y), 3);                 // swung round world z
    }

    [Fact]
    public void XMove_slides_between_its_ends_and_turns_round_at_each()
    {
        using var stage = new Stage(0.05f);
        var go = new GameObject("mover");
        var move = go.AddComponent<XMove>();
        move.moveDuration = 0.5f;                            // 2 units a second
        move.minX = -1;
        move.maxX = 1;
        var xs = new List<float>();
        // 60 frames at 0.1 units cover 6 units. Going from 0 to 1, back to -1 and up to 1 again
        // takes 5, so both ends are reached.
        for (int i = 0; i < 60; i++) { stage.Frame(); xs.Add(go.Transform.LocalPosition.X); }

        Assert.Equal(0.1f, xs[0], 4);
        // The turn comes only after an end is reached, so it may be overshot by up to one frame's
        // 0.1.
        Assert.InRange(xs.Max(), 1f, 1.1f);
        Assert.InRange(xs.Min(), -1.1f, -1f);
        int top = xs.IndexOf(xs.Max());
        Assert.True(xs[top + 1] < xs[top], "it should head back after reaching maxX");
    }

    [Fact]
    public void Billboard_points_forward_at_the_camera_with_world_down_as_up()
    {
        using var stage = new Stage();
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        var holder = new GameObject("figure");
        // The tilted parent shows that the label's facing does not depend on the rotation it
        // inherits.
        holder.Transform.LocalRotation = MathX.Euler(0, 130, 20);
        var label = new GameObject("label", holder);
        label.Transform.Position = new Vector3(2, 0, 3);
        label.AddComponent<Billboard>();
        stage.Frame();
        var toCamera = Vector3.Normalize(cam.Transform.Position - label.Transform.Position);
        Assert.True(Vector3.Dot(Axis(label.Transform, Vector3.UnitZ), toCamera) > 0.9999f);
        Assert.True(Axis(label.Transform, Vector3.UnitY).Y < 0, "up should lean towards world down");
        // A sideways axis that stays level means the label has no roll.
        Assert.Equal(0f, Axis(label.Transform, Vector3.UnitX).Y, 4);
    }

    [Fact]
    public void FPSHandler_sets_the_target_frame_rate_when_created()
    {
        using var stage = new Stage();
        var go = new GameObject("fps");
        // The scope lets fps be set before the handler's creation step reads it. No frame is
        // stepped, so the rate must already be in place when the scope closes.
        using (stage.Host.Construct()) go.AddComponent<FPSHandler>().fps = 30;
        Assert.Equal(30, Time.targetFrameRate);
    }

    /// <summary>
    /// Has no behaviour of its own, since only its Enabled flag is looked at.
    /// </summary>
    sealed class Swipe : Behaviour { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScriptsToIgnore_turns_a_figure_that_is_not_ours_into_the_opponent(bool ours)
    {
        using var stage = new Stage();
        try
        {
            var controllers = new GameObject("controllers");
            Controllers? registry;
            PlayerController controller;
            // The registry must know its player controller by the time the components come to
            // life, so both are made and linked within one scope.
            using (stage.Host.Construct())
            {
                registry = controllers.AddComponent<Controllers>();
                controller = new GameObject("match").AddComponent<PlayerController>();
                registry.playerController = controller;
            }
            var figure = new GameObject("figure");
            var view = figure.AddComponent<PlayerView>();
            var swipe = figure.AddComponent<Swipe>();
            var ignore = figure.AddComponent<ScriptsToIgnore>();
            ignore.scriptsToIgnore.Add(swipe);
            // Set before the first frame, because that is when the component decides whose figure
            // this is.
            figure.AddComponent<NetworkIdentity>().isMine = ours;
            stage.Frame();

            // Our own figure keeps its script and is not registered. Any other figure has the
            // script switched off and its view handed to the controller as the opponent's.
            Assert.Equal(ours, swipe.Enabled);
            Assert.Equal(!ours, controller.opponentPlayerView == view);
        }
        finally
        {
            // The registry is held in a static field that outlives the stage, so it is cleared
            // even when an assertion fails.
            Controllers.self = null;
        }
    }
}
