namespace Quelbrod.Rules;

/// <summary>
/// A small random sequence with a fixed, published algorithm (SplitMix64), so a seed gives the same numbers on
/// every machine and runtime, which the runtime's own generator does not promise.
/// </summary>
public struct SplitMix(ulong seed)
{
    ulong _state = seed;

    public ulong NextUlong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from <paramref name="min"/> up to and including <paramref name="max"/>.</summary>
    public int Between(int min, int max) => min + (int)(NextUlong() % (ulong)(max - min + 1));
}
