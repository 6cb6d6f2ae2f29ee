using System.Numerics;
using Jitter2.LinearMath;

namespace Quelbrod.Engine.Physics;

/// <summary>Maps Jitter2's math types to System.Numerics; nothing else in the engine names a Jitter type publicly.</summary>
internal static class Conversions
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The Jitter matrix that maps a body-local vector v to <c>Vector3.TransformNormal(v, m)</c> (row-vector System.Numerics).</summary>
    public static JMatrix LinearToJ(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);
}
