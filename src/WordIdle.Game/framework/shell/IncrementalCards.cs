using Sarn.Kett.Economy;
using Sarn.Kett.UI;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>The kinds of incremental upgrade a card can buy.</summary>
public enum UpgradeType
{
    Add = 0,
    Income = 1,
}

/// <summary>Finds the scene's upgrade cards and their data by upgrade kind.</summary>
public class IncrementalManager : Singleton<IncrementalManager>
{
    public List<SarnKett.UI.Scripts.IncrementalUI.IncrementalCard> incrementalList = new();
    private readonly Dictionary<UpgradeType, SarnKett.UI.Scripts.IncrementalUI.IncrementalCard> _incrementalCards = new();
    private readonly Dictionary<UpgradeType, SarnKett.UI.Scripts.IncrementalUI.IncrementalData> _incrementalDatas = new();

    protected override void Awake()
    {
        foreach (var card in incrementalList)
        {
            var data = card?.incrementalData;
            if (card is null || data is null) continue;
            // two cards of one kind would share one stored level: keep the first and say so
            if (!_incrementalCards.TryAdd(data.upgradeType, card))
            {
                Log.Error("Two incremental cards for " + data.upgradeType);
                continue;
            }
            _incrementalDatas[data.upgradeType] = data;
        }
    }

    public SarnKett.UI.Scripts.IncrementalUI.IncrementalData? GetUpgradeData(UpgradeType type) =>
        _incrementalDatas.TryGetValue(type, out var d) ? d : null;

    public SarnKett.UI.Scripts.IncrementalUI.IncrementalCard? GetUpgradeCard(UpgradeType type) =>
        _incrementalCards.TryGetValue(type, out var c) ? c : null;
}

namespace SarnKett.UI.Scripts.IncrementalUI
{
    /// <summary>One upgrade's value and price tables, the rules beyond them, and its stored level.</summary>
    public class IncrementalData
    {
        public const string KEY_PREFIX = "UpgradeIndex_";

        public UpgradeType upgradeType;
        public float[] values = { 1, 2, 3, 3.5f, 4.5f, 5 };
        public int[] priceValues = { 10, 12, 15, 20, 25 };
        public int priceIncreaseValue;
        public int valueMultiplier;

        public int CurrentIndex
        {
            get => PlayerPrefs.GetInt(KEY_PREFIX + upgradeType, 0);
            set => PlayerPrefs.SetInt(KEY_PREFIX + upgradeType, value);
        }

        public float CurrentValue => CalculateValue();
        public int CurrentPrice => CalculatePrice();
        public int MaxLevel => values.Length;

        public float CalculateValue()
        {
            int i = CurrentIndex, n = values.Length;
            if (n == 0) return 0;
            // a stored level below 0 (a damaged entry) reads as the first level
            if (i < 0) i = 0;
            if (i < n) return values[i];
            return values[n - 1] + valueMultiplier * (i - n + 1);
        }

        public int CalculatePrice()
        {
            int i = CurrentIndex, m = priceValues.Length;
            if (m == 0) return 0;
            if (i < 0) i = 0;
            if (i < m) return priceValues[i];
            long k = i - (m - 1);
            // far beyond the table the triangular growth would overflow: hold at the largest price
            long price = priceValues[m - 1] + (long)priceIncreaseValue * (k * (k + 1) / 2);
            return price > int.MaxValue ? int.MaxValue : price < int.MinValue ? int.MinValue : (int)price;
        }
    }

    /// <summary>A card that buys the next level of one upgrade with the player's money.</summary>
    public class IncrementalCard : Component
    {
        public Button? currencyButton;
        public Text? priceTMP;
        public Text? levelTMP;
        public GameObject? disabledCard;
        public IncrementalData incrementalData = new();

        private Action? _onCurrencyPurchase;
        public event Action? OnCurrencyPurchase
        {
            add => _onCurrencyPurchase += value;
            remove => _onCurrencyPurchase -= value;
        }

        private Action? _checkForMoney;

        protected override void Awake()
        {
            currencyButton?.OnClick.AddListener(CurrencyPurchase);
            UpdateCardData();
        }

