using System.Collections;

namespace WordIdle.Engine;

/// <summary>A wait asked once per frame (and once when first yielded) until it says it is done.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Base of the engine's built-in waits.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of seconds of game time (scaled; stops at time scale 0). Reusable.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; set; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits a number of real seconds. Reusable.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; set; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the frame's late update, before the frame ends.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds (asked once per frame).</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public override bool KeepWaiting => !_condition();
}

/// <summary>Waits while a condition holds (asked once per frame).</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public override bool KeepWaiting => _condition();
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal IEnumerator? Top;             // the body, or the nested routine it waits on
    internal List<IEnumerator>? Outer;     // enumerators under Top while nested; lent by the runner
    internal Component? Owner;
    internal bool Unkept;            // started without a handle: back to the runner's pool when it ends
    internal object? Waiting;        // current wait object (null = next frame)
    internal double Deadline;        // for seconds waits
    internal int ResumeFrame;        // do not resume before this frame
    internal bool AtEndOfFrame;
    public bool IsRunning { get; internal set; }
    public bool IsDone => !IsRunning;
}

/// <summary>Runs routines for a world. Routines belong to a component and stop with its object's deactivation.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    // Routines with a handle are not pooled: the caller may stop or await it long after it ended, and a
    // reused one would let that stale handle stop someone else's routine. Those started by Run have none.
    private readonly List<Routine> _running = new(64);
    // Stacks of nested enumerators, lent to routines while they nest, so a routine costs only its handle.
    private readonly Stack<List<IEnumerator>> _freeStacks = new();
    // Routines started without a handle, ended and ready for the next such start.
    private readonly Stack<Routine> _free = new();

    internal RoutineRunner(World world) { _world = world; }

    public int Count => _running.Count;

    /// <summary>
    /// Fills the pools of handle-less routines and of nesting stacks to <paramref name="count"/>: a scene builds what
    /// its busiest moment runs at once, so that moment in play makes none.
    /// </summary>
    public void Reserve(int count)
    {
        _free.EnsureCapacity(count);
        while (_free.Count < count) _free.Push(new Routine { Unkept = true });
        _freeStacks.EnsureCapacity(count);
        while (_freeStacks.Count < count) _freeStacks.Push(new List<IEnumerator>(4));
        _running.EnsureCapacity(count);
    }

    /// <summary>Starts a routine owned by <paramref name="owner"/> (or by the world when null); its first step runs now.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is not null && !owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            return new Routine();
        }
        var r = new Routine { Owner = owner, IsRunning = true };
        r.Top = body;
        _running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Starts a routine as <see cref="Start"/> does but gives no handle out (nothing can stop it one by one or wait
    /// for it), so its bookkeeping comes from a pool: routines started on every tap or coin make no garbage of their own.
    /// </summary>
    public void Run(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is not null && !owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            return;
        }
        var r = _free.Count > 0 ? _free.Pop() : new Routine { Unkept = true };
        r.Owner = owner;
        r.IsRunning = true;
        r.Top = body;
        _running.Add(r);
        Advance(r);
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Top = null;
        if (r.Outer is { } outer)
        {
            outer.Clear();
            _freeStacks.Push(outer);
            r.Outer = null;
        }
        r.Waiting = null;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) Stop(_running[i]);
    }

    public void StopAll()
    {
        for (int i = 0; i < _running.Count; i++) Stop(_running[i]);
    }

    /// <summary>Resumes every routine whose wait is over (not those waiting for the end of frame).</summary>
    internal void Tick()
    {
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.AtEndOfFrame) continue;
            if (r.ResumeFrame > _world.Clock.FrameCount) continue;
            if (IsStillWaiting(r)) continue;
            Advance(r);
        }
    }

    internal void TickEndOfFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || !r.AtEndOfFrame) continue;
            r.AtEndOfFrame = false;
            Advance(r);
        }
        // Drop finished routines without reordering the rest.
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning) _running[w++] = r;
            else if (r.Unkept) Free(r);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private void Free(Routine r)
    {
        r.Owner = null;
        r.Waiting = null;
        r.Deadline = 0;
        r.ResumeFrame = 0;
        r.AtEndOfFrame = false;
        _free.Push(r);
    }

    private bool IsStillWaiting(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return false;
            case WaitForSeconds: return _world.Clock.Time < r.Deadline;
            case WaitForSecondsRealtime: return _world.Clock.RealtimeSinceStartup < r.Deadline;
            case CustomYieldInstruction c:
                try { return c.KeepWaiting; }
                catch (Exception e) { Log.Exception(e, r.Owner); return false; }
            case Routine other: return other.IsRunning;
            default: return false;
        }
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Owner is not null && !EngineObject.IsAlive(r.Owner)) { Stop(r); return; }
            var top = r.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                if (r.Outer is not { Count: > 0 } outer) { Stop(r); return; }
                r.Top = outer[^1];
                outer.RemoveAt(outer.Count - 1);
                continue; // the parent resumes in the same frame
            }
            var y = top.Current;
            r.Waiting = null;
            r.AtEndOfFrame = false;
            r.ResumeFrame = _world.Clock.FrameCount + 1;
            switch (y)
            {
                case null: return;
                case WaitForSeconds ws:
                    r.Waiting = ws; r.Deadline = _world.Clock.Time + ws.Seconds; return;
                case WaitForSecondsRealtime wr:
                    r.Waiting = wr; r.Deadline = _world.Clock.RealtimeSinceStartup + wr.Seconds; return;
                case WaitForEndOfFrame:
                    r.AtEndOfFrame = true; r.ResumeFrame = 0; return;
                case CustomYieldInstruction c:
                    r.Waiting = c;
                    bool keep;
                    try { keep = c.KeepWaiting; } catch (Exception e) { Log.Exception(e, r.Owner); keep = false; }
                    if (!keep) { r.Waiting = null; r.ResumeFrame = 0; continue; }
                    return;
                case Routine other:
                    if (!other.IsRunning) { r.ResumeFrame = 0; continue; }
                    r.Waiting = other; return;
                case IEnumerator nested:
                    r.Outer ??= _freeStacks.Count > 0 ? _freeStacks.Pop() : new List<IEnumerator>(4);
                    r.Outer.Add(top);
                    r.Top = nested; r.ResumeFrame = 0; continue;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
