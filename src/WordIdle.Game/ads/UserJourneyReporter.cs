using System.Collections;
using System.Globalization;
using Sarn.Kett.Analytics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace SarnKett.Monetization
{
    /// <summary>
    /// Cuts play time into numbered journeys: journey 1 ends with the rate-us moment, journey 2 with the first
    /// interstitial, every later one with a regular interstitial. Journeys are timed in whole seconds of real
    /// time (the game's time scale does not stop them), reported at start and end, and the latest state is
    /// stored so that the next run continues the count.
    /// </summary>
    public sealed class UserJourneyReporter : Singleton<UserJourneyReporter>
    {
        public const string LATEST_REPORT_KEY = "User_Journey-Latest_Report";
        public const string BEGIN = "begin";
        public const string COMPLETED = "completed";

        // ---- the timing table (fixed) ----
        public static readonly float RateUsTimerDuration = 60f;
        public static readonly float FirstInterTimerDuration = 60f;
        public static readonly float[] RegularInterTimerDuration = { 90f, 90f, 90f };
        public static readonly float RateUsDelay; // 0 s
        public static readonly float FirstInterDelay = 60f;
        public static readonly float[] RegularInterDelay = { 60f, 60f, 60f };
        public const double timeMultiplier = 0.001;

        // The run's journey: each world starts at journey 1.
        private sealed class RunState
        {
            public int JourneyLevel = 1;
            public double JourneyStartTime;
            public double ElapsedDuration;
            public double LastCollectAt = double.NegativeInfinity;
        }

        private static readonly WorldSlot<RunState> Run = new(static () => new RunState());

        /// <summary>Number of the current journey.</summary>
        public static int JourneyLevel { get => Run.Value.JourneyLevel; set => Run.Value.JourneyLevel = value; }
        /// <summary>Unix time (ms) from which the reported length of the current journey is counted.</summary>
        public static double journeyStartTime { get => Run.Value.JourneyStartTime; set => Run.Value.JourneyStartTime = value; }
        /// <summary>Seconds of the current journey counted before the last pause.</summary>
        public static double elapsedDuration { get => Run.Value.ElapsedDuration; set => Run.Value.ElapsedDuration = value; }

        /// <summary>Seconds counted by the running journey timer.</summary>
        public float elapsedTime;
        /// <summary>A journey timer is running.</summary>
        public bool isCorRunning;

        private enum JourneyType { RateUs, FirstInter, RegularInter }

        private Routine? _timer;
        private bool _isSetUp;
        private bool _hasFocus = true;
        // A journey has ended and the step to the next (rate-us or interstitial) has not run yet. A pause or a
        // focus loss in those frames stops the routine; the next start of the timer takes that step instead.
        private JourneyType? _pendingCompletion;
        // One wait reused for every step: the timer allocates nothing while it counts.
        private readonly WaitForSecondsRealtime _second = new(1f);

        // A full collection after a journey is cheap once a minute; never more often than that.
        private const double MIN_COLLECT_INTERVAL_SECONDS = 60.0;

        public bool IsSetUp => _isSetUp;

        protected override void Awake()
        {
            _hasFocus = World.HasFocus;
        }

        // ---------------- boot ----------------

        /// <summary>Continues the stored journey, or begins the next one; once per run (later calls do nothing).</summary>
        public void Setup()
        {
            if (_isSetUp) return;
            _isSetUp = true;
            string report = PlayerPrefs.GetString(LATEST_REPORT_KEY, "");
            if (report.Length > 0)
            {
                JourneyLevel = ReadJourneyNumber(report);
                if (JourneyLevel <= 0) JourneyLevel = 1;
                if (report.Contains("_Started", StringComparison.Ordinal))
                {
                    // The interrupted journey continues from 0 s, without a new begin event.
                    journeyStartTime = TimeUtilities.Timestamp();
                    elapsedDuration = 0;
                    elapsedTime = 0;
                    StartJourneyTimer();
                    HoldWhileUnfocused();
                    return;
                }
                NextJourney();
            }
            LogUserJourneyStartEvent(true);
            HoldWhileUnfocused();
        }

        // Set up while the player is away (the game left during the splash): the journey counts from the focus.
        private void HoldWhileUnfocused()
        {
            if (_hasFocus) return;
            PauseTimer();
            StopAllTimers();
        }

        /// <summary>The integer between the first and second underscore; 0 when there is none.</summary>
        internal static int ReadJourneyNumber(string report)
        {
            int first = report.IndexOf('_');
            if (first < 0) return 0;
            int second = report.IndexOf('_', first + 1);
            var number = second < 0 ? report.AsSpan(first + 1) : report.AsSpan(first + 1, second - first - 1);
            return int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
        }

        // ---------------- journeys ----------------

        /// <summary>Begins the current journey: the begin event when <paramref name="sendLog"/>, the stored report, a fresh timer.</summary>
        public void LogUserJourneyStartEvent(bool sendLog)
        {
            StopAllTimers();
            _pendingCompletion = null;
            if (sendLog)
            {
                AnalyticsManager.LogJourneyEvent(JourneyName(JourneyLevel), BEGIN, 0);
                journeyStartTime = TimeUtilities.Timestamp();
                elapsedDuration = 0;
            }
            PlayerPrefs.SetString(LATEST_REPORT_KEY, "Journey_" + JourneyLevel.ToString(CultureInfo.InvariantCulture) + "_Started");
            elapsedTime = 0;
            StartJourneyTimer();
        }

        private static void CompleteJourney()
        {
            double now = TimeUtilities.Timestamp();
            double length = elapsedDuration + (now - journeyStartTime) * timeMultiplier;
            journeyStartTime = now;
            elapsedDuration = 0;
            AnalyticsManager.LogJourneyEvent(JourneyName(JourneyLevel), COMPLETED, length);
            PlayerPrefs.SetString(LATEST_REPORT_KEY, "Journey_" + JourneyLevel.ToString(CultureInfo.InvariantCulture) + "_Completed");
            NextJourney();
        }

        private static void NextJourney()
        {
            if (JourneyLevel < int.MaxValue) JourneyLevel++;
        }

        private static string JourneyName(int journey) => journey.ToString("D3", CultureInfo.InvariantCulture);

        private static JourneyType TypeOf(int journey) =>
            journey == 1 ? JourneyType.RateUs : journey == 2 ? JourneyType.FirstInter : JourneyType.RegularInter;

        private static int RegularIndex(int journey) => Math.Clamp(journey - 3, 0, 2);

        /// <summary>Length in seconds of the given journey.</summary>
        public static float JourneyLength(int journey) => TypeOf(journey) switch
        {
            JourneyType.RateUs => RateUsTimerDuration,
            JourneyType.FirstInter => FirstInterTimerDuration,
            _ => RegularInterTimerDuration[RegularIndex(journey)],
        };

        /// <summary>Least time left after a rewarded video, for the given journey.</summary>
        public static float JourneyDelay(int journey) => TypeOf(journey) switch
        {
            JourneyType.RateUs => RateUsDelay,
            JourneyType.FirstInter => FirstInterDelay,
            _ => RegularInterDelay[RegularIndex(journey)],
        };

        // ---------------- the timer ----------------

        private void StartJourneyTimer()
        {
            if (isCorRunning || !IsActiveAndEnabled) return;
            if (_pendingCompletion is { } ended)
            {
                // The last journey's step to the next was cut off: take it now (its first frame only waits, so the
                // routine is known as the running one before it begins the next journey).
                _timer = StartCoroutine(NextJourneyStep(ended));
                return;
            }
            isCorRunning = true;
            _timer = StartCoroutine(JourneyTimer(JourneyLength(JourneyLevel), TypeOf(JourneyLevel)));
        }

        private void StopAllTimers()
        {
            isCorRunning = false;
            StopCoroutine(_timer);
            _timer = null;
        }

        private IEnumerator JourneyTimer(float length, JourneyType type)
        {
            while (elapsedTime < length)
            {
                yield return _second;
                if (!isCorRunning) yield break;
                elapsedTime += 1;
            }
            isCorRunning = false;
            CompleteJourney();
            RequestCollection();
            elapsedTime = 0;
            yield return NextJourneyStep(type);
        }

        // One frame after a journey's end: the rate-us moment or the interstitial, then the next journey.
        private IEnumerator NextJourneyStep(JourneyType type)
        {
            _pendingCompletion = type;
            yield return null;
            _pendingCompletion = null;

            if (type == JourneyType.RateUs)
            {
                // The rate-us moment shows nothing: the next journey begins.
                LogUserJourneyStartEvent(true);
                yield break;
            }

            var ads = RWManager.Instance;
            ads?.InterHandler.ShowInterstitial();
            // A shown interstitial has begun the next journey in its closed handling (and stopped this routine).
            if (RWConfig.IsAdsEnable && !RWConfig.IsDebugAdsEnable && ads is not null && IsAlive(ads)) yield break;
            // Without one (ads off, debug ads, or no ads manager) the next journey begins one frame later; cut off
            // before that, the step is taken again (and shows nothing again).
            _pendingCompletion = type;
            yield return null;
            LogUserJourneyStartEvent(true);
        }

        private static void RequestCollection()
        {
            double now = Time.RealtimeAsDouble;
            var run = Run.Value;
            if (now - run.LastCollectAt < MIN_COLLECT_INTERVAL_SECONDS) return;
            run.LastCollectAt = now;
            // A background collection, left to the runtime to skip when it is not worth it: a blocking full
            // collection here stopped a frame for 8-46 ms.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
        }

        // ---------------- ads and focus ----------------

        /// <summary>After a rewarded video: at least the journey's delay is left before it ends.</summary>
        public void ResetTimer()
        {
            float cap = JourneyLength(JourneyLevel) - JourneyDelay(JourneyLevel);
            if (elapsedTime > cap) elapsedTime = cap;
            StopAllTimers();
            StartJourneyTimer();
        }

        public void PauseTimer() => elapsedDuration += (TimeUtilities.Timestamp() - journeyStartTime) * timeMultiplier;

        public void PlayTimer() => journeyStartTime = TimeUtilities.Timestamp();

        public void Pause() => StopAllTimers();

        public void Continue()
        {
            StopAllTimers();
            StartJourneyTimer();
        }

        protected override void OnApplicationFocus(bool hasFocus)
        {
            // A repeated report changes nothing; before the boot has set the journeys up there is nothing to pause,
            // but the focus is kept so that the set-up knows whether the player is there.
            if (hasFocus == _hasFocus) return;
            _hasFocus = hasFocus;
            if (!_isSetUp) return;
            if (hasFocus)
            {
                PlayTimer();
                Continue();
            }
            else
            {
                PauseTimer();
                StopAllTimers();
            }
        }
    }
}
