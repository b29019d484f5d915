/*
 * Draws small scenes through the Skia backend into an offscreen frame and checks them by reading
 * single pixels back. Each test builds a `RenderFixture`, adds a camera for the background and a
 * canvas for the shapes, sets style fields, calls `Draw` and then samples points where a right and
 * a wrong picture would differ. The fixture must be drawn again before a changed style, sprite or
 * camera shows in `Pixel`. The cache tests read the backend's counters instead, since a needless
 * re-render gives the same pixels, and one test measures the managed memory that drawing costs.
 */
using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Tests;

/// <summary>Pixels out of the Skia backend on a small offscreen frame: orientation, fills, edges, caches.</summary>
public class SkiaBackendTests
{
    private static readonly Color Bg = new(0, 0, 1);

    /// <summary>
    /// Leaves a margin of ten levels per channel for rounding and blending, and ignores alpha. Pure
    /// blue shares no channel with the red, green and white shapes' red or green parts, so one
    /// channel is enough to tell shape from background.
    /// </summary>
    private static bool IsBg((byte R, byte G, byte B, byte A) p) => p.R < 10 && p.G < 10 && p.B > 245;
    private static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 245 && p.G < 10 && p.B < 10;

    [Fact]
    public void Shapes_land_where_the_layout_puts_them_with_the_y_axis_flipped()
    {
        using var f = new RenderFixture(100, 200);
        f.AddCamera(Bg);
        var c = f.AddCanvas();
        RenderFixture.AddImage(c.Transform, 10, 20, 30, 40, Color.Red);   // near the top left

        f.Draw();

        // The image covers x 10 to 40 and y 20 to 60, so (25, 40) is its centre. Without the flip
        // that centre would land at 200 - 40 = 160, the next point checked; x 5 and x 45 lie five
        // pixels outside the left and right edges.
        Assert.True(IsRed(f.Pixel(25, 40)));
        Assert.True(IsBg(f.Pixel(25, 160)));    // the mirror position stays empty
        Assert.True(IsBg(f.Pixel(5, 40)));
        Assert.True(IsBg(f.Pixel(45, 40)));
    }

