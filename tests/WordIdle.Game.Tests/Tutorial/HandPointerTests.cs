/*
 * Steps the tutorial hand through its points without a window and checks its position and tilt
 * against expected times, distances and angles. The nested Rig builds a canvas, a hidden guide and
 * its points; a test calls Show and then Record, which returns one trace entry per frame to search
 * and compare. Points are added before Show, because showing fixes their positions and starts the
 * walk. The last two tests use the built level select scene and the guide layers instead of a Rig.
 */
using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Tutorial;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(AllocationCollection.Name)]
public class HandPointerTests
{
    /// <summary>
    /// One frame at 60 per second, so frame counts in the tests divide by 60: 30 frames are half a
    /// second.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A screen canvas with a hidden guide and UI targets at the given anchored positions.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// canvas and guide are built.
        /// </summary>
        public readonly HeadlessHost Host = new(1080, 1920);
        public readonly Canvas Canvas;
        public readonly PathFtue Guide;
        public RectTransform Hand => Guide.handT!;

        /// <summary>
        /// Points are walked in the order given, and each becomes a 10 by 10 target on the canvas.
        /// </summary>
        public Rig(bool looped, params (float X, float Y, bool Press)[] points)
        {
            Canvas = SceneKit.Canvas("Canvas", 0);
            Guide = HandPointerPrefab.Build(Canvas.Transform, looped);
            foreach (var (x, y, press) in points)
                Guide.AddPoint(SceneKit.Centered("T", Canvas.Transform, x, y, 10, 10), press);
            // Starting on the first point makes the first glide zero units long, so the timings
            // begin with the press alone.
            if (points.Length > 0) Hand.AnchoredPosition = new Vector2(points[0].X, points[0].Y);
        }

        public void Show() => Guide.GameObject.SetActive(true);
        public void Hide() => Guide.GameObject.SetActive(false);

        /// <summary>Hand position and tilt (z angle, −180…180) after each of <paramref name="frames"/> frames of real time.</summary>
        public List<(Vector2 Pos, float Tilt)> Record(int frames)
        {
            var trace = new List<(Vector2, float)>(frames);
            for (int i = 0; i < frames; i++)
            {
                // The step comes before the reading, so entry 0 is the pose after the first frame,
                // not the starting pose.
                Host.Step(Dt);
                trace.Add((Hand.AnchoredPosition, Tilt));
            }
            return trace;
        }

        /// <summary>First frame of <paramref name="trace"/> within half a unit of <paramref name="p"/>, or −1.</summary>
        public static int Visit(List<(Vector2 Pos, float Tilt)> trace, Vector2 p, int from = 0)
        {
            // At 300 units per second a frame covers 5 units, so a point merely passed could be
            // stepped over. The corners are found because a glide ends on them. Starting at a
            // later index skips earlier visits.
            for (int i = from; i < trace.Count; i++) if (Vector2.Distance(trace[i].Pos, p) < 0.5f) return i;
            return -1;
        }

        /// <summary>
        /// Euler angles can come back as 0 to 360, so 350 is read as −10; without this a small tilt
        /// to the other side would look huge.
        /// </summary>
        public float Tilt { get { var z = Hand.LocalEulerAngles.Z; return z > 180 ? z - 360 : z; } }

