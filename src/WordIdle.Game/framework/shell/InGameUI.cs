/*
 * Runs the in-level screens from the first tap to the reload. Initialize looks up the named child
 * objects, binds their inputs and leaves only the start layer showing out of the three full-screen
 * ones. A press on that layer goes through TapToStart, which tells OnLevelStart listeners and then
 * hands over to LevelManager. The success and fail buttons share one path, LoadLevelScene, because
 * the stored current level alone decides which level comes next.
 */
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;

namespace Sarn.Kett.UI.InGame
{
    /// <summary>Tap to start, level text, the tier fill bar and the success/fail screens.</summary>
    public class InGameUI : UIPanel
    {
        public Transform? InGameUIPanel;
        public EventTrigger? tapToStartEventTrigger;
        public Button? tapToRetryBtn;
        public Button? tapToContinueBtn;
        public GameObject? successPanel;
        public GameObject? failPanel;
        public GameObject? ftueTier;
        public GameObject? ftueUpgrade;
        public GameObject? ftueSlotPrice;
        public GameObject? focusCanvas1;
        public GameObject? focusCanvas2;
        public Text? levelText;
        public FillBar? fillBar;
        public bool isStarted;
        public bool isContinue;
        public bool isRetry;
        public bool isTyringLoadScene;
        public Action? OnLevelStart;

        public FillBar? FillBar => fillBar;

        public override void Initialize()
        {
            // Lookups come before InitCallbacks, which binds only what they found. A missing child
            // leaves its field null, and the null-conditional calls then skip that part while the
            // rest of the panel still works.
            base.Initialize();
            InGameUIPanel = Transform;
            levelText = Child("LevelBar")?.GetComponentInChildren<Text>();
            tapToStartEventTrigger = Child("FullscreenTapToStart")?.GetComponent<EventTrigger>();
            failPanel = Child("FullscreenFail");
            tapToRetryBtn = failPanel?.GetComponentInChildren<Button>();
            successPanel = Child("FullscreenSuccess");
            tapToContinueBtn = successPanel?.GetComponentInChildren<Button>();
            fillBar = GameObject.GetComponentInChildren<FillBar>();
            if (levelText is not null) levelText.Value = "LEVEL " + PlayerPrefKeys.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

            InitCallbacks();

            successPanel?.SetActive(false);
            failPanel?.SetActive(false);
            tapToStartEventTrigger?.GameObject.SetActive(true);
        }

        // The scene contract names these children; a missing one is a scene fault, reported once, never a crash.
        private GameObject? Child(string name)
        {
            var t = Transform.Find(name);
            if (t is null) Log.Warning($"InGameUI: child \"{name}\" not found");
            return t?.GameObject;
        }

        private void InitCallbacks()
        {
            tapToContinueBtn?.OnClick.AddListener(TapToContinue);
            tapToRetryBtn?.OnClick.AddListener(TapToRetry);
            if (tapToStartEventTrigger is not null)
            {
                // The level starts the moment the finger goes down, not on release.
                var entry = new EventTrigger.Entry(EventTriggerType.PointerDown);
                entry.Callback.AddListener(_ => TapToStart());
                tapToStartEventTrigger.Triggers.Add(entry);
            }
        }

        public void TapToStart()
        {
            // The flag is set before any listener runs, so a second press, or a listener that
            // calls back in here, cannot start the level twice. OnLevelStart fires ahead of
            // LevelManager.StartLevel, so its listeners run before the LevelStart event and before
            // IsLevelPlaying is set.
            if (isStarted) return;
            isStarted = true;
            OnLevelStart?.Invoke();
            tapToStartEventTrigger?.GameObject.SetActive(false);
            LevelManager.StartLevel();
        }

        public void TapToContinue() => LoadLevelScene();
        public void TapToRetry() => LoadLevelScene();

        // After a success the stored current level has moved on (continue = next level); after a failure it has not (retry).
        private void LoadLevelScene()
        {
            // Retry and continue share this flag, so once one tap has asked for a load, further
            // taps on either button do nothing.
            if (isTyringLoadScene) return;
            isTyringLoadScene = true;
            var flow = GameManager.Instance;
            if (flow is null) { Log.Warning("InGameUI: no scene loader (GameManager) in the game"); return; }
            flow.LoadCurrentLevelScene(false);
        }

        public void OpenSuccessPanel() => successPanel?.SetActive(true);
        public void OpenFailPanel() => failPanel?.SetActive(true);
    }
}
