namespace Quelbrod.Game.Ui.Motion;

/// <summary>Rotation arithmetic for the spinners and the rotating actions, worked out from the world matrix.</summary>
/// <remarks>Quaternions compose right to left here: in <c>a * b</c>, <c>b</c> turns first.</remarks>
internal static class Turning
{
    /// <summary>Turns about an axis of the object's own (<paramref name="selfSpace"/>) or of the world.</summary>
    public static void Rotate(Transform t, Vector3 axis, float degrees, bool selfSpace)
    {
        if (axis == Vector3.Zero || degrees == 0) return;
        if (selfSpace)
        {
            t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathX.Rad(degrees));
            return;
        }
        var inParent = axis;
        if (t.Parent != null && Matrix4x4.Invert(t.Parent.LocalToWorld, out var toParent))
            inParent = Vector3.TransformNormal(axis, toParent);
        if (inParent.LengthSquared() < 1e-12f) return;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(inParent), MathX.Rad(degrees)) * t.LocalRotation;
    }

    public static Quaternion WorldRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : ParentRotation(t) * t.LocalRotation;

    public static void SetWorldRotation(Transform t, Quaternion rotation) =>
        t.LocalRotation = t.Parent == null ? rotation : Quaternion.Inverse(ParentRotation(t)) * rotation;

    static Quaternion ParentRotation(Transform t) =>
        Matrix4x4.Decompose(t.Parent!.LocalToWorld, out _, out var r, out _) ? r : Quaternion.Identity;
}
