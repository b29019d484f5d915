/*
 * Checks the vector, layout, text, camera, physics and transform helpers against values worked out
 * by hand. Pure formulas are tested directly, while anything that needs objects, a camera, gravity
 * or the log first opens a HeadlessHost, whose world the helpers then use. Near compares positions
 * within a tolerance. FakeRemote feeds the price list tests through the static
 * RemoteExtensions.RemoteConfig, which the test sets and clears again.
 */
using System.Numerics;
using _Main.Scripts.Managers;
using Sarn.Kett.Utilities;
using SarnKett.Utilities.Scripts.ExtensionMethods;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Framework;

public class GeometryHelperTests
{
    /// <summary>
    /// The distance between the points must stay below the tolerance, which absorbs float rounding
    /// from the trigonometry.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angle runs counter-clockwise from +x in the range from 0 up to 360. For (1, -0.0001) the
    /// raw angle is about -0.0057°, which becomes 359.994; the whole-number form rounds that to 360
    /// without wrapping to 0, while the signed form rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 270f, 270, -90)]
    [InlineData(1, 0, 0f, 0, 0)]
    [InlineData(-1, 0, 180f, 180, 180)]
    [InlineData(0, 1, 90f, 90, 90)]
    [InlineData(-1, -1, 225f, 225, -135)]
    [InlineData(1, -0.0001f, 359.99426f, 360, 0)]
    [InlineData(0, 0, 0f, 0, 0)]
    [InlineData(0.000001f, 0.000001f, 0f, 0, 0)] // too short to have a direction
    public void Angles_of_directions(float x, float y, float angle, int rounded, int signed)
    {
        var v = new Vector3(x, y, 0);
        Assert.Equal(angle, VectorExtensions.GetAngleFromVectorFloat(v), 3);
        Assert.Equal(rounded, VectorExtensions.GetAngleFromVector(v));
        Assert.Equal(signed, VectorExtensions.GetAngleFromVector180(v));
        // The XZ form reads z where the other reads y, so the same pair of numbers must give the
        // same angle.
        Assert.Equal(angle, VectorExtensions.GetAngleFromVectorFloatXZ(new Vector3(x, 0, y)), 3);
    }

    [Fact]
    public void Rotations_turn_the_way_their_planes_are_named()
    {
        Near(new Vector3(0, 1, 0), new Vector3(1, 0, 0).ApplyRotationToVector(90));
        Near(new Vector3(-1, 0, 5), new Vector3(1, 0, 5).ApplyRotationToVector(180));
        // A vector as argument stands for its own angle: (0, 3, 0) points at 90°, and its length
        // of 3 has no effect.
        Near(new Vector3(0, 1, 0), new Vector3(1, 0, 0).ApplyRotationToVector(new Vector3(0, 3, 0)));
        // In the XZ plane a positive quarter turn carries +z to +x.
        Near(new Vector3(1, 0, 0), new Vector3(0, 0, 1).ApplyRotationToVectorXZ(90));
        // the scene's own Euler rotation agrees about y
        Near(Vector3.Transform(new Vector3(0, 0, 1), MathUtil.FromEuler(0, 90, 0)), new Vector3(0, 0, 1).ApplyRotationToVectorXZ(90));

        var v = new Vector3(1, -2, 3);
        Assert.Equal(new Vector3(1, 0, 3), v.Flattened());
        Assert.Equal(new Vector3(3, -2, 3), v.AddX(2));
        Assert.Equal(new Vector3(1, -2, 3), v.Abs() with { Y = -2 });
        // Height is ignored: the points differ by 3 in x and 4 in z, so the distance is 5 despite
        // 18 units in y.
        Assert.Equal(5f, new Vector3(0, 9, 0).FlatDistance(new Vector3(3, -9, 4)));
        // The sum of the absolute differences: 2 + 3 + 4 = 9.
        Assert.Equal(9f, new Vector3(1, 1, 1).ManhattanDistance(new Vector3(-1, 4, 5)));
    }

