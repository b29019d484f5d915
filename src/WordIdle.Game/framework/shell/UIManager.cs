/*
 * Shows one focusable panel alone, then puts back the canvas states recorded on waking, telling
 * listeners both times. It also ends the level as won or lost. Both endings share one flag, so the
 * first result stands.
 */
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI.Currency;
using Sarn.Kett.UI.InGame;
using Sarn.Kett.Utilities;

namespace Sarn.Kett.UI
{
    /// <summary>Owns the in-game panel, the money counter and the settings panel; focuses one panel and ends the level.</summary>
    public class UIManager : Singleton<UIManager>
    {
        public SettingsUI? settingsUI;
        public CurrencyUI? currencyUI;
        public InGameUI? inGameUI;
        public List<UIPanel> focusablePanels = new();
        /// <summary>
        /// Paired by index with focusablePanels, so reordering that list after Awake would restore
        /// states to the wrong panels.
        /// </summary>
        private readonly List<bool> _defaultCanvasValues = new();
        private bool _isFocusingPanel;
        private Type? _focusingPanelType;
        public Action<Type>? OnPanelFocus;
        /// <summary>Told on every release, with the focused panel's class, or none when no panel was focused.</summary>
        public Action<Type?>? OnPanelUnfocus;
        public bool isContinueOrFailed;

        public SettingsUI? SettingsUI => settingsUI;
        public CurrencyUI? CurrencyUI => currencyUI;
        public InGameUI? InGameUI => inGameUI;
        public bool IsFocusingPanel => _isFocusingPanel;

        protected override void Awake()
        {
            // IsCanvasEnable reads false while a panel has no canvas, so these calls must come
            // before the states are recorded.
            inGameUI?.Initialize();
            currencyUI?.Initialize();
            settingsUI?.Initialize();
            foreach (var p in focusablePanels) _defaultCanvasValues.Add(p.IsCanvasEnable);
        }

        public void FocusPanel(Type focusingPanelType)
        {
            // Compares exact classes: a subclass does not match, and a type that no panel has
            // hides them all.
            foreach (var p in focusablePanels) p.SetCanvasEnable(p.GetType() == focusingPanelType);
            _focusingPanelType = focusingPanelType;
            _isFocusingPanel = true;
            OnPanelFocus?.Invoke(focusingPanelType);
        }

        public void UnfocusPanel()
        {
            for (int i = 0; i < focusablePanels.Count && i < _defaultCanvasValues.Count; i++)
                focusablePanels[i].SetCanvasEnable(_defaultCanvasValues[i]);
            _isFocusingPanel = false;
            // The type is cleared after this call, so listeners learn which panel was released,
            // though IsFocusingPanel is already false.
            OnPanelUnfocus?.Invoke(_focusingPanelType);
            _focusingPanelType = null;
        }

        public void SuccessGame()
        {
            // Nothing in this class clears the flag, so after a win FailGame also returns at once.
            if (isContinueOrFailed) return;
            LevelManager.InitLevelComplete();
            isContinueOrFailed = true;
            inGameUI?.OpenSuccessPanel();
        }

        public void FailGame()
        {
            if (isContinueOrFailed) return;
            LevelManager.InitLevelFail();
            isContinueOrFailed = true;
            inGameUI?.OpenFailPanel();
        }
    }
}
