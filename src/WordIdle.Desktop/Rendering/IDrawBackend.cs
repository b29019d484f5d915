using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Rendering;

/// <summary>How a label is drawn; sizes are in the element's own units.</summary>
public readonly record struct TextStyle(float FontSize, Color Color, TextAlign Align, bool BestFit, Color? OutlineColor, float OutlineWidth);

/// <summary>
/// The drawing primitives the scene needs. <see cref="SceneDrawer"/> walks the engine's scene and
/// calls these; a graphics library only has to implement this interface.
/// Element calls take a rectangle in the element's own units with y pointing UP, and a matrix that
/// maps those units to screen pixels with the origin at the TOP LEFT (y down).
/// </summary>
public interface IDrawBackend
{
    void BeginFrame(int width, int height);
    /// <summary>Full-screen vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void DrawBackground(Color top, Color bottom);
    /// <summary>A shape; <paramref name="tint"/> multiplies its colours (a pressed button darkens this way).</summary>
    void DrawShape(ShapeStyle style, Rect local, in Matrix3x2 toScreen, float alpha, Color tint);
    /// <summary>A label inside <paramref name="local"/> (a zero-sized rectangle anchors the text at its position).</summary>
    void DrawText(ReadOnlySpan<char> text, in TextStyle style, Rect local, in Matrix3x2 toScreen, float alpha);
    /// <summary>A polyline in screen pixels (top-left origin).</summary>
    void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color, bool loop);
    void DrawParticle(ParticleShape shape, Vector2 center, float radius, float rotationDegrees, Color color);
    void EndFrame();
}
