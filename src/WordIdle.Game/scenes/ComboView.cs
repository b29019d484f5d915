using _Main.Scripts.GamePlay;
using _Main.Scripts.Managers;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>The cheering text between the table and the word board, and what makes it cheer.</summary>
    public static class ComboView
    {
        public const int SortOrder = 12;
        public const float TextW = 800, TextH = 84;

        public static UICombo Build(Transform parent)
        {
            var canvas = SceneKit.OwnCanvas("ComboCanvas", SortOrder, parent);
            // centred just above the board's top edge, in the gap under the table
            var board = GameLayout.Board;
            var text = Txt(Rect("ComboText", canvas.Transform, board.Center.X - TextW / 2, board.Y - 8 - TextH / 2, TextW, TextH), "", 64, Palette.Gold);
            text.OutlineColor = Palette.Ink;
            text.OutlineWidth = 5;
            text.GameObject.SetActive(false);
            var combo = canvas.GameObject.AddComponent<UICombo>();
            combo.comboText = text;
            canvas.GameObject.AddComponent<ComboOnWords>().combo = combo;
            return combo;
        }
    }

    /// <summary>
    /// Each counted word cheers with the length of the current run of words, a run being words that each
    /// follow the one before within <see cref="RUN_SECONDS"/> of game time.
    /// </summary>
    public sealed class ComboOnWords : Component
    {
        public const float RUN_SECONDS = 8f;
        public UICombo? combo;
        private int _run;
        private double _lastWordAt = double.NegativeInfinity;
        private WordWeightEvent? _onWord;

        /// <summary>The length of the current run of words.</summary>
        public int Run => _run;

        protected override void OnEnable()
        {
            _onWord ??= OnWord;
            EventManager.OnWordWeight += _onWord;
        }

        protected override void OnDisable()
        {
            if (_onWord is not null) EventManager.OnWordWeight -= _onWord;
        }

        private void OnWord()
        {
            double now = Time.TimeAsDouble;
            _run = now - _lastWordAt <= RUN_SECONDS ? _run + 1 : 1;
            _lastWordAt = now;
            combo?.Combo(_run);
        }
    }
}
