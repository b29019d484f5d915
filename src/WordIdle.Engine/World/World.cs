using System.Numerics;

namespace WordIdle.Engine;

/// <summary>
/// One running game: scenes, objects, clocks, routines, delays, input and the frame loop.
/// The host (desktop window or a test) calls <see cref="Step(float)"/> once per frame.
/// Frame order: input → scene loads → Start → fixed steps → Update → due delays and posted continuations →
/// routines → tweens → animation and particles → LateUpdate → end-of-frame routines → deferred destroys.
/// </summary>
public sealed partial class World : IDisposable
{
    // The current world flows with the logical call (a test, a host's thread and the tasks they start), so
    // worlds on different threads never see each other's state.
    private static readonly AsyncLocal<World?> _current = new();
    /// <summary>The world that static facades (Time, Input, Log, Rand) refer to.</summary>
    public static World Current => _stepping ?? _current.Value ?? throw new InvalidOperationException("No world has been created");
    public static World? CurrentOrNull => _stepping ?? _current.Value;

    // The world whose frame runs on this thread right now, read first: a frame asks for the current world
    // hundreds of times, and a thread-static costs a fraction of the flowing value's lookup.
    [ThreadStatic] private static World? _stepping;

    private static void SetCurrent(World? world)
    {
        if (!ReferenceEquals(_current.Value, world)) _current.Value = world;
        if (_stepping is not null) _stepping = world;
    }

