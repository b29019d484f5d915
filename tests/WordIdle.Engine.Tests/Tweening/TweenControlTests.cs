/*
 * Drives tweens through a headless world and checks how they are stopped, completed, paused,
 * replayed, awaited and cleaned up. Probe supplies a plain float to animate, with counters that
 * tell a completion from a kill. A test starts its tweens, steps to a known time, applies a
 * control call and then compares values, counters and the world's count of active tweens. The last
 * test measures allocation on the current thread instead, once for the tween tick alone and once
 * for whole frames.
 */
using System.Collections;
using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Tweening;

[Collection(AllocationCollection.Name)]
public class TweenControlTests
{
    /// <summary>
    /// Several tweens started on one probe write the same Value and share the same counters, so a
    /// test that calls Start twice has to reckon with both.
    /// </summary>
    private sealed class Probe
    {
        public float Value;
        public int Completes, Kills;
        /// <summary>
        /// The linear ease makes the expected value plain arithmetic: with the defaults, half a
        /// second gives 5.
        /// </summary>
        public Tweener Start(float end = 10f, float duration = 1f) =>
            Tween.To(() => Value, v => Value = v, end, duration).SetEase(Ease.Linear)
                .OnComplete(() => Completes++).OnKill(() => Kills++);
    }

    private sealed class Host : Component { }

    [Fact]
    public void Kill_and_complete_by_id_touch_only_that_group()
    {
        using var host = new HeadlessHost();
        Probe a = new(), b = new(), c = new(), n = new();
        a.Start().SetId("MoneyAnimation");
        b.Start().SetId("MoneyAnimation");
        c.Start().SetId("FingerMove");
        n.Start().SetId(7);
        host.Step(0.5f);

        // The return value is the number of tweens affected. Completing puts the value at its end
        // and, as these tweens kill themselves when done, runs the kill callback too.
        Assert.Equal(2, Tween.CompleteById("MoneyAnimation"));
        Assert.Equal((10f, 1, 1), (a.Value, a.Completes, a.Kills));
        Assert.Equal((10f, 1, 1), (b.Value, b.Completes, b.Kills));
        // Nothing is left under this id, because the completed tweens are gone from the world.
        Assert.Equal(0, Tween.CompleteById("MoneyAnimation"));

        Assert.Equal(1, Tween.KillById("FingerMove"));
        Assert.Equal((5f, 0, 1), (c.Value, c.Completes, c.Kills)); // stays where it was
        Assert.Equal(1, Tween.KillById(7, complete: true));        // value ids compare by value
        Assert.Equal((10f, 1, 1), (n.Value, n.Completes, n.Kills));
        Assert.False(Tween.IsTweening("FingerMove"));
    }

