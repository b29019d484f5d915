using System.Numerics;
using System.Runtime.InteropServices;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;

namespace WordIdle.Desktop.Tests;

/// <summary>
/// Calls drawn frame after frame into a kept frame and into a fresh one: the pixels must be equal, not merely close,
/// where a redrawn rectangle cuts a small curved shape's edge.
/// </summary>
public sealed class RetainedBackendTests : IDisposable
{
    private const int W = 400, H = 400;
    private readonly FrameBuffer _keptFrame = new(W, H), _wholeFrame = new(W, H);
    private readonly SkiaBackend _keptSkia, _wholeSkia;
    private readonly RetainedBackend _kept;

    public RetainedBackendTests()
    {
        _keptSkia = new SkiaBackend(RenderFixture.Typeface) { Target = _keptFrame.Canvas, ShapeCacheEnabled = false };
        _wholeSkia = new SkiaBackend(RenderFixture.Typeface) { Target = _wholeFrame.Canvas, ShapeCacheEnabled = false };
        _kept = new RetainedBackend(_keptSkia) { Frame = _keptFrame };
    }

    public void Dispose()
    {
        _kept.Dispose();
        _keptSkia.Dispose();
        _wholeSkia.Dispose();
        _keptFrame.Dispose();
        _wholeFrame.Dispose();
    }

    private static readonly Matrix3x2 Flip = new(1, 0, 0, -1, 0, H);

    /// <summary>A rectangle given from the screen's top left, in the calls' local units (y up).</summary>
    private static Rect Screen(float x, float y, float w, float h) => new(x, H - y - h, w, h);

    private static ShapeStyle Style(ShapeKind kind, Color color, float corner = 0.3f) => new() { Kind = kind, Color = color, CornerRadius = corner };

    private static readonly ShapeStyle Disc = Style(ShapeKind.Circle, new Color(0.9f, 0.7f, 0.2f));
    private static readonly ShapeStyle Card = Style(ShapeKind.RoundedRectangle, new Color(0.3f, 0.5f, 0.9f, 0.8f));
    private static readonly ShapeStyle Dot = Style(ShapeKind.Rectangle, new Color(1, 1, 1));

    /// <summary>A still scene and one thing moving a pixel a frame along a path that cuts the still shapes' edges.</summary>
    public static TheoryData<string> Movers => new()
    {
        "square over a circle's edge", "square over a rounded corner", "particle across both", "label over the card", "fitted label with an outline",
    };

    private static readonly string[] Labels = ["jg", "$", "T", "Wy_", ".", "", "QQQQQQQQ", "  "];

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_rectangle_cutting_a_curved_edge_gives_the_pixels_of_a_whole_frame(string mover)
    {
        for (int f = 0; f < 40; f++)
        {
            Frame(_kept, mover, f);
            Frame(_wholeSkia, mover, f);
            if (f > 0) Assert.False(_kept.FullFrame, $"{mover}, frame {f}: drawn whole");
            AssertSamePixels($"{mover}, frame {f}");
        }
    }

    private static void Frame(IDrawBackend b, string mover, int f)
    {
        b.BeginFrame(W, H);
        b.DrawBackground(new Color(0.1f, 0.1f, 0.2f), new Color(0.2f, 0.1f, 0.1f));
        b.DrawShape(Disc, Screen(20, 20, 40, 40), Flip, 1, Color.White);
        b.DrawShape(Card, Screen(50, 44, 36, 36), Flip, 1, Color.White);
        float t = f;
        switch (mover)
        {
            case "square over a circle's edge":
                // into a corner of the circle's box, where the circle's edge runs through the square's rectangle
                b.DrawShape(Dot, Screen(14 + t * 0.5f, 18 + t * 0.25f, 6, 6), Flip, 1, Color.White);
                break;
            case "square over a rounded corner":
                b.DrawShape(Dot, Screen(46 + t * 0.25f, 40 + t * 0.5f, 5, 5), Flip, 1, Color.White);
                break;
            case "particle across both":
                b.DrawParticle(ParticleShape.Circle, new Vector2(10 + t * 2, 30 + t * 1.5f), 3, 0, new Color(1, 1, 1, 0.8f));
                break;
            case "label over the card":
                // only where the glyphs are is drawn again: ascenders, descenders, a dot, nothing at all
                b.DrawText(Labels[f % Labels.Length], new TextStyle(22, Color.White, TextAlign.Left, false, null, 0), Screen(52, 50, 40, 26), Flip, 1);
                break;
            default:
                b.DrawText(Labels[f % Labels.Length], new TextStyle(30, Color.White, TextAlign.Center, true, Color.Black, 2), Screen(30, 46, 50, 30), Flip, 1);
                break;
        }
        b.EndFrame();
    }

