/*
 * Covers shared helpers on a headless host: a fixed-size pool that recycles its objects in turn,
 * the cached singleton lookup, pooled coroutine waits, a delayed action and log calls. The pool
 * tests go through MakePooler and never release anything, since taking an object also queues it
 * for reuse. The wait tests run coroutines on a small component and move time by stepping the
 * host, so game time and real time can be driven apart.
 */
using System.Collections;
using System.Numerics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Framework;

public class PoolAndWaitTests
{
    private sealed class Manager : Singleton<Manager> { }

    private static GameObject CoinTemplate() => Prefab.CreateTemplate("Coin", parent => new GameObject("Coin", false, parent));

    /// <summary>
    /// Fills the pool list while the object is inactive; activation then builds the queues from it.
    /// The tests use the pooler straight after this call, without stepping a frame.
    /// </summary>
    private static ObjectPooler MakePooler(params ObjectPooler.Pool[] pools)
    {
        var go = new GameObject("ObjectPooler");
        go.SetActive(false);
        var pooler = go.AddComponent<ObjectPooler>();
        pooler.Pools.AddRange(pools);
        go.SetActive(true);
        return pooler;
    }

    [Fact]
    public void Taking_one_more_than_the_size_hands_out_the_first_object_again()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(new ObjectPooler.Pool { Tag = "Dollar", Template = CoinTemplate(), Size = 3 });
        var first = pooler.Spawn("Dollar", new Vector3(1, 0, 0))!;
        pooler.SpawnFromPool("Dollar");
        pooler.SpawnFromPool("Dollar");
        // With a size of 3, the fourth take comes round to the first object, although nobody gave
        // it back. It is moved to the new position, so a caller still holding it sees it jump.
        var again = pooler.Spawn("Dollar", new Vector3(5, 0, 0));
        Assert.Same(first, again);
        Assert.Equal(new Vector3(5, 0, 0), first.Transform.Position);
        Assert.Null(pooler.SpawnFromPool("Nope"));
    }

    [Fact]
    public void Duplicate_tag_keeps_the_first_queue_and_warns_once()
    {
        using var host = new HeadlessHost();
        var t = CoinTemplate();
        var pooler = MakePooler(new ObjectPooler.Pool { Tag = "MoneyIcon", Template = t, Size = 2 },
                                new ObjectPooler.Pool { Tag = "MoneyIcon", Template = t, Size = 5 });
        Assert.Equal(2, pooler.PoolDictionary["MoneyIcon"].Count);
        // Adding at run time follows the same rule as the startup list: the tag is taken, so the
        // request for 100 is dropped and the queue stays at 2.
        pooler.AddToPool("MoneyIcon", t, 100);
        Assert.Equal(2, pooler.PoolDictionary["MoneyIcon"].Count);
        var warnings = host.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // One warning comes from the second startup record and one from AddToPool.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Equal("ObjectPooler: \"MoneyIcon\" Tag has already exists! Skipped.", w));
    }

    [Fact]
    public void An_object_destroyed_with_a_foreign_parent_is_never_handed_out_and_a_missing_template_holds_its_tag()
    {
        using var host = new HeadlessHost();
        var t = CoinTemplate();
        var pooler = MakePooler(new ObjectPooler.Pool { Tag = "Ghost", Template = null, Size = 4 },
                                new ObjectPooler.Pool { Tag = "Ghost", Template = t, Size = 4 },
                                new ObjectPooler.Pool { Tag = "Dollar", Template = t, Size = 2 });
        // The record without a template still claims the tag, so the valid Ghost record after it
        // is skipped and the tag yields nothing.
        Assert.Null(pooler.SpawnFromPool("Ghost"));
        var parent = new GameObject("band");
        var first = pooler.Spawn("Dollar", parent.Transform)!;
        var second = pooler.SpawnFromPool("Dollar")!;
        EngineObject.DestroyImmediate(parent);
        // The queue's next entry is the destroyed object. It is dropped with one warning and the
        // take moves on to the survivor, which is then the whole queue and comes out on every
        // later take.
        Assert.Same(second, pooler.SpawnFromPool("Dollar"));
        Assert.Same(second, pooler.SpawnFromPool("Dollar"));
        Assert.False(EngineObject.IsAlive(first));
        var warnings = host.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(new[]
        {
            "ObjectPooler: \"Ghost\" has no template; its pool is empty.",
            "ObjectPooler: \"Ghost\" Tag has already exists! Skipped.",
            "ObjectPooler: an object of \"Dollar\" was destroyed outside the pool; 1 left.",
        }, warnings);
    }

    [Fact]
    public void Spawn_under_a_parent_sits_at_its_origin_facing_its_forward()
    {
        using var host = new HeadlessHost();
        var pooler = MakePooler(new ObjectPooler.Pool { Tag = "Keyboard", Template = CoinTemplate(), Size = 1 });
        var parent = new GameObject("tile").Transform;
        parent.Position = new Vector3(3, 4, 5);
        parent.Rotation = MathUtil.FromEuler(0, 90, 0);
        var o = pooler.Spawn("Keyboard", parent)!;
        Assert.Same(parent, o.Transform.Parent);
        Assert.True(Vector3.Distance(parent.Position, o.Transform.Position) < 1e-4f);
        // The parent is turned by 90 degrees, so an object that kept its own facing would fail
        // here.
        Assert.True(Vector3.Distance(parent.Forward, o.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Singleton_finds_an_enabled_manager_wherever_it_sits_whatever_was_cached()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var off = root.AddComponent<Manager>();
        off.Enabled = false;
        var on = new GameObject("child", false, root.Transform).AddComponent<Manager>();
        // The lookup has to pass over the disabled component on the root and reach the enabled one
        // on its child.
        Assert.Same(on, Manager.Instance);

        // Disabled after being cached: the next lookup answers as a fresh one would.
        on.Enabled = false;
        Assert.Null(Manager.Instance);
        off.Enabled = true;
        Assert.Same(off, Manager.Instance);
        on.Enabled = true;
        // Both are enabled now, so the answer depends on the cache: off was cached by the lookup
        // before, and a cached instance is replaced only once it is disabled or destroyed.
        Assert.Same(off, Manager.Instance); // still enabled: the cached one keeps winning
    }

    [Fact]
    public void Singleton_finds_a_replacement_after_the_first_is_destroyed()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Manager>();
        var b = new GameObject("b").AddComponent<Manager>();
        Assert.Same(a, Manager.Instance);
        EngineObject.DestroyImmediate(a.GameObject);
        // The cached reference now points to a destroyed component, so the lookup must search
        // again instead of returning it.
        Assert.Same(b, Manager.Instance);
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Null(Manager.Instance);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Done = new();
        /// <summary>
        /// Adds the tag only after the wait has ended, so Done lists the waits in order of
        /// completion.
        /// </summary>
        public IEnumerator Run(CustomYieldInstruction wait, string tag) { yield return wait; Done.Add(tag); }
    }

    [Fact]
    public void Pooled_waits_return_to_their_pool_and_game_waits_stop_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        host.Step();
        var zero = BetterWaitForSeconds.Wait(0);
        w.StartCoroutine(w.Run(zero, "zero"));
        Assert.Equal(new[] { "zero" }, w.Done);                   // ends on the first check
        Assert.Same(zero, BetterWaitForSeconds.Wait(5));          // and is back in its pool at once

        host.World.Clock.TimeScale = 0;
        w.StartCoroutine(w.Run(BetterWaitForSeconds.Wait(0.5f), "game"));
        w.StartCoroutine(w.Run(BetterWaitForSeconds.WaitRealtime(0.5f), "real"));
        // Sixty steps of 1/60 make about one second of real time, enough for the 0.5 second
        // realtime wait, while game time stands still at scale zero.
        for (int i = 0; i < 60; i++) host.Step(1f / 60f);
        Assert.Equal(new[] { "zero", "real" }, w.Done);
        host.World.Clock.TimeScale = 1;
        // No game time passed while the scale was zero, so the game wait still needs its full 0.5
        // seconds and 0.6 covers it.
        host.Advance(0.6f);
        Assert.Equal(new[] { "zero", "real", "game" }, w.Done);

        // more than five at once: all go back, so the stack can grow past five
        for (int i = 0; i < 8; i++) w.StartCoroutine(w.Run(BetterWaitForSeconds.Wait(0.1f), "m" + i));
        host.Advance(0.2f);
        // A lower bound is used because waits from earlier in the test may also be lying in the
        // pool.
        Assert.True(BetterWaitForSeconds.FreeGameWaits >= 8);
    }

    [Fact]
    public void Invoke_action_waits_in_game_time()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        int calls = 0;
        w.StartCoroutine(Helper.InvokeAction(() => calls++, 0.3f));
        // Stops at 0.25, short of the 0.3 delay; the next advance reaches 0.35 and must fire the
        // action exactly once.
        host.Advance(0.25f);
        Assert.Equal(0, calls);
        host.Advance(0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Log_helpers_write_every_value_and_keep_a_scene_object_as_context()
    {
        using var host = new HeadlessHost();
        var context = new GameObject("ctx");
        // The helper puts a space between values and this text already ends in one, hence the two
        // spaces before 5 in the expected line.
        Helper.Log("-----> CurrentLevel Set : ", 5);
        Helper.LogWarning("spent", 2.5f);
        Helper.LogError("a", "b");
        // A scene object in second place is taken as context, so it adds nothing to the message,
        // unlike the values above.
        Helper.Log("only the text", context);
        Helper.Log("one");
        var lines = host.Log.Select(e => (e.Level, e.Message)).ToList();
        Assert.Equal(new[]
        {
            (LogLevel.Info, "-----> CurrentLevel Set :  5"),
            (LogLevel.Warning, "spent 2.5"),
            (LogLevel.Error, "a b"),
            (LogLevel.Info, "only the text"),
            (LogLevel.Info, "one"),
        }, lines);
    }
}
