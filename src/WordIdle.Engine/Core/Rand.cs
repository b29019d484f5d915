namespace WordIdle.Engine;

/// <summary>The world's uniform random source (seedable for reproducible runs).</summary>
public static class Rand
{
    private static Random R => World.Current.Random;
    /// <summary>Integer in [min, max) (max exclusive), like the engine convention for ints.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : R.Next(minInclusive, maxExclusive);
    /// <summary>Float in [min, max] (both inclusive).</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);
    public static float Value => (float)R.NextDouble();
    public static void InitState(int seed) => World.Current.Random = new Random(seed);
}