    [Fact]
    public void Kill_and_complete_by_target_and_by_extension_on_the_object()
    {
        using var host = new HeadlessHost();
        var label = new GameObject("label").Transform;
        var other = new GameObject("other").Transform;
        int labelDone = 0;
        label.DOScale(3f, 1f).OnComplete(() => labelDone++);
        label.DOLocalMove(new Vector3(5, 0, 0), 1f);
        other.DOScale(3f, 1f);
        host.Step(0.5f);

        // Both the scale and the move have this transform as their target, so one call finishes
        // the two of them; the tween on the other transform runs on.
        Assert.Equal(2, label.DOComplete());
        Assert.Equal(new Vector3(3), label.LocalScale);
        Assert.Equal(new Vector3(5, 0, 0), label.LocalPosition);
        Assert.Equal(1, labelDone);
        Assert.True(Tween.IsTweening(other));

        // The punch pattern: complete what runs on the target, then start anew.
        label.DOPunchScale(new Vector3(0.4f), 0.2f, 2, 0.5f);
        host.Step(0.05f);
        // Completing a punch halfway puts the scale back at its start of 3 rather than leaving it
        // mid-swing. This lets punches be repeated without the scale drifting.
        label.DOComplete();
        Assert.Equal(new Vector3(3), label.LocalScale);
        Assert.Equal(1, other.DOKill());
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_all_then_kill_all_leaves_every_value_at_its_end_and_no_tween_behind()
    {
        using var host = new HeadlessHost();
        Probe a = new(), b = new(), spawned = new();
        a.Start();
        b.Start().SetLoops(-1, LoopType.Yoyo).SetAutoKill(false);
        // The first tween on this probe ends at 1 s. By 1.25 s this longer one alone still writes
        // the value, so completing it gives 20.
        a.Start(20f, 2f).OnComplete(() => spawned.Start()); // a completion callback that starts another tween
        host.Step(1.25f);

        Tween.CompleteAll();
        Assert.Equal(20f, a.Value);
        // At 1.25 s the yoyo is a quarter into its second loop, on the way from 10 back to 0, so
        // the end of that loop is 0.
        Assert.Equal(0f, b.Value);          // an endless yoyo completes at the end of its current (backward) loop
        Assert.Equal(1, b.Completes);
        Assert.Equal(0f, spawned.Value);    // made during the walk: not completed by it
        Assert.Equal(2, Tween.KillAll());   // b (auto-kill off) and the spawned tween
        Assert.Equal(1, spawned.Kills);
        // One more step shows that the killed tweens do not come back and that none is left
        // waiting to be added.
        host.Step(1f);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_auto_kill_off_restart_and_state_flags()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        // With auto-kill off, the tween outlives its end, which is what makes Restart possible
        // further down.
        var t = p.Start().SetAutoKill(false);
        host.Step(0.25f);
        t.Pause();
        host.Step(0.5f);
        // The half second spent paused does not count: the value stays at 0.25 × 10 = 2.5, and
        // after Play the remaining 0.75 s brings it to 10.
        Assert.Equal(2.5f, p.Value, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        host.Step(0.75f);
        Assert.Equal(10f, p.Value);
        // Finished but not killed: the handle stays active and complete while no longer playing.
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        t.Restart();
        // Restart writes the start value at once, before the next step.
        Assert.Equal(0f, p.Value);
        host.Step(0.5f);
        Assert.Equal(5f, p.Value, 4);
        // Still 1 from the first run, since the replay is only half done.
        Assert.Equal(1, p.Completes);
        t.Kill();
        Assert.False(t.IsActive);
        t.Complete(); // a stale handle is harmless
        t.Restart();
        Assert.Equal(5f, p.Value, 4);
    }

    [Fact]
    public void A_routine_waits_for_the_tweens_end_and_stops_waiting_when_it_is_killed()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var p = new Probe();
        var jump = p.Start(1f, 0.5f);
        var killed = new Probe().Start();
        var seen = new List<string>();
        IEnumerator Body()
        {
            yield return jump.WaitForCompletion();
            seen.Add(FormattableString.Invariant($"jump {p.Value} {host.World.Clock.Time:0.0}"));
            yield return killed.WaitForCompletion();
            seen.Add("killed");
        }
        owner.StartCoroutine(Body());
        // The jump reaches its end in the fifth of these frames, but the routine had its turn
        // earlier in that same frame, so nothing has been recorded yet.
        host.StepFrames(5, 0.1f);
        Assert.Empty(seen);
        host.Step(0.1f); // routines run before tweens: the routine resumes on the frame after the end
        Assert.Equal(new[] { "jump 1 0.6" }, seen);
        // This tween lasts 1 s and the clock stands at 0.6, so in the next frame only the kill can
        // release the waiting routine.
        killed.Kill();
        host.Step(0.1f);
        Assert.Equal("killed", seen[^1]);
    }

    [Fact]
    public async Task Awaiting_a_tween_resumes_on_the_main_thread_after_its_end()
    {
        using var host = new HeadlessHost();
        var p = new Probe();
        var t = p.Start(1f, 0.2f);
        // Stays null until the code after the await has run, so the thread comparison also fails
        // if the wait never resumes.
        int? resumedThread = null;
        float valueThen = -1;
        async Task Wait()
        {
            await t.AsyncWaitForCompletion();
            resumedThread = Environment.CurrentManagedThreadId;
            valueThen = p.Value;
        }
        // Start the wait inside a frame so it captures the world's main-thread context.
        host.World.Post(() => _ = Wait());
        // The tween ends in the second frame; the third leaves room for the continuation to run on
        // the world's own thread, which is the thread that steps it.
        host.StepFrames(3, 0.1f);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedThread);
        Assert.Equal(1f, valueThen);
        await Task.CompletedTask;
    }

