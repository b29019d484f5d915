using _Main.Scripts.Managers;
using Sarn.Kett.Economy;
using Sarn.Kett.UI;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.SlotManagerProcess
{
    /// <summary>
    /// The purchase part of the tutorial: the first time a tier, an upgrade or the third table place can be
    /// bought, a pointer shows the button. Each pointer shows once for the life of the install.
    /// </summary>
    public class ManagementFtue : Component
    {
        /// <summary>The entry of the slot prices whose price shows the place pointer.</summary>
        public const int SLOT_PRICE_INDEX = 2;

        /// <summary>The layer that holds the purchase pointers.</summary>
        public GameObject? focusCanvas;
        public GameObject? tier;
        public GameObject? upgrade;
        public GameObject? slot;
        public GameObject? tierText;
        public GameObject? slotText;
        public GameObject? upgText;

        /// <summary>Called by the price check with whether a tier and an upgrade can be bought now.</summary>
        public void FtueControl(bool valueTier, bool valueUpgrade)
        {
            var ins = GameplayManager.Instance;
            if (ins is null) return;
            var inGame = UIManager.Instance?.InGameUI;
            var prefs = ins.playerPrefManager;

            if (!ins.isTierButtonFtueActivated && valueTier)
            {
                ShowOnly(tier, tierText);
                ins.isTierButtonFtueActivated = true;
                inGame?.ftueTier?.SetActive(true);
                Store(prefs, PlayerPrefManager.KEY_IS_TIER);
            }
            if (!ins.isUpgradeButtonFtueActivated && valueUpgrade)
            {
                ShowOnly(upgrade, upgText);
                ins.isUpgradeButtonFtueActivated = true;
                inGame?.ftueUpgrade?.SetActive(true);
                Store(prefs, PlayerPrefManager.KEY_IS_UPGRADE);
                Store(prefs, PlayerPrefManager.KEY_IS_FINISH_FTUE);
            }
            if (!ins.isSlotPricesFtueActivated
                && RemoteConfigManager.TryGetPrice(RemoteConfigManager.SlotUnlockPrices, SLOT_PRICE_INDEX, out var price)
                && price <= GameEconomy.PlayerMoney)
            {
                ShowOnly(slot, slotText);
                ins.isSlotPricesFtueActivated = true;
                inGame?.ftueSlotPrice?.SetActive(true);
                Store(prefs, PlayerPrefManager.KEY_IS_LOCK_OPEN);
            }
        }

        private void ShowOnly(GameObject? pointer, GameObject? text)
        {
            focusCanvas?.SetActive(true);
            tier?.SetActive(pointer == tier);
            upgrade?.SetActive(pointer == upgrade);
            slot?.SetActive(pointer == slot);
            tierText?.SetActive(text == tierText);
            upgText?.SetActive(text == upgText);
            slotText?.SetActive(text == slotText);
        }

        private static void Store(PlayerPrefManager? prefs, string key)
        {
            if (prefs is null) { PlayerPrefs.SetString(key, PlayerPrefManager.VALUE_TRUE); return; }
            switch (key)
            {
                case PlayerPrefManager.KEY_IS_TIER: prefs.SetTierFtue(); break;
                case PlayerPrefManager.KEY_IS_UPGRADE: prefs.SetUpgradeFtue(); break;
                case PlayerPrefManager.KEY_IS_FINISH_FTUE: prefs.SetFtueFinish(); break;
                case PlayerPrefManager.KEY_IS_LOCK_OPEN: prefs.SetPriceFtue(); break;
            }
        }
    }
}
