using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Integration;

[Collection(AllocationCollection.Name)]
public class PlayAllocationTests
{
    // What a play frame still allocates on average, in bytes (about 0.3 today, from about 240 before tweens, routines,
    // delays, async methods, stored writes, labels and purchases were pooled or written in place): a few objects first
    // used in these minutes.
    private const double RemainingBytesPerFrame = 1;

    [Fact]
    public void Bot_play_allocates_no_more_than_the_stored_progress_writes_per_frame()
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(frames, frame);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        // The measured frames were play: boards paid their instalments and the coins reached the counter.
        Assert.True(scene.Money.InstalmentsPaid - paid0 >= 20, $"{scene.Money.InstalmentsPaid - paid0} instalments paid");
        Assert.True(GameEconomy.PlayerMoney > money0);
        Assert.Equal(0, host.ErrorCount);
        Assert.True(perFrame <= RemainingBytesPerFrame, $"{perFrame:F1} B per play frame");
    }
}
