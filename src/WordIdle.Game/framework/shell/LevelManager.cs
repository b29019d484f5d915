using Sarn.Kett.Analytics;

namespace Sarn.Kett.SceneManagement
{
    /// <summary>Marks level start and end, reports them and advances the stored level counters.</summary>
    public static class LevelManager
    {
        public static bool IsLevelPlaying;
        public static event Action? LevelStart;
        public static event Action? LevelComplete;
        public static event Action? LevelFail;

        /// <summary>Idle periods without input, reported with each completion (set by the game).</summary>
        public static Func<int>? NoInputCount;

        public static void StartLevel()
        {
            AnalyticsManager.LogLevelStartEvent(PlayerPrefKeys.ReachedLevel);
            LevelStart?.Invoke();
            IsLevelPlaying = true;
        }

        public static void InitLevelComplete(int? score = null)
        {
            IsLevelPlaying = false;
            int level = PlayerPrefKeys.CurrentLevel;
            var parameters = new List<(string, object?)>
            {
                ("no_input_count", NoInputCount?.Invoke() ?? 0),
                ("current_coin", Sarn.Kett.Economy.GameEconomy.PlayerMoney),
            };
            AnalyticsManager.LogLevelCompleteEvent(level, parameters);
            LevelComplete?.Invoke();
            if (PlayerPrefKeys.CurrentLevel >= PlayerPrefKeys.ReachedLevel) PlayerPrefKeys.ReachedLevel = level + 1;
            PlayerPrefKeys.CurrentLevel = level + 1;
        }

        public static void InitLevelFail(int? score = null)
        {
            IsLevelPlaying = false;
            AnalyticsManager.LogLevelFailEvent(PlayerPrefKeys.ReachedLevel, score);
            LevelFail?.Invoke();
        }

        /// <summary>Clears the process-wide state (a new world in tests).</summary>
        public static void Reset()
        {
            IsLevelPlaying = false;
            LevelStart = null; LevelComplete = null; LevelFail = null; NoInputCount = null;
        }
    }
}
