namespace Quelbrod.Game.Match;

/// <summary>Vectors shared by the match code.</summary>
public static class Vect
{
    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
}
