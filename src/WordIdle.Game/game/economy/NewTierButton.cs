using System.Collections;
using System.Numerics;
using _Main.Scripts.Economy;
using _Main.Scripts.Managers;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI;
using WordIdle.Engine;

namespace _Main.Scripts.UI.NewTier
{
    /// <summary>
    /// The new-tier button and the panel that announces a new tier. A tier costs completed words: the
    /// button opens it, completes the level and starts counting toward the next; the panel's button
    /// starts the next level.
    /// </summary>
    public class NewTierButton : Component
    {
        public const float PANEL_TIME = 0.15f;

        /// <summary>The new-tier button, shaken when the words are not yet enough.</summary>
        public GameObject? newTier;
        /// <summary>The panel that announces the new tier.</summary>
        public GameObject? tierPanel;
        /// <summary>Shows a refusal the player cannot miss; when set it replaces the button's own shake.</summary>
        public Action? OnRefused;
        /// <summary>The panel is closing; further clicks on its button are ignored.</summary>
        private bool _canActivated;
        // A purchase waits one frame before it takes effect; a second click meanwhile would open a second tier.
        private bool _tierPending;
        private Action? _onPanelClosed;

        /// <summary>A purchase is waiting for its frame to take effect.</summary>
        public bool IsTierPending => _tierPending;

        /// <summary>The new-tier button's click.</summary>
        public void ClickOpenNewTierButton()
        {
            var ins = GameplayManager.Instance;
            if (ins is null || _tierPending) return;
            AudioManager.Play(ins.auidoManager?.buttonSound);
            if (ins.animTier is not null)
            {
                ins.animTier.Enabled = false;
                ins.animTier.Transform.LocalScale = Vector3.One;
            }
            ins.imgTier?.SetActive(false);
            var inGame = UIManager.Instance?.InGameUI;
            inGame?.ftueTier?.SetActive(false);
            inGame?.focusCanvas2?.SetActive(false);

            var manager = ins.slotupManager;
            if (manager is null)
            {
                Log.Error("NewTierButton: the scene has no SlotUpManager");
                return;
            }
            manager.ControlTier(ins.tierIndex, manager.slotUpMoney?.GetWordCount() ?? 0, OnRefused is null ? newTier : null);
            if (!manager.canTear)
            {
                OnRefused?.Invoke();
                return;
            }
            _tierPending = true;
            StartCoroutine(ActivateTierControl());
        }

        /// <summary>One frame after a successful check: level complete, counting again, panel in, bar to the new tier.</summary>
        public IEnumerator ActivateTierControl()
        {
            yield return null;
            _tierPending = false;
            if (!CanBuyTier()) yield break;
            LevelManager.InitLevelComplete(0);
            var ins = GameplayManager.Instance;
            if (ins is null) yield break;
            ins.isTierUpdated = true;
            SetTierUI();
            SetFillBar();
        }

        public bool CanBuyTier() => GameplayManager.Instance?.slotupManager?.canTear ?? false;

        /// <summary>The panel pops in from nothing.</summary>
        public void SetTierUI()
        {
            if (tierPanel is null) return;
            var t = tierPanel.Transform;
            t.DOKill();
            t.LocalScale = Vector3.Zero;
            tierPanel.SetActive(true);
            t.DOScale(Vector3.One, PANEL_TIME);
        }

        /// <summary>Raises the tier index and sizes the bar to the words of the new tier.</summary>
        public void SetFillBar()
        {
            var ins = GameplayManager.Instance;
            if (ins is null) return;
            int oldCountSize = EconomyCalculator.CalculateWordCount(ins.tierIndex);
            ins.tierIndex += 1;
            PlayerPrefs.SetInt(PlayerPrefManager.KEY_TIER_INDEX, ins.tierIndex);
            SetCount(ins, oldCountSize);
            ins.FillBar?.SetupFillBar(PlayerPrefs.GetInt(PlayerPrefManager.KEY_FILL_COUNT, 0), false);
        }

        public void SetCount(GameplayManager ins, int oldCountSize)
        {
            ins.fillWordCount = EconomyCalculator.CalculateWordCount(ins.tierIndex) - oldCountSize;
            PlayerPrefs.SetInt(PlayerPrefManager.KEY_FILL_COUNT, ins.fillWordCount);
            ins.currentWordCount = 0;
            PlayerPrefs.SetInt(PlayerPrefManager.KEY_WORD_CURRENT_COUNT, 0);
        }

        /// <summary>The panel's button: the panel shrinks away and the next level starts.</summary>
        public void ClickActivateNewTier()
        {
            if (_canActivated) return;
            _canActivated = true;
            AudioManager.Play(GameplayManager.Instance?.auidoManager?.newLevelSound);
            if (tierPanel is not null)
            {
                var t = tierPanel.Transform;
                t.DOKill();
                t.DOScale(Vector3.Zero, PANEL_TIME).OnComplete(_onPanelClosed ??= PanelClosed);
            }
            else _canActivated = false;
            LevelManager.StartLevel();
        }

        private void PanelClosed()
        {
            tierPanel?.SetActive(false);
            _canActivated = false;
        }
    }
}
