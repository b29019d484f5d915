/*
 * Holds the playing flag and the level events for one run, and moves the stored progress on when a
 * level is completed. StartLevel sets the flag, and InitLevelComplete or InitLevelFail clears it.
 * Each of them reports to analytics before raising its event, and only completion changes the
 * stored counters.
 */
using Sarn.Kett.Analytics;
using WordIdle.Engine;

namespace Sarn.Kett.SceneManagement
{
    /// <summary>Marks level start and end, reports them and advances the stored level counters.</summary>
    public static class LevelManager
    {
        // The run's level state and listeners: each world starts without any.
        private sealed class RunState
        {
            public bool IsLevelPlaying;
            public Action? LevelStart, LevelComplete, LevelFail;
            public Func<int>? NoInputCount;
        }

        private static readonly WorldSlot<RunState> Run = new(static () => new RunState());

        public static bool IsLevelPlaying { get => Run.Value.IsLevelPlaying; set => Run.Value.IsLevelPlaying = value; }
        public static event Action? LevelStart { add => Run.Value.LevelStart += value; remove => Run.Value.LevelStart -= value; }
        public static event Action? LevelComplete { add => Run.Value.LevelComplete += value; remove => Run.Value.LevelComplete -= value; }
        public static event Action? LevelFail { add => Run.Value.LevelFail += value; remove => Run.Value.LevelFail -= value; }

        /// <summary>Idle periods without input, reported with each completion (set by the game).</summary>
        public static Func<int>? NoInputCount { get => Run.Value.NoInputCount; set => Run.Value.NoInputCount = value; }

        public static void StartLevel()
        {
            AnalyticsManager.LogLevelStartEvent(PlayerPrefKeys.ReachedLevel);
            // Listeners run before the flag is set, so code that needs IsLevelPlaying to be true
            // must not rely on it inside LevelStart.
            Run.Value.LevelStart?.Invoke();
            IsLevelPlaying = true;
        }

        public static void InitLevelComplete(int? score = null)
        {
            IsLevelPlaying = false;
            // Read before the listeners run, so the report and both counter updates use the same
            // finished level.
            int level = PlayerPrefKeys.CurrentLevel;
            var parameters = new List<(string, object?)>
            {
                ("no_input_count", NoInputCount?.Invoke() ?? 0),
                ("current_coin", Sarn.Kett.Economy.GameEconomy.PlayerMoney),
            };
            AnalyticsManager.LogLevelCompleteEvent(level, parameters);
            Run.Value.LevelComplete?.Invoke();
            // Counters move after LevelComplete, so its listeners still see the finished level as
            // current. Finishing level 3 with 3 reached stores 4 and 4; replaying level 2 with 5
            // reached keeps 5 and makes 3 current.
            if (PlayerPrefKeys.CurrentLevel >= PlayerPrefKeys.ReachedLevel) PlayerPrefKeys.ReachedLevel = level + 1;
            PlayerPrefKeys.CurrentLevel = level + 1;
        }

        public static void InitLevelFail(int? score = null)
        {
            IsLevelPlaying = false;
            AnalyticsManager.LogLevelFailEvent(PlayerPrefKeys.ReachedLevel, score);
            Run.Value.LevelFail?.Invoke();
        }
    }
}
