using System.Numerics;

namespace WordIdle.Engine;

/// <summary>A shape that ray casts can hit while the component is enabled and its object active.</summary>
public abstract class Collider : Component
{
    protected override void OnEnable() => World.PhysicsScene.Add(this);
    protected override void OnDisable() => World.PhysicsScene.Remove(this);
    protected override void OnDestroy() => World.PhysicsScene.Remove(this);

    /// <summary>Casts a ray against this shape alone (ignores the enabled flag and layers).</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);
}

/// <summary>
/// A box of <see cref="Size"/> centred on <see cref="Center"/>, both in the object's local space,
/// so it turns and scales with the transform.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>
    /// Slab test in the box's own space. The ray is mapped by the inverse transform without
    /// renormalising, so the ray parameter there is the world distance. A ray that starts inside
    /// the box does not hit it, and a box flattened to zero scale on some axis cannot be hit.
    /// </summary>
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero) return false;
        var t = Transform;
        t.InverseTransformRay(ray.Origin, ray.Direction, out var localOrigin, out var d, out var scale);
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f || MathF.Abs(scale.Z) < 1e-6f) return false;

        var o = localOrigin - Center;
        var half = Vector3.Abs(Size) * 0.5f;

        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float enterSign = -MathF.Sign(di);
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; axis = i; sign = enterSign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0 || tMin > maxDistance) return false;

        var n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // Normals map by the inverse transpose: divide by each level's scale, then turn.
        for (var level = t; level is not null; level = level.Parent)
            n = Vector3.Transform(MathUtil.SafeDivide(n, level.LocalScale), level.LocalRotation);
        hit = new RaycastHit { Point = ray.GetPoint(tMin), Normal = Vector3.Normalize(n), Distance = tMin, Collider = this };
        return true;
    }
}
