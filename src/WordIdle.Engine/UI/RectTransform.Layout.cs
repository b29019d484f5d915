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

    // Layout cache. Every input of the layout is covered by the key: this transform's version (bumped
    // by any change to it or an ancestor), the screen size and the world's canvas epoch.
    private int _cacheVersion = -1;
    private int _cacheEpoch;
    private Vector2 _cacheScreen;
    private Canvas? _cOwnRoot, _cOwnScreen;
    private Vector2 _cAnchorRef, _cSize;
    private Rect _cParentRect;
    private Matrix3x2 _cMatrix;
    private bool _cMatrixValid;

    private void EnsureLayout()
    {
        var w = GameObject.World;
        if (_cacheVersion == Version && _cacheEpoch == w.LayoutEpoch && _cacheScreen == w.ScreenSize) return;
        _cOwnRoot = GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } c ? c : null;
        _cOwnScreen = _cOwnRoot is { RenderMode: CanvasRenderMode.ScreenSpaceOverlay } ? _cOwnRoot : null;
        _cParentRect = ComputeParentRect();
        var p = _cParentRect;
        var aMin = p.Min + AnchorMin * p.Size;
        var aMax = p.Min + AnchorMax * p.Size;
        _cAnchorRef = aMin + (aMax - aMin) * Pivot;
        _cSize = _cOwnScreen is { } sc ? sc.CanvasRect.Size : aMax - aMin + SizeDelta;
        _cMatrixValid = false;
        _cacheVersion = Version; _cacheEpoch = w.LayoutEpoch; _cacheScreen = w.ScreenSize;
    }

    /// <summary>The root canvas on this very object, if any (its space is canvas space).</summary>
    private Canvas? OwnRootCanvas { get { EnsureLayout(); return _cOwnRoot; } }

    /// <summary>A root screen-space canvas on this object: its rectangle is the screen and its scale the canvas scale.</summary>
    private Canvas? OwnScreenCanvas { get { EnsureLayout(); return _cOwnScreen; } }

    /// <summary>The pivot relative to the parent's pivot: the anchor reference point plus the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            float z = base.LocalPosition.Z;
            if (OwnScreenCanvas is not null) return new Vector3(0, 0, z);
            var a = AnchorReference;
            return new Vector3(a.X + AnchoredPosition.X, a.Y + AnchoredPosition.Y, z);
        }
        set
        {
            if (OwnScreenCanvas is null)
            {
                var a = AnchorReference;
                // The stored value is the anchored position; assign without a second version bump.
                SetAnchoredSilently(new Vector2(value.X - a.X, value.Y - a.Y));
            }
            base.LocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    /// <summary>A root screen-space canvas is scaled by its scale factor, so canvas units map to screen pixels.</summary>
    public override Vector3 LocalScale
    {
        get
        {
            if (OwnScreenCanvas is { } c) { float s = c.ScaleFactor; return new Vector3(s, s, s); }
            return base.LocalScale;
        }
        set => base.LocalScale = value;
    }

    private void SetAnchoredSilently(Vector2 v) => _anchoredPosition = v;

    /// <summary>The point of the parent's rectangle (parent pivot space) the anchored position is measured from.</summary>
    private Vector2 AnchorReference { get { EnsureLayout(); return _cAnchorRef; } }

    /// <summary>Width and height: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size { get { EnsureLayout(); return _cSize; } }

    /// <summary>This element's rectangle in its parent's rectangle space (unscaled), as min corner and size.</summary>
    public Rect RectInParent
    {
        get
        {
            EnsureLayout();
            if (_cOwnScreen is { } c) return c.CanvasRect;
            var size = _cSize;
            var min = _cAnchorRef + AnchoredPosition - Pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle relative to this element's own pivot (what its children anchor to).</summary>
    public Rect LocalRect
    {
        get
        {
            if (OwnScreenCanvas is { } c) return c.CanvasRect;
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Rect ParentRect { get { EnsureLayout(); return _cParentRect; } }

    private Rect ComputeParentRect()
    {
        if (Parent is RectTransform prt) return prt.LocalRect;
        if (Parent?.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true, RenderMode: CanvasRenderMode.ScreenSpaceOverlay } pc) return pc.CanvasRect;
        return default;
    }

    /// <summary>Maps this element's pivot-relative units to canvas reference units (position, rotation, scale of every ancestor).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            EnsureLayout();
            if (_cMatrixValid) return _cMatrix;
            _cMatrix = ComputeCanvasMatrix();
            _cMatrixValid = true;
            return _cMatrix;
        }
    }

    private Matrix3x2 ComputeCanvasMatrix()
    {
        if (_cOwnRoot is not null)
            return Matrix3x2.Identity; // the canvas itself: its rect already is canvas space
        var pivotPos = LocalPosition;
        var q = LocalRotation;
        float angle = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
        var scale = LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos.X, pivotPos.Y);
        if (Parent is RectTransform prt) return local * prt.CanvasMatrix;
        return local;
    }

    /// <summary>The pivot in canvas reference units.</summary>
    public Vector2 CanvasPosition => Vector2.Transform(Vector2.Zero, CanvasMatrix);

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

    /// <summary>A screen point in this element's pivot-relative units; false when it cannot be mapped (no canvas, edge-on world canvas).</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        var root = Canvas?.RootCanvas;
        if (root is null || !root.TryScreenToCanvasPoint(screen, out var cp)) return false;
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv)) return false;
        local = Vector2.Transform(cp, inv);
        return true;
    }

    /// <summary>True when a screen point falls inside this element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var l) && LocalRect.Contains(l);

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parent = ParentRect;
        var span = horizontal ? (AnchorMax.X - AnchorMin.X) * parent.Width : (AnchorMax.Y - AnchorMin.Y) * parent.Height;
        SizeDelta = horizontal ? new Vector2(size - span, SizeDelta.Y) : new Vector2(SizeDelta.X, size - span);
    }
}
