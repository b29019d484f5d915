using System.Diagnostics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Platform;

/// <summary>--headless: the frame loop in real time without any window, for N frames or until killed.</summary>
public static class HeadlessRunner
{
    public static int Run(GameSession session, int? frames)
    {
        var world = session.World;
        var clock = Stopwatch.StartNew();
        double last = 0;
        using var quit = new QuitSignal();
        for (long n = 0; frames is null || n < frames; n++)
        {
            if (quit.Requested || Application.QuitRequested) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0, FrameClock.MaxDelta);
            last = now;
            world.Step(dt);
            int fps = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : FrameClock.DefaultFps;
            double wait = 1.0 / fps - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0) quit.Wait(TimeSpan.FromSeconds(wait));
        }
        return 0;
    }
}

public static class FrameClock
{
    public const int DefaultFps = 60;
    /// <summary>Longest frame the engine is told about: a stall (debugger, drag) must not fast-forward the game.</summary>
    public const double MaxDelta = 0.1;
}
