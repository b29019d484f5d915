using System.Globalization;
using System.Numerics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>Camera and screen conversions, ballistic launch, position patterns and small formatting helpers.</summary>
public static class UsefulFunctions
{
    private sealed class CameraCache { public Camera? Main; }
    private static readonly WorldSlot<CameraCache> MainCameraSlot = new(static () => new CameraCache());

    /// <summary>The current world's main camera, cached; looked up again once the cached one is gone.</summary>
    public static Camera? MainCamera
    {
        get
        {
            if (World.CurrentOrNull is not { } w) return null;
            var cache = MainCameraSlot.Get(w);
            if (cache.Main is null || !EngineObject.IsAlive(cache.Main)) cache.Main = Camera.Main;
            return cache.Main;
        }
    }

    /// <summary>
    /// Where <paramref name="t"/> appears in the coordinates of canvas <paramref name="c"/>, measured from the
    /// canvas's centre (the anchored position of an element anchored at the centre); zero without a camera.
    /// </summary>
    public static Vector2 WorldToCanvasPosition(Transform t, Canvas c)
    {
        var cam = Camera.Main;
        if (cam is null) return Vector2.Zero;
        var vp = cam.WorldToViewportPoint(t.Position);
        var size = c.Transform is RectTransform rt ? rt.Size : c.CanvasRect.Size;
        return new Vector2(vp.X * size.X - size.X * 0.5f, vp.Y * size.Y - size.Y * 0.5f);
    }

    public static Vector3 GetQuadraticCurvePoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>
    /// Sets the velocity that carries <paramref name="rb"/> over an apex <paramref name="maxHeight"/> above its start onto
    /// <paramref name="targetPos"/>. An apex that is not positive, lies below the target, or a gravity that does not pull
    /// down has no such flight: the velocity is left as it was and a warning logged.
    /// </summary>
    public static void ObliqueLaunch(Rigidbody rb, Vector3 targetPos, float maxHeight)
    {
        if (TryLaunch(rb.Transform.Position, targetPos, maxHeight, out var velocity, out _)) rb.Velocity = velocity;
        else Log.Warning($"ObliqueLaunch: no flight over {maxHeight} to {targetPos}");
    }

    /// <summary>Writes the flight of <see cref="ObliqueLaunch"/> from <paramref name="transform"/> into <paramref name="lineRenderer"/>.</summary>
    public static void DrawObliquePath(Transform transform, Vector3 targetPos, float maxHeight, LineRenderer lineRenderer, int resolution = 10)
    {
        var start = transform.Position;
        if (resolution < 1 || !TryLaunch(start, targetPos, maxHeight, out var velocity, out var total))
        {
            Log.Warning($"DrawObliquePath: no flight over {maxHeight} to {targetPos}");
            return;
        }
        var g = World.Current.Gravity;
        var points = lineRenderer.Points;
        points.Clear();
        for (int i = 0; i <= resolution; i++)
        {
            float t = total * i / resolution;
            points.Add(start + velocity * t + g * t * t / 2f);
        }
    }

    private static bool TryLaunch(Vector3 start, Vector3 targetPos, float maxHeight, out Vector3 velocity, out float total)
    {
        float g = World.Current.Gravity.Y;
        float rise = MathF.Sqrt(-2 * maxHeight / g);
        float fall = MathF.Sqrt(2 * (targetPos.Y - start.Y - maxHeight) / g);
        total = rise + fall;
        float up = MathF.Sqrt(-2 * g * maxHeight);
        velocity = new Vector3((targetPos.X - start.X) / total, 0, (targetPos.Z - start.Z) / total) + Vector3.UnitY * up;
        return maxHeight > 0 && g < 0 && float.IsFinite(total) && total > 0 && float.IsFinite(velocity.X + velocity.Y + velocity.Z);
    }

    public static float Map(float value, float min1, float max1, float min2, float max2) =>
        (value - min1) * (max2 - min2) / (max1 - min1) + min2;

    private static readonly string[] MonthNames =
    {
        "January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December",
    };

    private static readonly string[] MonthShortNames = Array.ConvertAll(MonthNames, static m => m[..3]);

    /// <summary>Month by a 0-based index; anything outside 1…11 reads as January.</summary>
    public static string GetMonthName(int month) => month >= 1 && month <= 11 ? MonthNames[month] : MonthNames[0];

    public static string GetMonthNameShort(int month) => month >= 1 && month <= 11 ? MonthShortNames[month] : MonthShortNames[0];

    /// <summary>Red at 0 through yellow at 0.5 to green at 1.</summary>
    public static Color GetRedGreenColor(float value)
    {
        float red, green;
        if (value <= 0.5f) { red = 1f; green = value * 2f; }
        else { red = 1f - (value - 0.5f) * 2f; green = 1f; }
        return new Color(red, green, 0f, 1f);
    }

