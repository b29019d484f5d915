using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

public enum DrawOp : byte { Shape, Text, Line, Particle }

/// <summary>A shape's look by value: styles are mutable objects, so a frame keeps what they held when it was drawn.</summary>
public readonly record struct ShapeLook(
    ShapeKind Kind, Color Color, Color? GradientTo, bool GradientHorizontal, float CornerRadius, Sprite? Sprite, int SpriteVersion,
    float FillAmount, FillMethod FillMethod, Color? OutlineColor, float OutlineWidth, float BottomEdge, Color BottomEdgeColor,
    Color StripeColor, float StripeWidth, float StripeOffset, float ShadowOffset)
{
    public static ShapeLook Of(ShapeStyle s) => new(
        s.Kind, s.Color, s.GradientTo, s.GradientHorizontal, s.CornerRadius, s.Sprite, s.Sprite?.Version ?? 0,
        s.FillAmount, s.FillMethod, s.OutlineColor, s.OutlineWidth, s.BottomEdge, s.BottomEdgeColor,
        s.StripeColor, s.StripeWidth, s.StripeOffset, s.ShadowOffset);
}

/// <summary>One drawing call of a frame, with everything that decides its pixels.</summary>
public struct DrawCommand
{
    public DrawOp Op;
    public ShapeLook Look;
    /// <summary>The style object itself, for replaying within the frame it was recorded in.</summary>
    public ShapeStyle? Style;
    public Rect Local;
    public Matrix3x2 Matrix;
    public float Alpha;
    public Color Tint;
    /// <summary>A label's characters, in the list's own buffer (see <see cref="DrawList.Text"/>).</summary>
    public int TextStart, TextLength;
    public TextStyle TextStyle;
    public int PointStart, PointCount;
    public float Width;
    public Color Color;
    public bool Loop;
    public ParticleShape Particle;
    public Vector2 Center;
    public float Radius, Rotation;

    /// <summary>Same pixels: every input to the call is equal (a line's points and a label's characters are compared by the list).</summary>
    public readonly bool SameAs(in DrawCommand o)
    {
        if (Op != o.Op) return false;
        switch (Op)
        {
            case DrawOp.Shape:
                return Local == o.Local && Matrix == o.Matrix && Alpha == o.Alpha && Tint == o.Tint && Look == o.Look;
            case DrawOp.Text:
                return Local == o.Local && Matrix == o.Matrix && Alpha == o.Alpha && TextStyle == o.TextStyle && TextLength == o.TextLength;
            case DrawOp.Line:
                return PointCount == o.PointCount && Width == o.Width && Color == o.Color && Loop == o.Loop;
            default:
                return Particle == o.Particle && Center == o.Center && Radius == o.Radius && Rotation == o.Rotation && Color == o.Color;
        }
    }
}

/// <summary>
/// A frame's drawing calls in order, recorded instead of drawn. Its buffers are kept between frames,
/// so recording a steady frame allocates nothing.
/// </summary>
public sealed class DrawList : IDrawBackend
{
    private DrawCommand[] _items = new DrawCommand[512];
    /// <summary>A hash of each call's inputs: comparing two frames' calls mostly compares these.</summary>
    private ulong[] _hashes = new ulong[512];
    private Vector2[] _points = new Vector2[256];
    private int _pointCount;
    /// <summary>Labels' characters, copied: a label's own buffer changes under a kept frame, and a string per change allocated.</summary>
    private char[] _chars = new char[1024];
    private int _charCount;

    public int Count { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Color BackgroundTop { get; private set; }
    public Color BackgroundBottom { get; private set; }
    public bool HasBackground { get; private set; }

    public ref readonly DrawCommand this[int i] => ref _items[i];
    /// <summary>The calls' hashes: equal calls have equal hashes (see <see cref="Same"/>).</summary>
    public ReadOnlySpan<ulong> Hashes => _hashes.AsSpan(0, Count);
    public ReadOnlySpan<Vector2> Points(in DrawCommand c) => _points.AsSpan(c.PointStart, c.PointCount);
    public ReadOnlySpan<char> Text(in DrawCommand c) => _chars.AsSpan(c.TextStart, c.TextLength);

    public void BeginFrame(int width, int height)
    {
        _recorded = Count;
        Count = 0; _pointCount = 0; _charCount = 0; HasBackground = false;
        Width = width; Height = height;
    }

    /// <summary>Calls of the recording before, past this one's end (each call clears its slot as it is recorded).</summary>
    private int _recorded;

    /// <summary>Drops the references the recording before left past this one's end, so destroyed objects are not kept alive.</summary>
    public void EndFrame()
    {
        if (_recorded > Count) Array.Clear(_items, Count, _recorded - Count);
        _recorded = Count;
    }

    public void DrawBackground(Color top, Color bottom)
    {
        BackgroundTop = top; BackgroundBottom = bottom; HasBackground = true;
    }

    public void DrawShape(ShapeStyle style, Rect local, in Matrix3x2 toScreen, float alpha, Color tint)
    {
        ref var c = ref Next(DrawOp.Shape);
        c.Style = style; c.Look = ShapeLook.Of(style); c.Local = local; c.Matrix = toScreen; c.Alpha = alpha; c.Tint = tint;
        // what tells calls apart in play (place, size, colour, fill, scroll); the rest is compared when hashes match
        ulong h = Hash.Mix(Hash.Mix(Hash.Of(1, local, toScreen), alpha), style.Color.A);
        h = Hash.Mix(Hash.Mix(Hash.Mix(Hash.Mix(h, style.Color.R), style.Color.G), style.Color.B), (uint)style.Kind);
        _hashes[Count - 1] = Hash.Mix(Hash.Mix(Hash.Mix(h, style.FillAmount), style.StripeOffset), style.OutlineColor?.A ?? -1);
    }

    public void DrawText(ReadOnlySpan<char> text, in TextStyle style, Rect local, in Matrix3x2 toScreen, float alpha)
    {
        if (_charCount + text.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _charCount + text.Length));
        text.CopyTo(_chars.AsSpan(_charCount));
        ref var c = ref Next(DrawOp.Text);
        c.TextStart = _charCount; c.TextLength = text.Length; c.TextStyle = style; c.Local = local; c.Matrix = toScreen; c.Alpha = alpha;
        _charCount += text.Length;
        _hashes[Count - 1] = Hash.Mix(Hash.Mix(Hash.Mix(Hash.Of(2, local, toScreen), alpha), (uint)string.GetHashCode(text, StringComparison.Ordinal)), style.Color.A);
    }

