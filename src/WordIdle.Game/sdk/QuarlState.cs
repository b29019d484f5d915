using System.Runtime.CompilerServices;
using Quarl.Scripts.DataModels;
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>
    /// The SDK's process-wide state. One world is one run of the application, so each world gets its
    /// own copy: a test (or a host) that starts a new world starts the SDK afresh, as a new process would.
    /// </summary>
    internal sealed class QuarlState
    {
        // QuarlBase
        public QuarlSettingsSO? Settings;
        public InitResponse? InitResponse;
        public UserResponse? UserResponse;
        public string ConsentStatus = "NotDetermined";
        public SessionData? CurrentSession;
        public long? NextOrder;

        // Quarl
        public bool IsInitStarted;
        public bool IsInit;
        public Quarl? Instance;
        public bool HandlingLog;

        // QuarlNetwork
        public IQuarlHttp Http = EngineQuarlHttp.Shared;
        public bool IsUserRequestDone, IsUserRequestSuccess, IsInitRequestDone, IsInitRequestSuccess;
        public bool IsOpenRequestProcessing, IsOpenRequestSuccess;
        public NetworkOfflinePrompt? OfflinePrompt;

        // RequestQueueSystem
        public readonly Queue<QuarlRequest> RequestQueue = new();
        public List<QuarlRequest> FailedRequestQueue = new();
        public bool ProcessQueues = true;
        public readonly Dictionary<string, QuarlRequest> InFlight = new(StringComparer.Ordinal);
        /// <summary>Stored envelopes held in memory (queued, failed or in flight), by store id.</summary>
        public readonly Dictionary<long, QuarlRequest> Live = new();
        public StoredQueue? Store, DeadLetters;
        public readonly List<long> DroppedScratch = new();

        // ProgressionTracker
        public double CurrentLevelDuration, PausedLevelDuration, PausedTime, LevelStartTime;
        public LevelEvent LastPostedProgressionEvent = LevelEvent.None;
        public float LastLevelIncrementTime = -100f;
        public bool IsLevelPlaying;

        // MonitoringSystem
        public bool IsRecordFPSOn;
        public float NextFpsRecordTime;
        // A sample every 2 s of a level: room for some 17 minutes of one, so a long level does not grow it in play.
        public readonly List<double> FpsRecords = new(512);

        // RemoteConfigs, AdConfigs
        public List<RemoteConfigData>? RemoteConfigData;
        public InitResponse? RemoteContainer;
        public Action? OnRemoteConfigLoaded;
        public AdConfigData? AdConfigData;
        public InterstitialLogic? InterLogic;
        public List<NetworkId>? NetworkIds;
        public Action? OnAdConfigLoaded;

        // QuarlAndroidPlugin, mediation and social bridges
        public Func<IQuarlPlugin> PluginFactory = static () => new DesktopQuarlPlugin();
        public IQuarlPlugin? Controller;
        public string Idfa = "";
        public string BuildNo = "";
        public IQuarlAdMediation? Mediation;
        public IQuarlSocialSdk? Social;
        public bool MediationListening;

        private static readonly WorldSlot<QuarlState> Slot = new(static () => new QuarlState());

        /// <summary>The SDK state of the current world (a new world starts the SDK afresh).</summary>
        public static QuarlState Current => Slot.Value;
    }
}
