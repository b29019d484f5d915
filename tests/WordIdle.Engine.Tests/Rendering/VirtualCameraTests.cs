/*
 * Checks how CameraBrain picks a virtual camera and drives the real Camera from it, through
 * blends, bodies, aims and noise. Rig supplies a host, a main camera with a brain, and a Cam
 * method that adds virtual cameras. A test changes priorities or components, then steps the host,
 * and only then reads the real camera, because the brain's work shows after a step. Tests that are
 * not about blending use BlendStyle.Cut, so that one step shows the final picture.
 */
using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Rendering;

public class VirtualCameraTests
{
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-3f) => Assert.True(Vector3.Distance(e, a) < eps, $"expected {e}, got {a}");

    /// <summary>
    /// Owns the host, so disposing the rig ends the world with its cameras. Tests hold it in a
    /// using declaration.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Created by a field initialiser, which runs before the constructor body, so the host
        /// exists by the time the first GameObject is made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly CameraBrain Brain;

        /// <summary>
        /// The camera's position and size of 9.6 are the baseline that must survive while no
        /// virtual camera is live.
        /// </summary>
        public Rig(BlendStyle style = BlendStyle.Linear, float time = 1f)
        {
            var go = new GameObject("Main Camera");
            go.Transform.Position = new Vector3(0, 0, -10);
            Camera = go.AddComponent<Camera>();
            Camera.OrthographicSize = 9.6f;
            Brain = go.AddComponent<CameraBrain>();
            Brain.DefaultBlend = new CameraBlendDefinition(style, time);
        }

        /// <summary>
        /// The order of calls matters: of two cameras with equal priority, the one that went live
        /// later wins.
        /// </summary>
        public VirtualCamera Cam(string name, int priority, Vector3 position, float size = 5f)
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            var vc = go.AddComponent<VirtualCamera>();
            vc.Priority = priority;
            vc.OrthographicSize = size;
            return vc;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Selection is worked out again on each step. Deactivating the object and disabling the
    /// component both take a camera out of the running, so with "tie" and "high" gone the choice
    /// falls back to "low".
    /// </summary>
    [Fact]
    public void Brain_shows_the_highest_priority_live_camera_and_the_latest_on_a_tie()
    {
        using var rig = new Rig(BlendStyle.Cut);
        Assert.Null(rig.Brain.ActiveVirtualCamera);
        rig.Host.Step();
        Near(new Vector3(0, 0, -10), rig.Camera.Transform.Position); // nothing live: the camera is left alone
        Assert.Equal(9.6f, rig.Camera.OrthographicSize);

        var low = rig.Cam("low", 1, new Vector3(1, 0, -10), 3);
        var high = rig.Cam("high", 5, new Vector3(2, 0, -10), 4);
        rig.Host.Step();
        Assert.Same(high, rig.Brain.ActiveVirtualCamera);
        Near(new Vector3(2, 0, -10), rig.Camera.Transform.Position);
        Assert.Equal(4f, rig.Camera.OrthographicSize);

        var tie = rig.Cam("tie", 5, new Vector3(3, 0, -10));
        rig.Host.Step();
        Assert.Same(tie, rig.Brain.ActiveVirtualCamera);

        tie.GameObject.SetActive(false);
        high.Enabled = false;
        rig.Host.Step();
        Assert.Same(low, rig.Brain.ActiveVirtualCamera);
        Near(new Vector3(1, 0, -10), rig.Camera.Transform.Position);

        high.Enabled = true; // going live again makes it the latest, and its priority is higher anyway
        rig.Host.Step();
        Assert.Same(high, rig.Brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// The weight of the new camera when half the blend time has passed. The in and out styles
    /// mirror each other: 0.25 and 0.75 add up to 1, as do 0.125 and 0.875. The two symmetric
    /// curves pass through 0.5.
    /// </summary>
    public static TheoryData<BlendStyle, float> Halfway => new()
    {
        { BlendStyle.Linear, 0.5f }, { BlendStyle.EaseInOut, 0.5f }, { BlendStyle.EaseIn, 0.25f },
        { BlendStyle.EaseOut, 0.75f }, { BlendStyle.HardIn, 0.125f }, { BlendStyle.HardOut, 0.875f },
    };

    /// <summary>
    /// The frame that notices the switch has weight 0, so six steps of 0.1 reach the halfway point
    /// and eleven end the blend. Position and size share one weight: for EaseIn, x = 8 * 0.25 = 2
    /// and the size is 4 + 4 * 0.25 = 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Halfway))]
    public void A_priority_change_blends_over_the_default_blend_time_with_its_curve(BlendStyle style, float weightAtHalf)
    {
        using var rig = new Rig(style, 1f);
        var a = rig.Cam("a", 1, new Vector3(0, 0, -10), 4);
        var b = rig.Cam("b", 0, new Vector3(8, 0, -10), 8);
        // One step makes "a" active before the priorities change, so that there is a picture to
        // blend from.
        rig.Host.Step(0.1f);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);

        b.Priority = 2;
        rig.Host.Step(0.1f); // the switch frame still shows the old picture
        Assert.True(rig.Brain.IsBlending);
        Near(new Vector3(0, 0, -10), rig.Camera.Transform.Position);
        rig.Host.StepFrames(5, 0.1f);
        Assert.Equal(8 * weightAtHalf, rig.Camera.Transform.Position.X, 3);
        Assert.Equal(4 + 4 * weightAtHalf, rig.Camera.OrthographicSize, 3);
        rig.Host.StepFrames(5, 0.1f);
        Assert.False(rig.Brain.IsBlending);
        Near(new Vector3(8, 0, -10), rig.Camera.Transform.Position);
        Assert.Equal(8f, rig.Camera.OrthographicSize);
    }

    /// <summary>
    /// Either condition alone is enough to skip the blend: Cut ignores its time of 2, and Linear
    /// with a time of 0 must finish in the switch frame. Each pass gets its own rig, disposed
    /// before the next one starts.
    /// </summary>
    [Fact]
    public void A_cut_or_a_zero_time_jumps_at_once()
    {
        foreach (var (style, time) in new[] { (BlendStyle.Cut, 2f), (BlendStyle.Linear, 0f) })
        {
            using var rig = new Rig(style, time);
            rig.Cam("a", 1, new Vector3(0, 0, -10));
            var b = rig.Cam("b", 0, new Vector3(8, 0, -10));
            rig.Host.Step();
            b.Priority = 2;
            rig.Host.Step();
            Assert.False(rig.Brain.IsBlending);
            Near(new Vector3(8, 0, -10), rig.Camera.Transform.Position);
        }
    }

    /// <summary>
    /// An interrupted blend must leave from the blended picture, not from the position of either
    /// camera, or the view would jump.
    /// </summary>
    [Fact]
    public void A_switch_during_a_blend_starts_from_the_picture_on_screen()
    {
        using var rig = new Rig(BlendStyle.Linear, 1f);
        var a = rig.Cam("a", 3, new Vector3(0, 0, -10));
        var b = rig.Cam("b", 2, new Vector3(10, 0, -10));
        rig.Host.Step(0.1f);
        a.Priority = 1; // to b
        // One switch frame plus five steps of 0.1 make half the blend, so x is 5.
        rig.Host.StepFrames(6, 0.1f);
        float mid = rig.Camera.Transform.Position.X;
        Assert.Equal(5f, mid, 3);

        a.Priority = 5; // back to a before b's blend ends: no jump, then a linear run from the mid picture
        rig.Host.Step(0.1f);
        Assert.Equal(mid, rig.Camera.Transform.Position.X, 3);
        // The new blend takes a full second of its own, though only half the way is left: five
        // steps bring x from 5 to 2.5, and five more to 0.
        rig.Host.StepFrames(5, 0.1f);
        Assert.Equal(mid / 2, rig.Camera.Transform.Position.X, 3);
        rig.Host.StepFrames(5, 0.1f);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Blends_follow_game_time_unless_told_to_ignore_the_time_scale()
    {
        using var rig = new Rig(BlendStyle.Linear, 1f);
        rig.Cam("a", 1, new Vector3(0, 0, -10));
        var b = rig.Cam("b", 0, new Vector3(10, 0, -10));
        rig.Host.Step();
        // With a time scale of 0 the switch still happens, but its blend stays at weight 0 through
        // all 30 steps.
        rig.Host.World.Clock.TimeScale = 0;
        b.Priority = 2;
        rig.Host.StepFrames(30, 0.1f);
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 3);
        // The setting takes effect on a blend already under way. Its switch frame has passed, so
        // ten steps of 0.1 are enough to complete it.
        rig.Brain.IgnoreTimeScale = true;
        rig.Host.StepFrames(10, 0.1f);
        Assert.Equal(10f, rig.Camera.Transform.Position.X, 3);
    }

    /// <summary>
    /// The body sets the position from the target, so the virtual camera's own position of zero
    /// does not show. The tracked point is the target plus the offset, (1, 2.5, 0), and the camera
    /// stands 10 in front of it.
    /// </summary>
    [Fact]
    public void Framing_body_keeps_the_tracked_point_centred_and_its_distance_zooms_the_view()
    {
        using var rig = new Rig(BlendStyle.Cut);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(1, 2, 0);
        var vc = rig.Cam("play", 1, Vector3.Zero, 9.6f);
        var body = new FramingBody { TrackedObjectOffset = new Vector3(0, 0.5f, 0) };
        vc.Body = body;
        vc.Follow = target.Transform;
        rig.Host.Step();
        Near(new Vector3(1, 2.5f, -10), rig.Camera.Transform.Position);
        Assert.Equal(9.6f, rig.Camera.OrthographicSize); // the reference distance changes nothing

        // The view size grows in proportion to the distance over the reference of 10: 9.6 * 20 /
        // 10 = 19.2. In an orthographic view, moving the camera back would not by itself change
        // the picture.
        body.CameraDistance = 20;
        rig.Host.Step();
        Assert.Equal(19.2f, rig.Camera.OrthographicSize, 4);
        // zooming about the tracked point: it stays under the screen centre
        var centre = rig.Camera.WorldToViewportPoint(new Vector3(1, 2.5f, 0));
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);

        body.CameraDistance = -3; // never collapses or flips the view
        rig.Host.Step();
        Assert.True(rig.Camera.OrthographicSize > 0);
    }

    /// <summary>
    /// Damping is set per axis, here one second on x and none on y or z.
    /// </summary>
    [Fact]
    public void Follow_bodies_track_their_target_with_optional_damping()
    {
        using var rig = new Rig(BlendStyle.Cut);
        var target = new GameObject("target");
        var vc = rig.Cam("play", 1, Vector3.Zero);
        var body = new FollowBody { FollowOffset = new Vector3(0, 1, -10), Damping = new Vector3(1, 0, 0) };
        vc.Body = body;
        vc.Follow = target.Transform;
        rig.Host.Step(0.1f);
        Near(new Vector3(0, 1, -10), rig.Camera.Transform.Position); // first frame snaps

        // The target jumps by 10 on x. Closing 90% of the gap each half second would give 9 and
        // then 9.9, which lie inside the two ranges below; the ranges leave room for small
        // differences in the curve.
        target.Transform.Position = new Vector3(10, 10, 0);
        rig.Host.Step(0.5f);
        var p = rig.Camera.Transform.Position;
        Assert.Equal(11f, p.Y, 3); // undamped axis follows at once
        Assert.InRange(p.X, 8.5f, 9.5f); // halfway through the damping time most of the gap is closed
        rig.Host.Step(0.5f);
        Assert.InRange(rig.Camera.Transform.Position.X, 9.85f, 10f);

        // The heading turns the offset about the y axis: 90° takes (0, 0, -10) to (-10, 0, 0), and
        // adding the target at (10, 10, 0) gives (0, 10, 0).
        vc.Body = new OrbitalBody { FollowOffset = new Vector3(0, 0, -10), Heading = 90 };
        rig.Host.Step();
        Near(new Vector3(0, 10, 0), rig.Camera.Transform.Position);
    }

    /// <summary>
    /// A virtual camera without a body keeps its own position, (0, 0, -5). The first target lies 5
    /// to the right and 5 ahead, so the view turns 45° towards it.
    /// </summary>
    [Fact]
    public void Composers_turn_the_camera_towards_the_look_at_point()
    {
        using var rig = new Rig(BlendStyle.Cut);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(5, 0, 0);
        var vc = rig.Cam("play", 1, new Vector3(0, 0, -5));
        vc.LookAt = target.Transform;
        vc.Aim = new ComposerAim();
        rig.Host.Step();
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), rig.Camera.Transform.Forward);

        var other = new GameObject("other");
        other.Transform.Position = new Vector3(-5, 0, 0);
        // The group aims at the middle of its own Targets, while LookAt stays set to the first
        // one. The offset moves the aim point to z = 5, still straight ahead.
        var group = new GroupComposerAim { TrackedObjectOffset = new Vector3(0, 0, 5) };
        group.Targets.Add(target.Transform);
        group.Targets.Add(other.Transform);
        vc.Aim = group;
        rig.Host.Step();
        Near(Vector3.UnitZ, rig.Camera.Transform.Forward); // centre (0,0,0) + offset, straight ahead
    }

    /// <summary>
    /// At zero gain the comparison is exact, without a tolerance, so even a tiny leftover offset
    /// would fail.
    /// </summary>
    [Fact]
    public void Noise_at_zero_gain_changes_nothing_and_otherwise_shakes_within_its_amplitudes()
    {
        using var rig = new Rig(BlendStyle.Cut);
        var vc = rig.Cam("play", 1, new Vector3(0, 0, -10), 9.6f);
        vc.Noise = new PerlinNoise { AmplitudeGain = 0 };
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Step();
            Assert.Equal(new Vector3(0, 0, -10), rig.Camera.Transform.Position);
            Assert.Equal(Quaternion.Identity, rig.Camera.Transform.Rotation);
        }

        vc.Noise.AmplitudeGain = 2;
        // The largest values over 120 frames are kept, since a single frame may happen to be near
        // zero. The lower limits prove that the camera shakes at all; the upper ones are the gain
        // of 2 times 0.4 and 0.6, plus a little for rounding.
        float maxX = 0, maxRoll = 0;
        for (int i = 0; i < 120; i++)
        {
            rig.Host.Step();
            var p = rig.Camera.Transform.Position;
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
            Assert.Equal(-10f, p.Z, 4); // the default profile stays in the view plane
            maxRoll = MathF.Max(maxRoll, MathF.Abs(vc.Noise.RollOffset));
        }
        Assert.InRange(maxX, 0.05f, 2 * 0.4f + 1e-3f);
        Assert.InRange(maxRoll, 0.01f, 2 * 0.6f + 1e-3f);

        // Returning exactly to the start shows that the noise is added afresh to the base position
        // and does not build up from frame to frame.
        vc.Noise.AmplitudeGain = 0;
        rig.Host.Step();
        Assert.Equal(new Vector3(0, 0, -10), rig.Camera.Transform.Position);
    }

    /// <summary>
    /// Zero at whole numbers is checked from -5 to 5, with range and smoothness from 0 to 20.
    /// Neighbouring samples are 0.01 apart and may differ by less than 0.1, which catches a break
    /// between two lattice cells.
    /// </summary>
    [Fact]
    public void Perlin_noise_is_smooth_bounded_and_zero_on_the_lattice()
    {
        for (int i = -5; i <= 5; i++) Assert.Equal(0f, PerlinNoise.Perlin1(i), 5);
        float prev = PerlinNoise.Perlin1(0);
        for (float x = 0.01f; x < 20; x += 0.01f)
        {
            float v = PerlinNoise.Perlin1(x);
            Assert.InRange(v, -1.01f, 1.01f);
            Assert.True(MathF.Abs(v - prev) < 0.1f, $"jump at {x}");
            prev = v;
        }
    }
}
