using System.Numerics;
using SkiaSharp;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

/// <summary>
/// Keeps the previous frame's pixels and redraws only where this frame differs from it. A frame's calls are
/// recorded, compared by value with the previous frame's (every input: look, colours, text, transform, fill,
/// tint, alpha; a hidden object simply is not in the list), and only the regions of calls that appeared,
/// disappeared, changed or moved are drawn again, clipped, with everything that overlaps them: starting from the
/// kept still layers under the first call that moves, and leaving out calls hidden under an opaque one. Nothing in
/// the game has to report a change, so any change to anything drawn shows in the frame it happens.
/// </summary>
public sealed unsafe class RetainedBackend : IDrawBackend, IDisposable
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
    /// <summary>Frames each call has been drawn unchanged in, up to <see cref="AgeCap"/>.</summary>
    private int[] _ageNow = new int[512], _ageBefore = new int[512];
    /// <summary>A call unchanged in this many frames running is kept by the backend as the still shape it is.</summary>
    private const int Steady = SkiaBackend.KeepAfterFrames;
    private const int AgeCap = 1000;

    /// <summary>
    /// The background and the first <see cref="_backdropCount"/> calls drawn whole, kept while those calls stay as they
    /// are: the still layers under the first call that moves (the board under the band's stripes). A redrawn
    /// rectangle starts from its pixels instead of drawing them again. 0: none.
    /// </summary>
    private FrameBuffer? _backdrop;
    private int _backdropCount, _backdropAge;
    /// <summary>Calls unchanged in this many frames running are taken into the backdrop.</summary>
    private const int BackdropAfter = 30;
    /// <summary>Each call's partner in the previous frame (-1: it is new or changed).</summary>
    private int[] _pairNow = new int[512];
    /// <summary>Calls that went (previous frame) and came (this frame), before their damage is taken.</summary>
    private int[] _went = new int[512], _came = new int[512];
    private int _wentCount, _cameCount;
    /// <summary>Whether each call of this frame lies wholly under a later opaque one: 0 not asked yet, 1 hidden, 2 seen.</summary>
    private byte[] _hidden = new byte[512];
    private Solid[] _solids = new Solid[256];
    private int _solidCount;
    /// <summary>The box holding every solid middle: what is not inside it is under none.</summary>
    private float _solidL, _solidT, _solidR, _solidB;
    private readonly SKRectI[] _damage = new SKRectI[MaxRects];
    private int _damageCount;
    private bool _full = true;

    /// <summary>Margin drawn around each damaged rectangle and then put back (see <see cref="Redraw"/>).</summary>
    private const int Ring = 2;

    private FrameBuffer? _frame;
    /// <summary>This frame's calls lie within <see cref="Frame"/>'s pixels, which may then be read and put back.</summary>
    private bool _fits;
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
    public void DrawText(ReadOnlySpan<char> text, in TextStyle style, Rect local, in Matrix3x2 toScreen, float alpha) => _now.DrawText(text, style, local, toScreen, alpha);
    public void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color, bool loop) => _now.DrawLine(points, width, color, loop);
    public void DrawParticle(ParticleShape shape, Vector2 center, float radius, float rotationDegrees, Color color) => _now.DrawParticle(shape, center, radius, rotationDegrees, color);

    public void EndFrame()
    {
        _now.EndFrame();
        var now = _now;
        _fits = _frame is { } frame && frame.Width >= now.Width && frame.Height >= now.Height;
        if (_boundsNow.Length < now.Count)
        {
            _boundsNow = new SKRectI[Math.Max(now.Count, _boundsNow.Length * 2)];
            _ageNow = new int[_boundsNow.Length];
            _pairNow = new int[_boundsNow.Length];
            _hidden = new byte[_boundsNow.Length];
            _came = new int[_boundsNow.Length];
        }
        if (_went.Length < _before.Count) _went = new int[_boundsBefore.Length];
        Array.Clear(_hidden, 0, now.Count);
        FindSolids(now);

        _damageCount = 0;
        DamagedPixels = 0;
        ReplayedCalls = 0;
        _skia.BeginFrame(now.Width, now.Height);
        bool full = _full || now.Width != _before.Width || now.Height != _before.Height
            || now.HasBackground != _before.HasBackground || now.BackgroundTop != _before.BackgroundTop || now.BackgroundBottom != _before.BackgroundBottom;
        if (full)
            for (int i = 0; i < now.Count; i++) { _boundsNow[i] = Bounds(now, i); _ageNow[i] = 0; _pairNow[i] = -1; }
        else
        {
            Diff(); // gives every call its bounds and age: a call equal to one before has its bounds
            TakeDamage();
            long area = 0;
            for (int k = 0; k < _damageCount; k++) area += (long)_damage[k].Width * _damage[k].Height;
            full = area > FullRedrawShare * now.Width * now.Height;
            if (!full)
            {
                DamagedPixels = area;
                KeepBackdrop(now);
                Redraw(now);
            }
        }
        if (full)
        {
            KeepBackdrop(now);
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
    /// Each damaged rectangle drawn afresh: the backdrop (or the background), then every later call that reaches into
    /// it and is not hidden, clipped to it (a pass per rectangle measured cheaper than one pass under a region clip of
    /// all of them). Skia anti-aliases a shape's edge that lies on a clip's border with less coverage than unclipped,
    /// so each clip is widened by a ring of <see cref="Ring"/> pixels, and the ring is put back as it was before the
    /// pass. A small curved shape the rectangle cuts is drawn whole (see <see cref="CutEdge"/>).
    /// </summary>
    private void Redraw(DrawList list)
    {
        var canvas = _skia.Target ?? throw new InvalidOperationException("no target canvas");
        var screen = new SKRectI(0, 0, list.Width, list.Height);
        long wholeLimit = Math.Min(WholeLimit(list.Width, list.Height), _outside.Length);
        for (int k = 0; k < _damageCount; k++)
        {
            var d = _damage[k];
            var clip = SKRectI.Intersect(SKRectI.Inflate(d, Ring, Ring), screen);
            int kept = CopyOutside(clip, d, _ring, save: true);
            int save = Clip(canvas, clip);
            try
            {
                int from = 0;
                // the ring is put back after the pass: only the rectangle needs what lies under its calls
                if (_backdropCount > 0) { CopyBackdrop(d); from = _backdropCount; }
                else if (list.HasBackground) _skia.DrawBackground(list.BackgroundTop, list.BackgroundBottom);
                for (int i = from; i < list.Count; i++)
                {
                    var b = _boundsNow[i];
                    if (!b.IntersectsWith(d) || Hidden(i)) continue; // one reaching only into the ring changes no pixel kept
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

    /// <summary>
    /// Keeps the backdrop while its calls are paired one to one with this frame's first calls, drops it when one of
    /// them changed, and (re)draws it once the calls before the first that moved have stood still for a while (again
    /// at most every <see cref="BackdropAfter"/> frames, when more of them have). An opaque background only: a
    /// translucent one shows the frame's earlier pixels through.
    /// </summary>
    private void KeepBackdrop(DrawList list)
    {
        bool usable = _fits && list.HasBackground && list.BackgroundTop.A >= 1 && list.BackgroundBottom.A >= 1;
        if (_backdropCount > 0 && (!usable || !PrefixKept(_backdropCount))) _backdropCount = 0;
        if (!usable) return;
        _backdropAge++;
        int still = 0;
        while (still < list.Count && _ageNow[still] >= BackdropAfter) still++;
        if (still > _backdropCount && (_backdropCount == 0 || _backdropAge >= BackdropAfter)) DrawBackdrop(list, still);
    }

    private bool PrefixKept(int count)
    {
        if (_now.Count < count) return false;
        for (int j = 0; j < count; j++)
            if (_pairNow[j] != j) return false;
        return true;
    }

    private void DrawBackdrop(DrawList list, int count)
    {
        var f = _frame!;
        if (_backdrop is null || _backdrop.Width != f.Width || _backdrop.Height != f.Height)
        {
            _backdrop?.Dispose();
            _backdrop = new FrameBuffer(f.Width, f.Height);
        }
        var target = _skia.Target;
        _skia.Target = _backdrop.Canvas;
        try
        {
            _backdrop.Canvas.ResetMatrix();
            _skia.DrawBackground(list.BackgroundTop, list.BackgroundBottom);
            for (int i = 0; i < count; i++) Replay(list, i);
        }
        finally
        {
            _backdrop.Canvas.ResetMatrix();
            _skia.Target = target;
        }
        _backdropCount = count;
        _backdropAge = 0;
    }

    private void CopyBackdrop(SKRectI r)
    {
        var from = _backdrop!;
        var to = _frame!;
        int bytes = r.Width * 4;
        for (int y = r.Top; y < r.Bottom; y++)
            Buffer.MemoryCopy((byte*)from.Pixels + y * from.RowBytes + r.Left * 4, (byte*)to.Pixels + y * to.RowBytes + r.Left * 4, bytes, bytes);
    }

    public void Dispose()
    {
        _backdrop?.Dispose();
        _backdrop = null;
        _backdropCount = 0;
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
        if (!_fits || Contains(clip, b) || Area(b) > wholeLimit) return false;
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
        if (!_fits || _frame is not { } f || outer == inner) return 0;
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
        if (n <= 8)
        {
            // a ring's sides: a few pixels a row, cheaper one by one than as a block copy
            if (save) for (int k = 0; k < n; k++) buffer[at + k] = row[x0 + k];
            else for (int k = 0; k < n; k++) row[x0 + k] = buffer[at + k];
        }
        else if (save) row.Slice(x0, n).CopyTo(buffer.Slice(at, n));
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
        _wentCount = _cameCount = 0;
        int i = 0, j = 0, nb = before.Count, nn = now.Count;
        while (i < nb && j < nn)
        {
            if (now.Same(j, before, i))
            {
                _ageNow[j] = Math.Min(_ageBefore[i] + 1, AgeCap);
                _pairNow[j] = i;
                _boundsNow[j++] = _boundsBefore[i++];
                continue;
            }
            // Calls that appeared or went (a burst of sparks, a coin, a panel) shift the rest: find the nearer resync.
            int removed = Resync(before, i, now, j, Math.Min(LookAhead, nb - i - 1), removedSide: true);
            int inserted = Resync(now, j, before, i, Math.Min(removed == 0 ? LookAhead : removed - 1, nn - j - 1), removedSide: false);
            if (inserted > 0) removed = 0;
            if (removed > 0) { for (int k = 0; k < removed; k++) Went(i + k); i += removed; }
            else if (inserted > 0) { for (int k = 0; k < inserted; k++) Came(j + k); j += inserted; }
            else { Went(i); Came(j); i++; j++; }
        }
        for (; i < nb; i++) Went(i);
        for (; j < nn; j++) Came(j);
    }

    /// <summary>
    /// How many calls of <paramref name="list"/> after <paramref name="at"/> (within <paramref name="count"/>) come
    /// before the first equal to call <paramref name="other"/> of <paramref name="otherList"/>, plus one; 0 if none.
    /// Searches the hashes, then compares the calls themselves.
    /// </summary>
    private static int Resync(DrawList list, int at, DrawList otherList, int other, int count, bool removedSide)
    {
        if (count <= 0) return 0;
        ulong h = otherList.Hashes[other];
        var hashes = list.Hashes.Slice(at + 1, count);
        int k = 0;
        while (k < hashes.Length)
        {
            int f = hashes[k..].IndexOf(h);
            if (f < 0) return 0;
            k += f;
            int i = at + 1 + k;
            if (removedSide ? otherList.Same(other, list, i) : list.Same(i, otherList, other)) return k + 1;
            k++;
        }
        return 0;
    }

    private void Went(int i) => _went[_wentCount++] = i;

    private void Came(int j)
    {
        _ageNow[j] = 0;
        _pairNow[j] = -1;
        _boundsNow[j] = Bounds(_now, j);
        _came[_cameCount++] = j;
    }

    /// <summary>
    /// Damage of the calls that went and came, but for those that lay and lie wholly under an unchanged opaque call
    /// drawn after them (a coin landing under the counter's icon): their pixels were and are that call's.
    /// </summary>
    private void TakeDamage()
    {
        for (int k = 0; k < _wentCount; k++)
        {
            int i = _went[k];
            if (Under(_before, i, _boundsBefore[i], before: true)) continue;
            Trace?.Damaged(_before, i, _boundsBefore[i], now: false);
            AddDamage(_boundsBefore[i]);
        }
        for (int k = 0; k < _cameCount; k++)
        {
            int j = _came[k];
            if (Under(_now, j, _boundsNow[j], before: false)) continue;
            Trace?.Damaged(_now, j, _boundsNow[j], now: true);
            AddDamage(_boundsNow[j]);
        }
    }

    // ---------------- opaque calls ----------------

    /// <summary>The solid middle of an opaque shape in device pixels: an ellipse's inner circle or a rounded rectangle.</summary>
    private struct Solid
    {
        public int Now, Before;
        public bool Round;
        public float L, T, R, B, Rx, Ry;
    }

    /// <summary>
    /// The calls of this frame that leave no pixel of what lies under their middle showing: an axis-aligned shape
    /// filled with an opaque colour (its later passes, edge or outline, draw over that fill). Their middle stays a
    /// pixel and a half inside their outline, for anti-aliasing and for a kept image placed at a whole pixel.
    /// </summary>
    private void FindSolids(DrawList list)
    {
        _solidCount = 0;
        _solidL = _solidT = float.MaxValue;
        _solidR = _solidB = float.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Op != DrawOp.Shape || c.Alpha < 1 || c.Tint.A < 1 || c.Matrix.M12 != 0 || c.Matrix.M21 != 0) continue;
            ref readonly var l = ref c.Look;
            if (l.Kind is not (ShapeKind.Rectangle or ShapeKind.RoundedRectangle or ShapeKind.Circle) || l.Color.A < 1
                || l.FillAmount < 1 || l.GradientTo is { A: < 1 }) continue;
            var m = c.Matrix;
            float x0 = m.M31 + m.M11 * c.Local.X, x1 = m.M31 + m.M11 * c.Local.XMax;
            float y0 = m.M32 + m.M22 * c.Local.Y, y1 = m.M32 + m.M22 * c.Local.YMax;
            var s = new Solid { Now = i, Before = -1, Round = l.Kind == ShapeKind.Circle };
            s.L = MathF.Min(x0, x1) + SolidInset; s.R = MathF.Max(x0, x1) - SolidInset;
            s.T = MathF.Min(y0, y1) + SolidInset; s.B = MathF.Max(y0, y1) - SolidInset;
            if (!(s.R - s.L >= 8 && s.B - s.T >= 8)) continue; // too small to hide anything; also rejects NaN
            if (l.Kind == ShapeKind.RoundedRectangle)
            {
                float radius = Math.Clamp(l.CornerRadius, 0, 0.5f) * MathF.Min(c.Local.Width, c.Local.Height);
                s.Rx = radius * MathF.Abs(m.M11); s.Ry = radius * MathF.Abs(m.M22);
            }
            if (_solidCount == _solids.Length) Array.Resize(ref _solids, _solids.Length * 2);
            _solids[_solidCount++] = s;
            _solidL = MathF.Min(_solidL, s.L); _solidT = MathF.Min(_solidT, s.T);
            _solidR = MathF.Max(_solidR, s.R); _solidB = MathF.Max(_solidB, s.B);
        }
    }

    private const float SolidInset = 1.5f;

    /// <summary>Whether call <paramref name="i"/> of this frame is wholly under a later opaque call (asked once a frame).</summary>
    private bool Hidden(int i)
    {
        if (_hidden[i] == 0) _hidden[i] = Under(_now, i, _boundsNow[i], before: false, changedToo: true) ? (byte)1 : (byte)2;
        return _hidden[i] == 1;
    }

    /// <summary>
    /// Whether call <paramref name="i"/> of <paramref name="list"/> lies wholly under the middle of an opaque call drawn
    /// after it in the same frame, one unchanged since the previous frame unless <paramref name="changedToo"/>.
    /// <paramref name="before"/>: the call is of the previous frame (its order is compared with the partners').
    /// </summary>
    private bool Under(DrawList list, int i, SKRectI bounds, bool before, bool changedToo = false)
    {
        // a disc is held by its bounds less their padding (see Bounds)
        if (_solidCount == 0 || bounds.IsEmpty || bounds.Left + 3 < _solidL || bounds.Top + 3 < _solidT || bounds.Right - 3 > _solidR || bounds.Bottom - 3 > _solidB) return false;
        ref readonly var c = ref list[i];
        // a circle by its own disc, anything else by its bounds
        bool disc = c.Op == DrawOp.Shape && c.Look.Kind == ShapeKind.Circle && c.Look.ShadowOffset <= 0 && c.Matrix.M12 == 0 && c.Matrix.M21 == 0;
        float cx = 0, cy = 0, r = 0;
        if (disc)
        {
            var m = c.Matrix;
            cx = m.M31 + m.M11 * (c.Local.X + c.Local.Width / 2);
            cy = m.M32 + m.M22 * (c.Local.Y + c.Local.Height / 2);
            r = MathF.Max(MathF.Abs(m.M11 * c.Local.Width), MathF.Abs(m.M22 * c.Local.Height)) / 2 + SolidInset;
            if (!float.IsFinite(cx) || !float.IsFinite(cy) || !float.IsFinite(r)) return false;
        }
        float x0 = disc ? cx - r : bounds.Left, y0 = disc ? cy - r : bounds.Top, x1 = disc ? cx + r : bounds.Right, y1 = disc ? cy + r : bounds.Bottom;
        for (int k = _solidCount - 1; k >= 0; k--)
        {
            ref readonly var s = ref _solids[k];
            if (s.Now <= i && !before) break; // solids are in drawing order: the rest are drawn earlier
            if (x0 < s.L || y0 < s.T || x1 > s.R || y1 > s.B) continue;
            if (!changedToo || before)
            {
                int partner = _pairNow[s.Now];
                if (partner < 0 || (before && partner <= i)) continue;
            }
            if (s.Round)
            {
                float sr = MathF.Min(s.R - s.L, s.B - s.T) / 2, scx = (s.L + s.R) / 2, scy = (s.T + s.B) / 2;
                if (disc ? Dist(cx - scx, cy - scy) + r <= sr : Corners(x0, y0, x1, y1, scx, scy, sr)) return true;
            }
            else if (InRounded(s, x0, y0) && InRounded(s, x1, y0) && InRounded(s, x0, y1) && InRounded(s, x1, y1)) return true;
        }
        return false;
    }

    private static float Dist(float dx, float dy) => MathF.Sqrt(dx * dx + dy * dy);

    private static bool Corners(float x0, float y0, float x1, float y1, float cx, float cy, float r) =>
        Dist(x0 - cx, y0 - cy) <= r && Dist(x1 - cx, y0 - cy) <= r && Dist(x0 - cx, y1 - cy) <= r && Dist(x1 - cx, y1 - cy) <= r;

    /// <summary>
    /// Inside the rounded rectangle's middle: the rectangle kept <see cref="SolidInset"/> inside its outline, and at a
    /// corner within the corner's arc, taken as a circle of the smaller radius less the inset about the arc's centre
    /// (inside the elliptical arc a scaled corner has, and the inset away from it).
    /// </summary>
    private static bool InRounded(in Solid s, float x, float y)
    {
        if (x < s.L || x > s.R || y < s.T || y > s.B) return false;
        if (s.Rx <= 0 || s.Ry <= 0) return true;
        // the outline's corner centres, from the rectangle before the inset
        float l = s.L - SolidInset + s.Rx, r = s.R + SolidInset - s.Rx, t = s.T - SolidInset + s.Ry, b = s.B + SolidInset - s.Ry;
        float dx = x < l ? l - x : x > r ? x - r : 0;
        float dy = y < t ? t - y : y > b ? y - b : 0;
        if (dx == 0 || dy == 0) return true;
        float radius = MathF.Min(s.Rx, s.Ry) - SolidInset;
        return radius > 0 && dx * dx + dy * dy <= radius * radius;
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
                // Only where the glyphs are, as drawn (a best fit only shrinks them), not the label's whole rectangle.
                var r = _skia.InkBounds(list.Text(c), c.TextStyle, c.Local);
                if (r.Width <= 0 || r.Height <= 0) return SKRectI.Empty;
                return Device(r.X, r.Y, r.XMax, r.YMax, c.Matrix, 3);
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
