using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// Named marks from process start to the first frame, from every thread that takes part in the start-up, logged
/// with the first frame: where the start-up time goes.
/// </summary>
public static class StartupTimeline
{
    private static readonly (string? Name, long Ticks)[] Marks = new (string?, long)[32];
    private static int _count;
    private static long _mainTicks;

    /// <summary>Called first thing in Main: the runtime's own start-up is the time until here.</summary>
    public static void Begin() => _mainTicks = Stopwatch.GetTimestamp();

    /// <summary>Notes that a step ended now (on any thread); marks after the first 32 are dropped.</summary>
    public static void Mark(string name)
    {
        if (_mainTicks == 0) return;
        int i = Interlocked.Increment(ref _count) - 1;
        if (i < Marks.Length) Marks[i] = (name, Stopwatch.GetTimestamp());
    }

    /// <summary>"runtime 60, font 95, ...": the milliseconds since process start at which each step ended, in the order they ended.</summary>
    public static string Describe()
    {
        if (_mainTicks == 0) return "";
        // the process's start is known to the clock tick only: it is read once, here, not on the way to the first frame
        double mainMs = GameSession.SinceProcessStart() - Stopwatch.GetElapsedTime(_mainTicks).TotalMilliseconds;
        var sb = new StringBuilder();
        sb.Append("runtime ").Append(mainMs.ToString("F0", CultureInfo.InvariantCulture));
        int n = Math.Min(Volatile.Read(ref _count), Marks.Length);
        for (int i = 0; i < n; i++)
        {
            var (name, t) = Marks[i];
            if (name is null || t == 0) continue;
            sb.Append(", ").Append(name).Append(' ').Append((mainMs + Stopwatch.GetElapsedTime(_mainTicks, t).TotalMilliseconds).ToString("F0", CultureInfo.InvariantCulture));
        }
        sb.Append("; gc ").Append(GC.CollectionCount(0).ToString(CultureInfo.InvariantCulture)).Append('/').Append(GC.CollectionCount(2).ToString(CultureInfo.InvariantCulture))
          .Append(" pause ").Append(GC.GetTotalPauseDuration().TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture)).Append(" ms");
        // what the ready-to-run code left to the JIT, on every thread so far
        sb.Append("; jit ").Append(System.Runtime.JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture))
          .Append(" methods in ").Append(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)).Append(" ms");
        return sb.ToString();
    }
}
