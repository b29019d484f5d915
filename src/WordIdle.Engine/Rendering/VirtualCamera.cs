using System.Numerics;

namespace WordIdle.Engine;

/// <summary>Where a camera stands, where it looks and how much it shows: the output of a virtual camera or a blend.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float OrthographicSize;

    public CameraState(Vector3 position, Quaternion rotation, float orthographicSize)
    {
        Position = position; Rotation = rotation; OrthographicSize = orthographicSize;
    }

    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t);
}

/// <summary>
/// A camera pose the <see cref="CameraBrain"/> can show. It does not render: each frame it works out a
/// <see cref="CameraState"/> from its own transform and lens, then its stages refine it in order —
/// the body places it (following <see cref="Follow"/>), the aim turns it (towards <see cref="LookAt"/>)
/// and the noise shakes it. The brain shows the live virtual camera of highest <see cref="Priority"/>.
/// </summary>
public sealed class VirtualCamera : Component
{
    // The live virtual cameras of a world, and how many went live there: each world counts its own.
    private sealed class LiveState
    {
        public readonly List<VirtualCamera> Cameras = new();
        public int ActivationCounter;
    }

    private static readonly WorldSlot<LiveState> LiveSlot = new(static () => new LiveState());

    public int Priority = 10;
    /// <summary>Half the visible height in world units (at the framing body's reference distance).</summary>
    public float OrthographicSize = 5f;
    public Transform? Follow;
    public Transform? LookAt;
    public CameraBody? Body;
    public CameraAim? Aim;
    public PerlinNoise? Noise;

    /// <summary>The state worked out in the latest update.</summary>
    public CameraState State { get; private set; }
    /// <summary>Grows each time a camera goes live: among equal priorities the latest one wins.</summary>
    public int ActivationOrder { get; private set; }

    private int _updatedFrame = -1;

    /// <summary>The live virtual cameras of <paramref name="world"/>.</summary>
    internal static List<VirtualCamera> LiveIn(World world) => LiveSlot.Get(world).Cameras;

    public T? GetBody<T>() where T : CameraBody => Body as T;
    public T? GetAim<T>() where T : CameraAim => Aim as T;

    protected override void OnEnable()
    {
        var live = LiveSlot.Get(World);
        ActivationOrder = ++live.ActivationCounter;
        Body?.Reset();
        if (!live.Cameras.Contains(this)) live.Cameras.Add(this);
        _updatedFrame = -1;
    }

    protected override void OnDisable() => LiveSlot.Get(World).Cameras.Remove(this);

    /// <summary>Works out <see cref="State"/> once per frame; later calls in the same frame keep the first result.</summary>
    public void UpdateState(float deltaTime)
    {
        int frame = World.Clock.FrameCount;
        if (frame == _updatedFrame) return;
        _updatedFrame = frame;
        var s = new CameraState(Transform.Position, Transform.Rotation, OrthographicSize);
        if (Follow is not null && Body is not null) Body.Apply(this, ref s, deltaTime);
        if (LookAt is not null && Aim is not null) Aim.Apply(this, ref s, deltaTime);
        Noise?.Apply(ref s, deltaTime);
        State = s;
    }

    /// <summary>Forget damping history, so the next update snaps to the goal (after a teleport of the target).</summary>
    public void OnTargetObjectWarped() => Body?.Reset();
}

/// <summary>Places a virtual camera relative to its follow target.</summary>
public abstract class CameraBody
{
    /// <summary>Seconds to cover about 99% of the way to the goal on each axis; 0 = no lag.</summary>
    public Vector3 Damping;

    private Vector3 _last;
    private bool _hasLast;

    public void Reset() => _hasLast = false;

    public abstract void Apply(VirtualCamera vc, ref CameraState state, float deltaTime);

