/*
 * Checks how CameraManager switches between tagged virtual cameras and how CameraShake drives a
 * virtual camera's noise. Each test class has a Rig that owns a HeadlessHost, builds a small scene
 * in it and steps one frame so that the components have started. A test then makes a call,
 * advances the host and reads priorities, noise gain, camera position and callback counts.
 * Switches run on real time and shakes on game time, so the two classes advance the host in
 * different ways.
 */
using System.Numerics;
using Sarn.Kett.CameraControl;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Shell;

public class CameraManagerTests
{
    /// <summary>A real camera with a brain and three tagged virtual cameras at different x.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly CameraBrain Brain;
        public readonly CameraManager Manager;
        public readonly Dictionary<string, VirtualCamera> Cams = new();
        /// <summary>
        /// How often the manager has reported the start and the end of a switch.
        /// </summary>
        public int Starts, Ends;

        public Rig()
        {
            var camGo = new GameObject("Main Camera");
            Camera = camGo.AddComponent<Camera>();
            Brain = camGo.AddComponent<CameraBrain>();
            // Real() sets the time scale to 0, so a brain that followed game time would never move
            // the camera during a blend.
            Brain.IgnoreTimeScale = true;
            var go = new GameObject("CameraManager");
            // The object stays inactive until the brain, the camera list and the callbacks are in
            // place, so the manager does not start with half its fields set.
            go.SetActive(false);
            Manager = go.AddComponent<CameraManager>();
            Manager.cameraBrain = Brain;
            float x = 0;
            foreach (var tag in new[] { "play", "menu", "end" })
            {
                var vcGo = new GameObject(tag);
                // The cameras stand at x 0, 10 and 20, so the real camera's x tells how far a
                // blend has come.
                vcGo.Transform.Position = new Vector3(x, 0, -10);
                var vc = vcGo.AddComponent<VirtualCamera>();
                vc.Priority = 7; // the manager owns priorities from its start
                Cams[tag] = vc;
                Manager.virtualCameras.Add(new VirtualCameraData(tag, vc));
                x += 10;
            }
            Manager.StartCameraBlend = () => Starts++;
            Manager.EndCameraBlend = () => Ends++;
            go.SetActive(true);
            // This frame lets the manager start and replace the preset priorities of 7.
            Host.Step();
        }

        public (int, int, int) Priorities => (Cams["play"].Priority, Cams["menu"].Priority, Cams["end"].Priority);

        // Real time only: the switch must not care that the game's time stands still.
        public void Real(float seconds) { Host.World.Clock.TimeScale = 0; Host.Advance(seconds, 0.05f); }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Start_makes_the_first_entry_live_and_lookups_miss_quietly()
    {
        using var rig = new Rig();
        // The first list entry gets priority 1 and the others 0, and the brain follows the
        // highest.
        Assert.Equal((1, 0, 0), rig.Priorities);
        Assert.Same(rig.Cams["play"], rig.Brain.ActiveVirtualCamera);
        Assert.Same(rig.Cams["menu"], rig.Manager.GetCamera("menu"));
        Assert.Null(rig.Manager.GetCamera("nope"));
    }

    [Fact]
    public void A_switch_waits_its_delay_then_blends_on_real_time_and_reports_both_ends()
    {
        using var rig = new Rig();
        // The arguments are tag, blend time, delay and style. The switch begins at 0.5 s and ends
        // at 1.5 s. The checks fall at 0.4 s (still waiting), 0.6 s (blending), 1.05 s (about
        // halfway) and 1.65 s (finished).
        rig.Manager.AssignCamera("menu", 1f, 0.5f, BlendStyle.Linear);
        rig.Real(0.4f);
        Assert.Equal((0, false, (1, 0, 0)), (rig.Starts, rig.Manager.IsBlending, rig.Priorities));

        rig.Real(0.2f);
        // The start callback, the blending flag and the new priorities must all be in place once
        // the delay is over.
        Assert.Equal((1, true, (0, 1, 0)), (rig.Starts, rig.Manager.IsBlending, rig.Priorities));
        Assert.Equal(BlendStyle.Linear, rig.Brain.DefaultBlend.Style);
        Assert.Equal(1f, rig.Brain.DefaultBlend.Time);
        // A linear blend is about 0.55 s into its 1 s here, so x should be near 5.5. The wide
        // range leaves room for the 0.05 s steps.
        rig.Real(0.45f);
        Assert.InRange(rig.Camera.Transform.Position.X, 3f, 7f); // mid-blend between x 0 and 10

        rig.Real(0.6f);
        Assert.Equal((1, 1, false), (rig.Starts, rig.Ends, rig.Manager.IsBlending));
        Assert.Equal(10f, rig.Camera.Transform.Position.X, 3);
        Assert.Equal("menu", rig.Manager.CurrentCameraTag);
    }

