namespace Quelbrod.Game.Ui.Motion;

/// <summary>Keeps the object's forward axis pointed at the main camera, with world down as its up.</summary>
/// <remarks>Text and quads face -z, so pointing forward away from the viewer shows their front the right way up.</remarks>
public sealed class Billboard : Behaviour
{
    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (FacingRotation(cam.Transform.Position - Transform.Position, -Vector3.UnitY) is { } q)
            Turning.SetWorldRotation(Transform, q);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>; null when they are parallel.</summary>
    internal static Quaternion? FacingRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return null;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f) return null;
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
