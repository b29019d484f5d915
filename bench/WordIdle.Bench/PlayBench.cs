/*
 * Plays the game scene with a bot and reports what a frame costs in time, allocated bytes and
 * garbage collections. AddPlay reads the options and hands them to PlayBench.Run, which steps a
 * headless host through a warm-up and then measures each step on its own. The figures gather in
 * locals and one preallocated array, and the summary object is built after the last frame. With
 * --types an AllocationSampler listens beside the loop and adds the type names seen in allocation
 * samples.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Bench
{
    public static partial class Scenarios
    {
        static partial void AddPlay(string which, string[] args, List<object> into)
        {
            if (which is not "play") return;
            double minutes = 10, warmup = 1;
            bool types = false, tiers = false;
            // args[0] is the scenario name, so options start at 1. An option that takes a value
            // consumes it with ++i, and one left without a value at the end is passed over.
            for (int i = 1; i < args.Length; i++)
            {
                if (args[i] == "--minutes" && i + 1 < args.Length) double.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out minutes);
                else if (args[i] == "--warmup" && i + 1 < args.Length) double.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out warmup);
                else if (args[i] == "--types") types = true;
                else if (args[i] == "--tiers") tiers = true;
            }
            into.Add(PlayBench.Run(minutes, warmup, types, tiers));
        }
    }

    /// <summary>
    /// Play frames: the bot plays the game scene (keys tapped, boards landing, coins riding and paying), 60 frames a
    /// second of game time. After a warm-up, each frame's allocated bytes and step time are taken. With
    /// <c>--tiers</c> the bot also buys tiers, as a player does: each opening builds its words' boards.
    /// </summary>
    public static class PlayBench
    {
        /// <summary>
        /// Minutes must come to at least one frame, since the means divide by the frame count and
        /// the percentile indexes the array.
        /// </summary>
        public static object Run(double minutes, double warmupMinutes, bool types, bool tiers = false)
        {
            var dir = Path.Combine(Path.GetTempPath(), "wordidle-play-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var host = new HeadlessHost(540, 960, dir, 1);
                // The test host's recording of every sound grows for the first 10 000; a window mixes into fixed voices.
                host.World.Audio = new SilentAudioOutput();
                GameScene.Register(host.World);
                host.World.Scenes.Load(GameScene.Name);
                new GameObject("Bot").AddComponent<AutoplayBot>().BuysTiers = tiers;
                const float dt = 1f / 60f;
                var warm = Stopwatch.StartNew();
                // One minute of game time is 60 * 60 = 3600 frames, so the default warm-up is
                // 3,600 steps and the default run 36,000.
                host.StepFrames((int)(warmupMinutes * 3600), dt);
                double warmMs = warm.Elapsed.TotalMilliseconds;
                // Made after the warm-up so that start-up allocations stay out of the type counts.
                using var sampler = types ? new AllocationSampler() : null;
                int frames = (int)(minutes * 3600);
                long total = 0, maxBytes = 0;
                int allocating = 0;
                double maxMs = 0;
                var stepMs = new double[frames];
                int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
                var pause0 = GC.GetTotalPauseDuration();
                // A scene that isn't found counts as tier -1; tiers_opened is the same reading
                // after the run minus this one.
                int tier0 = host.World.Scenes.Find<GameScene.Handles>()?.Gameplay.tierIndex ?? -1;
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames; i++)
                {
                    // The counter covers the calling thread alone, so allocations made on other
                    // threads during the step don't show here.
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long s0 = Stopwatch.GetTimestamp();
                    host.Step(dt);
                    long s1 = Stopwatch.GetTimestamp();
                    long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                    double ms = (s1 - s0) * 1000.0 / Stopwatch.Frequency;
                    stepMs[i] = ms;
                    if (ms > maxMs) maxMs = ms;
                    total += b;
                    if (b > 0) allocating++;
                    if (b > maxBytes) maxBytes = b;
                }
                double wallMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                // Sorting turns the array into ranks for the 99th percentile: with 36,000 frames
                // it is read at index 35,640.
                Array.Sort(stepMs);
                return new
                {
                    scenario = "play: the bot playing the game scene",
                    minutes,
                    warmup_minutes = warmupMinutes,
                    frames,
                    bytes_per_frame = Math.Round((double)total / frames, 3),
                    bytes_total = total,
                    frames_allocating = allocating,
                    max_frame_bytes = maxBytes,
                    max_step_ms = Math.Round(maxMs, 3),
                    p99_step_ms = Math.Round(stepMs[(int)(frames * 0.99)], 3),
                    mean_step_ms = Math.Round(wallMs / frames, 4),
                    warmup_ms = Math.Round(warmMs, 1),
                    gen0_collections = GC.CollectionCount(0) - gen0,
                    gen1_collections = GC.CollectionCount(1) - gen1,
                    gen2_collections = GC.CollectionCount(2) - gen2,
                    gc_pause_ms = Math.Round((GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, 3),
                    tiers_opened = (host.World.Scenes.Find<GameScene.Handles>()?.Gameplay.tierIndex ?? -1) - tier0,
                    words_completed = host.World.Scenes.Find<GameScene.Handles>()?.Gameplay.currentWordCount ?? -1,
                    errors = host.World.CountLog(LogLevel.Error),
                    allocated_types = sampler?.Top(),
                };
            }
            finally
            {
                // The host is declared inside the try, so it is disposed before the directory
                // goes. A failed delete must not replace the result.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB allocated) counted by type name.</summary>
    internal sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, and that constructor already reports
        /// existing event sources; filling this in a constructor body could leave it null when the
        /// first event arrives.
        /// </summary>
        private readonly Dictionary<string, int> _counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The runtime adds a version suffix to the event name, hence the prefix test.
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload?[i] is not string name) return;
            // Events may arrive on a different thread from the one calling Top, so both take the
            // lock.
            lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
        }

        public Dictionary<string, int> Top()
        {
            lock (_counts) return _counts.OrderByDescending(kv => kv.Value).Take(40).ToDictionary(kv => kv.Key, kv => kv.Value);
        }
    }
}
