using Quelbrod.Game.Ui.Motion;

namespace Quelbrod.Game.Ui;

/// <summary>Timed actions: routines that move, scale, fade, recolour, rotate or hop an object over a duration.</summary>
/// <remarks>
/// Start one with <c>StartRoutine(Actions.Move(...))</c> and either <c>yield return</c> it to wait for the end or
/// let it run on. Each action reads its start state on its first step (not when it is created), advances once per
/// frame, writes the exact target on its last step and ends on the frame after. Nothing cancels a running action:
/// two actions on the same property both write every frame, the later writer of the frame wins.
/// </remarks>
public static class Actions
{
    /// <summary>Moves the object's local position to <paramref name="position"/>.</summary>
    public static IEnumerator Move(GameObject target, Vector3 position, float duration) =>
        Move(target.Transform, position, duration);

    /// <summary>Moves the transform's local position to <paramref name="position"/>.</summary>
    public static IEnumerator Move(Transform target, Vector3 position, float duration) =>
        Towards(() => target.LocalPosition, p => target.LocalPosition = p, position, duration, () => Time.deltaTime);

    /// <summary>Like <see cref="Move(GameObject, Vector3, float)"/>, but each frame counts as one physics step.</summary>
    public static IEnumerator MoveWithFixedTime(GameObject target, Vector3 position, float duration)
    {
        var t = target.Transform;
        return Towards(() => t.LocalPosition, p => t.LocalPosition = p, position, duration, () => Time.fixedDeltaTime);
    }

    /// <summary>Scales the object's local scale to <paramref name="scale"/>.</summary>
    public static IEnumerator ZoomTo(GameObject target, Vector3 scale, float duration)
    {
        var t = target.Transform;
        return Towards(() => t.LocalScale, s => t.LocalScale = s, scale, duration, () => Time.deltaTime);
    }

    /// <summary>Fades a UI image or text to alpha <paramref name="aValue"/>; red, green and blue stay as they were at the start.</summary>
    public static IEnumerator FadeTo(Graphic graphic, float aValue, float duration) =>
        Fade(() => graphic.color, c => graphic.color = c, aValue, duration);

    /// <summary>Fades a 3D text to alpha <paramref name="aValue"/>.</summary>
    public static IEnumerator FadeTo(TextMesh text, float aValue, float duration) =>
        Fade(() => text.color, c => text.color = c, aValue, duration);

    /// <summary>Fades the start colour of a particle system, so particles emitted meanwhile come out fainter.</summary>
    public static IEnumerator FadeTo(ParticleSystem particles, float aValue, float aTime) =>
        Fade(() => particles.startColor, c => particles.startColor = c, aValue, aTime);

    /// <summary>Fades the colour of the renderer's material; every renderer sharing that material fades with it.</summary>
    public static IEnumerator FadeTo(MeshRenderer renderer, float aValue, float aTime) =>
        Fade(() => renderer.Material.Color, c => renderer.Material.Color = c, aValue, aTime);

    /// <summary>Fades whatever draws the object: its UI graphic, 3D text, mesh or particles, in that order of preference.</summary>
    public static IEnumerator FadeTo(GameObject target, float aValue, float aTime)
    {
        if (target.GetComponent<Graphic>() is { } g) return FadeTo(g, aValue, aTime);
        if (target.GetComponent<TextMesh>() is { } tm) return FadeTo(tm, aValue, aTime);
        if (target.GetComponent<MeshRenderer>() is { } mr) return FadeTo(mr, aValue, aTime);
        if (target.GetComponent<ParticleSystem>() is { } ps) return FadeTo(ps, aValue, aTime);
        return Nothing();
    }

    /// <summary>Recolours an image, easing from whatever colour it has each frame: quick at first, slower towards the end.</summary>
    public static IEnumerator ChangeColor(Graphic image, Color targetColor, float duration) =>
        Linear(duration, () => Time.deltaTime,
            () => t => image.color = t >= 1 ? targetColor : Color.Lerp(image.color, targetColor, t));

