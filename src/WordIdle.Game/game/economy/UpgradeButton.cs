using System.Collections;
using System.Numerics;
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using Sarn.Kett.Economy;
using Sarn.Kett.UI;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.Economy
{
    /// <summary>The upgrade button: each purchase raises what every completed word pays by a fifth.</summary>
    public class UpgradeButton : Component
    {
        /// <summary>Delay before the first label, so that a returning start has restored the upgrade count.</summary>
        public const float LABEL_DELAY = 0.1f;
        public const string EVENT_UPGRADE_UNLOCKED = "upgrade_unlocked";
        /// <summary>Shown once every listed upgrade is bought.</summary>
        public const string ALL_BOUGHT_LABEL = "MAX";
        public const float SHAKE_TIME = 0.2f;
        public const float SHAKE_STRENGTH = 20f;
        public const int SHAKE_VIBRATO = 150;
        public const float SHAKE_RANDOMNESS = 90f;

        /// <summary>The button, shaken when the upgrade cannot be paid.</summary>
        public GameObject? upgSmall;
        /// <summary>The price shown.</summary>
        public Text? textUpgradeButtonMoney;
        /// <summary>Shows a refusal the player cannot miss; when set it replaces the button's own shake.</summary>
        public Action? OnRefused;
        /// <summary>Told after a purchase how much more every word now pays.</summary>
        public Action<int>? OnBought;

        protected override void Start()
        {
            textUpgradeButtonMoney?.ReserveChars(PriceText.MaxLabelLength); // a click's price is written in place
            StartCoroutine(WriteFirstLabel());
        }

        private IEnumerator WriteFirstLabel()
        {
            yield return BetterWaitForSeconds.Wait(LABEL_DELAY);
            var ins = GameplayManager.Instance;
            if (ins is null) yield break;
            SetLabel(RemoteConfigManager.TryGetPrice(RemoteConfigManager.UpgradePrices, ins.indexUpgrade, out var price)
                ? PriceText.UpgradeLabelAtStart(price)
                : ALL_BOUGHT_LABEL);
        }

        /// <summary>The button's click: shows the current price, then buys the upgrade if the money covers it.</summary>
        public void ClickUpgradeButton()
        {
            var ins = GameplayManager.Instance;
            if (ins is null) return;
            bool listed = RemoteConfigManager.TryGetPrice(RemoteConfigManager.UpgradePrices, ins.indexUpgrade, out var listedPrice);
            int p = PriceText.ChargedPrice(listedPrice);
            if (listed) SetPriceLabel(p);
            else SetLabel(ALL_BOUGHT_LABEL);

            AudioManager.Play(ins.auidoManager?.buttonSound);
            UIManager.Instance?.InGameUI?.focusCanvas2?.SetActive(false);
            if (ins.animUpg is not null)
            {
                ins.animUpg.Enabled = false;
                ins.animUpg.Transform.LocalScale = Vector3.One;
            }
            ins.imgUpg?.SetActive(false);

            // Every listed upgrade is bought: nothing left to sell.
            if (!listed) return;
            if (GameEconomy.PlayerMoney < p)
            {
                Shake();
                return;
            }

            SetUpgrade(p);
            ins.imgUpg?.SetActive(false);
            ins.indexUpgrade += 1;
            var money = ins.slotupManager?.slotUpMoney;
            int raise = 0;
            if (money is not null)
            {
                int before = money.wordMoneyCount;
                money.wordMoneyCount = EconomyCalculator.UpgradedWordMoney(money.wordMoneyCount);
                PlayerPrefs.SetInt(PlayerPrefManager.KEY_WORD_MONEY_COUNT, money.wordMoneyCount);
                raise = money.wordMoneyCount - before;
            }
            PlayerPrefs.SetInt(PlayerPrefManager.KEY_UPGRADE_INDEX_COUNT, ins.indexUpgrade);
            AnalyticsManager.CustomEvent(EVENT_UPGRADE_UNLOCKED, "upgrade_id", ins.indexUpgrade, "current_level", PlayerPrefKeys.CurrentLevel);

            // The label shows what the next click charges, never the price just paid.
            if (RemoteConfigManager.TryGetPrice(RemoteConfigManager.UpgradePrices, ins.indexUpgrade, out var next)) SetPriceLabel(PriceText.ChargedPrice(next));
            else SetLabel(ALL_BOUGHT_LABEL);
            OnBought?.Invoke(raise);
        }

        /// <summary>Pays <paramref name="slotUpgradePrice"/>.</summary>
        public void SetUpgrade(int slotUpgradePrice)
        {
            var currency = UIManager.Instance?.CurrencyUI;
            if (currency is not null) currency.SpendMoney(slotUpgradePrice, true, Transform);
            else GameEconomy.AdjustPlayerMoney(-slotUpgradePrice);
        }

        private void Shake()
        {
            if (OnRefused is not null)
            {
                OnRefused();
                return;
            }
            if (upgSmall is null) return;
            var t = upgSmall.Transform;
            t.DOComplete();
            t.DOShakePosition(SHAKE_TIME, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS, false, true).SetRecyclable();
        }

        private void SetLabel(string text)
        {
            if (textUpgradeButtonMoney is not null) textUpgradeButtonMoney.Value = text;
        }

        // A click's price, formatted on the stack into the label's own buffer.
        private void SetPriceLabel(int price)
        {
            if (textUpgradeButtonMoney is null) return;
            Span<char> text = stackalloc char[PriceText.MaxLabelLength];
            int n = PriceText.WriteUpgradeLabelOnClick(price, text);
            if (n >= 0) textUpgradeButtonMoney.SetValue(text[..n]);
            else textUpgradeButtonMoney.Value = PriceText.UpgradeLabelOnClick(price);
        }
    }
}
