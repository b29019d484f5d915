/*
 * Checks that play at a steady pace allocates nothing on the managed heap, and that the pooling
 * behind this never mixes up an old use of an object with a new one. The tests share a pattern:
 * set up the objects, run the work once or more so that pools and first-use costs are paid, read
 * the thread's allocation counter, repeat the work and expect a difference of 0. The counter
 * covers only the calling thread, which is also the one that steps the host. Whatever the test
 * itself would allocate, such as enumerators or list growth, has to be made before the first
 * reading. Alongside the counts, the tests pin down when tweens, routines and callbacks may be
 * handed out again.
 */
using System.Collections;
using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Core;

/// <summary>
/// Classes that name the same collection run one after another, even though other test classes run
/// in parallel.
/// </summary>
[Collection(AllocationCollection.Name)]
public class AllocationTests
{
    /// <summary>
    /// Gives a frame work of several kinds: a move in Update, a turn in LateUpdate and a routine
    /// that goes through four sorts of wait.
    /// </summary>
    private sealed class Busy : Component
    {
        /// <summary>
        /// Both waits are made once and yielded again on each round; a new one inside the loop
        /// would show up in the count.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0.1f);
        private readonly WaitForSecondsRealtime _real = new(0.05f);
        protected override void Start() => StartCoroutine(Loop());
        protected override void Update() => Transform.LocalPosition += new Vector3(0, Time.DeltaTime, 0);
        protected override void LateUpdate() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.TimeSinceStart);
        private IEnumerator Loop()
        {
            while (true) { yield return null; yield return _wait; yield return _real; yield return WaitForEndOfFrame.Instance; }
        }
    }

    [Fact]
    public void Steady_frames_with_updates_and_waiting_routines_allocate_nothing()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 50; i++) new GameObject("b" + i).AddComponent<Busy>();
        // The warm-up: at 60 frames a second 120 frames are 2 s, enough for several rounds of the
        // loop, whose timed waits add up to 0.15 s.
        host.StepFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Host : Component { }

    /// <summary>
    /// Waits the given number of frames, then runs the nested routine to its end, and only then
    /// logs its name. A nested name therefore comes before its outer one in the log.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int frames, IEnumerator? nested = null)
    {
        for (int i = 0; i < frames; i++) yield return null;
        if (nested is not null) yield return nested;
        log.Add(name);
    }

    [Fact]
    public void Recycled_tweens_start_as_new_and_leave_old_waits_done_while_kept_handles_are_never_reused()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        int completed = 0;
        // Gives the tween settings unlike the defaults (ease, loops, id, callback), so that
        // anything left over would show when the object is used again.
        var first = a.DOLocalMove(new Vector3(1, 0, 0), 0.1f).SetEase(Ease.InBack).SetLoops(3).SetId("x")
            .SetRecyclable().OnComplete(() => completed++);
        var oldWait = first.WaitForCompletion();
        // Three loops of 0.1 s take 0.3 s, so 0.5 s is enough to end the tween and return it to
        // the pool.
        host.Advance(0.5f);
        Assert.Equal(1, completed);
        Assert.False(oldWait.KeepWaiting);
        Assert.Equal(1, host.World.Tweens.PooledCount);

        // The next tween of that kind takes the object, with nothing left of its last life.
        var second = b.DOLocalMove(new Vector3(0, 2, 0), 0.2f);
        Assert.Same(first, second);
        Assert.Equal(0, host.World.Tweens.PooledCount);
        Assert.True(second.IsActive && !second.IsComplete && !second.HasStarted);
        // One loop, no id and the new target: the 3 loops, the "x" and the old target are gone.
        Assert.Equal((1, (object?)null, (object?)b), (second.Loops, second.Id, second.Target));
        Assert.False(oldWait.KeepWaiting); // a wait of the last life stays done
        Assert.True(second.WaitForCompletion().KeepWaiting);
        host.Advance(0.3f);
        Assert.Equal(new Vector3(0, 2, 0), b.LocalPosition);
        // Still 1 after the second tween has ended, so the first one's callback did not go along
        // with the object.
        Assert.Equal(1, completed);

        // Not marked: killed handles stay dead, and the next tween is a new object.
        var kept = a.DOLocalMove(Vector3.Zero, 0.1f);
        kept.Kill();
        host.Step();
        Assert.NotSame(kept, a.DOLocalMove(Vector3.One, 0.1f));
        Assert.False(kept.IsActive);

        // Steady play of recyclable tweens allocates nothing.
        for (int i = 0; i < 3; i++) { a.DOScale(2f, 0.05f).SetRecyclable(); b.DOPunchScale(Vector3.One, 0.05f, 4).SetRecyclable(); host.Advance(0.1f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each advance of 0.1 s outlasts the 0.05 s tweens, so both are back in the pool before
        // the next round asks for them.
        for (int i = 0; i < 20; i++) { a.DOScale(i % 2, 0.05f).SetRecyclable(); b.DOPunchScale(Vector3.One, 0.05f, 4).SetRecyclable(); host.Advance(0.1f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Routines_run_without_a_handle_end_stop_with_their_object_and_reuse_their_bookkeeping()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        // The outer routine waits 2 frames and then 3 more in the inner one. After 3 frames only
        // the one-frame routine has logged; after 7 both of the others have, inner first.
        owner.RunCoroutine(Steps(log, "outer", 2, Steps(log, "inner", 3)));
        owner.RunCoroutine(Steps(log, "short", 1));
        host.StepFrames(3);
        Assert.Equal(new[] { "short" }, log);
        host.StepFrames(4);
        Assert.Equal(new[] { "short", "inner", "outer" }, log);
        // Ended routines leave the scheduler's count by themselves, as no handle is held here that
        // could stop them.
        Assert.Equal(0, host.World.Routines.Count);

        // Needs 5 frames but its object is switched off after 1; the 10 frames that follow would
        // be plenty if it were still running.
        owner.RunCoroutine(Steps(log, "stopped", 5));
        host.Step();
        owner.GameObject.SetActive(false);
        host.StepFrames(10);
        Assert.DoesNotContain("stopped", log);

        // Once their pools are warm, such routines cost only their own enumerators.
        owner.GameObject.SetActive(true);
        // The enumerators are allocated here, ahead of the measurement: the first 20 warm the
        // pools and the other 20 are measured.
        var bodies = new IEnumerator[40];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = Steps(log, "n", 2, Steps(log, "m", 1));
        for (int i = 0; i < 20; i++) { owner.RunCoroutine(bodies[i]); host.StepFrames(4); }
        // Room for the whole log: 3 names so far and 2 for each of the 40 bodies make 83, so the
        // list does not grow while measured.
        log.Capacity = 200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 40; i++) { owner.RunCoroutine(bodies[i]); host.StepFrames(4); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Runs three steps. Step 0 asks for a 50 ms wait, step 1 for one frame (a null wait), and step
    /// 2 returns false, which ends the routine.
    /// </summary>
    private sealed class Twice : StepRoutine
    {
        private static readonly WaitForSeconds Wait = new(0.05f);
        /// <summary>
        /// When null, the step logs nothing and does not even build the string, because the
        /// argument of a ?. call is evaluated only if the receiver is not null. The measured loop
        /// relies on this.
        /// </summary>
        public List<string>? Log;
        public string Name = "";

        protected override bool Step(int step, out object? wait)
        {
            wait = step == 0 ? Wait : null;
            Log?.Add(Name + step);
            return step < 2;
        }

        /// <summary>
        /// Lets go of the caller's list, so that a body lying in the pool does not hold on to it.
        /// </summary>
        protected override void Clear() => Log = null;
    }

    [Fact]
    public void Step_routines_run_their_steps_with_their_waits_and_only_those_that_ended_are_handed_out_again()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        // Rents a body, fills it and starts it. The fields must be set before RunCoroutine, since
        // step 0 runs inside that call and already reads them.
        Twice Start(string name, bool logged = true)
        {
            var r = StepRoutine.Rent<Twice>();
            r.Log = logged ? log : null;
            r.Name = name;
            owner.RunCoroutine(r);
            return r;
        }
        var first = Start("a");
        Assert.Equal(["a0"], log);             // the first step runs at the start
        // Two frames are about 33 ms, short of the 50 ms wait; the third reaches it.
        host.StepFrames(2);
        Assert.Equal(["a0"], log);             // 50 ms wait
        host.Step();
        Assert.Equal(["a0", "a1"], log);
        host.Step();                           // then a frame
        Assert.Equal(["a0", "a1", "a2"], log);
        Assert.Same(first, Start("b"));        // ended: handed out again, from its first step
        var other = Start("c");                // the same kind while one runs: another body
        Assert.NotSame(first, other);
        owner.GameObject.SetActive(false);     // both stopped half-way: neither comes back
        owner.GameObject.SetActive(true);
        var fresh = Start("d");
        Assert.NotSame(first, fresh);
        Assert.NotSame(other, fresh);
        host.StepFrames(10);
        // The bodies named b and c show only step 0, so switching the object on again did not
        // resume them, while d ran all three steps.
        Assert.Equal(["a0", "a1", "a2", "b0", "c0", "d0", "d1", "d2"], log);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Six frames cover the 50 ms wait (3 frames) and the one-frame wait, so the same body has
        // ended and can be rented again each time.
        for (int i = 0; i < 50; i++) { Assert.Same(fresh, Start("e", logged: false)); host.StepFrames(6); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Reserved_pools_serve_a_first_burst_of_tweens_routines_and_callbacks_without_allocating()
    {
        const int burst = 12;
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        Transform[] movers = new Transform[burst], jumpers = new Transform[burst], shaken = new Transform[burst];
        for (int i = 0; i < burst; i++)
            (movers[i], jumpers[i], shaken[i]) = (new GameObject("m" + i).Transform, new GameObject("j" + i).Transform, new GameObject("s" + i).Transform);
        int ended = 0;
        var ends = new CallbackPool<int>(n => ended += n);
        // One body more than the burst: the last is used up by the warm-up, as an enumerator runs
        // only once.
        var bodies = new IEnumerator[burst + 1];
        // Holds the 26 names logged in all (2 for each of 13 bodies) without growing.
        var log = new List<string>(64);
        for (int i = 0; i < bodies.Length; i++) bodies[i] = Steps(log, "r", 2, Steps(log, "n", 1));
        // One of each, so that what the first use of the code makes is not counted.
        movers[0].DOLocalMove(Vector3.One, 0.05f).SetRecyclable().OnComplete(ends.Bind(1));
        jumpers[0].DOLocalJump(Vector3.One, 1, 1, 0.05f).SetRecyclable();
        shaken[0].DOShakePosition(0.05f, Vector3.One, 10).SetRecyclable();
        owner.RunCoroutine(bodies[burst]);
        // Longer than the 0.05 s tweens and the routine's 3 frames, so the warm-up is over before
        // the pools are reserved.
        host.Advance(0.2f);

        host.World.Tweens.Reserve(burst);
        host.World.Routines.Reserve(burst);
        ends.Reserve(burst);
        // The tween count is a total of 6 for each one reserved, so 72 here rather than 12.
        Assert.Equal(6 * burst, host.World.Tweens.PooledCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts everything before any frame runs, so 12 of each kind are in use together and the
        // single warm-up objects could not serve them.
        for (int i = 0; i < burst; i++)
        {
            movers[i].DOLocalMove(new Vector3(i, 0, 0), 0.1f).SetRecyclable().OnComplete(ends.Bind(1));
            jumpers[i].DOLocalJump(new Vector3(0, i, 0), 1, 1, 0.1f).SetRecyclable();
            shaken[i].DOShakePosition(0.1f, Vector3.One, 10).SetRecyclable();
            owner.RunCoroutine(bodies[i]);
        }
        host.Advance(0.3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 12 callbacks of the burst and 1 of the warm-up, each adding its bound argument of 1,
        // make 13.
        Assert.Equal(burst + 1, ended);
        Assert.Equal(new Vector3(burst - 1, 0, 0), movers[burst - 1].LocalPosition);
        Assert.Equal(new Vector3(0, burst - 1, 0), jumpers[burst - 1].LocalPosition);
        Assert.Equal(2 * (burst + 1), log.Count);
    }

    [Fact]
    public void Bound_callbacks_run_once_with_their_argument_and_are_reused_only_after_running()
    {
        var heard = new List<int>();
        var pool = new CallbackPool<int>(heard.Add);
        var one = pool.Bind(1);
        var two = pool.Bind(2);
        Assert.NotSame(one, two);              // both waiting: two callbacks
        two();
        one();
        // The order is that of the calls, not of the binding, and each callback kept its own
        // argument.
        Assert.Equal([2, 1], heard);
        var again = pool.Bind(3);
        // Both have run, so either may come back; the test leaves open which one the pool picks.
        Assert.True(ReferenceEquals(again, one) || ReferenceEquals(again, two));
        again();
        heard.Capacity = 200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each callback is called before the next Bind, so one pooled object can serve all 100.
        // The list was given room for its 103 entries beforehand.
        for (int i = 0; i < 100; i++) pool.Bind(i)();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(103, heard.Count);
    }

    [Fact]
    public void Awaited_delays_resume_each_frame_they_fall_due_are_cancelled_by_their_token_and_steady_awaits_allocate_nothing()
    {
        using var host = new HeadlessHost();
        int ticks = 0;
        bool cancelled = false, stopped = false;
        using var cts = new CancellationTokenSource();
        // Counts one tick for each 50 ms delay and looks at the flag only between delays, so it
        // ends up to one delay after the flag is set.
        async Task Loop()
        {
            while (!stopped) { await host.World.Delay(50); ticks++; }
        }
        // Its delay of 100 s lies far beyond the frames stepped here, so only the token can end
        // it. The exception is caught, which is why the task later counts as completed
        // successfully.
        async Task Long()
        {
            try { await host.World.Delay(100_000, TimeClock.Real, cts.Token); }
            catch (OperationCanceledException) { cancelled = true; }
        }
        Task loop, longOne;
        var prev = SynchronizationContext.Current;
        // The world's main-thread context is current only while both methods start and reach their
        // first await; the finally puts the previous one back even if a start throws.
        SynchronizationContext.SetSynchronizationContext(host.World.MainThread);
        try { loop = Loop(); longOne = Long(); } finally { SynchronizationContext.SetSynchronizationContext(prev); }

        host.StepFrames(30);
        int before = ticks;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(100, ticks - before); // 50 ms at 60 frames a second: every third frame

        Assert.False(longOne.IsCompleted);
        // The test steps a frame between the cancel and the check, so that the cancelled wait can
        // resume on the stepped thread.
        cts.Cancel();
        host.Step();
        Assert.True(cancelled && longOne.IsCompletedSuccessfully);
        stopped = true;
        // Four frames are more than the three of the delay still running, so the loop wakes once
        // more, sees the flag and returns.
        host.StepFrames(4);
        Assert.True(loop.IsCompletedSuccessfully);
        Assert.Equal(0, host.World.Delays.Count);
    }
}