    protected Vector3 Damp(Vector3 goal, float deltaTime)
    {
        if (!_hasLast) { _last = goal; _hasLast = true; return goal; }
        _last = new Vector3(Step(_last.X, goal.X, Damping.X, deltaTime), Step(_last.Y, goal.Y, Damping.Y, deltaTime), Step(_last.Z, goal.Z, Damping.Z, deltaTime));
        return _last;
    }

    private static float Step(float from, float to, float damping, float dt)
    {
        if (damping <= 0) return to;
        if (dt <= 0) return from;
        // ln(100) ≈ 4.605: after `damping` seconds 1% of the gap is left, whatever the frame rate
        return to + (from - to) * MathF.Exp(-4.605f * dt / damping);
    }
}

/// <summary>Plain follow: the camera stands at the target plus a world-space offset.</summary>
public sealed class FollowBody : CameraBody
{
    public Vector3 FollowOffset = new(0, 0, -10);

    public override void Apply(VirtualCamera vc, ref CameraState state, float deltaTime) =>
        state.Position = Damp(vc.Follow!.Position + FollowOffset, deltaTime);
}

/// <summary>
/// Framing follow: keeps the tracked point (target + <see cref="TrackedObjectOffset"/>) in the middle of the
/// frame, <see cref="CameraDistance"/> back along the camera's forward axis. An orthographic view shows the
/// same picture at any distance, so here the distance zooms instead: the lens size is scaled by
/// distance / <see cref="ReferenceDistance"/> about the tracked point (twice as far shows twice as much).
/// </summary>
public sealed class FramingBody : CameraBody
{
    public const float ReferenceDistance = 10f;

    public Vector3 TrackedObjectOffset;
    public float CameraDistance = ReferenceDistance;

    public override void Apply(VirtualCamera vc, ref CameraState state, float deltaTime)
    {
        var point = vc.Follow!.Position + TrackedObjectOffset;
        var forward = Vector3.Transform(Vector3.UnitZ, state.Rotation);
        state.Position = Damp(point - forward * CameraDistance, deltaTime);
        // a distance of 0 or less would collapse or flip the view: keep a sliver of it
        state.OrthographicSize *= MathF.Max(CameraDistance, 0.01f) / ReferenceDistance;
    }
}

/// <summary>Orbital follow: the offset turned by <see cref="Heading"/> degrees about the world up axis.</summary>
public sealed class OrbitalBody : CameraBody
{
    public Vector3 FollowOffset = new(0, 0, -10);
    public float Heading;

    public override void Apply(VirtualCamera vc, ref CameraState state, float deltaTime)
    {
        var turned = Vector3.Transform(FollowOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathUtil.Deg2Rad));
        state.Position = Damp(vc.Follow!.Position + turned, deltaTime);
    }
}

/// <summary>Turns a virtual camera towards what it looks at.</summary>
public abstract class CameraAim
{
    public Vector3 TrackedObjectOffset;

    public abstract void Apply(VirtualCamera vc, ref CameraState state, float deltaTime);

    protected static void Face(ref CameraState state, Vector3 point)
    {
        var dir = point - state.Position;
        if (dir.LengthSquared() > 1e-10f) state.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }
}

/// <summary>Single-target composer: looks at the look-at target plus the tracked-object offset.</summary>
public sealed class ComposerAim : CameraAim
{
    public override void Apply(VirtualCamera vc, ref CameraState state, float deltaTime) =>
        Face(ref state, vc.LookAt!.Position + TrackedObjectOffset);
}

/// <summary>Group composer: looks at the centre of <see cref="Targets"/> (the look-at target when empty) plus the offset.</summary>
public sealed class GroupComposerAim : CameraAim
{
    public readonly List<Transform> Targets = new();

    public override void Apply(VirtualCamera vc, ref CameraState state, float deltaTime)
    {
        var centre = vc.LookAt!.Position;
        if (Targets.Count > 0)
        {
            var sum = Vector3.Zero;
            for (int i = 0; i < Targets.Count; i++) sum += Targets[i].Position;
            centre = sum / Targets.Count;
        }
        Face(ref state, centre + TrackedObjectOffset);
    }
}
