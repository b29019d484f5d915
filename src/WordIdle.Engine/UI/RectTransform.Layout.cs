using System.Numerics;

namespace WordIdle.Engine;

public partial class RectTransform
{
    /// <summary>The canvas this element belongs to (nearest ancestor with a <see cref="Engine.Canvas"/>).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>This element's rectangle in its parent's rectangle space (unscaled), as min corner and size.</summary>
    public Rect RectInParent
    {
        get
        {
            var parentRect = ParentRect;
            var aMin = parentRect.Min + AnchorMin * parentRect.Size;
            var aMax = parentRect.Min + AnchorMax * parentRect.Size;
            var size = aMax - aMin + SizeDelta;
            var anchorRef = aMin + (aMax - aMin) * Pivot;
            var pivotPos = anchorRef + AnchoredPosition;
            var min = pivotPos - Pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle relative to this element's own pivot (what its children anchor to).</summary>
    public Rect LocalRect
    {
        get
        {
            var r = RectInParent;
            return new Rect(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    private Rect ParentRect
    {
        get
        {
            if (Parent is RectTransform prt)
            {
                if (prt.GameObject.GetComponent<Canvas>() is { } c) return c.CanvasRect;
                return prt.LocalRect;
            }
            return GameObject.GetComponent<Canvas>() is { } own ? own.CanvasRect : new Rect(0, 0, 0, 0);
        }
    }

    /// <summary>Maps this element's pivot-relative units to canvas reference units (position, rotation, scale of every ancestor).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { } own)
                return Matrix3x2.Identity; // the canvas itself: its rect already is canvas space
            var r = RectInParent;
            var pivotPos = r.Min + Pivot * r.Size;
            float angle = MathF.Atan2(2 * (LocalRotation.W * LocalRotation.Z + LocalRotation.X * LocalRotation.Y),
                1 - 2 * (LocalRotation.Y * LocalRotation.Y + LocalRotation.Z * LocalRotation.Z));
            var local = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos);
            if (Parent is RectTransform prt) return local * prt.CanvasMatrix;
            return local;
        }
    }

    /// <summary>Four corners in canvas reference units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = LocalRect; var m = CanvasMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>True when a canvas point lies inside this element's (possibly rotated, scaled) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(p, inv));
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parent = ParentRect;
        var span = horizontal ? (AnchorMax.X - AnchorMin.X) * parent.Width : (AnchorMax.Y - AnchorMin.Y) * parent.Height;
        SizeDelta = horizontal ? new Vector2(size - span, SizeDelta.Y) : new Vector2(SizeDelta.X, size - span);
    }
}
