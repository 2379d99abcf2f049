namespace Engine;

/// <summary>The engine's seedable random source (main thread).</summary>
public static class Random
{
    private static System.Random sRandom = new();

    public static void InitState(int seed) => sRandom = new System.Random(seed);

    /// <summary>An integer in [min, max); max itself when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : sRandom.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)sRandom.NextDouble() * (maxInclusive - minInclusive);

    public static float Value => (float)sRandom.NextDouble();
}
