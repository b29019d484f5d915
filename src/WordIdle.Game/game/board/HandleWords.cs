using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.Managers;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.SlotManagerProcess
{
    /// <summary>Spawns word boards from their pools and counts completed words.</summary>
    public class HandleWords : Component
    {
        /// <summary>Tag of the board pool of <paramref name="template"/>: its name followed by "Slot".</summary>
        public static string PoolTagOf(WordsSlot template) => template.PoolTag;

        /// <summary>Takes a board for <paramref name="wordData"/>'s word from its pool, under <paramref name="parent"/>.</summary>
        public WordsSlot? GenerateWordSlot(WordsSlot wordData, Transform parent, List<WordsSlot> wordList)
        {
            string tag = PoolTagOf(wordData);
            var obj = ObjectPooler.Instance?.Spawn(tag, parent);
            if (obj is null)
            {
                Log.Error($"HandleWords: no board from the pool \"{tag}\"");
                return null;
            }
            var board = obj.GetComponent<WordsSlot>();
            if (board is null)
            {
                Log.Error($"HandleWords: a \"{tag}\" object has no WordsSlot");
                return null;
            }
            wordList.Add(board);
            board.GenerateData(wordData);
            TableProgress.Save();
            return board;
        }

        /// <summary>Counts the completed word once, even if a count is already under way.</summary>
        public void HandleWordCount(GameplayManager ins)
        {
            if (ins.isEnterCount) return;
            ins.isEnterCount = true;
            try { ins.slotupManager?.slotUpMoney?.IncreaseWordCount(); }
            finally { ins.isEnterCount = false; }
        }

        /// <summary>The completed board leaves the play area and the next queued board comes up.</summary>
        public void ProcessNewWordSlot(GameplayManager ins, Transform parent, List<WordsSlot> wordList)
        {
            if (wordList.Count > 0) wordList.RemoveAt(0);
            var queue = ins.tierControl?.wordDataList;
            if (queue is null || queue.Count == 0)
            {
                Log.Warning("HandleWords: no board is queued to come up next");
                return;
            }
            var next = queue[0];
            GenerateWordSlot(next, parent, wordList);
            queue.RemoveAt(0);
        }
    }
}
