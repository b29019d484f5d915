using System.Numerics;

namespace WordIdle.Engine;

/// <summary>Position, rotation and scale relative to a parent, with world-space accessors.</summary>
public class Transform
{
    // Room for four: effects and fragments are parented under places and coins all through play, and a list that
    // grows the first time each of those objects gets its third child allocates long after start.
    private readonly List<Transform> _children = new(4);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    internal Scene? Scene { get; private set; }

    internal Transform(GameObject go) { GameObject = go; }

    public string Name => GameObject.Name;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, for a parent that is given them in play.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t.Parent is not null) t = t.Parent; return t; } }

    /// <summary>Bumped on every change of this transform or an ancestor's (lets hosts cache drawings).</summary>
    public int Version { get; private set; }

    // Virtual so a UI rectangle can derive its local position from anchors and its canvas can drive its scale.
    public virtual Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public virtual Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.FromEuler(value); }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 Forward { get => MathUtil.Rotate(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Up { get => MathUtil.Rotate(Vector3.UnitY, Rotation); set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value); }
    public Vector3 Right { get => MathUtil.Rotate(Vector3.UnitX, Rotation); set => Rotation = MathUtil.FromToRotation(Vector3.UnitX, value); }

    // Points and vectors go through each level's own scale, rotation and offset in turn, so a rotated
    // child under a non-uniformly scaled parent maps exactly as the drawn matrix chain does.
    public Vector3 TransformPoint(Vector3 local)
    {
        var v = LocalPosition + MathUtil.Rotate(local * LocalScale, _localRotation);
        return Parent is null ? v : Parent.TransformPoint(v);
    }

    public Vector3 TransformDirection(Vector3 dir) => MathUtil.Rotate(dir, Rotation);

    public Vector3 TransformVector(Vector3 v)
    {
        var r = MathUtil.Rotate(v * LocalScale, _localRotation);
        return Parent is null ? r : Parent.TransformVector(r);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        return MathUtil.SafeDivide(MathUtil.RotateBack(p - LocalPosition, _localRotation), LocalScale);
    }

    /// <summary>
    /// <see cref="InverseTransformPoint"/> of a ray's origin and <see cref="InverseTransformVector"/> of its direction,
    /// with the <see cref="LossyScale"/> they pass through, in one walk up the hierarchy (ray casts ask for all three).
    /// </summary>
    internal void InverseTransformRay(Vector3 origin, Vector3 direction, out Vector3 localOrigin, out Vector3 localDirection, out Vector3 lossyScale)
    {
        Vector3 o = origin, d = direction, parentScale = default;
        if (Parent is not null) Parent.InverseTransformRay(origin, direction, out o, out d, out parentScale);
        var scale = LocalScale;
        localOrigin = MathUtil.SafeDivide(MathUtil.RotateBack(o - LocalPosition, _localRotation), scale);
        localDirection = MathUtil.SafeDivide(MathUtil.RotateBack(d, _localRotation), scale);
        lossyScale = Parent is null ? scale : parentScale * scale;
    }

    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformVector(Vector3 v)
    {
        var p = Parent is null ? v : Parent.InverseTransformVector(v);
        return MathUtil.SafeDivide(MathUtil.RotateBack(p, _localRotation), LocalScale);
    }

    /// <summary>The full local-to-world matrix (row vectors: scale, rotate, translate, then each ancestor's).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is null ? m : m * Parent.LocalToWorldMatrix;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void Translate(Vector3 delta) => Position += delta;

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept and the local values recomputed.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform to its own descendant");

        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var homeScene = Root.Scene ?? GameObject.World.ActiveScene;
        if (Parent is not null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);

        Parent = parent;
        if (parent is not null) { parent._children.Add(this); Scene = null; }
        else { Scene = homeScene; homeScene.AddRoot(this); }

        if (worldPositionStays)
        {
            if (parent is null) { _localRotation = wr; LocalScale = ws; LocalPosition = wp; }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                LocalScale = MathUtil.SafeDivide(ws, parent.LossyScale);
                LocalPosition = parent.InverseTransformPoint(wp);
            }
        }
        Touch();

        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive && GameObject.ActiveSelf) GameObject.PropagateActive(nowActive);
    }

    public int GetSiblingIndex() => Parent is not null ? Parent._children.IndexOf(this) : Scene?.RootIndex(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = Parent is not null ? Parent._children : Scene?.Roots;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t._children.Count; i++)
                if (t._children[i].Name == part) { next = t._children[i]; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent) if (t == other) return true;
        return false;
    }

    internal void AttachToScene(Scene scene) { Scene = scene; scene.AddRoot(this); }

    internal void MoveToScene(Scene scene)
    {
        if (Parent is not null) return;
        Scene?.RemoveRoot(this);
        Scene = scene;
        scene.AddRoot(this);
    }

    internal void Detach()
    {
        if (Parent is not null) { Parent._children.Remove(this); Parent = null; }
        else Scene?.RemoveRoot(this);
    }

    internal void Touch()
    {
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].Touch();
    }
}

