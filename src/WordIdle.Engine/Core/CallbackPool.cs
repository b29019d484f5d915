namespace WordIdle.Engine;

/// <summary>
/// Callbacks with an argument bound, made once and reused: for tween ends started on every coin or every closing
/// board, where a lambda would be a new closure and delegate each time. A bound callback goes back to the pool when
/// it runs; one that never runs (its tween killed first) is simply not given back. Main thread only.
/// </summary>
public sealed class CallbackPool<T>
{
    private readonly Action<T> _handler;
    private readonly Stack<Bound> _free = new();

    public CallbackPool(Action<T> handler) { _handler = handler; }

    /// <summary>Makes callbacks until <paramref name="count"/> are free: as many as may wait at once in play.</summary>
    public CallbackPool<T> Reserve(int count)
    {
        _free.EnsureCapacity(count);
        while (_free.Count < count) _free.Push(new Bound(this));
        return this;
    }

    /// <summary>A callback that calls the handler with <paramref name="argument"/>, once.</summary>
    public Action Bind(T argument)
    {
        var b = _free.Count > 0 ? _free.Pop() : new Bound(this);
        b.Argument = argument;
        return b.Run;
    }

    private sealed class Bound
    {
        private readonly CallbackPool<T> _pool;
        public T Argument = default!;
        public readonly Action Run;

        public Bound(CallbackPool<T> pool)
        {
            _pool = pool;
            Run = Invoke;
        }

        private void Invoke()
        {
            var argument = Argument;
            Argument = default!;
            _pool._free.Push(this);
            _pool._handler(argument);
        }
    }
}
