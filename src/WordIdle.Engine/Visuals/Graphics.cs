using System.Numerics;

namespace WordIdle.Engine;

/// <summary>An image: straight (non-premultiplied) RGBA8 pixels, or a procedural pattern the host draws.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes, rows top to bottom; null for a procedural sprite.</summary>
    public byte[]? Rgba { get; }
    /// <summary>Bumped when the pixels change so hosts can refresh their copy.</summary>
    public int Version { get; set; }
    public Sprite(string name, int width, int height, byte[]? rgba = null)
    {
        if (rgba is not null && rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size mismatch");
        Name = name; Width = width; Height = height; Rgba = rgba;
    }
}

public enum ShapeKind { Rectangle, RoundedRectangle, Circle, Sprite, Stripes }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum TextAlign { Left, Center, Right }

/// <summary>
/// What a visual looks like. Shared by UI images and world-space shape renderers.
/// A gradient runs from <see cref="Color"/> (top or left) to <see cref="GradientTo"/>.
/// </summary>
public sealed class ShapeStyle
{
    public ShapeKind Kind = ShapeKind.Rectangle;
    public Color Color = Color.White;
    public Color? GradientTo;
    public bool GradientHorizontal;
    /// <summary>Corner radius as a fraction of the shorter side (0–0.5).</summary>
    public float CornerRadius = 0.2f;
    public Sprite? Sprite;
    /// <summary>0–1: how much of the shape is drawn, along <see cref="FillMethod"/>.</summary>
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public Color? OutlineColor;
    public float OutlineWidth;
    /// <summary>Darker lower edge (fraction of height) that makes a tile read as a physical key.</summary>
    public float BottomEdge;
    public Color BottomEdgeColor = new(0, 0, 0, 0.25f);
    /// <summary>Stripes: second colour, stripe width (fraction of height) and scroll offset (0–1).</summary>
    public Color StripeColor = Color.Black;
    public float StripeWidth = 0.5f;
    public float StripeOffset;
    /// <summary>Soft drop shadow offset in the shape's own units (0 = none).</summary>
    public float ShadowOffset;
}

/// <summary>Base of everything the host draws. Draw order: sort order, then hierarchy order.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
    /// <summary>Multiplies alpha; hosts combine it with parent canvas groups.</summary>
    public float Alpha = 1f;
    public bool Visible => IsActiveAndEnabled && Alpha > 0;
}

/// <summary>A world-space shape of <see cref="Size"/> world units centred on the transform (scaled by it).</summary>
public sealed class ShapeRenderer : Renderer
{
    public Vector2 Size = Vector2.One;
    public ShapeStyle Style = new();
}

/// <summary>World-space text centred on the transform; <see cref="FontSize"/> is in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text = "";
    public float FontSize = 0.5f;
    public Color Color = Color.Black;
    public TextAlign Align = TextAlign.Center;
}

/// <summary>A polyline through world points (or local points when <see cref="UseWorldSpace"/> is false).</summary>
public sealed class LineRenderer : Renderer
{
    public readonly List<Vector3> Points = new();
    public bool UseWorldSpace = true;
    public float Width = 0.05f;
    public Color Color = Color.White;
    public bool Loop;
    public int PositionCount => Points.Count;
    public void SetPosition(int i, Vector3 p) { while (Points.Count <= i) Points.Add(default); Points[i] = p; }
}
