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
}
