/*
 * Maps a progress value to an eased one through a single switch of closed-form formulas, with no
 * state kept between calls. The float overload widens its arguments and narrows the result, so the
 * maths runs in double. Tween.EaseValue comes here only when a tween has neither a curve nor a
 * function of its own. Elastic and bounce eases go through the private helpers below the switch,
 * the others are computed in place.
 */
namespace WordIdle.Engine;

/// <summary>Easing curves: the classic Penner set. A tween's progress p in [0, 1] is mapped through one of them.</summary>
public enum Ease
{
    /// <summary>
    /// Must stay first: as value 0 it is what a tween's ease field holds until something sets it.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates eases on normalised time (start 0, change 1, duration 1), in double precision.</summary>
public static class EaseMath
{
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Eased value at <paramref name="t"/>. <paramref name="param"/> is the Back overshoot (NaN = 1.70158) or the
    /// Elastic amplitude (NaN or below 1 = 1); <paramref name="period"/> is the Elastic period (0 = 0.3, or 0.45 for InOut).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float param = float.NaN, float period = 0f) =>
        (float)Evaluate(ease, (double)t, (double)param, period);

    /// <summary>
    /// Progress is not clamped, and Back and Elastic results leave 0..1 on purpose, so a caller
    /// that needs a bounded value must clamp it, as Sequence does.
    /// </summary>
    public static double Evaluate(Ease ease, double t, double param = double.NaN, double period = 0)
    {
        const double HalfPi = Math.PI / 2;
        double overshoot = double.IsNaN(param) ? DefaultOvershoot : param;
        double amplitude = double.IsNaN(param) ? 1 : param;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - Math.Cos(t * HalfPi);
            case Ease.OutSine: return Math.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5 * (Math.Cos(Math.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            // The InOut power eases double t and join two halves at 0.5. Here t = 0.75 becomes
            // 1.5, then 0.5, giving -0.5 * (0.5 * -1.5 - 1) = 0.875.
            case Ease.InOutQuad:
                t *= 2;
                if (t < 1) return 0.5 * t * t;
                t -= 1;
                return -0.5 * (t * (t - 2) - 1);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1; return t * t * t + 1;
            case Ease.InOutCubic:
                t *= 2;
                if (t < 1) return 0.5 * t * t * t;
                t -= 2;
                return 0.5 * (t * t * t + 2);
            case Ease.InQuart: return t * t * t * t;
            // An even power loses the sign of t - 1, hence the negation that the cubic and quintic
            // forms do without.
            case Ease.OutQuart: t -= 1; return -(t * t * t * t - 1);
            case Ease.InOutQuart:
                t *= 2;
                if (t < 1) return 0.5 * t * t * t * t;
                t -= 2;
                return -0.5 * (t * t * t * t - 2);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1; return t * t * t * t * t + 1;
            case Ease.InOutQuint:
                t *= 2;
                if (t < 1) return 0.5 * t * t * t * t * t;
                t -= 2;
                return 0.5 * (t * t * t * t * t + 2);
            // The power alone gives 2^-10, about 0.001, at t = 0, so the exact end is returned
            // separately. OutExpo has the same gap at t = 1.
            case Ease.InExpo: return t == 0 ? 0 : Math.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t == 1 ? 1 : 1 - Math.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0) return 0;
                if (t == 1) return 1;
                t *= 2;
                if (t < 1) return 0.5 * Math.Pow(2, 10 * (t - 1));
                return 0.5 * (2 - Math.Pow(2, -10 * (t - 1)));
            // Max keeps the root real when t is slightly past the range; a negative argument would
            // yield NaN.
            case Ease.InCirc: return -(Math.Sqrt(Math.Max(0, 1 - t * t)) - 1);
            case Ease.OutCirc: t -= 1; return Math.Sqrt(Math.Max(0, 1 - t * t));
            case Ease.InOutCirc:
                t *= 2;
                if (t < 1) return -0.5 * (Math.Sqrt(Math.Max(0, 1 - t * t)) - 1);
                t -= 2;
                return 0.5 * (Math.Sqrt(Math.Max(0, 1 - t * t)) + 1);
            case Ease.InBack: return t * t * ((overshoot + 1) * t - overshoot);
            case Ease.OutBack: t -= 1; return t * t * ((overshoot + 1) * t + overshoot) + 1;
            case Ease.InOutBack:
            {
                // Each half covers only half the change, so the overshoot is enlarged to keep the
                // default dip near 10% of the whole.
                double s = overshoot * 1.525;
                t *= 2;
                if (t < 1) return 0.5 * (t * t * ((s + 1) * t - s));
                t -= 2;
                return 0.5 * (t * t * ((s + 1) * t + s) + 2);
            }
            // Zero, negative and NaN periods all fail this test and take the default.
            case Ease.InElastic: return InElastic(t, amplitude, period > 0 ? period : 0.3);
            case Ease.OutElastic: return OutElastic(t, amplitude, period > 0 ? period : 0.3);
            case Ease.InOutElastic:
            {
                double p = period > 0 ? period : 0.45;
                if (t == 0) return 0;
                if (t == 1) return 1;
                ElasticShape(amplitude, p, out double a, out double s);
                t = t * 2 - 1;
                if (t < 0) return -0.5 * (a * Math.Pow(2, 10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p));
                return a * Math.Pow(2, -10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p) * 0.5 + 1;
            }
            // Time and value are both mirrored, so the In form follows any change to OutBounce.
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5 ? (1 - OutBounce(1 - t * 2)) * 0.5 : OutBounce(t * 2 - 1) * 0.5 + 0.5;
            default: return t;
        }
    }

    /// <summary>
    /// Picks the phase shift s so that a * sin(2π * s / period) is 1, which makes the wave meet the
    /// end value. An amplitude below 1 cannot reach it and would make Asin return NaN, so it is
    /// raised to 1. Amplitude 2 gives s = period / 12.
    /// </summary>
    private static void ElasticShape(double amplitude, double period, out double a, out double s)
    {
        if (amplitude < 1) { a = 1; s = period / 4; }
        else { a = amplitude; s = period / (2 * Math.PI) * Math.Asin(1 / a); }
    }

    private static double InElastic(double t, double amplitude, double p)
    {
        // The decayed wave can still be as large as a / 1024 here, so the start is returned
        // exactly.
        if (t == 0) return 0;
        if (t == 1) return 1;
        ElasticShape(amplitude, p, out double a, out double s);
        t -= 1;
        return -(a * Math.Pow(2, 10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p));
    }

    private static double OutElastic(double t, double amplitude, double p)
    {
        if (t == 0) return 0;
        if (t == 1) return 1;
        ElasticShape(amplitude, p, out double a, out double s);
        return a * Math.Pow(2, -10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p) + 1;
    }

    /// <summary>
    /// Four parabolas of equal steepness that meet at 1, each shifted to its own centre, with low
    /// points 0, 0.75, 0.9375 and 0.984375. For t = 0.5 the second applies: 0.5 - 1.5 / 2.75 is
    /// about -0.0455, giving 0.0156 + 0.75 = 0.7656.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
