using System.Numerics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>
/// Tweens the tween library lacks for the framework's targets. Each getter/setter tween works on its own copy of
/// the value taken when the helper is called, so it runs from that value whatever else writes the target meanwhile.
/// </summary>
public static class TweenExtension
{
    public static Tweener DOBlendShape(this SkinnedMeshRenderer renderer, int index, float target, float duration)
    {
        float weight = renderer.GetBlendShapeWeight(index);
        return Tween.To(() => weight, v => { weight = v; renderer.SetBlendShapeWeight(index, v); }, target, duration).SetTarget(renderer);
    }

    /// <summary>Sets the weight to <paramref name="from"/> at once, then tweens it to <paramref name="target"/>.</summary>
    public static Tweener DOBlendShape(this SkinnedMeshRenderer renderer, int index, float from, float target, float duration)
    {
        renderer.SetBlendShapeWeight(index, from);
        return DOBlendShape(renderer, index, target, duration);
    }

    /// <summary>The alpha of an image or a text (another graphic: of its tint); red, green and blue are read back at every step.</summary>
    public static Tweener DOAlpha(this Graphic graphic, float alpha, float duration)
    {
        float a = ColorOf(graphic).A;
        return Tween.To(() => a, v =>
        {
            a = v;
            SetColor(graphic, ColorOf(graphic) with { A = v });
        }, alpha, duration).SetTarget(graphic);
    }

    private static Color ColorOf(Graphic g) => g switch
    {
        Image i => i.Color,
        Text t => t.Color,
        _ => g.Tint,
    };

    private static void SetColor(Graphic g, Color c)
    {
        switch (g)
        {
            case Image i: i.Color = c; break;
            case Text t: t.Color = c; break;
            default: g.Tint = c; break;
        }
    }

    public static Tweener DOCameraOffSet(this FollowBody vCam, Vector3 endValue, float duration)
    {
        var offset = vCam.FollowOffset;
        return Tween.To(() => offset, v => { offset = v; vCam.FollowOffset = v; }, endValue, duration).SetTarget(vCam);
    }

    public static Tweener DOCameraOffSet(this FramingBody vCam, Vector3 endValue, float duration)
    {
        var offset = vCam.TrackedObjectOffset;
        return Tween.To(() => offset, v => { offset = v; vCam.TrackedObjectOffset = v; }, endValue, duration).SetTarget(vCam);
    }

    public static Tweener DOCameraOffSet(this OrbitalBody vCam, Vector3 endValue, float duration)
    {
        var offset = vCam.FollowOffset;
        return Tween.To(() => offset, v => { offset = v; vCam.FollowOffset = v; }, endValue, duration).SetTarget(vCam);
    }

    public static Tweener DOCameraAimOffSet(this ComposerAim vCam, Vector3 endValue, float duration) => AimOffset(vCam, endValue, duration);

    public static Tweener DOCameraAimOffSet(this GroupComposerAim vCam, Vector3 endValue, float duration) => AimOffset(vCam, endValue, duration);

    private static Tweener AimOffset(CameraAim aim, Vector3 endValue, float duration)
    {
        var offset = aim.TrackedObjectOffset;
        return Tween.To(() => offset, v => { offset = v; aim.TrackedObjectOffset = v; }, endValue, duration).SetTarget(aim);
    }

    /// <summary>
    /// A jump to <paramref name="endValue"/> wrapped in squash, stretch and tilt: squash to height <paramref name="bumpH"/>,
    /// stretch to <paramref name="stretchH"/> while tilting toward the target, jump over <paramref name="duration"/> s, then land
    /// squashed and settle. Both heights must be above 0; the widths keep the volume (√(1/h)).
    /// </summary>
    public static Sequence DOFancyJump(this Transform transform, Vector3 endValue, float jumpPower, float duration, float bumpH, float stretchH)
    {
        // Non-positive heights have no volume-keeping width (and would write NaN scales): no squash then.
        if (!(bumpH > 0)) { Log.Warning($"DOFancyJump: bump height {bumpH} must be above 0"); bumpH = 1f; }
        if (!(stretchH > 0)) { Log.Warning($"DOFancyJump: stretch height {stretchH} must be above 0"); stretchH = 1f; }
        var s0 = transform.LocalScale;
        var e0 = transform.LocalEulerAngles;
        var dir = UnitVector.Of(endValue - transform.Position);
        var axis = Vector3.Cross(transform.Up, dir);
        float b = MathF.Sqrt(1f / bumpH);
        float c = MathF.Sqrt(1f / stretchH);
        var bump = new Vector3(b, bumpH, b);
        var stretch = new Vector3(c, stretchH, c);
        float jumpAt = 0.6f;

        var seq = Tween.Sequence();
        seq.Join(transform.DOScale(bump, 0.3f).SetEase(Ease.Linear));
        seq.Append(transform.DOScale(stretch, 0.3f).SetEase(Ease.Linear));
        seq.Join(transform.DORotate(axis * 15f, 0.3f).SetEase(Ease.InCubic));
        seq.Insert(jumpAt, transform.DOJump(endValue, jumpPower, 1, duration, false).SetEase(Ease.Linear));
        seq.Insert(jumpAt + 0.25f * duration, transform.DOScale(s0, 0.3f).SetEase(Ease.Linear));
        seq.Insert(jumpAt + 0.25f * duration, transform.DORotate(axis * -15f, 0.5f * duration).SetEase(Ease.Linear));
        seq.Insert(jumpAt + 0.5f * duration, transform.DOScale(stretch, 0.3f).SetEase(Ease.Linear));
        seq.Insert(jumpAt + duration, transform.DOScale(bump, 0.3f).SetEase(Ease.Linear));
        // back to the remembered local angles, written as world angles (the same thing for a root object)
        seq.Insert(jumpAt + duration, transform.DORotate(e0, 0.3f).SetEase(Ease.OutCubic));
        seq.Append(transform.DOScale(s0, 0.3f).SetEase(Ease.Linear));
        seq.SetTarget(transform);
        return seq;
    }
}
