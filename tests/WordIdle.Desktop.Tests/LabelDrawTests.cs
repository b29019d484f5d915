/*
 * Checks the text drawing of SkiaBackend in two ways. One test draws a label through the backend
 * into one buffer and the same label as a single Skia blob into another, then demands equal
 * pixels. The other changes a counter on each frame, draws it through RetainedBackend and demands
 * that a stretch of frames allocates nothing on the thread. That measurement only means something
 * after a warm-up that has filled the glyph store.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;

namespace WordIdle.Desktop.Tests;

/// <summary>Labels drawn glyph by glyph from kept blobs: the pixels of one blob per label, and nothing allocated per new text.</summary>
[Collection(AllocationCollection.Name)]
public sealed class LabelDrawTests
{
    private const int W = 240, H = 120;

    /// <summary>Text, size, alignment, the matrix' scale and offset (a canvas scaled to a window is rarely whole), outline.</summary>
    public static TheoryData<string, float, TextAlign, float, float, float> Labels => new()
    {
        { "$1,234", 24, TextAlign.Left, 1f, 0f, 0f },
        { "$98.7K", 30, TextAlign.Center, 0.6667f, 3.3f, 0.45f },
        { "Wy_jgQ", 19.5f, TextAlign.Right, 1.37f, -2.71f, 7.1f },
        { "AV To ff", 28, TextAlign.Center, 0.5f, 0.125f, 0f },
        { "x2 \u00e9\u00df\u263a", 22, TextAlign.Left, 1.0833f, 0.3f, 0.7f },
        { "$12", 26, TextAlign.Center, 0.75f, 1.6f, 2f },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_label_drawn_from_kept_glyphs_has_the_pixels_of_one_blob_of_the_whole_label(string text, float size, TextAlign align, float scale, float dx, float outline)
    {
        using var kept = new FrameBuffer(W, H);
        using var blob = new FrameBuffer(W, H);
        using var backend = new SkiaBackend(RenderFixture.Typeface) { Target = kept.Canvas };
        var local = new Rect(10, 20, 150, 40);
        // Local coordinates have y pointing up and the buffer has it pointing down, hence the
        // negative scale. With scale 1 and no offset, local y 20 lands on row 90 and y 60 on row
        // 50.
        var m = new Matrix3x2(scale, 0, 0, -scale, 12 + dx, H - 10 + dx);
        var style = new TextStyle(size, new Color(1, 0.9f, 0.2f), align, false, outline > 0 ? new Color(0.1f, 0.1f, 0.4f, 0.8f) : null, outline);

        kept.Canvas.Clear(SKColors.Black);
        backend.BeginFrame(W, H);
        backend.DrawText(text, style, local, m, 0.9f);
        backend.DrawText(text, style, local, m, 0.9f); // a second draw comes from the kept glyphs
        // Wiping the first two draws leaves only the third to compare, one made entirely from kept
        // glyphs; without it three translucent layers would blend.
        kept.Canvas.Clear(SKColors.Black);
        backend.DrawText(text, style, local, m, 0.9f);
        backend.EndFrame();

        // the reference: one blob of the whole label where the backend's layout puts it
        using var font = new SKFont(RenderFixture.Typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var whole = SKTextBlob.Create(text, font)!;
        float advance = font.MeasureText(text, paint);
        font.GetFontMetrics(out var fm);
        // With an advance of 70 in the 150 wide box at x 10, the label starts at 10 for left, 160
        // - 70 = 90 for right and 10 + 40 = 50 for centre.
        float x = align switch { TextAlign.Left => local.X, TextAlign.Right => local.XMax - advance, _ => local.X + (local.Width - advance) / 2 };
        var c = blob.Canvas;
        c.Clear(SKColors.Black);
        var sm = SkiaBackend.ToSk(m);
        c.SetMatrix(in sm);
        c.Translate(0, local.Y + local.Height / 2);
        // The matrix already turns y over, which would mirror the letters, so this turns it back
        // around the middle of the box. Half the cap height below that middle is then the baseline
        // that centres capitals.
        c.Scale(1, -1);
        if (outline > 0)
        {
            // A stroke is centred on the contour, so twice the width puts the full outline
            // outside; the inner half lies under the fill, which must therefore be drawn second.
            stroke.StrokeWidth = outline * 2;
            // The style's colour times the draw's opacity: alpha 0.8 * 0.9 * 255 = 183.6, rounded
            // to 184. The fill's alpha is 0.9 * 255, rounded to 230.
            stroke.Color = new SKColor(26, 26, 102, 184);
            c.DrawText(whole, x, fm.CapHeight / 2, stroke);
        }
        paint.Color = new SKColor(255, 230, 51, 230);
        c.DrawText(whole, x, fm.CapHeight / 2, paint);
        c.Flush();

        int drawn = 0;
        for (int y = 0; y < H; y++)
            for (int px = 0; px < W; px++)
            {
                int a = Marshal.ReadInt32(kept.Pixels, y * kept.RowBytes + px * 4), b = Marshal.ReadInt32(blob.Pixels, y * blob.RowBytes + px * 4);
                Assert.True(a == b, $"\"{text}\" at ({px}, {y}): {a:X8} drawn, {b:X8} from one blob");
                // Masking off the top byte makes opaque black count as blank, and the count keeps
                // two empty buffers from passing as equal.
                if ((b & 0xFFFFFF) != 0) drawn++;
            }
        Assert.True(drawn > 50, $"\"{text}\" drew {drawn} pixels");
    }

    [Fact]
    public void A_counter_whose_text_changes_every_frame_draws_without_allocating_once_its_glyphs_are_kept()
    {
        using var f = new RenderFixture(240, 120);
        using var retained = new RetainedBackend(f.Backend) { Frame = f.Frame };
        f.AddCamera(new Color(0.1f, 0.1f, 0.2f), new Color(0.2f, 0.1f, 0.1f));
        var canvas = f.AddCanvas();
        var rt = (RectTransform)GameObject.CreateUi("Money", canvas.Transform).Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(200, 40);
        rt.AnchoredPosition = new Vector2(110, -40);
        var label = rt.GameObject.AddComponent<Text>();
        label.FontSize = 30;
        label.OutlineColor = Color.Black;
        label.OutlineWidth = 2;
        label.ReserveChars(16);

        var chars = new char[16];
        long money = 1_000;
        // One frame of a running counter. A step of 7 takes the last digit through all ten values
        // in ten frames, and the text keeps its five characters, from $1007 to at most $4360.
        // Formatting into the reused array avoids making a string, which would itself be counted
        // as an allocation.
        void Frame()
        {
            money += 7;
            chars[0] = '$';
            money.TryFormat(chars.AsSpan(1), out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            label.SetValue(chars.AsSpan(0, n + 1));
            f.Drawer.Draw(f.World, retained);
        }

        for (int i = 0; i < 300; i++) Frame(); // every digit drawn once; past tiered re-compilation

        // Takes the best of up to three windows of 60 frames and stops at the first that allocates
        // nothing. A one-off allocation by the runtime spoils one window only, while a cost per
        // frame shows in each of them.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3 && fewest > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) Frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.False(retained.FullFrame);
        Assert.NotEmpty(retained.Damage.ToArray()); // the label was drawn again, not skipped
    }
}
