/*
 * Plays three boards, lets all effects finish and then requires that 600 further frames allocate
 * no managed memory.
 */
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace WordIdle.Game.Tests.Gameplay;

[Collection(AllocationCollection.Name)]
public class SteadyFrameTests
{
    [Fact]
    public void Steady_frames_of_the_game_scene_allocate_nothing_after_play()
    {
        using var f = new GameSceneFixture(new GameSceneOptions
        {
            Tiers = new[] { new[] { new[] { BO, OK }, new[] { CA, KE } } },
            TilesAbove = new[] { 2, 1 },
            ClickCount = 1,
            FrameDelta = 1f / 60,
        }).Start();
        for (int i = 0; i < 3; i++)
        {
            var board = f.CompleteBoard();
            f.Wait(400);
            board.Collect();
        }
        // A key that the board doesn't want also exercises the refusal before measuring.
        f.Tap(f.UnwantedKey() ?? f.Keys[0]);
        f.Wait(8000);   // every coin home, every effect over

        // The counter covers this thread only, so allocations on other threads don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.StepFrames(600);   // ten seconds: the idle counter, the band, the particle hiding
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 600 frames of 1/60 s are 10 s, enough for two idle periods of 5 s.
        Assert.True(f.Gameplay.noInputCount >= 2);
    }
}
