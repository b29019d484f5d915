/*
 * Checks the easing functions, their optional parameters and AnimationCurve against values
 * computed apart from the engine. Reference holds one equation per ease, and the sampling test
 * evaluates each with start 0, change 1 and duration 1, which is the normalised form
 * EaseMath.Evaluate works in. The parameter and curve tests compare with formulas or numbers
 * worked out by hand. Only the last test needs a HeadlessHost, because it steps a running tween to
 * see a curve used as its ease.
 */
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Tweening;

public class EaseTests
{
    // Reference equations in their classic (t, b, c, d) form, written out independently of the engine.
    private delegate double Penner(double t, double b, double c, double d);

    /// <summary>
    /// Four parabolas, chosen by t as a fraction of d. For t = 0.5 and d = 1 the second applies:
    /// 0.5 - 1.5 / 2.75 ≈ -0.04545, and 7.5625 times its square plus 0.75 is 0.765625.
    /// </summary>
    private static double OutBounceRef(double t, double b, double c, double d)
    {
        // The division inside this condition rescales t for the branches below as well, so it must
        // run first.
        if ((t /= d) < (1 / 2.75)) return c * (7.5625 * t * t) + b;
        // C# evaluates operands from left to right, so the second t already holds the shifted
        // value and the product is its square.
        if (t < (2 / 2.75)) return c * (7.5625 * (t -= (1.5 / 2.75)) * t + .75) + b;
        if (t < (2.5 / 2.75)) return c * (7.5625 * (t -= (2.25 / 2.75)) * t + .9375) + b;
        return c * (7.5625 * (t -= (2.625 / 2.75)) * t + .984375) + b;
    }

    /// <summary>
    /// Plays the out-bounce backwards in time and upside down. At the midpoint of a unit ease that
    /// gives 1 - 0.765625 = 0.234375. The inner call starts from 0 so that b is added only once.
    /// </summary>
    private static double InBounceRef(double t, double b, double c, double d) => c - OutBounceRef(d - t, 0, c, d) + b;

