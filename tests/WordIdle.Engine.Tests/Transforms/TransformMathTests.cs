/*
 * Checks the transform hierarchy and MathUtil's rotation helpers against results worked out
 * separately, either with System.Numerics matrices and quaternions or by hand. Tests that need
 * transforms open a HeadlessHost first, build small hierarchies with Make, and then compare
 * positions through Near and rotations through SameRotation. WorldMatrix is the yardstick for
 * world poses: it multiplies the local matrices up to the root, so it shares no pose arithmetic
 * with the properties under test. Tests of pure MathUtil functions run without a host.
 */
using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Transforms;

public class TransformMathTests
{
    /// <summary>
    /// Absolute distance, suited to the coordinates of roughly 1 to 10 used here. Comparisons in
    /// degrees pass a wider value to Near.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q describe the same turn, hence the absolute value. For unit quaternions the dot
    /// product is the cosine of half the angle between them, so the limit 0.99999 lets through a
    /// difference of about half a degree. Both inputs must have unit length, because a longer one
    /// would inflate the dot product and pass wrongly.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>Reference: the full TRS matrix chain (row vectors: scale, then rotate, then translate, then the parent's).</summary>
    private static Matrix4x4 WorldMatrix(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // With row vectors the parent's matrix goes on the right, and the recursion ends at a
        // root. Keeping whole matrices preserves the shear that a non-uniformly scaled parent
        // gives a rotated child, which a position, rotation and scale triple cannot hold.
        return t.Parent is null ? local : local * WorldMatrix(t.Parent);
    }