    /// <summary>Turns the local rotation towards the given Euler angles (degrees), easing from the rotation present each frame.</summary>
    public static IEnumerator RotateTo(GameObject target, Vector3 euler, float duration)
    {
        var transform = target.Transform;
        var goal = MathX.Euler(euler);
        return Linear(duration, () => Time.deltaTime,
            () => t => transform.LocalRotation = t >= 1 ? goal : Quaternion.Slerp(transform.LocalRotation, goal, t));
    }

    /// <summary>Turns the world rotation from where it was at the start to <paramref name="rotation"/>.</summary>
    public static IEnumerator RotateTo(GameObject target, Quaternion rotation, float duration)
    {
        var transform = target.Transform;
        return Linear(duration, () => Time.deltaTime, () =>
        {
            var start = Turning.WorldRotation(transform);
            return t => Turning.SetWorldRotation(transform, t >= 1 ? rotation : Quaternion.Slerp(start, rotation, t));
        });
    }

    /// <summary>Spins the object about <paramref name="rotateDirection"/> (its own axes) at <paramref name="speed"/> degrees a second, for ever.</summary>
    public static IEnumerator RotateAlways(GameObject target, Vector3 rotateDirection, float speed)
    {
        if (rotateDirection == Vector3.Zero) yield break;
        while (true)
        {
            Turning.Rotate(target.Transform, rotateDirection, speed * Time.deltaTime, selfSpace: true);
            int frame = Time.frameCount;
            do yield return null; while (Time.frameCount == frame);
        }
    }

    /// <summary>Hops a figure from <paramref name="startPosition"/> to <paramref name="endPosition"/> along a half-sine arc.</summary>
    /// <remarks>The arc peaks at <paramref name="jumpHeight"/> half-way through and is 0 at both ends, so the figure lands exactly.</remarks>
    public static IEnumerator JumpTo(Transform target, Vector3 startPosition, Vector3 endPosition, float jumpDuration, float jumpHeight) =>
        Linear(jumpDuration, () => Time.deltaTime, () => p =>
        {
            if (p >= 1) { target.LocalPosition = endPosition; return; }
            float h = jumpHeight * MathF.Max(0f, MathF.Sin(MathF.PI * p));
            target.LocalPosition = Vector3.Lerp(startPosition, endPosition, p) + new Vector3(0, h, 0);
        });

    static IEnumerator Towards(Func<Vector3> read, Action<Vector3> write, Vector3 goal, float duration, Func<float> step) =>
        Linear(duration, step, () =>
        {
            var start = read();
            return t => write(t >= 1 ? goal : Vector3.Lerp(start, goal, t));
        });

    static IEnumerator Fade(Func<Color> read, Action<Color> write, float alpha, float duration)
    {
        return Linear(duration, () => Time.deltaTime, () =>
        {
            var start = read();
            var goal = start.WithAlpha(alpha);
            return t => write(t >= 1 ? goal : Color.Lerp(start, goal, t));
        });
    }

    // The shared law: progress t grows by step / duration each frame, the first frame included; apply sees t
    // clamped to [0, 1]. begin runs on the first step, so the start state is the one at the start, not at creation.
    // A duration of zero or less finishes on the first step (and keeps 0 / 0 from stalling it).
    static IEnumerator Linear(float duration, Func<float> step, Func<Action<float>> begin)
    {
        var apply = begin();
        float t = 0;
        do
        {
            t = duration > 0 ? t + step() / duration : 1;
            apply(MathF.Min(t, 1f));
            // One step a frame, however often the routine is resumed in it: a routine started during Update is
            // resumed again by that same frame's routine pass.
            int frame = Time.frameCount;
            do yield return null; while (Time.frameCount == frame);
        } while (t < 1);
    }

    static IEnumerator Nothing() { yield break; }
}