    [Fact]
    public void A_newer_switch_cancels_the_older_one_in_its_delay_or_its_blend()
    {
        using var rig = new Rig();
        // With a Cut the picture changes at once, but the manager still counts the switch as
        // blending for the time it was given, here 1 s.
        rig.Manager.AssignCamera("menu", 1f, 0.5f, BlendStyle.Cut);
        rig.Real(0.2f);
        rig.Manager.AssignCamera("end", 1f, 0f, BlendStyle.Cut); // during the older one's delay: it changes nothing
        // The clock reaches 0.7 s, past the 0.5 s at which the switch to "menu" would have begun.
        // One start and a priority of 0 for "menu" show that it was dropped.
        rig.Real(0.5f);
        Assert.Equal((1, 0, 0, 1), (rig.Starts, rig.Ends, rig.Priorities.Item2, rig.Priorities.Item3));

        // The switch to "end" is 0.5 s into its 1 s, so it has reported a start but no end.
        // Afterwards Starts is 2 and Ends is 1, so callers cannot count on the two callbacks
        // coming in pairs.
        rig.Manager.AssignCamera("play", 0.2f, 0f, BlendStyle.Cut); // during the older one's blend
        rig.Real(0.1f);
        Assert.True(rig.Manager.IsBlending);
        Assert.Equal(0, rig.Ends); // the stopped switch never reports its end
        rig.Real(0.2f);
        Assert.Equal((2, 1, false, (1, 0, 0)), (rig.Starts, rig.Ends, rig.Manager.IsBlending, rig.Priorities));
    }

    [Fact]
    public void Switching_to_the_current_tag_still_runs_the_callbacks_and_an_unknown_tag_keeps_a_camera_live()
    {
        using var rig = new Rig();
        // Clearing the live camera's priority shows whether the switch does its work: returning
        // early because the tag is already current would leave it at 0.
        rig.Cams["play"].Priority = 0;
        rig.Manager.AssignCamera("play", 0f, 0f, BlendStyle.Cut);
        rig.Real(0.1f);
        Assert.Equal((1, 1, (1, 0, 0)), (rig.Starts, rig.Ends, rig.Priorities));

        // An unknown tag logs an error and still runs both callbacks, but the priorities and the
        // current tag stay as they were. Setting every non-matching camera to 0 would leave none
        // live.
        rig.Manager.AssignCamera("nope", 0f, 0f, BlendStyle.Cut);
        rig.Real(0.1f);
        Assert.Equal((2, 2, (1, 0, 0)), (rig.Starts, rig.Ends, rig.Priorities));
        Assert.Equal("play", rig.Manager.CurrentCameraTag);
        Assert.Contains(rig.Host.Log, e => e.Level == LogLevel.Error && e.Message.Contains("\"nope\""));
    }
}

public class CameraShakeTests
{
    /// <summary>
    /// Builds one virtual camera with noise and a shaker on the same object, followed by a real
    /// camera with a brain.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly VirtualCamera Cam;
        public readonly CameraShake Shaker;
        public int Completed;

        public Rig()
        {
            var camGo = new GameObject("Main Camera");
            Camera = camGo.AddComponent<Camera>();
            camGo.AddComponent<CameraBrain>();
            var vcGo = new GameObject("play");
            vcGo.Transform.Position = new Vector3(0, 0, -10);
            Cam = vcGo.AddComponent<VirtualCamera>();
            // The noise starts at a gain of 3, so the silence expected at rest shows that the
            // shaker cleared it. It is set before the shaker is added, so it is there whenever the
            // shaker looks for it.
            Cam.Noise = new PerlinNoise { AmplitudeGain = 3 };
            Shaker = vcGo.AddComponent<CameraShake>();
            // Completions are counted, not just flagged, so a shake that reports its end twice
            // fails too.
            Shaker.OnComplete = () => Completed++;
            Host.Step();
        }

        public float Gain => Shaker.perlin!.AmplitudeGain;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void At_rest_the_noise_is_silent_and_the_camera_stands_still()
    {
        using var rig = new Rig();
        Assert.Same(rig.Cam.Noise, rig.Shaker.perlin);
        Assert.Equal(0f, rig.Gain);
        rig.Host.StepFrames(20);
        Assert.Equal(new Vector3(0, 0, -10), rig.Camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Camera.Transform.Rotation);
    }

