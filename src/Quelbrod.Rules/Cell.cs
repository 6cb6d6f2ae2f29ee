namespace Quelbrod.Rules;

/// <summary>A square of the board by its place: <see cref="Column"/> across (x), <see cref="Row"/> along (z), both centred on 0.</summary>
public readonly record struct Cell(int Column, int Row)
{
    public override string ToString() => $"({Column}, {Row})";
}
