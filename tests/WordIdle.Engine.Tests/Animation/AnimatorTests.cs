/*
 * Drives animators frame by frame through a headless host and checks states, clip poses, events
 * and parameters. Most tests share `KeyRig`, a three-state controller that logs each enter and
 * exit. Parameter changes and `Play` are requests that take effect in a later `host.Step`, so the
 * tests alternate between setting something and stepping. The step that enters a state leaves it
 * at time 0, and later steps advance it by their length divided by the state's length.
 */
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Animation;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps this class from running
/// alongside others in the same collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public class AnimatorTests
{
    /// <summary>A key press animator: Idle ⇄ Pressed on the bool "inside"; any state → Closed on the trigger "finish".</summary>
    private sealed class KeyRig
    {
        public readonly List<string> Log = new();
        public readonly Animator Animator;
        public readonly AnimatorState Idle, Pressed, Closed;
        /// <summary>
        /// Starts at -1, outside the 0 to 1 range of clip samples, so a pose of 0 proves that the
        /// clip was sampled.
        /// </summary>
        public float PressPose = -1;

        public KeyRig(bool addToWorld = true)
        {
            var c = new AnimatorController("key").AddBool("inside").AddTrigger("finish");
            Idle = c.AddState("Idle");
            Pressed = c.AddState("Pressed", length: 0.2f, clip: t => PressPose = t);
            Closed = c.AddState("Closed", length: 0.5f);
            // Normalised time 1 is the end of the state, the same moment as the exit-time
            // transition to Idle below, so the tests can check which of the two comes first.
            Closed.AddEvent(1f, () => Log.Add("close event"));
            Idle.AddTransition(Pressed).When("inside", true);
            Pressed.AddTransition(Idle).When("inside", false);
            c.AddAnyStateTransition(Closed).WhenTrigger("finish");
            Closed.AddTransition(Idle).AfterExitTime(1f);
            // Sets the callbacks of all three states, so a test that needs its own must assign it
            // after building the rig.
            foreach (var s in c.States) { var n = s.Name; s.OnEnter = () => Log.Add("enter " + n); s.OnExit = () => Log.Add("exit " + n); }
            Animator = new GameObject("key").AddComponent<Animator>();
            Animator.Controller = c;
        }
    }

    [Fact]
    public void Bool_parameters_drive_transitions_and_state_enter_callbacks()
    {
        using var host = new HeadlessHost();
        var rig = new KeyRig();
        var entered = new List<string>();
        rig.Animator.StateEntered += (_, s) => entered.Add(s.Name);
        // The first state added, Idle, is entered by the first step and not when the controller is
        // assigned.
        host.Step();
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(new[] { "enter Idle" }, rig.Log);

        rig.Animator.SetBool("inside", true);
        Assert.True(rig.Animator.GetBool("inside"));
        host.Step();
        Assert.True(rig.Animator.IsInState("Pressed"));
        Assert.Equal(0f, rig.PressPose); // sampled at its start on entry
        // 0.1 s of a 0.2 s state is 0.5. The next step adds 0.3 s, making 0.4 / 0.2 = 2: the
        // normalised time keeps counting past 1 while the pose is held at 1.
        host.Step(0.1f);
        Assert.Equal(0.5f, rig.PressPose, 4);
        Assert.Equal(0.5f, rig.Animator.NormalizedTime, 4);
        host.Step(0.3f);
        Assert.Equal(1f, rig.PressPose); // a non-looping clip holds its last pose
        Assert.Equal(2f, rig.Animator.NormalizedTime, 4);
        Assert.True(rig.Animator.IsInState("Pressed"));

        rig.Animator.SetBool(Animator.StringToHash("inside"), false); // by hash, as cached by callers
        host.Step();
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Pressed", "exit Pressed", "enter Idle" }, rig.Log);
        Assert.Equal(new[] { "Idle", "Pressed", "Idle" }, entered);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_consumes_it()
    {
        using var host = new HeadlessHost();
        var rig = new KeyRig();
        host.Step();
        rig.Animator.SetTrigger("finish");
        Assert.True(rig.Animator.GetTrigger("finish"));
        host.Step();
        Assert.Equal("Closed", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.GetTrigger("finish"), "consumed");
        // from Closed the any-state transition does not restart Closed
        rig.Animator.SetTrigger("finish");
        // 0.1 of 0.5 s gives 0.2, which shows that Closed went on from where it was; a restart
        // would have left it at 0.
        host.Step(0.1f);
        Assert.Equal(0.2f, rig.Animator.NormalizedTime, 4);
        Assert.True(rig.Animator.GetTrigger("finish"), "not consumed: no transition used it");
        rig.Animator.ResetTrigger("finish");
        Assert.False(rig.Animator.GetTrigger("finish"));
    }

    [Fact]
    public void Events_fire_once_at_their_normalised_time_then_exit_time_moves_on()
    {
        using var host = new HeadlessHost();
        var rig = new KeyRig();
        host.Step();
        rig.Animator.SetTrigger("finish");
        host.Step();
        // Drops the enter and exit lines logged so far, so that what follows holds only what the
        // end of Closed causes.
        rig.Log.Clear();
        host.StepFrames(4, 0.1f);  // 0.4 of 0.5 s
        Assert.Empty(rig.Log);
        host.Step(0.1f);           // reaches 1.0: the event, then the exit-time transition
        Assert.Equal(new[] { "close event", "exit Closed", "enter Idle" }, rig.Log);
        // Another second in Idle adds nothing: the event does not fire again after its state was
        // left.
        host.StepFrames(10, 0.1f);
        Assert.Equal(3, rig.Log.Count);
    }

    [Fact]
    public void Looping_states_repeat_their_events_and_wrap_the_clip()
    {
        using var host = new HeadlessHost();
        var samples = new List<float>();
        int beats = 0, starts = 0;
        var c = new AnimatorController();
        var pulse = c.AddState("Pulse", length: 1f, clip: samples.Add, loop: true);
        pulse.AddEvent(0.5f, () => beats++).AddEvent(0f, () => starts++);
        var a = new GameObject("a").AddComponent<Animator>();
        a.Controller = c;
        host.Step();              // enter: event at 0
        Assert.Equal(1, starts);
        // Five steps of 0.3 s reach 1.5, so the clip's last sample wraps to 0.5.
        host.StepFrames(5, 0.3f); // to 1.5: beats at 0.5 and 1.5, a restart at 1.0
        Assert.Equal(2, beats);
        Assert.Equal(2, starts);
        Assert.Equal(0.5f, samples[^1], 4);
        Assert.All(samples, s => Assert.InRange(s, 0f, 1f));
        // Goes from 1.5 to 3.5 and crosses 2.5 and 3.5, which brings the beats from 2 to 4. Firing
        // at most one event per step would give 3.
        host.Step(2.0f);          // one long step crossing two cycles fires each crossing
        Assert.Equal(4, beats);
    }

    [Fact]
    public void Play_restarts_a_state_and_disabling_resets_unless_kept()
    {
        using var host = new HeadlessHost();
        var rig = new KeyRig();
        host.Step();
        rig.Animator.SetBool("inside", true);
        host.Step();
        host.Step(0.15f);
        Assert.Equal(0.75f, rig.Animator.NormalizedTime, 4);

        // restart the current state from its beginning, even while disabled, then enable
        rig.Animator.Enabled = false;
        // Disabling resets at once, without a step, and clears the parameters as well as the
        // state.
        Assert.Equal("Idle", rig.Animator.CurrentStateName); // disabling reset it
        Assert.False(rig.Animator.GetBool("inside"));
        rig.Animator.Play("Pressed");
        rig.Animator.Enabled = true;
        // The reset cleared "inside", and Pressed leaves for Idle while it is false, so it must be
        // set again before the step or the animator would not stay in Pressed.
        rig.Animator.SetBool("inside", true);
        host.Step();
        Assert.Equal("Pressed", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Animator.NormalizedTime);

        rig.Animator.KeepStateOnDisable = true;
        host.Step(0.1f);
        rig.Animator.Enabled = false;
        // Had this second counted, the time would be 0.5 + 1 / 0.2 = 5.5 instead of 0.5.
        host.Step(1f); // not ticked while disabled
        rig.Animator.Enabled = true;
        Assert.Equal("Pressed", rig.Animator.CurrentStateName);
        Assert.Equal(0.5f, rig.Animator.NormalizedTime, 4);
        Assert.True(rig.Animator.GetBool("inside"));

        // The hash overload with a start time of 0 also restarts the state that is already
        // playing.
        rig.Animator.Play(rig.Animator.CurrentStateHash, 0f);
        host.Step();
        Assert.Equal(0f, rig.Animator.NormalizedTime);
    }

    [Fact]
    public void Time_scale_and_unscaled_animators()
    {
        using var host = new HeadlessHost();
        var scaled = new KeyRig();
        var unscaled = new KeyRig();
        unscaled.Animator.UseUnscaledTime = true;
        host.Step();
        scaled.Animator.Play("Closed"); unscaled.Animator.Play("Closed");
        host.Step();
        host.World.Clock.TimeScale = 0;
        // With the time scale at 0 the scaled animator stands still, while the unscaled one
        // advances 0.25 / 0.5 = 0.5. At speed 2 the next 0.1 s adds 0.4, and the sum of 0.9 stays
        // below the exit time that would leave Closed.
        host.Step(0.25f);
        Assert.Equal(0f, scaled.Animator.NormalizedTime);
        Assert.Equal(0.5f, unscaled.Animator.NormalizedTime, 4);
        unscaled.Animator.Speed = 2;
        host.Step(0.1f);
        Assert.Equal(0.9f, unscaled.Animator.NormalizedTime, 4);
    }

    [Fact]
    public void Bad_parameters_and_failing_callbacks_are_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        var rig = new KeyRig();
        // Each of these three calls must log one warning and change nothing. Idle being current
        // after the next step also shows that "finish" was not set, as it would have led to
        // Closed.
        rig.Animator.SetBool("insde", true);         // misspelt
        rig.Animator.SetBool("finish", true);        // a trigger, not a bool
        rig.Animator.Play("Nowhere");
        Assert.Equal(3, host.World.CountLog(LogLevel.Warning));
        Assert.True(host.LogContains("Parameter 'insde' does not exist"));

        rig.Idle.OnEnter = () => throw new InvalidOperationException("enter failed");
        host.Step();
        Assert.True(host.LogContains("enter failed"));
        Assert.Equal("Idle", rig.Animator.CurrentStateName);

        // Mistakes in building a controller throw at once, unlike wrong names given to a running
        // animator, which are only logged.
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddState("a").AddTransition(rig.Idle).When("undeclared"));
        var none = new GameObject("none").AddComponent<Animator>();
        none.SetTrigger("x");
        host.Step();
        Assert.True(host.LogContains("has no controller"));
    }

    [Fact]
    public void A_callback_that_disables_the_animator_stops_the_tick()
    {
        using var host = new HeadlessHost();
        var rig = new KeyRig();
        host.Step();
        rig.Animator.Play("Closed");
        host.Step();
        // Removes the rig's own end event, so the disabling callback is the only one to run.
        rig.Closed.Events.Clear();
        rig.Closed.AddEvent(1f, () => rig.Animator.Enabled = false);
        // 0.6 / 0.5 = 1.2 passes the event and the exit time in a single tick, so the transition
        // would follow if the tick went on after the callback.
        host.Step(0.6f);
        Assert.False(rig.Animator.Enabled);
        // Skips the "enter Idle" of the first step. The reset that comes with disabling must not
        // log another one either.
        Assert.DoesNotContain("enter Idle", rig.Log.Skip(1)); // the exit-time transition did not run
    }

    [Fact]
    public void Steady_animation_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var rigs = Enumerable.Range(0, 20).Select(_ => new KeyRig()).ToList();
        foreach (var r in rigs)
            foreach (var s in r.Animator.Controller!.States) { s.OnEnter = null; s.OnExit = null; } // the rig's logging allocates
        float sink = 0;
        var c = new AnimatorController();
        c.AddState("Spin", 1f, t => sink += t, loop: true).AddEvent(0.5f, () => sink++);
        var spinner = new GameObject("s").AddComponent<Animator>();
        spinner.Controller = c;
        // Gets first-time work, such as entering the initial states, done before the measurement
        // starts.
        host.StepFrames(5);
        var inside = Animator.StringToHash("inside");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Flips "inside" every 10 frames, so the measured 120 frames include transitions in
            // all 20 rigs and not just idle ticks. The hash is computed beforehand to keep it out
            // of the measurement.
            foreach (var r in rigs) r.Animator.SetBool(inside, i % 20 < 10);
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the clip and its event ran; an animator that did nothing would allocate
        // nothing too.
        Assert.True(sink > 0);
    }
}
