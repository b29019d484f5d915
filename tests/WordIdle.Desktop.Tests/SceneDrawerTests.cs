/*
 * Builds small scenes in a world, runs one draw pass over them and checks the sequence of backend
 * calls that comes out, so no pixels are involved. Each test adds objects, calls Draw, then reads
 * what the Recorder stored: the order of calls, their colours and alphas, and their corners in
 * screen pixels. Objects are made without being handed the world, yet are drawn from the one the
 * fixture holds, so that world has to exist first. Expected positions are worked out by hand from
 * the 200×400 screen, with y running down from the top left.
 */
using System.Numerics;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;

namespace WordIdle.Desktop.Tests;

/// <summary>What the drawer asks the backend for, in order: the contract any graphics library has to meet.</summary>
public class SceneDrawerTests : IDisposable
{
    /// <summary>
    /// Stands in for a graphics library by storing calls instead of painting. Any call the drawer
    /// makes shows up, even one with zero alpha, so a missing entry proves that the drawer skipped
    /// the object.
    /// </summary>
    private sealed class Recorder : IDrawBackend
    {
        public readonly List<(string What, Color Color, float Alpha, Vector2 ScreenMin, Vector2 ScreenMax)> Calls = new();
        /// <summary>
        /// Kept apart from Calls so that indices into Calls count drawn items only. They stay null
        /// until a background is drawn, and BeginFrame does not reset them.
        /// </summary>
        public Color? BackgroundTop, BackgroundBottom;
        public void BeginFrame(int width, int height) => Calls.Clear();
        public void DrawBackground(Color top, Color bottom) { BackgroundTop = top; BackgroundBottom = bottom; }
        /// <summary>
        /// The tint arrives as its own argument and is multiplied in here, whereas DrawText has no
        /// tint argument and must receive a colour that is already tinted.
        /// </summary>
        public void DrawShape(ShapeStyle style, Rect local, in Matrix3x2 m, float alpha, Color tint) => Add("shape", style.Color * tint, alpha, local, m);
        public void DrawText(ReadOnlySpan<char> text, in TextStyle style, Rect local, in Matrix3x2 m, float alpha) => Add("text:" + text.ToString(), style.Color, alpha, local, m);
        /// <summary>
        /// Stores the first and last points as they come, not sorted into minimum and maximum: a
        /// line going up the screen has the larger y in ScreenMin. Width and loop are dropped, and
        /// an empty span would throw.
        /// </summary>
        public void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color, bool loop) =>
            Calls.Add(("line", color, 1, points[0], points[^1]));
        /// <summary>
        /// A particle is recorded as the square around its circle, so the midpoint of the two
        /// corners is its centre and their distance in x is its diameter. Rotation is ignored.
        /// </summary>
        public void DrawParticle(ParticleShape shape, Vector2 center, float radius, float rot, Color color) =>
            Calls.Add(("particle", color, 1, center - new Vector2(radius), center + new Vector2(radius)));
        public void EndFrame() { }

        private void Add(string what, Color c, float alpha, Rect r, in Matrix3x2 m)
        {
            // Two opposite corners are enough for matrices that scale, flip and move, which is
            // what these tests use; with a rotation they would not give the bounds.
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            // Sorted again after the transform, because the flip from y up to y down swaps which
            // corner is the upper one.
            Calls.Add((what, c, alpha, Vector2.Min(a, b), Vector2.Max(a, b)));
        }

