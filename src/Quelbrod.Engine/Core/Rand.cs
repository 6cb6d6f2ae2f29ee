namespace Quelbrod.Engine;

/// <summary>The engine's global random source; seeded by the host so a seed replays a match.</summary>
public static class Rand
{
    static System.Random rng = new(1);

    public static void Seed(int seed) => rng = new System.Random(seed);

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => rng.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();

    public static float Value => (float)rng.NextDouble();
}
