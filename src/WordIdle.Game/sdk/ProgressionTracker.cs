/*
 * Stores the player's level as text in PlayerPrefs, with a try counter per level text, and
 * measures play time through fields in the shared QuarlState. A measurement runs from
 * StartLevelDurationRecord to StopLevelDurationRecord. In between, each HandlePausedTime should be
 * followed by one AddPausedDuration, which adds the span to subtract.
 */
using System.Globalization;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>The player's level text, the per-level try count and the level's play time (game time, seconds).</summary>
    public static class ProgressionTracker
    {
        public const string PLAYER_LEVEL_KEY = "Quarl_Player_Game_Level";

        private static QuarlState S => QuarlState.Current;

        public static double CurrentLevelDuration { get => S.CurrentLevelDuration; set => S.CurrentLevelDuration = value; }
        public static double PausedLevelDuration { get => S.PausedLevelDuration; set => S.PausedLevelDuration = value; }
        public static double PausedTime { get => S.PausedTime; set => S.PausedTime = value; }
        public static LevelEvent LastPostedProgressionEvent { get => S.LastPostedProgressionEvent; set => S.LastPostedProgressionEvent = value; }
        public static float LastLevelIncrementTime { get => S.LastLevelIncrementTime; set => S.LastLevelIncrementTime = value; }
        public static double LevelStartTime { get => S.LevelStartTime; set => S.LevelStartTime = value; }
        public static bool IsLevelPlaying { get => S.IsLevelPlaying; set => S.IsLevelPlaying = value; }

        public static string GetPlayerLevel => PlayerPrefs.GetString(PLAYER_LEVEL_KEY, "1");

        public static void SetPlayerLevel(string value) => PlayerPrefs.SetString(PLAYER_LEVEL_KEY, value ?? "");

        /// <summary>
        /// Built from the current level text, so changing the level switches to another counter,
        /// which reads 0 until first incremented.
        /// </summary>
        private static string TryCountKey => "Quarl_Player_Game_Level_" + GetPlayerLevel + "_Try_Count";

        public static int CurrentLevelTryCount => PlayerPrefs.GetInt(TryCountKey, 0);

        public static void IncrementLevelTryCount()
        {
            string key = TryCountKey;
            PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key, 0) + 1);
        }

        public static void StartLevelDurationRecord()
        {
            var s = S;
            // A repeated start during play is ignored, so the running level keeps its start time
            // and paused total.
            if (s.IsLevelPlaying) return;
            s.IsLevelPlaying = true;
            s.LevelStartTime = Time.TimeAsDouble;
            s.PausedLevelDuration = 0;
        }

        public static void StopLevelDurationRecord()
        {
            var s = S;
            s.IsLevelPlaying = false;
            // Must come before the resets below, because ElapsedPlayTime reads both fields.
            // Started at 100, paused from 120 to 150 and stopped at 160, the level lasted 160 -
            // 100 - 30 = 30 s.
            s.CurrentLevelDuration = ElapsedPlayTime(s);
            s.LevelStartTime = 0;
            s.PausedLevelDuration = 0;
        }

        /// <summary>Focus lost: note when the pause began and the play time so far.</summary>
        public static void HandlePausedTime()
        {
            var s = S;
            if (!s.IsLevelPlaying) return;
            s.PausedTime = Time.TimeAsDouble;
            // The paused total holds only earlier pauses here, so this is the play time up to the
            // moment focus was lost.
            s.CurrentLevelDuration = ElapsedPlayTime(s);
        }

        /// <summary>Focus regained after a pause: the paused span does not count as play time.</summary>
        public static void AddPausedDuration()
        {
            var s = S;
            if (s.PausedTime > 0) s.PausedLevelDuration += Time.TimeAsDouble - s.PausedTime;
            s.IsLevelPlaying = true;
        }

        /// <summary>Raises a numeric player level by one, at most once per 2 s of game time.</summary>
        public static void IncrementPlayerLevel()
        {
            var s = S;
            float now = Time.TimeSinceStart;
            if (now - s.LastLevelIncrementTime < 2.0f) return;
            // Level text that does not parse as an integer stays unchanged, yet the time below is
            // still stamped and holds off the next attempt for 2 s.
            if (int.TryParse(GetPlayerLevel, NumberStyles.Any, CultureInfo.InvariantCulture, out int level))
                SetPlayerLevel((level + 1).ToString(CultureInfo.InvariantCulture));
            s.LastLevelIncrementTime = now;
        }

        private static double ElapsedPlayTime(QuarlState s) =>
            Math.Round(Time.TimeAsDouble - s.LevelStartTime - s.PausedLevelDuration, 1, MidpointRounding.ToEven);
    }
}