    private void AssertSamePixels(string what)
    {
        int n = _keptFrame.RowBytes / 4 * H;
        var a = new int[n];
        var b = new int[n];
        Marshal.Copy(_keptFrame.Pixels, a, 0, n);
        Marshal.Copy(_wholeFrame.Pixels, b, 0, n);
        int stride = _keptFrame.RowBytes / 4, differ = 0, first = -1;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (a[y * stride + x] != b[y * stride + x]) { differ++; if (first < 0) first = y * W + x; }
        Assert.True(differ == 0, $"{what}: {differ} pixels differ, the first at ({first % W},{first / W})");
    }

    [Fact]
    public void A_layered_shape_redrawn_now_and_then_is_kept_as_an_image_once_it_stood_still_long_enough()
    {
        _keptSkia.ShapeCacheEnabled = true;
        var key = new ShapeStyle { Kind = ShapeKind.RoundedRectangle, Color = new Color(0.95f, 0.9f, 0.8f), BottomEdge = 0.15f };
        for (int f = 0; f < 30; f++)
        {
            _kept.BeginFrame(W, H);
            _kept.DrawBackground(Color.Black, Color.Black);
            _kept.DrawShape(key, Screen(10, 10, 60, 40), Flip, 1, Color.White);
            // over the key every third frame only: the key is drawn again in those frames, never in three running
            if (f % 3 == 0) _kept.DrawShape(Dot, Screen(30 + f % 2, 30, 4, 4), Flip, 1, Color.White);
            _kept.EndFrame();
        }
        Assert.Equal(1, _keptSkia.ShapeImagesMade);
    }

