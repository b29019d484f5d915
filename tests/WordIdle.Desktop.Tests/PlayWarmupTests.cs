/*
 * Plays the warm-up beside a live HeadlessHost and checks that it reaches the game scene without
 * errors and leaves no trace: the current world, its log, its scenes and the temp folders must be
 * as before. The live host has to exist first, as it is what the warm-up could disturb.
 */
using WordIdle.Desktop.Platform;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Desktop.Tests;

/// <summary>The game played in a throw-away world on a worker while the splash shows.</summary>
public class PlayWarmupTests
{
    [Fact]
    public async Task It_plays_its_own_world_to_the_end_and_leaves_the_live_world_and_the_disk_as_they_were()
    {
        using var live = new HeadlessHost(540, 960, Path.Combine(Path.GetTempPath(), "wordidle-live-" + Guid.NewGuid().ToString("N")));
        // Counted before and after rather than expected to be zero, so folders left by other runs
        // don't matter.
        var before = Directory.GetDirectories(Path.GetTempPath(), "wordidle-warmup-*").Length;
        var outcome = await PlayWarmup.Start(RenderFixture.Typeface, 540, 960, CancellationToken.None);

        Assert.Equal((int)(PlayWarmup.PlaySeconds / PlayWarmup.FrameSeconds), outcome.Frames);
        Assert.Equal(0, outcome.Errors);
        Assert.False(outcome.Collected);                   // it played in the room it asked for
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
        Assert.StartsWith("GameScene", outcome.Scene, StringComparison.Ordinal);
        Assert.Same(live.World, World.Current);
        Assert.Empty(live.World.LogEntries);
        Assert.Equal(1, live.World.Scenes.OpenCount); // its empty first scene, nothing of the warm-up's
        Assert.Equal(before, Directory.GetDirectories(Path.GetTempPath(), "wordidle-warmup-*").Length);
    }

    [Fact]
    public void A_stop_ends_it_within_a_frame()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        // The token is cancelled before the call, so not even one frame may be played.
        var outcome = PlayWarmup.Run(null, 540, 960, stop.Token);
        Assert.Equal(0, outcome.Frames);
    }
}
