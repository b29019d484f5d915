using System.Diagnostics;

namespace WordIdle.Engine;

/// <summary>
/// A world's real I/O still on its way: web requests in flight and any other exchange a caller registers
/// (a backend being started). An exchange counts from its start until its outcome has been applied on the
/// main thread, so a host that steps frames faster than real time can wait for it (see <see cref="FrameDriver"/>).
/// </summary>
public sealed class PendingIo
{
    private static readonly WorldSlot<PendingIo> Slot = new(static () => new PendingIo());

    private int _count;

    /// <summary>The pending I/O of <paramref name="world"/>.</summary>
    public static PendingIo Of(World world) => Slot.Get(world);

    /// <summary>Exchanges started and not yet applied.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>An exchange starts (any thread); pair it with one <see cref="End"/> on the main thread once its outcome is applied.</summary>
    public void Begin() => Interlocked.Increment(ref _count);

    public void End() => Interlocked.Decrement(ref _count);

    /// <summary>
    /// Blocks until an answer waits on <paramref name="world"/>'s main thread, or nothing is pending; false when
    /// <paramref name="limit"/> passed first. For hosts that step frames faster than real time.
    /// </summary>
    // Real time on purpose: this waits for real I/O, which the world's clock does not see. Only a post to the
    // main thread can let the count fall (outcomes are applied there), so waiting for one is enough.
    public static bool WaitForAnswer(World world, TimeSpan limit)
    {
        var main = world.MainThread;
        var io = Of(world);
        if (io.Count == 0 || main.Pending > 0) return true;
        long start = Stopwatch.GetTimestamp();
        while (main.Pending == 0 && io.Count > 0)
        {
            var left = limit - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero) return false;
            main.WaitForPost(left);
        }
        return true;
    }
}
