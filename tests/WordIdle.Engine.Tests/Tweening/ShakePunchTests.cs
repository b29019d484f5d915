/*
 * Checks punch and shake tweens by stepping a headless world by hand and sampling the animated
 * value after each frame. Two shake tests also read the generated Points of the underlying
 * PathTween. Each test builds its own HeadlessHost, so time and random numbers come from that
 * world. The sampled list gives the extremes of the motion, while exact comparisons after the last
 * step show that the transform is back at its start.
 */
using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Tweening;

public class ShakePunchTests
{
    /// <summary>
    /// Reads after each step, so the value before the first frame is not in the list. For 0.2 s at
    /// 0.005 s it takes 40 steps.
    /// </summary>
    private static List<Vector3> Record(HeadlessHost host, Func<Vector3> read, float seconds, float frame = 0.005f)
    {
        var seen = new List<Vector3>();
        // The small margin keeps rounding in the summed t from adding one more frame at the end.
        for (float t = 0; t < seconds - 1e-6f; t += frame)
        {
            host.Step(frame);
            seen.Add(read());
        }
        return seen;
    }

    [Fact]
    public void Punch_scale_swings_out_by_the_punch_and_settles_exactly_on_the_start()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("label").Transform;
        t.DOPunchScale(new Vector3(0.4f), 0.2f, 2, 0.5f);
        var seen = Record(host, () => t.LocalScale, 0.2f);
        Assert.Equal(1.4f, seen.Max(v => v.X), 3);
        Assert.True(seen.Min(v => v.X) >= 1f - 1e-5f); // two swings: out and back, nothing to overshoot
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -8f / 9f)]   // ten segments: nine swings fading linearly to nothing, the first swing back at 8/9
    [InlineData(0.5f, -4f / 9f)]
    public void Punch_elasticity_sets_how_far_each_swing_goes_back_past_the_start(float elasticity, float deepest)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("p").Transform;
        // The elasticity scales the backward swing: 0.5 × 8/9 gives the expected −4/9, and 0
        // leaves no dip below the start.
        t.DOPunchPosition(new Vector3(1, 0, 0), 1f, 10, elasticity);
        var seen = Record(host, () => t.LocalPosition, 1f, 0.01f);
        Assert.Equal(1f, seen.Max(v => v.X), 3);
        Assert.Equal(deepest, seen.Min(v => v.X), 3);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void Shake_moves_only_along_its_strength_alternates_fades_and_returns_home()
    {
        using var host = new HeadlessHost(seed: 11);
        var t = new GameObject("lock").Transform;
        t.LocalPosition = new Vector3(3, 4, 5);
        var shake = t.DOShakePosition(1f, new Vector3(1, 0, 0), 8, 90f);
        // A tiny step lets the tween start before its points are read.
        host.Step(0.0001f);
        var points = ((PathTween)shake).Points;
        Assert.Equal(9, points.Length); // start, seven shakes, back home
        // The object starts at (3, 4, 5), yet Y and Z are 0 here: the points are offsets from the
        // start, not positions.
        Assert.All(points, p => Assert.Equal(0f, p.Y));
        Assert.All(points, p => Assert.Equal(0f, p.Z));
        for (int i = 1; i < points.Length - 1; i++)
        {
            Assert.True(MathF.Abs(points[i].X) <= 1f + 1e-5f);
            if (i > 1) Assert.True(MathF.Sign(points[i].X) != MathF.Sign(points[i - 1].X), "a one-axis shake swings back each time");
            if (i > 1) Assert.True(MathF.Abs(points[i].X) < MathF.Abs(points[i - 1].X), "fading out");
        }
        var seen = Record(host, () => t.LocalPosition, 1f, 0.01f);
        Assert.All(seen, p => Assert.Equal((4f, 5f), (p.Y, p.Z)));
        Assert.Equal(new Vector3(3, 4, 5), t.LocalPosition);
    }

    [Fact]
    public void Shake_draws_from_the_world_random_source_and_randomness_zero_swings_straight_back()
    {
        // Each call has its own world, so a path depends on the seed and randomness passed in, not
        // on draws made by an earlier call.
        Vector3[] PathWith(int seed, float randomness)
        {
            using var host = new HeadlessHost(seed: seed);
            var t = new GameObject("s").Transform;
            // Without fading, successive swings keep their size, which the mirror check below
            // relies on.
            var s = t.DOShakePosition(1f, 20f, 10, randomness, fadeOut: false);
            host.Step(0.01f);
            return ((PathTween)s).Points;
        }
        Assert.Equal(PathWith(5, 90), PathWith(5, 90));
        Assert.NotEqual(PathWith(5, 90), PathWith(6, 90));

        var straight = PathWith(9, 0);
        // Point 0 is the start and the last is home, so the first pair to compare is points 1 and
        // 2.
        for (int i = 2; i < straight.Length - 1; i++)
        {
            Assert.Equal(-straight[i - 1].X, straight[i].X, 3);
            Assert.Equal(-straight[i - 1].Y, straight[i].Y, 3);
        }
        Assert.All(straight, p => Assert.Equal(0f, p.Z)); // a single strength shakes in the screen plane
    }

    [Fact]
    public void Rotation_and_scale_shakes_return_to_their_start()
    {
        using var host = new HeadlessHost(seed: 2);
        var t = new GameObject("r").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 30);
        t.DOShakeRotation(0.5f, 20f, 20);
        t.DOShakeScale(0.5f, 0.3f, 20);
        var seen = Record(host, () => t.LocalEulerAngles, 0.5f, 0.01f);
        // Without this, a shake that did nothing would pass the checks that follow.
        Assert.Contains(seen, e => MathF.Abs(e.Z - 30) > 1f);
        // A tiny negative angle reads as just under 360, so both sides of zero count as no turn.
        Assert.All(seen, e => Assert.True(e.X < 1e-3f || e.X > 360 - 1e-3f)); // turns about z only
        Assert.Equal(30f, t.LocalEulerAngles.Z, 3);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