    private readonly List<Component?> _components = new(256);
    private readonly List<EngineObject> _destroyQueue = new(32);
    private readonly List<LogEntry> _log = new();
    private bool _componentsDirty;

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public RoutineRunner Routines { get; }
    public DelayScheduler Delays { get; }
    public MainThreadContext MainThread { get; } = new();
    public SceneManager Scenes { get; }
    public Random Random { get; set; } = new();
    public Scene ActiveScene { get; internal set; }
    public bool HasFocus { get; private set; } = true;
    /// <summary>Screen size in pixels (set by the host).</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);
    /// <summary>Path of the persistent data folder.</summary>
    public string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "wordidle-data");
    public int MaxLogEntries { get; set; } = 10_000;

    /// <summary>Every log line, as the engine's "log message received" hook: message, stack trace, level.</summary>
    public event Action<string, string, LogLevel>? LogMessageReceived;
    /// <summary>Log sinks that see every entry (console, file).</summary>
    public event Action<LogEntry>? LogWritten;
    public event Action<bool>? FocusChanged;
    /// <summary>Raised before a single-mode scene load replaces the open scenes.</summary>
    public event Action? BeforeSceneChange;

    public World()
    {
        Routines = new RoutineRunner(this);
        Delays = new DelayScheduler(this);
        Scenes = new SceneManager(this);
        SetCurrent(this);
        ActiveScene = CreateEmptyScene();
        InitSubsystems();
    }

    /// <summary>Makes this world the current one (for hosts running more than one).</summary>
    public void MakeCurrent() => SetCurrent(this);

    /// <summary>
    /// Names the thread that will step this world, ahead of its first frame: a host that builds the world on a
    /// worker while its window opens hands it over this way, so that no pool thread the worker goes back to
    /// passes for the main thread meanwhile.
    /// </summary>
    public void HandTo(int managedThreadId) => MainThread.MainThreadId = managedThreadId;

    internal Scene CreateEmptyScene()
    {
        var s = new Scene("Untitled");
        Scenes.Open.Add(s);
        return s;
    }

    // ---------------- frame loop ----------------

    /// <summary>Runs one frame with an unscaled delta; the scaled delta is delta × time scale.</summary>
    public void Step(float unscaledDelta) => Step(unscaledDelta, unscaledDelta * Clock.TimeScale);

    /// <summary>Runs one frame with explicit unscaled and scaled deltas (seconds).</summary>
    public void Step(float unscaledDelta, float scaledDelta)
    {
        var outerStep = _stepping; // a frame stepped inside another world's frame gives that one back
        SetCurrent(this);
        _stepping = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        MainThread.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            Clock.FrameCount++;
            Clock.UnscaledDeltaTime = unscaledDelta;
            Clock.DeltaTime = scaledDelta;
            Clock.RealtimeSinceStartup += unscaledDelta;
            Clock.Time += scaledDelta;

            Input.BeginFrame(this);
            Scenes.Tick();
            RunStarts();
            RunFixedSteps();
            RunUpdates(late: false);
            Delays.Tick();
            MainThread.Pump();
            Routines.Tick();
            TickTweens();
            TickAnimation();
            RunUpdates(late: true);
            Routines.TickEndOfFrame();
            FlushDestroys();
        }
        finally
        {
            _stepping = outerStep;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Runs queued main-thread work without advancing time (used while blocking for results).</summary>
    public void PumpMainThread()
    {
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try { MainThread.Pump(); } finally { SynchronizationContext.SetSynchronizationContext(prev); }
    }

    partial void InitSubsystems();
    partial void TickTweens();
    partial void TickAnimation();
    partial void OnPointerEvent(in PointerEvent e);
    partial void OnBeforeSceneChange();

    internal void DispatchPointer(in PointerEvent e) => OnPointerEvent(e);

    internal void RaiseBeforeSceneChange()
    {
        OnBeforeSceneChange();
        try { BeforeSceneChange?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    // Components enabled but not started yet, in enable order; and enabled components with per-frame
    // hooks. Pooled, inactive objects are in neither, so a frame costs what is live, not what exists.
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<Component?> _ticking = new(256);
    private bool _tickingDirty;

    internal void OnComponentEnabled(Component c)
    {
        if (!c.Started && !c.PendingStart) { c.PendingStart = true; _pendingStart.Add(c); }
        if ((c.Hooks.Update || c.Hooks.LateUpdate || c.Hooks.FixedUpdate) && c.TickIndex < 0)
        {
            c.TickIndex = _ticking.Count;
            _ticking.Add(c);
        }
    }

    internal void OnComponentDisabled(Component c)
    {
        if (c.TickIndex >= 0)
        {
            if (c.TickIndex < _ticking.Count && _ticking[c.TickIndex] == c) _ticking[c.TickIndex] = null;
            c.TickIndex = -1;
            _tickingDirty = true;
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may enable more components: those wait for the next frame.
        int n = _pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            c.PendingStart = false;
            if (c.Started || c.Destroyed || !c.IsActiveAndEnabled) continue;
            c.RunStart();
        }
        _pendingStart.RemoveRange(0, n);
    }

    private void RunUpdates(bool late)
    {
        int n = _ticking.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _ticking[i];
            if (c is null || !c.Started) continue;
            if (late ? !c.Hooks.LateUpdate : !c.Hooks.Update) continue;
            // A ticking component is active and enabled for as long as its enable hook stands (deactivation and
            // disabling take it off the list at once), so no walk up its hierarchy is needed here.
            if (!c.EnabledCalled || c.Destroyed) continue;
            if (late) c.RunLateUpdate(); else c.RunUpdate();
        }
    }

    // Game time not yet covered by fixed steps.
    private double _fixedBacklog;

    /// <summary>
    /// The fixed steps that fall into this frame's game time, each with <see cref="Clock.FixedDeltaTime"/> as
    /// the delta, at most <see cref="Clock.MaxFixedStepsPerFrame"/> of them.
    /// </summary>
    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (!(step > 0)) return;
        _fixedBacklog += Clock.DeltaTime;
        // A hair of slack so that frames which add up to whole steps are not cut short by rounding.
        double due = step - 1e-7;
        if (_fixedBacklog < due) return;
        float frameDelta = Clock.DeltaTime;
        Clock.DeltaTime = step;
        try
        {
            int n = 0;
            while (_fixedBacklog >= due && n < Clock.MaxFixedStepsPerFrame)
            {
                _fixedBacklog -= step;
                Clock.FixedTime += step;
                n++;
                int count = _ticking.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = _ticking[i];
                    if (c is null || !c.Started || !c.Hooks.FixedUpdate || !c.IsActiveAndEnabled) continue;
                    c.RunFixedUpdate();
                }
            }
            if (_fixedBacklog >= due) _fixedBacklog = 0;
            if (_fixedBacklog < 0) _fixedBacklog = 0;
        }
        finally { Clock.DeltaTime = frameDelta; }
    }

    private void CompactTicking()
    {
        if (!_tickingDirty) return;
        _tickingDirty = false;
        int w = 0;
        for (int i = 0; i < _ticking.Count; i++)
        {
            var c = _ticking[i];
            if (c is null) continue;
            c.TickIndex = w;
            _ticking[w++] = c;
        }
        _ticking.RemoveRange(w, _ticking.Count - w);
    }

    // ---------------- objects ----------------

    internal void RegisterComponent(Component c)
    {
        c.RegistryIndex = _components.Count;
        _components.Add(c);
    }

    internal void UnregisterComponent(Component c)
    {
        if (c.RegistryIndex >= 0 && c.RegistryIndex < _components.Count && _components[c.RegistryIndex] == c)
            _components[c.RegistryIndex] = null;
        c.RegistryIndex = -1;
        _componentsDirty = true;
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private void FlushDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
            _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
        CompactTicking();
        if (_componentsDirty)
        {
            _componentsDirty = false;
            int w = 0;
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c is null) continue;
                c.RegistryIndex = w;
                _components[w++] = c;
            }
            _components.RemoveRange(w, _components.Count - w);
        }
    }

    internal void MarkPersistent(GameObject go)
    {
        var root = go.Transform.Root;
        bool was = root.GameObject.ActiveInHierarchy;
        root.MoveToScene(Scenes.Persistent);
        if (!Scenes.Open.Contains(Scenes.Persistent)) Scenes.Open.Insert(0, Scenes.Persistent);
        // kept from a scene still being built: it wakes now, as it would have in an open scene
        if (!was && root.GameObject.ActiveInHierarchy) root.GameObject.PropagateActive(true);
    }

    /// <summary>
    /// The first enabled component of type T on an active object in any open scene (scenes in order, each
    /// in hierarchy order). Disabled components are passed over wherever they sit.
    /// </summary>
    public T? FindFirstObjectByType<T>() where T : class
    {
        for (int s = 0; s < Scenes.Open.Count; s++)
        {
            var scene = Scenes.Open[s];
            for (int r = 0; r < scene.Roots.Count; r++)
            {
                var found = FirstEnabledIn<T>(scene.Roots[r].GameObject);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static T? FirstEnabledIn<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsActiveAndEnabled) return t;
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var found = FirstEnabledIn<T>(tr.GetChild(i).GameObject);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active component of type T in the open scenes.</summary>
    public void FindObjectsByType<T>(List<T> into) where T : class
    {
        for (int s = 0; s < Scenes.Open.Count; s++)
        {
            var scene = Scenes.Open[s];
            for (int r = 0; r < scene.Roots.Count; r++)
                scene.Roots[r].GameObject.GetComponentsInChildren(into, false);
        }
    }

    public GameObject? Find(string name)
    {
        for (int s = 0; s < Scenes.Open.Count; s++)
        {
            var scene = Scenes.Open[s];
            for (int r = 0; r < scene.Roots.Count; r++)
            {
                var root = scene.Roots[r];
                if (root.Name == name && root.GameObject.ActiveInHierarchy) return root.GameObject;
                var t = root.FindDeep(name);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
        }
        return null;
    }

    // ---------------- focus, delays, log ----------------

    /// <summary>Tells every active component that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        SetCurrent(this);
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            HasFocus = hasFocus;
            int n = _components.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _components[i];
                if (c is null || !c.Hooks.Focus || !c.IsActiveAndEnabled) continue;
                c.RunFocus(hasFocus);
            }
            try { FocusChanged?.Invoke(hasFocus); } catch (Exception e) { Log.Exception(e); }
            // What was written reaches the disk while the player is away (a phone may end the app then).
            if (!hasFocus) _prefs?.Flush();
        }
        finally { SynchronizationContext.SetSynchronizationContext(prev); }
    }

    /// <summary>A delay to await once, resumed on the main thread after <paramref name="milliseconds"/> on the given clock.</summary>
    public ValueTask Delay(int milliseconds, TimeClock clock = TimeClock.Game, CancellationToken token = default) =>
        Delays.Delay(milliseconds, clock, token);

    /// <summary>Queues work from any thread to run on the main thread during the next frame.</summary>
    public void Post(Action action) => MainThread.Post(static s => ((Action)s!)(), action);

    public IReadOnlyList<LogEntry> LogEntries => _log;
    public void ClearLog() { _log.Clear(); Array.Clear(_logCounts); }

    private readonly int[] _logCounts = new int[4];

    internal void WriteLog(LogLevel level, string message, string stackTrace)
    {
        _logCounts[(int)level]++;
        var entry = new LogEntry(level, message, stackTrace, Clock.FrameCount);
        if (_log.Count >= MaxLogEntries) _log.RemoveAt(0);
        _log.Add(entry);
        try { LogWritten?.Invoke(entry); } catch { /* a sink must never break logging */ }
        if (_openingPrefs) (_heldForHook ??= new()).Add(entry);
        else RaiseLogHook(entry);
    }

    private void RaiseLogHook(in LogEntry entry)
    {
        try { LogMessageReceived?.Invoke(entry.Message, entry.StackTrace, entry.Level); }
        catch (Exception e) { _log.Add(new LogEntry(LogLevel.Exception, e.Message, e.StackTrace ?? "", Clock.FrameCount)); }
    }

    /// <summary>Lines logged at <paramref name="atLeast"/> or above since the world began (not only those still buffered).</summary>
    public int CountLog(LogLevel atLeast)
    {
        int n = 0;
        for (int l = (int)atLeast; l < _logCounts.Length; l++) n += _logCounts[l];
        return n;
    }

    public void Dispose()
    {
        Delays.CancelAll();
        Routines.StopAll();
        ClosePrefs();
        Scenes.DropPending();
        foreach (var s in Scenes.Open.ToArray())
            foreach (var r in s.Roots.ToArray()) r.GameObject.DestroyNow();
        if (ReferenceEquals(_current.Value, this)) SetCurrent(null);
    }
}
