namespace WordIdle.Engine;

/// <summary>Chainable settings: <c>transform.DOMove(p, 1).SetEase(Ease.InBack).SetId("x").OnComplete(done)</c>.
/// Settings take effect when the tween next moves; timing settings (delay, loops) should be set before it starts.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ResetEase(ease);
        return t;
    }

    /// <summary>An ease with its parameter: the Back overshoot, or the Elastic amplitude and period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    {
        t.ResetEase(ease);
        t.EaseParam = overshootOrAmplitude;
        t.EasePeriod = period;
        return t;
    }

    /// <summary>Eases by a curve; progress 0..1 spans the curve's keys from first to last.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.ResetEase(Ease.Linear);
        t.EaseCurve = curve;
        return t;
    }

    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        t.ResetEase(Ease.Linear);
        t.EaseFunction = ease;
        return t;
    }

    /// <summary>Loop count (−1 = forever; 0 counts as 1) and how each loop begins.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.HasStarted || t.Parent is not null) return t;
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }

    /// <summary>Seconds to wait before the first loop (the start value is taken when it ends).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.HasStarted || t.Parent is not null) return t;
        t.Delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    /// <summary>Real time (true) ignores the game's time scale; game time (false, the default) stops at time scale 0.</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween
    {
        t.Clock = realTime ? TimeClock.Real : TimeClock.Game;
        return t;
    }

    public static T SetUpdate<T>(this T t, TimeClock clock) where T : Tween
    {
        t.Clock = clock;
        return t;
    }

    public static T SetTimeScale<T>(this T t, float scale) where T : Tween
    {
        t.TimeScale = scale;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (default true). Off, it stays for Restart and Rewind.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.AutoKill = autoKill;
        return t;
    }

    /// <summary>
    /// The holder lets go of this tween when it dies (completed with auto-kill, or killed): its object then goes
    /// back to a pool and becomes a later tween, so that tweens started on every tap or coin make no garbage.
    /// A handle kept past the kill would then speak for that later tween; waits from <see cref="Tween.WaitForCompletion"/>
    /// still end with this one. Tweens inside a sequence are not recycled.
    /// </summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        t.Recyclable = recyclable;
        return t;
    }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener
    {
        if (!t.HasStarted) t.Relative = relative;
        return t;
    }

    /// <summary>Rounds written values to whole numbers.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tweener
    {
        t.Snapping = snapping;
        return t;
    }

    // Callbacks: each setter replaces the previous callback of its kind.

    /// <summary>Runs once, when the delay has passed and the start value has been taken.</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.StartCallback = action; return t; }
    /// <summary>Runs every time the tween writes its value.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.UpdateCallback = action; return t; }
    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.StepCompleteCallback = action; return t; }
    /// <summary>Runs when the tween reaches its end, also through <see cref="Tween.Complete"/>.</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.CompleteCallback = action; return t; }
    /// <summary>Runs when the tween is killed, for whatever reason (completion with auto-kill included).</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.KillCallback = action; return t; }
}
