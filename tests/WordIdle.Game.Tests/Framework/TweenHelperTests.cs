/*
 * Checks the tween helpers for alpha, blend shapes, camera offsets and the jump sequence. A test
 * builds a HeadlessHost, starts a tween on a component and steps small fixed frames, looking at
 * the value on the way and again after the tween's duration. The frames run a little past the end,
 * so that rounding in the summed steps cannot leave a tween unfinished.
 */
using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Framework;

public class TweenHelperTests
{
    /// <summary>
    /// At 0.01 s a frame, 60 frames cover a tween of 0.5 s with some to spare.
    /// </summary>
    private const float Dt = 0.01f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since the first step.</summary>
    private static void RunTo(HeadlessHost host, double start, double seconds)
    {
        while (host.World.Clock.Time - start < seconds - 1e-6) host.Step(Dt);
    }

    [Fact]
    public void Alpha_fades_within_its_time_and_keeps_the_colour_the_graphic_has_at_each_step()
    {
        using var host = new HeadlessHost();
        var img = new GameObject("I", true).AddComponent<Image>();
        img.Color = new Color(1, 0, 0, 1);
        var tween = img.DOAlpha(0, 1);
        Assert.Same(img, tween.Target);
        float last = 1;
        for (int i = 0; i < 50; i++)
        {
            host.Step(Dt);
            Assert.InRange(img.Color.A, 0, last);
            Assert.Equal((1f, 0f, 0f), (img.Color.R, img.Color.G, img.Color.B));
            last = img.Color.A;
        }
        // Halfway through, the bounds are wide because the test does not depend on a particular
        // easing curve.
        Assert.InRange(last, 0.05f, 0.95f);
        img.Color = new Color(0, 0, 1, 0.9f); // someone recolours mid-fade: the hue stays, the alpha is the tween's
        host.Step(Dt);
        Assert.Equal((0f, 0f, 1f), (img.Color.R, img.Color.G, img.Color.B));
        Assert.True(img.Color.A < last);
        host.StepFrames(60, Dt);
        Assert.Equal(0f, img.Color.A);
        Assert.False(tween.IsActive);

        var text = new GameObject("T", true).AddComponent<Text>();
        text.Color = new Color(0, 1, 0, 0.5f);
        text.DOAlpha(1, 0.1f);
        text.Color = text.Color with { A = 0 }; // changed after the call: the tween still starts from 0.5
        host.Step(Dt);
        // The first of about ten steps could not lift the alpha above 0.5 if the tween had started
        // from the 0 set above.
        Assert.True(text.Color.A > 0.5f);
    }

    [Fact]
    public void Blend_shape_from_is_set_at_once_even_if_the_tween_never_steps()
    {
        using var host = new HeadlessHost();
        var mesh = new GameObject("M").AddComponent<SkinnedMeshRenderer>();
        mesh.SetBlendShapeWeight(2, 10);
        // This overload takes a start value, 80, and writes it during the call. Killing the tween
        // before its first step leaves 80, neither the earlier 10 nor the target 100.
        var t = mesh.DOBlendShape(2, 80f, 100f, 1f);
        Assert.Equal(80f, mesh.GetBlendShapeWeight(2));
        t.Kill();
        host.StepFrames(5, Dt);
        Assert.Equal(80f, mesh.GetBlendShapeWeight(2));

        // Without a start value the tween runs from the current weight, here 80, to 0.
        var up = mesh.DOBlendShape(2, 0f, 0.5f);
        Assert.Same(mesh, up.Target);
        host.StepFrames(60, Dt);
        Assert.Equal(0f, mesh.GetBlendShapeWeight(2));
        Assert.Equal(0f, mesh.GetBlendShapeWeight(9));
    }