    /// <summary>
    /// The lambdas overwrite t and rely on left-to-right evaluation; t is passed by value, so
    /// callers are unaffected. The in-out rows divide by d / 2, which makes t run from 0 to 2 with
    /// the halves meeting at 1.
    /// </summary>
    private static readonly Dictionary<Ease, Penner> Reference = new()
    {
        [Ease.Linear] = (t, b, c, d) => c * t / d + b,
        [Ease.InSine] = (t, b, c, d) => -c * Math.Cos(t / d * (Math.PI / 2)) + c + b,
        [Ease.OutSine] = (t, b, c, d) => c * Math.Sin(t / d * (Math.PI / 2)) + b,
        [Ease.InOutSine] = (t, b, c, d) => -c / 2 * (Math.Cos(Math.PI * t / d) - 1) + b,
        [Ease.InQuad] = (t, b, c, d) => c * (t /= d) * t + b,
        [Ease.OutQuad] = (t, b, c, d) => -c * (t /= d) * (t - 2) + b,
        [Ease.InOutQuad] = (t, b, c, d) => (t /= d / 2) < 1 ? c / 2 * t * t + b : -c / 2 * ((--t) * (t - 2) - 1) + b,
        [Ease.InCubic] = (t, b, c, d) => c * (t /= d) * t * t + b,
        [Ease.OutCubic] = (t, b, c, d) => c * ((t = t / d - 1) * t * t + 1) + b,
        [Ease.InOutCubic] = (t, b, c, d) => (t /= d / 2) < 1 ? c / 2 * t * t * t + b : c / 2 * ((t -= 2) * t * t + 2) + b,
        [Ease.InQuart] = (t, b, c, d) => c * (t /= d) * t * t * t + b,
        [Ease.OutQuart] = (t, b, c, d) => -c * ((t = t / d - 1) * t * t * t - 1) + b,
        [Ease.InOutQuart] = (t, b, c, d) => (t /= d / 2) < 1 ? c / 2 * t * t * t * t + b : -c / 2 * ((t -= 2) * t * t * t - 2) + b,
        [Ease.InQuint] = (t, b, c, d) => c * (t /= d) * t * t * t * t + b,
        [Ease.OutQuint] = (t, b, c, d) => c * ((t = t / d - 1) * t * t * t * t + 1) + b,
        [Ease.InOutQuint] = (t, b, c, d) => (t /= d / 2) < 1 ? c / 2 * t * t * t * t * t + b : c / 2 * ((t -= 2) * t * t * t * t + 2) + b,
        [Ease.InExpo] = (t, b, c, d) => t == 0 ? b : c * Math.Pow(2, 10 * (t / d - 1)) + b,
        [Ease.OutExpo] = (t, b, c, d) => t == d ? b + c : c * (-Math.Pow(2, -10 * t / d) + 1) + b,
        [Ease.InOutExpo] = (t, b, c, d) =>
        {
            // The power never reaches zero: without this return the start would be 2^-10 / 2 ≈
            // 0.0005, and the end would fall short by the same amount.
            if (t == 0) return b;
            if (t == d) return b + c;
            // For t = 0.25 of a unit ease, t becomes 0.5 and the result is 0.5 · 2^-5 = 0.015625.
            if ((t /= d / 2) < 1) return c / 2 * Math.Pow(2, 10 * (t - 1)) + b;
            return c / 2 * (-Math.Pow(2, -10 * --t) + 2) + b;
        },
        [Ease.InCirc] = (t, b, c, d) => -c * (Math.Sqrt(1 - (t /= d) * t) - 1) + b,
        [Ease.OutCirc] = (t, b, c, d) => c * Math.Sqrt(1 - (t = t / d - 1) * t) + b,
        [Ease.InOutCirc] = (t, b, c, d) => (t /= d / 2) < 1 ? -c / 2 * (Math.Sqrt(1 - t * t) - 1) + b : c / 2 * (Math.Sqrt(1 - (t -= 2) * t) + 1) + b,
        [Ease.InBack] = (t, b, c, d) => { double s = 1.70158; return c * (t /= d) * t * ((s + 1) * t - s) + b; },
        [Ease.OutBack] = (t, b, c, d) => { double s = 1.70158; return c * ((t = t / d - 1) * t * ((s + 1) * t + s) + 1) + b; },
        [Ease.InOutBack] = (t, b, c, d) =>
        {
            double s = 1.70158;
            // The assignment to s runs before the final s is read, so both uses see 1.70158 ·
            // 1.525 ≈ 2.595. Only one branch executes, so s is scaled once.
            if ((t /= d / 2) < 1) return c / 2 * (t * t * (((s *= (1.525)) + 1) * t - s)) + b;
            return c / 2 * ((t -= 2) * t * (((s *= (1.525)) + 1) * t + s) + 2) + b;
        },
        [Ease.InElastic] = (t, b, c, d) =>
        {
            if (t == 0) return b;
            if ((t /= d) == 1) return b + c;
            double p = d * .3, a = c, s = p / 4;
            // t is lowered by 1 inside the power, which is evaluated first, so the sine works with
            // the shifted time too.
            return -(a * Math.Pow(2, 10 * (t -= 1)) * Math.Sin((t * d - s) * (2 * Math.PI) / p)) + b;
        },
        [Ease.OutElastic] = (t, b, c, d) =>
        {
            if (t == 0) return b;
            // Without this return the end would be off by 2^-10 · sin 30° ≈ 0.0005.
            if ((t /= d) == 1) return b + c;
            // A shift of a quarter period puts the sine at -1 when t = 0, which cancels the added
            // c and starts the curve at b.
            double p = d * .3, a = c, s = p / 4;
            return a * Math.Pow(2, -10 * t) * Math.Sin((t * d - s) * (2 * Math.PI) / p) + c + b;
        },
        [Ease.InOutElastic] = (t, b, c, d) =>
        {
            if (t == 0) return b;
            // Time was divided by half the duration, so the end is 2 here and not 1.
            if ((t /= d / 2) == 2) return b + c;
            double p = d * (.3 * 1.5), a = c, s = p / 4;
            if (t < 1) return -.5 * (a * Math.Pow(2, 10 * (t -= 1)) * Math.Sin((t * d - s) * (2 * Math.PI) / p)) + b;
            return a * Math.Pow(2, -10 * (t -= 1)) * Math.Sin((t * d - s) * (2 * Math.PI) / p) * .5 + c + b;
        },
        [Ease.InBounce] = InBounceRef,
        [Ease.OutBounce] = OutBounceRef,
        [Ease.InOutBounce] = (t, b, c, d) => t < d / 2 ? InBounceRef(t * 2, 0, c, d) * .5 + b : OutBounceRef(t * 2 - d, 0, c, d) * .5 + c * .5 + b,
    };

