/*
 * Checks how anchors, pivot, offset and size turn into rectangles, canvas points and screen
 * pixels. Each test builds a headless world with UiFixture, adds elements under its canvas or
 * under each other, and compares layout reads with values worked out by hand on a 1080x1920
 * reference canvas whose origin is the bottom-left corner. Layout properties are mostly read
 * straight after a write, with no frame stepped, so the getters have to reflect pending changes by
 * themselves. The later tests cover screen scaling, version counters, nested canvases and canvases
 * placed in the world.
 */
using System.Numerics;

namespace WordIdle.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the combined error of the axes
    /// rather than each one. The limit is exclusive.
    /// </summary>
    private static void Near(Vector2 e, Vector2 a, float eps = 1e-3f) => Assert.True(Vector2.Distance(e, a) < eps, $"expected {e}, got {a}");
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-3f) => Assert.True(Vector3.Distance(e, a) < eps, $"expected {e}, got {a}");
    private static void Near(Rect e, Rect a) { Near(e.Min, a.Min); Near(e.Size, a.Size); }

    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta. The pivot sits at the
    /// pivot-weighted point between the anchors plus the anchored offset, and the minimum corner
    /// lies pivot times size below it. For "stretch with margins", the width is 1080 - 100 = 980,
    /// the pivot x is 540 + 10 = 550, and the left edge is 550 - 490 = 60.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchored, sizeDelta, expected rect in canvas units
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new Rect(490, 910, 100, 100) },
        { "full stretch", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1080, 1920) },
        { "stretch with margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(10, 0), new(-100, -200), new Rect(60, 100, 980, 1720) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(60, -210), new(225, 80), new Rect(60, 1630, 225, 80) },
        { "bottom-right pivot", new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(50, 50), new Rect(1020, 10, 50, 50) },
        { "horizontal band", new(0, 0.25f), new(1, 0.25f), new(0.5f, 0), new(0, 20), new(0, 120), new Rect(0, 500, 1080, 120) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rect_in_the_canvas(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expected)
    {
        using var f = new UiFixture();
        var rt = UiFixture.Rect(name, f.Canvas.Transform, aMin, aMax, pivot, anchored, sizeDelta);
        Near(expected, rt.RectInParent);
        // Corner 0 is the element's own minimum and corner 2 its maximum, the diagonal that fixes
        // an unrotated rectangle.
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        Near(expected.Min, c[0]);
        Near(expected.Max, c[2]);
        // CanvasPosition is where the pivot lies, not the centre or a corner, so the expected
        // point shifts with the pivot of each row.
        Near(expected.Min + pivot * expected.Size, rt.CanvasPosition);
        Assert.True(rt.ContainsCanvasPoint(expected.Center));
        // One unit past the maximum on both axes. Whether a point exactly on the edge counts as
        // inside is left open here.
        Assert.False(rt.ContainsCanvasPoint(expected.Max + new Vector2(1, 1)));
    }

    [Fact]
    public void Nested_elements_anchor_to_their_parent_rect()
    {
        using var f = new UiFixture();
        // a 400x300 panel with its bottom-left corner at (100, 200)
        var panel = UiFixture.Rect("panel", f.Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 200), new(400, 300));
        // stretched child 40 smaller each way; with its pivot at the top right the whole shrink is on the bottom left
        var inset = UiFixture.Rect("inset", panel, Vector2.Zero, Vector2.One, Vector2.One, Vector2.Zero, new(-40, -40));
        // a 50x50 square centred at the inset's top edge
        var badge = UiFixture.Rect("badge", inset, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, new(50, 50));

        Span<Vector2> c = stackalloc Vector2[4];
        inset.GetCanvasCorners(c);
        // The inset's pivot rests on the panel's top-right corner, (100 + 400, 200 + 300) = (500,
        // 500). Its size of 360x260 is then taken off to the left and downwards, which gives (140,
        // 240).
        Near(new Vector2(140, 240), c[0]);
        Near(new Vector2(500, 500), c[2]);
        badge.GetCanvasCorners(c);
        // The inset's top edge is centred at x = 140 + 360 / 2 = 320 and y = 500, and the badge
        // reaches 25 to each side of that point.
        Near(new Vector2(295, 475), c[0]);
        Near(new Vector2(345, 525), c[2]);
        Assert.Equal(new Vector2(360, 260), inset.Size);

        // resizing the panel moves the stretched descendants
        panel.SizeDelta = new Vector2(600, 300);
        // The inset is now 600 - 40 = 560 wide and still starts at x = 140, so its middle is 420
        // and the badge starts at 395. This shows a change travelling down two levels without
        // touching either descendant.
        badge.GetCanvasCorners(c);
        Near(new Vector2(395, 475), c[0]);
    }

    [Fact]
    public void Rotation_and_scale_of_ancestors_reach_corners_and_hit_tests()
    {
        using var f = new UiFixture();
        // The centred pivot matters: children anchored at 0.5 then start from the very point that
        // rotation and scale turn about, so the 10x10 size drops out of the sums.
        var pivot = UiFixture.Rect("pivot", f.Canvas.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(500, 500), new(10, 10));
        pivot.LocalScale = new Vector3(2, 2, 1);
        pivot.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise
        // 100x20 bar whose centre sits 100 units right of the pivot (pivot space), before rotation and scale
        var bar = UiFixture.Rect("bar", pivot, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 0), new(100, 20));

        // after the parent's 90° turn and doubling, the bar is vertical, centred 200 above the pivot, 40 wide and 200 tall
        Near(new Vector2(500, 700), bar.CanvasPosition);
        Span<Vector2> c = stackalloc Vector2[4];
        bar.GetCanvasCorners(c);
        // Corners keep their local order, so after a quarter turn corner 0 is no longer the lowest
        // left one. The bar's local bottom-left, (50, -10) from the pivot, doubles to (100, -20)
        // and turns to (20, 100), landing at (520, 600). Taking the extremes of all four gives
        // bounds that don't depend on the order.
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        Near(new Vector2(480, 600), min);
        Near(new Vector2(520, 800), max);
        // Inside by 5 units on x and 10 on y, so a hit test that ignored the parent's doubling
        // would miss it.
        Assert.True(bar.ContainsCanvasPoint(new Vector2(515, 790)));
        Assert.False(bar.ContainsCanvasPoint(new Vector2(600, 500))); // where it would be unrotated
        // At this height the bar spans x from 480 to 520, so the point misses by 10.
        Assert.False(bar.ContainsCanvasPoint(new Vector2(530, 700)));

        // a 45° square: its unrotated corner region is outside, the tip of the diamond inside
        var sq = UiFixture.Rect("sq", f.Canvas.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(200, 200), new(100, 100));
        sq.LocalEulerAngles = new Vector3(0, 0, 45);
        // Half the diagonal is about 70.7. This point is 45 + 45 = 90 from the centre along the
        // axes, beyond the diamond's edge, though the unrotated square would reach to 250. The tip
        // lies near x = 270.7, so 269 is still inside.
        Assert.False(sq.ContainsCanvasPoint(new Vector2(245, 245)));
        Assert.True(sq.ContainsCanvasPoint(new Vector2(269, 200)));

        // zero scale: nothing is inside
        sq.LocalScale = new Vector3(0, 1, 1);
        // The point is the square's own centre, but a zero x scale flattens the square to a line
        // and its transform can't be inverted, so the hit test has to answer false.
        Assert.False(sq.ContainsCanvasPoint(new Vector2(200, 200)));
    }

    /// <summary>
    /// The expected scale is the smaller of width / 1080 and height / 1920, and the canvas size is
    /// the screen divided by it. For 1080x1080 that is 1080 / 1920 = 0.5625, and 1080 / 0.5625 =
    /// 1920 units each way. A zero-sized screen falls back to scale 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1080, 0.5625f, 1920, 1920)] // wider than the reference: height decides
    [InlineData(0, 0, 1f, 0, 0)]                  // a minimised window must not produce NaN
    public void The_canvas_scales_the_reference_resolution_to_the_screen(int w, int h, float scale, float cw, float ch)
    {
        using var f = new UiFixture(w, h);
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        Near(new Vector2(cw, ch), f.Canvas.CanvasRect.Size, 0.5f);
        var full = UiFixture.Rect("full", f.Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Near(new Vector2(cw, ch), full.Size, 0.5f);
    }

    [Fact]
    public void World_positions_of_ui_elements_are_screen_pixels()
    {
        using var f = new UiFixture(540, 960); // scale 0.5
        var panel = UiFixture.Rect("panel", f.Canvas.Transform, new(0, 1), new(0, 1), new(0, 1), new(100, -100), new(400, 300));
        panel.LocalEulerAngles = new Vector3(0, 0, 30);
        panel.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var dot = UiFixture.Rect("dot", panel, new(1, 0), new(1, 0), new(0.5f, 0.5f), new(-20, 30), new(10, 10));

        // The dot hangs under a turned and enlarged parent, so it shows that pixels equal canvas
        // units times 0.5 through a whole chain and not just for direct children.
        foreach (var rt in new[] { panel, dot })
        {
            var canvas = rt.CanvasPosition;
            Near(new Vector3(canvas * 0.5f, 0), rt.Position);
        }

        // a knob moved onto a marker's world position lands there, whatever their anchors and parents
        var marker = UiFixture.Rect("marker", f.Canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(50, 60), new(20, 20));
        var knob = UiFixture.Rect("knob", panel, new(0, 1), new(0, 1), new(0, 0), Vector2.Zero, new(20, 20));
        // The setter has to undo the panel's rotation and scale to find the knob's own offset. The
        // knob's pivot is its bottom-left corner, and that corner is what lands on the marker's
        // centre.
        knob.Position = marker.Position;
        Near(marker.CanvasPosition, knob.CanvasPosition);
        Near(new Vector3(270 + 25, 480 + 30, 0), knob.Position);

        // a screen point converts into an element's rect
        Assert.True(marker.ScreenToLocalPoint(new Vector2(295, 510), out var local));
        // Local points are measured from the element's pivot, so the marker's own screen position
        // maps to zero.
        Near(Vector2.Zero, local);
        // The marker's 20 units are 10 pixels at this scale, covering x from 290 to 300 and y from
        // 505 to 515.
        Assert.True(marker.ContainsScreenPoint(new Vector2(299, 514)));
        Assert.False(marker.ContainsScreenPoint(new Vector2(301, 510)));
    }

    [Fact]
    public void Anchored_position_survives_anchor_changes_and_parent_resizes()
    {
        using var f = new UiFixture();
        var rt = UiFixture.Rect("r", f.Canvas.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(60, -90), new(10, 10));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        // Moving the anchors keeps the stored offset and lets the element move: 90 below the top
        // edge is now 1920 - 90 = 1830.
        Assert.Equal(new Vector2(60, -90), rt.AnchoredPosition);
        Near(new Vector2(60, 1830), rt.CanvasPosition);
        // The width still matches the reference, so the scale stays 1 and the canvas grows to 2400
        // units high.
        f.World.ScreenSize = new Vector2(1080, 2400); // taller window: the top edge moves up
        Near(new Vector2(60, 2310), rt.CanvasPosition, 0.5f);
        Assert.Equal(new Vector2(60, -90), rt.AnchoredPosition);
        // writing the local position is the same as writing the anchored one relative to the anchor point
        rt.LocalPosition = new Vector3(0, 2400, 5);
        // The anchor point is the top-left corner at (0, 2400), so a local position there leaves
        // no offset. Depth has no anchored counterpart and is kept as written.
        Assert.Equal(new Vector2(0, 0), rt.AnchoredPosition);
        Assert.Equal(5, rt.LocalPosition.Z);
    }

    [Fact]
    public void Layout_changes_and_screen_resizes_bump_versions()
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect("p", f.Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var child = UiFixture.Rect("c", parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // One frame is run before the first version is read, so the baseline isn't taken in the
        // middle of setup.
        f.Host.Step();
        int v = child.Version;
        parent.SizeDelta = new Vector2(-10, -10);
        // Nothing was set on the child itself; it has to notice through its stretched parent.
        Assert.True(child.Version > v);
        // The version is read again before each change, so one setter that forgets to raise it
        // can't hide behind the others.
        foreach (Action change in new Action[] { () => child.AnchorMin = new(0.1f, 0), () => child.AnchorMax = new(0.9f, 1), () => child.Pivot = Vector2.Zero, () => child.AnchoredPosition = Vector2.One })
        {
            v = child.Version; change(); Assert.True(child.Version > v);
        }
        v = child.Version;
        // The same 9:16 shape keeps the canvas at 1080x1920 units and changes just the scale, yet
        // drawings made for the old pixel size are stale.
        f.World.ScreenSize = new Vector2(720, 1280);
        f.Host.Step();
        Assert.True(child.Version > v, "a resize must invalidate cached drawings");
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_sets_the_final_size()
    {
        using var f = new UiFixture();
        var rt = UiFixture.Rect("r", f.Canvas.Transform, new(0.25f, 0), new(0.75f, 0), new(0.5f, 0.5f), Vector2.Zero, new(0, 50));
        rt.SetSizeWithCurrentAnchors(horizontal: true, 300);
        rt.SetSizeWithCurrentAnchors(horizontal: false, 80);
        Assert.Equal(new Vector2(300, 80), rt.Size);
        // The anchors span half the width, 540 units, so a final width of 300 needs a delta of 300
        // - 540 = -240. Vertically the anchors coincide, and the delta equals the height.
        Assert.Equal(new Vector2(-240, 80), rt.SizeDelta);
    }

    [Fact]
    public void A_nested_canvas_is_laid_out_like_any_element()
    {
        using var f = new UiFixture();
        var panel = UiFixture.Rect("panel", f.Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(200, 200));
        panel.GameObject.AddComponent<Canvas>();
        var child = UiFixture.Rect("child", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Assert.False(panel.GameObject.GetComponent<Canvas>()!.IsRootCanvas);
        Assert.Same(f.Canvas, panel.GameObject.GetComponent<Canvas>()!.RootCanvas);
        // The inner canvas neither fills the screen nor starts a new origin: the child's position
        // is still counted from the root canvas's corner.
        Near(new Vector2(100, 100), child.CanvasPosition);
        Assert.Equal(new Vector2(200, 200), child.Size);
    }

    [Fact]
    public void A_world_space_canvas_lays_out_in_its_own_plane()
    {
        using var f = new UiFixture();
        var go = GameObject.CreateUi("board");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var root = (RectTransform)go.Transform;
        root.SizeDelta = new Vector2(4, 2);
        root.AnchoredPosition = new Vector2(10, 0);
        root.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var label = UiFixture.Rect("label", root, new(1, 1), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(1, 1));
        // Canvas units are counted from the root's pivot here, so the 4x2 rect runs from (-2, -1)
        // to (2, 1). In the world the corner is 10 + 2 * 0.5 = 11 across and 1 * 0.5 up.
        Near(new Vector2(2, 1), label.CanvasPosition);           // top-right corner of the 4x2 rect, in canvas units
        Near(new Vector3(11, 0.5f, 0), label.Position);          // and in the world, through the canvas's scale

        // switching the mode re-lays the tree out: now the rect is the screen
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        // The board's own size, offset and scale no longer count, and the origin is the
        // bottom-left of the screen. At scale 1 canvas units and pixels agree.
        Near(new Vector2(1080, 1920), label.CanvasPosition);
        Near(new Vector3(1080, 1920, 0), label.Position);
    }
}
