using System.Numerics;

namespace WordIdle.Engine.Testing;

/// <summary>
/// Drives a world without a window: step frames with chosen deltas, press and release the
/// pointer at screen points, change focus and read the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public float FrameDelta { get; set; } = 1f / 60f;

    public HeadlessHost(int width = 1080, int height = 1920, string? dataPath = null, int? seed = null)
    {
        World = new World { ScreenSize = new Vector2(width, height) };
        if (seed is int s) World.Random = new Random(s);
        if (dataPath is not null) World.DataPath = dataPath;
    }

    /// <summary>One frame with the default delta, or the given unscaled delta.</summary>
    public void Step(float? unscaled = null) => World.Step(unscaled ?? FrameDelta);

    public void Step(float unscaled, float scaled) => World.Step(unscaled, scaled);

    public void StepFrames(int frames, float? unscaled = null)
    {
        for (int i = 0; i < frames; i++) Step(unscaled);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds, float? frame = null)
    {
        float d = frame ?? FrameDelta;
        double end = World.Clock.RealtimeSinceStartup + seconds - 1e-9;
        while (World.Clock.RealtimeSinceStartup < end) Step(d);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Like <see cref="StepUntil"/>, but before each frame it waits for real I/O as a fixed step ahead of real time
    /// does (<see cref="WaitForIo"/>), so web answers land in the next frame instead of the clock running past them.
    /// </summary>
    public bool StepUntilAnswered(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            WaitForIo();
            Step();
        }
        return condition();
    }

    /// <summary>Longest <see cref="WaitForIo"/> waits for an answer before it fails.</summary>
    public TimeSpan IoWaitLimit { get; set; } = FrameDriver.DefaultIoWaitLimit;

    /// <summary>Blocks until an answer to the world's pending I/O waits to be applied (or none is pending); throws when none comes within <see cref="IoWaitLimit"/>.</summary>
    public void WaitForIo()
    {
        if (!PendingIo.WaitForAnswer(World, IoWaitLimit))
            throw new TimeoutException($"{PendingIo.Of(World).Count} exchange(s) of real I/O got no answer within {IoWaitLimit.TotalSeconds:0.#} s");
    }

    public void PointerDown(float x, float y) => World.Input.Enqueue(new PointerEvent(PointerEventKind.Down, new Vector2(x, y)));
    public void PointerUp(float x, float y) => World.Input.Enqueue(new PointerEvent(PointerEventKind.Up, new Vector2(x, y)));
    public void PointerMove(float x, float y) => World.Input.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(x, y)));

    /// <summary>Press and release at a point, both delivered in the next frame.</summary>
    public void Click(float x, float y, bool step = true)
    {
        PointerDown(x, y);
        PointerUp(x, y);
        if (step) Step();
    }

    public void LoseFocus() => World.SetFocus(false);
    public void GainFocus() => World.SetFocus(true);

    public IReadOnlyList<LogEntry> Log => World.LogEntries;
    public int ErrorCount => World.CountLog(LogLevel.Error);
    public bool LogContains(string text)
    {
        foreach (var e in World.LogEntries) if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose() => World.Dispose();
}
