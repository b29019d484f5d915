using System.Numerics;

namespace WordIdle.Engine;

/// <summary>
/// A UI element's rectangle: anchors (fractions of the parent rectangle), pivot (fraction of
/// its own size), anchored position and size delta, in canvas reference units.
/// </summary>
public partial class RectTransform : Transform
{
    internal RectTransform(GameObject go) : base(go) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}
