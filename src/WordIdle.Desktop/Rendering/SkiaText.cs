using System.Runtime.InteropServices;

namespace WordIdle.Desktop.Rendering;

/// <summary>
/// Text blobs by their native handles: a managed blob object per new label (a counter changes its text at every coin)
/// was most of what drawing allocated in play.
/// </summary>
internal static partial class SkiaText
{
    [LibraryImport("libSkiaSharp", EntryPoint = "sk_textblob_builder_make")]
    internal static partial IntPtr Build(IntPtr builder);

    [LibraryImport("libSkiaSharp", EntryPoint = "sk_textblob_unref")]
    internal static partial void Unref(IntPtr blob);

    [LibraryImport("libSkiaSharp", EntryPoint = "sk_canvas_draw_text_blob")]
    internal static partial void Draw(IntPtr canvas, IntPtr blob, float x, float y, IntPtr paint);
}
