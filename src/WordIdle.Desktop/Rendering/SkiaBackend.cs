using System.Numerics;
using SkiaSharp;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

/// <summary>
/// Draws the scene with Skia on a CPU canvas. Paints, the font, the round-rect and the star path are
/// made once; gradients, tints and sprite images are cached; the background gradient is kept as an
/// image and redrawn only when the size or its colours change (a CPU gradient costs ~18 ns a pixel).
/// </summary>
public sealed class SkiaBackend : IDrawBackend, IDisposable
{
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
    private readonly SKPaint _image = new() { IsAntialias = true };
    private readonly SKFont _font;
    private readonly SKRoundRect _rrect = new();
    private readonly SKPath _star;
    private readonly Dictionary<GradientKey, SKShader> _gradients = new();
    private readonly Dictionary<uint, SKColorFilter> _tints = new();
    private readonly Dictionary<Sprite, (int Version, SKImage? Image)> _sprites = new();
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    private SKImage? _background;
    private (int W, int H, uint Top, uint Bottom) _backgroundKey;
    private SKCanvas? _canvas;
    private int _width, _height;
    private Color _tint = Color.White;

    public SkiaBackend(SKTypeface typeface)
    {
        _font = new SKFont(typeface, 24) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        using var b = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 1f : 0.45f;
            if (i == 0) b.MoveTo(r * MathF.Cos(a), r * MathF.Sin(a)); else b.LineTo(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        b.Close();
        _star = b.Detach();
    }

    /// <summary>The canvas the next frame is drawn on.</summary>
    public SKCanvas? Target { get => _canvas; set => _canvas = value; }

    /// <summary>How many times the background image has been rendered (a cache that works stays at 1).</summary>
    public int BackgroundRenders { get; private set; }
    public int SpriteUploads { get; private set; }

    private SKCanvas C => _canvas ?? throw new InvalidOperationException("no target canvas");

    public void BeginFrame(int width, int height)
    {
        _width = width; _height = height;
        _frameNumber++;
        C.ResetMatrix();
    }

    public void EndFrame() => C.ResetMatrix();

    // ---------------- background ----------------

    public void DrawBackground(Color top, Color bottom)
    {
        var c = C;
        uint t = top.ToArgb(), b = bottom.ToArgb();
        if (t == b) { c.Clear(new SKColor(t)); return; }
        c.DrawImage(Background(_width, _height, t, b), 0, 0, Sampling, null);
    }

    /// <summary>Renders the gradient background of a frame of this size ahead of its first frame (a host that waits anyway).</summary>
    public void PrepareBackground(Color top, Color bottom, int width, int height)
    {
        uint t = top.ToArgb(), b = bottom.ToArgb();
        if (t != b) Background(width, height, t, b);
    }

    private SKImage Background(int w, int h, uint t, uint b)
    {
        if (_background is not null && _backgroundKey == (w, h, t, b)) return _background;
        _background?.Dispose();
        // Opaque, so drawing it is a plain copy of rows rather than a blend (the colours are opaque; a translucent
        // one shows the cleared frame through).
        var alpha = (t >> 24) == 0xFF && (b >> 24) == 0xFF ? SKAlphaType.Opaque : SKAlphaType.Premul;
        using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, w), Math.Max(1, h), SKColorType.Bgra8888, alpha));
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [new SKColor(t), new SKColor(b)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsDither = true };
        surface.Canvas.DrawPaint(paint);
        _background = surface.Snapshot();
        _backgroundKey = (w, h, t, b);
        BackgroundRenders++;
        return _background;
    }

    // ---------------- shapes ----------------

    public void DrawShape(ShapeStyle style, Rect local, in Matrix3x2 toScreen, float alpha, Color tint) =>
        DrawShape(style, local, toScreen, alpha, tint, steady: false);

    /// <summary>
    /// A shape; <paramref name="steady"/> says the caller has drawn it unchanged in several frames running (a kept
    /// frame redraws a still shape only where something changed, so it cannot be seen asking every frame).
    /// </summary>
    public void DrawShape(ShapeStyle style, Rect local, in Matrix3x2 toScreen, float alpha, Color tint, bool steady)
    {
        if (local.Width <= 0 || local.Height <= 0 || alpha <= 0 || style.FillAmount <= 0) return;
        if (ShapeCacheEnabled && IsLayered(style) && Straight(toScreen) && DrawCachedShape(style, local, toScreen, alpha, tint, steady)) return;
        var sm = ToSk(toScreen);
        DrawShapeDirect(C, style, local, sm, alpha, tint);
    }

    private static bool Straight(in Matrix3x2 m) => m.M12 == 0 && m.M21 == 0 && m.M11 != 0 && m.M22 != 0;

    /// <summary>
    /// Whether <see cref="DrawShape(ShapeStyle, Rect, in Matrix3x2, float, Color, bool)"/> draws this shape as one
    /// blit of a kept image at a whole pixel, or not at all: pixels that come out the same under any clip.
    /// </summary>
    public bool DrawsWhole(in ShapeLook look, Rect local, in Matrix3x2 toScreen, float alpha, Color tint, bool steady)
    {
        if (local.Width <= 0 || local.Height <= 0 || alpha <= 0 || look.FillAmount <= 0) return true;
        if (!ShapeCacheEnabled || !IsLayered(look.Kind, look.ShadowOffset, look.BottomEdge, look.GradientTo, look.FillAmount, look.OutlineColor, look.OutlineWidth) || !Straight(toScreen)) return false;
        return steady || _shapes.ContainsKey(new ShapeKey(look, local, Coarse(toScreen.M11), Coarse(toScreen.M22), tint, alpha));
    }

    // ---------------- layered shapes, kept as images ----------------

    /// <summary>Off: every shape is drawn pass by pass (the reference the cached images are compared with).</summary>
    public bool ShapeCacheEnabled { get; set; } = true;
    public int ShapeImagesMade { get; private set; }

    private readonly record struct ShapeKey(ShapeLook Look, Rect Local, float Sx, float Sy, Color Tint, float Alpha);

    private readonly Dictionary<ShapeKey, (SKImage Image, int X, int Y)> _shapes = new(1024);
    private readonly Dictionary<ShapeKey, (int Frame, int Run)> _askedAt = new(AskedCapacity); // sized up front: growing it allocated while playing
    private int _frameNumber;
    /// <summary>A look asked for in this many frames running is kept.</summary>
    public const int KeepAfterFrames = 6;
    private const int AskedCapacity = 4096;
    private long _shapePixels;
    private const long ShapePixelBudget = 6_000_000;

    /// <summary>
    /// A layered shape drawn as one blit of its pixels, rendered once per look, size, scale, tint and alpha.
    /// The image is translation-free: the shape's origin is snapped to a whole pixel, so moving shapes reuse it
    /// (they move in whole pixels). A look asked for once (a frame of a scale or colour tween) is drawn pass by
    /// pass: it is kept once it is asked for in several frames running, or at once when the caller says it is steady.
    /// </summary>
    private bool DrawCachedShape(ShapeStyle s, Rect r, in Matrix3x2 m, float alpha, Color tint, bool steady)
    {
        float sx = Coarse(m.M11), sy = Coarse(m.M22);
        var key = new ShapeKey(ShapeLook.Of(s), r, sx, sy, tint, alpha);
        if (!_shapes.TryGetValue(key, out var e))
        {
            // Kept once asked for in several frames running: a slow pulse repeats a look for a frame or two only.
            _askedAt.TryGetValue(key, out var asked);
            if (asked.Frame != _frameNumber) asked = (_frameNumber, asked.Frame == _frameNumber - 1 ? asked.Run + 1 : 1);
            if (asked.Run < KeepAfterFrames && !steady)
            {
                if (_askedAt.Count >= AskedCapacity && !_askedAt.ContainsKey(key)) _askedAt.Clear();
                _askedAt[key] = asked;
                return false;
            }
            _askedAt.Remove(key);
            e = RenderShapeImage(s, r, sx, sy, alpha, tint);
            if (_shapePixels > ShapePixelBudget || _shapes.Count >= 1024) ClearShapeImages();
            _shapes[key] = e;
            _shapePixels += (long)e.Image.Width * e.Image.Height;
        }
        var c = C;
        c.ResetMatrix();
        c.DrawImage(e.Image, MathF.Round(m.M31) + e.X, MathF.Round(m.M32) + e.Y, NearestSampling, null);
        return true;
    }

    /// <summary>
    /// A scale rounded to 12 significant bits (a 500 px shape within a tenth of a pixel): transforms give
    /// 49.99999 one frame and 50.00001 the next, which would each make an image of their own.
    /// </summary>
    private static float Coarse(float v)
    {
        int bits = BitConverter.SingleToInt32Bits(v);
        return BitConverter.Int32BitsToSingle((bits + 0x400) & ~0x7FF);
    }

    private static readonly SKSamplingOptions NearestSampling = new(SKFilterMode.Nearest, SKMipmapMode.None);

    private (SKImage, int, int) RenderShapeImage(ShapeStyle s, Rect r, float sx, float sy, float alpha, Color tint)
    {
        // Device box of the shape (and its shadow, which hangs below it) around the snapped origin.
        float y0 = r.Y - MathF.Max(0, s.ShadowOffset), y1 = r.YMax;
        float ax = r.X * sx, bx = r.XMax * sx, ay = y0 * sy, by = y1 * sy;
        int left = (int)MathF.Floor(MathF.Min(ax, bx)) - 2, top = (int)MathF.Floor(MathF.Min(ay, by)) - 2;
        int right = (int)MathF.Ceiling(MathF.Max(ax, bx)) + 2, bottom = (int)MathF.Ceiling(MathF.Max(ay, by)) + 2;
        var info = new SKImageInfo(Math.Max(1, right - left), Math.Max(1, bottom - top), SKColorType.Bgra8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("could not create a shape surface");
        surface.Canvas.Clear(SKColors.Transparent);
        var sm = new SKMatrix { ScaleX = sx, ScaleY = sy, TransX = -left, TransY = -top, Persp2 = 1 };
        DrawShapeDirect(surface.Canvas, s, r, sm, alpha, tint);
        ShapeImagesMade++;
        return (surface.Snapshot(), left, top);
    }

    private void ClearShapeImages()
    {
        foreach (var e in _shapes.Values) e.Image.Dispose();
        _shapes.Clear();
        _shapePixels = 0;
    }

    /// <summary>Shapes drawn in more than one pass (shadow, gradient, bottom edge, outline, partial fill).</summary>
    private static bool IsLayered(ShapeStyle s) => IsLayered(s.Kind, s.ShadowOffset, s.BottomEdge, s.GradientTo, s.FillAmount, s.OutlineColor, s.OutlineWidth);

    private static bool IsLayered(ShapeKind kind, float shadow, float bottomEdge, Color? gradientTo, float fill, Color? outline, float outlineWidth) =>
        kind is ShapeKind.Rectangle or ShapeKind.RoundedRectangle or ShapeKind.Circle
        && (shadow > 0 || bottomEdge > 0 || gradientTo is not null || fill < 1 || (outline is not null && outlineWidth > 0));

    private void DrawShapeDirect(SKCanvas c, ShapeStyle s, Rect r, in SKMatrix sm, float alpha, Color tint)
    {
        _tint = tint;
        float fill = s.FillAmount;
        int save = c.Save();
        try
        {
            c.SetMatrix(in sm);
            var rect = new SKRect(r.X, r.Y, r.XMax, r.YMax);
            float radius = Radius(s, rect);

            if (s.ShadowOffset > 0 && s.Kind != ShapeKind.Sprite)
            {
                SetSolid(new Color(0, 0, 0, 0.22f), alpha * s.Color.A);
                var sh = rect; sh.Offset(0, -s.ShadowOffset);
                Geometry(c, s.Kind, sh, radius, _fill);
            }

            bool radial = false;
            if (fill < 1)
            {
                switch (s.FillMethod)
                {
                    case FillMethod.Horizontal: c.ClipRect(new SKRect(rect.Left, rect.Top, rect.Left + rect.Width * fill, rect.Bottom), SKClipOperation.Intersect, true); break;
                    case FillMethod.Vertical: c.ClipRect(new SKRect(rect.Left, rect.Top, rect.Right, rect.Top + rect.Height * fill), SKClipOperation.Intersect, true); break;
                    default: radial = true; break;
                }
            }

            if (s.Kind == ShapeKind.Sprite)
            {
                DrawSprite(c, s, rect, alpha);
            }
            else if (radial)
            {
                ClipTo(c, s.Kind, rect, radius);
                SetBody(s, rect, alpha);
                float cx = rect.MidX, cy = rect.MidY, d = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2 + 1;
                // Clockwise from the top on screen; local y points up, so the angle runs negative.
                c.DrawArc(new SKRect(cx - d, cy - d, cx + d, cy + d), 90, -360 * fill, true, _fill);
            }
            else
            {
                SetBody(s, rect, alpha);
                if (s.Kind == ShapeKind.Stripes) DrawStripes(c, s, rect, radius, alpha);
                else if (!FillsClip(c, s.Kind, rect, radius, sm)) Geometry(c, s.Kind, rect, radius, _fill);

                if (s.BottomEdge > 0 && s.Kind != ShapeKind.Stripes)
                {
                    float e = Math.Clamp(s.BottomEdge, 0, 0.5f) * rect.Height;
                    SetSolid(s.BottomEdgeColor, alpha);
                    Geometry(c, s.Kind, rect, radius, _fill);
                    SetBody(s, rect, alpha);
                    var face = new SKRect(rect.Left, rect.Top + e, rect.Right, rect.Bottom);
                    Geometry(c, s.Kind, face, MathF.Min(radius, MathF.Min(face.Width, face.Height) / 2), _fill);
                }
            }
            _fill.Shader = null;

            if (s.OutlineColor is { } oc && s.OutlineWidth > 0 && s.Kind != ShapeKind.Sprite)
            {
                float ow = MathF.Min(s.OutlineWidth, MathF.Min(rect.Width, rect.Height) / 2);
                _stroke.StrokeWidth = ow;
                _stroke.Color = ToSk(oc * _tint, alpha);
                var inner = rect; inner.Inflate(-ow / 2, -ow / 2);
                Geometry(c, s.Kind, inner, MathF.Max(0, radius - ow / 2), _stroke);
            }
        }
        finally
        {
            c.RestoreToCount(save);
        }
    }

    private static float Radius(ShapeStyle s, SKRect r) => s.Kind is ShapeKind.RoundedRectangle or ShapeKind.Stripes
        ? Math.Clamp(s.CornerRadius, 0, 0.5f) * MathF.Min(r.Width, r.Height)
        : 0;

    /// <summary>
    /// A rounded rectangle (or rectangle) that covers the whole clip (a region drawn again inside a large panel) is
    /// the clip filled with its paint: the same pixels as its anti-aliased outline, which Skia would trace for every
    /// row of the clip. True when so drawn.
    /// </summary>
    private bool FillsClip(SKCanvas c, ShapeKind kind, SKRect r, float radius, in SKMatrix sm)
    {
        if (kind is not (ShapeKind.RoundedRectangle or ShapeKind.Rectangle) || sm.SkewX != 0 || sm.SkewY != 0 || sm.Persp0 != 0 || sm.Persp1 != 0) return false;
        var clip = c.DeviceClipBounds;
        if (clip.IsEmpty) return true;
        var d = sm.MapRect(r);
        float rx = radius * MathF.Abs(sm.ScaleX), ry = radius * MathF.Abs(sm.ScaleY);
        // inside the cross of the outline's straight parts, a pixel away from every edge
        bool wide = clip.Left >= d.Left + 1 && clip.Right <= d.Right - 1 && clip.Top >= d.Top + ry + 1 && clip.Bottom <= d.Bottom - ry - 1;
        bool tall = clip.Left >= d.Left + rx + 1 && clip.Right <= d.Right - rx - 1 && clip.Top >= d.Top + 1 && clip.Bottom <= d.Bottom - 1;
        if (!wide && !tall) return false;
        c.DrawRect(r, _fill);
        return true;
    }

    private static void Geometry(SKCanvas c, ShapeKind kind, SKRect r, float radius, SKPaint p)
    {
        if (kind == ShapeKind.Circle) c.DrawOval(r, p);
        else if (radius > 0) c.DrawRoundRect(r, radius, radius, p);
        else c.DrawRect(r, p);
    }

    private void ClipTo(SKCanvas c, ShapeKind kind, SKRect r, float radius)
    {
        if (kind == ShapeKind.Circle) _rrect.SetOval(r);
        else _rrect.SetRect(r, radius, radius);
        c.ClipRoundRect(_rrect, SKClipOperation.Intersect, true);
    }

    private void SetSolid(Color color, float alpha)
    {
        _fill.Shader = null;
        _fill.Color = ToSk(color, alpha);
    }

    /// <summary>The shape's main paint: its colour, or a gradient from Color (top/left) to GradientTo.</summary>
    private void SetBody(ShapeStyle s, SKRect r, float alpha)
    {
        var from = s.Color * _tint;
        if (s.GradientTo is not { } to) { SetSolid(from, alpha); return; }
        to *= _tint;
        // Local y points up, so the top edge is the rectangle's larger y.
        var key = s.GradientHorizontal
            ? new GradientKey(from.ToArgb(), to.ToArgb(), true, r.Left, r.Right)
            : new GradientKey(from.ToArgb(), to.ToArgb(), false, r.Bottom, r.Top);
        if (!_gradients.TryGetValue(key, out var shader))
        {
            if (_gradients.Count >= 256) { foreach (var g in _gradients.Values) g.Dispose(); _gradients.Clear(); }
            var a = s.GradientHorizontal ? new SKPoint(key.From, 0) : new SKPoint(0, key.From);
            var b = s.GradientHorizontal ? new SKPoint(key.To, 0) : new SKPoint(0, key.To);
            shader = SKShader.CreateLinearGradient(a, b, [new SKColor(key.C0), new SKColor(key.C1)], SKShaderTileMode.Clamp);
            _gradients[key] = shader;
        }
        _fill.Shader = shader;
        _fill.Color = new SKColor(255, 255, 255, (byte)Math.Clamp((int)(alpha * 255 + 0.5f), 0, 255));
    }

    private readonly record struct GradientKey(uint C0, uint C1, bool Horizontal, float From, float To);

    private void DrawStripes(SKCanvas c, ShapeStyle s, SKRect r, float radius, float alpha)
    {
        if (ShapeCacheEnabled && DrawStripesTiled(c, s, r, radius, alpha)) return;
        int save = c.Save();
        ClipTo(c, ShapeKind.RoundedRectangle, r, radius);
        c.DrawRect(r, _fill);
        bool horizontal = r.Width >= r.Height;
        float len = horizontal ? r.Width : r.Height, thick = horizontal ? r.Height : r.Width;
        c.Translate(r.Left, r.Top);
        if (!horizontal) { c.RotateDegrees(90); c.Translate(0, -thick); }
        float sw = Math.Clamp(s.StripeWidth, 0.05f, 2f) * thick, period = sw * 2;
        const float slant = 0.8f;
        c.Skew(slant, 0);
        SetSolid(s.StripeColor, alpha);
        float offset = s.StripeOffset - MathF.Floor(s.StripeOffset);
        float start = -thick * slant - period + offset * period;
        for (float x = start; x < len + period; x += period)
            c.DrawRect(x, -1, sw, thick + 2, _fill);
        c.RestoreToCount(save);
    }

    private readonly record struct StripeKey(ShapeLook Look, SKRect Local, float Sx, float Sy, float Fx, float Fy, float Alpha, Color Tint);
    private readonly Dictionary<StripeKey, (SKImage Image, int X, int Y)> _stripeTiles = new();
    private readonly Dictionary<(StripeKey Key, int Shift, int X, int Y), SKShader> _stripeShaders = new();
    private readonly SKPaint _tiled = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private const int StripeShaderCap = 512;

    /// <summary>
    /// A horizontal band of moving stripes as one anti-aliased fill: the stripes (a period more than the band) are
    /// rendered once into an image, and each frame fills the band's rounded rectangle with it, shifted by the
    /// stripes' offset in whole pixels. Drawn stripe by stripe under a rounded clip, a band costs ~0.2 ms a call.
    /// False for a rotated, skewed or upright band: the caller then draws it stripe by stripe.
    /// </summary>
    private bool DrawStripesTiled(SKCanvas c, ShapeStyle s, SKRect r, float radius, float alpha)
    {
        var m = c.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.ScaleX == 0 || m.ScaleY == 0 || r.Width < r.Height) return false;
        float thick = r.Height, period = Math.Clamp(s.StripeWidth, 0.05f, 2f) * thick * 2;
        float ix = MathF.Floor(m.TransX), iy = MathF.Floor(m.TransY);
        var key = new StripeKey(ShapeLook.Of(s) with { StripeOffset = 0 }, r, Coarse(m.ScaleX), Coarse(m.ScaleY), Coarse(m.TransX - ix), Coarse(m.TransY - iy), alpha, _tint);
        if (!_stripeTiles.TryGetValue(key, out var tile))
        {
            if (_stripeTiles.Count >= 16) ClearStripeTiles();
            tile = RenderStripeTile(s, r, m, ix, iy, period, alpha);
            _stripeTiles[key] = tile;
        }
        float offset = s.StripeOffset - MathF.Floor(s.StripeOffset);
        int shift = (int)MathF.Round(offset * period * m.ScaleX);
        var at = (key, shift, (int)ix, (int)iy);
        if (!_stripeShaders.TryGetValue(at, out var shader))
        {
            if (_stripeShaders.Count >= StripeShaderCap) ClearStripeShaders();
            // image pixels -> device (the tile's place, shifted) -> the band's own units
            if (!m.TryInvert(out var inverse)) return false;
            var local = inverse.PreConcat(SKMatrix.CreateTranslation(ix + tile.X + shift, iy + tile.Y));
            shader = tile.Image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, NearestSampling, local);
            _stripeShaders[at] = shader;
        }
        _tiled.Shader = shader;
        if (radius > 0) c.DrawRoundRect(r, radius, radius, _tiled);
        else c.DrawRect(r, _tiled);
        _tiled.Shader = null;
        return true;
    }

    /// <summary>The band's body and stripes at offset 0 over its rectangle and one period before it, unclipped.</summary>
    private (SKImage, int, int) RenderStripeTile(ShapeStyle s, SKRect r, SKMatrix m, float ix, float iy, float period, float alpha)
    {
        var wide = new SKRect(r.Left - period, r.Top, r.Right, r.Bottom);
        var box = m.MapRect(wide);
        int left = (int)MathF.Floor(box.Left) - 1, top = (int)MathF.Floor(box.Top) - 1;
        int right = (int)MathF.Ceiling(box.Right) + 1, bottom = (int)MathF.Ceiling(box.Bottom) + 1;
        var info = new SKImageInfo(Math.Max(1, right - left), Math.Max(1, bottom - top), SKColorType.Bgra8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("could not create a stripe surface");
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        var toTile = SKMatrix.CreateTranslation(-left, -top).PreConcat(m);
        c.SetMatrix(in toTile);
        c.DrawRect(wide, _fill); // the body paint the caller set
        float thick = r.Height, sw = period / 2;
        const float slant = 0.8f;
        c.Translate(r.Left, r.Top);
        c.Skew(slant, 0);
        SetSolid(s.StripeColor, alpha);
        for (float x = -thick * slant - 2 * period; x < r.Width + period; x += period)
            c.DrawRect(x, -1, sw, thick + 2, _fill);
        ShapeImagesMade++;
        return (surface.Snapshot(), left - (int)ix, top - (int)iy);
    }

    private void ClearStripeShaders()
    {
        foreach (var sh in _stripeShaders.Values) sh.Dispose();
        _stripeShaders.Clear();
    }

    private void ClearStripeTiles()
    {
        ClearStripeShaders();
        foreach (var t in _stripeTiles.Values) t.Image.Dispose();
        _stripeTiles.Clear();
    }

    private void DrawSprite(SKCanvas c, ShapeStyle s, SKRect r, float alpha)
    {
        var sprite = s.Sprite;
        SKImage? img = sprite is null ? null : SpriteImage(sprite);
        var color = s.Color * _tint;
        if (img is null)
        {
            SetSolid(color, alpha);
            c.DrawRect(r, _fill);
            return;
        }
        uint tint = color.ToArgb() | 0xFF000000;
        _image.ColorFilter = tint == 0xFFFFFFFF ? null : Tint(tint);
        _image.Color = new SKColor(255, 255, 255, (byte)Math.Clamp((int)(alpha * color.A * 255 + 0.5f), 0, 255));
        // Sprite rows run top to bottom while local y points up: flip back so it stands upright.
        c.Save();
        c.Translate(0, r.Top + r.Bottom);
        c.Scale(1, -1);
        c.DrawImage(img, r, Sampling, _image);
        c.Restore();
    }

    private SKColorFilter Tint(uint argb)
    {
        if (!_tints.TryGetValue(argb, out var f))
        {
            if (_tints.Count >= 64) { foreach (var t in _tints.Values) t.Dispose(); _tints.Clear(); }
            f = SKColorFilter.CreateBlendMode(new SKColor(argb), SKBlendMode.Modulate);
            _tints[argb] = f;
        }
        return f;
    }

    /// <summary>The sprite's pixels as an image, converted once per <see cref="Sprite.Version"/>.</summary>
    public SKImage? SpriteImage(Sprite sprite)
    {
        if (sprite.Rgba is null || sprite.Width <= 0 || sprite.Height <= 0) return null;
        if (_sprites.TryGetValue(sprite, out var e) && e.Version == sprite.Version) return e.Image;
        e.Image?.Dispose();
        if (_sprites.Count >= 512 && !_sprites.ContainsKey(sprite))
        {
            foreach (var v in _sprites.Values) v.Image?.Dispose();
            _sprites.Clear();
        }
        var info = new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var img = SKImage.FromPixelCopy(info, sprite.Rgba, sprite.Width * 4);
        _sprites[sprite] = (sprite.Version, img);
        SpriteUploads++;
        return img;
    }

    // ---------------- text ----------------

    public void DrawText(ReadOnlySpan<char> text, in TextStyle style, Rect local, in Matrix3x2 toScreen, float alpha)
    {
        if (alpha <= 0 || style.FontSize <= 0) return;
        var run = Layout(text, style, local, out float size, out float x, out float baseline);
        if (run is null) return;
        var c = C;
        int save = c.Save();
        try
        {
            var sm = ToSk(toScreen);
            c.SetMatrix(in sm);
            // Local y points up; flip around the line's centre so glyphs stand upright, capitals centred.
            c.Translate(0, local.Y + local.Height / 2);
            c.Scale(1, -1);
            // the pen's origin goes into the matrix, as a blob drawn there would put it, so each glyph lands where it would
            c.Translate(x, baseline);
            if (style.OutlineColor is { } oc && style.OutlineWidth > 0)
            {
                _stroke.StrokeWidth = style.OutlineWidth * 2;
                _stroke.Color = ToSk(oc, alpha);
                DrawGlyphs(c, run, size, _stroke);
            }
            SetSolid(style.Color, alpha);
            DrawGlyphs(c, run, size, _fill);
        }
        finally
        {
            c.RestoreToCount(save);
        }
    }

    /// <summary>
    /// The glyphs <see cref="Layout"/> placed, as one blob kept with the label's layout: made at the pen positions a
    /// blob of the text would get, by its native handle, so a new label (a counter changes its text at every coin)
    /// allocates no managed object.
    /// </summary>
    private void DrawGlyphs(SKCanvas c, Run run, float size, SKPaint paint)
    {
        if (run.Blob == IntPtr.Zero)
        {
            _font.Size = size;
            _blobs.AddPositionedRun(run.Glyphs.AsSpan(0, run.Count), _font, run.Positions.AsSpan(0, run.Count));
            run.Blob = SkiaText.Build(_blobs.Handle);
            if (run.Blob == IntPtr.Zero) return;
        }
        SkiaText.Draw(c.Handle, run.Blob, 0, 0, paint.Handle);
        GC.KeepAlive(c);
        GC.KeepAlive(paint);
    }

    /// <summary>
    /// Where <see cref="DrawText"/> puts a label: the size it is drawn at (a best fit only shrinks it), the pen's x in
    /// local units and the baseline below the line's middle, in text space (y down); and its glyphs at that size, or
    /// null when it has none.
    /// </summary>
    private Run? Layout(ReadOnlySpan<char> text, in TextStyle style, Rect local, out float size, out float x, out float baseline)
    {
        size = style.FontSize;
        x = baseline = 0;
        if (text.IsEmpty) return null;
        if (style.BestFit && local.Width > 0)
        {
            float width = RunOf(text, size).Advance;
            float avail = local.Width * 0.94f;
            if (width > avail && width > 0) size *= avail / width;
            if (local.Height > 0 && size > local.Height) size = local.Height;
            size = MathF.Max(size, 1f);
        }
        var run = RunOf(text, size);
        if (run.Count == 0) return null;
        float advance = run.Advance;
        x = style.Align switch { TextAlign.Left => local.X, TextAlign.Right => local.XMax - advance, _ => local.X + (local.Width - advance) / 2 };
        baseline = CapHeight(size) / 2;
        return run;
    }

    /// <summary>A label's glyphs at a size: their ids, pen positions from the origin, the advance, and the outlines' bounds.</summary>
    private sealed class Run(int room)
    {
        public readonly char[] Chars = new char[room];
        public int Length;
        public float Size;
        public int Count;
        public readonly ushort[] Glyphs = new ushort[room];
        public readonly SKPoint[] Positions = new SKPoint[room];
        public float Advance;
        public SKRect Ink;
        public bool HasInk;
        /// <summary>The label as a blob at its pen positions, made when first drawn (native: no managed object).</summary>
        public IntPtr Blob;

        public bool Is(ReadOnlySpan<char> text, float size) => Length == text.Length && Size == size && text.SequenceEqual(Chars.AsSpan(0, Length));
    }

    private const int RunSlots = 256, RunChars = 32;
    /// <summary>
    /// Labels laid out lately, one per slot by their text's hash: a kept frame asks for a changed label's layout to
    /// bound it and again to draw it, and asking Skia costs about as much as drawing the label.
    /// </summary>
    private readonly Run[] _runs = NewRuns(); // made up front: a slot made when first hit allocated in play

    private static Run[] NewRuns()
    {
        var runs = new Run[RunSlots];
        for (int i = 0; i < runs.Length; i++) runs[i] = new Run(RunChars);
        return runs;
    }
    private Run _longRun = new(64);

    private Run RunOf(ReadOnlySpan<char> text, float size)
    {
        Run run;
        if (text.Length <= RunChars)
        {
            int slot = (int)(Hash.Mix((uint)string.GetHashCode(text, StringComparison.Ordinal), size) & (RunSlots - 1));
            run = _runs[slot];
            if (run.Is(text, size)) return run;
        }
        else
        {
            run = _longRun;
            if (run.Is(text, size)) return run;
            // a label never has more glyphs than characters
            if (run.Chars.Length < text.Length) run = _longRun = new Run(Math.Max(text.Length, run.Chars.Length * 2));
        }
        text.CopyTo(run.Chars);
        if (run.Blob != IntPtr.Zero) { SkiaText.Unref(run.Blob); run.Blob = IntPtr.Zero; }
        run.Length = text.Length;
        run.Size = size;
        run.HasInk = false;
        _font.Size = size;
        run.Count = _font.CountGlyphs(text);
        var glyphs = run.Glyphs.AsSpan(0, run.Count);
        if (run.Count > 0) _font.GetGlyphs(text, glyphs);
        run.Advance = _font.MeasureText(glyphs, _fill);
        _font.GetGlyphPositions(glyphs, run.Positions.AsSpan(0, run.Count), default);
        return run;
    }

    private readonly SKTextBlobBuilder _blobs = new();

    private readonly Dictionary<float, float> _caps = new(256);

    /// <summary>The font's capital height at a size (asked of Skia once per size).</summary>
    private float CapHeight(float size)
    {
        if (_caps.TryGetValue(size, out float cap)) return cap;
        if (_caps.Count >= 256) _caps.Clear();
        _font.Size = size;
        _font.GetFontMetrics(out var fm);
        cap = fm.CapHeight > 0 ? fm.CapHeight : size * 0.72f;
        _caps[size] = cap;
        return cap;
    }

    /// <summary>
    /// The rectangle a label's glyphs (and outline) cover, in its local units (y up), as <see cref="DrawText"/> places
    /// them; empty when it draws nothing. Measured from the unhinted outlines: hinting and anti-aliasing move the drawn
    /// pixels by about a pixel, which callers allow for.
    /// </summary>
    public Rect InkBounds(ReadOnlySpan<char> text, in TextStyle style, Rect local)
    {
        if (style.FontSize <= 0) return default;
        var run = Layout(text, style, local, out float size, out float x, out float baseline);
        if (run is null) return default;
        if (!run.HasInk)
        {
            // the glyphs' outlines' bounds at InkSize, unhinted (text space, y down)
            _inkFont ??= new SKFont(_font.Typeface, InkSize) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.None };
            _inkFont.MeasureText(run.Glyphs.AsSpan(0, run.Count), out run.Ink, null);
            run.HasInk = true;
        }
        var ink = run.Ink;
        if (ink.Width <= 0 || ink.Height <= 0) return default;
        float k = size / InkSize, pad = style.OutlineColor is not null && style.OutlineWidth > 0 ? style.OutlineWidth : 0;
        float cy = local.Y + local.Height / 2;
        float x0 = x + ink.Left * k - pad, x1 = x + ink.Right * k + pad;
        // text space runs y down from the baseline; local y runs up from the line's middle
        float y0 = cy - baseline - ink.Bottom * k - pad, y1 = cy - baseline - ink.Top * k + pad;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private const float InkSize = 256;
    private SKFont? _inkFont;

    /// <summary>Width of a label at a font size, in the same units (for layout code and tests).</summary>
    public float MeasureText(string text, float fontSize)
    {
        _font.Size = fontSize;
        return _font.MeasureText(text, _fill);
    }

    // ---------------- lines and particles ----------------

    public void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color, bool loop)
    {
        if (points.Length < 2 || width <= 0 || color.A <= 0) return;
        var c = C;
        c.ResetMatrix();
        _stroke.StrokeWidth = width;
        _stroke.Color = ToSk(color, 1);
        for (int i = 1; i < points.Length; i++)
            c.DrawLine(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, _stroke);
        if (loop && points.Length > 2)
            c.DrawLine(points[^1].X, points[^1].Y, points[0].X, points[0].Y, _stroke);
    }

    public void DrawParticle(ParticleShape shape, Vector2 center, float radius, float rotationDegrees, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        var c = C;
        c.ResetMatrix();
        switch (shape)
        {
            case ParticleShape.Circle:
                SetSolid(color, 1);
                c.DrawCircle(center.X, center.Y, radius, _fill);
                break;
            case ParticleShape.Puff:
                SetSolid(color, 0.45f);
                c.DrawCircle(center.X, center.Y, radius, _fill);
                c.DrawCircle(center.X - radius * 0.15f, center.Y - radius * 0.2f, radius * 0.65f, _fill);
                break;
            default:
                SetSolid(color, 1);
                c.Save();
                c.Translate(center.X, center.Y);
                c.RotateDegrees(rotationDegrees);
                if (shape == ParticleShape.Star) { c.Scale(radius); c.DrawPath(_star, _fill); }
                else c.DrawRect(-radius, -radius, radius * 2, radius * 2, _fill);
                c.Restore();
                break;
        }
    }

    // ---------------- helpers ----------------

    public static SKMatrix ToSk(in Matrix3x2 m) => new()
    {
        ScaleX = m.M11, SkewX = m.M21, TransX = m.M31,
        SkewY = m.M12, ScaleY = m.M22, TransY = m.M32,
        Persp0 = 0, Persp1 = 0, Persp2 = 1,
    };

    private static SKColor ToSk(Color c, float alpha)
    {
        static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
        return new SKColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    public void Dispose()
    {
        _background?.Dispose();
        ClearShapeImages();
        ClearStripeTiles();
        _tiled.Dispose();
        foreach (var g in _gradients.Values) g.Dispose();
        foreach (var t in _tints.Values) t.Dispose();
        foreach (var s in _sprites.Values) s.Image?.Dispose();
        foreach (var r in _runs) if (r.Blob != IntPtr.Zero) { SkiaText.Unref(r.Blob); r.Blob = IntPtr.Zero; }
        if (_longRun.Blob != IntPtr.Zero) { SkiaText.Unref(_longRun.Blob); _longRun.Blob = IntPtr.Zero; }
        _gradients.Clear(); _tints.Clear(); _sprites.Clear();
        _fill.Dispose(); _stroke.Dispose(); _image.Dispose(); _font.Dispose(); _inkFont?.Dispose(); _blobs.Dispose(); _rrect.Dispose(); _star.Dispose();
    }
}