    [Fact]
    public void Rings_start_above_and_run_counter_clockwise_in_whole_degree_steps()
    {
        var ring = UsefulFunctions.GetPositionListAround(Vector3.Zero, 1, 4);
        Assert.Equal(4, ring.Count);
        Near(new Vector3(0, 1, 0), ring[0]);
        Near(new Vector3(-1, 0, 0), ring[1]);
        Near(new Vector3(0, -1, 0), ring[2]);
        Near(new Vector3(1, 0, 0), ring[3]);

        // seven points step 51°: the last sits at 306°, leaving a 3° gap before the first
        var seven = UsefulFunctions.GetPositionListAround(new Vector3(5, 0, 0), 2, 7);
        // 360 / 7 is cut to 51, and six steps make 306. Added to the start at 90° this is 396,
        // while the measured angle is 36 because it wraps; adding 360 brings both sides to 396.
        Assert.Equal(90 + 306, (int)MathF.Round(VectorExtensions.GetAngleFromVectorFloat(seven[6] - new Vector3(5, 0, 0))) + 360);
        Assert.Empty(UsefulFunctions.GetPositionListAround(Vector3.Zero, 1, 0));
        Assert.Empty(UsefulFunctions.GetPositionListAround(Vector3.Zero, 1, -3));

        // With a spacing of 2 the rings have radii 2 and 4. They hold one and two points, listed
        // from the inner ring outwards.
        var rings = UsefulFunctions.GetPositionListAround(Vector3.Zero, 2f, new[] { 1, 2 });
        Assert.Equal(3, rings.Count);
        Near(new Vector3(0, 2, 0), rings[0]);
        Near(new Vector3(0, 4, 0), rings[1]);
        Near(new Vector3(0, -4, 0), rings[2]);
        // Here the radii are given one by one, so the single point of the second ring lies 3 above
        // the centre.
        var given = UsefulFunctions.GetPositionListAround(Vector3.Zero, new[] { 1f, 3f }, new[] { 1, 1 });
        Near(new Vector3(0, 3, 0), given[1]);
        // The last argument is the direction of the first point. Index 1 is a quarter turn
        // further: from up it lands on the left, and from the right it lands on top.
        Near(new Vector3(-2, 0, 0), UsefulFunctions.GetPositionListAround(Vector3.Zero, 2, 4, new Vector3(0, 1, 0))[1]);
        Near(new Vector3(0, 2, 0), UsefulFunctions.GetPositionListAround(Vector3.Zero, 2, 4, new Vector3(1, 0, 0))[1]);
    }

