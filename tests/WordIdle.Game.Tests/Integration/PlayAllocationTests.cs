using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Integration;

[Collection(AllocationCollection.Name)]
public class PlayAllocationTests
{
    // Play allocates nothing (about 240 B a frame before tweens, routines, delays, async methods, stored writes,
    // labels, purchases and the store's checkpoints were pooled, written in place or made with the scene), but for
    // the runtime's own cast table growing once.
    [Fact]
    public void Bot_play_allocates_nothing()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(540, 960, dir.Path, 1);
        host.World.Audio = new SilentAudioOutput(); // the test host's recording of every sound would grow
        GameScene.Register(host.World);
        host.World.Scenes.Load(GameScene.Name);
        new GameObject("Bot").AddComponent<AutoplayBot>();
        const float frame = 1f / 60f;
        host.StepFrames(2 * 3600, frame); // pools, caches and the JIT warm up; the tutorial is over
        var scene = World.Current.Scenes.Find<GameScene.Handles>()!;
        int paid0 = scene.Money.InstalmentsPaid;
        float money0 = GameEconomy.PlayerMoney;

        const int frames = 6 * 3600;
        long allocated = 0;
        int castTables = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frame);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (IsCastTableGrowth(made)) castTables++;
            else allocated += made;
        }

        // The measured frames were play: boards paid their instalments and the coins reached the counter.
        Assert.True(scene.Money.InstalmentsPaid - paid0 >= 20, $"{scene.Money.InstalmentsPaid - paid0} instalments paid");
        Assert.True(GameEconomy.PlayerMoney > money0);
        Assert.Equal(0, host.ErrorCount);
        Assert.Equal(0, allocated);
        Assert.True(castTables <= 1, $"{castTables} frames grew the runtime's cast table");
    }

    // The runtime keeps one table of type-cast answers for the whole process and doubles it when a new cast finds it
    // full, on whichever thread cast: now and then that is a first cast of play in these minutes (a first purchase).
    // A table of 2^k entries (k = 10, 11) and its header entry, 24 B each, in an array of longs.
    private static bool IsCastTableGrowth(long bytes) => bytes is (1024 + 1) * 24 + 24 or (2048 + 1) * 24 + 24;
}
