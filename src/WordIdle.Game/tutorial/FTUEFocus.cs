using System.Numerics;
using _Main.Scripts.FTUE;
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using Sarn.Kett.UI;
using WordIdle.Engine;

namespace _PuzzleVersion.Scripts.FTUE
{
    /// <summary>
    /// The highlight of the key tutorial: five steps, one highlighted key each; only that key's tap area is
    /// open. Each fragment sent to a board moves the highlight on; the fifth ends the phase and opens every key.
    /// </summary>
    public class FTUEFocus : Component
    {
        public const int STEPS = 5;
        public const float STEP_TIME = 0.2f;

        /// <summary>The highlight of each step, index = step.</summary>
        public Image?[] focusImage = Array.Empty<Image?>();
        /// <summary>The hint shown with the first step.</summary>
        public GameObject? firstText;
        /// <summary>The dimming layer behind the highlight.</summary>
        public Image? backgroundImage;
        /// <summary>The tap area of the key of each step.</summary>
        public BoxCollider?[] tiles = Array.Empty<BoxCollider?>();

        // The step whose highlight is shrinking: a second call for it must not skip the next step.
        private int _movingIndex = -1;

        protected override void Start()
        {
            var ins = GameplayManager.Instance;
            if (ins is null || ins.isFinishFtue) return;
            if (focusImage.Length < STEPS || tiles.Length < STEPS)
                Log.Error($"FTUEFocus: the tutorial needs {STEPS} highlights and tap areas, the scene gives {focusImage.Length} and {tiles.Length}");
            Show(Image(0));
            SetTile(0, true);
            firstText?.SetActive(true);
            Show(backgroundImage);
        }

        /// <summary>The highlighted key's fragment went to a board: its highlight shrinks away and the next one grows.</summary>
        public void UpFocus()
        {
            var ins = GameplayManager.Instance;
            if (ins is null) return;
            int index = ins.ftueIndex;
            if (index == _movingIndex || index >= STEPS) return;
            _movingIndex = index;
            SetTile(index, false);
            firstText?.SetActive(false);

            var current = Image(index);
            if (current is null)
            {
                StepDone(ins, index);
                return;
            }
            var t = current.Transform;
            t.DOKill();
            t.DOScale(Vector3.Zero, STEP_TIME).OnComplete(() => StepDone(ins, index));
        }

        private void StepDone(GameplayManager ins, int index)
        {
            Hide(Image(index));
            if (index < ins.isKeyFtueFinished.Length) ins.isKeyFtueFinished[index] = true;
            if (index <= STEPS - 2)
            {
                var next = Image(index + 1);
                if (next is not null)
                {
                    var t = next.Transform;
                    t.LocalScale = Vector3.Zero;
                    next.GameObject.SetActive(true);
                    t.DOScale(new Vector3(1, 1, 0), STEP_TIME).OnComplete(() => SetTile(index + 1, true));
                }
                else SetTile(index + 1, true);
            }
            else
            {
                EndKeyPhase(ins, index);
            }
            ins.ftueIndex += 1;
            _movingIndex = -1;
        }

        private void EndKeyPhase(GameplayManager ins, int index)
        {
            Hide(Image(index));
            Hide(backgroundImage);
            UIManager.Instance?.InGameUI?.focusCanvas1?.SetActive(false);
            ins.isKeysFinish = true;
            if (ins.tileManager is not null) ins.tileManager.OpenTiles();
            var prefs = ins.playerPrefManager;
            if (prefs is not null) prefs.SetInKeyFtue();
            else PlayerPrefs.SetString(PlayerPrefManager.KEY_IS_KEY, PlayerPrefManager.VALUE_TRUE);
            AnalyticsManager.CustomEvent(Ftue.EVENT_FTUE_COMPLETED, Array.Empty<(string, object?)>());
        }

        private Image? Image(int step) => step >= 0 && step < focusImage.Length ? focusImage[step] : null;

        private void SetTile(int step, bool enabled)
        {
            if (step >= 0 && step < tiles.Length && tiles[step] is { } box) box.Enabled = enabled;
        }

        private static void Show(Image? image) => image?.GameObject.SetActive(true);
        private static void Hide(Image? image) => image?.GameObject.SetActive(false);
    }
}
