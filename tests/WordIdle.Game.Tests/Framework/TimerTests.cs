/*
 * Checks the timers held by TimerManager, the coroutine wait with a time limit, and the
 * millisecond timestamp. A test builds a HeadlessHost, creates timers through Timer.Create and
 * then moves time on by stepping frames of a chosen length, so nothing depends on real waiting.
 * Callbacks write to a Probe, a counter or a list, which the test compares with the firings
 * expected for the elapsed time. Most frame lengths are binary fractions such as 0.25 or 0.5,
 * whose sums meet the periods exactly.
 */
using System.Collections;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using Timer = Sarn.Kett.Utilities.Timer;

namespace WordIdle.Game.Tests.Framework;

[Collection(AllocationCollection.Name)]
public class TimerTests
{
    /// <summary>Counts firings and ends, with the game time of each firing.</summary>
    private sealed class Probe
    {
        public readonly List<double> Fires = new();
        public int Ends;
        public void Fire() => Fires.Add(Time.TimeAsDouble);
        public void End() => Ends++;
    }

    /// <summary>
    /// A firing takes one off the count, and so does the immediate run. When a period passes with
    /// the count at 0, the timer ends instead of firing; a negative count does not run out. With 3
    /// and an interval of 1 s, the firings leave 2, 1 and 0, and the end comes one period later.
    /// </summary>
    public static TheoryData<int, bool, float, int, int, int, bool> Counts => new()
    {
        // iteration, immediately, interval, frames of 0.25 s, firings, ends, still alive
        { -1, false, 1f, 20, 5, 0, true },   // forever, once a second
        { 0, false, 1f, 3, 0, 0, true },     // nothing before its one period
        { 0, false, 1f, 8, 0, 1, false },    // no firing, one end after one period
        { 1, true, 1f, 8, 1, 1, false },     // the immediate run only, then the end
        { 0, true, 1f, 20, 6, 0, true },     // count goes to -1: runs at once, then forever
        { 3, false, 1f, 20, 3, 1, false },   // 1, 2, 3 s; ends at 4 s
        { -1, false, 0f, 10, 10, 0, true },  // an interval of 0 fires every frame
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Firings_and_ends_follow_the_count(int iteration, bool immediately, float interval, int frames, int fires, int ends, bool alive)
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        var t = Timer.Create(p.Fire, interval, iteration, immediately);
        t.OnTimerEnds = p.End;
        // The immediate run happens inside Create, before any frame and before OnTimerEnds is set.
        Assert.Equal(immediately ? 1 : 0, p.Fires.Count);
        host.StepFrames(frames, 0.25f);
        Assert.Equal(fires, p.Fires.Count);
        Assert.Equal(ends, p.Ends);
        Assert.Equal(alive, TimerManager.Instance.Timers.Contains(t));
    }

    [Fact]
    public void Game_time_timers_stop_at_time_scale_zero_and_unscaled_ones_go_on()
    {
        using var host = new HeadlessHost();
        var game = new Probe();
        var real = new Probe();
        Timer.Create(game.Fire, 1f);
        Timer.Create(real.Fire, 1f, useUnscaledTime: true, functionID: "real");
        host.StepFrames(4, 0.5f);
        Time.TimeScale = 0;
        host.StepFrames(4, 0.5f);
        Assert.Equal(2, game.Fires.Count);
        Assert.Equal(4, real.Fires.Count);
        Time.TimeScale = 2;
        // Two frames of 0.5 s at scale 2 make 2 s of game time, which brings the game timer from 2
        // firings to 4.
        host.StepFrames(2, 0.5f);
        Assert.Equal(4, game.Fires.Count);
    }

