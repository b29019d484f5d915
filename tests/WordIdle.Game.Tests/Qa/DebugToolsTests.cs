/*
 * Exercises the developer tools: the hold that opens the level select, the frame-rate box, the
 * debug buttons, the console options and the drawing helpers. Tests that need the game use
 * QaScene, which brings up the scene with its QA tools; the others run on a bare HeadlessHost,
 * some of them to show that the tools cope without a scene. Input and time are simulated, so a
 * result appears only after the host has been stepped or advanced. Waits on the scene are in
 * seconds here.
 */
using System.Numerics;
using Sarn.Kett.DebugSystems;
using Sarn.Kett.Economy;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;
using Xunit;

namespace WordIdle.Game.Tests.Qa;

public class DebugToolsTests
{
    /// <summary>
    /// The threshold is 3 s: 2.9 s must do nothing, 3.05 s must fire once, and 6.5 s, more than
    /// twice the threshold, must still fire only once.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0)]
    [InlineData(3.05f, 1)]
    [InlineData(6.5f, 1)] // still held after the load: once only
    public void LevelPillHold_Opens_TheLevelSelectAfter3s(float held, int loads)
    {
        using var q = new QaScene(qaOn: true);
        int count = 0;
        var toggle = q.Tools.LevelSelectHold;
        // Replaces the real scene load with a counter, so the toggle stays alive and can be
        // examined after it fires.
        toggle.loadLevelSelect = () => count++;
        q.Press(toggle);
        q.Scene.Wait(held);
        Assert.Equal(loads, count);
        q.Release(toggle);
        q.Scene.Host.Step();
        Assert.False(toggle.isDown);
        Assert.Equal(0f, toggle.elapsedTime);
        Assert.True(q.Scene.Host.LogContains("Down") && q.Scene.Host.LogContains("Up"));
        // a second hold counts afresh from 0
        q.Press(toggle);
        // If any time were left over from the first hold, 2.9 s more would cross the threshold and
        // raise the count.
        q.Scene.Wait(2.9f);
        Assert.Equal(loads, count);
    }

    /// <summary>
    /// The width is a tenth and the height a thirtieth of the longer side: 1920 gives 192 and 64,
    /// 1000 gives 100 and 33. Turning the screen therefore leaves the box unchanged.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 192, 64, 52)]
    [InlineData(1080, 1920, 192, 64, 52)]
    [InlineData(540, 960, 96, 32, 26)]
    [InlineData(1000, 100, 100, 33, 27)]
    public void FpsBox_IsSizedFromTheLongerSide(int w, int h, int bw, int bh, int font)
    {
        using var host = new HeadlessHost(w, h);
        var fps = QaToolsView.EnsureFpsCounter();
        host.Step();
        Assert.Equal(new Rect(1, 1, bw, bh), fps.boxRect);
        Assert.Equal(font, fps.style.fontSize);
        // drawn at that place in screen pixels (engine screen y grows upwards)
        Span<Vector2> corners = stackalloc Vector2[4];
        // Corners come in canvas units, so they are multiplied by the scale factor before being
        // compared with pixels. The smallest X and largest Y pick the top-left corner without
        // relying on the order of the corners.
        fps.box!.RectTransform.GetCanvasCorners(corners);
        float minX = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
        float maxY = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
        float scale = fps.canvas!.ScaleFactor;
        Assert.Equal(1f, minX * scale, 3);
        // One pixel below the top edge is h - 1 with y growing upwards, for example 1079 on a
        // height of 1080.
        Assert.Equal(h - 1f, maxY * scale, 3);
        Assert.Equal(new Vector2(bw, bh), fps.box.RectTransform.Size * scale);
        Assert.Equal(font, fps.label!.FontSize);
    }

    /// <summary>
    /// A window closes on the first frame that reaches half a second. At 0.03 s per frame, 16
    /// frames give only 0.48 s, so the 17th closes it and 17 / 0.51 gives 33.3.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 1f, 60.0, "60 fps")]
    [InlineData(0.03f, 1f, 33.3, "33.3 fps")]   // 17 frames over 0.51 s
    [InlineData(1 / 60f, 0.5f, 120.0, "120 fps")] // frames per second of game time: at half speed, twice the count
    public void FpsBox_MeasuresHalfSecondWindows(float dt, float timeScale, double rate, string text)
    {
        // A fixed frame length makes the measured rate independent of the machine's speed.
        using var host = new HeadlessHost(1080, 1920) { FrameDelta = dt };
        host.World.Clock.TimeScale = timeScale;
        var fps = QaToolsView.EnsureFpsCounter();
        host.Advance(2.2f);
        Assert.Equal(rate, fps.frameRate, 1);
        Assert.Equal(text, fps.label!.Value);
        // The time inside a window starts again after each measurement and can overshoot half a
        // second by one frame at most.
        Assert.InRange(fps.elapsedTime, 0, 0.5f + dt);
    }

