/*
 * Checks how sequences place tweens, intervals and callbacks on one timeline and how they play,
 * loop, complete and get killed. Each test builds its sequence inside a HeadlessHost and moves
 * time only through host.Step, so the step lengths add up to the timeline position being checked.
 * Tweened values are mostly captured locals or a transform's properties, read after each step.
 * Once nested, a tween is driven by its sequence and no longer on its own.
 */
using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// Linear easing makes the value proportional to elapsed time, so expected numbers can be read
    /// straight off the timeline.
    /// </summary>
    private static Tweener Lin(Func<float> get, Action<float> set, float end, float duration) =>
        Tween.To(get, set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callback_are_placed_on_one_timeline()
    {
        using var host = new HeadlessHost();
        float a = 0, b = 0, c = 0, d = 0;
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(Lin(() => a, x => a = x, 1, 1f))            // 0 – 1
            .Join(Lin(() => b, x => b = x, 1, 0.5f))            // 0 – 0.5
            .Append(Lin(() => c, x => c = x, 1, 1f))            // 1 – 2
            .Insert(0.25f, Lin(() => d, x => d = x, 1, 0.5f))   // 0.25 – 0.75
            .AppendInterval(0.5f)                               // 2 – 2.5
            .AppendCallback(() => log.Add("end"));
        seq.OnComplete(() => log.Add("complete"));
        // Only the appended parts extend the length here: 1 + 1 + 0.5. The joined and inserted
        // tweens end earlier, and the callback takes no time.
        Assert.Equal(2.5f, seq.Duration);

        // At 0.5 s, a is halfway, b has just finished, c has not begun and d is (0.5 - 0.25) / 0.5
        // = 0.5 of the way.
        host.Step(0.5f);
        Assert.Equal((0.5f, 1f, 0f, 0.5f), (a, b, c, d));
        host.Step(1f);
        Assert.Equal((1f, 1f, 0.5f, 1f), (a, b, c, d));
        // Time 2.4 lies inside the trailing interval, so neither callback may have run yet.
        host.Step(0.9f);
        Assert.Empty(log);
        host.Step(0.1f);
        // The callback sitting at the very end runs before the sequence's own completion handler.
        Assert.Equal(new[] { "end", "complete" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_tweens_take_their_start_value_when_the_timeline_reaches_them()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        Tween.Sequence()
            .Append(t.DOScale(2f, 1f).SetEase(Ease.Linear))
            .Append(t.DOScale(0.5f, 1f).SetEase(Ease.Linear));
        host.Step(0.5f);
        Assert.Equal(1.5f, t.LocalScale.X, 4);
        // At 1.5 s the second tween is halfway from 2 to 0.5, which is 1.25.
        host.Step(1f);
        Assert.Equal(1.25f, t.LocalScale.X, 4); // from 2, not from the 1 the transform had when the sequence was built
        host.Step(0.5f);
        Assert.Equal(0.5f, t.LocalScale.X);
    }

    [Fact]
    public void Squash_stretch_and_jump_sequence_keeps_its_timing()
    {
        // A jump wrapped in squash and stretch: bump, stretch + tilt, the jump at 0.6 s, recoveries, a last bump.
        using var host = new HeadlessHost();
        var t = new GameObject("j").Transform;
        float duration = 1f, bump = 0.8f, stretch = 1.25f;
        // The side scales keep the volume constant: 1.118² · 0.8 ≈ 1 and 0.894² · 1.25 ≈ 1.
        float b = MathF.Sqrt(1 / bump), c = MathF.Sqrt(1 / stretch);
        var end = new Vector3(5, 0, 0);
        var seq = Tween.Sequence();
        // Joining an empty sequence places the tween at time 0, so the Append that follows starts
        // at 0.3.
        seq.Join(t.DOScale(new Vector3(b, bump, b), 0.3f).SetEase(Ease.Linear));
        seq.Append(t.DOScale(new Vector3(c, stretch, c), 0.3f).SetEase(Ease.Linear));
        // Join shares the start of the last appended tween, so the tilt runs from 0.3 to 0.6
        // alongside the stretch.
        seq.Join(t.DORotate(new Vector3(0, 0, 15), 0.3f).SetEase(Ease.InCubic));
        seq.Insert(0.6f, t.DOJump(end, 2f, 1, duration).SetEase(Ease.Linear));
        seq.Insert(0.6f + 0.25f * duration, t.DOScale(Vector3.One, 0.3f).SetEase(Ease.Linear));
        seq.Insert(0.6f + 0.25f * duration, t.DORotate(new Vector3(0, 0, -15), 0.5f * duration).SetEase(Ease.Linear));
        seq.Insert(0.6f + 0.5f * duration, t.DOScale(new Vector3(c, stretch, c), 0.3f).SetEase(Ease.Linear));
        seq.Insert(0.6f + duration, t.DOScale(new Vector3(b, bump, b), 0.3f).SetEase(Ease.Linear));
        seq.Insert(0.6f + duration, t.DORotate(Vector3.Zero, 0.3f).SetEase(Ease.OutCubic));
        // Append goes after the latest end so far, which the inserts have moved to 0.6 + 1 + 0.3 =
        // 1.9. This tween therefore ends at 2.2.
        seq.Append(t.DOScale(Vector3.One, 0.3f).SetEase(Ease.Linear));
        seq.SetTarget(t);
        Assert.Equal(2.2f, seq.Duration, 5);

        host.Step(0.3f);
        Assert.Equal(new Vector3(1.118f, 0.8f, 1.118f), Round(t.LocalScale));
        host.Step(0.3f);
        Assert.Equal(new Vector3(0.894f, 1.25f, 0.894f), Round(t.LocalScale));
        Assert.Equal(15f, t.EulerAngles.Z, 2);
        Assert.Equal(0f, t.Position.X, 4);
        // Time 1.1 is the middle of the jump that began at 0.6, so x is half of 5 and y is at the
        // peak of 2.
        host.Step(0.5f);
        Assert.Equal(2.5f, t.Position.X, 3);
        Assert.Equal(2f, t.Position.Y, 3);
        host.Step(0.5f);
        Assert.Equal(end, t.Position);
        host.Step(0.6f);
        Assert.False(seq.IsActive);
        Assert.Equal(Vector3.One, t.LocalScale);
        // An angle just below zero reads as nearly 360, so the distance is taken to whichever end
        // is closer.
        Assert.Equal(0f, MathF.Min(t.EulerAngles.Z, 360 - t.EulerAngles.Z), 2);
    }

    /// <summary>
    /// Rounding to three decimals lets whole vectors be compared by equality with short literals,
    /// such as 1.118034 with 1.118.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Theory]
    [InlineData(LoopType.Restart, 0.25f)]
    [InlineData(LoopType.Yoyo, 0.75f)]
    public void Sequence_loops_rewind_or_reverse_their_tweens_and_rerun_callbacks(LoopType type, float expectedAt125)
    {
        using var host = new HeadlessHost();
        float v = 0;
        int calls = 0;
        Tween.Sequence()
            .AppendCallback(() => calls++)
            .Append(Lin(() => v, x => v = x, 1, 1f))
            .SetLoops(3, type);
        host.Step(0.5f);
        Assert.Equal(1, calls);
        // At 1.25 s the second pass is a quarter done: a restart gives 0.25, a yoyo running
        // backwards gives 1 - 0.25 = 0.75.
        host.Step(0.75f);
        Assert.Equal(expectedAt125, v, 4);
        // The total of 3.25 s passes the end at 3. The third pass runs forwards for both loop
        // types, so v ends at 1.
        host.Step(2f);
        Assert.Equal(1f, v);
        Assert.Equal(type == LoopType.Restart ? 3 : 2, calls); // a yoyo's backward pass does not run callbacks
    }

    [Fact]
    public void Nested_sequence_delay_and_loops_of_a_child_occupy_the_timeline()
    {
        using var host = new HeadlessHost();
        float a = 0, b = 0;
        // Two loops of 0.5 s fill 1 s, taking a up to 1 and back to 0.
        var inner = Tween.Sequence().Append(Lin(() => a, x => a = x, 1, 0.5f).SetLoops(2, LoopType.Yoyo));
        var outer = Tween.Sequence()
            .Append(inner)
            .Append(Lin(() => b, x => b = x, 1, 1f).SetDelay(0.5f));
        // The child's delay takes up room as well: 1 + 0.5 + 1 = 2.5.
        Assert.Equal(2.5f, outer.Duration);
        // At 0.75 s the inner tween is halfway through its return pass.
        host.Step(0.75f);
        Assert.Equal(0.5f, a, 4);
        host.Step(0.75f); // 1.5: inner done, b still in its delay
        Assert.Equal(0f, a, 4);
        Assert.Equal(0f, b);
        host.Step(0.5f);
        Assert.Equal(0.5f, b, 4);
        Assert.Equal(1, host.World.Tweens.ActiveCount); // the nested tweens live inside the outer sequence only
    }

    [Fact]
    public void Completing_a_sequence_runs_everything_not_yet_reached_once()
    {
        using var host = new HeadlessHost();
        float a = 0, b = 0;
        int cb = 0, childComplete = 0;
        var seq = Tween.Sequence()
            .Append(Lin(() => a, x => a = x, 1, 1f))
            .AppendCallback(() => cb++)
            .Append(Lin(() => b, x => b = x, 5, 1f).OnComplete(() => childComplete++));
        host.Step(0.5f);
        // Called at 0.5 s, during the first tween. Both values must jump to their ends, and the
        // callback and the child's completion handler must each run once.
        seq.Complete();
        Assert.Equal((1f, 5f, 1, 1), (a, b, cb, childComplete));
        Assert.False(seq.IsActive);
        // Stepping on past the callback's place at 1 s must not run it again.
        host.Step(1f);
        Assert.Equal(1, cb);
    }

    [Fact]
    public void A_started_or_nested_tween_cannot_be_adopted_and_a_nested_one_obeys_only_its_sequence()
    {
        using var host = new HeadlessHost();
        float v = 0, w = 0;
        var running = Lin(() => v, x => v = x, 1, 1f);
        // This step starts the tween, which is what makes it unfit for adoption below.
        host.Step(0.1f);
        var child = Lin(() => w, x => w = x, 1, 1f);
        var seq = Tween.Sequence().Append(running).Append(child);
        Assert.Equal(1f, seq.Duration); // the running tween was refused
        Assert.True(host.LogContains("sequence"));
        // Kill and Complete have no effect on the nested tween itself: it stays active and w keeps
        // its start value. Killing the sequence is what ends it.
        child.Kill();
        child.Complete();
        Assert.True(child.IsActive);
        Assert.Equal(0f, w);
        seq.Kill();
        Assert.False(child.IsActive);
    }
}
