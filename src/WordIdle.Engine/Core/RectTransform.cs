using System.Numerics;

namespace WordIdle.Engine;

/// <summary>
/// A UI element's rectangle: anchors (fractions of the parent rectangle), pivot (fraction of
/// its own size), anchored position and size delta, in canvas reference units.
/// The anchored position is the stored value; the local position (the pivot relative to the
/// parent's pivot) follows from it and the anchors, so world positions of UI elements are
/// screen pixels under a screen-space canvas.
/// </summary>
public partial class RectTransform : Transform
{
    internal RectTransform(GameObject go) : base(go) { }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }
}