        /// <summary>
        /// Shapes are told apart by their red channel, so a red of 0.2 reads "shape#0.2". One
        /// decimal means reds within a test must differ by at least 0.1, and the invariant culture
        /// keeps the point from becoming a comma on some machines.
        /// </summary>
        public string[] Order => Calls.Select(c => c.What + (c.What == "shape" ? "#" + c.Color.R.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "")).ToArray();
    }

    private readonly World _world = new() { ScreenSize = new Vector2(200, 400) };
    private readonly Recorder _rec = new();
    private readonly SceneDrawer _drawer = new();

    public void Dispose() => _world.Dispose();

    private void Draw() => _drawer.Draw(_world, _rec);

    /// <summary>
    /// The red value serves as the shape's identity in Recorder.Order, so give each shape of a test
    /// its own.
    /// </summary>
    private static ShapeRenderer Shape(string name, float red, int sorting, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var s = go.AddComponent<ShapeRenderer>();
        s.Style.Color = new Color(red, 0, 0);
        s.SortingOrder = sorting;
        return s;
    }

    /// <summary>
    /// Creation order is deliberately not the drawing order. Sorting gives -1 (0.2), 0 (0.4), then
    /// the two at 5, where the parent (0.1) precedes its child (0.3). The canvas made first has
    /// order 10 and still comes last, and siblings 0.7 and 0.6 keep the order they were added in.
    /// </summary>
    [Fact]
    public void World_renderers_draw_by_sorting_order_then_hierarchy_and_before_every_canvas_by_canvas_order()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Red;
        cam.BackgroundGradientTo = Color.Green;
        var late = Shape("late", 0.1f, 5);
        Shape("early", 0.2f, -1);
        Shape("child", 0.3f, 5, late.Transform);
        Shape("third", 0.4f, 0);

        var top = new GameObject("top", true).AddComponent<Canvas>();
        top.SortOrder = 10;
        RenderFixture.AddImage(top.Transform, 0, 0, 10, 10, new Color(0.8f, 0, 0));
        var bottom = new GameObject("bottom", true).AddComponent<Canvas>();
        RenderFixture.AddImage(bottom.Transform, 0, 0, 10, 10, new Color(0.7f, 0, 0));
        RenderFixture.AddImage(bottom.Transform, 0, 0, 10, 10, new Color(0.6f, 0, 0));

        Draw();

        Assert.Equal(["shape#0.2", "shape#0.4", "shape#0.1", "shape#0.3", "shape#0.7", "shape#0.6", "shape#0.8"], _rec.Order);
        Assert.Equal(Color.Red, _rec.BackgroundTop);
        Assert.Equal(Color.Green, _rec.BackgroundBottom);
    }

    [Fact]
    public void Inactive_objects_disabled_components_and_destroyed_ones_are_not_drawn()
    {
        new GameObject("cam").AddComponent<Camera>();
        // The child stays active and enabled itself, so only its parent's state can keep it from
        // being drawn. The image pair on the canvas below checks the same for UI.
        var hiddenParent = Shape("parent", 0.1f, 0);
        Shape("child of hidden", 0.2f, 0, hiddenParent.Transform);
        hiddenParent.GameObject.SetActive(false);
        Shape("disabled", 0.3f, 0).Enabled = false;
        Shape("transparent", 0.4f, 0).Alpha = 0;
        var gone = Shape("destroyed", 0.5f, 0);
        EngineObject.Destroy(gone.GameObject);
        // The step comes between Destroy and Draw, so the test says nothing about an object
        // destroyed in a world that has not stepped since.
        _world.Step(0.016f);
        Shape("shown", 0.6f, 0);

        var canvas = new GameObject("canvas", true).AddComponent<Canvas>();
        var hiddenUi = RenderFixture.AddImage(canvas.Transform, 0, 0, 10, 10, new Color(0.7f, 0, 0));
        RenderFixture.AddImage(hiddenUi.Transform, 0, 0, 10, 10, new Color(0.8f, 0, 0));
        hiddenUi.GameObject.SetActive(false);
        RenderFixture.AddImage(canvas.Transform, 0, 0, 10, 10, new Color(0.9f, 0, 0)).Enabled = false;

        Draw();

        Assert.Equal(["shape#0.6"], _rec.Order);
    }

    /// <summary>
    /// A group counts for the graphic on its own object as well as for those below: outer gets 0.5,
    /// inner 0.5 × 0.5 = 0.25, and the label, with no group of its own, inherits 0.25. Exactly
    /// three calls are expected, so both images under the zero group must be left out, not sent
    /// with alpha 0.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_a_zero_group_hides_its_subtree()
    {
        var canvas = new GameObject("canvas", true).AddComponent<Canvas>();
        var outer = RenderFixture.AddImage(canvas.Transform, 0, 0, 10, 10, Color.White);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = RenderFixture.AddImage(outer.Transform, 0, 0, 10, 10, Color.White);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = GameObject.CreateUi("label", inner.Transform).AddComponent<Text>();
        label.Value = "HI";
        var gone = RenderFixture.AddImage(canvas.Transform, 0, 0, 10, 10, Color.White);
        gone.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        RenderFixture.AddImage(gone.Transform, 0, 0, 10, 10, Color.White);

        Draw();

        Assert.Equal([0.5f, 0.25f, 0.25f], _rec.Calls.Select(c => c.Alpha));
        Assert.Equal("text:HI", _rec.Calls[2].What);
    }

    [Fact]
    public void Ui_is_scaled_from_the_reference_canvas_and_flipped_to_a_top_left_origin()
    {
        // 200×400 screen, 1080×1920 reference: scale = min(200/1080, 400/1920).
        var canvas = new GameObject("canvas", true).AddComponent<Canvas>();
        // The width is the tighter fit: 200/1080 ≈ 0.185 against 400/1920 ≈ 0.208. The 540×192
        // image thus comes out about 100×35.6 pixels.
        float sf = canvas.ScaleFactor;
        var img = RenderFixture.AddImage(canvas.Transform, 0, 0, 540, 192, Color.White);
        var child = RenderFixture.AddImage(img.Transform, 0, 96, 270, 96, Color.White);
        child.Transform.LocalScale = new Vector3(2, 2, 1);

        Draw();

        var (_, _, _, min, max) = _rec.Calls[0];
        float canvasTop = 400 - canvas.CanvasRect.Height * sf; // canvas is the full screen: 0
        Assert.Equal(new Vector2(0, canvasTop), min, new Vec2Tolerance(0.01f));
        Assert.Equal(new Vector2(540 * sf, canvasTop + 192 * sf), max, new Vec2Tolerance(0.01f));
        // The child: lower half-width quarter of its parent, scaled ×2 about its own centre.
        var c = _rec.Calls[1];
        // In reference units the child starts at (0, 96) and measures 270×96, so its centre is
        // (135, 144). Doubling the scale makes its half extents equal its unscaled size, hence the
        // 270 and 96 added and subtracted below.
        var centre = new Vector2(135 * sf, canvasTop + 144 * sf);
        Assert.Equal(centre - new Vector2(270, 96) * sf, c.ScreenMin, new Vec2Tolerance(0.01f));
        Assert.Equal(centre + new Vector2(270, 96) * sf, c.ScreenMax, new Vec2Tolerance(0.01f));
    }

    [Fact]
    public void World_shapes_lines_and_particles_go_through_the_camera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;                  // 400 px / 10 units = 40 px per unit, centre (100, 200)
        cam.Transform.Position = new Vector3(1, 0, -10);
        var s = Shape("unit square at (2, 1)", 0.5f, 0);
        s.Transform.Position = new Vector3(2, 1, 0);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPosition(0, new Vector3(1, 0, 0));
        line.SetPosition(1, new Vector3(1, 2, 0));

        Draw();

        // The square lies (1, 1) unit from the camera, which puts its centre at (100 + 40, 200 -
        // 40) = (140, 160), with 20 pixels to each side.
        var shape = _rec.Calls.Single(c => c.What == "shape");
        Assert.Equal(new Vector2(120, 140), shape.ScreenMin, new Vec2Tolerance(0.01f));
        Assert.Equal(new Vector2(160, 180), shape.ScreenMax, new Vec2Tolerance(0.01f));
        var l = _rec.Calls.Single(c => c.What == "line");
        Assert.Equal(new Vector2(100, 200), l.ScreenMin, new Vec2Tolerance(0.01f));
        Assert.Equal(new Vector2(100, 120), l.ScreenMax, new Vec2Tolerance(0.01f));
    }

    /// <summary>
    /// Zero speed and gravity hold the particles on the emitter at (-1, 2), which maps to (100 -
    /// 40, 200 - 80) = (60, 120). An end size factor of 1 rules out shrinking, so the diameter is
    /// 0.5 × 40 = 20 pixels.
    /// </summary>
    [Fact]
    public void Live_particles_are_drawn_where_the_camera_sees_them_with_their_current_size()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;                  // 40 px per unit, centre (100, 200)
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(-1, 2, 0);
        ps.StartSpeed = 0; ps.StartSpeedRandom = 0; ps.Gravity = 0; ps.StartSize = 0.5f; ps.EndSizeFactor = 1;
        ps.Emit(3);

        Draw();

        var parts = _rec.Calls.Where(c => c.What == "particle").ToArray();
        Assert.Equal(3, parts.Length);
        Assert.All(parts, p =>
        {
            Assert.Equal(new Vector2(60, 120), (p.ScreenMin + p.ScreenMax) / 2, new Vec2Tolerance(0.01f));
            Assert.Equal(20f, p.ScreenMax.X - p.ScreenMin.X, 2);   // 0.5 units across
        });
    }

    /// <summary>
    /// Covers both routes a tint can take: the image's is multiplied in by the Recorder, the text's
    /// must already be in the style the drawer passes.
    /// </summary>
    [Fact]
    public void A_graphic_tint_multiplies_image_and_text_colours()
    {
        var canvas = new GameObject("canvas", true).AddComponent<Canvas>();
        var img = RenderFixture.AddImage(canvas.Transform, 0, 0, 10, 10, new Color(1, 0.5f, 1));
        img.Tint = new Color(0.5f, 0.5f, 0.5f);
        var text = GameObject.CreateUi("label", canvas.Transform).AddComponent<Text>();
        text.Value = "A";
        text.Color = Color.White;
        text.Tint = new Color(1, 0, 0);

        Draw();

        Assert.Equal(new Color(0.5f, 0.25f, 0.5f), _rec.Calls[0].Color);
        Assert.Equal(new Color(1, 0, 0), _rec.Calls[1].Color);
    }

    /// <summary>
    /// The screen canvas is created first and the world shape last, so creation order cannot
    /// produce the expected sequence. The panel's 100 units times the canvas scale of 0.01 make one
    /// world unit, or 40 pixels.
    /// </summary>
    [Fact]
    public void World_space_canvases_draw_through_the_camera_between_world_renderers_and_screen_canvases()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;                    // 40 px per unit, centre (100, 200)
        var screen = new GameObject("screen", true).AddComponent<Canvas>();
        RenderFixture.AddImage(screen.Transform, 0, 0, 10, 10, new Color(0.9f, 0, 0));
        var inWorld = new GameObject("world canvas", true).AddComponent<Canvas>();
        inWorld.RenderMode = CanvasRenderMode.WorldSpace;
        inWorld.Transform.Position = new Vector3(1, 1, 0);
        inWorld.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var panel = GameObject.CreateUi("panel", inWorld.Transform).AddComponent<Image>();
        panel.RectTransform.SizeDelta = new Vector2(100, 100);   // one world unit
        panel.Color = new Color(0.5f, 0, 0);
        Shape("world", 0.1f, 0);

        Draw();

        Assert.Equal(["shape#0.1", "shape#0.5", "shape#0.9"], _rec.Order);
        var p = _rec.Calls[1];
        var centre = (p.ScreenMin + p.ScreenMax) / 2;
        Assert.Equal(40f, p.ScreenMax.X - p.ScreenMin.X, 2);
        Assert.Equal(40f, p.ScreenMax.Y - p.ScreenMin.Y, 2);
        // The panel's centre sits where the canvas's rectangle puts it, moved with the canvas to (1, 1).
        var expected = Vector2.Transform(Vector2.Zero, panel.RectTransform.CanvasMatrix) * 0.01f + new Vector2(1, 1);
        // World to screen by hand: 40 pixels per unit around (100, 200), with y subtracted because
        // world y points up and screen y down.
        Assert.Equal(new Vector2(100 + expected.X * 40, 200 - expected.Y * 40), centre, new Vec2Tolerance(0.05f));
    }

    /// <summary>
    /// The world shape is active and opaque, so the missing camera is the only reason for it to be
    /// absent. The screen canvas needs no camera.
    /// </summary>
    [Fact]
    public void Without_a_camera_only_the_canvases_are_drawn_over_a_plain_background()
    {
        Shape("world", 0.5f, 0);
        var canvas = new GameObject("canvas", true).AddComponent<Canvas>();
        RenderFixture.AddImage(canvas.Transform, 0, 0, 10, 10, new Color(0.7f, 0, 0));

        Draw();

        Assert.Equal(["shape#0.7"], _rec.Order);
        Assert.Equal(SceneDrawer.EmptyBackground, _rec.BackgroundTop);
    }

    /// <summary>
    /// Compares by distance, with eps itself still counting as equal. The constant hash is needed
    /// because two vectors that count as equal must share a hash, and nearly equal ones would
    /// otherwise differ.
    /// </summary>
    private sealed class Vec2Tolerance(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        public int GetHashCode(Vector2 v) => 0;
    }
}
