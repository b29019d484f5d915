using System.Collections;
using System.Numerics;
using Sarn.Kett.Economy;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace Sarn.Kett.UI.Currency
{
    /// <summary>
    /// The money counter panel. The only writer of the money store, so every change of money is
    /// also shown: a label jump, a count-down, or icons flying to or from the counter's icon.
    /// </summary>
    public class CurrencyUI : UIPanel
    {
        public const string MoneyIconPoolTag = "MoneyIcon";
        public const int MoneyIconPoolSize = 100;
        /// <summary>Room made in the money label for its text: "$999.99K " with a wide culture's separators and more.</summary>
        public const int MoneyLabelRoom = 32;
        /// <summary>Spent icons in the air at once: six a purchase, a purchase every third of a second, 0.6 s flights.</summary>
        public const int ReservedSpendFlights = 24;
        private const string MoneyAnimationId = "MoneyAnimation";
        private const string IconTweenId = "icon";

        public MoneyIconGroup? moneyIconGroup;
        public Text? moneyText;
        public bool isMoneyCounting;
        public float currentMoney;
        public float nextMoney;
        public Transform? target;
        public GameObject? moneyIconTemplate;
        public float moneyAnimationDuration = 1.5f;

        // Running amounts of one shown change, shared with its tween and icon callbacks.
        private sealed class Running
        {
            public float current;
            public float next;
            /// <summary>Both ends are whole dollars: the roll shows whole dollars too.</summary>
            public bool whole;
        }

        /// <summary>A value on its way from one amount to another as the counter shows it: whole when both ends are.</summary>
        private static float Rolled(float value, Running run) => run.whole ? MathF.Round(value) : value;

        private static bool IsWhole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

        public override void Initialize()
        {
            base.Initialize();
            moneyIconGroup = GetComponentInChildren<MoneyIconGroup>(true);
            var holder = Transform.Find("PlayerMoney");
            if (holder is null) Log.Warning("CurrencyUI: child \"PlayerMoney\" not found");
            moneyText = holder?.GameObject.GetComponentInChildren<Text>(true);
            moneyText?.ReserveChars(MoneyLabelRoom); // written in place on every coin
            SetLabel(GameEconomy.PlayerMoney);

            if (GameObject.ActiveSelf && moneyIconTemplate is not null)
            {
                var pooler = ObjectPooler.Instance;
                if (pooler is null) Log.Warning("CurrencyUI: no ObjectPooler in the scene, money icons will not fly");
                else
                {
                    pooler.AddToPool(MoneyIconPoolTag, moneyIconTemplate, MoneyIconPoolSize);
                    // An icon stays under what it flew to (the coin icon when spent, this panel when gained) until
                    // its next flight: room for the whole pool under both is made with it, not as icons pile up in play.
                    target?.ReserveChildren(target.ChildCount + MoneyIconPoolSize);
                    Transform.ReserveChildren(Transform.ChildCount + MoneyIconPoolSize);
                    // and the ends of as many spent icons' flights as are under way at once in quick purchases
                    Landings.Value.Reserve(ReservedSpendFlights);
                    SpinStops.Value.Reserve(ReservedSpendFlights);
                    FadeEnds.Value.Reserve(ReservedSpendFlights);
                }
            }
            // Drawn above the other panels of the same parent.
            Transform.SetSiblingIndex(100);
        }

        private void SetLabel(float amount)
        {
            if (moneyText is null) return;
            // Formatted on the stack into the label's own buffer: an unchanged text changes nothing.
            Span<char> text = stackalloc char[MoneyFormatter.MaxLength];
            moneyText.SetValue(text[..MoneyFormatter.FormatMoney(amount, text)]);
        }

        // ---------------- gain shown in place ----------------

        public void AddMoney(float amount, bool isAnimated)
        {
            Tween.CompleteById(MoneyAnimationId);
            if (isAnimated && IsActiveAndEnabled)
            {
                RunCoroutine(AddMoneyAnimated(amount));
                return;
            }
            // Without animation (every coin of the band) nothing waits, so no routine is needed;
            // an inactive counter cannot run one and must still credit the money.
            BeginGain(amount);
            EndGain();
        }

        private IEnumerator AddMoneyAnimated(float amount)
        {
            BeginGain(amount);
            moneyIconGroup?.Init();
            yield return BetterWaitForSeconds.WaitRealtime(moneyAnimationDuration * 5f / 6f);
            EndGain();
        }

        private void BeginGain(float amount)
        {
            currentMoney = GameEconomy.PlayerMoney;
            isMoneyCounting = true;
            GameEconomy.AdjustPlayerMoney(amount);
            // The store never goes below 0 (nor takes a non-finite amount); show what it holds.
            nextMoney = GameEconomy.PlayerMoney;
        }

        private void EndGain()
        {
            if (moneyText is not null)
            {
                moneyText.Transform.DOComplete();
                moneyText.Transform.DOPunchScale(new Vector3(0.4f), 0.2f, 2, 0.5f).SetRecyclable();
            }
            SetLabel(nextMoney);
            Punch(0.8f);
            isMoneyCounting = false;
        }

        private void Punch(float strength)
        {
            if (target is null) return;
            target.DOComplete();
            target.DOPunchScale(new Vector3(strength), 0.2f, 2, 0.5f).SetRecyclable();
        }

        // ---------------- gain with icons from a world position ----------------

        public void AddMoney(float amount, Vector3 from, bool multiple)
        {
            if (amount == 0) return;
            if (!IsActiveAndEnabled)
            {
                GameEconomy.AdjustPlayerMoney(amount);
                SetLabel(GameEconomy.PlayerMoney);
                return;
            }
            RunCoroutine(IconGain(amount, from, multiple));
        }

        private IEnumerator IconGain(float amount, Vector3 from, bool multiple)
        {
            var run = new Running { current = GameEconomy.PlayerMoney };
            GameEconomy.AdjustPlayerMoney(amount);
            run.next = GameEconomy.PlayerMoney;
            run.whole = IsWhole(run.current) && IsWhole(run.next);
            if (!float.IsFinite(amount)) yield break;

            var cam = UsefulFunctions.MainCamera;
            Vector3 pos = cam is not null ? cam.WorldToScreenPoint(from) : from;
            // A float count: 3.5 makes four icons of 1 each, the fourth passing the total.
            float count = multiple ? Math.Clamp(amount, 1f, 10f) : 1f;
            float perMoney = amount / count;
            var pooler = ObjectPooler.Instance;

            for (int i = 0; i < count; i++)
            {
                var icon = pooler?.Spawn(MoneyIconPoolTag, pos, Transform);
                if (icon is not null)
                {
                    icon.Transform.LocalScale = Vector3.One;
                    var flying = icon;
                    var end = target?.Position ?? Transform.Position;
                    icon.Transform.DOMove(end, moneyAnimationDuration).SetEase(Ease.InBack).SetId(IconTweenId)
                        .OnComplete(() =>
                        {
                            run.current += perMoney;
                            Punch(0.9f);
                            flying.SetActive(false);
                            SetLabel(Rolled(run.current + (run.next - run.current) * 0.5f, run));
                        });
                }
                yield return BetterWaitForSeconds.WaitRealtime(0.04f);
            }

            yield return BetterWaitForSeconds.WaitRealtime(moneyAnimationDuration);
            SetLabel(run.next);
        }

        // ---------------- spending ----------------

        /// <summary>Seconds a spent icon takes from the counter to what was bought.</summary>
        public const float SpendFlightTime = 0.6f;

        public void SpendMoney(float amount, bool isAnimated) => SpendMoney(amount, isAnimated, null);

        /// <summary>
        /// Spends <paramref name="amount"/>; with animation the icons fly from the counter to
        /// <paramref name="boughtAt"/> (a UI element, or a world object seen by the main camera), or drift
        /// down from the counter when nothing is given.
        /// </summary>
        public void SpendMoney(float amount, bool isAnimated, Transform? boughtAt)
        {
            float current = GameEconomy.PlayerMoney;
            float next = current - amount;
            if (!float.IsFinite(amount) || !(next >= 0))
            {
                Log.Warning("Not enough money");
                return;
            }

            isMoneyCounting = true;
            GameEconomy.AdjustPlayerMoney(-amount);
            Tween.CompleteById(MoneyAnimationId);

            // One count-down at a time (the last one was completed above), so its amounts and callbacks are kept.
            var run = _spend;
            run.current = current;
            run.next = next;
            run.whole = IsWhole(current) && IsWhole(next);
            Tween.To(run, static r => ((Running)r).current, static (r, v) => ((Running)r).current = v, next, moneyAnimationDuration)
                .SetEase(Ease.OutCubic).SetId(MoneyAnimationId).SetRecyclable()
                .OnUpdate(_spendStep)
                .OnComplete(_spendDone);

            if (isAnimated && IsActiveAndEnabled) RunCoroutine(SpendIcons(amount, boughtAt));
        }

        private readonly Running _spend = new();
        // Made with the panel: the first purchase comes in play.
        private readonly Action _spendStep, _spendDone;

        public CurrencyUI()
        {
            _spendStep = SpendStep;
            _spendDone = SpendDone;
        }

        private void SpendStep() => SetLabel(Rolled(_spend.current, _spend));

        private void SpendDone()
        {
            SetLabel(_spend.next);
            isMoneyCounting = false;
        }

        /// <summary>The screen point of <paramref name="t"/>: a UI element's own, a world object's through the main camera.</summary>
        private static Vector3? ScreenPointOf(Transform? t)
        {
            if (t is null || !IsAlive(t.GameObject)) return null;
            if (t is RectTransform rt && rt.Canvas?.RootCanvas is { } canvas) return new Vector3(rt.CanvasPosition * canvas.ScaleFactor, 0);
            var cam = UsefulFunctions.MainCamera;
            if (cam is null) return null;
            var s = cam.WorldToScreenPoint(t.Position);
            return new Vector3(s.X, s.Y, 0);
        }

        private SpendIconSteps SpendIcons(float amount, Transform? boughtAt)
        {
            var r = StepRoutine.Rent<SpendIconSteps>();
            r.Ui = this;
            r.Count = Math.Clamp(amount, 1f, 6f);
            r.BoughtAt = boughtAt;
            return r;
        }

        // SpendIcons' body, reused from purchase to purchase: one icon, then 0.1 s, while icons are left.
        private sealed class SpendIconSteps : StepRoutine
        {
            public CurrencyUI? Ui;
            public float Count;
            public Transform? BoughtAt;

            protected override bool Step(int step, out object? wait)
            {
                wait = null;
                if (step >= Count) return false;
                var ui = Ui!;
                var icon = ui.target is null ? null : ObjectPooler.Instance?.Spawn(MoneyIconPoolTag, ui.target);
                var image = icon?.GetComponentInChildren<Image>();
                if (image is not null) ui.SpendIcon(image, SpinIds[step], ScreenPointOf(BoughtAt));
                wait = BetterWaitForSeconds.WaitRealtime(0.1f);
                return true;
            }

            protected override void Clear()
            {
                Ui = null;
                BoughtAt = null;
            }
        }

        // The spin of the n-th icon of a purchase (at most six) is found by this id.
        private static readonly string[] SpinIds = ["moneyRotate0", "moneyRotate1", "moneyRotate2", "moneyRotate3", "moneyRotate4", "moneyRotate5"];

        // Ends of the icons' flights and fades, made once per world and reused.
        private static readonly WorldSlot<CallbackPool<(Image Icon, string SpinId)>> Landings =
            new(static () => new CallbackPool<(Image Icon, string SpinId)>(static a =>
            {
                Tween.KillById(a.SpinId);
                a.Icon.GameObject.SetActive(false);
            }));
        private static readonly WorldSlot<CallbackPool<string>> SpinStops = new(static () => new CallbackPool<string>(static id => Tween.KillById(id)));
        private static readonly WorldSlot<CallbackPool<Image>> FadeEnds =
            new(static () => new CallbackPool<Image>(static image =>
            {
                image.GameObject.SetActive(false);
                image.Color = image.Color with { A = 1f };
            }));

        private void SpendIcon(Image image, string tweenId, Vector3? to)
        {
            var t = image.Transform;
            if (to is { } end)
            {
                t.DOScale(0.6f, SpendFlightTime).SetRecyclable();
                t.DOMove(end, SpendFlightTime).SetEase(Ease.InOutQuad).SetRecyclable().OnComplete(Landings.Value.Bind((image, tweenId)));
                Spin(t, tweenId);
                return;
            }
            t.DOScale(0.5f, 0.3f).SetRecyclable();
            var drift = Vector3.UnitX * Rand.Range(-100f, 100f) - Vector3.UnitY * Rand.Range(200f, 300f);
            t.DOLocalMove(drift, moneyAnimationDuration).SetEase(Ease.OutCubic).SetRecyclable()
                .OnComplete(SpinStops.Value.Bind(tweenId));
            Spin(t, tweenId);
            image.DOAlpha(0f, moneyAnimationDuration).OnComplete(FadeEnds.Value.Bind(image));
        }

        private static void Spin(Transform t, string tweenId) =>
            t.DORotate(new Vector3(0, 0, 360), Rand.Range(0.5f, 1f), RotateMode.FastBeyond360)
                .SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Incremental).SetId(tweenId).SetRecyclable();

        /// <summary>Test control: ten icons of 5 each from the world origin (adds 50, whatever the name says).</summary>
        public void Add100K() => AddMoney(50, Vector3.Zero, true);
    }

    /// <summary>The fixed icons under the counter that fly to it when a gain is shown with animation.</summary>
    public class MoneyIconGroup : Component
    {
        public Transform? target;
        public List<MoneyIconAnimations>? anims;

        protected override void OnEnable() => CollectIcons();

        private void CollectIcons()
        {
            if (anims is not null) return;
            anims = new List<MoneyIconAnimations>(Transform.ChildCount);
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var a = Transform.GetChild(i).GameObject.GetComponent<MoneyIconAnimations>();
                if (a is null) continue;
                a.target = target;
                anims.Add(a);
            }
        }

        /// <summary>Plays the flight of every icon; one still flying keeps going and only gets a new listener.</summary>
        public void Init()
        {
            CollectIcons();
            foreach (var a in anims!)
            {
                var icon = a;
                icon.GameObject.SetActive(true);
                icon.onComplete.RemoveAllListeners();
                icon.onComplete.AddListener(() =>
                {
                    if (target is not null)
                    {
                        target.DOComplete();
                        target.DOPunchScale(new Vector3(0.9f), 0.2f, 2, 0.5f).SetRecyclable();
                    }
                    icon.GameObject.SetActive(false);
                });
            }
            // Undo any punch left half-way.
            if (IsActiveAndEnabled) StartCoroutine(Helper.InvokeAction(ResetTargetScale, 2.5f));
        }

        private void ResetTargetScale()
        {
            if (target is not null) target.LocalScale = Vector3.One;
        }
    }

    /// <summary>One icon of the group: spins and flies to its target when enabled, returns to its place when disabled.</summary>
    public class MoneyIconAnimations : Component
    {
        public Transform? target;
        public readonly UiEvent onComplete = new();
        private Vector3 startPos;

        private static float duration => UIManager.Instance?.CurrencyUI?.moneyAnimationDuration ?? 1.5f;

        protected override void OnEnable()
        {
            startPos = Transform.Position;
            float d = duration;
            Transform.DOLocalRotate(new Vector3(0, 0, Rand.Range(180, 720)), d, RotateMode.FastBeyond360).SetEase(Ease.InExpo);
            if (target is null) return;
            Transform.DOMove(target.Position, d).SetEase(Ease.InBack).OnComplete(onComplete.Invoke);
        }

        protected override void OnDisable()
        {
            // A flight cut short must not keep moving the icon while it waits for the next one.
            Transform.DOKill();
            Transform.Position = startPos;
        }
    }
}
