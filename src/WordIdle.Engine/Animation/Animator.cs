namespace WordIdle.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: bool and trigger parameters, the current state and its
/// clip time. Ticked once per frame after tweens. Order within a frame: advance the clip, fire the
/// events passed, sample the clip, then try the transitions; a transition enters its state at once
/// (exit, enter, events at 0, sample at 0). Disabling resets to the default state and parameter
/// defaults unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private bool[] _values = Array.Empty<bool>();
    private AnimatorState? _state;
    private float _time;          // seconds into the current state (scaled by speeds)
    private bool _enterPending;   // the state was set but its enter has not run yet

    public float Speed = 1f;
    public bool UseUnscaledTime;
    public bool KeepStateOnDisable;

    /// <summary>Raised after a state's own <see cref="AnimatorState.OnEnter"/>.</summary>
    public event Action<Animator, AnimatorState>? StateEntered;

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; Rebind(); }
    }

    public AnimatorState? CurrentState => _state;
    public string? CurrentStateName => _state?.Name;
    public int CurrentStateHash => _state?.NameHash ?? 0;
    /// <summary>Time in the current state as a multiple of its length (grows past 1; 1 for a state of length 0).</summary>
    public float NormalizedTime => Normalized(_state, _time);
    public bool IsInState(string name) => _state is not null && _state.NameHash == StringToHash(name);

    /// <summary>A stable 32-bit hash of a parameter or state name (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---------------- parameters ----------------

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int hash, bool value) => SetBool(hash, value, null);
    public bool GetBool(string name) => Get(StringToHash(name), AnimatorParameterType.Bool, name);
    public bool GetBool(int hash) => Get(hash, AnimatorParameterType.Bool, null);
    public void SetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, true, name);
    public void SetTrigger(int hash) => Set(hash, AnimatorParameterType.Trigger, true, null);
    public void ResetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, false, name);
    public void ResetTrigger(int hash) => Set(hash, AnimatorParameterType.Trigger, false, null);
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Get(StringToHash(name), AnimatorParameterType.Trigger, name);

    private void SetBool(int hash, bool value, string? name) => Set(hash, AnimatorParameterType.Bool, value, name);

    private void Set(int hash, AnimatorParameterType type, bool value, string? name)
    {
        int i = Index(hash, type, name);
        if (i >= 0) _values[i] = value;
    }

    private bool Get(int hash, AnimatorParameterType type, string? name)
    {
        int i = Index(hash, type, name);
        return i >= 0 && _values[i];
    }

    private int Index(int hash, AnimatorParameterType type, string? name)
    {
        if (_controller is null)
        {
            Log.Warning($"Animator on '{Name}' has no controller");
            return -1;
        }
        if (!_controller.ParameterIndex.TryGetValue(hash, out int i))
        {
            Log.Warning($"Parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist on '{Name}'");
            return -1;
        }
        if (_controller.Parameters[i].Type != type)
        {
            Log.Warning($"Parameter '{_controller.Parameters[i].Name}' on '{Name}' is a {_controller.Parameters[i].Type}, not a {type}");
            return -1;
        }
        return i;
    }

    // ---------------- playback ----------------

    /// <summary>Back to the default state (entered on the next tick) with every parameter at its default.</summary>
    public void Rebind()
    {
        var c = _controller;
        if (c is null) { _values = Array.Empty<bool>(); _state = null; _enterPending = false; return; }
        if (_values.Length != c.Parameters.Count) _values = new bool[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].Default;
        _state = c.DefaultState;
        _time = 0;
        _enterPending = _state is not null;
    }

    /// <summary>Jumps to a state at a normalised time; it is entered on the next tick (so it may be called while disabled).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s is null) { Log.Warning($"Animator on '{Name}' has no state '{stateName}'"); return; }
        Jump(s, normalizedTime);
    }

    public void Play(int stateHash, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateHash);
        if (s is null) { Log.Warning($"Animator on '{Name}' has no state with hash {stateHash}"); return; }
        Jump(s, normalizedTime);
    }

    private void Jump(AnimatorState s, float normalizedTime)
    {
        _state = s;
        _time = MathF.Max(0, normalizedTime) * s.Length;
        _enterPending = true;
    }

    protected override void OnEnable() => World.AddAnimator(this);

    protected override void OnDisable()
    {
        World.RemoveAnimator(this);
        if (!KeepStateOnDisable) Rebind();
    }

    protected override void OnDestroy() => World.RemoveAnimator(this);

    private static float Normalized(AnimatorState? s, float time) =>
        s is null ? 0 : s.Length > 0 ? time / s.Length : 1f;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the world calls it once per frame).</summary>
    internal void Tick(float deltaTime)
    {
        if (_controller is null || _state is null) return;
        if (_enterPending)
        {
            _enterPending = false;
            RunEnter(_state, NormalizedTime);
            return;
        }
        var state = _state;
        float dt = deltaTime > 0 ? deltaTime * Speed * state.Speed : 0;
        float before = Normalized(state, _time);
        _time += dt;
        float after = Normalized(state, _time);
        if (after > before)
        {
            FireEvents(state, before, after);
            if (!Alive(state)) return;
        }
        Sample(state, after);
        if (!Alive(state)) return;
        TryTransitions(state);
    }

    private bool Alive(AnimatorState expected) => _state == expected && !_enterPending && IsActiveAndEnabled;

    private void TryTransitions(AnimatorState state)
    {
        var c = _controller!;
        float norm = Normalized(state, _time);
        for (int i = 0; i < c.AnyStateTransitions.Count; i++)
        {
            var t = c.AnyStateTransitions[i];
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (Ready(t, norm)) { Fire(t, state); return; }
        }
        for (int i = 0; i < state.Transitions.Count; i++)
        {
            var t = state.Transitions[i];
            if (Ready(t, norm)) { Fire(t, state); return; }
        }
    }

    private bool Ready(AnimatorTransition t, float norm)
    {
        bool exitTime = t.HasExitTime || t.Conditions.Count == 0;
        if (exitTime && norm < (t.HasExitTime ? t.ExitTime : 1f)) return false;
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var cond = t.Conditions[i];
            if (!_controller!.ParameterIndex.TryGetValue(cond.ParameterHash, out int p)) return false;
            if (_values[p] != (cond.Mode == AnimatorConditionMode.If)) return false;
        }
        return true;
    }

    private void Fire(AnimatorTransition t, AnimatorState from)
    {
        var c = _controller!;
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            int p = c.ParameterIndex[t.Conditions[i].ParameterHash];
            if (c.Parameters[p].Type == AnimatorParameterType.Trigger) _values[p] = false;
        }
        Guard(from.OnExit);
        if (_state != from || !IsActiveAndEnabled) return; // the exit callback moved or stopped the animator
        _state = t.Destination;
        _time = 0;
        _enterPending = false;
        RunEnter(t.Destination, Normalized(t.Destination, 0));
    }

    private void RunEnter(AnimatorState s, float norm)
    {
        Guard(s.OnEnter);
        if (_state != s || _enterPending || !IsActiveAndEnabled) return;
        if (StateEntered is { } handler)
        {
            try { handler(this, s); } catch (Exception e) { Log.Exception(e, this); }
            if (_state != s || _enterPending || !IsActiveAndEnabled) return;
        }
        // Events at the entry point itself (normally those at 0); a state of length 0 fires all of its events here.
        for (int i = 0; i < s.Events.Count; i++)
        {
            float at = s.Events[i].NormalizedTime;
            bool due = s.Length <= 0 ? at <= 1f : at == norm || (norm == 0 && at < 0);
            if (due) Guard(s.Events[i].Callback);
            if (_state != s || _enterPending || !IsActiveAndEnabled) return;
        }
        Sample(s, norm);
    }

    /// <summary>Fires events whose time lies in (before, after]; a looping state repeats them every cycle.</summary>
    private void FireEvents(AnimatorState s, float before, float after)
    {
        if (s.Events.Count == 0) return;
        if (!s.Loop)
        {
            for (int i = 0; i < s.Events.Count; i++)
            {
                var ev = s.Events[i];
                if (ev.NormalizedTime > before && ev.NormalizedTime <= after) Guard(ev.Callback);
                if (_state != s || _enterPending || !IsActiveAndEnabled) return;
            }
            return;
        }
        int firstCycle = (int)MathF.Floor(before);
        int lastCycle = Math.Min((int)MathF.Floor(after), firstCycle + 1000); // a huge step fires a bounded number
        for (int k = firstCycle; k <= lastCycle; k++)
        {
            for (int i = 0; i < s.Events.Count; i++)
            {
                float at = k + s.Events[i].NormalizedTime;
                if (at > before && at <= after) Guard(s.Events[i].Callback);
                if (_state != s || _enterPending || !IsActiveAndEnabled) return;
            }
        }
    }

    private void Sample(AnimatorState s, float norm)
    {
        if (s.Clip is null) return;
        float t = s.Loop ? norm - MathF.Floor(norm) : MathF.Min(norm, 1f);
        try { s.Clip(t); } catch (Exception e) { Log.Exception(e, this); }
    }

    private void Guard(Action? a)
    {
        if (a is null) return;
        try { a(); } catch (Exception e) { Log.Exception(e, this); }
    }
}
