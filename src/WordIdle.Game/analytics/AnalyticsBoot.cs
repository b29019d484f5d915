using _Main.Scripts.Managers;
using QuarlSDK;
using SarnKett.Monetization;
using WordIdle.Engine;
using WordIdle.Game.Platform;
using WordIdle.Game.Scenes;

namespace Sarn.Kett.Analytics
{
    /// <summary>How the analytics of a run are set up.</summary>
    public sealed class AnalyticsBootOptions
    {
        /// <summary>The SDK's settings; the settings asset (defaults, data-folder file, environment) when none.</summary>
        public QuarlSettingsSO? Settings;

        /// <summary>
        /// The backend base URL while it is being found (the desktop's embedded collector starting); it replaces
        /// the settings' URL once known, and the SDK starts then. A failed task leaves no backend: requests fail at once.
        /// None keeps the settings' URL.
        /// </summary>
        public Task<string>? BackendUrl;

        /// <summary>The publisher SDK's remote configuration file; none reads WORDIDLE_REMOTE_CONFIG, then the data folder.</summary>
        public string? RemoteConfigPath;

        /// <summary>Runs when the analytics object ends with the world (the desktop stops its collector).</summary>
        public Action? OnShutdown;
    }

    /// <summary>
    /// Puts the analytics of a run in place: one object kept across scene loads with the SDK component, the
    /// analytics manager, the remote configuration manager, the consent dialog, the ads front and the journey
    /// reporter; the fan-out's sinks; and
    /// the desktop stand-ins for the publisher, ad-mediation and social SDKs.
    /// </summary>
    public static class AnalyticsBoot
    {
        public const string OBJECT_NAME = "Analytics";

        public sealed class Handles
        {
            public GameObject Root = null!;
            public QuarlSDK.Quarl Quarl = null!;
            public AnalyticsManager Manager = null!;
            public RemoteConfigManager RemoteConfig = null!;
            public ConsentDialogView ConsentView = null!;
            public DesktopQuarlPlugin Plugin = null!;
            public DesktopPublisherAnalytics Publisher = null!;
            public DesktopAdMediation Mediation = null!;
            public DesktopSocialSdk Social = null!;
            public RWManager Ads = null!;
            public RWStatusHandler RewardedStatus = null!;
            public BannerHandler Banner = null!;
            /// <summary>Set up by the boot's last step (the journeys begin then), not here.</summary>
            public UserJourneyReporter Journey = null!;
            public QuarlSettingsSO Settings = null!;
            /// <summary>Whether the backend address is settled (the SDK may start).</summary>
            public bool BackendKnown;
        }

