namespace Quelbrod.Game.Ui.Motion;

/// <summary>Angle and percentage helpers.</summary>
public static class CMath
{
    /// <summary>The angle between two vectors in degrees, negative when turning from the first to the second goes clockwise seen from above (the cross product points down).</summary>
    public static float GetAngle(Vector3 angle1, Vector3 angel2)
    {
        float lengths = MathF.Sqrt(angle1.LengthSquared() * angel2.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(angle1, angel2) / lengths, -1f, 1f);
        float angle = MathX.Deg(MathF.Acos(cos));
        return Vector3.Cross(angle1, angel2).Y < 0 ? -angle : angle;
    }

    /// <summary>100 / <paramref name="number"/>: the share of one in <paramref name="number"/>, as a percentage.</summary>
    public static float GetPercentage(float number) => 100f / number;

    /// <summary><paramref name="percentageValue"/> percent of <paramref name="value"/>, truncated.</summary>
    public static int GetPercentage(int value, int percentageValue) => value * percentageValue / 100;
}
