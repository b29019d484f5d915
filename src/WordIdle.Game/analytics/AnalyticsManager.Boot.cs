using System.Collections;
using QuarlSDK;
using WordIdle.Engine;

namespace Sarn.Kett.Analytics
{
    /// <summary>The publisher analytics SDK's ready flag.</summary>
    public interface IPublisherReadiness
    {
        bool IsReady { get; }
    }

    /// <summary>The social SDK as the analytics manager starts it: initialise with a callback, report app activation.</summary>
    public interface ISocialSdk : IQuarlSocialSdk
    {
        void Init(Action onInitComplete);
        void ActivateApp();
    }

    /// <summary>
    /// The component's life: at creation it reports app activation to the social SDK (initialising it first
    /// when needed); when first started it runs the boot routine that waits for the publisher SDK and for
    /// <see cref="QuarlSDK.Quarl"/>, at most 999 s together and at least 2 s in all.
    /// </summary>
    public partial class AnalyticsManager
    {
        public const float BOOT_MIN_SECONDS = 2f;
        public const float BOOT_TIMEOUT_SECONDS = 999f;

        /// <summary>The social SDK; none when it is not present.</summary>
        public static ISocialSdk? Social { get => Sdks.Value.Social; set => Sdks.Value.Social = value; }

        public float timer = BOOT_MIN_SECONDS;
        public float timeoutSec = BOOT_TIMEOUT_SECONDS;

        /// <summary>
        /// Whether the backend address is known (the desktop starts its collector while the game comes up).
        /// Quarl starts once it is, within the same budget; none = known from the start.
        /// </summary>
        public Func<bool>? backendReady;

        /// <summary>Runs after the boot has started the journeys and asked for the level's scene.</summary>
        public Action? onBootFinished;

        public bool IsBootFinished { get; private set; }

        protected override void Awake()
        {
            var social = Social;
            if (social is not null)
            {
                try
                {
                    if (social.IsInitialized) social.ActivateApp();
                    else social.Init(OnSocialInitComplete);
                }
                catch (Exception e)
                {
                    Log.Exception(e, this);
                }
            }
            GameObject.DontDestroyOnLoad(GameObject);
        }

        private static void OnSocialInitComplete()
        {
            var social = Social;
            if (social is not null && social.IsInitialized) social.ActivateApp();
            else Log.Warning("Social SDK failed to initialise");
        }

        protected override void Start() => StartCoroutine(BootRoutine());

        private IEnumerator BootRoutine()
        {
            timer = BOOT_MIN_SECONDS;
            timeoutSec = BOOT_TIMEOUT_SECONDS;

            while (!IsPublisherReady() && CountDown()) yield return null;
            while (backendReady is { } ready && !ready() && CountDown()) yield return null;

            QuarlSDK.Quarl.Init();
            while (!QuarlBase.IsInit && CountDown()) yield return null;

            while (timer > 0)
            {
                timer -= Time.UnscaledDeltaTime;
                yield return null;
            }
            yield return null;

            IsBootFinished = true;
            try { FinishBoot(); }
            catch (Exception e) { Log.Exception(e, this); }
            try { onBootFinished?.Invoke(); }
            catch (Exception e) { Log.Exception(e, this); }
        }

        // The journeys start, then the stored level's scene loads. A first scene without the scene flow
        // (a test or tool that opens the game scene itself) only finishes the boot.
        private static void FinishBoot()
        {
            SarnKett.Monetization.UserJourneyReporter.Instance?.Setup();
            Sarn.Kett.SceneManagement.GameManager.Instance?.LoadCurrentLevelScene(false);
        }

        private static bool IsPublisherReady() => Publisher is not IPublisherReadiness p || p.IsReady;

        // Real frame time: a game paused at time scale 0 must not hold the SDK back.
        private bool CountDown()
        {
            float dt = Time.UnscaledDeltaTime;
            timeoutSec -= dt;
            timer -= dt;
            return timeoutSec >= 0;
        }
    }
}
