using System.Collections;
using Sarn.Kett.Analytics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace SarnKett.Monetization
{
    /// <summary>
    /// The single front for advertising: the interstitial, rewarded-video and banner handlers. No ad network is
    /// contacted here: an interstitial runs its opened and closed handling back to back, a rewarded video
    /// succeeds at once in debug-ads mode.
    /// </summary>
    public sealed class RWManager : Singleton<RWManager>
    {
        public BannerHandler? BannerHandler;
        public InterHandler InterHandler = new();
        public RWStatusHandler rwStatusHandler = null!;
        public RewardedVideoHandler RewardedVideoHandler = null!;

        // A flag raised in one world says nothing of the next: each run initialises the ads SDK itself.
        private sealed class RunState { public bool AdsSdkInitialized; }

        private static readonly WorldSlot<RunState> Run = new(static () => new RunState());

        public static bool IsAdsSdkInitialized
        {
            get => World.CurrentOrNull is { } w && Run.Get(w).AdsSdkInitialized;
            set { if (World.CurrentOrNull is { } w) Run.Get(w).AdsSdkInitialized = value; }
        }

        public bool IsReady { get; private set; }

        protected override void Awake()
        {
            // The status handler belongs on this object; one is added when the scene forgot it.
            rwStatusHandler = GetComponent<RWStatusHandler>() ?? GameObject.AddComponent<RWStatusHandler>();
            BannerHandler ??= GetComponent<BannerHandler>();
            RewardedVideoHandler = new RewardedVideoHandler(rwStatusHandler);
            InterHandler = new InterHandler();
        }

        protected override void Start() => StartCoroutine(WaitForPublisher());

        private IEnumerator WaitForPublisher()
        {
            while (AnalyticsManager.Publisher is IPublisherReadiness { IsReady: false }) yield return null;
            yield return null;
            IsReady = true;
        }

        public static void OnAdsSdkInitializedEvent() => IsAdsSdkInitialized = true;
    }

    /// <summary>Interstitials: shown by the journey reporter at the end of each journey from the second on.</summary>
    public sealed class InterHandler
    {
        public Action? OnInterDisplayed;
        public Action? OnInterClosed;

        // The time scale the ad found: a paused game stays paused after it, a faster one keeps its speed.
        private float _timeScaleBeforeAd = 1f;
        private bool _isAdOpen;

        public void ShowInterstitial()
        {
            if (!RWConfig.IsAdsEnable || RWConfig.IsDebugAdsEnable) return;
            Log.Info("-----> Trying Show Inter");
            OnInterstitialAdOpenedEvent();
            // No ad network: the ad closes at once.
            OnInterstitialAdClosedEvent();
        }

        public void OnInterstitialAdOpenedEvent()
        {
            Log.Info("-----> Show Inter");
            UserJourneyReporter.Instance?.PauseTimer();
            OnInterDisplayed?.Invoke();
            if (!_isAdOpen) _timeScaleBeforeAd = Time.TimeScale;
            _isAdOpen = true;
            Time.TimeScale = 0;
        }

        public void OnInterstitialAdClosedEvent()
        {
            Time.TimeScale = _isAdOpen ? _timeScaleBeforeAd : 1;
            _isAdOpen = false;
            var journey = UserJourneyReporter.Instance;
            journey?.Continue();
            OnInterClosed?.Invoke();
            journey?.LogUserJourneyStartEvent(true);
        }
    }

    /// <summary>
    /// Rewarded videos. Callbacks are taken only while a video is available; a show in debug-ads mode succeeds at once.
    /// </summary>
    public sealed class RewardedVideoHandler
    {
        private string _eventID = "";
        private Action? _onRwSuccess;
        private Action? _onRwFail;
        private Action? _onRwSkip;
        private readonly RWStatusHandler _statusHandler;

        public RewardedVideoHandler(RWStatusHandler statusHandler)
        {
            ArgumentNullException.ThrowIfNull(statusHandler);
            _statusHandler = statusHandler;
        }

        public string EventID => _eventID;

        private bool IsAvailable => _statusHandler.RwStatus == RWStatus.Available;

        public RewardedVideoHandler OnSuccess(Action action)
        {
            if (IsAvailable) _onRwSuccess = action;
            return this;
        }

        public RewardedVideoHandler OnFail(Action action)
        {
            if (IsAvailable) _onRwFail = action;
            return this;
        }

        public RewardedVideoHandler OnSkip(Action action)
        {
            if (IsAvailable) _onRwSkip = action;
            return this;
        }

        public void ShowRewarded(string eventID)
        {
            if (_statusHandler.RwStatus == RWStatus.Watching) return;
            _eventID = eventID ?? "";
            if (RWConfig.IsDebugAdsEnable) RwSuccess();
        }

        public void OnRewardedVideoOpened()
        {
            var journey = UserJourneyReporter.Instance;
            journey?.PauseTimer();
            journey?.Pause();
            Time.TimeScale = 0;
        }

        public void RwSuccess()
        {
            UserJourneyReporter.Instance?.ResetTimer();
            _onRwSuccess?.Invoke();
        }

        public void RwFail() => _onRwFail?.Invoke();

        /// <summary>Whether a skip callback is held (a skip is not reported by any ad here).</summary>
        public bool HasSkipCallback => _onRwSkip is not null;

        public void ResetRwCheck()
        {
            // The setter raises the change only when the status really changes.
            _statusHandler.RwStatus = RWStatus.Unavailable;
            ResetEventResults();
        }

        public void ResetEventResults()
        {
            _eventID = "";
            _onRwSuccess = null;
            _onRwFail = null;
            _onRwSkip = null;
        }
    }
}
