using System.Numerics;

namespace Quelbrod.Engine.Physics;

/// <summary>World poses of transforms as the physics needs them: rigid (position and rotation), scale kept apart.</summary>
/// <remarks>
/// World rotation is composed here as parent * local (apply local, then parent), which matches
/// <see cref="Transform.LocalToWorld"/>; it does not go through <see cref="Transform.Rotation"/>.
/// </remarks>
internal static class Poses
{
    public static Quaternion WorldRotation(Transform t)
    {
        var q = t.LocalRotation;
        for (var p = t.Parent; p != null; p = p.Parent) q = p.LocalRotation * q;
        return q;
    }

    public static Vector3 WorldPosition(Transform t) => t.LocalToWorld.Translation;

    /// <summary>Places a transform at a world pose, through its parent when it has one.</summary>
    public static void SetWorldPose(Transform t, Vector3 position, Quaternion rotation)
    {
        if (t.Parent == null)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            return;
        }
        Matrix4x4.Invert(t.Parent.LocalToWorld, out var inv);
        t.LocalPosition = Vector3.Transform(position, inv);
        t.LocalRotation = Quaternion.Inverse(WorldRotation(t.Parent)) * rotation;
    }

    /// <summary>
    /// The matrix from a collider's local space to the rigid frame (no scale) of the body object above it,
    /// built from local values only so that it stays bit-stable while the body moves.
    /// </summary>
    public static Matrix4x4 ColliderToBody(Transform collider, Transform body)
    {
        var m = Matrix4x4.Identity;
        for (var t = collider; t != body && t != null; t = t.Parent)
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                 Matrix4x4.CreateTranslation(t.LocalPosition);
        return m * Matrix4x4.CreateScale(body.LossyScale);
    }
}
