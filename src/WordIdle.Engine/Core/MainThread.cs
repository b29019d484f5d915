using System.Collections.Concurrent;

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

    // Set whenever work is posted: a host stepping faster than real time waits on it for real I/O.
    private readonly ManualResetEventSlim _posted = new(false);

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    /// <summary>
    /// Blocks the calling thread until work is posted or <paramref name="timeout"/> has passed; true when work is
    /// waiting. For hosts that step frames faster than real time and must let real I/O answer first.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        _posted.Reset();
        if (!_queue.IsEmpty) return true;
        return _posted.Wait(timeout) || !_queue.IsEmpty;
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

/// <summary>Awaitable millisecond delays measured on a world clock, resumed on the main thread.</summary>
public sealed class DelayScheduler
{
    private readonly World _world;
    private readonly List<(double Due, TimeClock Clock, TaskCompletionSource Tcs, CancellationToken Token)> _delays = new();

    internal DelayScheduler(World world) { _world = world; }

    public int Count => _delays.Count;

    public Task Delay(int milliseconds, TimeClock clock = TimeClock.Game, CancellationToken token = default)
    {
        var tcs = new TaskCompletionSource();
        _delays.Add((_world.Clock.Now(clock) + milliseconds / 1000.0, clock, tcs, token));
        return tcs.Task;
    }

    /// <summary>Completes due delays, in the order they fall due.</summary>
    internal void Tick()
    {
        if (_delays.Count == 0) return;
        // Complete outside the frame's context: an await that captured no context then resumes inline here,
        // on the main thread (the runtime would otherwise hand it to the thread pool), and one that captured
        // the main-thread context is posted to it and runs in this frame's pump.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            for (int i = 0; i < _delays.Count; i++)
            {
                var d = _delays[i];
                if (d.Token.IsCancellationRequested) { _delays.RemoveAt(i--); d.Tcs.TrySetCanceled(d.Token); continue; }
                if (_world.Clock.Now(d.Clock) + 1e-9 < d.Due) continue;
                _delays.RemoveAt(i--);
                d.Tcs.TrySetResult();
            }
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    internal void CancelAll()
    {
        foreach (var d in _delays) d.Tcs.TrySetCanceled();
        _delays.Clear();
    }
}
