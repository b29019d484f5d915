namespace WordIdle.Engine;

/// <summary>Which clock a wait or tween is measured on.</summary>
public enum TimeClock { Game, Real }

/// <summary>The world's clocks: game time (scaled), real time since start-up, frame deltas.</summary>
public sealed class Clock
{
    public double Time { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Game seconds per fixed (physics) step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most fixed steps one frame runs to catch up; time beyond that is dropped, so a stalled frame
    /// does not make the next ones ever longer.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Game time covered by fixed steps so far.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Wall clock; a test may replace it.</summary>
#pragma warning disable RS0030 // the engine clock's own source of wall time
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;
#pragma warning restore RS0030

    public double Now(TimeClock clock) => clock == TimeClock.Game ? Time : RealtimeSinceStartup;
}

/// <summary>Static view of the current world's clock.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value > 0 ? value : C.FixedDeltaTime; }
    public static float TimeSinceStart => (float)C.Time;
    public static double TimeAsDouble => C.Time;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    public static double RealtimeAsDouble => C.RealtimeSinceStartup;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value < 0 ? 0 : value; }
    public static DateTime UtcNow => C.UtcNow();
}