    /// <summary>Something moving under a shape drawn after it: unseen (nothing drawn again) only under an opaque middle.</summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "disc under an opaque circle", true },
        { "label under an opaque rounded rectangle", true },
        { "disc under a translucent circle", false },
        { "disc in a rounded corner, outside its arc", false },
        { "disc under an opaque circle drawn before it", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_change_wholly_under_an_opaque_shape_draws_nothing_again(string scene, bool unseen)
    {
        for (int f = 0; f < 20; f++)
        {
            Covered(_kept, scene, f);
            Covered(_wholeSkia, scene, f);
            AssertSamePixels($"{scene}, frame {f}");
            if (f > 0) Assert.True(unseen == (_kept.DamagedPixels == 0), $"{scene}, frame {f}: {_kept.DamagedPixels} pixels drawn again");
        }
    }

    private static void Covered(IDrawBackend b, string scene, int f)
    {
        float t = f * 0.3f;
        var top = Style(scene.Contains("circle") ? ShapeKind.Circle : ShapeKind.RoundedRectangle, new Color(0.9f, 0.7f, 0.2f, scene.Contains("translucent") ? 0.9f : 1), 0.25f);
        var moving = Style(ShapeKind.Circle, new Color(0.2f, 0.9f, 0.4f));
        b.BeginFrame(W, H);
        b.DrawBackground(new Color(0.1f, 0.1f, 0.2f), new Color(0.2f, 0.1f, 0.1f));
        bool before = scene.Contains("before");
        if (before) b.DrawShape(top, Screen(20, 20, 40, 40), Flip, 1, Color.White);
        switch (scene)
        {
            case "label under an opaque rounded rectangle":
                b.DrawText(f % 2 == 0 ? "$12" : "$13", new TextStyle(14, Color.Black, TextAlign.Center, false, null, 0), Screen(27, 32, 26, 16), Flip, 1);
                break;
            case "disc in a rounded corner, outside its arc":
                b.DrawShape(moving, Screen(20.5f + t * 0.1f, 20.5f, 5, 5), Flip, 1, Color.White);
                break;
            default:
                b.DrawShape(moving, Screen(28 + t, 28, 16, 16), Flip, 1, Color.White);
                break;
        }
        if (!before) b.DrawShape(top, Screen(20, 20, 40, 40), Flip, 1, Color.White);
        b.EndFrame();
    }

    /// <summary>
    /// A large panel (too large to draw whole where a rectangle cuts it) under a square that moves across its rounded
    /// corner once the panel has stood still; then the panel or what is drawn before it changes, and once all is still
    /// again the square moves on.
    /// </summary>
    public static TheoryData<string> StillLayers => new()
    {
        "nothing else", "panel recoloured", "shape put before the panel", "shape taken from before the panel", "background changed",
    };

    [Theory]
    [MemberData(nameof(StillLayers))]
    public void Still_layers_under_a_moving_square_come_out_as_drawn_whole(string change)
    {
        var panel = Style(ShapeKind.RoundedRectangle, new Color(0.3f, 0.5f, 0.9f, 0.7f), 0.2f);
        var before = Style(ShapeKind.Rectangle, new Color(0.9f, 0.2f, 0.2f, 0.5f));
        for (int f = 0; f < 150; f++)
        {
            bool changed = f >= 75;
            foreach (var b in new IDrawBackend[] { _kept, _wholeSkia })
            {
                b.BeginFrame(W, H);
                var top = change == "background changed" && changed ? new Color(0.2f, 0.3f, 0.1f) : new Color(0.1f, 0.1f, 0.2f);
                b.DrawBackground(top, new Color(0.2f, 0.1f, 0.1f));
                if (change == "shape put before the panel" && changed || change == "shape taken from before the panel" && !changed)
                    b.DrawShape(before, Screen(370, 370, 20, 20), Flip, 1, Color.White);
                if (change == "panel recoloured" && changed) panel.Color = new Color(0.5f, 0.5f, 0.3f, 0.7f);
                b.DrawShape(panel, Screen(20, 20, 340, 340), Flip, 1, Color.White);
                // a pixel a frame along a line through the panel's top left corner, in frames 40-69 and 110-149
                float t = Math.Clamp(f - 40, 0, 30) + Math.Clamp(f - 110, 0, 40);
                b.DrawShape(Dot, Screen(8 + t * 0.6f, 8 + t * 0.6f, 6, 6), Flip, 1, Color.White);
                // over that shape's place: drawn again from what is kept of the still layers
                if (change.StartsWith("shape", StringComparison.Ordinal) && f == 130) b.DrawShape(Dot, Screen(372, 372, 4, 4), Flip, 1, Color.White);
                b.EndFrame();
            }
            AssertSamePixels($"{change}, frame {f}");
        }
    }

    [Fact]
    public void Calls_of_a_frame_larger_than_its_buffer_are_drawn_without_touching_pixels_past_it()
    {
        using var small = new FrameBuffer(40, 40);
        using var skia = new SkiaBackend(RenderFixture.Typeface) { Target = small.Canvas, ShapeCacheEnabled = false };
        using var kept = new RetainedBackend(skia) { Frame = small };
        for (int f = 0; f < 40; f++)
        {
            kept.BeginFrame(W, H);
            kept.DrawBackground(Color.Black, Color.Black);
            kept.DrawShape(Disc, Screen(20, 20, 40, 40), Flip, 1, Color.White);
            kept.DrawShape(Dot, Screen(30 + f, 30 + f, 6, 6), Flip, 1, Color.White);
            kept.EndFrame();
        }
        Assert.False(kept.FullFrame);
    }
}
