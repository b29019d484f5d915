using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using SkiaSharp;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// While the splash shows, a worker builds the game scene in a world of its own, lets the bot play it (tiers, the
/// next level's scene and purchases included) and draws some of its frames offscreen, then throws that world away.
/// The live game's first build of its scene and its first purchase of each kind then find their code compiled
/// (that first compile made the scene's build take ~90 ms of one frame against ~10 ms after it) and the drawing's
/// glyphs cached. Nothing is shared with the live world: its own data folder, log, audio and clock.
/// </summary>
public static class PlayWarmup
{
    /// <summary>Game time played: enough for the bot to buy places, upgrades and a tier.</summary>
    public const float PlaySeconds = 240;
    public const float FrameSeconds = 1f / 30f;
    /// <summary>A frame drawn every this many.</summary>
    public const int DrawEvery = 15;
    /// <summary>
    /// Room the process allocates in with no collection while it plays (it allocates ~18 MB, above the ~17 MB
    /// the youngest generation takes before a collection). A collection in the middle copied its live world into
    /// the older generations, and the live game paid for that garbage later: a gen1 pause of 11 ms in the splash,
    /// 17 ms in the journey's background collection a minute into play. Kept young, it all goes in one gen0
    /// collection run as the warm-up ends, while the splash still shows; the live scene is then built into an
    /// empty youngest generation, and play allocates too little to fill it again within the session.
    /// </summary>
    public const long NoCollectionBytes = 64L << 20;

    public readonly record struct Outcome(double Ms, int Frames, string Scene, int Errors, long Allocated, bool Collected);

    /// <summary>Runs <see cref="Run"/> on a worker of its own that carries none of the caller's context (its current world).</summary>
    public static Task<Outcome> Start(SKTypeface? typeface, int width, int height, CancellationToken stop)
    {
        using (ExecutionContext.SuppressFlow())
            return Task.Factory.StartNew(() => Run(typeface, width, height, stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Builds, plays and draws the game in a throw-away world; stops early when <paramref name="stop"/> is set.</summary>
    public static Outcome Run(SKTypeface? typeface, int width, int height, CancellationToken stop)
    {
        var sw = Stopwatch.StartNew();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bool noCollection = TryStartNoCollection();
        var dir = Path.Combine(Path.GetTempPath(), "wordidle-warmup-" + Guid.NewGuid().ToString("N"));
        int frames = 0;
        string scene = "";
        int errors = 0;
        bool held = false;
        var world = new World { DataPath = dir, ScreenSize = new Vector2(width, height), Random = new Random(11) };
        try
        {
            world.Clock.TargetFrameRate = 60;
            world.Audio = new SilentAudioOutput();
            GameBoot.Start(world, new GameBootOptions { StartScene = GameScene.Name, AutoplaySeed = 11 });
            if (world.FindFirstObjectByType<WordIdle.Game.QA.AutoplayBot>() is { } bot) bot.BuysTiers = true;
            using var renderer = typeface is null ? null : new FrameRenderer(typeface);
            renderer?.EnsureSize(width, height);
            int total = (int)(PlaySeconds / FrameSeconds);
            for (; frames < total && !stop.IsCancellationRequested; frames++)
            {
                world.Step(FrameSeconds);
                if (renderer is not null && frames % DrawEvery == 0) renderer.Draw(world);
            }
            scene = world.ActiveScene.Name;
            errors = world.CountLog(LogLevel.Error);
        }
        finally
        {
            world.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            held = EndNoCollection(noCollection);
        }
        return new Outcome(sw.Elapsed.TotalMilliseconds, frames, scene, errors, allocated, Collected: !held);
    }

    /// <summary>Leaves the region (true when nothing was collected in it) and collects the youngest generation.</summary>
    private static bool EndNoCollection(bool started)
    {
        // still in the region: nothing was collected while it played
        bool held = started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
        if (held)
        {
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { held = false; }
        }
        // now, while the splash shows, rather than at the first allocation that finds it over its budget
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return held;
    }

    private static bool TryStartNoCollection()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return false;
        try { return GC.TryStartNoGCRegion(NoCollectionBytes, disallowFullBlockingGC: true); }
        catch (ArgumentOutOfRangeException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
