/*
 * Checks how the particle pooler hands out, places, reuses and hides its effects. Each test
 * creates a HeadlessHost first and then gets a pooler from one of two helpers, which fill the list
 * of pools while the object is inactive and activate it afterwards. Time passes only through the
 * host, so an effect's end is reached by advancing well past its duration and lifetime. The last
 * test covers pools that can't be filled and the warnings they leave.
 */
using System.Numerics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Gameplay;

public class ParticlePoolerTests
{
    private static ParticlePooler Pooler(bool loop, int size, bool autoDeactivate = true)
    {
        var template = Prefab.CreateTemplate("Puff", p =>
        {
            var go = new GameObject("Puff", false, p);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Loop = loop;
            // A duration of 0.2 s plus a particle lifetime of 0.3 s ends a one-shot after about
            // 0.5 s, well inside the 3 s the test advances.
            ps.Duration = 0.2f;
            ps.StartLifetime = 0.3f;
            return go;
        });
        var go = new GameObject("ParticlePooler");
        // The pools must be in the list before the pooler starts up, so the object stays inactive
        // until they have been added.
        go.SetActive(false);
        var pooler = go.AddComponent<ParticlePooler>();
        pooler.Pools.Add(new ParticlePooler.Pool { Tag = "Smoke", Template = template, Size = size, AutoDeactivate = autoDeactivate });
        go.SetActive(true);
        return pooler;
    }

    [Fact]
    public void Spawning_more_often_than_the_size_restarts_the_oldest_and_a_one_shot_hides_itself_once_stopped()
    {
        using var host = new HeadlessHost();
        var pooler = Pooler(loop: false, size: 2);
        var a = pooler.Spawn("Smoke", new Vector3(1, 2, 3))!;
        var b = pooler.SpawnFromPool("Smoke")!;
        // With a size of 2 the third request comes round to the first effect again, even though it
        // is still playing.
        var again = pooler.SpawnFromPool("Smoke");
        Assert.Same(a, again);
        Assert.NotSame(a, b);
        Assert.True(a.IsPlaying);
        host.Advance(3f);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        // An unknown tag gives null and a log entry rather than an exception.
        Assert.Null(pooler.SpawnFromPool("Nope"));
        Assert.True(host.LogContains("\"Nope\" tag doesn't exist!"));
    }

    [Fact]
    public void A_looping_effect_is_never_hidden_and_a_parented_spawn_sits_at_the_parent_origin()
    {
        using var host = new HeadlessHost();
        var pooler = Pooler(loop: true, size: 1);
        var parent = new GameObject("Coin").Transform;
        parent.Position = new Vector3(4, 5, 6);
        // The spawned effect takes over the parent's position and its direction, and it becomes a
        // child, so it would move along with a coin.
        var ps = pooler.Spawn("Smoke", parent)!;
        Assert.Same(parent, ps.Transform.Parent);
        Assert.True(Vector3.Distance(parent.Position, ps.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(parent.Forward, ps.Transform.Forward) < 1e-5f);
        // AutoDeactivate is on in this pool, yet the effect stays visible after 10 s: a looping
        // system doesn't stop by itself.
        host.Advance(10f);
        Assert.True(ps.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Takes any set of pools, so that a test can mix valid, empty and repeated entries; the order
    /// of steps is the same as in Pooler().
    /// </summary>
    private static ParticlePooler PoolerOf(params ParticlePooler.Pool[] pools)
    {
        var go = new GameObject("ParticlePooler");
        go.SetActive(false);
        var pooler = go.AddComponent<ParticlePooler>();
        pooler.Pools.AddRange(pools);
        go.SetActive(true);
        return pooler;
    }

    [Fact]
    public void A_system_on_a_child_of_the_template_shows_and_the_whole_copy_is_placed_and_hidden()
    {
        using var host = new HeadlessHost();
        var template = Prefab.CreateTemplate("Burst", p =>
        {
            var root = new GameObject("Burst", false, p);
            var fx = new GameObject("Fx", false, root.Transform);
            // The child sits 1 above the root. A spawn at (5, 0, 0) must therefore put the system
            // at (5, 1, 0), which shows that the root was placed and not the child.
            fx.Transform.LocalPosition = new Vector3(0, 1, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.Duration = 0.2f;
            ps.StartLifetime = 0.3f;
            return root;
        });
        var pooler = PoolerOf(new ParticlePooler.Pool { Tag = "Burst", Template = template, Size = 1, AutoDeactivate = true });
        var ps = pooler.Spawn("Burst", new Vector3(5, 0, 0))!;
        // Checked in the hierarchy, because it is the whole copy that is shown and hidden, and the
        // child's own flag would not tell.
        Assert.True(ps.GameObject.ActiveInHierarchy);
        Assert.True(ps.IsPlaying);
        Assert.Equal(new Vector3(5, 1, 0), ps.Transform.Position);
        host.Advance(3f);
        Assert.False(ps.GameObject.ActiveInHierarchy);
        Assert.Same(ps, pooler.SpawnFromPool("Burst"));
        Assert.True(ps.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Templates_without_a_system_or_missing_say_so_and_still_hold_their_tag()
    {
        using var host = new HeadlessHost();
        var bare = Prefab.CreateTemplate("Bare", p => new GameObject("Bare", false, p));
        var pooler = PoolerOf(
            new ParticlePooler.Pool { Tag = "Bare", Template = bare, Size = 3 },
            new ParticlePooler.Pool { Tag = "None", Template = null, Size = 2 },
            new ParticlePooler.Pool { Tag = "None", Template = bare, Size = 2 });
        // The tag has an entry with nothing in it, so looking it up in the dictionary doesn't
        // throw.
        Assert.Empty(pooler.PoolDictionary["Bare"]);
        // One frame is run before counting, so that removals put off to the frame's end have
        // happened.
        host.Step();
        Assert.Equal(0, pooler.Transform.ChildCount); // the useless copies are not kept
        var warnings = host.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // The list is compared exactly and in pool order. The third pool has a usable template but
        // is skipped, since "None" is already held by the pool without one.
        Assert.Equal(new[]
        {
            "ParticlePooler: \"Bare\" template 'Bare' has no particle system; the pool holds 0 of 3.",
            "ParticlePooler: \"None\" has no template; its pool is empty.",
            "ParticlePooler: \"None\" Tag has already exists! Skipped.",
        }, warnings);
    }
}
