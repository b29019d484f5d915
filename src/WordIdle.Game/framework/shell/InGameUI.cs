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
            base.Initialize();
            InGameUIPanel = Transform;
            levelText = Transform.Find("LevelBar")?.GameObject.GetComponentInChildren<Text>();
            tapToStartEventTrigger = Transform.Find("FullscreenTapToStart")?.GameObject.GetComponent<EventTrigger>();
            failPanel = Transform.Find("FullscreenFail")?.GameObject;
            tapToRetryBtn = failPanel?.GetComponentInChildren<Button>();
            successPanel = Transform.Find("FullscreenSuccess")?.GameObject;
            tapToContinueBtn = successPanel?.GetComponentInChildren<Button>();
            fillBar = GameObject.GetComponentInChildren<FillBar>();
            if (levelText is not null) levelText.Value = "LEVEL " + PlayerPrefKeys.CurrentLevel;
            InitCallbacks();
            successPanel?.SetActive(false);
            failPanel?.SetActive(false);
            tapToStartEventTrigger?.GameObject.SetActive(true);
        }

        private void InitCallbacks() { }

        public void TapToStart()
        {
            if (isStarted) return;
            isStarted = true;
            OnLevelStart?.Invoke();
            tapToStartEventTrigger?.GameObject.SetActive(false);
            LevelManager.StartLevel();
        }

        public void OpenSuccessPanel() => successPanel?.SetActive(true);
        public void OpenFailPanel() => failPanel?.SetActive(true);
    }
}