    [Fact]
    public void Points_along_a_segment_end_on_its_end()
    {
        // By default the start is left out: three points stand at 1/3, 2/3 and 3/3 of the segment.
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) },
            UsefulFunctions.GetPositionListAlongAxis(Vector3.Zero, new Vector3(3, 0, 0), 3));
        // With the start included, three points leave two gaps, so the spacing is 3 / 2 = 1.5.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1.5f, 0, 0), new Vector3(3, 0, 0) },
            UsefulFunctions.GetPositionListAlongAxis(Vector3.Zero, new Vector3(3, 0, 0), 3, true));
        // A single point with the start included has no gap to divide the segment by; the result
        // is the start itself.
        Assert.Equal(new[] { new Vector3(2, 2, 0) }, UsefulFunctions.GetPositionListAlongAxis(new Vector3(2, 2, 0), new Vector3(9, 9, 0), 1, true));
        Assert.Empty(UsefulFunctions.GetPositionListAlongAxis(Vector3.Zero, Vector3.One, 0));
        // Only the direction of (0, 10, 0) counts, not its length: the second point is 2 units on
        // from the start, not 10.
        Assert.Equal(new[] { new Vector3(0, 1, 0), new Vector3(0, 3, 0) },
            UsefulFunctions.GetPositionListAlongDirection(new Vector3(0, 1, 0), new Vector3(0, 10, 0), 2, 2));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 are true halves and go to the even
    /// neighbours 12 and 38. NaN is shown as 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, true, "12%")]
    [InlineData(0.375f, false, "38")]
    [InlineData(1f, true, "100%")]
    [InlineData(-0.5f, true, "-50%")]
    [InlineData(0.004f, false, "0")]
    [InlineData(float.NaN, false, "0")]
    public void Percent_text_rounds_halves_to_even(float f, bool sign, string expected) =>
        Assert.Equal(expected, UsefulFunctions.GetPercentString(f, sign));

    /// <summary>
    /// An index outside 0 to 11 falls back to January and does not wrap around, as -1 shows:
    /// wrapping would give December.
    /// </summary>
    [Theory]
    [InlineData(0, "January", "Jan")]
    [InlineData(1, "February", "Feb")]
    [InlineData(8, "September", "Sep")]
    [InlineData(11, "December", "Dec")]
    [InlineData(12, "January", "Jan")]
    [InlineData(-1, "January", "Jan")]
    public void Months_by_zero_based_index(int month, string name, string shortName)
    {
        Assert.Equal(name, UsefulFunctions.GetMonthName(month));
        Assert.Equal(shortName, UsefulFunctions.GetMonthNameShort(month));
    }

    [Fact]
    public void Small_formulas()
    {
        Assert.Equal(new Color(1, 0, 0, 1), UsefulFunctions.GetRedGreenColor(0));
        Assert.Equal(new Color(1, 1, 0, 1), UsefulFunctions.GetRedGreenColor(0.5f));
        Assert.Equal(new Color(0, 1, 0, 1), UsefulFunctions.GetRedGreenColor(1));
        // Red stays full up to 0.5 and then falls to 0 at 1, so at 0.75 half of it is left, while
        // green is already full.
        Assert.Equal(new Color(0.5f, 1, 0, 1), UsefulFunctions.GetRedGreenColor(0.75f));
        Assert.Equal(15f, UsefulFunctions.Map(0.5f, 0, 1, 10, 20));
        // At 0.5 the three points weigh 1/4, 1/2 and 1/4: x = 0.5 + 1 = 1.5 and y = 0.5.
        Near(new Vector3(1.5f, 0.5f, 0), UsefulFunctions.GetQuadraticCurvePoint(0.5f, Vector3.Zero, new Vector3(1, 1, 0), new Vector3(4, 0, 0)));
        Near(new Vector3(0, -1, 0), UsefulFunctions.GetVectorFromAngle(270));
        Near(new Vector3(0.5f, MathF.Sqrt(3) / 2, 0), UsefulFunctions.GetVectorFromAngle(60.0f));
        // Both ends are excluded: only values strictly between 0 and 1 count.
        Assert.False(UsefulFunctions.Is01(0));
        Assert.True(UsefulFunctions.Is01(0.5f));
        Assert.False(UsefulFunctions.Is01(1));
    }

    /// <summary>
    /// Makes a camera with default settings at the given place; the tests rely on its orthographic
    /// half height of 5 and its view along +z.
    /// </summary>
    private static Camera MakeCamera(Vector3 at)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = at;
        return cam;
    }

    [Fact]
    public void Camera_conversions_use_the_main_camera_and_notice_when_it_is_replaced()
    {
        using var host = new HeadlessHost(1080, 1920);
        var cam = MakeCamera(new Vector3(0, 0, -10)); // orthographic, half height 5: 5.625 × 10 units visible
        Assert.Same(cam, UsefulFunctions.MainCamera);

        var canvas = new GameObject("Canvas", true).AddComponent<Canvas>();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(2.8125f, -2.5f, 0); // viewport (1, 0.25)
        var p = UsefulFunctions.WorldToCanvasPosition(target.Transform, canvas);
        // Canvas positions are measured from the centre: (1 - 0.5) × 1080 = 540 and (0.25 - 0.5) ×
        // 1920 = -480.
        Assert.Equal(540f, p.X, 2);
        Assert.Equal(-480f, p.Y, 2);

        Assert.True(UsefulFunctions.IsPositionInsideCamera(Vector3.Zero));
        Assert.False(UsefulFunctions.IsPositionInsideCamera(new Vector3(2.8125f, 0, 0))); // on the edge: strict
        Assert.False(UsefulFunctions.IsPositionInsideCamera(new Vector3(0, 0, -20)));     // behind

        // screen point → plane z = 0
        Near(new Vector3(0, 0, 0), UsefulFunctions.GetWorldPositionFromUI_Perspective(new Vector3(540, 960, 0)));
        // The top right pixel corresponds to half the visible width and height, 5.625 / 2 = 2.8125
        // and 5.
        Near(new Vector3(2.8125f, 5, 0), UsefulFunctions.GetWorldPositionFromUI_Perspective(new Vector3(1080, 1920, 0), cam));

        // A reference to the destroyed camera must not be handed out again, so the next read has
        // to find the new one.
        EngineObject.DestroyImmediate(cam.GameObject);
        var next = MakeCamera(new Vector3(1, 0, -10));
        Assert.Same(next, UsefulFunctions.MainCamera);
    }

    [Fact]
    public void Mouse_world_position_hits_the_first_collider_or_gives_zero()
    {
        using var host = new HeadlessHost(1080, 1920);
        MakeCamera(new Vector3(0, 0, -10));
        host.PointerMove(540, 960);
        // The pointer move is followed by a frame so that the input state holds the new position
        // before it is read.
        host.Step();
        // The ray has nothing to hit yet, and a miss gives zero.
        Assert.Equal(Vector3.Zero, UsefulFunctions.GetMouseWorldPosition3D(null));
        var box = new GameObject("Box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 0, 3);
        var hit = UsefulFunctions.GetMouseWorldPosition3D(null);
        // The ray comes from z = -10, so it meets the near face of the box, which lies in front of
        // the centre at z = 3.
        Assert.True(hit.Z < 3 && hit.Z > 2, hit.ToString());
        Near(new Vector3(0, 0, 1), UsefulFunctions.GetDirToMouseWorld(new Vector3(0, 0, -5)));
    }

    [Fact]
    public void Oblique_launch_lands_on_the_target_and_refuses_impossible_flights()
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Ball").AddComponent<Rigidbody>();
        body.Transform.Position = new Vector3(1, 0, 2);
        var target = new Vector3(5, 1, -2);
        // The 3 is the height of the apex above the start, which lies at y = 0 here.
        UsefulFunctions.ObliqueLaunch(body, target, 3);
        var g = host.World.Gravity;
        // Gravity's y is negative, which makes both quotients positive. The body rises 3 units to
        // the apex and then falls 2 units to the target at height 1.
        float rise = MathF.Sqrt(-2 * 3 / g.Y), fall = MathF.Sqrt(2 * (1 - 3) / g.Y);
        float t = rise + fall;
        // Position after the whole flight time, p + v·t + g·t²/2, must be the target.
        Near(target, body.Transform.Position + body.Velocity * t + g * t * t / 2, 1e-3f);
        Assert.Equal(MathF.Sqrt(-2 * g.Y * 3), body.Velocity.Y, 4);

        var line = new GameObject("Path").AddComponent<LineRenderer>();
        UsefulFunctions.DrawObliquePath(body.Transform, target, 3, line, 4);
        // Four segments need five points, both ends included.
        Assert.Equal(5, line.PositionCount);
        Near(body.Transform.Position, line.Points[0]);
        Near(target, line.Points[4], 1e-3f);
        Assert.True(line.Points[2].Y > 1);

        // Neither refused launch may touch the velocity: the first target is higher than the apex,
        // the second has an apex height of zero. The refusal is reported in the log.
        var before = body.Velocity;
        UsefulFunctions.ObliqueLaunch(body, new Vector3(0, 5, 0), 3); // apex below the target
        UsefulFunctions.ObliqueLaunch(body, target, 0);
        Assert.Equal(before, body.Velocity);
        Assert.True(host.LogContains("ObliqueLaunch"));
    }

    [Fact]
    public void Transform_edits_clones_and_children()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("C", false, parent.Transform);
        // ChangeY returns the world position, hence the parent's x of 10, while the local position
        // below has only y changed.
        Assert.Equal(new Vector3(10, 4, 0), child.Transform.ChangeY(4));
        Assert.Equal(new Vector3(0, 4, 0), child.Transform.LocalPosition);

        var template = Prefab.CreateTemplate("Crate", p => { var g = new GameObject("Crate", false, p); g.AddComponent<BoxCollider>(); return g; });
        var clone = template.Transform.CloneTransform(parent.Transform, new Vector3(1, 2, 3), "Copy")!;
        Assert.Equal("Copy", clone.Name);
        Assert.Same(parent.Transform, clone.Parent);
        // The position argument is in world space: the parent stands at x = 10, yet the clone's
        // world position is the one given.
        Near(new Vector3(1, 2, 3), clone.Position);
        Assert.NotNull(clone.GameObject.GetComponent<BoxCollider>());
        new GameObject("Inner", false, child.Transform).Transform.LocalPosition = new Vector3(0, 1, 0);
        // Without arguments the clone keeps the name and the parent and is placed at the world
        // origin.
        var plain = child.Transform.CloneTransform()!;
        Assert.Equal("C", plain.Name);
        Assert.Same(parent.Transform, plain.Parent);
        Near(Vector3.Zero, plain.Position);
        Assert.Equal("Inner", plain.GetChild(0).Name); // bare objects are copied whole, children too
        Near(new Vector3(0, 1, 0), plain.GetChild(0).LocalPosition);

        // an object with components that no template can rebuild is refused, not half copied
        var built = new GameObject("Built", false, parent.Transform);
        new GameObject("Part", false, built.Transform).AddComponent<BoxCollider>();
        // Counted before the refused call, to show that no partial copy stays behind under the
        // parent.
        int children = parent.Transform.ChildCount;
        Assert.Null(built.Transform.CloneTransform());
        Assert.Equal(children, parent.Transform.ChildCount);
        Assert.True(host.LogContains("CloneTransform: 'Built' was not made from a template and carries BoxCollider on 'Part'; not cloned"));
        EngineObject.DestroyImmediate(built);
        EngineObject.DestroyImmediate(plain.GameObject);

        var keep = new GameObject("Keep", false, parent.Transform);
        new GameObject("Deep", false, keep.Transform);
        // Reaches all levels below the parent, which is why the grandchild is checked.
        parent.Transform.SetAllChildrenLayer(5);
        Assert.Equal(5, keep.Transform.GetChild(0).GameObject.Layer);
        // The names are those to keep; the other children are destroyed, and the frame after the
        // call completes their removal.
        parent.Transform.DestroyChildren(new[] { "Keep" });
        host.Step();
        Assert.Equal(new[] { "Keep" }, Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Name));

        keep.Transform.LocalScale = new Vector3(2);
        keep.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        keep.Transform.ResetTransformation();
        // The position is reset in world space: with the parent at x = 10, a reset of the local
        // position would leave the object at 10.
        Near(Vector3.Zero, keep.Transform.Position);
        Assert.Equal(Vector3.One, keep.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, keep.Transform.LocalRotation);
    }

    [Fact]
    public void Event_trigger_wiring_uses_the_first_entry_of_a_type()
    {
        using var host = new HeadlessHost();
        var trigger = new GameObject("T", true).AddComponent<EventTrigger>();
        var calls = new List<string>();
        Action<PointerEventData> a = _ => calls.Add("a"), b = _ => calls.Add("b");
        EventTriggerExtensions.AddListener(trigger, EventTriggerType.PointerDown, a);
        // Joins the entry made by the first call, so there is one trigger with two listeners.
        EventTriggerExtensions.AddListener(trigger, EventTriggerType.PointerDown, b);
        Assert.Single(trigger.Triggers);
        Assert.Equal(2, trigger.Triggers[0].Callback.ListenerCount);
        trigger.RemoveListener(EventTriggerType.PointerDown, a);
        Assert.Equal(1, trigger.Triggers[0].Callback.ListenerCount);
        trigger.RemoveAllListeners(EventTriggerType.PointerUp); // no such entry: nothing happens
        trigger.RemoveAllListeners(EventTriggerType.PointerDown);
        // Removing the listeners empties the entry but leaves it in the trigger list.
        Assert.Equal(0, trigger.Triggers[0].Callback.ListenerCount);
    }

    [Fact]
    public void Debug_lines_colour_their_values()
    {
        using var host = new HeadlessHost();
        var ctx = new GameObject("Ctx");
        DebugExtension.Log();
        42.Log();
        "hi".Log(ctx, "blue");
        1.5f.Log(2, "green");
        "a".Log("b", ctx, "red");
        // The whole log is compared, so an extra line would fail the test just as a wrong one
        // would.
        var lines = host.Log.Select(e => e.Message).ToArray();
        Assert.Equal(new[]
        {
            "-", "<color=red>42</color>", "<color=blue>hi</color> Ctx", "<color=green>1.5</color> <color=green>2</color>",
            "<color=red>a</color> <color=red>b</color> Ctx",
        }, lines);
    }

    /// <summary>
    /// A remote source held in memory. A missing key returns the caller's default, which is how the
    /// absent key is played.
    /// </summary>
    private sealed class FakeRemote : IRemoteConfigSource
    {
        public readonly Dictionary<string, string> Values = new();
        /// <summary>
        /// The interface demands the event but nothing here raises it, so the accessors are empty.
        /// </summary>
        public event Action? ConfigLoaded { add { } remove { } }
        public bool GetBool(string key, bool defaultValue) => defaultValue;
        public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>
    /// One bad item, even an empty one, makes the whole result null. The comma only separates
    /// items, so "1,000" gives 1 and 0, not a thousand.
    /// </summary>
    [Theory]
    [InlineData("10,20,30", new[] { 10, 20, 30 })]
    [InlineData(" 1, -2 ,+3", new[] { 1, -2, 3 })]
    [InlineData("10,,30", null)]
    [InlineData("1.5,2", null)]
    [InlineData("", null)]
    [InlineData("1,000", new[] { 1, 0 })]
    public void Int_price_lists(string text, int[]? expected) =>
        Assert.Equal(expected, RemoteExtensions.IdleStringPricesToIntPrices(text));

    /// <summary>
    /// The decimal mark is the point: "1,5;2" splits into "1" and "5;2", and the second part is no
    /// number.
    /// </summary>
    [Theory]
    [InlineData("1.5,2", new[] { 1.5f, 2f })]
    [InlineData("1e3, -0.25", new[] { 1000f, -0.25f })]
    [InlineData("1,5;2", null)]
    [InlineData("2.5,x", null)]
    public void Float_price_lists(string text, float[]? expected) =>
        Assert.Equal(expected, RemoteExtensions.IdleStringPricesToFloatPrices(text));

    [Fact]
    public void Remote_configs_replace_or_copy_only_when_the_whole_list_parses()
    {
        var remote = new FakeRemote();
        // The source is static and outlives this test, so the finally block sets it back to null.
        RemoteExtensions.RemoteConfig = remote;
        try
        {
            remote.Values["up"] = "7,8";
            remote.Values["bad"] = "7,x";
            var copy = new[] { 1, 2, 3 };
            // Without ref the numbers are copied into the caller's array: two values arrive and
            // the third element keeps its 3.
            RemoteExtensions.SetIntUpgradeConfigs(copy, "up");
            Assert.Equal(new[] { 7, 8, 3 }, copy);
            RemoteExtensions.SetIntUpgradeConfigs(copy, "bad");
            RemoteExtensions.SetIntUpgradeConfigs(copy, "absent");
            Assert.Equal(new[] { 7, 8, 3 }, copy);
            var replaced = new[] { 1, 2, 3 };
            // With ref the variable receives the parsed array itself, so the length shrinks from
            // three to two.
            RemoteExtensions.SetIntUpgradeConfigs(ref replaced, "up");
            Assert.Equal(new[] { 7, 8 }, replaced);
            var floats = new[] { 0f };
            remote.Values["f"] = "0.5,9"; // longer than the target: the extra number is dropped, nothing breaks
            RemoteExtensions.SetFloatUpgradeConfigs(floats, "f");
            Assert.Equal(new[] { 0.5f }, floats);
        }
        finally { RemoteExtensions.RemoteConfig = null; }
    }
}
