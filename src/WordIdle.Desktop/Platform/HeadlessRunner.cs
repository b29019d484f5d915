using WordIdle.Engine;

namespace WordIdle.Desktop.Platform;

/// <summary>--headless: the frame loop in real time without any window, for N frames or until killed.</summary>
public static class HeadlessRunner
{
    public static int Run(GameSession session, int? frames)
    {
        using var quit = new QuitSignal();
        var driver = FrameDriver.RealTime(session.World, wait: quit.Wait);
        for (long n = 0; frames is null || n < frames; n++)
        {
            if (quit.Requested || Application.QuitRequested) break;
            driver.Tick();
        }
        return 0;
    }
}
