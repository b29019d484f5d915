using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Transforms;

public class CameraTests
{
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-3f) => Assert.True(Vector3.Distance(e, a) < eps, $"expected {e}, got {a}");

    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        { new(0, 0, -10), Vector3.Zero, 5f },
        { new(3, -2, -10), new(0, 0, 30), 4f },      // moved and rolled
        { new(1, 2, 3), new(20, 40, 0), 7.5f },      // looking obliquely
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_screen_and_viewport_round_trip(Vector3 pos, Vector3 euler, float size)
    {
        using var host = new HeadlessHost(720, 1280);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.Transform.LocalEulerAngles = euler;
        cam.OrthographicSize = size;

        // the camera's own axis lands mid-screen; depth is the distance along its forward axis
        var ahead = pos + cam.Transform.Forward * 6;
        Near(new Vector3(0.5f, 0.5f, 6), cam.WorldToViewportPoint(ahead));
        Near(new Vector3(360, 640, 6), cam.WorldToScreenPoint(ahead));
        // the top edge of the view is OrthographicSize above the axis along the camera's up
        Near(new Vector3(0.5f, 1, 6), cam.WorldToViewportPoint(ahead + cam.Transform.Up * size));
        Near(new Vector3(1, 0.5f, 6), cam.WorldToViewportPoint(ahead + cam.Transform.Right * size * cam.Aspect));

        foreach (var w in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 9), pos + new Vector3(0.1f, 0.2f, 0.3f) })
        {
            Near(w, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(w)));
            Near(w, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(w)));
            Near(cam.WorldToViewportPoint(w), cam.ScreenToViewportPoint(cam.WorldToScreenPoint(w)));
            Near(cam.WorldToScreenPoint(w), cam.ViewportToScreenPoint(cam.WorldToViewportPoint(w)));
        }

        // a screen ray starts on the camera plane under the point and runs along the forward axis
        var ray = cam.ScreenPointToRay(new Vector2(100, 900));
        Near(cam.Transform.Forward, ray.Direction);
        Near(new Vector3(100, 900, 0), cam.WorldToScreenPoint(ray.Origin));
        Near(new Vector3(100, 900, 4), cam.WorldToScreenPoint(ray.GetPoint(4)));
    }

    [Fact]
    public void A_screen_without_area_maps_to_the_centre_instead_of_nan()
    {
        using var host = new HeadlessHost(0, 0);
        var cam = new GameObject("cam").AddComponent<Camera>();
        var v = cam.ScreenToViewportPoint(new Vector3(10, 10, 0));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), v);
        Assert.True(float.IsFinite(cam.ScreenPointToRay(new Vector2(10, 10)).Origin.X));
    }
}
