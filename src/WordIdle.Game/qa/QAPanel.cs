using System.Collections;
using Sarn.Kett.UI;
using Sarn.Kett.UI.Currency;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace QA
{
    /// <summary>The testers' panel: its two buttons, found among its children (inactive ones too) at creation.</summary>
    public class QAPanel : Singleton<QAPanel>
    {
        public QAMoneyButton? QAMoneyButton { get; private set; }
        public QATimeScaleButton? QATimeScaleButton { get; private set; }

        protected override void Awake()
        {
            QAMoneyButton = GetComponentInChildren<QAMoneyButton>(true);
            QATimeScaleButton = GetComponentInChildren<QATimeScaleButton>(true);
        }
    }

    /// <summary>Switches the QA buttons on.</summary>
    public static class QAButtons
    {
        public static void InitQAButtons()
        {
            var panel = QAPanel.Instance;
            if (panel is null) { Log.Warning("QAButtons: no QA panel in the scene"); return; }
            panel.QAMoneyButton?.GameObject.SetActive(true);
            panel.QATimeScaleButton?.GameObject.SetActive(true);
        }
    }

    /// <summary>Gives 10000 per press; held past 0.8 s of game time it keeps paying, more each step.</summary>
    public class QAMoneyButton : Component, IPointerDownHandler, IPointerUpHandler
    {
        public const float TAP_MONEY = 10000f;
        public const float HOLD_DELAY = 0.8f;
        public const float GIVE_INTERVAL = 0.3f;
        public const float EXPONENT_STEP = 0.05f;
        public const float EXPONENT_LIMIT = 1.5f;

        /// <summary>Not used; kept for the scene's wiring.</summary>
        public Button? moneyButton;
        public Routine? giveMoneyRoutine;
        private Routine? _holdWatch;

        public void OnPointerDown(PointerEventData eventData)
        {
            AddMoney(TAP_MONEY);
            // A new press restarts the watch, so a press-release-press within one frame cannot run two.
            StopCoroutine(_holdWatch);
            _holdWatch = StartCoroutine(HoldWatch());
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            StopCoroutine(giveMoneyRoutine);
            giveMoneyRoutine = null;
        }

        private IEnumerator HoldWatch()
        {
            float held = 0f;
            while (Input.GetMouseButton(0) && held < HOLD_DELAY)
            {
                yield return null;
                held += Time.DeltaTime;
            }
            if (Input.GetMouseButton(0))
            {
                StopCoroutine(giveMoneyRoutine);
                giveMoneyRoutine = StartCoroutine(ContinuousGive());
            }
            _holdWatch = null;
        }

        private IEnumerator ContinuousGive()
        {
            float p = 1f;
            while (Input.GetMouseButton(0))
            {
                AddMoney(Payment(p));
                if (p < EXPONENT_LIMIT) p += EXPONENT_STEP;
                yield return BetterWaitForSeconds.Wait(GIVE_INTERVAL);
            }
            giveMoneyRoutine = null;
        }

        /// <summary>The integer part of 10000^p, in 32-bit floats.</summary>
        public static float Payment(float p) => MathF.Truncate(MathF.Pow(TAP_MONEY, p));

        /// <summary>The payments of a hold in order, from the first one after the hold delay.</summary>
        public static IEnumerable<float> PaymentSequence()
        {
            float p = 1f;
            while (true)
            {
                yield return Payment(p);
                if (p < EXPONENT_LIMIT) p += EXPONENT_STEP;
            }
        }

        private static void AddMoney(float amount)
        {
            var display = UIManager.Instance?.CurrencyUI ?? World.Current.FindFirstObjectByType<CurrencyUI>();
            if (display is null) { Log.Warning("QAMoneyButton: no money display in the scene"); return; }
            display.AddMoney(amount, false);
        }
    }

    /// <summary>Cycles the game speed 1.5 → 2 → 1 → 1.5 … on each click.</summary>
    public class QATimeScaleButton : Component
    {
        public Button? timeScaleButton;
        public Text? timeScaleText;
        public int clickCount;
        private Action? _onClick;

        protected override void Awake()
        {
            if (timeScaleButton is not null)
            {
                _onClick ??= ChangeTimeScale;
                timeScaleButton.OnClick.AddListener(_onClick);
            }
            timeScaleText = GetComponentInChildren<Text>(true);
            if (timeScaleText is not null) timeScaleText.Value = "Time Scale x1";
        }

        public void ChangeTimeScale()
        {
            // clickCount may wrap after 2^31 clicks: keep the remainder non-negative.
            switch (((clickCount % 3) + 3) % 3)
            {
                case 0: Set(1.5f, "Time Scale x1.5"); break;
                case 1: Set(2f, "Time Scale x2"); break;
                default: Set(1f, "Time Scale x1"); break;
            }
            clickCount = unchecked(clickCount + 1);
        }

        private void Set(float scale, string label)
        {
            Time.TimeScale = scale;
            if (timeScaleText is not null) timeScaleText.Value = label;
        }
    }
}
