using WordIdle.Engine;

namespace Sarn.Kett.UI.InGame
{
    /// <summary>The tier progress bar: a fill amount with a red→green gradient and tier numbers at its ends.</summary>
    public class FillBar : Component
    {
        public Action? OnComplete;
        public Image? fillImage;
        public float startFillAmount; // 0: an empty bar
        public float endFillAmount = 1f;
        public Color startColor = new(1, 0, 0, 1);
        public Color endColor = new(0, 1, 0, 1);
        public AnimationCurve animationCurve = AnimationCurve.Linear(0, 0, 1, 1);
        public float maxValue = 1f;
        public float currentAmount;
        public Text? textLeft;
        public Text? textRight;
        public Text? textTierPanel;
        /// <summary>The gameplay manager's current tier index, counted from 0 (read when the texts are written).</summary>
        public Func<int>? TierIndex;

        private float _pendingTarget;
        // Made with the bar: its first fill comes in play.
        private readonly Action _onFilled;

        public FillBar() { _onFilled = Filled; }

        protected override void Awake()
        {
            if (fillImage is null) return;
            fillImage.FillAmount = startFillAmount;
            // Left corners start colour, right corners end colour: a left-to-right gradient.
            fillImage.Style.Color = startColor;
            fillImage.Style.GradientTo = endColor;
            fillImage.Style.GradientHorizontal = true;
        }

        public void SetupFillBar(float maxFill, bool isReverse)
        {
            startFillAmount = isReverse ? 1 : 0;
            endFillAmount = isReverse ? 0 : 1;
            maxValue = maxFill;
            if (fillImage is not null)
            {
                // A running fill ends first, so a fill that reached full still reports it.
                fillImage.DOComplete();
                fillImage.FillAmount = startFillAmount;
            }
            currentAmount = 0;
            SetFillBarText();
        }

        public void SetFillBarText()
        {
            int t = TierIndex?.Invoke() ?? 0;
            var c = System.Globalization.CultureInfo.InvariantCulture;
            if (textLeft is not null) textLeft.Value = (t + 1).ToString(c);
            if (textRight is not null) textRight.Value = (t + 2).ToString(c);
            if (textTierPanel is not null) textTierPanel.Value = (t + 1).ToString(c);
        }

        public void SetFillBar(float value, float time) { currentAmount = value; UpdateFill(value, time); }
        public void ChangeFillBar(float value, float time) { currentAmount += value; UpdateFill(currentAmount, time); }
        public void Fill() { currentAmount = 1; UpdateFill(1, 1f); }

        private void UpdateFill(float value, float time)
        {
            if (maxValue == 0) return;
            float target = value / maxValue;
            if (fillImage is null)
            {
                if (target >= 1) OnComplete?.Invoke();
                return;
            }
            // A running fill jumps to its end first (and reports its own completion with its own target).
            fillImage.DOComplete();
            _pendingTarget = target;
            float amount = Math.Clamp(startFillAmount + (endFillAmount - startFillAmount) * target, 0f, 1f);
            fillImage.DOFillAmount(amount, time).SetEase(animationCurve).OnComplete(_onFilled);
        }

        // Not clamped: overshooting the maximum still counts as full.
        private void Filled()
        {
            if (_pendingTarget >= 1) OnComplete?.Invoke();
        }
    }
}
