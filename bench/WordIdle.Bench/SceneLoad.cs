using System.Diagnostics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using _Main.Scripts.Data;
using _Main.Scripts.Managers;
using WordIdle.Game.Scenes;

namespace WordIdle.Bench
{
    public static partial class Scenarios
    {
        static partial void AddLoad(string which, List<object> into)
        {
            if (which is not ("load" or "all")) return;
            into.Add(SceneLoad.Run("game scene load: first run", null));
            into.Add(SceneLoad.Run("game scene load: returning at the last tier", WordCatalogue.Tiers.Count - 1));
        }
    }

    /// <summary>
    /// Cost of opening the game scene: the first load in this process (working set and managed heap
    /// grown by it), then the median of further loads, each in a fresh world. A returning player's
    /// stored tier opens tiers 0 to it at start, so the boards of all of them are built with the scene.
    /// </summary>
    public static class SceneLoad
    {
        public static object Run(string name, int? storedTier, int repeats = 10)
        {
            long rss0 = CurrentRss();
            long heap0 = GC.GetTotalMemory(true);
            var first = LoadOnce(storedTier, out long rssLoaded, out long heapLoaded, out int errors, out int pools);
            var times = new List<double>();
            for (int i = 0; i < repeats; i++) times.Add(LoadOnce(storedTier, out _, out _, out _, out _));
            times.Sort();
            return new
            {
                scenario = name,
                first_load_ms = Math.Round(first, 2),
                median_load_ms = Math.Round(times[times.Count / 2], 2),
                rss_before_mb = Math.Round(rss0 / 1048576.0, 1),
                rss_loaded_mb = Math.Round(rssLoaded / 1048576.0, 1),
                managed_heap_growth_mb = Math.Round((heapLoaded - heap0) / 1048576.0, 2),
                errors,
                pools_built = pools,
            };
        }

        private static double LoadOnce(int? storedTier, out long rss, out long heap, out int errors, out int pools)
        {
            var dir = Path.Combine(Path.GetTempPath(), "wordidle-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var host = new HeadlessHost(540, 960, dir, 5);
                GameScene.Register(host.World);
                if (storedTier is { } tier)
                {
                    PlayerPrefs.SetInt(PlayerPrefManager.KEY_FIRST, 1);
                    PlayerPrefs.SetInt(PlayerPrefManager.KEY_TIER_INDEX, tier);
                }
                var sw = Stopwatch.StartNew();
                host.World.Scenes.Load(GameScene.Name);
                host.Step(1f / 60f);
                host.Step(1f / 60f); // the open tiers' boards are built within a frame of the start
                sw.Stop();
                heap = GC.GetTotalMemory(true);
                rss = CurrentRss();
                errors = host.World.CountLog(LogLevel.Error);
                pools = Sarn.Kett.Utilities.ObjectPooler.Instance?.PoolDictionary.Count ?? 0;
                return sw.Elapsed.TotalMilliseconds;
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }

        private static long CurrentRss()
        {
            using var p = Process.GetCurrentProcess();
            p.Refresh();
            return p.WorkingSet64;
        }
    }
}