    [Fact]
    public void Every_ease_matches_the_reference_equation_at_sampled_times()
    {
        Assert.Equal(Enum.GetValues<Ease>().Length, Reference.Count); // every ease has a reference row
        // Besides the ends, these hit the joints between the bounce parabolas, where choosing the
        // wrong branch would show.
        var samples = new List<double> { 0, 1e-3, 0.999, 1, 0.5, 1 / 2.75, 2 / 2.75, 2.5 / 2.75 };
        for (int i = 1; i < 40; i++) samples.Add(i / 40.0);
        foreach (var (ease, reference) in Reference)
            foreach (var t in samples)
            {
                double expected = reference(t, 0, 1, 1);
                double actual = EaseMath.Evaluate(ease, (float)t);
                // The engine receives t as a float, so the reference is evaluated at that same
                // rounded time. Otherwise the rounding of t would count as an error on the steep
                // curves.
                double expectedAtFloat = reference((float)t, 0, 1, 1);
                Assert.True(Math.Abs(actual - expectedAtFloat) < 1e-6, $"{ease} at {t}: {actual} vs {expected}");
            }
    }

    /// <summary>
    /// For InBack the parameter is the overshoot: with 3 at t = 0.4 the value is 0.16 · (4 · 0.4 -
    /// 3) = -0.224. For OutElastic it is the amplitude, used together with a period.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack, 3.0, 0.4)]
    [InlineData(Ease.OutBack, 0.5, 0.7)]
    [InlineData(Ease.OutElastic, 2.0, 0.3)]
    public void Ease_parameters_change_the_curve_as_the_equations_say(Ease ease, double param, double t)
    {
        // The last arm serves OutElastic with period 0.5. Amplitude 2 gives a phase shift of 0.5 /
        // 2π · asin(0.5) ≈ 0.0417, which makes the curve start at 2 · sin(-30°) + 1 = 0.
        double expected = ease switch
        {
            Ease.InBack => t * t * ((param + 1) * t - param),
            Ease.OutBack => (t - 1) * (t - 1) * ((param + 1) * (t - 1) + param) + 1,
            _ => param * Math.Pow(2, -10 * t) * Math.Sin((t - 0.5 / (2 * Math.PI) * Math.Asin(1 / param)) * 2 * Math.PI / 0.5) + 1,
        };
        float period = ease == Ease.OutElastic ? 0.5f : 0f;
        Assert.Equal(expected, EaseMath.Evaluate(ease, t, param, period), 6);
    }

    [Fact]
    public void Curve_is_a_cubic_hermite_between_keys_and_holds_outside_them()
    {
        var flat = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.15625f, flat.Evaluate(0.25f), 6); // 3s² − 2s³
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 6);
        Assert.Equal(0f, flat.Evaluate(-3f));
        Assert.Equal(1f, flat.Evaluate(7f));

        var line = AnimationCurve.Linear(0, 2, 4, 10);
        // The slope is (10 - 2) / 4 = 2, so time 1.5 gives 2 + 3 = 5.
        Assert.Equal(5f, line.Evaluate(1.5f), 5);

        // Three keys with slopes: value and tangents honoured at s = 0.5 of the second segment.
        var c = new AnimationCurve(new Keyframe(2, 1, 0, 0), new Keyframe(0, 0, 0, 1), new Keyframe(4, 3, 2, 0));
        // The keys were passed with times 2, 0, 4, so this and the next value hold only if the
        // curve orders them by time.
        Assert.Equal(1f, c.Evaluate(2f), 6);
        // h00·1 + h10·2·0 + h01·3 + h11·2·2 at s = 0.5 → 0.5 + 1.5 − 0.5
        Assert.Equal(1.5f, c.Evaluate(3f), 5);

        // An infinite outgoing tangent turns the segment into a step: the left key's value holds
        // until the next key is reached.
        var step = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        Assert.Equal(0f, step.Evaluate(0.99f));
        // AddKey returns the index at which the new key was sorted in, here between times 0 and 1.
        Assert.Equal(1, step.AddKey(0.5f, 9f));
        Assert.Equal(9f, step.Evaluate(0.5f));
    }

    [Fact]
    public void A_curve_ease_spans_the_curve_keys_whatever_their_time_range()
    {
        using var host = new HeadlessHost();
        // Time runs 0..2 on the curve; the value bends through 0.25 at its middle.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0.25f), new Keyframe(2, 1));
        float v = 0;
        // Halfway through the tween's 1 s the ease reads the curve at time 1 of 2, where the value
        // is 0.25, so v is 0.25 · 8 = 2. The final value must be exact.
        Tween.To(() => v, x => v = x, 8f, 1f).SetEase(curve);
        host.Step(0.5f);
        Assert.Equal(2f, v, 5);
        host.Step(0.5f);
        Assert.Equal(8f, v);
    }
}
