using System.Numerics;

namespace WordIdle.Engine;

public enum CanvasRenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// Root of a UI tree. In screen space its rectangle is the screen, measured in reference units:
/// the reference resolution is scaled uniformly to fit the screen.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    private Vector2 _referenceResolution = new(1080, 1920);

    // Both shape the layout of every element below, so a change invalidates cached rectangles.
    public CanvasRenderMode RenderMode { get => _renderMode; set { _renderMode = value; LayoutChanged(); } }
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; LayoutChanged(); } }
    public int SortOrder;
    /// <summary>World-space canvases: the camera that maps pointer positions onto them (the main camera when none).</summary>
    public Camera? WorldCamera;

    /// <summary>Screen pixels per reference unit (1 while the screen or the reference has no area).</summary>
    public float ScaleFactor
    {
        get
        {
            var s = World.ScreenSize;
            float f = MathF.Min(s.X / ReferenceResolution.X, s.Y / ReferenceResolution.Y);
            return f > 0 && float.IsFinite(f) ? f : 1f;
        }
    }

    /// <summary>True when no ancestor carries a canvas: this canvas defines its own space and sort order.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas above (or at) this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>
    /// Maps a screen point into this root canvas's space: reference units from the bottom left for a
    /// screen-space canvas; the canvas's local plane for a world-space one, through its camera's ray.
    /// </summary>
    public bool TryScreenToCanvasPoint(Vector2 screen, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay) { canvasPoint = screen / ScaleFactor; return true; }
        var cam = WorldCamera is not null && IsAlive(WorldCamera) ? WorldCamera : Camera.Main;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(screen);
        var o = Transform.InverseTransformPoint(ray.Origin);
        var d = Transform.InverseTransformVector(ray.Direction);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = -o.Z / d.Z;
        if (t < 0) return false;
        var p = o + d * t;
        canvasPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The canvas rectangle in reference units, origin at the screen's bottom left.</summary>
    public Rect CanvasRect
    {
        get
        {
            var size = World.ScreenSize / ScaleFactor;
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    protected override void Awake() { World.AddCanvas(this); LayoutChanged(); }
    protected override void OnDestroy() { World.RemoveCanvas(this); LayoutChanged(); }

    private void LayoutChanged()
    {
        if (!IsAttached) return;
        World.LayoutEpoch++;
        Transform.Touch();
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}

/// <summary>Fades and gates a UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
