namespace Quelbrod.Rules;

/// <summary>The dice a player may throw on a turn; the values are the codes the games send.</summary>
public enum Power
{
    Single = 0,
    Double = 1,
    Bomb = 2,
}
