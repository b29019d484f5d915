using WordIdle.Engine;

namespace Sarn.Kett.UI.InGame
{
    /// <summary>The tier progress bar: a fill amount with a red→green gradient and tier numbers at its ends.</summary>
    public class FillBar : Component
    {
        public Action? OnComplete;
        public Image? fillImage;
        public float startFillAmount = 0f;
        public float endFillAmount = 1f;
        public Color startColor = new(1, 0, 0, 1);
        public Color endColor = new(0, 1, 0, 1);
        public Func<float, float> animationCurve = static t => t;
        public float maxValue = 1f;
        public float currentAmount;
        public Text? textLeft;
        public Text? textRight;
        public Text? textTierPanel;
        /// <summary>The current tier index (read when the texts are written).</summary>
        public Func<int>? TierIndex;

        protected override void Awake()
        {
            if (fillImage is null) return;
            fillImage.FillAmount = startFillAmount;
            fillImage.Style.Color = startColor;
            fillImage.Style.GradientTo = endColor;
            fillImage.Style.GradientHorizontal = true;
        }

        public void SetupFillBar(float maxFill, bool isReverse)
        {
            startFillAmount = isReverse ? 1 : 0;
            endFillAmount = isReverse ? 0 : 1;
            maxValue = maxFill;
            if (fillImage is not null) fillImage.FillAmount = startFillAmount;
            currentAmount = 0;
            SetFillBarText();
        }

        public void SetFillBarText()
        {
            int t = TierIndex?.Invoke() ?? 0;
            if (textLeft is not null) textLeft.Value = (t + 1).ToString();
            if (textRight is not null) textRight.Value = (t + 2).ToString();
            if (textTierPanel is not null) textTierPanel.Value = (t + 1).ToString();
        }

        public void SetFillBar(float value, float time) { currentAmount = value; UpdateFill(value, time); }
        public void ChangeFillBar(float value, float time) { currentAmount += value; UpdateFill(currentAmount, time); }
        public void Fill() { currentAmount = 1; UpdateFill(1, 1f); }

        private void UpdateFill(float value, float time)
        {
            if (maxValue == 0 || fillImage is null) return;
            float target = value / maxValue;
            float amount = Math.Clamp(startFillAmount + (endFillAmount - startFillAmount) * target, 0f, 1f);
            fillImage.FillAmount = amount; // animated form comes with the tween work
            if (target >= 1) OnComplete?.Invoke();
        }
    }
}
