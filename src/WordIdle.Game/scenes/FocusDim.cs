using System.Numerics;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// A dim over the whole canvas with a rectangular hole at the first shown highlight (or, when no marker
    /// list is given, at the first active hole): four rects around it.
    /// </summary>
    public sealed class FocusDim : Component
    {
        public float alpha = 0.72f;
        /// <summary>
        /// How far the hole lies inside its rounded ring, so that the ring's corners, not the hole's square
        /// ones, edge the bright area (about 0.3 of the ring's corner radius).
        /// </summary>
        public float inset = 20f;
        /// <summary>Objects whose active state picks the hole; none means the holes' own objects.</summary>
        public GameObject?[]? markers;
        public RectTransform?[] holes = Array.Empty<RectTransform?>();
        private readonly RectTransform?[] _parts = new RectTransform?[4];
        private bool _built;

        /// <summary>Makes <paramref name="layer"/> (a full-canvas rect) a dim of <paramref name="alpha"/> with its four parts.</summary>
        public static FocusDim Create(RectTransform layer, float alpha)
        {
            var dim = layer.GameObject.AddComponent<FocusDim>();
            dim.alpha = alpha;
            for (int i = 0; i < 4; i++)
            {
                var go = GameObject.CreateUi("DimPart" + i, layer);
                var rt = (RectTransform)go.Transform;
                rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
                rt.Pivot = Vector2.Zero;
                Img(rt, ShapeKind.Rectangle, Palette.Dim.WithAlpha(alpha), 0);
                dim._parts[i] = rt;
            }
            dim._built = true;
            return dim;
        }

        protected override void OnEnable() => Place();
        protected override void LateUpdate() => Place();

        private void Place()
        {
            if (!_built || Transform is not RectTransform self || self.Canvas?.RootCanvas is not { } canvas) return;
            var full = canvas.CanvasRect;
            float w = full.Width, h = full.Height;
            // An empty hole in the middle covers everything (between two steps the dim closes for a moment).
            float x0 = w / 2, x1 = w / 2, y0 = h / 2, y1 = h / 2;
            var hole = CurrentHole();
            if (hole is not null)
            {
                Span<Vector2> c = stackalloc Vector2[4];
                hole.GetCanvasCorners(c);
                x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
                x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
                y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
                y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
                x0 += inset; x1 -= inset; y0 += inset; y1 -= inset;
                if (x1 < x0) x0 = x1 = (x0 + x1) / 2;
                if (y1 < y0) y0 = y1 = (y0 + y1) / 2;
                x0 = Math.Clamp(x0, 0, w); x1 = Math.Clamp(x1, x0, w);
                y0 = Math.Clamp(y0, 0, h); y1 = Math.Clamp(y1, y0, h);
                // Parts that meet inside a pixel both cover it partly, and two partial dims over one pixel are
                // lighter than one whole: a bright seam along the hole's rows. Edges on whole pixels meet cleanly.
                float s = canvas.ScaleFactor;
                if (s > 0)
                {
                    x0 = MathF.Round(x0 * s) / s; x1 = MathF.Round(x1 * s) / s;
                    y0 = MathF.Round(y0 * s) / s; y1 = MathF.Round(y1 * s) / s;
                }
            }
            Set(_parts[0]!, 0, 0, w, y0);             // below
            Set(_parts[1]!, 0, y1, w, h - y1);        // above
            Set(_parts[2]!, 0, y0, x0, y1 - y0);      // left
            Set(_parts[3]!, x1, y0, w - x1, y1 - y0); // right
        }

        private RectTransform? CurrentHole()
        {
            for (int i = 0; i < holes.Length; i++)
            {
                var marker = markers is not null && i < markers.Length ? markers[i] : holes[i]?.GameObject;
                if (marker is not null && marker.ActiveInHierarchy && holes[i] is { } h) return h;
            }
            return null;
        }

        private static void Set(RectTransform rt, float x, float y, float w, float h)
        {
            var p = new Vector2(x, y);
            var s = new Vector2(MathF.Max(0, w), MathF.Max(0, h));
            if (rt.AnchoredPosition != p) rt.AnchoredPosition = p;
            if (rt.SizeDelta != s) rt.SizeDelta = s;
        }
    }
}
