using System.Diagnostics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Bench
{
    public static partial class Scenarios
    {
        static partial void AddExtra(string which, int frames, List<object> into)
        {
            if (which is "game" or "all") into.Add(GameFrame.Run());
        }
    }

    /// <summary>
    /// The game scene in steady play: boards on the table bobbing, coins riding the band, the band scrolling.
    /// A bot plays for a while; then three boards are collected at once and the frames while their coins ride
    /// (after they land on the band, before they reach its end) are measured.
    /// </summary>
    public static class GameFrame
    {
        public static object Run()
        {
            var dir = Path.Combine(Path.GetTempPath(), "wordidle-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var host = new HeadlessHost(540, 960, dir, 5);
                GameScene.Register(host.World);
                host.World.Scenes.Load(GameScene.Name);
                var scene = host.World.Scenes.Find<GameScene.Handles>()!;
                var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
                var sw = Stopwatch.StartNew();
                int played = 0;
                // play until two boards wait on the table with every instalment unpaid
                while (played < 60 * 600)
                {
                    host.Step(1f / 60f);
                    played++;
                    if (played > 60 * 20 && ReadyBoards(scene) >= 2) break;
                }
                double playMs = sw.Elapsed.TotalMilliseconds;
                EngineObject.Destroy(bot.GameObject);
                host.Step(1f / 60f);
                host.StepFrames(7 * 60, 1f / 60f); // the bot's coins all reach the counter
                int collected = 0;
                foreach (var place in scene.Places)
                    if (place.wordSlot is { } b && b.mySlots.Count > 0 && b.mySlots[0].isCondition && collected < 3)
                    {
                        b.mySlots[0].CloseCondition();
                        collected++;
                    }
                host.StepFrames(60, 1f / 60f); // coins hop onto the band, flash, and their sparks die down
                var m = Measure.Frames("game scene: boards on the table, coins riding the band", host, 240, warmup: 0);
                return new
                {
                    measured = m,
                    boards_collected = collected,
                    coins_in_flight_pool = GameScene.DollarPool,
                    bot_frames_before = played,
                    bot_mean_ms_per_frame = Math.Round(playMs / played, 4),
                    errors = host.World.CountLog(LogLevel.Error),
                };
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }

        private static int ReadyBoards(GameScene.Handles scene)
        {
            int n = 0;
            foreach (var place in scene.Places)
                if (place.wordSlot is { } b && b.IsActiveAndEnabled && b.count == 0 && b.mySlots.Count > 0 && b.mySlots[0].isCondition) n++;
            return n;
        }
    }
}
