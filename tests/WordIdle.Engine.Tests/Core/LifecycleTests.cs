/*
 * Pins down the order and timing of component hooks, routine waits, delays and fixed steps, one
 * hand-made frame at a time. Small private components write down what the engine calls on them,
 * and the tests compare those logs, often with the frame number included. Each test steps its own
 * HeadlessHost by chosen lengths, so game and real time move only as far as the test says. The log
 * of Recorder is static, so tests that use it put a new list there first.
 */
using System.Collections;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Logs each hook with its Id in front, so that one list shows the order across several
    /// objects.
    /// </summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders. This works because xUnit runs the tests of one class one after
        /// another.
        /// </summary>
        public static List<string> Calls = new();
        public string Id = "";
        protected override void Awake() => Calls.Add(Id + ":awake");
        protected override void OnEnable() => Calls.Add(Id + ":enable");
        protected override void Start() => Calls.Add(Id + ":start");
        protected override void Update() => Calls.Add(Id + ":update");
        protected override void LateUpdate() => Calls.Add(Id + ":late");
        protected override void OnDisable() => Calls.Add(Id + ":disable");
        protected override void OnDestroy() => Calls.Add(Id + ":destroy");
        protected override void OnApplicationFocus(bool f) => Calls.Add(Id + ":focus" + f);
    }

    [Fact]
    public void Hooks_run_in_engine_order_and_destroy_is_deferred_to_frame_end()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        var go = new GameObject("a");
        var r = new Recorder { Id = "a" };
        // The recorder is built with its Id before being added, so that no hook can run while the
        // Id is still empty.
        go.AddComponent(r);
        host.Step();
        host.Step();
        EngineObject.Destroy(go);
        Assert.True(EngineObject.IsAlive(go)); // still alive until the frame ends
        host.Step();
        Assert.False(EngineObject.IsAlive(go));
        // Three frames give three update and late pairs but a single start. The third pair comes
        // after the Destroy call, and disable and destroy follow only at the end of that frame.
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update", "a:late", "a:update", "a:late", "a:update", "a:late", "a:disable", "a:destroy" }, Recorder.Calls);
    }

    [Fact]
    public void Awake_waits_for_activation_and_disable_cascades_to_children()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        var parent = new GameObject("p");
        // Switched off before the child gets its component; otherwise the child would be active at
        // that moment and could wake at once.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Recorder { Id = "c" });
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        // Activation alone brings awake and enable; start is missing because no frame has run yet.
        Assert.Equal(new[] { "c:awake", "c:enable" }, Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("c:disable", Recorder.Calls[^1]);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true; only the state worked out through its parents has
        // changed.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Focus_reaches_active_components_only()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        var a = new GameObject("a"); a.AddComponent(new Recorder { Id = "a" });
        var b = new GameObject("b"); b.AddComponent(new Recorder { Id = "b" });
        b.SetActive(false);
        // Drops the entries from setting up and switching off, leaving only the focus calls to
        // compare.
        Recorder.Calls.Clear();
        host.LoseFocus();
        host.GainFocus();
        Assert.Equal(new[] { "a:focusFalse", "a:focusTrue" }, Recorder.Calls);
    }

    private sealed class Runner : Component
    {
        public List<string> Seen = new();
        /// <summary>
        /// Logs once before the wait and once after it with the frame number, which shows the frame
        /// in which the wait let go.
        /// </summary>
        public IEnumerator Body(object? wait, string tag)
        {
            Seen.Add(tag + ":begin");
            yield return wait;
            Seen.Add(tag + ":end@" + World.Clock.FrameCount);
        }
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("r");
        var r = go.AddComponent<Runner>();
        var routine = r.StartCoroutine(r.Body(new WaitForSeconds(1), "x"));
        host.Step(0.5f);
        go.SetActive(false);
        // Together the steps make 1.5 s, past the 1 s wait, so a routine still running would have
        // logged its end.
        host.Step(1f);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "x:begin" }, r.Seen);
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("game")]
    [InlineData("real")]
    [InlineData("custom")]
    [InlineData("endofframe")]
    public void Waits_resume_on_their_clock(string kind)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("r");
        var r = go.AddComponent<Runner>();
        bool flag = false;
        // A null wait means one frame; the default arm stands for the end-of-frame case.
        object? wait = kind switch
        {
            "frame" => null,
            "game" => new WaitForSeconds(1f),
            "real" => new WaitForSecondsRealtime(1f),
            "custom" => new WaitUntil(() => flag),
            _ => WaitForEndOfFrame.Instance,
        };
        host.World.Clock.TimeScale = 0; // game time stands still
        r.StartCoroutine(r.Body(wait, kind));
        // Ten frames make 2.5 s of real time. The 1 s real wait ends in the fourth (4 x 0.25),
        // while the custom one stays blocked until the flag is set and so ends in frame 11.
        for (int i = 0; i < 10; i++) host.Step(0.25f);
        flag = true;
        host.Step(0.25f);
        string expected = kind switch
        {
            "frame" => "frame:end@1",
            "game" => "", // never with time scale 0
            "real" => "real:end@4",
            "custom" => "custom:end@11",
            _ => "endofframe:end@1",
        };
        // The first entry is the begin line; without a second one the routine never resumed, which
        // an empty string stands for.
        Assert.Equal(expected, r.Seen.Count > 1 ? r.Seen[1] : "");
    }

    [Fact]
    public async Task Delays_resume_on_the_main_thread_when_their_clock_passes()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        // With frames of 0.1 s the 400 ms delay ends in frame 4 and the 100 ms one, started there,
        // in frame 5. The real clock also moves by the stepped time, so nothing really sleeps.
        async Task Work()
        {
            await host.World.Delay(400);
            log.Add("game@" + host.World.Clock.FrameCount + ":" + (Environment.CurrentManagedThreadId == mainThread));
            await host.World.Delay(100, TimeClock.Real);
            log.Add("real@" + host.World.Clock.FrameCount);
        }
        Task t;
        var prev = SynchronizationContext.Current;
        // Set only while Work starts and reaches its first await, then restored, so that the
        // test's own await below does not depend on the world being stepped.
        SynchronizationContext.SetSynchronizationContext(host.World.MainThread);
        try { t = Work(); } finally { SynchronizationContext.SetSynchronizationContext(prev); }
        for (int i = 0; i < 6; i++) host.Step(0.1f);
        Assert.True(t.IsCompleted);
        // The task is already complete; awaiting it rethrows a fault that Work may have met.
        await t;
        Assert.Equal(new[] { "game@4:True", "real@5" }, log);
    }

    private sealed class Physics : Component
    {
        public readonly List<(int Frame, float Delta)> Steps = new();
        public readonly List<string> Order = new();
        /// <summary>
        /// Records the delta as seen inside the step, which should be the fixed 0.02 s and not the
        /// length of the frame.
        /// </summary>
        protected override void FixedUpdate() { Steps.Add((Time.FrameCount, Time.DeltaTime)); Order.Add("fixed"); }
        protected override void Update() => Order.Add("update");
    }

    [Fact]
    public void Fixed_steps_follow_game_time_with_their_own_delta_and_a_bounded_catch_up()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p").AddComponent<Physics>();
        host.Step(0.01f); // starts, and half a step of time
        Assert.Empty(p.Steps);
        host.Step(0.01f);
        // The two frames of 0.01 s add up to one step of 0.02 s, which runs in frame 2.
        Assert.Equal(new[] { (2, 0.02f) }, p.Steps);
        // In the second frame the fixed step comes before Update.
        Assert.Equal(new[] { "update", "fixed", "update" }, p.Order);
        Assert.Equal(0.01f, Time.DeltaTime); // the frame's own delta is back after the steps

        // 1 s in frames of any size gives 50 steps
        p.Steps.Clear();
        // 144 frames of 1/144 s are shorter than a step, so many of them run none; the time left
        // over carries across frames to give 1 / 0.02 = 50.
        for (int i = 0; i < 144; i++) host.Step(1f / 144);
        Assert.Equal(50, p.Steps.Count);
        Assert.All(p.Steps, s => Assert.Equal(0.02f, s.Delta));

        // a stalled frame catches up at most eight steps and drops the rest
        p.Steps.Clear();
        // One second would be 50 steps, of which 8 run.
        host.Step(1f);
        Assert.Equal(8, p.Steps.Count);
        host.Step(0.02f);
        // Just one more for 0.02 s: the 42 dropped steps are not made up later.
        Assert.Equal(9, p.Steps.Count);

        // stopped game time: no steps
        host.World.Clock.TimeScale = 0;
        host.StepFrames(10, 0.1f);
        Assert.Equal(9, p.Steps.Count);
        host.World.Clock.TimeScale = 1;
        // Time runs again here, so it is the disabled component alone that keeps the count at 9.
        p.Enabled = false;
        host.Step(0.1f);
        Assert.Equal(9, p.Steps.Count);
    }
}
