using System.Numerics;
using SkiaSharp;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

/// <summary>
/// Keeps the previous frame's pixels and redraws only where this frame differs from it. A frame's calls are
/// recorded, compared by value with the previous frame's (every input: look, colours, text, transform, fill,
/// tint, alpha; a hidden object simply is not in the list), and only the regions of calls that appeared,
/// disappeared, changed or moved are drawn again, clipped, with everything that overlaps them. Nothing in the
/// game has to report a change, so any change to anything drawn shows in the frame it happens.
/// </summary>
public sealed unsafe class RetainedBackend : IDrawBackend
{
    /// <summary>Damage kept as at most this many rectangles; ones whose union wastes little are merged.</summary>
    private const int MaxRects = 24;
    /// <summary>Above this share of the screen, one full redraw is cheaper than clipped ones.</summary>
    private const float FullRedrawShare = 0.6f;
    /// <summary>How far ahead the comparison looks for a call that was inserted or removed.</summary>
    private const int LookAhead = 64;

    private readonly SkiaBackend _skia;
    private DrawList _now = new(), _before = new();
    private SKRectI[] _boundsNow = new SKRectI[512], _boundsBefore = new SKRectI[512];
    /// <summary>Frames each call has been drawn unchanged in, up to <see cref="Steady"/>.</summary>
    private int[] _ageNow = new int[512], _ageBefore = new int[512];
    /// <summary>A call unchanged in this many frames running is kept by the backend as the still shape it is.</summary>
    private const int Steady = SkiaBackend.KeepAfterFrames;
    private readonly SKRectI[] _damage = new SKRectI[MaxRects];
    private int _damageCount;
    private bool _full = true;

    /// <summary>Margin drawn around each damaged rectangle and then put back (see <see cref="Redraw"/>).</summary>
    private const int Ring = 2;

    private FrameBuffer? _frame;
    private int[] _ring = new int[1024], _outside = new int[1024];

    public RetainedBackend(SkiaBackend skia) => _skia = skia;

    /// <summary>The frame drawn into (the backend's target canvas must be its canvas).</summary>
    public FrameBuffer? Frame
    {
        get => _frame;
        set
        {
            _frame = value;
            _full = true;
            // room for the largest shape drawn whole (see WholeLimit) and a ring around the whole screen
            if (value is not null && _outside.Length < WholeLimit(value.Width, value.Height)) _outside = new int[WholeLimit(value.Width, value.Height)];
            if (value is not null && _ring.Length < RingSize(value.Width, value.Height)) _ring = new int[RingSize(value.Width, value.Height)];
        }
    }

    /// <summary>The rectangles drawn in the last frame (pixels, top-left origin); all of it when <see cref="FullFrame"/>.</summary>
    public ReadOnlySpan<SKRectI> Damage => _damage.AsSpan(0, _damageCount);
    public bool FullFrame { get; private set; }
    /// <summary>Pixels drawn again in the last frame (for benchmarks and tests).</summary>
    public long DamagedPixels { get; private set; }
    /// <summary>Calls drawn in the last frame, counting a call once per rectangle it reaches into.</summary>
    public int ReplayedCalls { get; private set; }

    /// <summary>Told which calls damaged the frame (benchmarks and diagnosis; none in play).</summary>
    public IDamageTrace? Trace { get; set; }

    /// <summary>The next frame is drawn whole (the target's pixels were replaced or lost).</summary>
    public void Invalidate() => _full = true;

