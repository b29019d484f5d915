using System.Numerics;
using _Main.Scripts.Managers;
using Sarn.Kett.UI;
using WordIdle.Engine;

namespace _Main.Scripts.Economy
{
    /// <summary>Holds the word count for the tier purchase, checks it against the next tier's threshold and opens the tier.</summary>
    public class SlotUpManager : Component
    {
        public const float SHAKE_TIME = 0.2f;
        public const float SHAKE_STRENGTH = 20f;
        public const int SHAKE_VIBRATO = 150;
        public const float SHAKE_RANDOMNESS = 90f;

        public SlotUpMoney? slotUpMoney;
        /// <summary>The last check of the new-tier button passed.</summary>
        public bool canTear;

        /// <summary>
        /// The new-tier button's check: with fewer than the threshold's words the button shakes; otherwise the
        /// tier after <paramref name="index"/> opens and the bar is sized to the words of the next tier.
        /// </summary>
        public void ControlTier(int index, int wordCount, GameObject? newTier)
        {
            if (wordCount < EconomyCalculator.CalculateWordCount(index))
            {
                canTear = false;
                if (newTier is not null)
                {
                    var t = newTier.Transform;
                    t.DOComplete();
                    t.DOShakePosition(SHAKE_TIME, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS, false, true).SetRecyclable();
                }
                return;
            }
            CreateNewTier(wordCount);
            var ins = GameplayManager.Instance;
            ins?.SetTier();
            ins?.FillBar?.SetupFillBar(EconomyCalculator.CalculateWordCount(index + 1) - EconomyCalculator.CalculateWordCount(index), false);
        }

        public void CreateNewTier(int wordCount)
        {
            canTear = true;
            var prefs = GameplayManager.Instance?.playerPrefManager;
            if (prefs is not null) prefs.SetWordCount(wordCount);
            else PlayerPrefs.SetInt(PlayerPrefManager.KEY_WORD_COUNT, wordCount);
        }
    }
}
