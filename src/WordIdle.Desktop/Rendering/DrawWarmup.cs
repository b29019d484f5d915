/*
 * Start queues Run on the thread pool, and Run pushes four 96 by 96 frames through a
 * RetainedBackend over a SkiaBackend. Calls are only recorded until EndFrame compares and draws
 * them, so each pass needs its BeginFrame and EndFrame pair. The pixels are thrown away.
 */
using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

/// <summary>
/// Draws a small offscreen frame of every kind of call on a worker thread while the window opens, so the first
/// real frame finds the drawing code compiled and Skia's font and raster paths loaded.
/// </summary>
public static class DrawWarmup
{
    /// <summary>
    /// An exception in Run stays in the returned task, so a caller that never observes the task
    /// does not see it.
    /// </summary>
    public static Task Start(SkiaSharp.SKTypeface typeface) => Task.Run(() => Run(typeface));

    public static void Run(SkiaSharp.SKTypeface typeface)
    {
        // Disposal runs in reverse order, so both backends go before the frame whose canvas and
        // pixels they use.
        using var frame = new FrameBuffer(96, 96);
        using var skia = new SkiaBackend(typeface) { Target = frame.Canvas };
        using var retained = new RetainedBackend(skia) { Frame = frame };
        var key = new ShapeStyle { Kind = ShapeKind.RoundedRectangle, Color = new Color(0.95f, 0.9f, 0.8f), ShadowOffset = 2, BottomEdge = 0.12f, OutlineColor = Color.Black, OutlineWidth = 1 };
        var coin = new ShapeStyle { Kind = ShapeKind.Circle, Color = new Color(1, 0.8f, 0.2f), GradientTo = new Color(0.9f, 0.6f, 0.1f) };
        var band = new ShapeStyle { Kind = ShapeKind.Stripes, Color = Color.Grey, StripeColor = Color.Black };
        var bar = new ShapeStyle { Kind = ShapeKind.Rectangle, Color = Color.Green, FillAmount = 0.5f };
        Span<Vector2> line = [new(4, 4), new(40, 20), new(80, 8)];
        for (int i = 0; i < 4; i++)
        {
            // Flips y and moves one pixel right each pass: local y 30 lands on screen row 30 (60 -
            // 30). Identical passes would leave no damage, and the clipped redraw would not run.
            var m = new Matrix3x2(1, 0, 0, -1, 10 + i, 60);
            retained.BeginFrame(96, 96);
            retained.DrawBackground(Color.Black, Color.Grey);
            retained.DrawShape(key, new Rect(0, 0, 40, 30), m, 1, Color.White);
            retained.DrawShape(coin, new Rect(30, 0, 20, 20), m, 1, Color.White);
            retained.DrawShape(band, new Rect(0, -40, 80, 10), m, 1, Color.White);
            retained.DrawShape(bar, new Rect(0, -55, 80, 10), m, 0.5f, Color.White);
            retained.DrawText("$1.2K", new TextStyle(12, Color.Black, TextAlign.Center, true, Color.White, 1), new Rect(0, 0, 40, 30), m, 1);
            retained.DrawLine(line, 2, Color.White, false);
            foreach (var shape in Enum.GetValues<ParticleShape>()) retained.DrawParticle(shape, new Vector2(50 + i, 50), 4, 15 * i, Color.White);
            retained.EndFrame();
        }
    }
}