    public void BeginFrame(int width, int height) => _now.BeginFrame(width, height);
    public void DrawBackground(Color top, Color bottom) => _now.DrawBackground(top, bottom);
    public void DrawShape(ShapeStyle style, Rect local, in Matrix3x2 toScreen, float alpha, Color tint) => _now.DrawShape(style, local, toScreen, alpha, tint);
    public void DrawText(string text, in TextStyle style, Rect local, in Matrix3x2 toScreen, float alpha) => _now.DrawText(text, style, local, toScreen, alpha);
    public void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color, bool loop) => _now.DrawLine(points, width, color, loop);
    public void DrawParticle(ParticleShape shape, Vector2 center, float radius, float rotationDegrees, Color color) => _now.DrawParticle(shape, center, radius, rotationDegrees, color);

    public void EndFrame()
    {
        var now = _now;
        if (_boundsNow.Length < now.Count)
        {
            _boundsNow = new SKRectI[Math.Max(now.Count, _boundsNow.Length * 2)];
            _ageNow = new int[_boundsNow.Length];
        }

        _damageCount = 0;
        DamagedPixels = 0;
        ReplayedCalls = 0;
        _skia.BeginFrame(now.Width, now.Height);
        bool full = _full || now.Width != _before.Width || now.Height != _before.Height
            || now.HasBackground != _before.HasBackground || now.BackgroundTop != _before.BackgroundTop || now.BackgroundBottom != _before.BackgroundBottom;
        if (full)
            for (int i = 0; i < now.Count; i++) { _boundsNow[i] = Bounds(now, i); _ageNow[i] = 0; }
        else
        {
            Diff(); // gives every call its bounds and age: a call equal to one before has its bounds
            long area = 0;
            for (int k = 0; k < _damageCount; k++) area += (long)_damage[k].Width * _damage[k].Height;
            full = area > FullRedrawShare * now.Width * now.Height;
            if (!full)
            {
                DamagedPixels = area;
                Redraw(now);
            }
        }
        if (full)
        {
            _damageCount = 1;
            _damage[0] = new SKRectI(0, 0, now.Width, now.Height);
            DamagedPixels = (long)now.Width * now.Height;
            Redraw(now);
            _full = false;
        }
        _skia.EndFrame();
        FullFrame = full;
        (_now, _before) = (_before, _now);
        (_boundsNow, _boundsBefore) = (_boundsBefore, _boundsNow);
        (_ageNow, _ageBefore) = (_ageBefore, _ageNow);
    }

    /// <summary>
    /// Each damaged rectangle drawn afresh: background, then every call that reaches into it, clipped to it (a pass
    /// per rectangle measured cheaper than one pass under a region clip of all of them). Skia anti-aliases a shape's
    /// edge that lies on a clip's border with less coverage than unclipped, so each clip is widened by a ring of
    /// <see cref="Ring"/> pixels, and the ring is put back as it was before the pass. A small curved shape the
    /// rectangle cuts is drawn whole (see <see cref="CutEdge"/>).
    /// </summary>
    private void Redraw(DrawList list)
    {
        var canvas = _skia.Target ?? throw new InvalidOperationException("no target canvas");
        var screen = new SKRectI(0, 0, list.Width, list.Height);
        long wholeLimit = WholeLimit(list.Width, list.Height);
        for (int k = 0; k < _damageCount; k++)
        {
            var d = _damage[k];
            var clip = SKRectI.Intersect(SKRectI.Inflate(d, Ring, Ring), screen);
            int kept = CopyOutside(clip, d, _ring, save: true);
            int save = Clip(canvas, clip);
            try
            {
                if (list.HasBackground) _skia.DrawBackground(list.BackgroundTop, list.BackgroundBottom);
                for (int i = 0; i < list.Count; i++)
                {
                    var b = _boundsNow[i];
                    if (!b.IntersectsWith(clip)) continue;
                    ReplayedCalls++;
                    b = SKRectI.Intersect(b, screen);
                    if (CutEdge(list, i, b, clip, wholeLimit))
                    {
                        canvas.RestoreToCount(save);
                        DrawWhole(list, i, b, clip);
                        save = Clip(canvas, clip);
                    }
                    else Replay(list, i);
                }
            }
            finally
            {
                canvas.RestoreToCount(save);
            }
            if (kept > 0) CopyOutside(clip, d, _ring, save: false);
        }
    }

    private static int Clip(SKCanvas canvas, SKRectI clip)
    {
        int save = canvas.Save();
        canvas.ResetMatrix();
        canvas.ClipRect(SKRect.Create(clip.Left, clip.Top, clip.Width, clip.Height), SKClipOperation.Intersect, false);
        return save;
    }

    private void Replay(DrawList list, int i)
    {
        ref readonly var c = ref list[i];
        if (c.Op == DrawOp.Shape) _skia.DrawShape(c.Style!, c.Local, c.Matrix, c.Alpha, c.Tint, _ageNow[i] >= Steady);
        else list.Replay(i, _skia);
    }

    /// <summary>
    /// Skia anti-aliases a curved shape (rounded rectangle, circle, disc particle, line) that a clip cuts with another
    /// method than one it draws whole, so its edge pixels inside the clip would come out a little different from the
    /// ones outside (its bounds holding the rectangle say nothing: a circle's edge crosses its box's corners). Such a
    /// shape is drawn whole instead (see <see cref="DrawWhole"/>), unless it is larger than a fiftieth of the screen
    /// (a panel's edge: a few pixels apart are cheaper than drawing it whole) or is drawn from a kept image (the same
    /// pixels under any clip).
    /// </summary>
    private bool CutEdge(DrawList list, int i, SKRectI b, SKRectI clip, long wholeLimit)
    {
        if (_frame is null || Contains(clip, b) || Area(b) > wholeLimit) return false;
        ref readonly var c = ref list[i];
        return c.Op switch
        {
            DrawOp.Shape => c.Look.Kind is ShapeKind.RoundedRectangle or ShapeKind.Circle or ShapeKind.Stripes
                && !_skia.DrawsWhole(c.Look, c.Local, c.Matrix, c.Alpha, c.Tint, _ageNow[i] >= Steady),
            DrawOp.Particle or DrawOp.Line => true,
            _ => false,
        };
    }

    /// <summary>
    /// Draws call <paramref name="i"/> as it is drawn unclipped: clipped to its own bounds, with the pixels of its
    /// bounds outside <paramref name="clip"/> put back afterwards, so only the clip's pixels change.
    /// </summary>
    private void DrawWhole(DrawList list, int i, SKRectI bounds, SKRectI clip)
    {
        var inner = SKRectI.Intersect(bounds, clip);
        int kept = CopyOutside(bounds, inner, _outside, save: true);
        var canvas = _skia.Target!;
        int save = Clip(canvas, bounds);
        try { Replay(list, i); }
        finally { canvas.RestoreToCount(save); }
        if (kept > 0) CopyOutside(bounds, inner, _outside, save: false);
    }

    /// <summary>Shapes up to this many pixels are drawn whole when a rectangle cuts their edge.</summary>
    private static int WholeLimit(int width, int height) => Math.Max(1, width * height / 50);

    private static int RingSize(int width, int height) => 2 * (width + height + 4 * Ring) * (Ring + 1);

    /// <summary>
    /// Copies the pixels of <paramref name="outer"/> outside <paramref name="inner"/> (which lies inside it) to or
    /// from <paramref name="buffer"/>; returns how many. Rectangles may overlap: a ring pixel inside one drawn before
    /// keeps what that one drew, and one inside a rectangle still to come is drawn again by it.
    /// </summary>
    private int CopyOutside(SKRectI outer, SKRectI inner, int[] buffer, bool save)
    {
        if (_frame is not { } f || outer == inner) return 0;
        long need = Area(outer) - Area(inner);
        if (buffer.Length < need) throw new InvalidOperationException("pixel buffer too small");
        var all = buffer.AsSpan();
        int at = 0;
        for (int y = outer.Top; y < outer.Bottom; y++)
        {
            var row = new Span<int>((int*)(f.Pixels + y * f.RowBytes), f.Width);
            if (y < inner.Top || y >= inner.Bottom) Copy(row, outer.Left, outer.Right, all, ref at, save);
            else
            {
                Copy(row, outer.Left, inner.Left, all, ref at, save);
                Copy(row, inner.Right, outer.Right, all, ref at, save);
            }
        }
        return at;
    }

    private static void Copy(Span<int> row, int x0, int x1, Span<int> buffer, ref int at, bool save)
    {
        int n = x1 - x0;
        if (n <= 0) return;
        if (save) row.Slice(x0, n).CopyTo(buffer.Slice(at, n));
        else buffer.Slice(at, n).CopyTo(row.Slice(x0, n));
        at += n;
    }

    /// <summary>
    /// Walks both frames' calls in order, pairing equal calls; a call with no partner damages where it was or is.
    /// Pairs keep their order, so outside the damage every pixel is made by the same calls as before.
    /// </summary>
    private void Diff()
    {
        var now = _now;
        var before = _before;
        int i = 0, j = 0, nb = before.Count, nn = now.Count;
        while (i < nb && j < nn)
        {
            if (now.Same(j, before, i))
            {
                _ageNow[j] = Math.Min(_ageBefore[i] + 1, Steady);
                _boundsNow[j++] = _boundsBefore[i++];
                continue;
            }
            // Calls that appeared or went (a burst of sparks, a coin, a panel) shift the rest: find the nearer resync.
            int removed = 0, inserted = 0;
            for (int k = 1; k <= LookAhead && i + k < nb; k++)
                if (now.Same(j, before, i + k)) { removed = k; break; }
            for (int k = 1; k <= LookAhead && j + k < nn && (removed == 0 || k < removed); k++)
                if (now.Same(j + k, before, i)) { inserted = k; break; }
            if (inserted > 0) removed = 0;
            if (removed > 0) { for (int k = 0; k < removed; k++) Went(i + k); i += removed; }
            else if (inserted > 0) { for (int k = 0; k < inserted; k++) Came(j + k); j += inserted; }
            else { Went(i); Came(j); i++; j++; }
        }
        for (; i < nb; i++) Went(i);
        for (; j < nn; j++) Came(j);
    }

    private void Went(int i)
    {
        Trace?.Damaged(_before, i, _boundsBefore[i], now: false);
        AddDamage(_boundsBefore[i]);
    }

    private void Came(int j)
    {
        _ageNow[j] = 0;
        _boundsNow[j] = Bounds(_now, j);
        Trace?.Damaged(_now, j, _boundsNow[j], now: true);
        AddDamage(_boundsNow[j]);
    }

    private static bool Contains(SKRectI outer, SKRectI inner) =>
        outer.Left <= inner.Left && outer.Top <= inner.Top && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

    private void AddDamage(SKRectI r)
    {
        r = SKRectI.Intersect(r, new SKRectI(0, 0, _now.Width, _now.Height));
        if (r.IsEmpty) return;
        for (int k = 0; k < _damageCount; k++)
            if (Worth(_damage[k], r)) { Merge(k, r); return; }
        if (_damageCount < MaxRects) { _damage[_damageCount++] = r; return; }
        // Out of rectangles: grow the one that grows least.
        int best = 0;
        long bestGrowth = long.MaxValue;
        for (int k = 0; k < _damageCount; k++)
        {
            long growth = Area(SKRectI.Union(_damage[k], r)) - Area(_damage[k]);
            if (growth < bestGrowth) { bestGrowth = growth; best = k; }
        }
        Merge(best, r);
    }

    /// <summary>Grows rectangle <paramref name="k"/> by <paramref name="r"/> and folds in the ones it now reaches.</summary>
    private void Merge(int k, SKRectI r)
    {
        _damage[k] = SKRectI.Union(_damage[k], r);
        for (int m = 0; m < _damageCount; m++)
        {
            if (m == k || !Worth(_damage[k], _damage[m])) continue;
            _damage[k] = SKRectI.Union(_damage[k], _damage[m]);
            _damage[m] = _damage[--_damageCount];
            if (k == _damageCount) k = m;
            m = -1; // start over: the grown rectangle may now reach others
        }
    }

    /// <summary>
    /// Whether one rectangle holding both is worth it: it draws at most a little more than the two would (a
    /// sixty-fourth of the screen, about what a pass over the calls reaching into a rectangle costs), as for coins
    /// riding side by side or a pop over its place; not for a coin flying between the band and the counter.
    /// </summary>
    private bool Worth(SKRectI a, SKRectI b)
    {
        long both = Area(a) + Area(b) - Area(SKRectI.Intersect(a, b));
        return Area(SKRectI.Union(a, b)) <= both + both / 4 + (long)_now.Width * _now.Height / 64;
    }

    private static long Area(SKRectI r) => (long)r.Width * r.Height;

    // ---------------- bounds ----------------

    /// <summary>Pixels a call may touch: its geometry through its matrix, widened for shadows, strokes and anti-aliasing.</summary>
    public SKRectI Bounds(DrawList list, int i)
    {
        ref readonly var c = ref list[i];
        switch (c.Op)
        {
            case DrawOp.Shape:
            {
                var r = c.Local;
                float shadow = MathF.Max(0, c.Look.ShadowOffset);
                return Device(r.X, r.Y - shadow, r.XMax, r.YMax, c.Matrix, 3);
            }
            case DrawOp.Text:
            {
                // Only where the glyphs are: the advance at the full size (a best fit only shrinks it) and the
                // font's reach around the line's middle, not the label's whole rectangle.
                var r = c.Local;
                float size = c.TextStyle.FontSize;
                float advance = _skia.Advance(c.Text!, size);
                float x0 = c.TextStyle.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.XMax - advance, _ => r.X + (r.Width - advance) / 2 };
                float pad = c.TextStyle.OutlineColor is null ? 0 : c.TextStyle.OutlineWidth * 2;
                var (up, down) = _skia.TextReach(size);
                float cy = r.Y + r.Height / 2, side = size * 0.1f + pad;
                // local y points up: the glyphs reach up to cy + up and down to cy - down
                return Device(x0 - side, cy - down - pad, x0 + advance + side, cy + up + pad, c.Matrix, 3);
            }
            case DrawOp.Line:
            {
                var pts = list.Points(c);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
                float h = c.Width / 2 + 3;
                return Box(x0 - h, y0 - h, x1 + h, y1 + h);
            }
            default:
            {
                float h = c.Radius * 1.5f + 3;
                return Box(c.Center.X - h, c.Center.Y - h, c.Center.X + h, c.Center.Y + h);
            }
        }
    }

    private static SKRectI Device(float x0, float y0, float x1, float y1, in Matrix3x2 m, float pad)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x0, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        return Box(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - pad, MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - pad,
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + pad, MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + pad);
    }

    private static SKRectI Box(float x0, float y0, float x1, float y1)
    {
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return new SKRectI(-1_000_000, -1_000_000, 1_000_000, 1_000_000);
        static int Clamp(float v) => (int)Math.Clamp(v, -1_000_000f, 1_000_000f);
        return new SKRectI(Clamp(MathF.Floor(x0)), Clamp(MathF.Floor(y0)), Clamp(MathF.Ceiling(x1)), Clamp(MathF.Ceiling(y1)));
    }
}

/// <summary>Hears which calls damaged a frame: a call of the previous frame that went or one of this frame that came.</summary>
public interface IDamageTrace
{
    void Damaged(DrawList list, int index, SKRectI bounds, bool now);
}