        /// <summary>Sets up the analytics in the current world; call before the first scene loads.</summary>
        public static Handles Install(AnalyticsBootOptions? options = null)
        {
            options ??= new AnalyticsBootOptions();
            var world = World.Current;
            var h = new Handles
            {
                Plugin = new DesktopQuarlPlugin(),
                Publisher = new DesktopPublisherAnalytics(world.DataPath, options.RemoteConfigPath),
                Mediation = new DesktopAdMediation(),
                Social = new DesktopSocialSdk(),
                Settings = options.Settings ?? QuarlSettingsSO.Load(),
            };

            QuarlBase.UseSettings(h.Settings);
            if (options.BackendUrl is { } pending)
            {
                // Nothing leaves before the address is known; the SDK only starts after that.
                h.Settings.BackendUrl = "";
                // Posted from the thread that settles the address (inline when it already is): no wait for a
                // pool thread, which on a busy machine could come after the frames that expect it.
                // Finding it is real I/O of the world: a host stepping ahead of real time waits for it.
                var io = PendingIo.Of(world);
                io.Begin();
                pending.ContinueWith(t => world.Post(() => { io.End(); BackendSettled(h, t); }), CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            else
            {
                h.BackendKnown = true;
            }

            var plugin = h.Plugin;
            QuarlAndroidPlugin.ControllerFactory = () => plugin;
            QuarlMediationHandler.Mediation = h.Mediation;
            QuarlMediationHandler.Social = h.Social;
            AnalyticsManager.Publisher = h.Publisher;
            // Reports go to the SDK at once, also before its handshake: each record keeps the time, order and
            // durations of its moment and is stored durably; it gets the device's user id once that is known.
            AnalyticsManager.Backend = new QuarlSink();
            AnalyticsManager.Social = h.Social;
            SarnKett.Utilities.Scripts.ExtensionMethods.RemoteExtensions.RemoteConfig = h.Publisher;

            var root = h.Root = new GameObject(OBJECT_NAME);
            root.SetActive(false); // every part is wired before any wakes up
            GameObject.DontDestroyOnLoad(root);

            h.Quarl = root.AddComponent<QuarlSDK.Quarl>();
            h.Quarl.initManually = true; // the analytics manager starts it once the publisher SDK and the backend are there
            h.Quarl.isEnableCompliancePrompt = true;
            // The SDK's verbose log prints every request body; on the desktop it is opt-in.
            h.Quarl.isLogModeActive = Environment.GetEnvironmentVariable("WORDIDLE_SDK_LOG") == "1";

            h.Manager = root.AddComponent<AnalyticsManager>();
            h.Manager.backendReady = () => h.BackendKnown;

            h.RemoteConfig = root.AddComponent<RemoteConfigManager>();
            h.RemoteConfig.remoteConfig = h.Publisher;

            h.ConsentView = root.AddComponent<ConsentDialogView>();
            h.ConsentView.plugin = plugin;

            // The ads front and the play-time journeys live as long as the run, like the analytics.
            h.RewardedStatus = root.AddComponent<RWStatusHandler>();
            h.Banner = root.AddComponent<BannerHandler>();
            h.Ads = root.AddComponent<RWManager>();
            h.Ads.BannerHandler = h.Banner;
            h.Journey = root.AddComponent<UserJourneyReporter>();

            var hook = root.AddComponent<ShutdownHook>();
            hook.onShutdown = () => Uninstall(h, options.OnShutdown);

            root.SetActive(true);
            // No ad network to wait for on the desktop: rewarded videos become available from the start.
            h.RewardedStatus.Setup();
            // After the configuration manager listens, so that the loaded notification reaches it.
            h.Publisher.Initialize();
            return h;
        }

        private static void BackendSettled(Handles h, Task<string> t)
        {
            if (t.IsCompletedSuccessfully)
            {
#pragma warning disable RS0030 // completed successfully: reading the result does not block
                h.Settings.BackendUrl = t.Result ?? "";
#pragma warning restore RS0030
                Log.Info("Analytics backend: " + (h.Settings.BackendUrl.Length > 0 ? h.Settings.BackendUrl : "none"));
            }
            else
            {
                var e = t.Exception?.GetBaseException();
                Log.Warning("Analytics backend not available, playing without it: " + (e?.Message ?? "cancelled"));
                h.Settings.BackendUrl = "";
            }
            h.BackendKnown = true;
        }

        private static void Uninstall(Handles h, Action? onShutdown)
        {
            // The fan-out's sinks are process-wide; a later world must not report into this one's objects.
            if (ReferenceEquals(AnalyticsManager.Publisher, h.Publisher)) AnalyticsManager.Publisher = null;
            if (AnalyticsManager.Backend is QuarlSink) AnalyticsManager.Backend = null;
            if (ReferenceEquals(AnalyticsManager.Social, h.Social)) AnalyticsManager.Social = null;
            if (ReferenceEquals(SarnKett.Utilities.Scripts.ExtensionMethods.RemoteExtensions.RemoteConfig, h.Publisher)) SarnKett.Utilities.Scripts.ExtensionMethods.RemoteExtensions.RemoteConfig = null;
            onShutdown?.Invoke();
        }
    }
}
