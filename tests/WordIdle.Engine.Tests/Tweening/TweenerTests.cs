/*
 * Checks the values tweens produce over time: easing, loops, delays, relative and snapped ends,
 * jumps, rotation and time scales. Each test creates a world, starts tweens on transforms, UI
 * parts or captured variables, steps to a chosen moment and compares with a value worked out by
 * hand. Midway positions are compared with a tolerance, while many end values are compared
 * exactly, because a tween has to land on its end and not merely near it. Linear easing is set
 * where the arithmetic should stay plain; elsewhere the default ease is part of what is tested.
 */
using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Tweening;

public class TweenerTests
{
    /// <summary>
    /// Passes when the points are no further apart than the tolerance, which absorbs float rounding
    /// partway through a tween.
    /// </summary>
    private static void AssertVec(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Starts its tween from inside a frame, once: Done keeps later updates from starting a second
    /// one on the same value.
    /// </summary>
    private sealed class StartsTweenInUpdate : Component
    {
        public float Value;
        public bool Done;
        protected override void Update()
        {
            if (Done) return;
            Done = true;
            Tween.To(() => Value, v => Value = v, 10f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Move_passes_its_eased_midpoint_and_lands_exactly_on_the_frame_its_time_runs_out()
    {
        using var host = new HeadlessHost();
        var linear = new GameObject("a").Transform;
        var byDefault = new GameObject("b").Transform;
        linear.Position = new Vector3(1, 1, 1);
        int completed = 0;
        var t = linear.DOMove(new Vector3(11, 1, -9), 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        byDefault.DOLocalMove(new Vector3(4, 0, 0), 0.5f);

        host.StepFrames(15); // 0.25 s
        AssertVec(new Vector3(6, 1, -4), linear.Position);
        AssertVec(new Vector3(3, 0, 0), byDefault.LocalPosition); // the default ease is OutQuad: 0.75 at half time
        Assert.True(t.IsPlaying);

        // Frame 29 is just short of the end and frame 30 reaches it, so rounding in the summed
        // frame times must neither finish the tween early nor delay it by a frame.
        host.StepFrames(14);
        Assert.Equal(0, completed);
        host.Step();
        Assert.Equal(new Vector3(11, 1, -9), linear.Position);
        Assert.Equal(new Vector3(4, 0, 0), byDefault.LocalPosition);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        // Further frames must not run the completion callback a second time.
        host.StepFrames(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_its_time_from_that_frame()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<StartsTweenInUpdate>();
        host.Step(0.5f);
        // The frame that created the tween does not advance it, even though that frame was 0.5 s
        // long; the next 0.5 s gives half of 10.
        Assert.Equal(0f, c.Value);
        host.Step(0.5f);
        Assert.Equal(5f, c.Value, 4);
    }

    [Fact]
    public void Scale_rotate_colour_fill_and_fade_reach_their_end_values()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("w");
        go.Transform.DOScale(2f, 1f);
        go.Transform.DOLocalRotateQuaternion(MathUtil.FromEuler(0, 0, 90), 1f);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.DOColor(Color.Red, 1f);
        // Runs beside the colour tween on the same renderer. The alpha is kept apart from the
        // style colour, so both can reach their ends: pure red and 0.25.
        shape.DOFade(0.25f, 1f);
        var ui = GameObject.CreateUi("ui");
        var image = ui.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        image.FillAmount = 0;
        image.DOFillAmount(3f, 1f); // clamped end: a fill never exceeds 1
        image.DOFade(0f, 1f).SetEase(Ease.Linear);
        var group = ui.AddComponent<CanvasGroup>();
        group.DOFade(0f, 1f);
        var rect = (RectTransform)ui.Transform;
        rect.DOAnchorPos(new Vector2(100, -50), 1f);

        host.Step(0.5f);
        // The alpha is halfway from 1 to 0 with a linear ease.
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color); // red, green and blue kept while the alpha moves
        host.Step(0.5f);
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(Color.Red, shape.Style.Color);
        Assert.Equal(0.25f, shape.Alpha);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(new Color(1, 0, 0, 0), image.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector2(100, -50), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 315f)]          // 0 → 270 the short way is −90: halfway is −45
    [InlineData(RotateMode.FastBeyond360, 135f)] // the long way round: halfway is +135
    public void Rotate_mode_decides_which_way_round(RotateMode mode, float halfwayZ)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("r").Transform;
        t.DORotate(new Vector3(0, 0, 270), 1f, mode).SetEase(Ease.Linear);
        host.Step(0.5f);
        // Angles are read back in the range 0 to 360, so −45 shows as 315.
        Assert.Equal(halfwayZ, t.EulerAngles.Z, 2);
        host.Step(0.5f);
        Assert.Equal(270f, t.EulerAngles.Z, 2);
    }

    [Fact]
    public void Endless_incremental_spin_adds_a_turn_per_loop()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("coin").Transform;
        int steps = 0;
        var spin = t.DORotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental).OnStepComplete(() => steps++);
        host.Step(2.25f);
        // 2.25 loops make 2.25 × 360 = 810 degrees, which is two full turns and 90.
        Assert.Equal(90f, t.EulerAngles.Z, 2);
        Assert.Equal(2, spin.CompletedLoops);
        Assert.Equal(2, steps);
        // A single step that spans a hundred loops must not end an endless tween.
        host.Step(100f);
        Assert.True(spin.IsPlaying);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25f, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 3, 1.25f, 7.5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 3, 1.25f, 12.5f, 30f)]
    public void Loops_restart_yoyo_or_add_up(LoopType type, int loops, float at, float expectedAt, float expectedEnd)
    {
        using var host = new HeadlessHost();
        float v = 0;
        int steps = 0, completes = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.Step(at);
        Assert.Equal(expectedAt, v, 3);
        // Stops 0.1 s before the end, so for three loops the clock stands at 2.9 and nothing may
        // have completed.
        host.Step(loops - at - 0.1f);
        Assert.Equal(0, completes);
        host.Step(0.1f);
        Assert.Equal(expectedEnd, v, 3);
        // The last loop counts as a step as well, so the step callback runs once per loop and the
        // completion callback once overall.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_start_value_is_read_when_it_ends()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("d").Transform;
        bool started = false;
        t.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        host.Step(0.25f);
        Assert.False(started);
        // Half of the way from 4 to 10 is 7. Had the start been read when the tween was created,
        // the result would be 5.
        t.LocalPosition = new Vector3(4, 0, 0); // moved by other code during the delay
        host.Step(0.25f);
        Assert.True(started);
        host.Step(0.5f);
        AssertVec(new Vector3(7, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void Relative_int_and_snapping_tweens()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("s").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.DOLocalMove(new Vector3(10, 0, 0), 1f, snapping: true).SetRelative().SetEase(Ease.Linear);
        int n = 0;
        Tween.To(() => n, x => n = x, 7, 1f).SetEase(Ease.Linear);
        host.Step(0.33f);
        // At 0.33 s the move has covered 3.3 of its 10, and snapping leaves whole numbers: 1 + 3 =
        // 4. The int tween is at 2.31 and shows 2.
        Assert.Equal(new Vector3(4, 2, 3), t.LocalPosition);
        Assert.Equal(2, n);
        host.Step(0.67f);
        // A relative end is added to the start: 1 + 10 = 11, with the other axes unchanged.
        Assert.Equal(new Vector3(11, 2, 3), t.LocalPosition);
        Assert.Equal(7, n);
    }

    [Fact]
    public void Jump_rises_by_its_power_at_each_hop_and_lands_exactly_on_the_end()
    {
        using var host = new HeadlessHost();
        var one = new GameObject("one").Transform;
        var two = new GameObject("two").Transform;
        var up = new GameObject("up").Transform;
        one.DOLocalJump(new Vector3(4, 0, 8), 2f, 1, 1f).SetEase(Ease.Linear);
        two.DOJump(new Vector3(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        up.DOJump(new Vector3(2, 4, 0), 1f, 1, 1f).SetEase(Ease.Linear); // the hop rides on the rising line

        host.Step(0.25f);
        // The hop is a parabola, 4 × power × p × (1 − p): at a quarter, 4 × 2 × 0.25 × 0.75 = 1.5.
        AssertVec(new Vector3(1, 1.5f, 2), one.LocalPosition);
        // With two hops in one second, 0.25 s is the top of the first.
        AssertVec(new Vector3(1, 2f, 0), two.Position);
        host.Step(0.25f);
        AssertVec(new Vector3(2, 2f, 4), one.LocalPosition); // the peak: power above the line
        AssertVec(new Vector3(2, 0f, 0), two.Position);      // between hops, back on the line
        // The line has risen to 2 at half time and the hop adds its full power of 1.
        AssertVec(new Vector3(1, 3f, 0), up.Position);
        host.Step(0.5f);
        Assert.Equal(new Vector3(4, 0, 8), one.LocalPosition);
        Assert.Equal(new Vector3(4, 0, 0), two.Position);
        Assert.Equal(new Vector3(2, 4, 0), up.Position);
    }

    [Fact]
    public void Jump_ease_maps_overall_progress_and_a_negative_power_dips()
    {
        using var host = new HeadlessHost();
        var world = new GameObject("w").Transform;
        world.DOJump(new Vector3(10, 0, 0), 3f, 1, 1f); // default OutQuad: progress 0.75 at half time
        var sphere = (RectTransform)GameObject.CreateUi("sphere").Transform;
        sphere.AnchoredPosition = new Vector2(100, 0);
        sphere.DOJumpAnchorPos(new Vector2(0, 0), -100f, 1, 0.2f).SetEase(Ease.Linear);
        host.Step(0.1f);
        // Halfway through its 0.2 s the anchor has moved from 100 to 50, and the negative power
        // puts the peak 100 below the line.
        AssertVec(new Vector3(50, -100, 0), new Vector3(sphere.AnchoredPosition, 0));
        host.Step(0.4f);
        // Half time eases to progress 0.75, and the hop height follows that progress rather than
        // the raw time: 3 × 4 × 0.75 × 0.25 = 2.25.
        AssertVec(new Vector3(7.5f, 3 * 4 * 0.75f * 0.25f, 0), world.Position);
        Assert.Equal(Vector2.Zero, sphere.AnchoredPosition);
    }

    [Fact]
    public void Own_time_scale_and_real_time_clock_against_the_game_time_scale()
    {
        using var host = new HeadlessHost();
        float fast = 0, game = 0, real = 0, guided = 0;
        Tween.To(() => fast, x => fast = x, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(2f);
        Tween.To(() => game, x => game = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // A guide that divides by the game's time scale: 1 / 0 is infinite, and 0 × ∞ must not poison the value.
        Tween.To(() => guided, x => guided = x, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(1f / 0f);

        host.Step(0.25f);
        // Twice the speed: 0.25 s counts as 0.5 s.
        Assert.Equal(0.5f, fast, 4);
        Assert.Equal(0.25f, game, 4);

        host.World.Clock.TimeScale = 0;
        // With the game clock stopped, the game tween holds at 0.25 while the real-time one goes
        // on to 0.5.
        host.Step(0.25f);
        Assert.Equal(0.25f, game, 4);
        Assert.Equal(0.5f, real, 4);
        Assert.False(float.IsNaN(guided));
        host.World.Clock.TimeScale = 1;
        Assert.Equal(0, host.ErrorCount);
    }
}