    [Fact]
    public void A_smooth_shake_fades_linearly_and_ends_after_its_game_time()
    {
        using var rig = new Rig();
        // The arguments are intensity, frequency, duration in seconds and whether the shake fades.
        rig.Shaker.Shake(2, 3, 1, true);
        Assert.Equal(3f, rig.Shaker.perlin!.FrequencyGain);
        rig.Host.Step(0.1f, 0f); // game time stopped: nothing fades
        // Shake takes its first step at once, which uses one frame of 1/60 s: 2 × 59/60 is about
        // 1.97. The paused step takes nothing more.
        Assert.InRange(rig.Gain, 1.9f, 2f);
        rig.Host.StepFrames(30);
        // 31 of 60 frames are used up by now, so the gain is 2 × 29/60, about 0.97.
        Assert.InRange(rig.Gain, 0.9f, 1.1f);
        // Movement is gathered over many frames, because noise may pass through the rest position
        // on any single one. The limit of 30 frames makes a shake that does not end fail the test
        // instead of hanging it.
        bool moved = false;
        for (int i = 0; i < 30 && rig.Completed == 0; i++)
        {
            rig.Host.Step();
            moved |= rig.Camera.Transform.Position != new Vector3(0, 0, -10);
        }
        Assert.True(moved);
        // A few frames beyond the nominal end allow for rounding in the timer, and would also
        // reveal a second completion.
        rig.Host.StepFrames(3);
        Assert.Equal(1, rig.Completed);
        Assert.InRange(rig.Host.World.Clock.Time, 0.98, 1.1);
        // The frequency goes back to 1, not to the 3 of the shake, so one shake's frequency does
        // not leak into the next.
        Assert.Equal((0f, 1f), (rig.Gain, rig.Shaker.perlin.FrequencyGain));
        Assert.False(rig.Shaker.IsShaking);
        rig.Host.Step();
        Assert.Equal(new Vector3(0, 0, -10), rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_plain_shake_keeps_full_strength_until_it_drops_to_zero()
    {
        using var rig = new Rig();
        // This overload takes no frequency. 25 frames are about 0.42 s of the 0.5 s, still at full
        // strength, and 35 frames are about 0.58 s, past the end.
        rig.Shaker.Shake(2, 0.5f, false);
        rig.Host.StepFrames(25);
        Assert.Equal(2f, rig.Gain);
        rig.Host.StepFrames(10);
        Assert.Equal((0f, 1), (rig.Gain, rig.Completed));
    }

    [Fact]
    public void A_second_shake_restarts_from_its_own_values()
    {
        using var rig = new Rig();
        rig.Shaker.Shake(2, 1, true);
        rig.Host.StepFrames(40);
        rig.Shaker.Shake(4, 1, true);
        // its first step has already taken one frame off
        Assert.Equal((4f, 1f - 1f / 60, 1f), (rig.Shaker.startingIntensity, rig.Shaker.shakeTimer, rig.Shaker.shakeTimerTotal));
        // The first shake would have ended 60 frames after its start, and this brings it to 80.
        // The second has used 41 of its own 60 frames, so its gain is 4 × 19/60, about 1.27.
        rig.Host.StepFrames(40);
        Assert.Equal(0, rig.Completed); // the first shake's end no longer counts
        Assert.InRange(rig.Gain, 1f, 1.7f);
        rig.Host.StepFrames(30);
        Assert.Equal(1, rig.Completed);
    }

    [Fact]
    public void A_shake_chained_from_the_completion_of_an_instant_one_stays_the_one_running()
    {
        using var rig = new Rig();
        bool chained = false;
        // This handler replaces the counting one, so it has to count for itself. It starts another
        // shake from inside the completion call, once, and the flag keeps the later completion
        // from starting a third.
        rig.Shaker.OnComplete = () => { rig.Completed++; if (!chained) { chained = true; rig.Shaker.Shake(2, 1, true); } };
        // The chained shake begins while this call is still running. Whatever the outer call does
        // after its completion must not clear or overwrite the newer shake.
        rig.Shaker.Shake(5, 0, true); // ends on its first step and starts the chained one
        Assert.True(rig.Shaker.IsShaking);
        rig.Host.StepFrames(10);
        rig.Shaker.Shake(2, 1, true); // must replace the chained shake, not run beside it
        // 46 of the 60 frames are used up here. Two routines taking 1/60 s each per frame would
        // have emptied the one-second timer after about 30.
        rig.Host.StepFrames(45);
        Assert.Equal(1, rig.Completed); // two shakes stepping one timer would have ended it by now
        rig.Host.StepFrames(20);
        Assert.Equal(2, rig.Completed);
    }

    [Fact]
    public void A_zero_duration_ends_at_once_and_disabling_stops_without_completion()
    {
        using var rig = new Rig();
        rig.Shaker.Shake(5, 0, true);
        // No frame has been stepped: a zero duration completes inside Shake itself and must not
        // divide by zero while fading.
        Assert.Equal((0f, 1, false), (rig.Gain, rig.Completed, rig.Shaker.IsShaking));

        rig.Shaker.Shake(5, 2, false);
        rig.Host.StepFrames(5);
        rig.Shaker.Enabled = false;
        Assert.Equal((0f, 0f, false), (rig.Gain, rig.Shaker.shakeTimer, rig.Shaker.IsShaking));
        // 200 frames are over 3 s, well past the 2 s shake, so a completion that was merely
        // delayed would show. The count of 1 comes from the instant shake above.
        rig.Host.StepFrames(200);
        Assert.Equal(1, rig.Completed);

        rig.Shaker.Shake(5, 2, false); // a disabled shaker cannot run a shake, so it leaves the camera still
        Assert.Equal(0f, rig.Gain);
    }
}