        public void Dispose() => Host.Dispose();
    }

    // A square walk: press at the first corner, glide pressed to the second, lift at the third.
    private static Rig Square(bool looped = false) => new(looped, (0, 0, true), (300, 0, true), (300, 300, false), (0, 300, false));

    /// <summary>
    /// Each time scale gets its own rig, and the scale is set before the hand starts, so the traces
    /// can be compared frame by frame.
    /// </summary>
    private static List<(Vector2 Pos, float Tilt)> TraceAt(float timeScale, int frames)
    {
        using var rig = Square(looped: true);
        rig.Host.World.Clock.TimeScale = timeScale;
        rig.Show();
        return rig.Record(frames);
    }

    [Fact]
    public void The_hand_follows_the_same_path_at_every_time_scale()
    {
        var normal = TraceAt(1f, 600);
        // Scale 0 is the strictest case: the hand must keep walking while game time stands still.
        foreach (var scale in new[] { 0.5f, 2f, 0f })
        {
            var other = TraceAt(scale, 600);
            for (int i = 0; i < normal.Count; i++)
            {
                Assert.True(Vector2.Distance(normal[i].Pos, other[i].Pos) < 1e-3f, $"scale {scale}, frame {i}: {other[i].Pos} vs {normal[i].Pos}");
                Assert.Equal(normal[i].Tilt, other[i].Tilt, 3);
            }
        }
        // and it really moves: every corner is visited within the ten seconds
        foreach (var corner in new[] { new Vector2(300, 0), new Vector2(300, 300), new Vector2(0, 300) })
            Assert.Contains(normal, s => Vector2.Distance(s.Pos, corner) < 0.5f);
    }

    [Fact]
    public void Glides_take_distance_over_speed_in_real_seconds_and_presses_tilt_to_the_set_angles()
    {
        using var rig = Square();
        // Half speed tells real time from game time: on the scaled clock the one-second glide
        // would take two seconds and miss the ranges below.
        rig.Host.World.Clock.TimeScale = 0.5f;
        rig.Show();
        // at point 0 (distance 0): press over 0.4 s, 0.3 s of it waited; then 300 units at 300/s
        var trace = rig.Record(40);
        Assert.Equal(30f, rig.Hand.LocalEulerAngles.X, 1);
        Assert.Equal(0f, rig.Hand.LocalEulerAngles.Y, 1);
        trace.AddRange(rig.Record(110));
        // The hand rests exactly on the origin, so the first differing position marks the
        // departure, expected near frame 18. The range below admits frames 17 to 20.
        int leave = trace.FindIndex(s => s.Pos != Vector2.Zero);
        Assert.InRange(leave * Dt, 0.28f, 0.34f);
        Assert.Equal(15f, trace[leave + 12].Tilt, 1); // the tilt ends 0.1 s into the glide
        int corner = Rig.Visit(trace, new Vector2(300, 0));
        Assert.InRange((corner - leave) * Dt, 0.9f, 1.04f); // within half a unit: the ease slows the last frames
        Assert.All(trace.Take(corner), s => Assert.Equal(0, s.Pos.Y, 3)); // straight along the edge
        // pressed already: on at once towards (300, 300), again 300 units in one second
        int next = Rig.Visit(trace, new Vector2(300, 300), corner);
        Assert.InRange((next - corner) * Dt, 0.9f, 1.04f);
        // The first three frames are skipped because the corner counts as reached half a unit
        // early, when X is not yet exactly 300.
        Assert.All(trace.Skip(corner + 3).Take(next - corner - 3), s => Assert.Equal(300, s.Pos.X, 3));
    }

    [Fact]
    public void Consecutive_pressed_points_stay_pressed_and_the_next_unpressed_point_lifts()
    {
        using var rig = Square();
        rig.Show();
        var trace = rig.Record(200);
        int pressed = trace.FindIndex(s => s.Tilt > 14.9f);
        int third = Rig.Visit(trace, new Vector2(300, 300));
        // Guards the next check: with an index of −1 or a reversed order the slice could be empty,
        // and an empty sequence passes.
        Assert.True(pressed > 0 && third > pressed);
        // through the second point and all the way to the third, the hand never lifts
        Assert.All(trace.Skip(pressed).Take(third - pressed), s => Assert.True(s.Tilt > 14.9f, s.Tilt.ToString()));
        // at the third (unpressed) point it lifts over 0.2 s and waits there before moving on
        Assert.Equal(0f, trace[third + 16].Tilt, 1);
        // Eleven frames are 0.18 s, so the hand is still at the point while lifting. Six frames,
        // 0.1 s, fall in the middle of the lift, where the tilt must lie between its two ends.
        Assert.True(Vector2.Distance(new Vector2(300, 300), trace[third + 11].Pos) < 0.5f);
        Assert.True(trace[third + 6].Tilt is > 0.5f and < 14.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_last_point_the_hand_jumps_or_glides_back_to_the_first(bool looped)
    {
        using var rig = new Rig(looped, (0, 0, false), (600, 0, false));
        rig.Show();
        var trace = rig.Record(240); // 2 s out, then back
        int arrived = Rig.Visit(trace, new Vector2(600, 0));
        Assert.True(arrived > 0);
        // Keeps the frames between leaving the last point and reaching the first. A jump has none,
        // because the first frame away from 600 is already at 0.
        var after = trace.Skip(arrived).SkipWhile(s => s.Pos.X >= 599.5f).TakeWhile(s => s.Pos.X > 0.5f).ToList();
        if (!looped) Assert.Empty(after);
        else
        {
            // back along the line at the first point's speed (600 units at 300/s: two seconds)
            Assert.InRange(after.Count, 100, 125);
            // A frame near the middle shows that the hand really crossed the line.
            Assert.Contains(after, s => s.Pos.X is > 250 and < 350);
        }
    }

    [Fact]
    public void A_scene_object_point_is_taken_where_it_is_on_screen_when_shown()
    {
        using var rig = new Rig(false);
        var cam = new GameObject("Main Camera").AddComponent<Camera>(); // half height 5 over 1920 canvas units: 1 unit = 192
        cam.Transform.Position = new Vector3(0, 0, -10);
        var thing = new GameObject("Thing");
        thing.Transform.Position = new Vector3(2, 1, 0);
        rig.Guide.AddPoint(thing.Transform, false).AddPoint(SceneKit.Centered("Ui", rig.Canvas.Transform, 0, 0, 10, 10), false);
        rig.Show();
        var first = rig.Guide.points[0].targetPos;
        // The camera looks at the origin, so the object at (2, 1) lies 2 × 192 = 384 and 1 × 192 =
        // 192 canvas units from the centre.
        Assert.Equal(384f, first.X, 1);
        Assert.Equal(192f, first.Y, 1);
        thing.Transform.Position = new Vector3(-3, 0, 0);
        rig.Record(30);
        // Moving the object while the guide shows does not move the target.
        Assert.Equal(first, rig.Guide.points[0].targetPos);
        rig.Hide();
        rig.Show();
        // Showing again reads the position anew: −3 × 192 = −576.
        Assert.Equal(-576f, rig.Guide.points[0].targetPos.X, 1);
    }

    [Fact]
    public void Hiding_stops_the_hand_on_the_first_point_and_showing_starts_over_lifted()
    {
        using var rig = Square();
        rig.Show();
        // After 80 frames, 1.33 s, the hand is well away from its first point, so the return
        // checked below is a real one.
        rig.Record(80);
        Assert.True(Tween.IsTweening(PathFtue.TWEEN_ID));
        rig.Hide();
        Assert.False(Tween.IsTweening(PathFtue.TWEEN_ID));
        Assert.Equal(Vector2.Zero, rig.Hand.AnchoredPosition);
        Assert.Equal(Quaternion.Identity, rig.Hand.LocalRotation);
        // Another second of frames shows that nothing left running still moves the hand.
        rig.Record(60);
        Assert.Equal(Vector2.Zero, rig.Hand.AnchoredPosition);

        rig.Show();
        // The second showing must match a fresh rig frame by frame, so no pose or progress may
        // carry over from the first.
        var again = rig.Record(80);
        using var fresh = Square();
        fresh.Show();
        var first = fresh.Record(80);
        for (int i = 0; i < first.Count; i++) Assert.True(Vector2.Distance(first[i].Pos, again[i].Pos) < 1e-3f, $"frame {i}");
    }

    [Fact]
    public void Switching_the_guide_component_off_and_on_runs_one_hand_routine_from_the_start()
    {
        using var rig = Square();
        rig.Show();
        rig.Record(80);
        rig.Guide.Enabled = false; // the component alone: its object stays active
        Assert.Equal(Vector2.Zero, rig.Hand.AnchoredPosition);
        rig.Guide.Enabled = true;
        // A routine surviving from before the switch would move the hand alongside the new one,
        // and the trace would drift from that of a fresh guide.
        var again = rig.Record(300);
        using var fresh = Square();
        fresh.Show();
        var first = fresh.Record(300);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.True(Vector2.Distance(first[i].Pos, again[i].Pos) < 1e-3f, $"frame {i}: {again[i].Pos} vs {first[i].Pos}");
            Assert.Equal(first[i].Tilt, again[i].Tilt, 3);
        }
    }

    [Fact]
    public void A_running_guide_allocates_nothing_from_frame_to_frame()
    {
        using var rig = Square(looped: true);
        rig.Show();
        for (int i = 0; i < 700; i++) rig.Host.Step(Dt); // one whole loop: every tween made
        // The counter covers this thread only. Nothing but stepping may stand between the two
        // readings, since any allocation there breaks the exact zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1200; i++) rig.Host.Step(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_level_select_hand_glides_to_play_and_presses_within_its_first_second()
    {
        using var host = new HeadlessHost(1080, 1920, Path.Combine(Path.GetTempPath(), "wordidle-hand-" + Guid.NewGuid().ToString("N")));
        LevelSelectScene.Build();
        var guide = host.World.FindFirstObjectByType<PathFtue>()!;
        // Point 0 is where the hand rests and point 1 is the spot it presses.
        var rest = guide.points[0].targetPos;
        var press = guide.points[1].targetPos;
        host.Step(Dt);
        Assert.True(Vector2.Distance(rest, guide.handT!.AnchoredPosition) < 0.5f);
        // With the first step this makes 31 frames, 0.52 s, shortly before the glide ends.
        host.StepFrames(30, Dt);
        Assert.True(Vector2.Distance(rest, guide.handT.AnchoredPosition) > 50f, "the hand waits at rest instead of gliding");
        host.StepFrames(15, Dt); // 286 units at 500/s: there after 0.57 s, tilting down
        Assert.True(Vector2.Distance(press, guide.handT.AnchoredPosition) < 0.5f);
        // After 46 frames, 0.77 s, the hand has arrived and may still be tilting, so a range is
        // accepted instead of the final angle.
        Assert.InRange(guide.handT.LocalEulerAngles.Z, 5f, 15f);
    }

    [Fact]
    public void Layers_are_found_by_name_and_switched()
    {
        using var host = new HeadlessHost();
        var canvas = SceneKit.Canvas("Canvas", 0);
        var ui = HandPointerPrefab.BuildLayers(canvas.Transform);
        Assert.Same(ui, FtueUI.Instance);
        Assert.NotNull(ui.dragFtue);
        Assert.False(ui.dragFtue!.ActiveSelf);
        // Two layers are switched on together to show that one does not turn the other off.
        ui.DragFtue(true);
        ui.JoystickFtue(true);
        Assert.True(ui.dragFtue.ActiveSelf);
        Assert.True(ui.joystickFtue!.ActiveSelf);
        ui.DragFtue(false);
        ui.DragDropFtue(true);
        Assert.False(ui.dragFtue.ActiveSelf);
        Assert.True(ui.pathDragDropFtue!.ActiveSelf);
        host.StepFrames(3); // layers without points stay quiet
        Assert.Equal(0, host.ErrorCount);
    }
}
