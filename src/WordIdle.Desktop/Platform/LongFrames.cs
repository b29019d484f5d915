using System.Runtime.InteropServices;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// With --stats, a line for every frame whose work took longer than <see cref="ThresholdMs"/>: its phases, the main
/// thread's CPU time in it (far below the wall time: the thread waited or was not scheduled; close to it: our own
/// work), collections and the runtime's pause time in it, and the bytes the main thread allocated.
/// </summary>
internal sealed partial class LongFrames
{
    public const double ThresholdMs = 20;
    private long _gc0, _gc1, _gc2, _bytes;
    private TimeSpan _pause;
    private double _cpu;

    /// <summary>Called at the start of each frame.</summary>
    public void Begin()
    {
        _gc0 = GC.CollectionCount(0); _gc1 = GC.CollectionCount(1); _gc2 = GC.CollectionCount(2);
        _pause = GC.GetTotalPauseDuration();
        _bytes = GC.GetAllocatedBytesForCurrentThread();
        _cpu = ThreadCpuMs();
    }

    /// <summary>The line for a frame over the threshold, else null.</summary>
    /// <param name="eventsMs">the part of <paramref name="stepMs"/> spent taking the window's events (a round trip to the display server)</param>
    public string? End(long frame, double workMs, double stepMs, double eventsMs, double drawMs, double uploadMs, double presentMs, double intervalMs)
    {
        if (workMs <= ThresholdMs) return null;
        double cpu = ThreadCpuMs() - _cpu;
        return $"long frame {frame}: work {workMs:F1} ms (events+step {stepMs:F1} of which events {eventsMs:F1}, draw {drawMs:F1}, upload {uploadMs:F1}, present {presentMs:F1}); " +
               $"main thread cpu {(cpu >= 0 ? $"{cpu:F1}" : "?")} ms; gc0 {GC.CollectionCount(0) - _gc0} gc1 {GC.CollectionCount(1) - _gc1} gc2 {GC.CollectionCount(2) - _gc2}, " +
               $"paused {(GC.GetTotalPauseDuration() - _pause).TotalMilliseconds:F1} ms; alloc {GC.GetAllocatedBytesForCurrentThread() - _bytes} B; frame interval {intervalMs:F1} ms";
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>The calling thread's CPU time; -1 where it cannot be read.</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : -1;
    }
}
