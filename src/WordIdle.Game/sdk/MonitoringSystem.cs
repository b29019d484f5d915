/*
 * Averages sampled frame rates for a level and posts the average when it is below the limit.
 * StartFPSCheckSystem takes the first sample and arms the timer, RecordFPS adds more as periods
 * pass, and ReportLowAverageFPSIfNeeded closes the run. The flag, due time and samples live in
 * QuarlState.Current, which all of them share.
 */
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>Samples the frame rate every 2 s while a level is played and reports a low average once per level.</summary>
    public static class MonitoringSystem
    {
        public const float FpsRecordPeriod = 2.0f;
        public const double LowAverageFps = 30.0;

        private static QuarlState S => QuarlState.Current;

        public static bool isRecordFPSOn => S.IsRecordFPSOn;
        public static float nextFpsRecordTime => S.NextFpsRecordTime;
        public static IReadOnlyList<double> fpsRecords => S.FpsRecords;

        public static void ResetSystem()
        {
            var s = S;
            s.IsRecordFPSOn = false;
            s.FpsRecords.Clear();
        }

        /// <summary>
        /// Keeps samples already in the list, so without ResetSystem beforehand two runs are
        /// averaged together.
        /// </summary>
        public static void StartFPSCheckSystem()
        {
            var s = S;
            AddSample(s);
            s.NextFpsRecordTime = Time.TimeSinceStart + FpsRecordPeriod;
            s.IsRecordFPSOn = true;
        }

        /// <summary>Called every frame; allocation-free.</summary>
        public static void RecordFPS()
        {
            var s = S;
            if (!s.IsRecordFPSOn) return;
            if (Time.TimeSinceStart <= s.NextFpsRecordTime) return;
            // Steps from the old due time, not from now: due at 10 s but reached at 15 s, three
            // successive frames each take a sample (due 12, 14, 16).
            s.NextFpsRecordTime += FpsRecordPeriod;
            AddSample(s);
        }

        private static void AddSample(QuarlState s)
        {
            float dt = Time.UnscaledDeltaTime;
            if (dt <= 0f) return; // no frame has run yet: there is no rate to sample
            s.FpsRecords.Add(Math.Round((double)(1f / dt), 1, MidpointRounding.ToEven));
        }

        public static void ReportLowAverageFPSIfNeeded()
        {
            var s = S;
            if (s.FpsRecords.Count == 0) return;
            s.IsRecordFPSOn = false;
            double sum = 0;
            foreach (double f in s.FpsRecords) sum += f;
            double average = Math.Round(sum / s.FpsRecords.Count, 1, MidpointRounding.ToEven);
            string key = "low_avg_fps_" + ProgressionTracker.GetPlayerLevel + "_reported";
            // The rounded average is compared, so 29.96 becomes 30.0 and is not reported.
            if (average >= LowAverageFps || PlayerPrefs.HasKey(key))
            {
                ResetSystem();
                return;
            }
            QuarlBase.MonitoringData("low_avg_fps", QuarlJson.ToJson(new FPSData { fps = average }));
            PlayerPrefs.SetInt(key, 1);
            ResetSystem();
        }
    }
}
