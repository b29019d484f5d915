/*
 * Drives a HeadlessHost frame by frame to check scene loading, component hooks, pointer input,
 * exception handling and reparenting. A test opens its own host first, because GameObjects are
 * created without naming a world and the host's world is the one they are then searched for in.
 * After that it builds objects, calls Step or StepFrames, and compares what the component hooks
 * recorded with the expected order or count. The scene tests share the nested Woke component and
 * its static Trace list, which must be assigned before a Woke is added.
 */
using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Core;

public class SceneAndInputTests
{
    private sealed class Marker : Component { public string Tag = ""; }

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_and_keeps_persistent_objects()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("A", _ => new GameObject("a-root").AddComponent<Marker>().Tag = "a");
        host.World.Scenes.Register("B", _ => new GameObject("b-root").AddComponent<Marker>().Tag = "b");
        // Opens A within the call, so the keeper made next starts out in a scene that B will
        // replace. DontDestroyOnLoad is what lets it outlive A, while a-root, which gets no such
        // call, has to go.
        host.World.Scenes.Load("A");
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Marker>().Tag = "keeper";
        GameObject.DontDestroyOnLoad(keeper);
        var aRoot = host.World.Find("a-root")!;

        var op = host.World.Scenes.LoadAsync("B");
        op.AllowSceneActivation = false;
        // Ten frames are far more than this one small builder needs, so a progress of 0.9 here
        // means the load is being held, not that it is still working.
        host.StepFrames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.True(EngineObject.IsAlive(aRoot));

