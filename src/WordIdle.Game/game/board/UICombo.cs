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

        private HideSteps HideLater()
        {
            var r = StepRoutine.Rent<HideSteps>();
            r.Combo = this;
            return r;
        }

        /// <summary>The value received last.</summary>
        public int ComboCount => _comboCount;

        // Every cheer has its own delayed hide, also when a newer one came in meanwhile; reused from word to word.
        private sealed class HideSteps : WaitThenRoutine
        {
            public UICombo? Combo;

            protected override bool Now(out object? wait)
            {
                wait = Sarn.Kett.Utilities.BetterWaitForSeconds.Wait(SHOW_MS / 1000f);
                return true;
            }

            protected override void Then()
            {
                var text = Combo!.comboText;
                if (text is not null && IsAlive(text)) text.GameObject.SetActive(false);
            }

            protected override void Clear() => Combo = null;
        }
    }
}
