using Sarn.Kett.Economy;
using WordIdle.Engine;

namespace Sarn.Kett.UI.Currency
{
    /// <summary>The money counter panel.</summary>
    public class CurrencyUI : UIPanel
    {
        public Text? moneyText;
        public bool isMoneyCounting;
        public float currentMoney;
        public float nextMoney;
        public Transform? target;
        public GameObject? moneyIconTemplate;
        public float moneyAnimationDuration = 1.5f;

        public override void Initialize()
        {
            base.Initialize();
            moneyText = Transform.Find("PlayerMoney")?.GameObject.GetComponentInChildren<Text>(true);
            if (moneyText is not null) moneyText.Value = MoneyFormatter.FormatMoney(GameEconomy.PlayerMoney);
            Transform.SetSiblingIndex(100);
        }

        public void AddMoney(float amount, bool isAnimated)
        {
            currentMoney = GameEconomy.PlayerMoney;
            nextMoney = currentMoney + amount;
            GameEconomy.AdjustPlayerMoney(amount);
            if (moneyText is not null) moneyText.Value = MoneyFormatter.FormatMoney(nextMoney);
        }

        public void SpendMoney(float amount, bool isAnimated)
        {
            float next = GameEconomy.PlayerMoney - amount;
            if (next < 0) { Log.Warning("Not enough money"); return; }
            GameEconomy.AdjustPlayerMoney(-amount);
            if (moneyText is not null) moneyText.Value = MoneyFormatter.FormatMoney(next);
        }
    }
}
