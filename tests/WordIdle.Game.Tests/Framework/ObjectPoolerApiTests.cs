/*
 * Exercises the tag-keyed pooler through its public calls: records go in, Spawn takes or creates
 * an object, and ReleasePooledObject gives it back for a later Spawn. Each test builds its own
 * headless host first and then a pooler through MakePooler, so no pool outlives a test. Results
 * are read from object identity, parents and liveness, and from the host's log, where refused
 * releases show up. The last test measures allocation once the pool is warm.
 */
using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Framework;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the byte
/// count in the last test apart from others in the same collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public class ObjectPoolerApiTests
{
    private static GameObject Template(string name) => Prefab.CreateTemplate(name, parent => new GameObject(name, false, parent));

    /// <summary>
    /// Builds the pooler on an inactive object so its records are in place before activation sets
    /// it up. Adding the component to an active object would risk setup running on an empty list,
    /// and then no tag would be known.
    /// </summary>
    private static ObjectPoolerAPI MakePooler(params ObjectPoolerAPI.PoolClass[] records)
    {
        var go = new GameObject("PoolerAPI");
        go.SetActive(false);
        var pooler = go.AddComponent<ObjectPoolerAPI>();
        pooler.poolObjects.AddRange(records);
        go.SetActive(true);
        return pooler;
    }

    /// <summary>
    /// The template is named after the tag, so a spawned object's Name tells which pool it came
    /// from.
    /// </summary>
    private static ObjectPoolerAPI.PoolClass Record(string tag, int soft, int hard, bool atStart = false) =>
        new() { tag = tag, template = Template(tag), softCap = soft, hardCap = hard, createAtStart = atStart };

    /// <summary>
    /// Matches a fragment of the message, so callers can count a kind of warning without its full
    /// text.
    /// </summary>
    private static int Warnings(HeadlessHost host, string text) =>
        host.Log.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(text));

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Objects_made_at_start_stay_inactive_under_the_pooler_and_are_not_handed_out(bool atStart, int made)
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 3, 5, atStart));
        // No frame is stepped before this check: objects made at start must exist as soon as
        // MakePooler returns.
        Assert.Equal(made, pooler.Transform.ChildCount);
        var atStartObjects = new List<GameObject>();
        for (int i = 0; i < pooler.Transform.ChildCount; i++)
        {
            var child = pooler.Transform.GetChild(i).GameObject;
            Assert.False(child.ActiveSelf);
            atStartObjects.Add(child);
        }
        for (int i = 0; i < 3; i++)
        {
            var o = pooler.Spawn("Coin", Vector3.Zero)!;
            Assert.DoesNotContain(o, atStartObjects);
            Assert.True(o.ActiveSelf);
        }
        // Three spawns add three children even when three inactive ones are waiting, giving 6 with
        // creation at start and 3 without.
        Assert.Equal(made + 3, pooler.Transform.ChildCount);
    }

    public static TheoryData<string> Overloads => new() { "pos", "pos+rot", "parent", "pos+parent", "pos+rot+parent" };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void Spawn_places_parents_and_activates_as_each_overload_says(string overload)
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 1, 4));
        // A turned, scaled pooler shows whether the attach keeps the world pose.
        pooler.Transform.Position = new Vector3(-7, 2, 0);
        pooler.Transform.Rotation = MathUtil.FromEuler(0, 0, 45);
        pooler.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(3, 4, 5);
        parent.Rotation = MathUtil.FromEuler(0, 90, 0);
        var pos = new Vector3(1, 2, 3);
        var rot = MathUtil.FromEuler(30, 0, 0);

        var o = overload switch
        {
            "pos" => pooler.Spawn("Coin", pos),
            "pos+rot" => pooler.Spawn("Coin", pos, rot),
            "parent" => pooler.Spawn("Coin", parent),
            "pos+parent" => pooler.Spawn("Coin", pos, parent),
            _ => pooler.Spawn("Coin", pos, rot, parent),
        };

        Assert.NotNull(o);
        var t = o.Transform;
        Assert.True(o.ActiveInHierarchy);
        Assert.Same(overload.Contains("parent") ? parent : pooler.Transform, t.Parent);
        // Only the overload that takes just a parent lands on the parent, at (3, 4, 5). The others
        // treat the position as a world position, so (1, 2, 3) must survive the attach to a moved
        // and turned parent.
        var expectedPos = overload == "parent" ? parent.Position : pos;
        Assert.True(Vector3.Distance(expectedPos, t.Position) < 1e-4f, $"{t.Position}");
        // Rotation: given, or else the world rotation the take under the pooler left (no forward copied).
        var expectedRot = overload.Contains("rot") ? rot : Quaternion.Identity;
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRot, t.Rotation)) > 0.9999f, $"{t.Rotation}");
        // World scale stays at one even under the pooler scaled by 2, so the attach has to make up
        // for the parent's scale.
        Assert.True(Vector3.Distance(Vector3.One, t.LossyScale) < 1e-4f, $"{t.LossyScale}");
    }

    [Fact]
    public void Release_deactivates_and_the_next_spawn_hands_the_same_object_out_again()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 2, 2));
        var parent = new GameObject("parent").Transform;
        var a = pooler.Spawn("Coin", parent)!;
        pooler.ReleasePooledObject("Coin", a);
        Assert.False(a.ActiveSelf);
        Assert.True(EngineObject.IsAlive(a));
        var again = pooler.Spawn("Coin", new Vector3(9, 0, 0))!;
        Assert.Same(a, again);
        // The object was last spawned under a foreign parent; a spawn without a parent must bring
        // it back under the pooler.
        Assert.Same(pooler.Transform, a.Transform.Parent);
        Assert.True(a.ActiveSelf);
        Assert.Equal(new Vector3(9, 0, 0), a.Transform.Position);
    }

    [Fact]
    public void Returns_beyond_the_hard_cap_are_destroyed_and_the_kept_ones_reused()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 1, 2));
        var objects = new GameObject[4];
        for (int i = 0; i < objects.Length; i++) objects[i] = pooler.Spawn("Coin", Vector3.Zero)!;
        // Four different objects come out of a pool with a hard cap of 2: the cap limits how many
        // are kept on return, not how many can be out at once.
        Assert.Equal(4, objects.Distinct().Count());
        foreach (var o in objects) pooler.ReleasePooledObject("Coin", o);
        // Destruction gets a frame to take effect before liveness is checked.
        host.Step();

        Assert.True(EngineObject.IsAlive(objects[0]) && EngineObject.IsAlive(objects[1]));
        Assert.False(EngineObject.IsAlive(objects[2]) || EngineObject.IsAlive(objects[3]));
        // Three takes against two kept objects force one new creation. The checks below look for
        // both kept objects without fixing the order in which they come out.
        var next = new[] { pooler.Spawn("Coin", Vector3.Zero)!, pooler.Spawn("Coin", Vector3.Zero)!, pooler.Spawn("Coin", Vector3.Zero)! };
        Assert.Contains(objects[0], next);
        Assert.Contains(objects[1], next);
        Assert.All(next, o => Assert.True(EngineObject.IsAlive(o)));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Unknown_tags_spawn_nothing_and_release_only_warns()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 1, 2));
        var parent = new GameObject("parent").Transform;
        Assert.Null(pooler.Spawn("Nope", Vector3.One));
        Assert.Null(pooler.Spawn("Nope", Vector3.One, Quaternion.Identity));
        Assert.Null(pooler.Spawn("Nope", parent));
        Assert.Null(pooler.Spawn("Nope", Vector3.One, parent));
        Assert.Null(pooler.Spawn("Nope", Vector3.One, Quaternion.Identity, parent));

        var coin = pooler.Spawn("Coin", Vector3.Zero)!;
        pooler.ReleasePooledObject("Nope", coin);
        Assert.True(coin.ActiveSelf);
        // The count of one also shows that the five failed spawns above logged no such warning;
        // only the release did.
        Assert.Equal(1, Warnings(host, "\"Nope\" Tag does not exist!"));
    }

    [Fact]
    public void Release_to_the_wrong_tag_or_twice_is_refused_and_the_pool_stays_sound()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 2, 4), Record("Gem", 2, 4));
        var coin = pooler.Spawn("Coin", Vector3.Zero)!;
        var stranger = new GameObject("stranger");

        pooler.ReleasePooledObject("Gem", coin);
        // Two kinds of wrong object are tried: one that belongs to another pool of the same
        // pooler, and one that no pool ever made. Both are refused with the same warning.
        pooler.ReleasePooledObject("Gem", stranger);
        Assert.True(coin.ActiveSelf);
        Assert.Equal(2, Warnings(host, "is not an object of \"Gem\""));
        // Had either refused object entered the Gem pool, this spawn could have returned something
        // named Coin or stranger.
        Assert.Equal("Gem", pooler.Spawn("Gem", Vector3.Zero)!.Name);

        pooler.ReleasePooledObject("Coin", coin);
        // The second release of an object already in its own pool is logged as an error, unlike
        // the warnings for a wrong tag.
        pooler.ReleasePooledObject("Coin", coin);
        Assert.Equal(1, host.ErrorCount);
        // Kept once only: two spawns must not both get the same object.
        var first = pooler.Spawn("Coin", Vector3.Zero)!;
        var second = pooler.Spawn("Coin", Vector3.Zero)!;
        Assert.Same(coin, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_kept_object_destroyed_with_a_foreign_parent_is_never_handed_out()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 1, 2));
        var parent = new GameObject("parent");
        var coin = pooler.Spawn("Coin", parent.Transform)!;
        pooler.ReleasePooledObject("Coin", coin);
        // Release leaves the coin under its foreign parent, so destroying that parent takes the
        // kept coin with it while the pool still holds a reference.
        EngineObject.DestroyImmediate(parent);

        var next = pooler.Spawn("Coin", Vector3.Zero)!;
        Assert.NotSame(coin, next);
        Assert.True(EngineObject.IsAlive(next) && next.ActiveSelf);
        // Releasing the dead coin gets the same answer as releasing a stranger, so it cannot enter
        // the pool again.
        pooler.ReleasePooledObject("Coin", coin);
        Assert.Equal(1, Warnings(host, "is not an object of \"Coin\""));
    }

    [Fact]
    public void Duplicate_tags_keep_the_first_record_and_warn()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 2, 2, atStart: true), Record("Coin", 5, 5, atStart: true));
        // Two children, not seven: the skipped record creates nothing, even though it asks for
        // creation at start.
        Assert.Equal(2, pooler.Transform.ChildCount);
        Assert.Equal(1, Warnings(host, "PoolerAPI: \"Coin\" Tag has already exists! Skipped."));
    }

    [Fact]
    public void Warm_spawn_and_release_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(Record("Coin", 4, 4));
        var parent = new GameObject("parent").Transform;
        var taken = new GameObject[4];
        // Takes all four objects before returning any, so the pool runs from full to empty and
        // back, staying within its cap of 4. Within the cap, no object is destroyed and replaced
        // between rounds.
        void Cycle()
        {
            for (int i = 0; i < taken.Length; i++) taken[i] = pooler.Spawn("Coin", new Vector3(i, 0, 0), parent)!;
            for (int i = 0; i < taken.Length; i++) pooler.ReleasePooledObject("Coin", taken[i]);
        }
        // The first round pays for creating the objects and the second runs the reuse path once,
        // so one-time costs fall before the measurement.
        Cycle();
        Cycle();
        // This counter covers the current thread only, so work on other threads does not disturb
        // the exact zero expected after 400 spawns and releases.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 100; n++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
