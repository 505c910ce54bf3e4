namespace MathRace.QLFramework;

/// <summary>The game's global random generator, seeded by the boot.</summary>
public static class GameRandom
{
    private static Random s_random = new();

    public static void InitState(int seed) => s_random = new Random(seed);

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) => s_random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)s_random.NextDouble() * (maxInclusive - minInclusive);
}
