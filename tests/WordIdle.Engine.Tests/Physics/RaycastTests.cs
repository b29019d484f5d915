/*
 * Checks ray casts against box colliders: hit point, distance, normal, filtering, order,
 * allocation and the answer to a repeated cast. Each test opens a HeadlessHost first, then builds
 * colliders with Box and calls the static Physics methods, which are never handed the host. Two
 * theories take their rows from Shots and ChangesBetweenCasts; the other tests build their own
 * scenes. Boxes are one unit wide unless a row says otherwise, so a box centred at z = 5 is met at
 * 4.5 from the origin.
 */
using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Physics;

using Physics = WordIdle.Engine.Physics;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. The allocation test
/// below reads a per-thread counter, so it must also stay on one thread from start to end.
/// </summary>
[Collection(AllocationCollection.Name)]
public class RaycastTests
{
    /// <summary>
    /// The expected vector comes first. The limit is on the straight-line distance between the two,
    /// not on each axis, and the message shows both because Assert.True alone would not.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-3f) => Assert.True(Vector3.Distance(e, a) < eps, $"expected {e}, got {a}");

    /// <summary>
    /// Scale and size are nullable because a default Vector3 is zero, which would flatten the box;
    /// null becomes one on each axis. Angles and centre can default to zero as they are. The object
    /// has no parent yet, so a test that wants one attaches it afterwards.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3 euler = default, Vector3? scale = null, Vector3? size = null, Vector3 center = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.Center = center;
        return c;
    }

    /// <summary>
    /// Each distance is the centre distance less the half extent facing the ray. The scaled box is
    /// 4 deep, so 5 - 2 = 3; the offset one has its centre at z = 4 and half depth 1, so also 3.
    /// The rotated box has a half diagonal of about 0.707, giving 4.293, and of the two faces that
    /// meet at the edge the row expects the one facing -x and -z. The oblique ray reaches the face
    /// z = 4 at x = 0, after 4 units on both axes, hence 4√2.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Ray, float, Vector3> Shots => new()
    {
        // name, position, euler, scale, size, center, ray, expected distance, expected normal
        { "unit box head on", new(0, 0, 5), default, Vector3.One, Vector3.One, default, new Ray(Vector3.Zero, Vector3.UnitZ), 4.5f, -Vector3.UnitZ },
        { "scaled box", new(0, 0, 5), default, new(1, 1, 4), Vector3.One, default, new Ray(Vector3.Zero, Vector3.UnitZ), 3f, -Vector3.UnitZ },
        { "sized and offset centre", new(0, 0, 5), default, Vector3.One, new(2, 2, 2), new(0, 0, -1), new Ray(Vector3.Zero, Vector3.UnitZ), 3f, -Vector3.UnitZ },
        { "side hit", new(3, 0, 0), default, Vector3.One, new(2, 2, 2), default, new Ray(Vector3.Zero, Vector3.UnitX), 2f, -Vector3.UnitX },
        // a box turned 45° about y presents an edge: the ray meets it at √2/2 less than the centre distance
        { "rotated edge", new(0, 0, 5), new(0, 45, 0), Vector3.One, Vector3.One, default, new Ray(Vector3.Zero, Vector3.UnitZ), 5 - MathF.Sqrt(0.5f), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        // turned and stretched: a long thin bar along x turned 90° about z stands along y
        { "rotated and scaled bar", new(0, 3, 0), new(0, 0, 90), new(4, 0.5f, 1), Vector3.One, default, new Ray(Vector3.Zero, Vector3.UnitY), 1f, -Vector3.UnitY },
        { "oblique ray", new(0, 0, 5), default, Vector3.One, new(2, 2, 2), default, new Ray(new Vector3(-4, 0, 0), new Vector3(1, 0, 1)), MathF.Sqrt(2) * 4f, -Vector3.UnitZ },
    };

    /// <summary>
    /// Distance must be in world units along the ray, whatever the length of the direction passed
    /// in: the oblique row gives (1, 0, 1) and expects about 5.657, not 4. Comparing hit.Point with
    /// ray.GetPoint(distance) ties the point to the same measure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void Rays_hit_oriented_boxes_at_the_right_point_and_normal(string name, Vector3 pos, Vector3 euler, Vector3 scale, Vector3 size, Vector3 center, Ray ray, float distance, Vector3 normal)
    {
        using var host = new HeadlessHost();
        var box = Box(name, pos, euler, scale, size, center);
        Assert.True(Physics.Raycast(ray, out var hit), name);
        Assert.Equal(distance, hit.Distance, 3);
        Near(ray.GetPoint(distance), hit.Point);
        Near(normal, hit.Normal);
        Assert.Same(box, hit.Collider);
        Assert.Same(box.Transform, hit.Transform);
    }

    /// <summary>
    /// The parent's stretch must apply along the parent's axes after the child's turn. If the scale
    /// were applied along the child's own axes, the box would span x 5.5..6.5 and y -1.5..1.5, so
    /// the ray at x = 4.6 would miss and the one at y = 0.55 would hit.
    /// </summary>
    [Fact]
    public void A_box_under_a_rotated_non_uniformly_scaled_parent_is_hit_where_it_is()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(3, 1, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 0);
        var box = Box("child", Vector3.Zero, new(0, 0, 90));
        // Passing false keeps the child's local values, so its 90° turn is now measured in the
        // parent's space. The local position is set after this, and 2 times the parent's scale of
        // 3 gives world x = 6.
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalPosition = new Vector3(2, 0, 0); // world x = 6
        // the child's local y (turned onto the parent's x) is stretched 3×: world extent x 4.5..7.5, y -0.5..0.5
        Assert.True(Physics.Raycast(new Ray(new Vector3(4.6f, 0, -5), Vector3.UnitZ), out _));
        // The two x rays lie 0.1 either side of the edge at 4.5, and the two y rays 0.05 either
        // side of the edge at 0.5, so a small error in the extent fails one of each pair.
        Assert.False(Physics.Raycast(new Ray(new Vector3(4.4f, 0, -5), Vector3.UnitZ), out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(6, 0.45f, -5), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(6, 0.55f, -5), Vector3.UnitZ), out _));
    }

    /// <summary>
    /// The steps build on each other: every change stays in force until it is undone, so the order
    /// of the asserts matters. The colliders are created farthest first, so creation order cannot
    /// pass for distance order.
    /// </summary>
    [Fact]
    public void The_nearest_eligible_collider_wins()
    {
        using var host = new HeadlessHost();
        var far = Box("far", new(0, 0, 10));
        var near = Box("near", new(0, 0, 5));
        var nearer = Box("nearer", new(0, 0, 3));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Returns the name of the collider hit, or null on a miss. The defaults give an unlimited
        // ray over the default layers.
        string? Hit(float max = float.PositiveInfinity, int mask = Physics.DefaultRaycastLayers) =>
            Physics.Raycast(ray, out var h, max, mask) ? h.Collider!.Name : null;

        Assert.Equal("nearer", Hit());
        nearer.Enabled = false;                       // disabled collider
        Assert.Equal("near", Hit());
        near.GameObject.SetActive(false);             // inactive object
        Assert.Equal("far", Hit());
        // The front face of "far" is at 10 - 0.5 = 9.5, just past the limit of 9.
        Assert.Null(Hit(max: 9f));                    // beyond the distance limit
        far.GameObject.Layer = Physics.IgnoreRaycastLayer;
        Assert.Null(Hit());                           // default layers skip "Ignore Raycast"
        Assert.Equal("far", Hit(mask: Physics.AllLayers));
        // The mask holds one bit per layer, so layer 5 is matched by 1 << 5 and not by 1 << 4.
        far.GameObject.Layer = 5;
        Assert.Null(Hit(mask: 1 << 4));
        Assert.Equal("far", Hit(mask: 1 << 5));
        // A collider enabled again must be found again, although "near" is still inactive and
        // "far" is still on layer 5.
        nearer.Enabled = true;
        Assert.Equal("nearer", Hit());
        EngineObject.Destroy(nearer.GameObject);
        // The step lets the destruction take effect before the next cast. Layer 5 is among the
        // default layers, so "far" answers again without a mask.
        host.Step();
        Assert.Equal("far", Hit());
    }

    /// <summary>
    /// The box spans z 4..6 and y -1..1. The ray at y = 1.5 passes over it while the one at 0.99
    /// still hits, which shows that the misses do not come from a box that can't be hit at all.
    /// </summary>
    [Fact]
    public void Rays_that_start_inside_point_away_or_meet_a_flattened_box_miss()
    {
        using var host = new HeadlessHost();
        var box = Box("b", new(0, 0, 5), size: new(2, 2, 2));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out _));   // starts inside
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));          // points away
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 1.5f, 0), Vector3.UnitZ), out _)); // passes above
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));             // no direction
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0.99f, 0), Vector3.UnitZ), out _));
        // With a zero scale on y the box has no volume and its transform can't be inverted; the
        // cast must report a miss rather than fail or return a meaningless distance.
        box.Transform.LocalScale = new Vector3(1, 0, 1); // scaled to nothing (a pop-in at scale 0)
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }

    /// <summary>
    /// The boxes are created in the order 9, 3, 7, 5, so only a real sort gives the expected names.
    /// </summary>
    [Fact]
    public void RaycastAll_and_the_non_allocating_cast_sort_nearest_first()
    {
        using var host = new HeadlessHost();
        foreach (var z in new[] { 9f, 3f, 7f, 5f }) Box("z" + z, new(0, 0, z));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var all = new List<RaycastHit>();
        Physics.RaycastAll(ray, all);
        Assert.Equal(new[] { "z3", "z5", "z7", "z9" }, all.Select(h => h.Collider!.Name));
        // The buffer is smaller than the number of hits. It must end up with the two nearest, not
        // the first two found, and the return value is the count written, which is 0 for an empty
        // buffer.
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, two));
        Assert.Equal(new[] { "z3", "z5" }, two.Select(h => h.Collider!.Name));
        Assert.Equal(0, Physics.RaycastNonAlloc(ray, Array.Empty<RaycastHit>()));
    }

    /// <summary>
    /// Boxes stand 2 apart, each turned 10° more than the last. Their half diagonal is about 0.707,
    /// so they don't overlap, and the rays at x = 20 and x = 22 meet boxes 10 and 11.
    /// </summary>
    [Fact]
    public void A_cast_allocates_nothing()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 30; i++) Box("b" + i, new(i * 2, 0, 5), new(0, i * 10, 0));
        // two rays by turns, so every cast is worked out afresh rather than repeated
        Ray[] rays = [new(new Vector3(20, 0, 0), Vector3.UnitZ), new(new Vector3(22, 0, 0), Vector3.UnitZ)];
        // Both rays are cast once before measuring, so that one-time costs of a first call stay
        // out of the count.
        Physics.Raycast(rays[0], out _);
        Physics.Raycast(rays[1], out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        for (int i = 0; i < 1000; i++) if (Physics.Raycast(rays[i & 1], out _)) hits++;
        // The allocation is checked before the hits. The hit count then proves that the measured
        // casts did the full work and did not end early as misses.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, hits);
    }

    /// <summary>
    /// Near and far start under a parent at the origin. A doubled parent scale puts near's centre
    /// at z = 10 with half depth 1, hence 9; a size of 3 gives 5 - 1.5 = 3.5. Deactivating the
    /// parent takes out both boxes, so that row expects null and its distance is not read. The
    /// destroyed row uses DestroyImmediate because no step runs between the casts.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider, Transform>, string?, float> ChangesBetweenCasts => new()
    {
        // what changes between two casts of one ray in one frame; the second must answer as a fresh cast
        { "nothing", (_, _) => { }, "near", 4.5f },
        { "moved aside", (near, _) => near.Transform.Position = new Vector3(5, 0, 5), "far", 9.5f },
        { "its parent moved", (_, parent) => parent.Position = new Vector3(0, 0, 1), "near", 5.5f },
        { "its parent scaled", (_, parent) => parent.LocalScale = new Vector3(2, 2, 2), "near", 9f },
        { "turned", (near, _) => near.Transform.LocalEulerAngles = new Vector3(0, 45, 0), "near", 5 - MathF.Sqrt(0.5f) },
        { "resized", (near, _) => near.Size = new Vector3(3, 3, 3), "near", 3.5f },
        { "re-centred", (near, _) => near.Center = new Vector3(0, 0, -1), "near", 3.5f },
        { "layer ignored", (near, _) => near.GameObject.Layer = Physics.IgnoreRaycastLayer, "far", 9.5f },
        { "disabled", (near, _) => near.Enabled = false, "far", 9.5f },
        { "deactivated", (near, _) => near.GameObject.SetActive(false), "far", 9.5f },
        { "parent deactivated", (_, parent) => parent.GameObject.SetActive(false), null, 0f },
        { "destroyed", (near, _) => EngineObject.DestroyImmediate(near.GameObject), "far", 9.5f },
        { "a nearer one added", (near, parent) => Box("nearer", new(0, 0, 2)).Transform.SetParent(parent), "nearer", 1.5f },
    };

    /// <summary>
    /// Guards against a remembered result that outlives a change to the scene. The first cast gives
    /// the engine an answer it could reuse, and the second uses the same ray with no host.Step
    /// between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesBetweenCasts))]
    public void A_cast_repeated_in_its_frame_answers_as_a_fresh_one(string change, Action<BoxCollider, Transform> between, string? expected, float distance)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        var near = Box("near", new(0, 0, 5));
        near.Transform.SetParent(parent);
        Box("far", new(0, 0, 10)).Transform.SetParent(parent);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var first));
        Assert.Equal("near", first.Collider!.Name);
        between(near, parent);
        bool found = Physics.Raycast(ray, out var hit);
        // Assert.True is used with the row's name so that a failure says which change went
        // unnoticed.
        Assert.True(found == (expected is not null), change);
        if (expected is null) return;
        Assert.True(hit.Collider!.Name == expected, change);
        Assert.True(MathF.Abs(hit.Distance - distance) < 1e-4f, $"{change}: {hit.Distance}");
    }

    /// <summary>
    /// Checks that WorldToScreenPoint and ScreenPointToRay undo each other closely enough for a tap
    /// to find its box. The ray starts at the camera's depth, z = -10, and the front face is at
    /// -0.5, hence 9.5.
    /// </summary>
    [Fact]
    public void A_tap_on_screen_finds_the_box_drawn_there()
    {
        using var host = new HeadlessHost(1080, 1920);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var key = Box("key", new(2, -3, 0));
        var screen = cam.WorldToScreenPoint(key.Transform.Position);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(key, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        // one box-width to the side misses
        float px = cam.PixelsPerUnit;
        // PixelsPerUnit turns one world unit into pixels. The box reaches only 0.5 from its
        // centre, so this ray passes half a unit outside it.
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X + px, screen.Y)), out _));
        // behind the camera is never hit
        key.Transform.Position = new Vector3(2, -3, -20);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out _));
    }
}
