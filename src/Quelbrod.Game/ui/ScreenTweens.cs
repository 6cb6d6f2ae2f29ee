namespace Quelbrod.Game.Screens;

/// <summary>The linear moves, zooms and fades the screens animate with.</summary>
/// <remarks>
/// Same law as the shared timed actions: progress += frame time / duration each frame (the first included),
/// the value lands exactly on the target in the last frame and the routine ends on the frame after.
/// Kept here until the shared actions offer Move, ZoomTo and a working image fade; then these forward to them.
/// </remarks>
internal static class ScreenTweens
{
    public static IEnumerator Move(GameObject target, Vector3 position, float duration)
    {
        var t = target.Transform;
        var start = t.LocalPosition;
        float p = 0;
        do
        {
            p += Time.deltaTime / duration;
            t.LocalPosition = Vector3.Lerp(start, position, MathX.Clamp01(p));
            yield return null;
        } while (p < 1);
    }

    /// <summary>A move of the local x only; y and z stay what they are when the move starts.</summary>
    public static IEnumerator MoveX(GameObject target, float x, float duration)
    {
        var p = target.Transform.LocalPosition;
        return Move(target, new Vector3(x, p.Y, p.Z), duration);
    }

    public static IEnumerator ZoomTo(GameObject target, Vector3 scale, float duration)
    {
        var t = target.Transform;
        var start = t.LocalScale;
        float p = 0;
        do
        {
            p += Time.deltaTime / duration;
            t.LocalScale = Vector3.Lerp(start, scale, MathX.Clamp01(p));
            yield return null;
        } while (p < 1);
    }

    /// <summary>Fades the alpha; red, green and blue stay those of the moment the fade started.</summary>
    public static IEnumerator FadeTo(Graphic image, float alpha, float duration)
    {
        var start = image.color;
        var target = start.WithAlpha(alpha);
        float p = 0;
        do
        {
            p += Time.deltaTime / duration;
            image.color = Color.Lerp(start, target, p);
            yield return null;
        } while (p < 1);
    }
}