    [Fact]
    public void FpsBox_FollowsAScreenChange_AtItsNextWindow()
    {
        using var host = new HeadlessHost(1080, 1920);
        var fps = QaToolsView.EnsureFpsCounter();
        host.Step();
        host.World.ScreenSize = new Vector2(540, 960);
        // 0.6 s is enough to pass the end of a half-second window, which is when the new size is
        // picked up.
        host.Advance(0.6f);
        Assert.Equal(new Rect(1, 1, 96, 32), fps.boxRect);
        Assert.Equal(new Vector2(96, 32), fps.box!.RectTransform.Size * fps.canvas!.ScaleFactor);
        Assert.Same(fps, QaToolsView.EnsureFpsCounter()); // one box for the process
    }

    /// <summary>
    /// Each button is 80 high and the step is 90, which leaves a gap of 10. Priorities 0, 1 and 2
    /// put the top edges 120, 210 and 300 below the panel's top.
    /// </summary>
    [Fact]
    public void DebugButtons_StackFromThePanelsTopLeft_AndRunTheirAction()
    {
        using var q = new QaScene(qaOn: false);
        var panel = (RectTransform)UIManager.Instance!.InGameUI!.Transform;
        int clicks = 0;
        Button? last = null;
        for (int priority = 0; priority < 3; priority++)
        {
            var b = DebugFunctions.CreateDebugUIButton(() => clicks++, priority, "P" + priority)!;
            var rt = (RectTransform)b.Transform;
            Assert.Equal("DebugButton", b.GameObject.Name);
            Assert.Same(panel, rt.Parent);
            Assert.Equal(new Vector2(225, 80), rt.Size);
            // top-left corner relative to the panel's top-left corner
            var topLeft = rt.RectInParent.Min + new Vector2(0, rt.RectInParent.Height);
            var panelTopLeft = new Vector2(panel.LocalRect.XMin, panel.LocalRect.YMax);
            // The offset is measured from corner to corner, so it holds whatever anchors and
            // pivots are used. Y is negative because it grows upwards.
            Assert.Equal(new Vector2(60, -120 - 90 * priority), topLeft - panelTopLeft);
            Assert.Equal("P" + priority, b.GetComponentInChildren<Text>()!.Value);
            last = b;
        }
        // The three buttons share one counter, so a result of 1 shows that a single button took
        // the tap.
        q.Scene.Tap(q.Centre(last!));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Options_AddMoney_ClearTheStore_AndFailTheLevel()
    {
        using var q = new QaScene(qaOn: false);
        var options = new DebugConsoleOptions();
        float before = GameEconomy.PlayerMoney;
        options.ADD_1K();
        Assert.Equal(before + 1000, GameEconomy.PlayerMoney);
        options.ADD_10K();
        // Measured from the balance before both options: 1000 and 10000 together.
        Assert.Equal(before + 11000, GameEconomy.PlayerMoney);

        // A level has to be running first, otherwise the check that Restart ends it would prove
        // nothing.
        q.Scene.StartLevel();
        Assert.True(LevelManager.IsLevelPlaying);
        // Despite its name, this option ends the level as failed and shows the fail screen.
        options.Restart();
        Assert.False(LevelManager.IsLevelPlaying);
        Assert.True(q.World.Find("FullscreenFail")!.ActiveSelf);
        Assert.True(UIManager.Instance!.isContinueOrFailed);

        PlayerPrefs.SetInt("SomeKey", 3);
        // Makes sure there is something to clear before the keys are checked for absence.
        Assert.True(PlayerPrefs.HasKey("First") || PlayerPrefs.HasKey("SomeKey"));
        options.ClearPreferences();
        Assert.False(PlayerPrefs.HasKey("SomeKey"));
        Assert.False(PlayerPrefs.HasKey("First"));
        Assert.Equal(10f, GameEconomy.PlayerMoney); // the absent money reads as its default
        Assert.True(q.Scene.Host.LogContains("Clearing the stored preferences"));
        Assert.Equal(0, q.Scene.Host.ErrorCount);
    }

    [Fact]
    public void CameraOptions_ChangeTheLiveGameplayCamerasFraming()
    {
        using var q = new QaScene(qaOn: false);
        var vc = q.Tools.Console.virtualCamera!;
        var framing = vc.GetBody<FramingBody>()!;
        var options = new DebugConsoleOptions();
        // The getter reads the live camera, so the option starts from the real value.
        Assert.Equal(framing.CameraDistance, options.PlayCamDistance);

        options.PlayCamDistance = 14.5f;
        // The three offsets are set one at a time; each setter has to keep the components written
        // by the others.
        options.CamObjectOffset_X = 1.5f;
        options.CamObjectOffset_Y = -2f;
        options.CamObjectOffset_Z = 0.25f;
        // Y and Z get values of their own to show that setting the X rotation leaves them alone.
        vc.Transform.LocalEulerAngles = new Vector3(0, 20, 5);
        options.CamObjectROT_X = 12f;

        Assert.Equal(14.5f, framing.CameraDistance);
        Assert.Equal(new Vector3(1.5f, -2f, 0.25f), framing.TrackedObjectOffset);
        var e = vc.Transform.LocalEulerAngles;
        Assert.Equal(12f, e.X, 3);
        Assert.Equal(20f, e.Y, 3);
        Assert.Equal(5f, e.Z, 3);
        Assert.Equal(12f, options.CamObjectROT_X, 3);
        // the real camera follows the virtual one
        var before = q.Scene.S.World.Camera.Transform.Position;
        // The real camera moves only as time passes, hence the wait before its position is
        // compared.
        q.Scene.Wait(1f);
        Assert.NotEqual(before, q.Scene.S.World.Camera.Transform.Position);
    }

    /// <summary>
    /// Without a game scene each call must return quietly: no error is logged, the button comes
    /// back as null and the camera distance reads 0 even after 3 was assigned.
    /// </summary>
    [Fact]
    public void Options_WithoutAScene_WarnAndDoNothing()
    {
        using var host = new HeadlessHost();
        var options = new DebugConsoleOptions();
        options.ADD_1K();
        options.Restart();
        Assert.Null(DebugFunctions.CreateDebugUIButton(() => { }));
        options.PlayCamDistance = 3; // no controller: nothing to change
        Assert.Equal(0f, options.PlayCamDistance);
        Assert.Equal(0, host.ErrorCount);
        Assert.True(host.World.CountLog(LogLevel.Warning) >= 3);
    }

    /// <summary>
    /// With centre (1, 1), radius 2 and four segments, the points run top, left, bottom, right and
    /// back to the top.
    /// </summary>
    [Fact]
    public void DebugCircle_StartsAboveTheCentre_AndTurnsCounterClockwise()
    {
        var lines = new List<(Vector3 a, Vector3 b)>();
        void Sink(Vector3 a, Vector3 b, Color c, float d) => lines.Add((a, b));
        // The event is static, so the handler is removed in a finally block to keep it out of
        // other tests.
        DebugFunctions.LineDrawn += Sink;
        try { DebugFunctions.DebugDrawCircle(new Vector3(1, 1, 0), 2, Color.White, 4); }
        finally { DebugFunctions.LineDrawn -= Sink; }
        // Five points describe four lines, as each line ends where the next begins and the last
        // point repeats the first.
        Vector3[] expected = { new(1, 3, 0), new(-1, 1, 0), new(1, -1, 0), new(3, 1, 0), new(1, 3, 0) };
        Assert.Equal(4, lines.Count);
        for (int i = 0; i < 4; i++)
        {
            // A small tolerance, because points computed from angles in floating point miss the
            // exact values slightly.
            Assert.True(Vector3.Distance(expected[i], lines[i].a) < 1e-4f, $"start {i}: {lines[i].a}");
            Assert.True(Vector3.Distance(expected[i + 1], lines[i].b) < 1e-4f, $"end {i}: {lines[i].b}");
        }
    }

    /// <summary>
    /// Under normal gravity the gizmo draws its full number of segments. With zero or upward
    /// gravity no throw can come down on the target, so both helpers must draw nothing.
    /// </summary>
    [Fact]
    public void The_launch_gizmo_follows_the_engine_gravity()
    {
        using var host = new HeadlessHost();
        var from = new GameObject("from").Transform;
        var target = new Vector3(6, 1, 0);
        var line = new GameObject("path").AddComponent<LineRenderer>();
        int drawn = 0;
        void Record(Vector3 a, Vector3 b, Color c, float d) => drawn++;
        DebugFunctions.LineDrawn += Record;
        try
        {
            DebugFunctions.DrawPathObliqueLaunchGizmos(from, target, 3);
            Assert.Equal(DebugFunctions.OBLIQUE_SEGMENTS, drawn);
            // (The path's shape does not depend on the strength of gravity, only on whether it pulls down.)
            foreach (var g in new[] { Vector3.Zero, new Vector3(0, 4, 0) })
            {
                host.World.Gravity = g;
                // Reset for each gravity, so lines from an earlier call are not counted.
                drawn = 0;
                DebugFunctions.DrawPathObliqueLaunchGizmos(from, target, 3);
                UsefulFunctions.DrawObliquePath(from, target, 3, line, DebugFunctions.OBLIQUE_SEGMENTS);
                Assert.Equal(0, drawn);
                Assert.Empty(line.Points);
            }
        }
        finally { DebugFunctions.LineDrawn -= Record; }
    }

    [Fact]
    public void A_sprite_under_the_pointer_sits_where_the_shared_helper_puts_it_also_for_a_ray_along_the_plane()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 2, 0);
        cam.Transform.Rotation = MathUtil.FromEuler(0, 90, 0); // looking along +x: every ray runs in the plane z = 0
        host.Step();
        var sprite = DebugFunctions.CreateUISpriteOnMouse("Mark", Vector3.One);
        var expected = UsefulFunctions.GetWorldPositionFromUI_Perspective(new Vector3(Input.MousePosition, 0));
        // Rules out an empty match: a helper and a sprite both left at the origin would otherwise
        // agree.
        Assert.NotEqual(Vector3.Zero, expected);
        Assert.Equal(expected, sprite.Transform.Position);
    }
}
