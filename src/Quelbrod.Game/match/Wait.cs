/*
 * Holds reusable one- and two-second waits for match coroutines to yield.
 */
namespace Quelbrod.Game.Match;

/// <summary>The shared, immutable waits.</summary>
public static class Wait
{
    public static readonly WaitForSeconds one = new(1f);
    public static readonly WaitForSeconds two = new(2f);
}
