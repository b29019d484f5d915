using System.Collections;

namespace WordIdle.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks run in the order:
/// Awake (once, when first active) → OnEnable → Start (once, before the first Update) →
/// FixedUpdate (each fixed step due this frame) → Update → LateUpdate each frame; OnDisable when disabled
/// or deactivated; OnDestroy last.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int RegistryIndex = -1;
    internal int TickIndex = -1;
    internal bool PendingStart;
    internal readonly HookMask Hooks;

    protected Component() { Hooks = HookMask.For(GetType()); }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    internal void Attach(GameObject go) { _gameObject = go; Name = go.Name; }
    internal bool IsAttached => _gameObject is not null;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null || Destroyed || !GameObject.ActiveInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject is not null && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>Once per fixed step (<see cref="Clock.FixedDeltaTime"/> of game time), before the frame's Update.</summary>
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    internal void Activate()
    {
        if (!Awoken)
        {
            Awoken = true;
            // called directly, as OnEnable is: a pooled object wakes at its first spawn, in play
            try { Awake(); } catch (Exception e) { Log.Exception(e, this); }
            if (Destroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled) CallEnable();
    }

    internal void Deactivate()
    {
        if (EnabledCalled) CallDisable();
        World.Routines.StopAll(this);
    }

    private void CallEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        World.OnComponentEnabled(this);
        // called directly, not through Guard: a method-group delegate would allocate on every activation of a pooled object
        try { OnEnable(); } catch (Exception e) { Log.Exception(e, this); }
    }

    private void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        World.OnComponentDisabled(this);
        try { OnDisable(); } catch (Exception e) { Log.Exception(e, this); }
    }

    // Per-frame hooks are called directly (no delegate) so a frame allocates nothing.
    internal void RunStart()
    {
        Started = true;
        try { Start(); } catch (Exception e) { Log.Exception(e, this); }
    }

    internal void RunUpdate()
    {
        try { Update(); } catch (Exception e) { Log.Exception(e, this); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) { Log.Exception(e, this); }
    }

    internal void RunFixedUpdate()
    {
        try { FixedUpdate(); } catch (Exception e) { Log.Exception(e, this); }
    }
    internal void RunFocus(bool focus)
    {
        try { OnApplicationFocus(focus); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    private void Guard(Action hook)
    {
        // Failures are logged and swallowed: one broken component never stops the frame.
        try { hook(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal override void DestroyNow()
    {
        if (Destroyed) return;
        if (EnabledCalled) CallDisable();
        World.Routines.StopAll(this);
        if (Awoken) Guard(OnDestroy);
        Destroyed = true;
        _gameObject?.RemoveComponent(this);
        World.UnregisterComponent(this);
    }

    // ---- routines ----
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);
    /// <summary>Starts a routine whose handle nobody keeps (it still stops with this object); it makes no garbage of its own.</summary>
    public void RunCoroutine(IEnumerator routine) => World.Routines.Run(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine is not null) World.Routines.Stop(routine); }
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
}

/// <summary>Which per-frame hooks a component type overrides, so the frame loop skips the rest.</summary>
internal readonly struct HookMask
{
    public readonly bool Update, LateUpdate, Focus, FixedUpdate;
    private HookMask(bool u, bool l, bool f, bool x) { Update = u; LateUpdate = l; Focus = f; FixedUpdate = x; }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t) => Cache.GetOrAdd(t, static type => new HookMask(
        Overrides(type, "Update"), Overrides(type, "LateUpdate"), Overrides(type, "OnApplicationFocus"),
        Overrides(type, "FixedUpdate")));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
