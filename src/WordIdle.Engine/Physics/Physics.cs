using System.Numerics;

namespace WordIdle.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin}, {Direction})";
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>The surface normal at the hit, in world space (unit length).</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;
    public Collider? Collider;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly GameObject? GameObject => Collider?.GameObject;
}

/// <summary>Ray casts against the enabled colliders of active objects.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = -1;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>; no allocation.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.PhysicsScene.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.PhysicsScene.Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.PhysicsScene.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first, appended to <paramref name="results"/> (cleared first).</summary>
    public static void RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.PhysicsScene.RaycastAll(ray, results, maxDistance, layerMask);

    /// <summary>Fills <paramref name="results"/> with the nearest hits (nearest first); returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.PhysicsScene.RaycastNonAlloc(ray, results, maxDistance, layerMask);
}

/// <summary>The world's colliders and the queries over them.</summary>
public sealed class PhysicsScene
{
    private readonly World _world;
    private readonly ComponentSet<Collider> _colliders = new();
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    internal PhysicsScene(World world) { _world = world; }

    internal void Add(Collider c) => _colliders.Add(c);
    internal void Remove(Collider c) => _colliders.Remove(c);

    private static bool Eligible(Collider c, int layerMask) =>
        c.IsActiveAndEnabled && ((1 << (c.GameObject.Layer & 31)) & layerMask) != 0;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        _colliders.Compact();
        if (_last.Answers(this, ray, maxDistance, layerMask))
        {
            hit = _last.Hit;
            return _last.Found;
        }
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || !Eligible(c, layerMask)) continue;
            if (c.Raycast(ray, best, out var h) && (!found || h.Distance < best))
            {
                hit = h; best = h.Distance; found = true;
            }
        }
        _last.Keep(this, ray, maxDistance, layerMask, found, hit);
        return found;
    }

    // A press asks the same question twice in its frame (the keys' input, then the table's taps). The second
    // answer is the first one's while no collider has come or gone, no object changed its activity, and no box
    // moved, turned, scaled (itself or through a parent), resized, re-centred or changed layer in between.
    private LastCast _last = new() { Boxes = new List<LastCast.Box>(64) };

    private struct LastCast
    {
        public struct Box { public int TransformVersion, Layer; public Vector3 Center, Size; }

        public List<Box> Boxes;
        public bool Valid, Found;
        public RaycastHit Hit;
        private Ray _ray;
        private float _maxDistance;
        private int _layerMask, _frame, _members, _activation;
        private Vector2 _screen;

        public void Keep(PhysicsScene scene, Ray ray, float maxDistance, int layerMask, bool found, in RaycastHit hit)
        {
            Valid = false;
            Boxes.Clear();
            var colliders = scene._colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                // only boxes: their answer depends on nothing but what is kept here
                if (colliders[i] is not BoxCollider b) return;
                Boxes.Add(new Box { TransformVersion = b.Transform.Version, Layer = b.GameObject.Layer, Center = b.Center, Size = b.Size });
            }
            var world = scene._world;
            _ray = ray; _maxDistance = maxDistance; _layerMask = layerMask;
            _frame = world.Clock.FrameCount; _members = colliders.Version; _activation = world.ActivationVersion; _screen = world.ScreenSize;
            Found = found; Hit = hit;
            Valid = true;
        }

        public readonly bool Answers(PhysicsScene scene, Ray ray, float maxDistance, int layerMask)
        {
            var world = scene._world;
            var colliders = scene._colliders;
            if (!Valid || _frame != world.Clock.FrameCount || _members != colliders.Version || _activation != world.ActivationVersion
                || _screen != world.ScreenSize || Boxes.Count != colliders.Count) return false;
            if (!Same(_ray.Origin, ray.Origin) || !Same(_ray.Direction, ray.Direction) || !Same(_maxDistance, maxDistance) || _layerMask != layerMask) return false;
            for (int i = 0; i < Boxes.Count; i++)
            {
                var b = (BoxCollider)colliders[i]!;
                var kept = Boxes[i];
                if (kept.TransformVersion != b.Transform.Version || kept.Layer != b.GameObject.Layer || !Same(kept.Center, b.Center) || !Same(kept.Size, b.Size))
                    return false;
            }
            return true;
        }

        // to the bit: a zero's sign or a NaN is a change too
        private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
        private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    }

    public void RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance, int layerMask)
    {
        results.Clear();
        _colliders.Compact();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || !Eligible(c, layerMask)) continue;
            if (c.Raycast(ray, maxDistance, out var h)) results.Add(h);
        }
        results.Sort(ByDistance);
    }

    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance, int layerMask)
    {
        _colliders.Compact();
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || !Eligible(c, layerMask)) continue;
            if (!c.Raycast(ray, maxDistance, out var h)) continue;
            // insertion into the sorted prefix, dropping the farthest when full
            int at = n;
            while (at > 0 && results[at - 1].Distance > h.Distance) at--;
            if (at >= results.Length) continue;
            int last = Math.Min(n, results.Length - 1);
            for (int k = last; k > at; k--) results[k] = results[k - 1];
            results[at] = h;
            if (n < results.Length) n++;
        }
        return n;
    }
}
