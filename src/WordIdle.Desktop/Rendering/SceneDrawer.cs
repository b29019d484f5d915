/*
 * Runs each frame in two phases: a walk over the loaded scenes sorts components into three buffers
 * (world renderers, world-space canvases, screen-space canvases) and picks the camera, then the
 * buffers are sorted and sent to the backend. World content passes through a 2D matrix derived
 * from the camera, while UI trees are walked again, recursively, from their canvas down. The
 * buffers, camera and height are instance state belonging to one Draw call, so calls on one
 * instance must not overlap.
 */
using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

/// <summary>
/// Walks the open scenes and hands everything visible to a backend: the first camera's background,
/// world renderers (sorting order, then hierarchy order), world-space canvases, then each screen-space
/// canvas (sort order, then hierarchy order) with its UI tree in hierarchy order, canvas-group alpha
/// multiplied downwards and each graphic's tint applied.
/// Keeps its buffers between frames so steady drawing allocates nothing.
/// </summary>
public sealed class SceneDrawer
{
    private struct Item
    {
        public Component Component;
        public int Order;
    }

    /// <summary>Stable insertion sort by order: the lists are short and nearly sorted, and it allocates nothing.</summary>
    private static void SortByOrder(Item[] items, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var x = items[i];
            int j = i - 1;
            // The strict comparison leaves equal orders in place, which keeps hierarchy order
            // among them: orders 1, 0, 1 come out as 0, first 1, second 1.
            while (j >= 0 && items[j].Order > x.Order) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    /// <summary>Drawn when the scene has no camera.</summary>
    public static readonly Color EmptyBackground = new(0.05f, 0.05f, 0.08f);

    /// <summary>
    /// Only the first _worldCount entries are meaningful. The array grows in Add and keeps its size
    /// for later frames; the two canvas buffers work the same way.
    /// </summary>
    private Item[] _world = new Item[256];
    private int _worldCount;
    private Item[] _canvases = new Item[16];
    private int _canvasCount;
    private Item[] _worldCanvases = new Item[4];
    private int _worldCanvasCount;
    /// <summary>
    /// Scratch space for one line's screen points, overwritten by each LineRenderer in turn.
    /// </summary>
    private Vector2[] _points = new Vector2[64];
    private Camera? _camera;
    private float _height;

    public void Draw(World world, IDrawBackend backend)
    {
        // The cast drops fractions and Max keeps both sides at 1 or more, so a zero-sized screen
        // is drawn as 1 x 1.
        int w = Math.Max(1, (int)world.ScreenSize.X), h = Math.Max(1, (int)world.ScreenSize.Y);
        _height = h;
        _worldCount = 0; _canvasCount = 0; _worldCanvasCount = 0; _camera = null;

        var scenes = world.Scenes;
        for (int s = 0; s < scenes.OpenCount; s++)
        {
            var scene = scenes.GetOpen(s);
            if (!scene.IsLoaded) continue;
            for (int r = 0; r < scene.RootCount; r++) Collect(scene.GetRoot(r).Transform);
        }

        backend.BeginFrame(w, h);
        try
        {
            // Without a gradient colour both ends are the same, which gives a flat background.
            if (_camera is { } cam) backend.DrawBackground(cam.BackgroundColor, cam.BackgroundGradientTo ?? cam.BackgroundColor);
            else backend.DrawBackground(EmptyBackground, EmptyBackground);

            // With no camera there is no world mapping, so collected world items are left undrawn;
            // screen-space canvases below still are.
            if (_camera is not null)
            {
                SortByOrder(_world, _worldCount);
                var toScreen = WorldToScreen(_camera);
                for (int i = 0; i < _worldCount; i++) DrawWorld(_world[i].Component, _camera, toScreen, backend);
                // World-space canvases lie in their transform's plane, under the screen-space ones.
                SortByOrder(_worldCanvases, _worldCanvasCount);
                for (int i = 0; i < _worldCanvasCount; i++)
                {
                    var t = _worldCanvases[i].Component.Transform;
                    // Matrix3x2 products apply the left factor first: canvas units to world, then
                    // world to pixels.
                    DrawUi(t, 1f, LocalToWorld(t) * toScreen, backend);
                }
            }

            SortByOrder(_canvases, _canvasCount);
            for (int i = 0; i < _canvasCount; i++)
            {
                var canvas = (Canvas)_canvases[i].Component;
                float sf = canvas.ScaleFactor;
                // Scales canvas units to pixels and flips y about the screen height. With a scale
                // of 2 and a height of 720, canvas point (100, 50) lands at (200, 620).
                var flip = new Matrix3x2(sf, 0, 0, -sf, 0, h);
                DrawUi(canvas.Transform, 1f, flip, backend);
            }
        }
        finally
        {
            backend.EndFrame();
        }
        // Drop references so destroyed objects are not kept alive by the buffers.
        Array.Clear(_world, 0, _worldCount);
        Array.Clear(_canvases, 0, _canvasCount);
        Array.Clear(_worldCanvases, 0, _worldCanvasCount);
        _camera = null;
    }

    /// <summary>
    /// Visits a parent before its children, which produces the hierarchy order the stable sort
    /// relies on. Returning at an inactive object drops its whole subtree, so ActiveSelf is enough
    /// here.
    /// </summary>
    private void Collect(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !EngineObject.IsAlive(go)) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            // A UI tree is drawn by the canvas pass, never as world renderers.
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) Add(ref _canvases, ref _canvasCount, canvas, canvas.SortOrder);
            else Add(ref _worldCanvases, ref _worldCanvasCount, canvas, canvas.SortOrder);
            // Canvases nested below are not collected separately; DrawUi reaches them as part of
            // this tree, so their own SortOrder has no effect.
            return;
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || !EngineObject.IsAlive(c)) continue;
            // Fully transparent renderers are dropped before sorting. Of several enabled cameras,
            // the first one met in the walk wins.
            if (c is Renderer r) { if (r.Alpha > 0) Add(ref _world, ref _worldCount, r, r.SortingOrder); }
            else if (c is Camera cam && _camera is null) _camera = cam;
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>
    /// The array is passed by ref because Resize replaces it, and the field must point to the new
    /// one.
    /// </summary>
    private static void Add(ref Item[] items, ref int count, Component c, int order)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = new Item { Component = c, Order = order };
    }

    // ---------------- world ----------------

    /// <summary>World (y up) → screen pixels (y down) for the camera, as an affine map of the z = 0 plane.</summary>
    private Matrix3x2 WorldToScreen(Camera cam)
    {
        // Three mapped points fix an affine map. If the origin maps to (640, 360), unit x to (740,
        // 360) and unit y to (640, 460) at height 720, world (1, 1) becomes pixel (740, 260).
        var o = cam.WorldToScreenPoint(Vector3.Zero);
        var x = cam.WorldToScreenPoint(Vector3.UnitX);
        var y = cam.WorldToScreenPoint(Vector3.UnitY);
        return new Matrix3x2(x.X - o.X, -(x.Y - o.Y), y.X - o.X, -(y.Y - o.Y), o.X, _height - o.Y);
    }

    /// <summary>An object's local units → world plane, from where its transform sends the unit axes.</summary>
    private static Matrix3x2 LocalToWorld(Transform t)
    {
        var o = t.Position;
        var x = t.TransformPoint(Vector3.UnitX);
        var y = t.TransformPoint(Vector3.UnitY);
        return new Matrix3x2(x.X - o.X, x.Y - o.Y, y.X - o.X, y.Y - o.Y, o.X, o.Y);
    }

    private void DrawWorld(Component c, Camera cam, in Matrix3x2 worldToScreen, IDrawBackend b)
    {
        switch (c)
        {
            case ShapeRenderer s:
            {
                var m = LocalToWorld(s.Transform) * worldToScreen;
                // The rectangle is centred on the transform's origin: size 2 x 1 gives a corner at
                // (-1, -0.5).
                b.DrawShape(s.Style, new Rect(-s.Size.X / 2, -s.Size.Y / 2, s.Size.X, s.Size.Y), m, s.Alpha, Color.White);
                break;
            }
            case TextRenderer t:
            {
                if (string.IsNullOrEmpty(t.Text)) break;
                var m = LocalToWorld(t.Transform) * worldToScreen;
                b.DrawText(t.Text, new TextStyle(t.FontSize, t.Color, t.Align, false, null, 0), default, m, t.Alpha);
                break;
            }
            case LineRenderer l:
            {
                int n = l.Points.Count;
                if (n < 2) break;
                // Old contents need no copying, since the loop below rewrites the first n points.
                if (_points.Length < n) _points = new Vector2[Math.Max(n, _points.Length * 2)];
                var local = l.UseWorldSpace ? Matrix3x2.Identity : LocalToWorld(l.Transform);
                var m = local * worldToScreen;
                for (int i = 0; i < n; i++)
                {
                    var p = l.Points[i];
                    _points[i] = Vector2.Transform(new Vector2(p.X, p.Y), m);
                }
                float ppu = cam.PixelsPerUnit;
                // Points are already in pixels, so the width must be converted separately: 0.1
                // units at 100 pixels per unit is 10 pixels. The transform's scale does not affect
                // it.
                b.DrawLine(_points.AsSpan(0, n), l.Width * ppu, l.Color with { A = l.Color.A * l.Alpha }, l.Loop);
                break;
            }
            case ParticleSystem ps:
            {
                var parts = ps.AliveParticles;
                if (parts.Length == 0) break;
                // World-space particles skip the transform, so moving the system leaves them where
                // they are.
                var m = (ps.LocalSpace ? LocalToWorld(ps.Transform) : Matrix3x2.Identity) * worldToScreen;
                float ppu = cam.PixelsPerUnit;
                for (int i = 0; i < parts.Length; i++)
                {
                    ref readonly var p = ref parts[i];
                    float a = p.Color.A * ps.Alpha;
                    if (a <= 0 || p.Size <= 0) continue;
                    var pos = Vector2.Transform(new Vector2(p.Position.X, p.Position.Y), m);
                    b.DrawParticle(ps.Shape, pos, p.Size * 0.5f * ppu, p.Rotation, p.Color with { A = a });
                }
                break;
            }
        }
    }

    // ---------------- UI ----------------

    private static void DrawUi(Transform t, float alpha, in Matrix3x2 canvasToScreen, IDrawBackend b)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !EngineObject.IsAlive(go)) return;
        var comps = go.Components;
        // Runs before any drawing because a CanvasGroup may be listed after the graphic it fades.
        // Nested groups of 0.5 and 0.5 give 0.25.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g) alpha *= g.Alpha;
            else if (comps[i] is Canvas { Enabled: false }) return; // a hidden panel canvas hides its subtree
        }
        if (alpha <= 0) return;

        if (t is RectTransform rt)
        {
            Matrix3x2 m = default;
            bool haveMatrix = false;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not Graphic || !c.Enabled || !EngineObject.IsAlive(c)) continue;
                // Built once, on the first graphic to be drawn, and shared by the others on this
                // object; pure layout nodes skip the cost.
                if (!haveMatrix) { m = rt.CanvasMatrix * canvasToScreen; haveMatrix = true; }
                var g = (Graphic)c;
                if (c is Image img) b.DrawShape(img.Style, rt.LocalRect, m, alpha, g.Tint);
                else if (c is Text txt && !txt.Chars.IsEmpty)
                    b.DrawText(txt.Chars, new TextStyle(txt.FontSize, txt.Color * g.Tint, txt.Align, txt.BestFit, txt.OutlineColor, txt.OutlineWidth),
                        rt.LocalRect, m, alpha);
            }
        }
        // Children receive the canvas mapping, not this object's matrix, because each one applies
        // its own CanvasMatrix to it. They also follow their parent's graphics, so they are drawn
        // later.
        for (int i = 0; i < t.ChildCount; i++) DrawUi(t.GetChild(i), alpha, canvasToScreen, b);
    }
}
