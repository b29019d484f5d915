/*
 * Turns calls such as DOMove into running tweens by pairing a host object with a getter, a setter
 * and an end value. Most calls go through a small helper to the current world's TweenManager,
 * which takes a tween from a pool or makes one, then registers it to move from the next frame.
 * Quaternion rotations skip the pools and are registered directly. Shakes and punches share one
 * path helper, and rect transforms borrow the Vector3 jump and path tweens through a pair of
 * converting delegates. The kill and complete calls at the end find tweens again by comparing
 * their target by reference.
 */
using System.Numerics;

namespace WordIdle.Engine;

/// <summary>How an Euler-angle rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way on each axis (never more than 180°).</summary>
    Fast,
    /// <summary>The full difference in angles, so 360° from 0° is a whole turn.</summary>
    FastBeyond360,
}

/// <summary>
/// Tweens of engine objects, started at once and targeted at the object they animate, so that
/// <c>DOKill</c>/<c>DOComplete</c> on the object (or <see cref="Tween.KillByTarget"/>) finds them and they
/// die with it. Position, scale and rotation tweens use world values unless named "Local"; shakes and
/// punches move the local values and return to them at the end.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Looked up at each call, so a tween belongs to the world that is current when the shortcut
    /// runs and is ticked by that world's manager afterwards.
    /// </summary>
    private static TweenManager M => World.Current.Tweens;

    /// <summary>
    /// The delegates get the host as an argument, so callers can pass static lambdas that capture
    /// nothing and are created once. Snapping is assigned on each call, false included, so a tween
    /// from the pool cannot carry the flag over from its earlier life.
    /// </summary>
    private static ValueTween<Vector3, Vector3Math> V3(object host, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 end, float duration, bool snapping = false)
    {
        var t = M.Value<Vector3, Vector3Math>(host, get, set, end, duration);
        t.Snapping = snapping;
        return t;
    }

    /// <summary>
    /// Same contract as the Vector3 helper, drawing on the Vector2 pool; snapping is again written
    /// even when false.
    /// </summary>
    private static ValueTween<Vector2, Vector2Math> V2(object host, Func<object, Vector2> get, Action<object, Vector2> set, Vector2 end, float duration, bool snapping = false)
    {
        var t = M.Value<Vector2, Vector2Math>(host, get, set, end, duration);
        t.Snapping = snapping;
        return t;
    }

    /// <summary>
    /// Takes no snapping argument: rounding to whole numbers would turn an alpha or fill tween into
    /// a jump between 0 and 1.
    /// </summary>
    private static ValueTween<float, FloatMath> F(object host, Func<object, float> get, Action<object, float> set, float end, float duration) =>
        M.Value<float, FloatMath>(host, get, set, end, duration);

    private static ValueTween<Color, ColorMath> C(object host, Func<object, Color> get, Action<object, Color> set, Color end, float duration) =>
        M.Value<Color, ColorMath>(host, get, set, end, duration);

    // ---------------- transform: move, jump, scale, rotate ----------------

    public static Tweener DOMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        V3(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, end, duration, snapping);

    /// <summary>
    /// Reads and writes the position relative to the parent, so the object keeps following a parent
    /// that moves during the tween, whereas DOMove holds to world coordinates.
    /// </summary>
    public static Tweener DOLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        V3(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, end, duration, snapping);

    /// <summary>Jumps to a world position: <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/>
    /// above the straight line (negative dips), landing exactly on <paramref name="end"/>.</summary>
    public static Tweener DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        // The manager has already registered the jump when it returns, but a tween does not move
        // in the frame it was added, so setting Snapping afterwards still precedes its first step.
        var j = M.Jump(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, end, jumpPower, numJumps, duration);
        j.Snapping = snapping;
        return j;
    }

    /// <summary>
    /// Same hops as DOJump with end and height in the parent's space, so a rotated or scaled parent
    /// also turns or stretches the arc.
    /// </summary>
    public static Tweener DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var j = M.Jump(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, end, jumpPower, numJumps, duration);
        j.Snapping = snapping;
        return j;
    }

    /// <summary>Local scale.</summary>
    public static Tweener DOScale(this Transform t, Vector3 end, float duration) =>
        V3(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, end, duration);

    /// <summary>
    /// Spreads one number over all three axes, so an object scaled (2, 1, 1) ends uniform at (end,
    /// end, end) and does not keep its proportions.
    /// </summary>
    public static Tweener DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>World rotation to Euler angles (degrees).</summary>
    public static Tweener DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, static o => ((Transform)o).EulerAngles, static (o, v) => ((Transform)o).EulerAngles = v, euler, duration, mode);

    /// <summary>
    /// Angles are relative to the parent; the mode decides the direction of turn just as for
    /// DORotate.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, static o => ((Transform)o).LocalEulerAngles, static (o, v) => ((Transform)o).LocalEulerAngles = v, euler, duration, mode);

    private static ValueTween<Vector3, Vector3Math> Rotate(Transform t, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 euler, float duration, RotateMode mode)
    {
        var r = M.Value<Vector3, Vector3Math>(t, get, set, euler, duration);
        // The end depends on the start angles, which are taken only after any delay, so the
        // correction is left as a callback on start s and end e. From 350° to 10° the difference
        // of -340° wraps to 20°, so the tween runs to 370° and turns 20° forward instead of 340°
        // back. FastBeyond360 installs no callback here and keeps the full difference.
        if (mode == RotateMode.Fast) r.AdjustEnd = static (s, e) => s + new Vector3(Wrap180(e.X - s.X), Wrap180(e.Y - s.Y), Wrap180(e.Z - s.Z));
        return r;
    }

    /// <summary>
    /// Brings an angle difference in degrees into -180 to 180, both ends included. Exactly half a
    /// turn keeps its sign: 180 stays 180 and -180 stays -180.
    /// </summary>
    internal static float Wrap180(float d)
    {
        // The C# remainder keeps the sign of d and lies strictly between -360 and 360, so one
        // correction below is enough: 630 leaves 270 and then becomes -90, while -270 becomes 90.
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>World rotation along the shortest arc (spherical interpolation).</summary>
    public static Tweener DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        M.Add(new ValueTween<Quaternion, QuaternionMath>(t, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, end, duration));

    /// <summary>
    /// Built with new and handed to Add, because the manager has no pool for quaternion tweens. Add
    /// is what puts it in the ticked list. Marking it recyclable saves no allocation, since the
    /// manager finds no stack to return it to.
    /// </summary>
    public static Tweener DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        M.Add(new ValueTween<Quaternion, QuaternionMath>(t, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v, end, duration));

    // ---------------- transform: shake and punch ----------------

    private static PathTween Path(object host, Func<object, Vector3> get, Action<object, Vector3> set, bool shake, Vector3 strength,
        float duration, int vibrato, float shape, bool snapping, bool fadeOut)
    {
        // One tween type serves both motions, and shape changes meaning with the shake flag:
        // randomness in degrees for a shake, elasticity for a punch. Passing one where the other
        // is expected compiles without complaint, since both are floats.
        var p = M.Path(host, get, set, shake, strength, duration, vibrato, shape, fadeOut);
        p.Snapping = snapping;
        return p;
    }

    /// <summary>
    /// These delegate pairs are shared by the shake and the punch of the same property, so both
    /// read and write the same value. Each cast requires the host to be a Transform.
    /// </summary>
    private static readonly Func<object, Vector3> LocalPos = static o => ((Transform)o).LocalPosition;
    private static readonly Action<object, Vector3> SetLocalPos = static (o, v) => ((Transform)o).LocalPosition = v;
    private static readonly Func<object, Vector3> LocalScale = static o => ((Transform)o).LocalScale;
    private static readonly Action<object, Vector3> SetLocalScale = static (o, v) => ((Transform)o).LocalScale = v;
    /// <summary>
    /// Euler angles rather than a quaternion, since the path tween works on Vector3 values;
    /// strengths and punches are therefore degrees per axis.
    /// </summary>
    private static readonly Func<object, Vector3> LocalEuler = static o => ((Transform)o).LocalEulerAngles;
    private static readonly Action<object, Vector3> SetLocalEuler = static (o, v) => ((Transform)o).LocalEulerAngles = v;

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on x and y. <paramref name="vibrato"/>
    /// is shakes per second, <paramref name="randomness"/> (0–180°) how far each shake turns from straight back.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Takes a strength for each axis, so z can be shaken too; the single-number overload passes 0
    /// there.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Path(t, LocalPos, SetLocalPos, true, strength, duration, vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Applies the strength to all three axes, z included, unlike the position overload.
    /// </summary>
    public static Tweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Snapping is passed as false because whole-number rounding would write a scale of 1.2 as 1
    /// and hide a small shake.
    /// </summary>
    public static Tweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Path(t, LocalScale, SetLocalScale, true, strength, duration, vibrato, randomness, false, fadeOut);

    /// <summary>Shakes the local rotation; a single strength turns about z (degrees).</summary>
    public static Tweener DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeRotation(duration, new Vector3(0, 0, strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Use this overload to tilt about x or y; the single-number one fills in z alone. Snapping
    /// stays off so that fractions of a degree are written.
    /// </summary>
    public static Tweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Path(t, LocalEuler, SetLocalEuler, true, strength, duration, vibrato, randomness, false, fadeOut);

    /// <summary>Punches the local position towards start + <paramref name="punch"/> and springs back; each swing back
    /// overshoots by <paramref name="elasticity"/> (0–1) of the last, fading out; <paramref name="vibrato"/> is swings per second.</summary>
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false, bool fadeOut = true) =>
        Path(t, LocalPos, SetLocalPos, false, punch, duration, vibrato, elasticity, snapping, fadeOut);

    /// <summary>
    /// The punch is an offset to the scale, not a factor: (0.2, 0.2, 0) on a scale of 1 aims at 1.2
    /// on x and y.
    /// </summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool fadeOut = true) =>
        Path(t, LocalScale, SetLocalScale, false, punch, duration, vibrato, elasticity, false, fadeOut);

    /// <summary>
    /// The punch is in degrees about each local axis, added to the local Euler angles.
    /// </summary>
    public static Tweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool fadeOut = true) =>
        Path(t, LocalEuler, SetLocalEuler, false, punch, duration, vibrato, elasticity, false, fadeOut);

    // ---------------- rect transform ----------------

    private static readonly Func<object, Vector3> Anchored3 = static o => { var p = ((RectTransform)o).AnchoredPosition; return new Vector3(p.X, p.Y, 0); };
    /// <summary>
    /// Drops z, which the matching getter supplies as 0. The pair lets a two-dimensional anchored
    /// position run through tweens that know only Vector3.
    /// </summary>
    private static readonly Action<object, Vector3> SetAnchored3 = static (o, v) => ((RectTransform)o).AnchoredPosition = new Vector2(v.X, v.Y);

    /// <summary>
    /// Needs no z conversion: a plain move has a Vector2 tween of its own, unlike the jumps, shakes
    /// and punches of the same property.
    /// </summary>
    public static Tweener DOAnchorPos(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        V2(t, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, end, duration, snapping);

    public static Tweener DOSizeDelta(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        V2(t, static o => ((RectTransform)o).SizeDelta, static (o, v) => ((RectTransform)o).SizeDelta = v, end, duration, snapping);

    /// <summary>Jumps the anchored position; y is up, so a negative power dips.</summary>
    public static Tweener DOJumpAnchorPos(this RectTransform t, Vector2 end, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        // An end z of 0 matches the getter's z of 0, so the line from start to end stays in the
        // plane.
        var j = M.Jump(t, Anchored3, SetAnchored3, new Vector3(end, 0), jumpPower, numJumps, duration);
        j.Snapping = snapping;
        return j;
    }

    /// <summary>
    /// The strength covers both x and y and is in anchored-position units, hence a default far
    /// above the 1 used for transforms.
    /// </summary>
    public static Tweener DOShakeAnchorPos(this RectTransform t, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakeAnchorPos(duration, new Vector2(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// The z strength is 0 because the setter would discard any movement on that axis.
    /// </summary>
    public static Tweener DOShakeAnchorPos(this RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Path(t, Anchored3, SetAnchored3, true, new Vector3(strength, 0), duration, vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Shares the delegates of the anchored shake, so running both on one rect makes them write the
    /// same property, and the one later in the manager's list wins each frame.
    /// </summary>
    public static Tweener DOPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false, bool fadeOut = true) =>
        Path(t, Anchored3, SetAnchored3, false, new Vector3(punch, 0), duration, vibrato, elasticity, snapping, fadeOut);

    // ---------------- colour, alpha, fill ----------------

    public static Tweener DOColor(this Image g, Color end, float duration) =>
        C(g, static o => ((Image)o).Color, static (o, v) => ((Image)o).Color = v, end, duration);

    /// <summary>Alpha of the image's colour; red, green and blue are read back at every step and kept.</summary>
    public static Tweener DOFade(this Image g, float end, float duration) =>
        F(g, static o => ((Image)o).Color.A, static (o, v) => { var i = (Image)o; i.Color = i.Color with { A = v }; }, end, duration);

    /// <summary>
    /// The end is clamped when the tween is made, so asking for 1.4 fills to 1 and reaches it at
    /// the full duration instead of partway through.
    /// </summary>
    public static Tweener DOFillAmount(this Image g, float end, float duration) =>
        F(g, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, Math.Clamp(end, 0f, 1f), duration);

    /// <summary>
    /// Writes all four channels, alpha included, so an end colour with A = 0 also fades the text
    /// out. Run together with DOFade on the same text, the two compete for alpha.
    /// </summary>
    public static Tweener DOColor(this Text g, Color end, float duration) =>
        C(g, static o => ((Text)o).Color, static (o, v) => ((Text)o).Color = v, end, duration);

    /// <summary>
    /// Reads the current colour at every step and replaces alpha alone, so colour changes made
    /// elsewhere during the fade survive.
    /// </summary>
    public static Tweener DOFade(this Text g, float end, float duration) =>
        F(g, static o => ((Text)o).Color.A, static (o, v) => { var x = (Text)o; x.Color = x.Color with { A = v }; }, end, duration);

    /// <summary>
    /// Goes through Style at each step instead of holding on to it, so a Style replaced during the
    /// tween receives the colour from then on.
    /// </summary>
    public static Tweener DOColor(this ShapeRenderer r, Color end, float duration) =>
        C(r, static o => ((ShapeRenderer)o).Style.Color, static (o, v) => ((ShapeRenderer)o).Style.Color = v, end, duration);

    /// <summary>
    /// Animates the text's own Color, alpha channel included, while the renderer's DOFade drives
    /// the separate Alpha property; the two can run side by side without writing the same member.
    /// </summary>
    public static Tweener DOColor(this TextRenderer r, Color end, float duration) =>
        C(r, static o => ((TextRenderer)o).Color, static (o, v) => ((TextRenderer)o).Color = v, end, duration);

    public static Tweener DOColor(this LineRenderer r, Color end, float duration) =>
        C(r, static o => ((LineRenderer)o).Color, static (o, v) => ((LineRenderer)o).Color = v, end, duration);

    /// <summary>The renderer's alpha multiplier (<see cref="Renderer.Alpha"/>), for shapes, texts and lines alike.</summary>
    public static Tweener DOFade(this Renderer r, float end, float duration) =>
        F(r, static o => ((Renderer)o).Alpha, static (o, v) => ((Renderer)o).Alpha = v, end, duration);

    /// <summary>
    /// Targets the group itself, so killing tweens by an Image or Text inside it does not stop this
    /// fade.
    /// </summary>
    public static Tweener DOFade(this CanvasGroup g, float end, float duration) =>
        F(g, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, end, duration);

    // ---------------- by target ----------------

    /// <summary>Kills the tweens whose target is this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => M.KillByTarget(t, complete);
    /// <summary>
    /// Tweens that are already complete, but kept because auto-kill is off, are skipped and not
    /// counted. Those nested in a sequence are skipped as well, since the sequence drives them.
    /// </summary>
    public static int DOComplete(this Transform t) => M.CompleteByTarget(t);
    /// <summary>
    /// Matches this very component by reference: on an Image it stops colour and fill tweens but
    /// leaves a DOMove on the same object's transform running. With complete set, each tween is
    /// completed before it is killed.
    /// </summary>
    public static int DOKill(this Component c, bool complete = false) => M.KillByTarget(c, complete);
    /// <summary>
    /// A tween retargeted with SetTarget is found through its new target and no longer through the
    /// component it animates.
    /// </summary>
    public static int DOComplete(this Component c) => M.CompleteByTarget(c);
}
