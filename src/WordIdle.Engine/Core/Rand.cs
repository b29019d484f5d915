namespace WordIdle.Engine;

/// <summary>The world's uniform random source (seedable for reproducible runs).</summary>
public static class Rand
{
    private static Random R => World.Current.Random;
    /// <summary>Integer in [min, max) (max exclusive), like the engine convention for ints.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : R.Next(minInclusive, maxExclusive);
    /// <summary>Steps of the float draws: 2^24, a float's precision over [0, 1].</summary>
    public const int FloatSteps = 1 << 24;
    /// <summary>Float in [min, max] (both inclusive): one of 2^24 + 1 evenly spaced values, max among them.</summary>
    public static float Range(float min, float max)
    {
        float t = Value;
        return t >= 1f ? max : min + t * (max - min);
    }
    /// <summary>Float in [0, 1] (both inclusive).</summary>
    public static float Value => R.Next(0, FloatSteps + 1) / (float)FloatSteps;
    public static void InitState(int seed) => World.Current.Random = new Random(seed);
}
