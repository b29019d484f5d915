using SkiaSharp;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;

namespace WordIdle.Desktop.Platform;

/// <summary>--screenshot: N frames at a simulated 60 fps drawn on an offscreen raster surface; no display needed.</summary>
public static class OffscreenRunner
{
    public static int Run(GameSession session, SKTypeface typeface, string path, int frames, TextWriter err)
    {
        var world = session.World;
        int w = (int)world.ScreenSize.X, h = (int)world.ScreenSize.Y;
        using var renderer = new FrameRenderer(typeface);
        renderer.EnsureSize(w, h);
        // Frames run ahead of real time; the driver lets the backend answer as a real frame rate would.
        var driver = FrameDriver.FixedStepAhead(world, 1f / FrameDriver.DefaultFps);
        for (int i = 0; i < frames; i++)
        {
            driver.Tick();
            renderer.Draw(world);
        }
        var fb = renderer.Frame!;
        try
        {
            int ow = session.Options.WindowWidth, oh = session.Options.WindowHeight;
            if (ow == w && oh == h) fb.SavePng(path);
            else
            {
                // a window of another shape shows the game letterboxed, as the live window does
                using var window = new FrameBuffer(ow, oh);
                window.Canvas.Clear(SKColors.Black);
                using var image = fb.Surface.Snapshot();
                window.Canvas.DrawImage(image, (ow - w) / 2, (oh - h) / 2, new SKSamplingOptions(SKFilterMode.Nearest));
                window.SavePng(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The player named the file, not its temporary twin: name theirs.
            err.WriteLine($"error: cannot write screenshot '{path}': {Program.Named(e, Path.GetFullPath(path) + FrameBuffer.TempSuffix, path)}");
            return 1;
        }
        return 0;
    }
}
