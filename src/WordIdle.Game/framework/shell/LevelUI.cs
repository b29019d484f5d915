/*
 * Builds the level select from one template button and turns a click into a scene load.
 * LevelUIController.Start clones the template once per level and passes each clone its number, its
 * look and a reference back to the controller. A click travels from LevelUI to OnLevelUIClicked,
 * which stores the chosen level and then asks GameManager for the scene.
 */
using System.Globalization;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;

namespace Sarn.Kett.UI.LevelScene
{
    public enum LevelUIStage { Success = 0, CurrentLevel = 1, Locked = 2 }

    /// <summary>The level select: one button per level, twice as many as there are game scenes.</summary>
    public class LevelUIController : Component
    {
        public LevelUI? template;
        public bool UnlockAll;
        public Transform? content;
        public bool isLoadingScene;

        protected override void Start()
        {
            if (template is null) { Log.Warning("LevelUIController: no level button template"); return; }
            // Clones go under the template's own parent, so they appear beside it in the same
            // container.
            content = template.Transform.Parent;
            int reached = PlayerPrefKeys.ReachedLevel;
            // Three game scenes give six buttons, numbered 1 to 6; without load settings the count
            // is 0 and no button is made.
            int count = 2 * (GameSettings.SelectedSceneLoadSettings?.gameSceneList.Count ?? 0);
            for (int levelID = 1; levelID <= count; levelID++)
            {
                // With level 3 reached, 1 and 2 show as played, 3 as current and 4 upwards as
                // locked. UnlockAll is tested first, so it makes every button look played and
                // clickable.
                var stage = UnlockAll || levelID < reached ? LevelUIStage.Success
                    : levelID == reached ? LevelUIStage.CurrentLevel
                    : LevelUIStage.Locked;
                var clone = Prefab.Instantiate(template.GameObject, content);
                clone.SetActive(true);
                // Setup writes to the text, button and panels that LevelUI.Awake looks up, so
                // Awake has to run before it for the look to take effect.
                clone.GetComponent<LevelUI>()?.Setup(levelID, this, stage);
            }
        }

        public void OnLevelUIClicked(int buttonId)
        {
            if (isLoadingScene) return;
            // Stored before the load is requested, since the load call carries no level number.
            // The flag set below makes later clicks return early, so they cannot change the
            // choice.
            PlayerPrefKeys.CurrentLevel = buttonId;
            GameManager.Instance?.LoadCurrentLevelScene(false);
            isLoadingScene = true;
        }
    }

    /// <summary>One level button: its number and one of three looks (played, current, locked).</summary>
    public class LevelUI : Component
    {
        public int levelID;
        public LevelUIController? controller;
        public Text? levelText;
        public GameObject? successPanel;
        public GameObject? currentLevelPanel;
        public GameObject? lockedPanel;
        public Button? button;

        protected override void Awake()
        {
            levelText = GetComponentInChildren<Text>();
            button = GetComponentInChildren<Button>();
            var holder = Transform.Find("StatusHolder");
            if (holder is null) Log.Warning("LevelUI: child \"StatusHolder\" not found");
            successPanel = holder?.Find("SuccessPanel")?.GameObject;
            currentLevelPanel = holder?.Find("CurrentLevelPanel")?.GameObject;
            lockedPanel = holder?.Find("LockedPanel")?.GameObject;
            button?.OnClick.AddListener(OnClick);
        }

        private void OnClick() => controller?.OnLevelUIClicked(levelID);

        public void Setup(int levelID, LevelUIController controller, LevelUIStage stage)
        {
            this.levelID = levelID;
            this.controller = controller;
            // All three looks are cleared first, so exactly one is left on whatever state the
            // template was cloned in.
            successPanel?.SetActive(false);
            currentLevelPanel?.SetActive(false);
            lockedPanel?.SetActive(false);
            if (levelText is not null) levelText.Value = levelID.ToString(CultureInfo.InvariantCulture);
            switch (stage)
            {
                case LevelUIStage.Success:
                    if (button is not null) button.Interactable = true;
                    successPanel?.SetActive(true);
                    break;
                case LevelUIStage.CurrentLevel:
                    if (button is not null) button.Interactable = true;
                    currentLevelPanel?.SetActive(true);
                    break;
                case LevelUIStage.Locked:
                    // This is what keeps a locked level from being chosen, as OnLevelUIClicked
                    // does not check the stage itself.
                    if (button is not null) button.Interactable = false;
                    lockedPanel?.SetActive(true);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(stage), stage, null);
            }
        }
    }
}