        op.AllowSceneActivation = true;
        // A single frame after the permission has to be enough to finish the operation, drop A and
        // make B the active scene.
        host.Step();
        Assert.True(op.IsDone);
        Assert.False(EngineObject.IsAlive(aRoot));
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.Equal("B", host.World.ActiveScene.Name);
        Assert.NotNull(host.World.Find("b-root"));
    }

    /// <summary>
    /// Handles a builder returns for its scene. The type given to Register is also the key for Get
    /// and Find, so a private type keeps the lookup to this test's own scenes.
    /// </summary>
    private sealed class Parts { public GameObject Root = null!; }

    [Fact]
    public void A_scene_keeps_the_handles_its_builder_returned_and_they_go_when_it_is_unloaded()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register<Parts>("A", _ => new Parts { Root = new GameObject("a-root") });
        // The block body returns nothing, so this scene has no handles and its Get gives null.
        host.World.Scenes.Register("Plain", _ => { new GameObject("plain-root"); });
        Assert.Null(host.World.Scenes.Find<Parts>());

        var a = host.World.Scenes.Load("A");
        var parts = a.Get<Parts>()!;
        Assert.Same(host.World.Find("a-root"), parts.Root);
        // Additive loading leaves A open. Plain is now the newer scene but holds no Parts, so Find
        // has to pass over it to reach those of A.
        var plain = host.World.Scenes.Load("Plain", LoadSceneMode.Additive);
        Assert.Null(plain.Get<Parts>());
        Assert.Same(parts, host.World.Scenes.Find<Parts>()); // the newest open scene with such handles

        // The builder runs anew for each load, so a second open A has its own Parts object. Both
        // are open now, and Find must prefer the later one.
        var again = host.World.Scenes.Load("A", LoadSceneMode.Additive).Get<Parts>();
        Assert.NotSame(parts, again);
        Assert.Same(again, host.World.Scenes.Find<Parts>());

        // Loading without Additive replaces the whole set of open scenes, so both Parts objects go
        // at once and Find comes back empty.
        host.World.Scenes.Load("Plain");
        Assert.Null(host.World.Scenes.Find<Parts>());
    }

    /// <summary>
    /// Records Awake and Start with the object's name, so a test can compare the exact wake order.
    /// Trace is thread-static: tests on other threads can't mix their entries in, but each test has
    /// to assign a fresh list or it would write to null or to a list left by an earlier test on the
    /// same thread.
    /// </summary>
    private sealed class Woke : Component
    {
        // set before the component is added: an object of an open scene wakes inside AddComponent
        [ThreadStatic] public static List<string>? Trace;
        protected override void Awake() => Trace!.Add("awake " + GameObject.Name);
        protected override void Start() => Trace!.Add("start " + GameObject.Name);
    }

    /// <summary>
    /// Unlike Parts, this object is handed to the builder and filled in bit by bit. A field stays
    /// null until the part that sets it has run.
    /// </summary>
    private sealed class Built { public GameObject Holder = null!, Loose = null!, Kept = null!; }

    /// <summary>Three parts: a holder kept inactive, a loose active root with an active child and a kept object, then the holder woken.</summary>
    private static System.Collections.IEnumerator BuildInParts(Built b)
    {
        b.Holder = new GameObject("holder");
        // The holder is switched off before the child gets its component; otherwise, in a scene
        // that is already open, inner would wake right at AddComponent.
        b.Holder.SetActive(false);
        new GameObject("inner", false, b.Holder.Transform).AddComponent<Woke>();
        // Each yield ends a part. A background load resumes the iterator in a later frame, while a
        // direct load carries straight on.
        yield return null;
        b.Loose = new GameObject("loose");
        b.Loose.AddComponent<Woke>();
        new GameObject("child", false, b.Loose.Transform).AddComponent<Woke>();
        b.Kept = new GameObject("kept");
        b.Kept.AddComponent<Woke>();
        // Takes kept out of the scene being built and into one that is already open. That is why
        // it alone wakes and starts while the rest of the parts are still waiting for activation.
        GameObject.DontDestroyOnLoad(b.Kept);
        yield return null;
        // In a direct load this wakes inner on the spot, which puts it last in the trace. In a
        // background load the scene isn't open yet, so inner stays asleep until activation.
        b.Holder.SetActive(true);
    }

    [Fact]
    public void A_scene_in_parts_builds_a_part_a_frame_behind_the_open_scene_and_wakes_whole_when_it_activates()
    {
        using var host = new HeadlessHost();
        var trace = Woke.Trace = new List<string>();
        host.World.Scenes.RegisterInParts<Built>("Parts", BuildInParts);
        host.World.Scenes.Register("A", _ => new GameObject("a-root"));
        host.World.Scenes.Load("A");
        var aRoot = host.World.Find("a-root")!;

        var op = host.World.Scenes.LoadAsync("Parts");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Takes one step more than there are parts, so the last reading shows the hold and not the
        // build. The first two frames both read 0.45, half of the 0.9 ceiling, so progress does
        // not rise evenly with the parts.
        for (int i = 0; i < 4; i++) { host.Step(); progress.Add(op.Progress); }
        Assert.Equal([0.45f, 0.45f, 0.9f, 0.9f], progress); // a part a frame, then held at 0.9
        Assert.Equal(["awake kept", "start kept"], trace);   // only what moved to the kept scene woke, at once
        Assert.Equal("A", host.World.ActiveScene.Name);
        Assert.True(EngineObject.IsAlive(aRoot));
        Assert.Null(host.World.Find("loose"));              // not open: found by no search
        // The Built object is already filled in by now, but handles can be found only once their
        // scene is open.
        Assert.Null(host.World.Scenes.Find<Built>());

        op.AllowSceneActivation = true;
        // This one frame replaces A, then wakes and starts the new scene. Inner comes before loose
        // because holder was the first root made, child follows its parent, and every Awake
        // precedes the first Start. The two entries for kept remain from the held phase.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Parts", host.World.ActiveScene.Name);
        Assert.False(EngineObject.IsAlive(aRoot));
        var built = host.World.Scenes.Find<Built>()!;
        Assert.True(built.Holder.ActiveInHierarchy && built.Loose.ActiveInHierarchy);
        // woken root by root, top-down, then started in the same frame
        Assert.Equal(["awake kept", "start kept", "awake inner", "awake loose", "awake child", "start inner", "start loose", "start child"], trace);
    }

    [Fact]
    public void A_scene_in_parts_loaded_at_once_builds_every_part_in_a_row()
    {
        using var host = new HeadlessHost();
        var trace = Woke.Trace = new List<string>();
        host.World.Scenes.RegisterInParts<Built>("Parts", BuildInParts);
        // Runs the iterator to its end inside the call, with the scene open from the start, so
        // AddComponent wakes active objects at once. No frame is stepped afterwards, which is why
        // the trace has no start entries.
        var scene = host.World.Scenes.Load("Parts");
        var built = scene.Get<Built>()!;
        Assert.True(built.Holder.ActiveInHierarchy);
        // as built: the loose root woke while it was made, the holder's object when the holder was activated
        Assert.Equal(["awake loose", "awake child", "awake kept", "awake inner"], trace);
        Assert.Same(built.Loose, host.World.Find("loose"));
    }

    [Fact]
    public void A_part_that_throws_is_logged_and_the_scene_opens_with_what_was_built()
    {
        using var host = new HeadlessHost();
        // Throws when it is resumed for its second part, after loose has been made, so there is
        // something to keep when the build breaks off.
        static System.Collections.IEnumerator Failing(Built b)
        {
            b.Loose = new GameObject("loose");
            yield return null;
            throw new InvalidOperationException("part failed");
        }
        host.World.Scenes.RegisterInParts<Built>("Bad", Failing);
        var op = host.World.Scenes.LoadAsync("Bad");
        // AllowSceneActivation is left alone here, so the scene opens by itself once the build has
        // ended. Four frames leave room for both parts and the activation.
        host.StepFrames(4);
        Assert.True(op.IsDone);
        // Exactly one entry: the exception ends the build, but not the load or the frame it
        // happened in.
        Assert.Equal(1, host.World.CountLog(LogLevel.Exception));
        Assert.True(op.Scene!.Get<Built>()!.Loose.ActiveInHierarchy);
    }

    [Fact]
    public void First_object_of_type_skips_inactive_and_destroyed_objects()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a"); a.AddComponent<Marker>().Tag = "a";
        var b = new GameObject("b"); b.AddComponent<Marker>().Tag = "b";
        // Being inactive hides a from the search without costing it its place: once it is active
        // again it is found ahead of b, which was made later.
        a.SetActive(false);
        Assert.Equal("b", host.World.FindFirstObjectByType<Marker>()!.Tag);
        a.SetActive(true);
        Assert.Equal("a", host.World.FindFirstObjectByType<Marker>()!.Tag);
        // DestroyImmediate takes effect within the call, so the next search must miss the object
        // with no frame stepped in between.
        EngineObject.DestroyImmediate(a);
        Assert.Equal("b", host.World.FindFirstObjectByType<Marker>()!.Tag);
        EngineObject.DestroyImmediate(b);
        Assert.Null(host.World.FindFirstObjectByType<Marker>());
    }

    [Fact]
    public void Press_and_release_in_one_frame_are_both_seen_and_a_second_click_waits_a_frame()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var probe = new GameObject("probe").AddComponent<InputProbe>();
        probe.Seen = seen;
        // Uses up frame 1 without input, so the first click is due in frame 2 and the second in
        // frame 3.
        host.Step();
        host.PointerDown(10, 20); host.PointerUp(10, 20);
        // This second click is queued before any frame has seen the first. Merged into one frame,
        // the two would show as a single press and release, and one position would be lost.
        host.PointerDown(30, 40); host.PointerUp(30, 40);
        host.Step();
        host.Step();
        // One frame more than the clicks need: a press or release flag that lingered would add a
        // third entry.
        host.Step();
        Assert.Equal(new[] { "2:down+up@10,20", "3:down+up@30,40" }, seen);
    }

    private sealed class InputProbe : Component
    {
        public List<string> Seen = new();
        protected override void Update()
        {
            // Frames without a press or a release leave no entry, so the list holds just the
            // frames where something happened.
            if (!Input.PointerDown && !Input.PointerUp) return;
            var p = Input.MousePosition;
            // Gives entries such as "2:down+up@10,20": the frame number, the flags joined by a
            // plus when both are set, and the position seen in that frame.
            Seen.Add($"{Time.FrameCount}:{(Input.PointerDown ? "down" : "")}{(Input.PointerDown && Input.PointerUp ? "+" : "")}{(Input.PointerUp ? "up" : "")}@{p.X},{p.Y}");
        }
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_do_not_stop_the_frame()
    {
        using var host = new HeadlessHost();
        new GameObject("bad").AddComponent<Throws>();
        var ok = new GameObject("ok").AddComponent<Counts>();
        // Throws raises in every Update, so three frames must give three log entries and three
        // ticks of the healthy component. A lower count would mean that a frame was cut short or a
        // component was dropped after its first failure.
        host.StepFrames(3);
        Assert.Equal(3, ok.N);
        Assert.Equal(3, host.World.CountLog(LogLevel.Exception));
    }

    private sealed class Throws : Component { protected override void Update() => throw new InvalidOperationException("boom"); }

    [Fact]
    public void Exceptions_in_enable_and_disable_hooks_are_logged_and_the_object_keeps_working()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("toggled");
        var bad = go.AddComponent<ThrowsOnToggle>(); // OnEnable throws while it is added
        var ok = go.AddComponent<Counts>();
        host.Step();
        Assert.Equal((1, 1), (bad.Updates, ok.N)); // a failed OnEnable still leaves the component ticking

        go.SetActive(false);                      // OnDisable throws: SetActive returns normally
        Assert.False(go.ActiveInHierarchy);
        host.Step();
        Assert.Equal((1, 1), (bad.Updates, ok.N));

        // Adds an enable, a disable and another enable, all of which throw. With the enable from
        // AddComponent and the disable from SetActive(false) that makes five, and the destruction
        // below brings the sixth.
        go.SetActive(true);
        bad.Enabled = false;
        bad.Enabled = true;
        host.Step();
        Assert.Equal((2, 2), (bad.Updates, ok.N));
        GameObject.Destroy(go);                   // the disable on the way out throws too
        host.Step();
        Assert.Equal(6, host.World.CountLog(LogLevel.Exception)); // three enables, three disables
    }

    /// <summary>
    /// Fails in both toggle hooks but counts its updates normally, so a test can tell a logged hook
    /// failure from a component that has stopped ticking.
    /// </summary>
    private sealed class ThrowsOnToggle : Component
    {
        public int Updates;
        protected override void OnEnable() => throw new InvalidOperationException("enable");
        protected override void OnDisable() => throw new InvalidOperationException("disable");
        protected override void Update() => Updates++;
    }
    private sealed class Counts : Component { public int N; protected override void Update() => N++; }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);

        // Keeping the world pose means new local values: under a parent scaled by 2, a world scale
        // of 1 becomes a local scale of 0.5.
        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), child.Position);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        // Detaching with the pose kept puts the child back at (1,2,3) with scale 1, so the next
        // attachment starts from known local values.
        child.SetParent(null, true);
        child.SetParent(parent, worldPositionStays: false);
        // The local position is now taken over as it stands and the world position follows from
        // the parent: (1,2,3) scaled by 2 is (2,4,6), turned 90° about Y it is (6,4,-2), and moved
        // by the parent's (10,0,0) it ends at (16,4,-2).
        AssertNear(new Vector3(1, 2, 3), child.LocalPosition);
        // rotated 90° about Y: local +X maps to world -Z, scaled by 2
        AssertNear(new Vector3(10 + 3 * 2, 4, -1 * 2), child.Position);
    }

    /// <summary>
    /// Compares by distance, since rotating and scaling in floats leaves small rounding errors that
    /// an exact comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
