using WordIdle.Engine;

namespace _Main.Scripts.GamePlay
{
    /// <summary>A short cheering text: each cheer hides the text one second after it was shown.</summary>
    public class UICombo : Component
    {
        public const int SHOW_MS = 1000;

        private int _comboCount;
        public Text? comboText;
        private readonly List<string> _comboTextList = new() { "Wooww!", "Wonderful!", "Great!", "Awesome!" };

        /// <summary>Shows a cheer for a positive <paramref name="value"/>; hides it otherwise.</summary>
        public void Combo(int value)
        {
            _comboCount = value;
            if (comboText is null) return;
            if (value <= 0)
            {
                comboText.GameObject.SetActive(false);
                return;
            }
            comboText.GameObject.SetActive(true);
            comboText.Value = _comboTextList[Rand.Range(0, _comboTextList.Count)];
            if (IsActiveAndEnabled) RunCoroutine(HideLater());
        }

        /// <summary>The value received last.</summary>
        public int ComboCount => _comboCount;

        // Every cheer has its own delayed hide, also when a newer one came in meanwhile.
        private System.Collections.IEnumerator HideLater()
        {
            yield return Sarn.Kett.Utilities.BetterWaitForSeconds.Wait(SHOW_MS / 1000f);
            if (comboText is not null && IsAlive(comboText)) comboText.GameObject.SetActive(false);
        }
    }
}
