using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Gameplay;

internal static class Timing
{
    /// <summary>Steps frames until <paramref name="condition"/> holds; returns the milliseconds that took (or -1).</summary>
    public static double MsUntil(this GameSceneFixture f, Func<bool> condition, int maxMs = 20_000)
    {
        double start = f.NowMs;
        while (!condition())
        {
            if (f.NowMs - start > maxMs) return -1;
            f.Host.Step();
        }
        return f.NowMs - start;
    }

    /// <summary>Asserts that <paramref name="actualMs"/> falls in the frames around <paramref name="expectedMs"/>.</summary>
    public static void AtAbout(double expectedMs, double actualMs, GameSceneFixture f)
    {
        double frame = f.Options.FrameDelta * 1000.0;
        Assert.InRange(actualMs, expectedMs - frame - 0.5, expectedMs + 2 * frame + 0.5);
    }
}