    /// <summary>
    /// Builds a transform whose pose arguments are local values, whatever the parent is; a null
    /// parent leaves it at the root.
    /// </summary>
    private static Transform Make(string name, Transform? parent, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name);
        // Parenting comes before the three setters, so the local values written below are final
        // and no re-parenting can recompute them.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        return go.Transform;
    }

    /// <summary>
    /// Row three traced for the leaf: local (0, 1, 0.5) turned 90° about z is (-1, 0, 0.5), the
    /// child's offset makes it (0, 0, 0.5), the parent's scale (2, 1, 1) leaves that alone, and the
    /// root's position gives (1, 2, 3.5). Scaling before adding the child's offset would give a
    /// different x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Chains => new()
    {
        // parent scale, parent euler, child euler, child scale
        { new(2, 2, 2), new(0, 0, 90), new(0, 0, 0), new(1, 1, 1) },
        { new(2, 2, 2), new(10, 20, 30), new(0, 0, 45), new(0.5f, 0.5f, 0.5f) },
        { new(2, 1, 1), new(0, 0, 0), new(0, 0, 90), new(1, 1, 1) },      // non-uniform parent, rotated child
        { new(3, 1, 0.5f), new(0, 30, 0), new(0, 0, 45), new(1, 2, 1) },
    };

    /// <summary>
    /// Runs each chain at two depths. The leaf has no rotation or scale of its own, so an error
    /// there comes from composing the two levels above it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void World_pose_matches_the_full_matrix_chain(Vector3 parentScale, Vector3 parentEuler, Vector3 childEuler, Vector3 childScale)
    {
        using var host = new HeadlessHost();
        var root = Make("root", null, new(1, 2, 3), parentEuler, parentScale);
        var child = Make("child", root, new(1, 0, 0), childEuler, childScale);
        var leaf = Make("leaf", child, new(0, 1, 0.5f), new(0, 0, 0), Vector3.One);

        foreach (var t in new[] { child, leaf })
        {
            var m = WorldMatrix(t);
            Near(Vector3.Transform(Vector3.Zero, m), t.Position);
            Near(Vector3.Transform(new Vector3(0.3f, -0.7f, 1.1f), m), t.TransformPoint(new Vector3(0.3f, -0.7f, 1.1f)));
            // TransformNormal leaves out the matrix's translation, so TransformVector must apply
            // scale and rotation but not position.
            Near(Vector3.TransformNormal(new Vector3(1, 2, 3), m), t.TransformVector(new Vector3(1, 2, 3)));
            // inverse round trips
            var w = new Vector3(4, -1, 2);
            // The round trips need a non-zero scale on every axis at each level, which the rows in
            // Chains keep to; a zero scale has no inverse.
            Near(w, t.TransformPoint(t.InverseTransformPoint(w)));
            Near(new Vector3(1, 2, 3), t.InverseTransformVector(t.TransformVector(new Vector3(1, 2, 3))));
        }
        // Concatenate applies its first argument first, so the child's turn comes before the
        // parent's. Scale plays no part in the world rotation, even under a non-uniform parent.
        SameRotation(Quaternion.Concatenate(child.LocalRotation, root.LocalRotation), child.Rotation);
    }

    /// <summary>
    /// The root's uneven scale combined with the child's turn gives the leaf a sheared parent
    /// frame, so the Position setter has to invert the whole chain and not just one rotation and
    /// one scale.
    /// </summary>
    [Fact]
    public void Setting_world_position_and_rotation_under_a_transformed_parent_lands_exactly()
    {
        using var host = new HeadlessHost();
        var root = Make("root", null, new(5, 0, 0), new(0, 0, 30), new(2, 1, 1));
        var child = Make("child", root, Vector3.Zero, new(0, 0, 60), Vector3.One);
        var leaf = Make("leaf", child, Vector3.Zero, Vector3.Zero, Vector3.One);
        var target = new Vector3(-3, 7, 1);
        leaf.Position = target;
        Near(target, leaf.Position);
        var rot = MathUtil.FromEuler(0, 0, 10);
        // Root and child already add up to 30 + 60 = 90° about z, so reading back 10° requires a
        // local turn of -80° on the leaf.
        leaf.Rotation = rot;
        SameRotation(rot, leaf.Rotation);
    }

    [Fact]
    public void SetParent_keeps_or_resets_the_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = Make("p", null, new(10, 0, 0), new(0, 0, 90), new(2, 2, 2));
        var a = Make("a", null, new(1, 2, 3), new(0, 0, 45), new(3, 3, 3));
        var b = Make("b", null, new(1, 2, 3), new(0, 0, 45), new(3, 3, 3));

        // Keeping the world pose means the local values are recomputed: world scale 3 under a
        // parent of scale 2 becomes local 3 / 2 = 1.5.
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        SameRotation(MathUtil.FromEuler(0, 0, 45), a.Rotation);
        Near(new Vector3(3, 3, 3), a.LossyScale);
        Near(new Vector3(1.5f, 1.5f, 1.5f), a.LocalScale);

        // Here the local values stay and the world pose moves. Local (1, 2, 3) is scaled to (2, 4,
        // 6), turned 90° to (-4, 2, 6) and shifted by the parent to (6, 2, 6), while the scale
        // becomes 2 · 3 = 6.
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), b.Position);
        Near(new Vector3(6, 6, 6), b.LossyScale);

        // back to the root, keeping the pose
        a.SetParent(null, true);
        // Without a parent, local and world values coincide, so the locals must return to the
        // numbers a was created with.
        Assert.Null(a.Parent);
        Near(new Vector3(1, 2, 3), a.LocalPosition);
        Near(new Vector3(3, 3, 3), a.LocalScale);
    }

    /// <summary>
    /// A transform may go neither under its own descendant nor under itself. With a loop in the
    /// parent links, a walk up to the root such as WorldMatrix would never end.
    /// </summary>
    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        using var host = new HeadlessHost();
        var a = Make("a", null, Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", a, Vector3.Zero, Vector3.Zero, Vector3.One);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    public static TheoryData<Vector3, Vector3, Vector3> Axes => new()
    {
        // euler, expected forward, expected up
        { new(0, 0, 0), new(0, 0, 1), new(0, 1, 0) },
        { new(0, 90, 0), new(1, 0, 0), new(0, 1, 0) },    // yaw right turns forward to +X
        { new(-90, 0, 0), new(0, 1, 0), new(0, 0, -1) },  // pitch up (negative x) looks up
        { new(0, 0, 90), new(0, 0, 1), new(-1, 0, 0) },   // roll left moves up to -X
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Forward_and_up_follow_the_left_handed_convention(Vector3 euler, Vector3 forward, Vector3 up)
    {
        using var host = new HeadlessHost();
        var t = Make("t", null, Vector3.Zero, euler, Vector3.One);
        Near(forward, t.Forward);
        Near(up, t.Up);
        // Right is derived instead of listed: up × forward gives +X for the unrotated pose, since
        // Y × Z = X. Swapping the operands would flip its sign.
        Near(Vector3.Cross(t.Up, t.Forward), t.Right);
    }

    /// <summary>
    /// The last row's forward has length √14, so the helper must cope with input that is not
    /// normalised.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)]     // forward parallel to up: still a valid rotation
    [InlineData(0, -1, 0, 0, 1, 0)]
    [InlineData(-3, 2, -1, 0, 0, 1)]
    public void LookRotation_points_forward_and_keeps_up_in_the_plane(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var f = new Vector3(fx, fy, fz); var up = new Vector3(ux, uy, uz);
        var q = MathUtil.LookRotation(f, up);
        Near(Vector3.Normalize(f), Vector3.Transform(Vector3.UnitZ, q));
        var u = Vector3.Transform(Vector3.UnitY, q);
        // The dot product is copied into all three components so that Near can test it against
        // zero, which means the resulting up is perpendicular to forward.
        Near(Vector3.Zero, new Vector3(Vector3.Dot(u, Vector3.Normalize(f))));
        // With forward parallel to up the cross product vanishes and no lean is defined, so rows
        // three and four skip this check.
        if (Vector3.Cross(f, up).LengthSquared() > 1e-6f) Assert.True(Vector3.Dot(u, up) > 0, "up must lean toward the requested up");
    }

    [Fact]
    public void LookAt_turns_forward_toward_the_target_and_ignores_its_own_position()
    {
        using var host = new HeadlessHost();
        var t = Make("t", null, new(1, 1, 1), Vector3.Zero, Vector3.One);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(4, 5, 1));
        // From (1, 1, 1) the target lies at offset (3, 4, 0) with length 5, so forward becomes
        // (0.6, 0.8, 0). Using the target's coordinates as the direction would give another
        // result.
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        var before = t.Rotation;
        t.LookAt(t.Position); // degenerate: no change
        SameRotation(before, t.Rotation);
    }

    /// <summary>
    /// Different angle triples can describe one rotation, so the round trip is judged on the
    /// quaternions and not on the numbers.
    /// </summary>
    [Fact]
    public void Euler_angles_round_trip_through_quaternions()
    {
        var cases = new[]
        {
            new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(0, 45, 0), new Vector3(0, 0, 60),
            new Vector3(10, 20, 30), new Vector3(350, 100, 200), new Vector3(80, 250, 10), new Vector3(300, 10, 359),
        };
        foreach (var e in cases)
        {
            var q = MathUtil.FromEuler(e);
            var back = MathUtil.ToEuler(q);
            SameRotation(q, MathUtil.FromEuler(back));
            // Each angle must be wrapped into 0 up to just below 360; a full turn has to come back
            // as 0.
            foreach (var v in new[] { back.X, back.Y, back.Z }) Assert.InRange(v, 0f, 360f - 1e-4f);
        }
        // simple angles come back as given
        Near(new Vector3(10, 20, 30), MathUtil.ToEuler(MathUtil.FromEuler(10, 20, 30)), 1e-2f);
        // applied z, then x, then y
        var zxy = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f));
        // FromEuler takes degrees in x, y, z order, so the radians 0.2, 0.1 and 0.3 are converted
        // and listed by axis, not in the order they are applied.
        SameRotation(zxy, MathUtil.FromEuler(0.2f * MathUtil.Rad2Deg, 0.1f * MathUtil.Rad2Deg, 0.3f * MathUtil.Rad2Deg));
        // gimbal lock still reproduces the rotation
        var g = MathUtil.FromEuler(90, 30, 20);
        // At a pitch of 90° yaw and roll turn about the same line, so only their combination can
        // be recovered. The angles may differ from 30 and 20 while the rotation stays the same.
        SameRotation(g, MathUtil.FromEuler(MathUtil.ToEuler(g)));
    }

    /// <summary>
    /// Opposite vectors leave the turning axis open, as any perpendicular one will do, so the check
    /// is only that a lands on b. Both are normalised because the last pair has unequal lengths.
    /// </summary>
    [Fact]
    public void FromToRotation_handles_parallel_and_opposite_vectors()
    {
        foreach (var (a, b) in new[] { (Vector3.UnitY, Vector3.UnitX), (Vector3.UnitY, Vector3.UnitY), (Vector3.UnitY, -Vector3.UnitY), (Vector3.UnitX, -Vector3.UnitX), (new Vector3(1, 2, 3), new Vector3(-2, 0, 1)) })
            Near(Vector3.Normalize(b), Vector3.Transform(Vector3.Normalize(a), MathUtil.FromToRotation(a, b)));
    }

    [Fact]
    public void Sibling_order_moves_and_clamps()
    {
        using var host = new HeadlessHost();
        var p = Make("p", null, Vector3.Zero, Vector3.Zero, Vector3.One);
        var a = Make("a", p, Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", p, Vector3.Zero, Vector3.Zero, Vector3.One);
        var c = Make("c", p, Vector3.Zero, Vector3.Zero, Vector3.One);
        // Spells the children's names in index order, which lets a whole arrangement be compared
        // as one string.
        string Order() => string.Concat(Enumerable.Range(0, p.ChildCount).Select(i => p.GetChild(i).Name));
        Assert.Equal("abc", Order());
        a.SetAsLastSibling(); Assert.Equal("bca", Order()); Assert.Equal(2, a.GetSiblingIndex());
        a.SetAsFirstSibling(); Assert.Equal("abc", Order());
        // The index counts after removal: taking c out of "abc" leaves "ab", and inserting at 1
        // gives "acb". Below, -5 is clamped to the front and 99 to the end.
        c.SetSiblingIndex(1); Assert.Equal("acb", Order());
        b.SetSiblingIndex(-5); Assert.Equal("bac", Order());
        b.SetSiblingIndex(99); Assert.Equal("acb", Order());
        // re-parenting appends at the end
        var d = Make("d", null, Vector3.Zero, Vector3.Zero, Vector3.One);
        d.SetParent(p); Assert.Equal("acbd", Order());
        Assert.Equal(p.Find("d"), d);
        Assert.Null(p.Find("x"));
    }

    [Fact]
    public void A_change_bumps_the_version_of_the_transform_and_its_descendants()
    {
        using var host = new HeadlessHost();
        var p = Make("p", null, Vector3.Zero, Vector3.Zero, Vector3.One);
        var c = Make("c", p, Vector3.Zero, Vector3.Zero, Vector3.One);
        // Read only after Make has finished, because its own setters also count as changes.
        int pv = p.Version, cv = c.Version;
        p.LocalScale = new Vector3(2, 2, 2);
        Assert.True(p.Version > pv);
        Assert.True(c.Version > cv);
        pv = p.Version;
        // Changes travel downwards only: a child's move leaves the parent's world pose, and so its
        // version, untouched.
        c.LocalPosition = Vector3.One;
        Assert.Equal(pv, p.Version);
    }

    [Fact]
    public void Rotations_that_turn_nothing_give_the_librarys_bits()
    {
        // The hierarchy walks skip the rotation arithmetic for these quaternions; what they return must be what
        // the library returns, zero signs, denormals and non-finite parts included, or ray hits and poses drift.
        float[] parts = [0f, -0f, 1f, -1f, 2.5f, -3.75f, float.Epsilon, -float.Epsilon, 1e30f, -1e-30f, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        // Negating the zero parts of the identity yields negative zeros, so quaternions with mixed
        // zero signs must count as no turn as well.
        Quaternion[] noTurn = [Quaternion.Identity, Quaternion.Inverse(Quaternion.Identity), new(0f, -0f, 0f, 1f), new(-0f, 0f, -0f, 1f)];
        // The 1e-30 part is tiny but not zero, so it guards the border between the shortcut and
        // the full arithmetic.
        Quaternion[] turning = [MathUtil.FromEuler(0, 90, 0), MathUtil.FromEuler(10, 20, 30), new(0f, 0f, 1e-30f, 1f)];
        static bool Same(Vector3 a, Vector3 b) => Bits(a.X, b.X) && Bits(a.Y, b.Y) && Bits(a.Z, b.Z);
        // Compares bits because == treats 0 and -0 as equal. Any NaN matches any other, since its
        // payload is not part of the promise.
        static bool Bits(float a, float b) => float.IsNaN(a) ? float.IsNaN(b) : BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
        // enough rounds for the optimised compilation of both sides to take part too
        for (int round = 0; round < 40; round++)
            foreach (var q in noTurn.Concat(turning))
                foreach (var x in parts) foreach (var y in parts) foreach (var z in parts)
                {
                    var v = new Vector3(x, y, z);
                    // Tested with a plain if so that the message is built only on failure; the
                    // loops make 13³ · 7 · 40 = 615,160 passes.
                    if (!Same(Vector3.Transform(v, q), MathUtil.Rotate(v, q))) Assert.Fail($"Rotate({v}, {q})");
                    if (!Same(Vector3.Transform(v, Quaternion.Inverse(q)), MathUtil.RotateBack(v, q))) Assert.Fail($"RotateBack({v}, {q})");
                }
    }
}
