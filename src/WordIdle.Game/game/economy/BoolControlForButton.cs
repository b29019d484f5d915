using _Main.Scripts.Managers;
using Sarn.Kett.Economy;
using WordIdle.Engine;

namespace _Main.Scripts.Economy
{
    /// <summary>Answers, after each coin and each completed board, whether a tier or an upgrade can be bought now.</summary>
    public class BoolControlForButton : Component
    {
        /// <summary>
        /// True once the total word count reaches the next tier's threshold; from then on words are not
        /// counted until the tier is bought.
        /// </summary>
        public bool CanTierUpdate(GameplayManager ins)
        {
            var money = ins.slotupManager?.slotUpMoney;
            if (money is null) return false;
            if (money.GetWordCount() < EconomyCalculator.CalculateWordCount(ins.tierIndex)) return false;
            ins.isTierUpdated = false;
            return true;
        }

        /// <summary>Whether the next upgrade's price is covered; false once every listed upgrade is bought.</summary>
        public bool CanUpgrade(GameplayManager ins)
        {
            if (!RemoteConfigManager.TryGetPrice(RemoteConfigManager.UpgradePrices, ins.indexUpgrade, out var price)) return false;
            return price <= GameEconomy.PlayerMoney;
        }
    }
}
