/*
 * Supplies the arithmetic for generic tweens, one stateless struct for each kind of value.
 * ValueTween takes such a struct as its type argument M, so calls resolve by type and need no
 * instance. The linear kinds blend by weights, while quaternions interpolate and repeat along an
 * arc. Integer and quaternion code also handles rounding, range and sign, which the plain formulas
 * leave out.
 */
using System.Numerics;

namespace WordIdle.Engine;

/// <summary>Value arithmetic a tween needs, as static members so that ticking never boxes.</summary>
internal interface ITweenMath<T>
{
    /// <summary>Exact at both ends: t = 0 gives a, t = 1 gives b.</summary>
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    /// <summary>start + k × (end − start): where loop k of an incremental tween begins.</summary>
    static abstract T Offset(T start, T end, int k);
    static abstract T Snap(T v);
}

internal struct FloatMath : ITweenMath<float>
{
    /// <summary>
    /// Weighting both ends keeps t = 1 exact: from 1e8 to 1, a + (b - a) * t in floats would end on
    /// 0, as the difference rounds to -1e8.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a * (1 - t) + b * t;
    public static float Add(float a, float b) => a + b;
    /// <summary>
    /// Works in double and rounds to float once, so a large k does not multiply an already rounded
    /// difference.
    /// </summary>
    public static float Offset(float s, float e, int k) => (float)(s + ((double)e - s) * k);
    public static float Snap(float v) => MathF.Round(v);
}

internal struct DoubleMath : ITweenMath<double>
{
    public static double Lerp(double a, double b, float t) => a * (1 - (double)t) + b * t;
    public static double Add(double a, double b) => a + b;
    public static double Offset(double s, double e, int k) => s + (e - s) * k;
    public static double Snap(double v) => Math.Round(v);
}

internal struct IntMath : ITweenMath<int>
{
    /// <summary>
    /// The double difference cannot overflow as an int one could. Halves round to even: 0 to 5 at t
    /// = 0.5 gives 2.
    /// </summary>
    public static int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t);
    public static int Add(int a, int b) => a + b;
    /// <summary>
    /// Computed in long and clamped before the cast, so a long run of loops stops at the int
    /// limits: 0 to 2,000,000,000 with k = 2 gives 2,147,483,647 instead of wrapping.
    /// </summary>
    public static int Offset(int s, int e, int k) => (int)Math.Clamp(s + ((long)e - s) * k, int.MinValue, int.MaxValue);
    public static int Snap(int v) => v;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1 - t) + b * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Offset(Vector2 s, Vector2 e, int k) => s + (e - s) * k;
    public static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1 - t) + b * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Offset(Vector3 s, Vector3 e, int k) => s + (e - s) * k;
    public static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t)
    {
        float u = 1 - t;
        return new Color(a.R * u + b.R * t, a.G * u + b.G * t, a.B * u + b.B * t, a.A * u + b.A * t);
    }
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color Offset(Color s, Color e, int k) =>
        new(s.R + (e.R - s.R) * k, s.G + (e.G - s.G) * k, s.B + (e.B - s.B) * k, s.A + (e.A - s.A) * k);
    public static Color Snap(Color v) => v;
}

internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) =>
        t <= 0 ? a : t >= 1 ? b : Quaternion.Slerp(a, b, t);
    /// <summary>Relative rotation: <paramref name="b"/> applied after <paramref name="a"/>.</summary>
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);
    public static Quaternion Offset(Quaternion s, Quaternion e, int k)
    {
        // The per-loop turn delta = e · s⁻¹, applied k times.
        var delta = Quaternion.Normalize(e * Quaternion.Inverse(s));
        // A quaternion and its negation are the same rotation; W ≥ 0 picks the turn of at most
        // 180°, so 270° becomes 90° the other way.
        if (delta.W < 0) delta = -delta;
        // Rounding can leave W just above 1, where Acos returns NaN.
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2 * MathF.Acos(w);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        // Without a turn there is no axis to normalize, and the start holds for every k.
        if (axis.LengthSquared() < 1e-12f || angle == 0) return s;
        var dk = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * k);
        return Quaternion.Normalize(dk * s);
    }
    public static Quaternion Snap(Quaternion v) => v;
}
