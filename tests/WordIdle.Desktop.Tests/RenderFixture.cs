using System.Numerics;
using SkiaSharp;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;

namespace WordIdle.Desktop.Tests;

/// <summary>A world of a given size with an offscreen Skia frame to draw it into and read pixels back.</summary>
public sealed class RenderFixture : IDisposable
{
    private static SKTypeface? _typeface;
    public static SKTypeface Typeface => _typeface ??= FontLocator.FindBold() ?? throw new InvalidOperationException("DejaVu Sans Bold is not installed");

    public World World { get; }
    public FrameBuffer Frame { get; }
    public SkiaBackend Backend { get; }
    public SceneDrawer Drawer { get; } = new();

    public RenderFixture(int width = 108, int height = 192)
    {
        World = new World { ScreenSize = new Vector2(width, height) };
        Frame = new FrameBuffer(width, height);
        Backend = new SkiaBackend(Typeface) { Target = Frame.Canvas };
    }

    public void Draw() => Drawer.Draw(World, Backend);

    public void StepAndDraw(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { World.Step(1f / 60f); Draw(); }
    }

    /// <summary>The pixel at (x, y) from the TOP LEFT, as straight RGBA.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int bgra = System.Runtime.InteropServices.Marshal.ReadInt32(Frame.Pixels, y * Frame.RowBytes + x * 4);
        return ((byte)(bgra >> 16), (byte)(bgra >> 8), (byte)bgra, (byte)(bgra >> 24));
    }

    public Camera AddCamera(Color top, Color? bottom = null, float orthoSize = 5)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = top;
        cam.BackgroundGradientTo = bottom;
        cam.OrthographicSize = orthoSize;
        return cam;
    }

    /// <summary>A canvas whose reference size equals the screen (one reference unit = one pixel).</summary>
    public Canvas AddCanvas(int sortOrder = 0)
    {
        var go = GameObject.CreateUi("Canvas");
        var c = go.AddComponent<Canvas>();
        c.ReferenceResolution = World.ScreenSize;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An image at a rectangle given from the canvas' TOP LEFT (x, y down), in reference units.</summary>
    public static Image AddImage(Transform parent, float x, float y, float w, float h, Color color, ShapeKind kind = ShapeKind.Rectangle)
    {
        var rt = (RectTransform)GameObject.CreateUi("Image", parent).Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x + w / 2, -(y + h / 2));
        var img = rt.GameObject.AddComponent<Image>();
        img.Style.Kind = kind;
        img.Color = color;
        return img;
    }

    public void Dispose()
    {
        Backend.Dispose();
        Frame.Dispose();
        World.Dispose();
    }
}
