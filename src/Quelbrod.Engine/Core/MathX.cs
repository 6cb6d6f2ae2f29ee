/*
 * Converts between degrees, radians, Euler angles and quaternions, and interpolates with a factor
 * held to 0..1. Euler and ToEuler are inverses up to equivalent angles: ToEuler passes its results
 * through Wrap, so -30 comes back as 330.
 */
using System.Numerics;

namespace Quelbrod.Engine;

/// <summary>Angle and interpolation helpers in the engine's conventions (degrees, z-x-y Euler order).</summary>
public static class MathX
{
    public static float Rad(float degrees) => degrees * (MathF.PI / 180f);
    public static float Deg(float radians) => radians * (180f / MathF.PI);

    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(Rad(degrees.Y), Rad(degrees.X), Rad(degrees.Z));

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of yaw(Y) * pitch(X) * roll(Z) composition.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        // At a pitch of +90 or -90 degrees yaw and roll turn about the same axis, so only their
        // combination can be recovered. All of it goes into yaw: pitch 90, yaw 50, roll 20 returns
        // as 90, 30, 0.
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(Deg(pitch)), Wrap(Deg(yaw)), Wrap(Deg(roll)));
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        // Adding 360 to a tiny negative float can round to 360 itself, so values this close to a
        // full turn become 0.
        return d >= 359.9995f ? 0f : d;
    }

    public static float Clamp01(float t) => t < 0 ? 0 : t > 1 ? 1 : t;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Clamp01(t));
}