    [Fact]
    public void Tweens_on_destroyed_objects_die_quietly_and_a_sequence_dies_with_a_nested_target()
    {
        using var host = new HeadlessHost();
        var coin = new GameObject("coin");
        var ui = GameObject.CreateUi("icon");
        var image = ui.AddComponent<Image>();
        var keeper = new GameObject("keeper").Transform;
        int completes = 0;
        var move = coin.Transform.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completes++);
        var fade = image.DOFade(0f, 1f);
        // The two parts have different targets. Destroying the ui object ends the whole sequence,
        // although the keeper it also scales lives on.
        var seq = Tween.Sequence().Append(keeper.DOScale(2f, 1f)).Join(ui.Transform.DOScale(2f, 1f));
        host.Step(0.25f);

        EngineObject.Destroy(coin);
        EngineObject.Destroy(ui);
        host.Step(0.25f); // still alive during this frame
        // After 0.75 s in total, none of these 1 s tweens could have finished by itself, so an
        // inactive handle means it was killed.
        host.Step(0.25f);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(seq.IsActive);
        // Losing the target is a kill, not a completion, so OnComplete must not run.
        Assert.Equal(0, completes);
        Assert.Equal(0, host.ErrorCount);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_tween_and_a_throwing_callback_is_logged()
    {
        using var host = new HeadlessHost();
        var good = new Probe();
        good.Start();
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        var noisy = new Probe();
        // The update callback throws while the tween runs, yet the tween still completes: a
        // failing callback is logged, whereas a failing setter ends its tween.
        noisy.Start(1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("broken callback"));
        host.Step(0.5f);
        Assert.False(bad.IsActive);
        Assert.True(host.LogContains("broken setter"));
        Assert.True(host.LogContains("broken callback"));
        Assert.Equal(1, noisy.Completes);
        // Brings the total to 1 s, showing that the healthy tween lost no time to its failing
        // neighbours.
        host.Step(0.5f);
        Assert.Equal(10f, good.Value);
    }

    [Fact]
    public void Delayed_call_runs_once_on_its_clock()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        // SetUpdate(true) puts the call on real time, so it fires after five frames of 0.1 s even
        // with the game's time scale at 0.
        Tween.DelayedCall(0.5f, () => calls++).SetUpdate(true);
        host.World.Clock.TimeScale = 0;
        host.StepFrames(4, 0.1f);
        Assert.Equal(0, calls);
        host.Step(0.1f);
        Assert.Equal(1, calls);
        host.StepFrames(5, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Ticking_running_tweens_allocates_nothing()
    {
        using var host = new HeadlessHost(seed: 3);
        var rng = new Random(1);
        float[] values = new float[40];
        for (int i = 0; i < 40; i++)
        {
            var t = new GameObject("t" + i).Transform;
            var ui = (RectTransform)GameObject.CreateUi("u" + i).Transform;
            var image = ui.GameObject.AddComponent<Image>();
            // The lambdas below need a copy: they would share the loop variable itself, which is
            // 40 after the loop and outside the array.
            int k = i;
            t.DOMove(new Vector3(k, 1, 0), 5f).SetLoops(-1, LoopType.Yoyo);
            t.DOJump(new Vector3(1, 0, k), 2f, 3, 3f).SetLoops(-1, LoopType.Incremental);
            t.DORotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetLoops(-1, LoopType.Incremental);
            Tween.To(() => values[k], v => values[k] = v, 100f, 2f).SetLoops(-1).SetEase(AnimationCurve.EaseInOut(0, 0, 1, 1)).OnUpdate(() => { });
            // The nested tweens are not counted by ActiveCount, so each pass adds five: 40 × 5 =
            // 200.
            Tween.Sequence()
                .Append(image.DOColor(Color.Red, 1f))
                .Join(ui.DOShakeAnchorPos(1f, 20f, 30))
                .Append(image.DOFade(0f, 1f).SetEase(Ease.OutElastic))
                .AppendCallback(() => { })
                .SetLoops(-1, LoopType.Restart)
                .SetUpdate(rng.Next(2) == 0);
        }
        Assert.Equal(200, host.World.Tweens.ActiveCount);
        host.StepFrames(30); // warm-up: every tween has started and looped at least once

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ticks the tweens directly, so an allocation found here comes from them and not from the
        // rest of the frame.
        for (int i = 0; i < 100; i++) host.World.TweensOrNull!.Tick(1f / 60f, 1f / 60f);
        long ticking = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, ticking);
        // Guards against an empty success: the tweens must still be running for zero bytes to mean
        // anything.
        Assert.Equal(200, host.World.Tweens.PlayingCount);

        before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(100);
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, frames);
    }
}
