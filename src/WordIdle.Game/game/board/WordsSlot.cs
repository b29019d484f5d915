using _Main.Scripts.Data.SOScripts;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Slots
{
    /// <summary>
    /// A word board. For now only what the word catalogue needs: the word it shows and the repeat-penalty
    /// step. Places, table moves and payouts come with the board work; the object's name names its pool
    /// (name + "Slot").
    /// </summary>
    public class WordsSlot : Component
    {
        /// <summary>The word this board shows (set on the template when the word is drawn).</summary>
        public WordData? wordData;

        /// <summary>
        /// Repeat-penalty step, run on each word-weight notification while the board is enabled: one more
        /// word counted; when the countdown ends (or had ended) the word is back at its usual weight.
        /// </summary>
        public void WordWeightControl()
        {
            var word = wordData;
            if (word is null) return;
            if (word.count > 0)
            {
                word.count--;
                if (word.count == 0) word.Weight = WordData.DEFAULT_WEIGHT;
            }
            else
            {
                word.Weight = WordData.DEFAULT_WEIGHT;
            }
        }
    }
}
