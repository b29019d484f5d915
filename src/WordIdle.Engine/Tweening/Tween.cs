namespace WordIdle.Engine;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Runs back to the start value, then forth again.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>
/// A running animation: a value tween (<see cref="Tweener"/>) or a <see cref="Sequence"/> of tweens.
/// Tweens start by themselves on the next frame of <see cref="World.Tweens"/> and are removed when
/// killed; a completed tween is killed unless its auto-kill is off. A handle stays safe to use after
/// the kill (every call is then a no-op); handles are never reused for other tweens, except those marked
/// with <see cref="TweenSettings.SetRecyclable{T}"/>, whose holder gives the handle up when the tween dies.
/// Timing: an optional delay, then <see cref="Loops"/> loops of <see cref="Duration"/> seconds, measured
/// on the tween's clock (game time or real time) times its own <see cref="TimeScale"/>.
/// </summary>
public abstract class Tween
{
    // Times this close to the end count as the end, so float frame deltas cannot leave a last sliver.
    internal const double EndEpsilon = 1e-5;
    private const int MaxStepCallbacksPerMove = 1000;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal int AddedFrame;
    /// <summary>Goes back to its manager's pool once killed (see <see cref="TweenSettings.SetRecyclable{T}"/>).</summary>
    internal bool Recyclable;
    /// <summary>Counts the lives of this object, so a wait made in an earlier life ends with it.</summary>
    internal int Generation;

    private float _timeScale = 1f;
    private TweenWait? _wait;
    private TaskCompletionSource? _done;

    internal Ease EaseType;
    internal float EaseParam = float.NaN;
    internal float EasePeriod;
    internal AnimationCurve? EaseCurve;
    internal Func<float, float>? EaseFunction;

    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;

    /// <summary>Any key (a text, a number, an object) by which groups of tweens are killed or completed.</summary>
    public object? Id { get; set; }
    /// <summary>The object the tween animates; tweens are found by it, and die with it when it is destroyed.</summary>
    public object? Target { get; set; }
    public float Delay { get; internal set; }
    public float Duration { get; internal set; }
    /// <summary>Number of loops; −1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public TimeClock Clock { get; internal set; } = TimeClock.Game;
    public bool AutoKill { get; set; } = true;

