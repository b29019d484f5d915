using System.Numerics;

namespace WordIdle.Engine;

/// <summary>
/// An orthographic camera looking down its forward axis. <see cref="OrthographicSize"/> is half the
/// visible height in world units; the visible width follows the screen's aspect.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.2f);
    public Color? BackgroundGradientTo;
    public int Depth;

    public static Camera? Main => World.Current.FindFirstObjectByType<Camera>();

    public float Aspect { get { var s = World.ScreenSize; return s.Y <= 0 ? 1 : s.X / s.Y; } }

    /// <summary>World point → screen pixels (origin bottom left); Z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = World.ScreenSize;
        return new Vector3(v.X * s.X, v.Y * s.Y, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float h = OrthographicSize * 2, w = h * Aspect;
        return new Vector3(local.X / w + 0.5f, local.Y / h + 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float h = OrthographicSize * 2, w = h * Aspect;
        var local = new Vector3((viewport.X - 0.5f) * w, (viewport.Y - 0.5f) * h, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Screen pixels → viewport fractions; a screen without area maps everything to the centre.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = World.ScreenSize;
        return new Vector3(s.X > 0 ? screen.X / s.X : 0.5f, s.Y > 0 ? screen.Y / s.Y : 0.5f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = World.ScreenSize;
        return new Vector3(viewport.X * s.X, viewport.Y * s.Y, viewport.Z);
    }

    /// <summary>Orthographic: the ray starts on the camera's plane under the screen point and runs along its forward axis.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0)));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector3 viewport) =>
        new(ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 0)), Transform.Forward);

    /// <summary>World units → screen pixels scale.</summary>
    public float PixelsPerUnit => World.ScreenSize.Y / (OrthographicSize * 2);
}
