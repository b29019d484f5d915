using SkiaSharp;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

/// <summary>
/// Draws a world's frames into a CPU frame buffer of the world's screen size (rebuilt when the size changes).
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly SceneDrawer _drawer = new();
    private readonly RetainedBackend? _retained;

    public SkiaBackend Backend { get; }
    public FrameBuffer? Frame { get; private set; }
    /// <summary>Whether what did not change is kept from the previous frame instead of drawn again.</summary>
    public bool Cached { get; }

    public FrameRenderer(SKTypeface typeface, bool cached = true)
    {
        Backend = new SkiaBackend(typeface);
        Cached = cached;
        if (cached) _retained = new RetainedBackend(Backend);
    }

    /// <summary>True when the frame buffer was (re)made for a new size: everything in it is new.</summary>
    public bool EnsureSize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (Frame is { } f && f.Width == width && f.Height == height) return false;
        Frame?.Dispose();
        Frame = new FrameBuffer(width, height);
        Backend.Target = Frame.Canvas;
        if (_retained is not null) _retained.Frame = Frame;
        _whole[0] = new SKRectI(0, 0, width, height);
        return true;
    }

    public void Draw(World world)
    {
        EnsureSize((int)world.ScreenSize.X, (int)world.ScreenSize.Y);
        _drawer.Draw(world, _retained is null ? Backend : _retained);
    }

    /// <summary>What the last frame drew again (the whole frame when not cached).</summary>
    public ReadOnlySpan<SKRectI> Damage => _retained is null ? _whole : _retained.Damage;
    /// <summary>Told which calls damaged each frame (cached renderers only).</summary>
    public IDamageTrace? Trace { get => _retained?.Trace; set { if (_retained is not null) _retained.Trace = value; } }
    public int ReplayedCalls => _retained?.ReplayedCalls ?? -1;
    public bool FullFrame => _retained is null || _retained.FullFrame;
    public long DamagedPixels => _retained?.DamagedPixels ?? (long)(Frame?.Width ?? 0) * (Frame?.Height ?? 0);
    private readonly SKRectI[] _whole = new SKRectI[1];

    public void Dispose()
    {
        Frame?.Dispose();
        Frame = null;
        _retained?.Dispose();
        Backend.Dispose();
    }
}
