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
            ps.Duration = 0.2f;
            ps.StartLifetime = 0.3f;
            return go;
        });
        var go = new GameObject("ParticlePooler");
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
        var again = pooler.SpawnFromPool("Smoke");
        Assert.Same(a, again);
        Assert.NotSame(a, b);
        Assert.True(a.IsPlaying);
        host.Advance(3f);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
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
        var ps = pooler.Spawn("Smoke", parent)!;
        Assert.Same(parent, ps.Transform.Parent);
        Assert.True(Vector3.Distance(parent.Position, ps.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(parent.Forward, ps.Transform.Forward) < 1e-5f);
        host.Advance(10f);
        Assert.True(ps.GameObject.ActiveSelf);
    }
}
