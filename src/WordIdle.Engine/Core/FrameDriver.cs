using System.Diagnostics;

namespace WordIdle.Engine;

/// <summary>How a <see cref="FrameDriver"/> chooses each frame's delta.</summary>
public enum FrameTiming
{
    /// <summary>The real time since the last frame, clamped to <see cref="FrameDriver.MaxDelta"/>.</summary>
    RealTime,
    /// <summary>The same delta every frame, however long the frame took.</summary>
    FixedStep,
}

/// <summary>
/// Steps a world frame by frame: it chooses the delta (real time or a fixed step), clamps it, and paces the
/// frames to the target rate. A fixed step that is not paced runs ahead of real time; before each frame it
/// waits for the world's real I/O (<see cref="PendingIo"/>) to answer, so the game sees the answers it would
/// see at a real frame rate. The host keeps what is its own (events, drawing, present) around
/// <see cref="BeginFrame"/>, <see cref="Step"/> and <see cref="EndFrame"/>, or lets <see cref="Tick"/> do all three.
/// </summary>
public sealed class FrameDriver
{
    public const int DefaultFps = 60;
    /// <summary>Longest real-time frame the world is told about: a stall (debugger, drag) must not fast-forward the game.</summary>
    public const double MaxDelta = 0.1;
    /// <summary>Pacing waits shorter than this are skipped: the wait itself costs about as much.</summary>
    public const double MinWait = 0.0005;

    private readonly World _world;
    private readonly Func<double> _now;
    private readonly Action<TimeSpan> _wait;
    private double _last;
    private double _frameStart;

    public FrameTiming Timing { get; }
    /// <summary>The delta of every frame with <see cref="FrameTiming.FixedStep"/>.</summary>
    public float FixedStep { get; }
    /// <summary>Whether <see cref="EndFrame"/> waits out the rest of the frame at the world's target rate.</summary>
    public bool Paced { get; }
    /// <summary>Longest a frame waits for the world's pending I/O (an unpaced fixed step only).</summary>
    public TimeSpan IoWaitLimit { get; private init; } = DefaultIoWaitLimit;
    public static readonly TimeSpan DefaultIoWaitLimit = TimeSpan.FromSeconds(10);
    /// <summary>The delta chosen by the last <see cref="BeginFrame"/>.</summary>
    public float Delta { get; private set; }

    /// <param name="now">Real seconds on a monotonic clock; a stopwatch when none.</param>
    /// <param name="wait">Blocks for the pacing wait (a host may wake early, e.g. on a quit request); a wait handle when none.</param>
    private FrameDriver(World world, FrameTiming timing, float fixedStep, bool paced, Func<double>? now, Action<TimeSpan>? wait)
    {
        if (timing == FrameTiming.FixedStep && !(fixedStep > 0)) throw new ArgumentOutOfRangeException(nameof(fixedStep), "a fixed step must be positive");
        _world = world;
        Timing = timing;
        FixedStep = fixedStep;
        Paced = paced;
        _now = now ?? StopwatchSeconds;
        if (wait is null)
        {
            var handle = new ManualResetEventSlim(false);
            wait = t => handle.Wait(t);
        }
        _wait = wait;
        _last = _now();
    }

    /// <summary>The live window: real time, clamped, paced to the target rate.</summary>
    public static FrameDriver RealTime(World world, Func<double>? now = null, Action<TimeSpan>? wait = null) =>
        new(world, FrameTiming.RealTime, 0, paced: true, now, wait);

    /// <summary>Runs ahead of real time at <paramref name="step"/> seconds a frame (screenshots, simulation), waiting for real I/O.</summary>
    public static FrameDriver FixedStepAhead(World world, float step, TimeSpan? ioWaitLimit = null) =>
        new(world, FrameTiming.FixedStep, step, paced: false, null, null) { IoWaitLimit = ioWaitLimit ?? DefaultIoWaitLimit };

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Starts a frame: notes its start and chooses its delta.</summary>
    public float BeginFrame()
    {
        double now = _now();
        _frameStart = now;
        Delta = Timing == FrameTiming.FixedStep ? FixedStep : (float)Math.Clamp(now - _last, 0, MaxDelta);
        _last = now;
        return Delta;
    }

    /// <summary>Runs the world's frame with the chosen delta.</summary>
    public void Step()
    {
        // An answer that does not come within the limit is not waited for again: the world steps on without it.
        if (Timing == FrameTiming.FixedStep && !Paced) _ = PendingIo.WaitForAnswer(_world, IoWaitLimit);
        _world.Step(Delta);
    }

    /// <summary>Ends a frame: a paced driver waits out the rest of it at the world's target rate.</summary>
    public void EndFrame()
    {
        if (!Paced) return;
        int fps = _world.Clock.TargetFrameRate > 0 ? _world.Clock.TargetFrameRate : DefaultFps;
        double remaining = 1.0 / fps - (_now() - _frameStart);
        if (remaining > MinWait) _wait(TimeSpan.FromSeconds(remaining));
    }

    /// <summary>One whole frame: begin, step, end.</summary>
    public void Tick()
    {
        BeginFrame();
        Step();
        EndFrame();
    }
}