    /// <summary>This tween's own speed factor; negative or NaN counts as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : 0; // NaN fails the test too
    }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPaused { get; internal set; }
    public bool IsComplete { get; private set; }
    /// <summary>True while the tween is alive, not paused and not yet complete.</summary>
    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;
    /// <summary>The delay is over and the start values have been taken.</summary>
    public bool HasStarted { get; private set; }
    public int CompletedLoops { get; private set; }
    /// <summary>Seconds of tween time since it began, delay included.</summary>
    public double Position { get; private set; }
    public bool IsNested => Parent is not null;

    /// <summary>Delay plus all loops (infinity for endless loops); a zero-length tween lasts only its delay.</summary>
    public double FullDuration =>
        Duration <= 0 ? Delay : Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    // ---------------- control ----------------

    /// <summary>Jumps to the end (the end of the current loop for endless loops), runs the completion callback
    /// and, with auto-kill, kills the tween. Nested tweens are controlled by their sequence.</summary>
    public void Complete()
    {
        if (!IsActive || Parent is not null || IsComplete) return;
        GotoCore(EndPosition(), forceEnd: true);
    }

    /// <summary>Stops the tween where it is (or at its end when <paramref name="complete"/>) and removes it.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent is not null) return;
        if (complete)
        {
            Complete();
            if (!IsActive) return;
        }
        KillInternal();
    }

    public void Pause() { if (IsActive) IsPaused = true; }
    public void Play() { if (IsActive) IsPaused = false; }
    public void TogglePause() { if (IsActive) IsPaused = !IsPaused; }

    /// <summary>Back to the start values and playing again (useful with auto-kill off).</summary>
    public void Restart()
    {
        if (!IsActive || Parent is not null) return;
        Rewind();
        IsPaused = false;
    }

    /// <summary>Back to the start values (and before the delay), paused.</summary>
    public void Rewind()
    {
        if (!IsActive || Parent is not null) return;
        if (HasStarted) GotoCore(0, false);
        Position = 0;
        CompletedLoops = 0;
        IsComplete = false;
        IsPaused = true;
        OnRewound();
    }

    /// <summary>Sends the tween to a time (delay included), clamped to its length.</summary>
    public void Goto(double position)
    {
        if (!IsActive || Parent is not null) return;
        GotoCore(Math.Max(0, position), false);
    }

    /// <summary>A routine wait that ends when the tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => _wait ??= new TweenWait(this);

    /// <summary>A task that finishes when the tween completes or is killed (continuations run on the main thread).</summary>
    public Task AsyncWaitForCompletion()
    {
        if (!IsActive || IsComplete) return Task.CompletedTask;
        _done ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _done.Task;
    }

    // ---------------- static facade over World.Current.Tweens ----------------

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        World.Current.Tweens.Add(new ValueTween<float, FloatMath>(getter, setter, endValue, duration));
    /// <summary>
    /// A float of <paramref name="host"/> through static accessors (no closure): taken from the pool of float tweens,
    /// and given back to it when marked <see cref="TweenSettings.SetRecyclable{T}"/>.
    /// </summary>
    public static Tweener To(object host, Func<object, float> getter, Action<object, float> setter, float endValue, float duration) =>
        World.Current.Tweens.Value<float, FloatMath>(host, getter, setter, endValue, duration);
    public static Tweener To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        World.Current.Tweens.Add(new ValueTween<double, DoubleMath>(getter, setter, endValue, duration));
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        World.Current.Tweens.Add(new ValueTween<int, IntMath>(getter, setter, endValue, duration));
    public static Tweener To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration) =>
        World.Current.Tweens.Add(new ValueTween<System.Numerics.Vector2, Vector2Math>(getter, setter, endValue, duration));
    public static Tweener To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) =>
        World.Current.Tweens.Add(new ValueTween<System.Numerics.Vector3, Vector3Math>(getter, setter, endValue, duration));
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        World.Current.Tweens.Add(new ValueTween<Color, ColorMath>(getter, setter, endValue, duration));
    public static Tweener To(Func<System.Numerics.Quaternion> getter, Action<System.Numerics.Quaternion> setter, System.Numerics.Quaternion endValue, float duration) =>
        World.Current.Tweens.Add(new ValueTween<System.Numerics.Quaternion, QuaternionMath>(getter, setter, endValue, duration));

    /// <summary>A tween of nothing that lasts <paramref name="delay"/> seconds and then runs <paramref name="callback"/>.</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        var s = World.Current.Tweens.Add(new Sequence());
        s.AppendInterval(delay).AppendCallback(callback);
        return s;
    }

    /// <summary>A new empty sequence; fill it before the next frame.</summary>
    public static Sequence Sequence() => World.Current.Tweens.Add(new Sequence());

    public static int KillAll(bool complete = false) => World.Current.Tweens.KillAll(complete);
    public static int CompleteAll() => World.Current.Tweens.CompleteAll();
    public static int KillById(object id, bool complete = false) => World.Current.Tweens.KillById(id, complete);
    public static int CompleteById(object id) => World.Current.Tweens.CompleteById(id);
    public static int KillByTarget(object target, bool complete = false) => World.Current.Tweens.KillByTarget(target, complete);
    public static int CompleteByTarget(object target) => World.Current.Tweens.CompleteByTarget(target);
    /// <summary>True when a live tween has this id or this target.</summary>
    public static bool IsTweening(object idOrTarget) => World.Current.Tweens.IsTweening(idOrTarget);

    // ---------------- engine side ----------------

    /// <summary>Lets go of what the last life pointed at, so a pooled tween keeps no closed scene alive.</summary>
    internal virtual void Release()
    {
        StartCallback = UpdateCallback = StepCompleteCallback = CompleteCallback = KillCallback = null;
        Id = null; Target = null; _wait = null; _done = null;
    }

    /// <summary>Back to the state of a new tween of <paramref name="duration"/> seconds, for its next life from the pool.</summary>
    internal virtual void Reuse(float duration)
    {
        Generation++;
        Manager = null; Parent = null; AddedFrame = 0; Recyclable = false;
        _timeScale = 1f; _wait = null; _done = null;
        StartCallback = UpdateCallback = StepCompleteCallback = CompleteCallback = KillCallback = null;
        Id = null; Target = null;
        Delay = 0; Duration = duration; Loops = 1; LoopType = LoopType.Restart; Clock = TimeClock.Game; AutoKill = true;
        IsActive = true; IsPaused = false; IsComplete = false; HasStarted = false; CompletedLoops = 0; Position = 0;
    }

    internal virtual void Startup() { }

    internal virtual void OnRewound() { }

    /// <summary>Shows the state at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    internal abstract void ApplyAt(int loop, double local, bool atEnd);

    /// <summary>True when the target (or a nested tween's target) has been destroyed.</summary>
    internal virtual bool HasDeadTarget() => IsDead(Target);

    internal static bool IsDead(object? target) => target switch
    {
        EngineObject o => !EngineObject.IsAlive(o),
        Transform t => !EngineObject.IsAlive(t.GameObject),
        _ => false,
    };

    internal void Advance(double delta) => GotoCore(Position + delta, false);

    /// <summary>Moves to an absolute position (delay included) and runs the callbacks that it crosses.</summary>
    internal void GotoCore(double p, bool forceEnd)
    {
        if (!IsActive) return;
        double full = FullDuration;
        bool atEnd = forceEnd || p >= full - EndEpsilon;
        if (atEnd && !double.IsInfinity(full)) p = full;
        double prev = Position;
        bool forward = p >= prev;
        Position = p;
        if (!forward && IsComplete) IsComplete = false;

        if (p < Delay && !atEnd)
        {
            // Inside the delay: only a rewind (inside a sequence) has something to show.
            if (HasStarted && !forward) { ApplyAt(0, 0, false); CompletedLoops = 0; }
            return;
        }

        if (!HasStarted)
        {
            HasStarted = true;
            Startup();
            Invoke(StartCallback);
            if (!IsActive) return;
        }

        int loop;
        double local;
        double q = Math.Max(0, p - Delay);
        if (Duration <= 0)
        {
            loop = 0;
            local = 0;
            atEnd = true;
        }
        else if (atEnd)
        {
            loop = Loops < 0 ? CurrentLoop(q) : Math.Max(0, Loops - 1);
            local = Duration;
        }
        else
        {
            double k = Math.Floor(q / Duration);
            loop = k >= int.MaxValue ? int.MaxValue - 1 : (int)k;
            local = q - k * Duration;
            if (Loops > 0 && loop >= Loops) { loop = Loops - 1; local = Duration; }
        }

        ApplyAt(loop, local, atEnd);
        if (!IsActive) return;

        int completed = atEnd ? (Loops < 0 ? loop + 1 : Math.Max(1, Loops)) : loop;
        // One step callback per loop ended (a huge frame over a tiny endless loop is capped).
        int stepped = forward ? Math.Min(completed - CompletedLoops, MaxStepCallbacksPerMove) : 0;
        CompletedLoops = completed;

        Invoke(UpdateCallback);
        if (!IsActive) return;
        for (int i = 0; i < stepped; i++)
        {
            Invoke(StepCompleteCallback);
            if (!IsActive) return;
        }
        if (atEnd && forward && !IsComplete)
        {
            IsComplete = true;
            Invoke(CompleteCallback);
            _done?.TrySetResult();
            if (IsActive && AutoKill && Parent is null) KillInternal();
        }
    }

    private int CurrentLoop(double q)
    {
        if (Duration <= 0) return 0;
        double k = Math.Floor(q / Duration);
        // A position exactly on a loop boundary belongs to the loop that just ended.
        if (k > 0 && q - k * Duration < EndEpsilon) k -= 1;
        return k >= int.MaxValue ? int.MaxValue - 1 : (int)k;
    }

    private double EndPosition()
    {
        double full = FullDuration;
        if (!double.IsInfinity(full)) return full;
        double q = Math.Max(0, Position - Delay);
        return Delay + (double)Duration * (CurrentLoop(q) + 1);
    }

    internal virtual void KillInternal()
    {
        if (!IsActive) return;
        IsActive = false;
        Invoke(KillCallback);
        _done?.TrySetResult();
    }

    internal float EaseValue(float t)
    {
        if (EaseCurve is not null) return EaseCurve.EvaluateNormalized(t);
        if (EaseFunction is not null)
        {
            try { return EaseFunction(t); }
            catch (Exception e) { Log.Exception(e); return t; }
        }
        return EaseMath.Evaluate(EaseType, t, EaseParam, EasePeriod);
    }

    internal static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void ResetEase(Ease ease)
    {
        EaseType = ease;
        EaseParam = float.NaN;
        EasePeriod = 0;
        EaseCurve = null;
        EaseFunction = null;
    }
}

/// <summary>Ends a routine's wait when its tween completes or is killed.</summary>
internal sealed class TweenWait : CustomYieldInstruction
{
    private readonly TweenLife _life;
    public TweenWait(Tween tween) { _life = new TweenLife(tween); }
    public override bool KeepWaiting => !_life.IsOver;
}