    /// <summary>
    /// Each row gives the method, then a point that must be filled (fx, fy) and one that must be
    /// empty (ex, ey). At 0.5 the boundary is at pixel 50, so samples at 20 and 80 stay well clear
    /// of it. Vertical fill grows from the bottom, which is the larger y in pixel rows.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 20, 50, 80, 50)]    // left half filled, right half empty
    [InlineData(FillMethod.Vertical, 50, 80, 50, 20)]      // bottom half filled, top half empty
    public void Fill_amount_clips_along_its_method(FillMethod method, int fx, int fy, int ex, int ey)
    {
        using var f = new RenderFixture(100, 100);
        f.AddCamera(Bg);
        var c = f.AddCanvas();
        var img = RenderFixture.AddImage(c.Transform, 0, 0, 100, 100, Color.Red);
        img.Style.FillMethod = method;
        img.FillAmount = 0.5f;

        f.Draw();

        Assert.True(IsRed(f.Pixel(fx, fy)));
        Assert.True(IsBg(f.Pixel(ex, ey)));
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_top()
    {
        using var f = new RenderFixture(100, 100);
        f.AddCamera(Bg);
        var img = RenderFixture.AddImage(f.AddCanvas().Transform, 0, 0, 100, 100, Color.Red);
        img.Style.FillMethod = FillMethod.Radial360;
        // A quarter of 360 degrees is 90, which from twelve o'clock clockwise covers just the
        // top-right quadrant. Sweeping the other way would fill (25, 25) instead, and starting at
        // three o'clock would fill (75, 75).
        img.FillAmount = 0.25f;

        f.Draw();

        Assert.True(IsRed(f.Pixel(75, 25)));     // top-right quadrant
        Assert.True(IsBg(f.Pixel(25, 25)));      // top-left
        Assert.True(IsBg(f.Pixel(75, 75)));      // bottom-right
    }

    [Fact]
    public void A_bottom_edge_is_darker_than_the_face_and_sits_at_the_bottom()
    {
        using var f = new RenderFixture(100, 100);
        f.AddCamera(Bg);
        var img = RenderFixture.AddImage(f.AddCanvas().Transform, 0, 0, 100, 100, Color.White);
        img.Style.BottomEdge = 0.2f;
        img.Style.BottomEdgeColor = new Color(0, 0, 0, 0.5f);

        f.Draw();

        var face = f.Pixel(50, 10);
        var edge = f.Pixel(50, 95);
        Assert.True(face.R > 245);
        // Half-transparent black over white gives 255 * 0.5, about 128. The range 110 to 145
        // therefore rejects both an edge that is missing (255) and one painted opaque (0).
        Assert.InRange(edge.R, 110, 145);
    }

    [Fact]
    public void A_vertical_gradient_runs_from_its_colour_at_the_top_to_the_second_at_the_bottom()
    {
        using var f = new RenderFixture(100, 100);
        f.AddCamera(Bg);
        var img = RenderFixture.AddImage(f.AddCanvas().Transform, 0, 0, 100, 100, Color.Red);
        img.Style.GradientTo = Color.Green;

        f.Draw();

        // Sampled one pixel in from each end, where the blend has moved only 1 to 2 percent: about
        // 251 of 255 is left, above the limit of 240.
        Assert.True(f.Pixel(50, 1).R > 240);
        Assert.True(f.Pixel(50, 98).G > 240);
    }

    [Fact]
    public void Stripes_alternate_and_scroll_with_their_offset()
    {
        using var f = new RenderFixture(200, 40);
        f.AddCamera(Bg);
        var img = RenderFixture.AddImage(f.AddCanvas().Transform, 0, 0, 200, 40, Color.Red);
        img.Style.Kind = ShapeKind.Stripes;
        // Square corners keep the shape's full width, so rounding can't remove pixels from the
        // sampled row.
        img.Style.CornerRadius = 0;
        img.Style.StripeColor = Color.White;
        img.Style.StripeWidth = 0.5f;

        f.Draw();
        // Green tells the white stripes (255) from the red base (0). `ToArray` has to run before
        // the next `Draw`, because a lazy query would read the second frame and compare it with
        // itself.
        var row = Enumerable.Range(0, 200).Select(x => f.Pixel(x, 20).G > 128).ToArray();
        img.Style.StripeOffset = 0.5f;
        f.Draw();
        var shifted = Enumerable.Range(0, 200).Select(x => f.Pixel(x, 20).G > 128).ToArray();

        Assert.InRange(row.Count(w => w), 70, 130);              // about half the band is stripe
        // An offset of half a period swaps stripe and gap, so nearly all 200 pixels should change;
        // the limit of 150 leaves room for soft stripe borders.
        Assert.True(row.Zip(shifted).Count(p => p.First != p.Second) > 150); // half a period inverts it
    }

    [Fact]
    public void Sprites_stand_upright_and_are_converted_once_per_version()
    {
        using var f = new RenderFixture(40, 40);
        f.AddCamera(Bg);
        // Four bytes per pixel in the order R, G, B, A, rows from the top: pixels 0 and 1 are the
        // top row, 2 and 3 the bottom one.
        var px = new byte[2 * 2 * 4];
        for (int i = 0; i < 2; i++) { px[i * 4] = 255; px[i * 4 + 3] = 255; }                  // top row red
        for (int i = 2; i < 4; i++) { px[i * 4 + 1] = 255; px[i * 4 + 3] = 255; }              // bottom row green
        var sprite = new Sprite("s", 2, 2, px);
        var img = RenderFixture.AddImage(f.AddCanvas().Transform, 0, 0, 40, 40, Color.White);
        img.Sprite = sprite;

        f.Draw();
        f.Draw();
        // Rows 3 and 36 are near the top and bottom edges, away from the middle, where enlarging
        // 2x2 pixels to 40x40 may mix the two colours.
        Assert.True(f.Pixel(20, 3).R > 200 && f.Pixel(20, 3).G < 60);
        Assert.True(f.Pixel(20, 36).G > 200 && f.Pixel(20, 36).R < 60);
        Assert.Equal(1, f.Backend.SpriteUploads);

        // Turns the first pixel from red to blue and raises `Version` on the same sprite object,
        // so the count must go from 1 to 2 although the reference is unchanged.
        px[0] = 0; px[2] = 255;
        sprite.Version++;
        f.Draw();
        Assert.Equal(2, f.Backend.SpriteUploads);
    }

    [Fact]
    public void Text_is_upright_and_best_fit_keeps_it_inside_its_box()
    {
        using var f = new RenderFixture(200, 100);
        f.AddCamera(Bg);
        var c = f.AddCanvas();
        // The box is transparent, so the text alone makes bright pixels. It spans x 50 to 150 and
        // y 20 to 80, the limits checked below.
        var box = RenderFixture.AddImage(c.Transform, 50, 20, 100, 60, Color.Clear);
        var t = box.GameObject.AddComponent<Text>();
        t.Value = "TTTTTTTTTTTT";          // far wider than the box at this size
        t.FontSize = 60;
        t.Color = Color.White;

        f.Draw();

        // Counts the rows from y0 up to but not including y1 that hold ink. Red above 128 means
        // text, as the background has no red.
        int InkRows(int y0, int y1) => Enumerable.Range(y0, y1 - y0).Count(y => Enumerable.Range(0, 200).Any(x => f.Pixel(x, y).R > 128));
        int InkAt(int y) => Enumerable.Range(0, 200).Count(x => f.Pixel(x, y).R > 128);
        var inkXs = Enumerable.Range(0, 200).Where(x => Enumerable.Range(0, 100).Any(y => f.Pixel(x, y).R > 128)).ToArray();
        // Must come before `Min` and `Max`, which throw on an empty sequence; it also stops a
        // blank frame from passing as text inside its box.
        Assert.NotEmpty(inkXs);
        Assert.True(inkXs.Min() >= 50 && inkXs.Max() < 150, $"ink from {inkXs.Min()} to {inkXs.Max()}");
        // A "T" has its bar on top: the widest ink row is above the glyphs' middle.
        var rows = Enumerable.Range(0, 100).Where(y => InkAt(y) > 0).ToArray();
        int widest = rows.OrderByDescending(InkAt).First();
        Assert.True(widest < (rows.Min() + rows.Max()) / 2, "text is drawn upside down");
        Assert.Equal(0, InkRows(0, 20) + InkRows(80, 100));
    }

    [Fact]
    public void The_background_gradient_is_rendered_once_and_again_only_when_the_size_changes()
    {
        using var f = new RenderFixture(60, 120);
        var cam = f.AddCamera(Color.Red, Color.Green);
        f.Draw();
        f.Draw();
        f.Draw();
        Assert.Equal(1, f.Backend.BackgroundRenders);
        Assert.True(IsRed(f.Pixel(30, 0)) || f.Pixel(30, 0).R > 240);
        Assert.True(f.Pixel(30, 119).G > 240);

        f.World.ScreenSize = new Vector2(60, 100);
        f.Draw();
        Assert.Equal(2, f.Backend.BackgroundRenders);

        // rendered ahead of the frame (while the window waits for the boot): the frame draws that one
        f.Backend.PrepareBackground(new Color(0, 0, 1), Color.Green, 60, 100);
        // The count rises before any `Draw`, so preparing renders at once. The camera then takes
        // the same colours at the same 60x100 size, and the next frame must find that picture
        // instead of rendering a fourth.
        Assert.Equal(3, f.Backend.BackgroundRenders);
        cam.BackgroundColor = new Color(0, 0, 1);
        f.Draw();
        Assert.Equal(3, f.Backend.BackgroundRenders);
        Assert.True(f.Pixel(30, 0).B > 240);
    }

    [Fact]
    public void Drawing_the_game_screen_allocates_nothing_once_warm()
    {
        using var f = new RenderFixture(540, 960);
        Game.Scenes.GameScene.Register(f.World);
        f.World.Scenes.Load(Game.Scenes.GameScene.Name);
        f.StepAndDraw(90);
        for (int i = 0; i < 200; i++) f.Draw(); // past tiered re-compilation, which may allocate once

        // A per-frame allocation shows in every window; a one-off of the runtime (tiering under load) in one at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3 && fewest > 0; window++)
        {
            // The counter covers this thread alone. The measured loop uses a plain `for` with no
            // lambda, so it adds no garbage of its own.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) f.Draw();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }

    [Fact]
    public void A_layered_shape_is_kept_as_an_image_once_its_look_settles_and_never_while_it_pulses()
    {
        using var f = new RenderFixture(100, 100);
        f.AddCamera(Bg);
        var c = f.AddCanvas();
        var img = RenderFixture.AddImage(c.Transform, 20, 20, 60, 40, Color.Red, ShapeKind.RoundedRectangle);
        img.Style.BottomEdge = 0.15f;
        img.Style.OutlineColor = Color.Black;
        img.Style.OutlineWidth = 2;

        // a pulse: near its turns the scale moves by less than its rounding for a frame or two
        for (int i = 0; i < 120; i++)
        {
            // The scale swings between 0.97 and 1.03, and 120 frames at 0.3 radians pass eleven
            // turning points. Each is a chance to mistake a slow moment for a settled look, and
            // none may produce an image.
            float s = 1 + 0.03f * MathF.Sin(i * 0.3f);
            img.Transform.LocalScale = new Vector3(s, s, 1);
            f.Draw();
        }
        Assert.Equal(0, f.Backend.ShapeImagesMade);

        img.Transform.LocalScale = Vector3.One;
        // Ten identical frames let the look settle; a count of one shows that the image is made
        // once and then reused.
        for (int i = 0; i < 10; i++) f.Draw();
        Assert.Equal(1, f.Backend.ShapeImagesMade);
        Assert.True(IsRed(f.Pixel(50, 35)));
    }
}