    /// <summary>The fraction as a whole percentage (halves round to even), with "%" unless told otherwise.</summary>
    public static string GetPercentString(float f, bool includeSign = true)
    {
        float r = MathF.Round(f * 100f);
        var text = float.IsFinite(r) ? ((long)r).ToString(CultureInfo.InvariantCulture) : "0";
        return includeSign ? text + "%" : text;
    }

    /// <summary>Where the camera's ray through the screen point meets the plane z = 0 (the ray's origin when parallel).</summary>
    public static Vector3 GetWorldPositionFromUI_Perspective(Vector3 screenPosition, Camera? worldCamera = null)
    {
        var cam = worldCamera ?? MainCamera;
        if (cam is null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(screenPosition);
        if (MathF.Abs(ray.Direction.Z) < 1e-9f) return ray.Origin;
        return ray.GetPoint(-ray.Origin.Z / ray.Direction.Z);
    }

    public static Vector3 GetMouseWorldPosition3D(Camera? camera)
    {
        var cam = camera ?? MainCamera;
        if (cam is null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        return Physics.Raycast(ray, out var hit) ? hit.Point : Vector3.Zero;
    }

    public static Vector3 GetDirToMouseWorld(Vector3 fromPosition, Camera? camera = null) =>
        UnitVector.Of(GetMouseWorldPosition3D(camera ?? MainCamera) - fromPosition);

    /// <summary>
    /// A ring of <paramref name="positionCount"/> points starting straight above the centre, counter-clockwise, stepping
    /// 360 / count degrees in whole degrees (so 7 points leave a 3° gap).
    /// </summary>
    public static List<Vector3> GetPositionListAround(Vector3 position, float distance, int positionCount) =>
        GetPositionListAround(position, distance, positionCount, Vector3.UnitY);

    public static List<Vector3> GetPositionListAround(Vector3 position, float ringDistance, int[] ringPositionCount)
    {
        var list = new List<Vector3>();
        for (int k = 0; k < ringPositionCount.Length; k++) AddRing(list, position, ringDistance * (k + 1), ringPositionCount[k], Vector3.UnitY);
        return list;
    }

    public static List<Vector3> GetPositionListAround(Vector3 position, float[] ringDistance, int[] ringPositionCount)
    {
        var list = new List<Vector3>();
        int rings = Math.Min(ringDistance.Length, ringPositionCount.Length);
        for (int k = 0; k < rings; k++) AddRing(list, position, ringDistance[k], ringPositionCount[k], Vector3.UnitY);
        return list;
    }

    public static List<Vector3> GetPositionListAround(Vector3 position, float distance, int positionCount, Vector3 direction)
    {
        var list = new List<Vector3>(Math.Max(0, positionCount));
        AddRing(list, position, distance, positionCount, direction);
        return list;
    }

    private static void AddRing(List<Vector3> into, Vector3 position, float distance, int count, Vector3 direction)
    {
        if (count <= 0) return;
        int step = 360 / count;
        for (int i = 0; i < count; i++) into.Add(position + direction.ApplyRotationToVector(step * i) * distance);
    }

    public static List<Vector3> GetPositionListAlongDirection(Vector3 position, Vector3 direction, float distancePerPosition, int positionCount)
    {
        var dir = UnitVector.Of(direction);
        var list = new List<Vector3>(Math.Max(0, positionCount));
        for (int i = 0; i < positionCount; i++) list.Add(position + i * distancePerPosition * dir);
        return list;
    }

    /// <summary>
    /// <paramref name="positionCount"/> points spread evenly along the segment, the last on its end; with
    /// <paramref name="includeStart"/> the first is on its start (a single point is then the start itself).
    /// </summary>
    public static List<Vector3> GetPositionListAlongAxis(Vector3 positionStart, Vector3 positionEnd, int positionCount, bool includeStart = false)
    {
        if (positionCount <= 0) return new List<Vector3>();
        var segment = positionEnd - positionStart;
        float length = segment.Length();
        var dir = UnitVector.Of(segment);
        if (includeStart)
        {
            if (positionCount == 1) return new List<Vector3> { positionStart };
            return GetPositionListAlongDirection(positionStart, dir, length / (positionCount - 1), positionCount);
        }
        float spacing = length / positionCount;
        return GetPositionListAlongDirection(positionStart + spacing * dir, dir, spacing, positionCount);
    }

    public static Vector3 GetVectorFromAngle(int angle) => GetVectorFromAngle((float)angle);

    public static Vector3 GetVectorFromAngle(float angle)
    {
        float rad = angle * VectorExtensions.Deg2Rad;
        return new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
    }

    public static bool IsPositionInsideCamera(Vector3 posTarget, Camera? cam = null)
    {
        var c = cam ?? MainCamera;
        if (c is null) return false;
        var vp = c.WorldToViewportPoint(posTarget);
        return vp.X > 0 && vp.X < 1 && vp.Y > 0 && vp.Y < 1 && vp.Z > 0;
    }

    public static bool Is01(float a) => a > 0 && a < 1;
}
