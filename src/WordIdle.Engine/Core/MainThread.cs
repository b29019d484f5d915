using System.Collections.Concurrent;
using System.Threading.Tasks.Sources;

namespace WordIdle.Engine;

/// <summary>
/// Synchronisation context pumped once per frame by the world: continuations posted from any
/// thread run on the main thread during the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Cb, object? State)> _queue = new();
    internal int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    // A host stepping faster than real time waits on this gate for real I/O; a post pulses it only while
    // someone waits, so posting stays lock-free in play.
    private readonly object _gate = new();
    private int _waiters;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        if (Volatile.Read(ref _waiters) == 0) return;
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>
    /// Blocks the calling thread until work is posted or <paramref name="timeout"/> has passed; true when work is
    /// waiting. For hosts that step frames faster than real time and must let real I/O answer first.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        if (!_queue.IsEmpty) return true;
        lock (_gate)
        {
            // Counted before the queue is looked at again: a post that lands in between either is seen here or
            // sees the waiter and pulses once the wait has released the gate.
            Interlocked.Increment(ref _waiters);
            try { return !_queue.IsEmpty || Monitor.Wait(_gate, timeout) || !_queue.IsEmpty; }
            finally { Interlocked.Decrement(ref _waiters); }
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Post(s => { try { d(s); } finally { done.Set(); } }, state);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now; work queued while pumping waits for the next pump.</summary>
    internal void Pump()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.Cb(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public int Pending => _queue.Count;
}

/// <summary>
/// Awaitable millisecond delays measured on a world clock, resumed on the main thread. Each delay is a pooled
/// source behind a <see cref="ValueTask"/>: awaiting one allocates nothing once the pool is warm.
/// </summary>
public sealed class DelayScheduler
{
    private readonly World _world;
    private readonly List<DelaySource> _delays = new();
    private readonly List<DelaySource> _due = new();
    private readonly Stack<DelaySource> _free = new();

    internal DelayScheduler(World world) { _world = world; }

    public int Count => _delays.Count;

    /// <summary>Await it once (a <see cref="ValueTask"/>); <see cref="ValueTask.AsTask"/> for anything else.</summary>
    public ValueTask Delay(int milliseconds, TimeClock clock = TimeClock.Game, CancellationToken token = default)
    {
        var d = _free.Count > 0 ? _free.Pop() : new DelaySource(this);
        d.Arm(_world.Clock.Now(clock) + milliseconds / 1000.0, clock, token);
        _delays.Add(d);
        return new ValueTask(d, d.Version);
    }

    internal void Recycle(DelaySource d) => _free.Push(d);

    /// <summary>Completes due delays, in the order they fall due.</summary>
    internal void Tick()
    {
        if (_delays.Count == 0) return;
        // Taken out first: a delay that a continuation starts waits for a later frame.
        for (int i = 0; i < _delays.Count; i++)
        {
            var d = _delays[i];
            if (!d.Token.IsCancellationRequested && _world.Clock.Now(d.Clock) + 1e-9 < d.Due) continue;
            _delays.RemoveAt(i--);
            _due.Add(d);
        }
        if (_due.Count == 0) return;
        // Complete outside the frame's context: an await that captured no context then resumes inline here,
        // on the main thread, and one that captured the main-thread context is posted to it and runs in this
        // frame's pump.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            for (int i = 0; i < _due.Count; i++) _due[i].Complete(_due[i].Token.IsCancellationRequested);
        }
        finally
        {
            _due.Clear();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    internal void CancelAll()
    {
        _due.AddRange(_delays);
        _delays.Clear();
        try { foreach (var d in _due) d.Complete(canceled: true); }
        finally { _due.Clear(); }
    }
}

/// <summary>
/// The awaiter side of a pooled <see cref="IValueTaskSource"/>: keeps the continuation it was given and resumes it
/// where it asked to be resumed (posted to the context it captured, or inline), without allocating.
/// </summary>
internal abstract class PooledSource
{
    private static readonly SendOrPostCallback Resume = static s => ((PooledSource)s!).RunContinuation();
    private static readonly ContextCallback ResumeInContext = static s => ((PooledSource)s!).InvokeContinuation();

    private Action<object?>? _continuation;
    private object? _state;
    private ExecutionContext? _executionContext;
    private SynchronizationContext? _context;

    protected bool HasContinuation => _continuation is not null;

    protected void SetContinuation(Action<object?> continuation, object? state, ValueTaskSourceOnCompletedFlags flags)
    {
        _continuation = continuation;
        _state = state;
        _executionContext = (flags & ValueTaskSourceOnCompletedFlags.FlowExecutionContext) != 0 ? ExecutionContext.Capture() : null;
        var sc = (flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0 ? SynchronizationContext.Current : null;
        _context = sc is not null && sc.GetType() != typeof(SynchronizationContext) ? sc : null;
    }

    protected void ClearContinuation()
    {
        _continuation = null; _state = null; _executionContext = null; _context = null;
    }

    /// <summary>
    /// Resumes the awaiter: posted to its captured context, or run here when it captured none (or, with
    /// <paramref name="inlineOnSameContext"/>, when that context is the current one, as a task's await does).
    /// </summary>
    protected void Schedule(bool inlineOnSameContext)
    {
        if (_context is { } sc && !(inlineOnSameContext && sc == SynchronizationContext.Current)) sc.Post(Resume, this);
        else RunContinuation();
    }

    private void RunContinuation()
    {
        if (_executionContext is { } ec) ExecutionContext.Run(ec, ResumeInContext, this);
        else InvokeContinuation();
    }

    private void InvokeContinuation()
    {
        var c = _continuation;
        var s = _state;
        if (c is null) return;
        _continuation = null;
        _state = null;
        c(s); // the awaiter's GetResult may give this source back to its pool
    }
}

/// <summary>One pooled delay: completes once, resumes its awaiter where it asked to be resumed, then goes back to the pool.</summary>
internal sealed class DelaySource : PooledSource, IValueTaskSource
{
    private readonly DelayScheduler _owner;
    private bool _completed;
    private bool _canceled;

    internal double Due;
    internal TimeClock Clock;
    internal CancellationToken Token;
    internal short Version;

    public DelaySource(DelayScheduler owner) { _owner = owner; }

    internal void Arm(double due, TimeClock clock, CancellationToken token)
    {
        Due = due; Clock = clock; Token = token;
        _completed = false; _canceled = false;
    }

    internal void Complete(bool canceled)
    {
        _completed = true;
        _canceled = canceled;
        if (HasContinuation) Schedule(inlineOnSameContext: false);
    }

    public ValueTaskSourceStatus GetStatus(short token)
    {
        Check(token);
        return !_completed ? ValueTaskSourceStatus.Pending : _canceled ? ValueTaskSourceStatus.Canceled : ValueTaskSourceStatus.Succeeded;
    }

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        Check(token);
        SetContinuation(continuation, state, flags);
        if (_completed) Schedule(inlineOnSameContext: false);
    }

    public void GetResult(short token)
    {
        Check(token);
        if (!_completed) throw new InvalidOperationException("the delay has not completed yet");
        bool canceled = _canceled;
        var cancelledBy = Token;
        Version++;
        Token = default;
        ClearContinuation();
        _owner.Recycle(this);
        if (canceled) throw new OperationCanceledException(cancelledBy);
    }

    private void Check(short token)
    {
        if (token != Version) throw new InvalidOperationException("a delay is awaited once");
    }
}