    [Fact]
    public void A_long_frame_fires_once_then_catches_up_and_keeps_the_phase()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        Timer.Create(p.Fire, 1f);
        // Due times stay at 1, 2 and 3 s, however late a firing comes. This frame passes two of
        // them but fires only for the first; the one due at 2 s waits for the next frame, and the
        // one due at 3 s is not moved by the delay.
        host.Step(2.5f);
        Assert.Single(p.Fires);
        host.Step(0.25f);           // 2.75 s: the catch-up firing
        Assert.Equal(2, p.Fires.Count);
        host.Step(0.125f);
        Assert.Equal(2, p.Fires.Count);
        host.Step(0.125f);          // 3.0 s, the regular time
        Assert.Equal(3, p.Fires.Count);
    }

    [Fact]
    public void Names_match_exactly_and_stop_one_or_all()
    {
        using var host = new HeadlessHost();
        var first = Timer.Create(() => { }, 1f, "a");
        var second = Timer.Create(() => { }, 1f, "a");
        var upper = Timer.Create(() => { }, 1f, "A");

        Assert.Same(first, Timer.GetTimer("a"));
        // Takes only the oldest timer of that name, the same one GetTimer returns.
        Timer.StopTimer("a");
        Assert.Equal(new[] { second, upper }, TimerManager.Instance.Timers);

        Timer.Create(() => { }, 1f, "a");
        Timer.StopAllTimers("a");
        Assert.Equal(new[] { upper }, TimerManager.Instance.Timers);
        Assert.True(Timer.IsFuncActive("A"));

        // Unknown names and objects are harmless.
        Timer.StopTimer("none");
        Timer.StopAllTimers("none");
        Timer.RemoveTimer(first);
        Assert.Null(Timer.GetTimer("none"));
        Assert.False(Timer.IsFuncActive("a"));
        Assert.Single(TimerManager.Instance.Timers);
    }

    [Fact]
    public void Stopping_runs_no_end_callback_and_stop_all_with_same_id_replaces()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        var t = Timer.Create(p.Fire, 1f, "x", iteration: 0);
        t.OnTimerEnds = p.End;
        var replacement = Timer.Create(p.Fire, 1f, "x", stopAllWithSameID: true);
        // Two seconds would be enough for the first timer to reach its end, so zero ends shows
        // that it was stopped without its callback. Both firings belong to the replacement.
        host.StepFrames(4, 0.5f);
        Assert.Equal(0, p.Ends);
        Assert.Equal(2, p.Fires.Count);
        Assert.Same(replacement, Timer.GetTimer("x"));
        replacement.DestroySelf();
        Assert.Empty(TimerManager.Instance.Timers);
    }

    [Fact]
    public void Removals_during_the_pass_neither_skip_nor_repeat_a_timer()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        // "ends" ends in the first frame; "b" after it must still advance that frame.
        var ends = Timer.Create(() => order.Add("ends"), 0.5f, "ends", iteration: 0);
        ends.OnTimerEnds = () => order.Add("ends:end");
        Timer.Create(() => order.Add("b"), 0.5f, "b");
        // "c" stops "b" (before it) and itself; "d" after it must run exactly once.
        Timer.Create(() => { order.Add("c"); Timer.StopTimer("b"); Timer.StopTimer("c"); }, 0.5f, "c");
        Timer.Create(() => order.Add("d"), 0.5f, "d");

        // All four are due in this one frame, while the list shrinks under the running pass.
        // Removing an entry at or before the current position moves the later ones down, so a pass
        // that ignored this would miss b or d.
        host.Step(0.5f);
        Assert.Equal(new[] { "ends:end", "b", "c", "d" }, order);
        order.Clear();
        host.Step(0.5f);
        Assert.Equal(new[] { "d" }, order);
    }

    [Fact]
    public void A_timer_created_during_the_pass_is_advanced_in_that_pass()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        // The child joins the list while the parent fires. Its interval of 0 makes it due at once,
        // so it fires in the same pass, at 1.0 s.
        Timer.Create(() => Timer.Create(p.Fire, 0f, "child", iteration: 1), 1f, "parent", iteration: 1);
        host.Step(1f);
        Assert.Single(p.Fires);
        Assert.Equal(1.0, p.Fires[0], 6);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_timer_keeps_its_period()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        Timer.Create(() => { calls++; throw new InvalidOperationException("boom"); }, 1f);
        var p = new Probe();
        Timer.Create(p.Fire, 1f);
        // Four seconds give four calls to each timer, so the exception stops neither the failing
        // timer nor the one after it.
        host.StepFrames(8, 0.5f);
        Assert.Equal(4, calls);
        Assert.Equal(4, p.Fires.Count);
        Assert.True(host.LogContains("boom"));

        // The same failure in the immediate first run: logged, and the timer is made with one run used up.
        int early = 0;
        var t = Timer.Create(() => { early++; throw new InvalidOperationException("early boom"); }, 1f, iteration: 3, triggerImmediately: true);
        Assert.Equal(1, early);
        Assert.Equal(2, t.iteration);
        Assert.Contains(t, TimerManager.Instance.Timers);
        Assert.True(host.LogContains("early boom"));
        // Two more seconds use up the two remaining runs, which makes three calls with the
        // immediate one.
        host.StepFrames(4, 0.5f);
        Assert.Equal(3, early);
    }

    [Fact]
    public void The_host_is_made_on_first_use_and_its_timers_go_with_it()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        Timer.Create(p.Fire, 1f);
        var first = TimerManager.Instance;
        Assert.Equal(TimerManager.OBJECT_NAME, first.GameObject.Name);
        EngineObject.Destroy(first.GameObject);
        host.Step(0.5f);

        Assert.False(Timer.IsFuncActive(""));
        var second = TimerManager.Instance;
        Assert.NotSame(first, second);
        Assert.Empty(second.Timers);
        // These 2 s would be enough for the old timer to fire if it had survived its host.
        host.StepFrames(4, 0.5f);
        Assert.Empty(p.Fires);
    }

    [Fact]
    public void A_new_world_gets_a_new_host()
    {
        TimerManager old;
        using (var host = new HeadlessHost())
        {
            Timer.Create(() => { }, 1f);
            old = TimerManager.Instance;
        }
        using var next = new HeadlessHost();
        Assert.NotSame(old, TimerManager.Instance);
        Assert.Empty(TimerManager.Instance.Timers);
    }

    [Fact]
    public void The_update_pass_does_not_allocate()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        int n = 0;
        Action count = () => n++;
        for (int i = 0; i < 8; i++) Timer.Create(count, 0.05f, "t" + i);
        Timer.Create(count, 0f, true, "unscaled");
        var manager = TimerManager.Instance;
        // Runs a few frames first, so that one-time allocations are over before the measurement
        // starts.
        host.StepFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the pass directly, which keeps the rest of the host's frame out of the byte count.
        for (int i = 0; i < 200; i++) manager.UpdateTimers();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(n > 0);
    }

    // ---------------- wait with a time limit ----------------

    private sealed class Waiter : Component
    {
        public bool Done;
        public Func<bool> Predicate = () => false;
        public float Limit = 1f;
        public WaitUntilWithTimeout? Wait;
        /// <summary>
        /// Reads Predicate and Limit when the coroutine first runs, so both must be set before
        /// StartCoroutine. The wait object is kept so that a test can read its elapsed time.
        /// </summary>
        public IEnumerator Run()
        {
            Wait = new WaitUntilWithTimeout(Predicate, Limit);
            yield return Wait;
            Done = true;
        }
    }

    [Fact]
    public void The_wait_ends_the_first_frame_past_its_limit_without_asking_again()
    {
        using var host = new HeadlessHost();
        int asked = 0;
        var w = new GameObject("w").AddComponent<Waiter>();
        w.Predicate = () => { asked++; return false; };
        w.Limit = 1f;
        w.StartCoroutine(w.Run());
        host.StepFrames(4, 0.25f);     // exactly 1.0 s: not past the limit
        Assert.False(w.Done);
        int askedBefore = asked;
        // At 1.25 s the limit is passed. The time is checked before the predicate, so the count of
        // questions stays as it was.
        host.Step(0.25f);
        Assert.True(w.Done);
        Assert.Equal(askedBefore, asked);
    }

    [Fact]
    public void The_wait_counts_game_time_and_ends_when_the_predicate_holds()
    {
        using var host = new HeadlessHost();
        bool ready = false;
        var w = new GameObject("w").AddComponent<Waiter>();
        w.Predicate = () => ready;
        w.Limit = 1f;
        w.StartCoroutine(w.Run());
        Time.TimeScale = 0;
        host.StepFrames(10, 0.5f);     // 5 s real, no game time
        Assert.False(w.Done);
        Time.TimeScale = 1;
        host.Step(0.25f);
        ready = true;
        host.Step(0.25f);
        Assert.True(w.Done);
        // Only the two frames of 0.25 s after the pause count, including the one in which the
        // predicate was found true.
        Assert.Equal(0.5f, w.Wait!.ElapsedTime, 4);
    }

    [Fact]
    public void Timestamp_reads_the_engine_wall_clock_in_milliseconds()
    {
        using var host = new HeadlessHost();
        host.World.Clock.UtcNow = () => new DateTime(1970, 1, 2, 0, 0, 1, 500, DateTimeKind.Utc);
        // One day is 86,400 s; with the further 1.5 s that makes 86,401,500 ms since the start of
        // 1970.
        Assert.Equal(86_401_500.0, TimeUtilities.Timestamp());
    }
}
