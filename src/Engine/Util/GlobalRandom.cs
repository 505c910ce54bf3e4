namespace MathRace.Engine.Util;

/// <summary>
/// The engine's global random generator: one sequence for the whole program, reseedable with an int so a run can be
/// repeated. Separate generators (<see cref="CreateSeparate"/>) do not disturb it. Main thread only.
/// </summary>
public static class GlobalRandom
{
    private static Random s_random = new(Environment.TickCount);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => s_random = new Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (float)s_random.NextDouble();

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_random.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>A new generator seeded from the clock, independent of the global sequence.</summary>
    public static Random CreateSeparate() => new(HashCode.Combine(Environment.TickCount64, Guid.NewGuid()));
}
