using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>
    /// A repeating or counted callback driven by the frame clock, hosted by <see cref="TimerManager"/>.
    /// A negative <see cref="iteration"/> repeats without end. Main thread only.
    /// </summary>
    public class Timer
    {
        /// <summary>Runs once when a counted timer has used up its count (not when it is stopped).</summary>
        public Action? OnTimerEnds;

        public float interval;
        public float baseInterval;
        public bool useUnscaledDeltaTime;
        public int iteration;
        public string functionID = "";
        public Action action;

        private Timer(Action action, float interval, int iteration, string functionID, bool useUnscaledDeltaTime)
        {
            this.action = action;
            this.interval = interval;
            baseInterval = interval;
            this.iteration = iteration;
            this.functionID = functionID;
            this.useUnscaledDeltaTime = useUnscaledDeltaTime;
        }

        // ---------------- creation ----------------

        public static Timer Create(Action action, float interval, int iteration = -1, bool triggerImmediately = false) =>
            Create(action, interval, "", false, false, iteration, triggerImmediately);

        public static Timer Create(Action action, float interval, string functionID, int iteration = -1, bool triggerImmediately = false) =>
            Create(action, interval, functionID, false, false, iteration, triggerImmediately);

        public static Timer Create(Action action, float interval, bool useUnscaledTime, string functionID, int iteration = -1, bool triggerImmediately = false) =>
            Create(action, interval, functionID, false, useUnscaledTime, iteration, triggerImmediately);

        public static Timer Create(Action action, float interval, string functionID, bool stopAllWithSameID, int iteration = -1, bool triggerImmediately = false) =>
            Create(action, interval, functionID, stopAllWithSameID, false, iteration, triggerImmediately);

        public static Timer Create(Action action, float interval, string functionID, bool stopAllWithSameID, bool useUnscaledDeltaTime,
            int iteration = -1, bool triggerImmediately = false)
        {
            ArgumentNullException.ThrowIfNull(action);
            functionID ??= "";
            var timers = Prepare();
            if (stopAllWithSameID) StopAllTimers(functionID);
            if (triggerImmediately)
            {
                Invoke(action);
                iteration--;
            }
            var timer = new Timer(action, interval, iteration, functionID, useUnscaledDeltaTime);
            timers.Add(timer);
            return timer;
        }

        // ---------------- lookup and removal ----------------

        public static void StopTimer(string _name)
        {
            var timers = Prepare();
            for (int i = 0; i < timers.Count; i++)
            {
                if (!string.Equals(timers[i].functionID, _name, StringComparison.Ordinal)) continue;
                TimerManager.Instance.RemoveAt(i);
                return;
            }
        }

        public static void StopAllTimers(string _name)
        {
            var timers = Prepare();
            var host = TimerManager.Instance;
            for (int i = timers.Count - 1; i >= 0; i--)
                if (string.Equals(timers[i].functionID, _name, StringComparison.Ordinal)) host.RemoveAt(i);
        }

        public static Timer? GetTimer(string _name)
        {
            var timers = Prepare();
            for (int i = 0; i < timers.Count; i++)
                if (string.Equals(timers[i].functionID, _name, StringComparison.Ordinal)) return timers[i];
            return null;
        }

        public static bool IsFuncActive(string name) => GetTimer(name) is not null;

        public static void RemoveTimer(Timer funcTimer)
        {
            var timers = Prepare();
            int i = timers.IndexOf(funcTimer);
            if (i >= 0) TimerManager.Instance.RemoveAt(i);
        }

        private static List<Timer> Prepare()
        {
            var host = TimerManager.Instance;
            return host._timers ??= new List<Timer>();
        }

        // ---------------- per timer ----------------

        /// <summary>Sets the time left; 0 or less fires on the next frame.</summary>
        public void SkipIntervalTo(float interval) => this.interval = interval;

        public void SetBaseInterval(float baseInterval) => this.baseInterval = baseInterval;
        public float GetBaseInterval() => baseInterval;

        public void DestroySelf() => RemoveTimer(this);

        /// <summary>The per-frame step; the host calls it. Fires at most once per frame, so a late frame is caught up over the next ones.</summary>
        public void UpdateTimer()
        {
            interval -= useUnscaledDeltaTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (interval > 0) return;
            if (iteration == 0)
            {
                if (OnTimerEnds is { } ends) Invoke(ends);
                RemoveTimer(this);
                return;
            }
            Invoke(action);
            iteration--;
            interval += baseInterval;
        }

        // A failing callback is logged; the timer still re-arms, so it cannot fire every frame from then on.
        private static void Invoke(Action callback)
        {
            try { callback(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The wall clock as Unix time.</summary>
    public static class TimeUtilities
    {
        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>Milliseconds (with fractions) since 1 January 1970 00:00 UTC, from the engine's wall clock.</summary>
        public static double Timestamp() => (Time.UtcNow - Epoch).TotalMilliseconds;
    }
}

/// <summary>
/// Hosts the framework timers and advances them once per frame. One is made in the active scene on first use;
/// it goes with its scene, and its timers with it.
/// </summary>
public sealed class TimerManager : Component
{
    public const string OBJECT_NAME = "TimerManager";

    private sealed class Host { public TimerManager? Manager; }
    private static readonly WorldSlot<Host> HostSlot = new(static () => new Host());

    /// <summary>The current world's timer host, once made.</summary>
    public static TimerManager? instance { get => HostSlot.Value.Manager; set => HostSlot.Value.Manager = value; }

    internal List<Sarn.Kett.Utilities.Timer>? _timers;

    // Index of the timer being advanced, so that removals during the pass neither skip nor repeat one.
    private int _passIndex = -1;

    public static TimerManager Instance
    {
        get
        {
            var host = instance;
            if (host is null || !IsAlive(host))
            {
                var go = new GameObject(OBJECT_NAME);
                host = instance = go.AddComponent<TimerManager>();
            }
            return host;
        }
    }

    /// <summary>The live timers, in the order they are advanced.</summary>
    public IReadOnlyList<Sarn.Kett.Utilities.Timer> Timers => (IReadOnlyList<Sarn.Kett.Utilities.Timer>?)_timers ?? Array.Empty<Sarn.Kett.Utilities.Timer>();

    protected override void OnEnable() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        _timers = null;
    }

    protected override void Update() => UpdateTimers();

    public void UpdateTimers()
    {
        var timers = _timers;
        if (timers is null) return;
        // The count is read afresh each step: timers created by an action are advanced in this pass.
        for (_passIndex = 0; _passIndex < timers.Count; _passIndex++)
            timers[_passIndex].UpdateTimer();
        _passIndex = -1;
    }

    internal void RemoveAt(int index)
    {
        if (_timers is null) return;
        _timers.RemoveAt(index);
        if (_passIndex >= 0 && index <= _passIndex) _passIndex--;
    }
}
