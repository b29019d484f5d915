using System.Numerics;

namespace WordIdle.Engine;

/// <summary>How a blend's progress runs from 0 to 1 over its time.</summary>
public enum BlendStyle { Cut, EaseInOut, EaseIn, EaseOut, HardIn, HardOut, Linear, Custom }

/// <summary>A blend style and its time in seconds; <see cref="Curve"/> shapes the Custom style (0…1 → 0…1).</summary>
public struct CameraBlendDefinition
{
    public BlendStyle Style;
    public float Time;
    public AnimationCurve? Curve;

    public CameraBlendDefinition(BlendStyle style, float time, AnimationCurve? curve = null) { Style = style; Time = time; Curve = curve; }

    /// <summary>True when switching should jump straight to the new camera.</summary>
    public readonly bool IsCut => Style == BlendStyle.Cut || Time <= 0 || Style == BlendStyle.Custom && Curve is null;

    /// <summary>Blend weight of the new camera at linear progress <paramref name="t"/> (clamped to 0…1).</summary>
    public readonly float Weight(float t)
    {
        t = MathUtil.Clamp01(t);
        float u = 1 - t;
        return Style switch
        {
            BlendStyle.Cut => 1f,
            BlendStyle.Linear => t,
            BlendStyle.EaseInOut => t * t * (3 - 2 * t),
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => 1 - u * u,
            BlendStyle.HardIn => t * t * t,
            BlendStyle.HardOut => 1 - u * u * u,
            BlendStyle.Custom => Curve is null ? 1f : MathUtil.Clamp01(Curve.Evaluate(t)),
            _ => t,
        };
    }
}

/// <summary>
/// Sits on the real camera and shows the live <see cref="VirtualCamera"/> of highest priority (the latest to go
/// live wins a tie). When that camera changes, it blends from what was shown to the new one with
/// <see cref="DefaultBlend"/>; a switch during a blend starts from the mid-blend picture. It writes the real
/// camera's world position, rotation and orthographic size after the frame's updates, so anything that reads the
/// camera sees one consistent pose. With no live virtual camera the real camera is left alone.
/// </summary>
public sealed class CameraBrain : Component
{
    public CameraBlendDefinition DefaultBlend = new(BlendStyle.EaseInOut, 2f);
    /// <summary>Run blends and noise on real time, so they go on while the game's time is scaled or stopped.</summary>
    public bool IgnoreTimeScale;

    public Camera? OutputCamera { get; private set; }
    public VirtualCamera? ActiveVirtualCamera { get; private set; }
    public CameraState State { get; private set; }

    public bool IsBlending => _blendFrom is not null || _blendFromSnapshot;
    /// <summary>The running blend's weight of the new camera (1 when not blending).</summary>
    public float BlendWeight => IsBlending ? _blend.Weight(_blendTime <= 0 ? 1 : _blendElapsed / _blendTime) : 1f;

    private VirtualCamera? _blendFrom;
    private bool _blendFromSnapshot;
    private CameraState _snapshot;
    private CameraBlendDefinition _blend;
    private float _blendElapsed, _blendTime;

    protected override void Awake() => OutputCamera = GetComponent<Camera>();

    protected override void LateUpdate() => ManualUpdate(IgnoreTimeScale ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime);

    /// <summary>One brain step: update the live cameras, pick the one to show, advance the blend and write the camera.</summary>
    public void ManualUpdate(float deltaTime)
    {
        OutputCamera ??= GetComponent<Camera>();
        var best = PickAndUpdate(deltaTime);
        if (best is null) { ActiveVirtualCamera = null; ClearBlend(); return; }

        if (best != ActiveVirtualCamera)
        {
            var previous = ActiveVirtualCamera;
            ActiveVirtualCamera = best;
            if (previous is null || DefaultBlend.IsCut) ClearBlend();
            else
            {
                // mid-blend, the picture on screen is neither camera: freeze it as the new blend's start
                if (IsBlending) { _snapshot = State; _blendFromSnapshot = true; _blendFrom = null; }
                else { _blendFrom = previous; _blendFromSnapshot = false; }
                _blend = DefaultBlend;
                _blendTime = DefaultBlend.Time;
                _blendElapsed = 0;
            }
        }
        else if (IsBlending)
        {
            _blendElapsed += deltaTime;
            if (_blendElapsed >= _blendTime) ClearBlend();
        }

        var target = best.State;
        State = IsBlending
            ? CameraState.Lerp(_blendFromSnapshot ? _snapshot : _blendFrom!.State, target, BlendWeight)
            : target;
        Write();
    }

    private VirtualCamera? PickAndUpdate(float deltaTime)
    {
        VirtualCamera? best = null;
        var live = VirtualCamera.LiveIn(World);
        for (int i = 0; i < live.Count; i++)
        {
            var vc = live[i];
            if (!vc.IsActiveAndEnabled) continue;
            vc.UpdateState(deltaTime);
            if (best is null || vc.Priority > best.Priority || vc.Priority == best.Priority && vc.ActivationOrder > best.ActivationOrder)
                best = vc;
        }
        return best;
    }

    private void ClearBlend() { _blendFrom = null; _blendFromSnapshot = false; }

    private void Write()
    {
        if (OutputCamera is null) return;
        var t = OutputCamera.Transform;
        var s = State;
        if (t.Position != s.Position) t.Position = s.Position;
        if (t.Rotation != s.Rotation) t.Rotation = s.Rotation;
        OutputCamera.OrthographicSize = s.OrthographicSize;
    }
}
