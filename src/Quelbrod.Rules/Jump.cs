namespace Quelbrod.Rules;

public enum JumpKind
{
    Ladder,
    Snake,
}

/// <summary>A ladder or a snake: from the square where a figure lands to the square it is carried to.</summary>
public sealed record Jump(JumpKind Kind, Cell From, Cell To);
