using SkiaSharp;
using WordIdle.Desktop.Rendering;

namespace WordIdle.Desktop.Platform;

/// <summary>--screenshot: N frames at a simulated 60 fps drawn on an offscreen raster surface; no display needed.</summary>
public static class OffscreenRunner
{
    public static int Run(GameSession session, SKTypeface typeface, string path, int frames, TextWriter err)
    {
        var world = session.World;
        int w = (int)world.ScreenSize.X, h = (int)world.ScreenSize.Y;
        using var fb = new FrameBuffer(w, h);
        using var backend = new SkiaBackend(typeface) { Target = fb.Canvas };
        var drawer = new SceneDrawer();
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            drawer.Draw(world, backend);
        }
        try
        {
            fb.SavePng(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            err.WriteLine($"error: cannot write screenshot '{path}': {e.Message}");
            return 1;
        }
        return 0;
    }
}
