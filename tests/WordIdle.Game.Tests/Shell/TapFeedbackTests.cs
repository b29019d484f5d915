/*
 * Checks the rings that mark a tap, the hand that shrinks under a press, and labels that turn
 * towards the camera. Rig builds a controller on a canvas whose resolution equals the host's, so
 * pointer coordinates can be compared directly with ring positions. Presses go in as pointer input
 * and take effect as frames are stepped; the controller then takes the next ring from its queue,
 * unless the static LevelManager.IsLevelPlaying says that a level is under way.
 */
using System.Numerics;
using Sarn.Kett;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI.TapFeedback;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Shell;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they don't overlap with others in
/// the same named collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public class TapFeedbackTests
{
    /// <summary>An overlay canvas at scale 1 holding a controller with a ring template.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(1080, 1920);
        public readonly TapFeedbackController Controller;

        public Rig(Action<TapFeedbackController>? configure = null)
        {
            var canvasGo = GameObject.CreateUi("Canvas");
            canvasGo.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080, 1920);
            var template = Prefab.CreateTemplate("Ring", parent =>
            {
                var go = GameObject.CreateUi("Ring", parent);
                go.AddComponent<Image>();
                go.AddComponent<TapFeedback>();
                return go;
            });
            var layer = GameObject.CreateUi("Taps", canvasGo.Transform);
            // The rings are made on activation, so the template and the test's own settings have
            // to be in place before that.
            layer.SetActive(false);
            Controller = layer.AddComponent<TapFeedbackController>();
            Controller.particleTemplate = template;
            configure?.Invoke(Controller);
            layer.SetActive(true);
            Host.Step();
        }

        /// <summary>
        /// Down and up fall in separate frames, so each press costs two frames. The timings in the
        /// tests include them.
        /// </summary>
        public void Press(float x, float y) { Host.PointerDown(x, y); Host.Step(); Host.PointerUp(x, y); Host.Step(); }
        /// <summary>
        /// A ring switches its object off when it ends, so the active ones are those still playing.
        /// </summary>
        public int Playing => Controller.particleList.Count(r => r.GameObject.ActiveSelf);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Ten_idle_rings_are_made_up_front_with_the_controller_settings()
    {
        using var rig = new Rig(c => c.particleColor = new Color32(255, 0, 51));
        Assert.Equal(10, rig.Controller.particleList.Count);
        // The queue starts in list order, which is why the first press in the other tests can be
        // expected to take particleList[0].
        Assert.Equal(rig.Controller.particleList, rig.Controller.particleQueue);
        Assert.Equal(0, rig.Playing);
        var ring = rig.Controller.particleList[0];
        Assert.Equal((1f, 300f), (ring.AnimationTime, ring.Length));
        Assert.Equal(new Vector2(300, 300), ((RectTransform)ring.Transform).SizeDelta);
        // 51 of 255 is 0.2, so the byte colour set above arrives as (1, 0, 0.2).
        Assert.Equal(new Color(1, 0, 0.2f), ring.Material.GetColor("_Color"));
        Assert.Equal(0f, ring.Material.GetFloat("_R"));
        Assert.NotSame(ring.Material, rig.Controller.particleList[1].Material); // each ring animates its own copy
    }

    [Fact]
    public void A_press_outside_a_level_plays_a_ring_there_for_its_time_and_a_press_in_play_does_not()
    {
        using var rig = new Rig();
        rig.Press(200, 300);
        var ring = rig.Controller.particleList[0];
        Assert.True(ring.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(200, 300), ((RectTransform)ring.Transform).AnchoredPosition);
        rig.Host.Advance(0.5f);
        // The press itself already used two frames, so the value lies a little above one half; the
        // range leaves room for that.
        Assert.InRange(ring.Material.GetFloat("_R"), 0.45f, 0.56f); // the linear curve at half time
        rig.Host.Advance(0.52f);
        Assert.False(ring.GameObject.ActiveSelf);
        Assert.Equal(0f, ring.Material.GetFloat("_R"));

        // Set by hand to stand for play under way; the press that follows must leave all the rings
        // idle.
        LevelManager.IsLevelPlaying = true;
        rig.Press(500, 500);
        Assert.Equal(0, rig.Playing);

        // the press that starts the level was made on the start screen: it gets its ring
        LevelManager.IsLevelPlaying = false;
        // A full-screen image beside the ring layer whose press starts the level. The flag thus
        // turns true during the very press being handled, and the ring must still be played for
        // it.
        var start = GameObject.CreateUi("Start", rig.Controller.Transform.Parent);
        ((RectTransform)start.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)start.Transform).AnchorMax = Vector2.One;
        start.AddComponent<Image>();
        var trigger = start.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry(EventTriggerType.PointerDown);
        entry.Callback.AddListener(_ => LevelManager.StartLevel());
        trigger.Triggers.Add(entry);
        rig.Press(540, 960);
        Assert.True(LevelManager.IsLevelPlaying);
        Assert.Equal(1, rig.Playing);
    }

    [Fact]
    public void Eleven_quick_presses_take_the_first_ring_again_and_it_ends_early()
    {
        using var rig = new Rig();
        // The eleventh press is at x = 100 + 10 * 50 = 600. All ten rings are still playing then,
        // so it takes ring 0 away from its first position.
        for (int i = 0; i < 11; i++) rig.Press(100 + i * 50, 400);
        var first = rig.Controller.particleList[0];
        Assert.Equal(new Vector2(600, 400), ((RectTransform)first.Transform).AnchoredPosition);
        // A ring goes to the back of the queue when it is taken, so after eleven presses ring 1 is
        // next.
        Assert.Same(rig.Controller.particleList[1], rig.Controller.particleQueue.Peek());
        // two plays step its clock together: it is over well before the others
        rig.Host.Advance(0.5f);
        Assert.False(first.GameObject.ActiveSelf);
        // Ring 9 was started by the tenth press and has run for little more than half of its 1 s.
        Assert.True(rig.Controller.particleList[9].GameObject.ActiveSelf);
        rig.Host.Advance(0.6f);
        Assert.Equal(0, rig.Playing);
        first.PlayParticle(Vector3.Zero); // after ending, a ring plays its full time again
        // At double speed the ring would end after about 0.5 s. Still playing at 0.9 s shows that
        // nothing of the two overlapping plays is left.
        rig.Host.Advance(0.9f);
        Assert.True(first.GameObject.ActiveSelf);
    }

    [Fact]
    public void Presses_after_the_first_round_allocate_nothing()
    {
        using var rig = new Rig();
        // Twelve presses use each of the ten rings and reuse two of them, so what is allocated
        // once on first use falls before the measurement.
        for (int i = 0; i < 12; i++) rig.Press(100, 100);
        rig.Host.Advance(1.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Thirty presses go three times round the ten rings. The count covers this thread alone,
        // and includes the rings' endings in the wait that follows.
        for (int i = 0; i < 30; i++) rig.Press(100 + i, 200);
        rig.Host.Advance(1.2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_ring_without_a_controller_keeps_its_own_defaults()
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreateUi("Ring");
        go.AddComponent<Image>();
        var ring = go.AddComponent<TapFeedback>();
        // The ring sets itself up when added. Its own time is 0.4 s, against the 1 s that a
        // controller gives it.
        Assert.Equal((0.4f, 300f), (ring.AnimationTime, ring.Length));
        Assert.Equal(new Color(0.94f, 0.58f, 0.34f), ring.Material.GetColor("_Color"));
        ring.InitParticle(2f, 120f); // the short form leaves the length and the colour
        Assert.Equal((2f, 300f), (ring.AnimationTime, ring.Length));
        // The second argument sets the size of the rectangle, while Length above still reads 300.
        Assert.Equal(new Vector2(120, 120), ((RectTransform)ring.Transform).SizeDelta);
        Assert.Equal(new Color(0.94f, 0.58f, 0.34f), ring.Material.GetColor("_Color"));
    }

    [Fact]
    public void The_hand_shrinks_while_pressed_and_grows_back_on_release()
    {
        using var host = new HeadlessHost();
        var hand = new GameObject("Hand").AddComponent<HandInputController>();
        host.PointerDown(10, 10);
        // Longer than the shrink takes, so the scale has reached its end value and can be compared
        // exactly.
        host.Advance(0.3f);
        Assert.Equal(new Vector3(0.75f), hand.Transform.LocalScale);
        host.PointerUp(10, 10);
        host.Step();
        hand.Tap(); // a new press completes the running growth first: no drift from a half-done tween
        // Only one frame of growth had run, yet the scale is already 1. The next shrink therefore
        // starts from full size and not from a value in between.
        Assert.Equal(1f, hand.Transform.LocalScale.X, 4);
        host.Click(10, 10); // down and up in one frame: the release wins
        host.Advance(0.3f);
        Assert.Equal(new Vector3(1f), hand.Transform.LocalScale);
    }

    [Fact]
    public void Billboards_face_the_main_camera_or_log_once_without_one()
    {
        // The labels look for the camera when they start. With none there they give up for good:
        // one error per label makes two over three frames, and A keeps its rotation even though a
        // camera now exists.
        using (var host = new HeadlessHost())
        {
            var a = new GameObject("LabelA").AddComponent<BillboardUI>();
            new GameObject("LabelB").AddComponent<BillboardUI>();
            var cam = new GameObject("Main Camera").AddComponent<Camera>(); // too late for them
            cam.Transform.EulerAngles = new Vector3(0, 30, 0);
            host.StepFrames(3);
            Assert.Equal(2, host.Log.Count(e => e.Level == LogLevel.Error && e.Message == "Main Camera is empty!"));
            Assert.Equal(Quaternion.Identity, a.Transform.Rotation);
        }
        using (var host = new HeadlessHost())
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.Transform.EulerAngles = new Vector3(10, 30, 5);
            var labelGo = new GameObject("Label");
            var canvas = labelGo.AddComponent<Canvas>();
            var label = labelGo.AddComponent<BillboardUI>();
            host.Step();
            Assert.Same(cam, canvas.WorldCamera);
            // Forward alone would not reveal the camera's 5 degree roll; forward and up together
            // fix the whole orientation.
            Assert.True(Vector3.Distance(cam.Transform.Forward, label.Transform.Forward) < 1e-4f);
            Assert.True(Vector3.Distance(cam.Transform.Up, label.Transform.Up) < 1e-4f);
        }
    }
}