    [Fact]
    public void Camera_offsets_tween_the_body_and_aim_values()
    {
        using var host = new HeadlessHost();
        var follow = new FollowBody { FollowOffset = new Vector3(0, 0, -10) };
        var framing = new FramingBody();
        var orbital = new OrbitalBody();
        var aim = new ComposerAim();
        var group = new GroupComposerAim();
        var end = new Vector3(1, 2, -5);
        var tweens = new Tween[]
        {
            follow.DOCameraOffSet(end, 0.5f), framing.DOCameraOffSet(end, 0.5f), orbital.DOCameraOffSet(end, 0.5f),
            aim.DOCameraAimOffSet(end, 0.5f), group.DOCameraAimOffSet(end, 0.5f),
        };
        Assert.Same(follow, tweens[0].Target);
        Assert.Same(group, tweens[4].Target);
        host.StepFrames(20, Dt);
        Assert.True(follow.FollowOffset.Z is > -10 and < -5);
        host.StepFrames(40, Dt);
        foreach (var v in new[] { follow.FollowOffset, framing.TrackedObjectOffset, orbital.FollowOffset, aim.TrackedObjectOffset, group.TrackedObjectOffset })
            Assert.Equal(end, v);
    }

    [Fact]
    public void Fancy_jump_squashes_stretches_jumps_and_settles_on_its_timeline()
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Jumper").Transform;
        body.Position = new Vector3(0, 0, 0);
        var end = new Vector3(4, 0, 0);
        // The parts take 0.3 s to squash, 0.3 s to stretch, 1 s to jump, 0.3 s to squash on
        // landing and 0.3 s to settle, 2.2 s in all. The side scales are 1 / √height, which keeps
        // the volume at 1: height 0.8 gives 1.118 and height 1.25 gives 0.894.
        var seq = body.DOFancyJump(end, 2f, 1f, 0.8f, 1.25f);
        Assert.Same(body, seq.Target);
        Assert.Equal(2.2, seq.FullDuration, 4);

        host.Step(0); // the sequence starts on the next frame
        double t0 = host.World.Clock.Time;
        RunTo(host, t0, 0.3);
        Near(new Vector3(1.118f, 0.8f, 1.118f), body.LocalScale);
        RunTo(host, t0, 0.6);
        Near(new Vector3(0.894f, 1.25f, 0.894f), body.LocalScale);
        Near(Vector3.Zero, body.Position);
        // tilted toward the target: up × (1, 0, 0) is −z, so the tilt is −15° about z
        Assert.Equal(345f, body.EulerAngles.Z, 1);
        RunTo(host, t0, 1.1);
        Assert.Equal(2f, body.Position.X, 2);
        Assert.Equal(2f, body.Position.Y, 2); // the top of the one jump
        RunTo(host, t0, 1.6);
        Near(end, body.Position);
        RunTo(host, t0, 1.9);
        Near(new Vector3(1.118f, 0.8f, 1.118f), body.LocalScale);
        // Euler angles are read as 0 to 360, so a tiny negative tilt would show as nearly 360;
        // this brings it back to a value near 0.
        Assert.Equal(0f, body.EulerAngles.Z is > 180 ? body.EulerAngles.Z - 360 : body.EulerAngles.Z, 1);
        RunTo(host, t0, 2.21);
        Near(Vector3.One, body.LocalScale);
        Near(end, body.Position);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Fancy_jump_with_a_non_positive_height_does_not_write_broken_scales()
    {
        using var host = new HeadlessHost();
        var body = new GameObject("J").Transform;
        // For a height of 0 the side scale 1 / √height would be infinite, and for -1 it would be
        // NaN. The scale must stay finite and finish at one, with a log entry that names the
        // method.
        body.DOFancyJump(new Vector3(1, 0, 0), 1, 0.5f, 0, -1);
        host.StepFrames(200, Dt);
        Assert.True(float.IsFinite(body.LocalScale.X));
        Near(Vector3.One, body.LocalScale);
        Assert.True(host.LogContains("DOFancyJump"));
    }
}
