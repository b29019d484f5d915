using WordIdle.Engine;

namespace _Main.Scripts.Economy
{
    /// <summary>Holder of the word count for the tier purchase. The purchase itself comes with the tier work.</summary>
    public class SlotUpManager : Component
    {
        public SlotUpMoney? slotUpMoney;
        /// <summary>The last check of the new-tier button passed.</summary>
        public bool canTear;
    }
}
