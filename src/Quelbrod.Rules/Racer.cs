namespace Quelbrod.Rules;

/// <summary>One side of a race: where its figure stands and the powers it has left.</summary>
public sealed class Racer
{
    public const int DoublesPerMatch = 2;
    public const int BombsPerMatch = 1;

    internal Racer(int side) => Side = side;

    public int Side { get; }

    /// <summary>The square the figure stands on, as an index along this side's track; 1 is the start.</summary>
    public int Square { get; internal set; } = 1;

    /// <summary>Squares walked from the start: always one less than <see cref="Square"/>.</summary>
    public int Steps => Square - 1;

    public int Doubles { get; internal set; } = DoublesPerMatch;

    public int Bombs { get; internal set; } = BombsPerMatch;

    public int Left(Power power) => power switch
    {
        Power.Double => Doubles,
        Power.Bomb => Bombs,
        _ => int.MaxValue,
    };
}
