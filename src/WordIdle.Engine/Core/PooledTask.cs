using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

namespace WordIdle.Engine;

/// <summary>
/// What an async method of the game started on events returns (a board's completion, a fragment's close): its
/// state lives in a pooled box instead of a new one per call. Await it at once or not at all: a box goes back to
/// its pool when the method ends with nobody waiting, or when its awaiter has taken the result; a task kept and
/// awaited after that counts as done. An exception that escapes the method is logged, as a routine's is (a cancelled
/// wait is not), and the awaiter goes on.
/// </summary>
[AsyncMethodBuilder(typeof(PooledTaskMethodBuilder))]
public readonly struct PooledTask
{
    private readonly PooledTaskBox? _box;
    private readonly short _version;

    internal PooledTask(PooledTaskBox? box, short version)
    {
        _box = box;
        _version = version;
    }

    public bool IsCompleted => _box is null || _box.GetStatus(_version) != ValueTaskSourceStatus.Pending;

    public ValueTask AsValueTask() => _box is null ? default : new ValueTask(_box, _version);

    public ValueTaskAwaiter GetAwaiter() => (_box is null ? default : new ValueTask(_box, _version)).GetAwaiter();
}

/// <summary>The builder the compiler uses for <see cref="PooledTask"/> methods.</summary>
#pragma warning disable CA1822 // the compiler calls every member of a builder on its instance
public struct PooledTaskMethodBuilder
{
    private PooledTaskBox? _box;
    private short _version;

    public static PooledTaskMethodBuilder Create() => default;

    public readonly PooledTask Task => new(_box, _version);

    public readonly void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        var context = SynchronizationContext.Current;
        try { stateMachine.MoveNext(); }
        finally
        {
            if (SynchronizationContext.Current != context) SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public readonly void SetResult() => _box?.Complete();

    public readonly void SetException(Exception exception)
    {
        // A cancelled wait (the world closing) ends the method quietly.
        if (exception is not OperationCanceledException) Log.Exception(exception);
        _box?.Complete();
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(BoxFor(ref stateMachine).MoveNextAction);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(BoxFor(ref stateMachine).MoveNextAction);

    private PooledTaskBox<TStateMachine> BoxFor<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (_box is PooledTaskBox<TStateMachine> box)
        {
            box.Context = ExecutionContext.Capture();
            return box;
        }
        box = PooledTaskBox<TStateMachine>.Rent();
        // Set before the copy: the boxed machine's builder must know its box for its later awaits and its end.
        _box = box;
        _version = box.Version;
        box.StateMachine = stateMachine;
        box.Context = ExecutionContext.Capture();
        return box;
    }
}
#pragma warning restore CA1822

/// <summary>The pooled state of one run of a <see cref="PooledTask"/> method; the source its awaiter reads.</summary>
internal abstract class PooledTaskBox : PooledSource, IValueTaskSource
{
    private bool _done;

    internal short Version { get; private set; }

    /// <summary>The method has ended: an awaiter already waiting goes on; with none, the box is free at once.</summary>
    internal void Complete()
    {
        _done = true;
        ClearMachine();
        if (HasContinuation) Schedule(inlineOnSameContext: true);
        else Recycle();
    }

    public ValueTaskSourceStatus GetStatus(short token) =>
        token != Version || _done ? ValueTaskSourceStatus.Succeeded : ValueTaskSourceStatus.Pending;

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        if (token != Version || _done)
        {
            continuation(state);
            return;
        }
        SetContinuation(continuation, state, flags);
    }

    public void GetResult(short token)
    {
        if (token != Version) return; // an earlier run, over
        if (!_done) throw new InvalidOperationException("the task has not completed yet");
        Recycle();
    }

    private void Recycle()
    {
        Version++;
        _done = false;
        ClearContinuation();
        GiveBack();
    }

    private protected abstract void ClearMachine();
    private protected abstract void GiveBack();
}

internal sealed class PooledTaskBox<TStateMachine> : PooledTaskBox where TStateMachine : IAsyncStateMachine
{
    // Per thread: a world's frames run on one thread, and the boxes of its methods stay with it.
    [ThreadStatic] private static Stack<PooledTaskBox<TStateMachine>>? _free;
    private static readonly ContextCallback RunInContext = static s => ((PooledTaskBox<TStateMachine>)s!).StateMachine.MoveNext();

    public TStateMachine StateMachine = default!;
    public ExecutionContext? Context;
    public readonly Action MoveNextAction;

    private PooledTaskBox() { MoveNextAction = MoveNext; }

    public static PooledTaskBox<TStateMachine> Rent() => _free is { Count: > 0 } free ? free.Pop() : new PooledTaskBox<TStateMachine>();

    private void MoveNext()
    {
        if (Context is { } ec) ExecutionContext.Run(ec, RunInContext, this);
        else StateMachine.MoveNext();
    }

    private protected override void ClearMachine()
    {
        StateMachine = default!;
        Context = null;
    }

    private protected override void GiveBack() => (_free ??= new Stack<PooledTaskBox<TStateMachine>>()).Push(this);
}
