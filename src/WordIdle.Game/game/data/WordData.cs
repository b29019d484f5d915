using _Main.Scripts.GamePlay.Slots;

namespace _Main.Scripts.Data.SOScripts
{
    /// <summary>
    /// One word: its fragments in reading order and its board template. A data asset shared by reference;
    /// the run-time fields change the shared record until the game closes and are never saved.
    /// </summary>
    public sealed class WordData
    {
        /// <summary>Weight of a word that has not been drawn lately.</summary>
        public const int DEFAULT_WEIGHT = 10;
        /// <summary>Weight of a word just drawn, so that it rarely comes twice in a row.</summary>
        public const int PENALTY_WEIGHT = 1;
        /// <summary>Words to be counted (while one of its boards is enabled) before the penalty ends.</summary>
        public const int PENALTY_COUNT = 3;

        /// <summary>Asset name.</summary>
        public string name = "";
        /// <summary>One fragment per place of the word's board.</summary>
        public List<LetterData> leterDatas = new();
        /// <summary>The board template; its name plus "Slot" tags the word's board pool.</summary>
        public WordsSlot? slotObject;

        // ---- run time ----
        /// <summary>The tier the word was last drawn from.</summary>
        public TierData? tierData;
        /// <summary>Countdown of the repeat penalty; the asset's value at load.</summary>
        public int count;
        /// <summary>Weight in the word draw; not part of the asset.</summary>
        public int Weight = DEFAULT_WEIGHT;

        public override string ToString() => name;
    }
}
