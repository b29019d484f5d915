/*
 * Tests the two ways of driving a world's frames: in real time, with a clamped delta and a wait at
 * the end of the frame, and by a fixed step that ignores the clock but holds a frame back while
 * I/O is pending. The real-time tests hand the driver their own clock and wait functions, so no
 * time really passes. The I/O tests use a loopback server or a registered exchange, whose answer
 * must be posted to the world before the pending count falls. That wait has a limit, after which
 * FrameDriver steps on while the headless host throws.
 */
using System.Diagnostics;
using WordIdle.Engine.Tests.Net;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public class FrameDriverTests
{
    /// <summary>A real-time driver on a hand-moved clock that records its pacing waits.</summary>
    private sealed class RealTimeRig
    {
        /// <summary>
        /// The clock in seconds. Recording a wait does not move it, so a test sets the frame and
        /// work times alone.
        /// </summary>
        public double Now;
        public readonly List<double> Waits = new();
        public readonly FrameDriver Driver;
        public RealTimeRig(World world) => Driver = FrameDriver.RealTime(world, () => Now, t => Waits.Add(t.TotalSeconds));
    }

    // frame length (real), work inside the frame, target rate → delta told to the world, pacing wait
    public static TheoryData<double, double, int, float, double> Frames => new()
    {
        { 1 / 60.0, 0.004, -1, 1 / 60f, 1 / 60.0 - 0.004 },  // default 60 fps
        { 0.02, 0.010, 30, 0.02f, 1 / 30.0 - 0.010 },        // the world's own target rate
        { 0.5, 0.001, -1, (float)FrameDriver.MaxDelta, 1 / 60.0 - 0.001 }, // a stall is clamped
        { 1 / 60.0, 1 / 60.0 - 0.0001, -1, 1 / 60f, 0 },   // too little left to wait for
        { 1 / 60.0, 0.05, -1, 1 / 60f, 0 },                // an overlong frame does not wait
    };

    /// <summary>
    /// Second row: a 20 ms frame at a target of 30 leaves 33.3 - 10 = 23.3 ms to wait after 10 ms
    /// of work. A target of -1 gives 60 frames a second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Real_time_clamps_the_delta_and_waits_out_the_frame_at_the_target_rate(double frame, double work, int target, float delta, double wait)
    {
        using var host = new HeadlessHost();
        host.World.Clock.TargetFrameRate = target;
        var rig = new RealTimeRig(host.World);
        // Time moved before BeginFrame becomes the frame's delta; time moved after Step counts as
        // work and shortens the wait.
        rig.Now += frame;
        rig.Driver.BeginFrame();
        rig.Driver.Step();
        rig.Now += work;
        rig.Driver.EndFrame();

        Assert.Equal(delta, host.World.Clock.UnscaledDeltaTime, 5);
        // An expected 0 means that the wait function is not called at all, not that it is called
        // with zero.
        if (wait == 0) Assert.Empty(rig.Waits);
        else Assert.Equal(wait, Assert.Single(rig.Waits), 6);
    }

    [Fact]
    public void A_fixed_step_ignores_real_time_and_never_paces()
    {
        using var host = new HeadlessHost();
        var driver = FrameDriver.FixedStepAhead(host.World, 1 / 30f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 300; i++) driver.Tick();
        // 300 steps of 1/30 s make 10 s of game time. Paced frames would take about as long in
        // real time, hence the limit of 5 s below.
        Assert.Equal(10.0, host.World.Clock.Time, 3);
        Assert.Equal(300, host.World.Clock.FrameCount);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"300 unpaced frames took {sw.Elapsed}");
    }

    [Fact]
    public void Driving_frames_allocates_nothing_in_either_mode()
    {
        using var host = new HeadlessHost();
        double now = 0;
        int waits = 0;
        // Each reading moves the clock by 4 ms, so frames stay short of 16.7 ms and have time left
        // to wait out.
        var realTime = FrameDriver.RealTime(host.World, () => now += 0.004, _ => waits++);
        var ahead = FrameDriver.FixedStepAhead(host.World, 1 / 60f);
        // Never ended in this test, so the fixed step finds I/O pending on each of its ticks.
        PendingIo.Of(host.World).Begin();
        void Frames()
        {
            // I/O pending with an answer posted each frame: the fixed step checks and goes on
            for (int i = 0; i < 100; i++) { realTime.Tick(); host.World.Post(NoOp); ahead.Tick(); }
        }
        // The first round fills queues and pools; only the second is measured.
        Frames();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two rounds of 100 real-time ticks with one wait each; the fixed-step ticks add none.
        Assert.Equal(200, waits);
    }

    /// <summary>
    /// One delegate for all the posts, so that posting brings no allocation of the test's own.
    /// </summary>
    private static readonly Action NoOp = static () => { };

    [Fact]
    public void A_fixed_step_waits_for_a_web_request_in_flight_so_its_answer_lands_in_the_next_frame()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "{}"));
        using var host = new HeadlessHost();
        var driver = FrameDriver.FixedStepAhead(host.World, 1 / 60f);
        var r = WebRequest.Post(server.Url("/v2/user"), "{}");
        // The request counts as pending as soon as Post returns, before any frame, so the very
        // first tick already knows to wait for it.
        Assert.Equal(1, PendingIo.Of(host.World).Count);

        driver.Tick();

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(1, host.World.Clock.FrameCount);
        Assert.Equal(0, PendingIo.Of(host.World).Count);
    }

    [Fact]
    public void The_wait_for_io_is_bounded_and_the_world_steps_on_without_the_answer()
    {
        using var server = new LoopbackServer(_ => null); // holds the connection, never answers
        using var host = new HeadlessHost();
        var driver = FrameDriver.FixedStepAhead(host.World, 1 / 60f, TimeSpan.FromMilliseconds(100));
        var r = WebRequest.Post(server.Url("/v2/user"), "{}");

        driver.Tick();
        driver.Tick();

        // Both ticks ran their frame although the request stayed in flight: the limit ends the
        // wait, not the request.
        Assert.Equal(2, host.World.Clock.FrameCount);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        Assert.Equal(1, PendingIo.Of(host.World).Count);
    }

    [Fact]
    public void The_headless_host_steps_on_real_answers_and_fails_loudly_when_one_never_comes()
    {
        // The path decides: "/hold" gets no answer, anything else gets an empty JSON object.
        using var server = new LoopbackServer(req => req.Path == "/hold" ? null : LoopbackServer.Response(200, "OK", "{}"));
        using var host = new HeadlessHost { IoWaitLimit = TimeSpan.FromMilliseconds(100) };
        var answered = WebRequest.Post(server.Url("/v2/user"), "{}");

        Assert.True(host.StepUntilAnswered(() => answered.IsDone, 1));

        WebRequest.Post(server.Url("/hold"), "{}");
        // The condition never holds, so the call can only end by failing; the message counts the
        // one request still held.
        var e = Assert.Throws<TimeoutException>(() => host.StepUntilAnswered(() => false, 5));
        Assert.Contains("1 exchange(s)", e.Message, StringComparison.Ordinal);
        Assert.Equal(1, host.World.Clock.FrameCount); // no frame ran past the missing answer
    }

    [Fact]
    public void Io_a_caller_registers_counts_until_its_end_is_applied_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var io = PendingIo.Of(host.World);
        var driver = FrameDriver.FixedStepAhead(host.World, 1 / 60f);
        // Stays -1 if the posted action never runs, which sets that case apart from any real frame
        // number.
        int appliedInFrame = -1;
        // Registered before the task starts, so the tick cannot find a count of 0 and run ahead of
        // the answer.
        io.Begin();
        _ = Task.Run(async () =>
        {
            await Task.Delay(30).ConfigureAwait(false);
            // End is called inside the posted action, so the count falls only when the result is
            // applied on the main thread, not when the worker has finished.
            host.World.Post(() => { io.End(); appliedInFrame = host.World.Clock.FrameCount; });
        });

        driver.Tick();

        // The frame counter already stood at 1 when the action ran, so the answer was applied
        // within the very frame that had waited for it.
        Assert.Equal(1, appliedInFrame);
        Assert.Equal(0, io.Count);
    }
}
