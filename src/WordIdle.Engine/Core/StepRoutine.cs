using System.Collections;

namespace WordIdle.Engine;

/// <summary>
/// A routine body written by hand as numbered steps, taken from its world's pool (<see cref="Rent{T}"/>) and given
/// back to it when it runs to its end, for routines started on every tap or coin: an iterator method makes a new object
/// on every call, this makes none once the pool has one free. A body stopped half-way (its object deactivated) is
/// simply not given back.
/// </summary>
public abstract class StepRoutine : IEnumerator
{
    private int _step = -1;
    private object? _current;
    internal Action<StepRoutine>? Release;

    public object? Current => _current;

    /// <summary>A body of the current world ready to start from its first step: set its arguments, then start it as a routine.</summary>
    public static T Rent<T>() where T : StepRoutine, new() => StepRoutinePool<T>.Rent();

    /// <summary>
    /// Runs step <paramref name="step"/> (0 first, then one more each time the routine resumes): true with the wait to
    /// yield (null: the next frame), false at the end.
    /// </summary>
    protected abstract bool Step(int step, out object? wait);

    /// <summary>Lets go of what the last run held (its arguments), before the body goes back to its pool.</summary>
    protected abstract void Clear();

    internal void Begin() => _step = 0;

    public bool MoveNext()
    {
        if (_step < 0) return false;
        if (Step(_step++, out _current)) return true;
        _step = -1;
        _current = null;
        Clear();
        var release = Release;
        Release = null;
        release?.Invoke(this);
        return false;
    }

    public void Reset() => throw new NotSupportedException("a step routine runs once per start");
}

/// <summary>Free bodies of one kind of <see cref="StepRoutine"/>, one pool per world (each world runs on one thread).</summary>
internal sealed class StepRoutinePool<T> where T : StepRoutine, new()
{
    private static readonly WorldSlot<StepRoutinePool<T>> PerWorld = new(static () => new StepRoutinePool<T>());

    private readonly Stack<T> _free = new();
    private readonly Action<StepRoutine> _giveBack;

    private StepRoutinePool() { _giveBack = r => _free.Push((T)r); }

    public static T Rent()
    {
        var pool = PerWorld.Value;
        var r = pool._free.Count > 0 ? pool._free.Pop() : new T();
        r.Begin();
        r.Release = pool._giveBack;
        return r;
    }
}

/// <summary>The common two-step body: work now and a wait (or the end), then more work once the wait is over.</summary>
public abstract class WaitThenRoutine : StepRoutine
{
    /// <summary>The first step: false ends the routine here; otherwise <paramref name="wait"/> is what to wait for.</summary>
    protected abstract bool Now(out object? wait);

    /// <summary>After the wait.</summary>
    protected abstract void Then();

    protected sealed override bool Step(int step, out object? wait)
    {
        if (step == 0) return Now(out wait);
        wait = null;
        Then();
        return false;
    }
}