        protected override void OnEnable()
        {
            CheckForMoney();
            _checkForMoney ??= CheckForMoney;
            GameEconomy.OnPlayerMoneyUpdate += _checkForMoney;
        }

        protected override void OnDisable()
        {
            if (_checkForMoney is not null) GameEconomy.OnPlayerMoneyUpdate -= _checkForMoney;
        }

        public IncrementalCard UpdateCardData()
        {
            CheckForMoney();
            if (priceTMP is not null) priceTMP.Value = MoneyFormatter.FormatMoney(incrementalData.CalculatePrice());
            SetLevel();
            return this;
        }

        /// <summary>Makes <paramref name="callback"/> the only purchase listener.</summary>
        public virtual IncrementalCard OnCurrency(Action callback)
        {
            _onCurrencyPurchase = callback;
            return this;
        }

        public virtual void CheckForMoney() =>
            disabledCard?.SetActive(!GameEconomy.HasPlayerEnoughMoney(incrementalData.CalculatePrice()));

        protected bool IsGreyedOut => disabledCard is not null && disabledCard.ActiveSelf;

        public virtual void OnDisabledCardClicked() => FailAnimation();

        public virtual void CurrencyPurchase()
        {
            if (IsGreyedOut) { OnDisabledCardClicked(); return; }
            int price = incrementalData.CalculatePrice();
            // without a money counter, or with too little money, nothing is bought
            var currency = UIManager.Instance?.CurrencyUI;
            if (currency is null || !GameEconomy.HasPlayerEnoughMoney(price)) { OnDisabledCardClicked(); return; }
            currency.SpendMoney(price, true);
            incrementalData.CurrentIndex = incrementalData.CurrentIndex + 1;
            UpdateCardData();
            SuccessAnimation();
            _onCurrencyPurchase?.Invoke();
        }

        public virtual void SetLevel()
        {
            if (levelTMP is not null) levelTMP.Value = "Lv." + (incrementalData.CurrentIndex + 1);
        }

        private void FailAnimation()
        {
            Transform.DOComplete();
            Transform.DOShakeRotation(0.2f, 20, 6, 10, true);
        }

        private void SuccessAnimation()
        {
            Transform.DOComplete();
            Transform.DOShakeRotation(0.25f, 10, 3, 90, true);
            Transform.DOScale(0.8f, 0.2f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        }
    }

    /// <summary>A card with a maximum level: at the top it hides its buy parts, shows its max text and buys nothing more.</summary>
    public class IncrementalFiniteCard : IncrementalCard
    {
        public List<GameObject> closeOnMax = new();
        public GameObject? maxText;
        protected bool _maxedOut;

        public bool MaxedOut => _maxedOut;

        public override void SetLevel()
        {
            base.SetLevel();
            ToggleMax(incrementalData.CurrentIndex >= incrementalData.values.Length);
        }

        public virtual void ToggleMax(bool value)
        {
            foreach (var go in closeOnMax) go?.SetActive(!value);
            _maxedOut = value;
            CheckForMoney();
            maxText?.SetActive(value);
        }

        public override void CheckForMoney() =>
            disabledCard?.SetActive(!GameEconomy.HasPlayerEnoughMoney(incrementalData.CalculatePrice()) || _maxedOut);

        public override void CurrencyPurchase()
        {
            // a maxed card is never bought, even one laid out without a greyed-out cover
            if (_maxedOut) { OnDisabledCardClicked(); return; }
            base.CurrencyPurchase();
        }
    }

    /// <summary>A finite card that shows its level as a row of marks.</summary>
    public class IncrementalLevelBarCard : IncrementalFiniteCard
    {
        public List<GameObject> levelBarObjects = new();

        public override void SetLevel()
        {
            int levels = incrementalData.values.Length;
            if (levelBarObjects.Count < levels)
            {
                Log.Error("Max level should be less or equal than total level bar objects!");
                return;
            }
            int index = incrementalData.CurrentIndex;
            for (int j = 0; j < levels; j++) levelBarObjects[j]?.SetActive(j < index);
            ToggleMax(index >= levelBarObjects.Count - 1);
        }
    }
}
