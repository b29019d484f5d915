using SkiaSharp;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

/// <summary>
/// Draws a world's frames into a CPU frame buffer of the world's screen size (rebuilt when the size changes).
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly SceneDrawer _drawer = new();

    public SkiaBackend Backend { get; }
    public FrameBuffer? Frame { get; private set; }
    /// <summary>Whether what did not change is kept from the previous frame instead of drawn again.</summary>
    public bool Cached { get; }

    public FrameRenderer(SKTypeface typeface, bool cached = true)
    {
        Backend = new SkiaBackend(typeface);
        Cached = cached;
    }

    /// <summary>True when the frame buffer was (re)made for a new size: everything in it is new.</summary>
    public bool EnsureSize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (Frame is { } f && f.Width == width && f.Height == height) return false;
        Frame?.Dispose();
        Frame = new FrameBuffer(width, height);
        Backend.Target = Frame.Canvas;
        return true;
    }

    public void Draw(World world)
    {
        EnsureSize((int)world.ScreenSize.X, (int)world.ScreenSize.Y);
        _drawer.Draw(world, Backend);
    }

    public void Dispose()
    {
        Frame?.Dispose();
        Frame = null;
        Backend.Dispose();
    }
}
