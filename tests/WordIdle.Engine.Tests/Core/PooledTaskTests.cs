/*
 * Tests async methods that return PooledTask: when they resume, what becomes of their faults, and
 * that repeated runs allocate nothing. Flow supplies an outer method awaiting an inner one, both
 * on world delays, so stepping the host drives them. They are started through OnMainThread, which
 * makes the world's context current just for the start.
 */
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public class PooledTaskTests
{
    private sealed class Flow
    {
        /// <summary>
        /// Null for the allocation test: the ?. then skips building the strings as well as adding
        /// them.
        /// </summary>
        public List<string>? Log = new();
        /// <summary>
        /// Counts the runs that got to the end of Outer; a failing run throws before it.
        /// </summary>
        public int Ended;
        public World World = null!;

        /// <summary>
        /// Takes 150 ms in all, 50 in Inner and 100 in its own delay; a failing run ends after the
        /// first 50.
        /// </summary>
        public async PooledTask Outer(string name, bool fail = false)
        {
            Log?.Add(name + " start");
            await Inner(name);
            Log?.Add(name + " after inner");
            if (fail) throw new InvalidOperationException("fault in " + name);
            await World.Delay(100);
            Ended++;
        }

        public async PooledTask Inner(string name)
        {
            await World.Delay(50);
            Log?.Add(name + " inner done");
        }
    }

    /// <summary>
    /// Puts the previous context back even if the start throws, so the test's thread keeps its own
    /// afterwards.
    /// </summary>
    private static void OnMainThread(HeadlessHost host, Action start)
    {
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.World.MainThread);
        try { start(); } finally { SynchronizationContext.SetSynchronizationContext(prev); }
    }

    [Fact]
    public void Methods_resume_on_their_delays_an_awaited_method_goes_on_in_the_frame_its_inner_one_ends_and_faults_are_logged()
    {
        using var host = new HeadlessHost();
        var f = new Flow { World = host.World };
        PooledTask kept = default;
        OnMainThread(host, () =>
        {
            kept = f.Outer("a");
            // The task is dropped, so nobody awaits it and its fault can only be noticed through
            // the log.
            _ = f.Outer("b", fail: true);
        });
        Assert.Equal(["a start", "b start"], f.Log);
        Assert.False(kept.IsCompleted);
        host.StepFrames(3);                                     // 50 ms
        // Each outer line directly follows its inner one, before b's turn: the outer method goes
        // on as soon as the inner one ends, not a frame later.
        Assert.Equal(["a start", "b start", "a inner done", "a after inner", "b inner done", "b after inner"], f.Log);
        Assert.Equal(1, host.ErrorCount);                       // b's fault, logged rather than lost
        Assert.True(host.LogContains("fault in b"));
        host.StepFrames(6);                                     // 100 ms more
        Assert.Equal(1, f.Ended);
        Assert.True(kept.IsCompleted);                          // a task kept past its end reads as done
        Assert.Equal(1, host.ErrorCount);
    }

    [Fact]
    public void Steady_runs_several_at_once_allocate_nothing_once_their_boxes_are_pooled()
    {
        using var host = new HeadlessHost();
        var f = new Flow { World = host.World, Log = null };
        // Made once outside the measured part, so that the rounds do not count a delegate. The
        // five overlapping runs need several pooled boxes at a time.
        Action fiveAtOnce = () => { for (int i = 0; i < 5; i++) _ = f.Outer("x"); };
        void Round()
        {
            OnMainThread(host, fiveAtOnce);
            // 12 frames are 200 ms, more than the 150 ms of a run, so all five have ended before
            // the next round starts.
            host.StepFrames(12);
        }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 21 rounds, the warm-up included, of 5 runs each.
        Assert.Equal(105, f.Ended);
    }
}
