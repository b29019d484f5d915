using System.Runtime.InteropServices;
using SkiaSharp;

namespace WordIdle.Desktop.Rendering;

/// <summary>A CPU BGRA frame (rows 64-byte aligned) with a Skia surface drawing straight into it.</summary>
public sealed unsafe class FrameBuffer : IDisposable
{
    public int Width { get; }
    public int Height { get; }
    public int RowBytes { get; }
    public IntPtr Pixels { get; }
    public SKSurface Surface { get; }
    public SKCanvas Canvas => Surface.Canvas;

    public FrameBuffer(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        RowBytes = (Width * 4 + 63) & ~63;
        Pixels = (IntPtr)NativeMemory.AlignedAlloc((nuint)(RowBytes * Height), 64);
        var info = new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        Surface = SKSurface.Create(info, Pixels, RowBytes)
            ?? throw new InvalidOperationException("could not create a raster surface");
    }

    /// <summary>Writes the frame as a PNG (its exact pixel size).</summary>
    /// <summary>Ending of the name a PNG is written under before it takes its own.</summary>
    public const string TempSuffix = ".tmp";

    public void SavePng(string path)
    {
        using var image = Surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written to a temporary name first so a reader never sees half a file.
        var tmp = full + TempSuffix;
        using (var f = File.Create(tmp)) data.SaveTo(f);
        File.Move(tmp, full, true);
    }

    public void Dispose()
    {
        Surface.Dispose();
        NativeMemory.AlignedFree((void*)Pixels);
    }
}