    public void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color, bool loop)
    {
        if (_pointCount + points.Length > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + points.Length));
        points.CopyTo(_points.AsSpan(_pointCount));
        ref var c = ref Next(DrawOp.Line);
        c.PointStart = _pointCount; c.PointCount = points.Length; c.Width = width; c.Color = color; c.Loop = loop;
        _pointCount += points.Length;
        ulong h = Hash.Mix(Hash.Mix(Hash.Mix(3, width), color), (uint)points.Length);
        foreach (var p in points) h = Hash.Mix(Hash.Mix(h, p.X), p.Y);
        _hashes[Count - 1] = h;
    }

    public void DrawParticle(ParticleShape shape, Vector2 center, float radius, float rotationDegrees, Color color)
    {
        ref var c = ref Next(DrawOp.Particle);
        c.Particle = shape; c.Center = center; c.Radius = radius; c.Rotation = rotationDegrees; c.Color = color;
        _hashes[Count - 1] = Hash.Mix(Hash.Mix(Hash.Mix(Hash.Mix(Hash.Mix(Hash.Mix(4, (uint)shape), center.X), center.Y), radius), rotationDegrees), color);
    }

    private ref DrawCommand Next(DrawOp op)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _hashes, _items.Length);
        }
        ref var c = ref _items[Count++];
        // Every reader looks only at the fields of the call's kind, which its Draw sets: only references are cleared.
        c.Op = op;
        c.Style = null;
        if (op != DrawOp.Shape) c.Look = default; // a shape sets it whole
        return ref c;
    }

    /// <summary>Same pixels as <paramref name="other"/>'s command <paramref name="j"/> for command <paramref name="i"/>.</summary>
    public bool Same(int i, DrawList other, int j)
    {
        if (_hashes[i] != other._hashes[j]) return false;
        ref readonly var a = ref _items[i];
        ref readonly var b = ref other._items[j];
        if (!a.SameAs(in b)) return false;
        return a.Op switch
        {
            DrawOp.Line => Points(a).SequenceEqual(other.Points(b)),
            DrawOp.Text => Text(a).SequenceEqual(other.Text(b)),
            _ => true,
        };
    }

    /// <summary>Draws command <paramref name="i"/> on a backend (within the frame it was recorded in).</summary>
    public void Replay(int i, IDrawBackend b)
    {
        ref readonly var c = ref _items[i];
        switch (c.Op)
        {
            case DrawOp.Shape: b.DrawShape(c.Style!, c.Local, c.Matrix, c.Alpha, c.Tint); break;
            case DrawOp.Text: b.DrawText(Text(c), c.TextStyle, c.Local, c.Matrix, c.Alpha); break;
            case DrawOp.Line: b.DrawLine(Points(c), c.Width, c.Color, c.Loop); break;
            default: b.DrawParticle(c.Particle, c.Center, c.Radius, c.Rotation, c.Color); break;
        }
    }
}

/// <summary>
/// A 64-bit mix of the inputs that tell a frame's calls apart. Equal calls give equal hashes (0 and -0 may not: they
/// only cost a redraw); a match is confirmed field by field, so a field left out only costs that comparison.
/// </summary>
internal static class Hash
{
    public static ulong Mix(ulong h, uint v)
    {
        h = (h ^ v) * 0x9E3779B97F4A7C15UL;
        return h ^ (h >> 29);
    }

    public static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    public static ulong Mix(ulong h, Color c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);

    public static ulong Of(ulong op, Rect r, in Matrix3x2 m) =>
        Mix(Mix(Mix(Mix(Mix(Mix(Mix(op, r.X), r.Y), r.Width), r.Height), m.M11), m.M31), m.M32);
}
