using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Tiers
{
    /// <summary>
    /// Turns the catalogue into the fragment stream the keyboard deals: a weighted tier among the open
    /// ones, a weighted word of that tier, its board queued for display, then its fragments one by one.
    /// </summary>
    public class TierControl : Component
    {
        /// <summary>The dealing queue; its first entry is the fragment dealt last.</summary>
        private readonly List<LetterData> _letterList = new(8);

        /// <summary>Every tier, index = tier index (scene data).</summary>
        public List<TierData> allTiers = new();
        /// <summary>The open tiers: the pool of the tier draw.</summary>
        public List<TierData> tierOpens = new();
        /// <summary>Boards of words already being dealt but not shown yet; the front is the next board.</summary>
        public List<WordsSlot> wordDataList = new();
        /// <summary>The tier drawn last.</summary>
        public TierData? willCreated;
        /// <summary>
        /// Builds a word's board template and pool (the scene's boards grow with play instead of all up front):
        /// for every word of a tier within a frame of its opening, and for any other word when it is drawn.
        /// None when every word comes with its board.
        /// </summary>
        public Action<WordData>? prepareBoard;
        private int _openSeen;

        protected override void Awake() => SetTierWeights();

        // The newest tier is the likeliest draw: build its boards at once, whoever opened it (at the start of a
        // returning run that is the stored tier; older tiers' words get theirs when first drawn).
        protected override void Update()
        {
            if (prepareBoard is null || tierOpens.Count == _openSeen) return;
            _openSeen = tierOpens.Count;
            if (_openSeen == 0) return;
            foreach (var w in tierOpens[_openSeen - 1].wordDatas) EnsureBoard(w);
        }

        /// <summary><paramref name="word"/>'s board template, built first when it has none yet (none when it cannot be).</summary>
        public WordsSlot? EnsureBoard(WordData word)
        {
            if (word.slotObject is null) prepareBoard?.Invoke(word);
            return word.slotObject;
        }

        /// <summary>Gives every tier its built-in weight (2^(index+1) by default).</summary>
        public void SetTierWeights()
        {
            var weights = RemoteConfigManager.TierDataWeights;
            for (int i = 0; i < allTiers.Count; i++)
            {
                if (i < weights.Count) allTiers[i].weight = weights[i];
                else Log.Warning($"TierControl: no built-in weight for tier {i}; it keeps weight {allTiers[i].weight}");
            }
        }

        /// <summary>
        /// A returning start goes on with the board it left unfinished: <paramref name="word"/>'s board comes up
        /// first and only the fragments it still wants (<paramref name="missing"/>) are dealt before the next draw.
        /// Call it on an empty board queue, before the keyboard is dealt.
        /// </summary>
        public void ResumeWord(WordData word, List<LetterData> missing)
        {
            if (EnsureBoard(word) is not { } board) return;
            board.wordData = word;
            _resume = board;
            _resumeLetters.Clear();
            _resumeLetters.AddRange(missing);
        }

        private WordsSlot? _resume;
        private readonly List<LetterData> _resumeLetters = new();

        /// <summary>Empties the board queue; a resumed board (<see cref="ResumeWord"/>) then heads it.</summary>
        public void ClearQueue()
        {
            wordDataList.Clear();
            if (_resume is null) return;
            wordDataList.Add(_resume);
            _letterList.Clear();
            if (_resumeLetters.Count > 0)
            {
                // The first entry is the fragment dealt last: a stand-in that the next deal drops.
                _letterList.Add(_resumeLetters[0]);
                _letterList.AddRange(_resumeLetters);
            }
            _resume = null;
            _resumeLetters.Clear();
        }

        /// <summary>Deals the next fragment; none when no word can be drawn.</summary>
        public LetterData? ControlRandomizeLetter()
        {
            if (_letterList.Count > 0) _letterList.RemoveAt(0);
            if (_letterList.Count == 0)
            {
                var word = AddNewWord();
                if (word is null) return null;
                _letterList.AddRange(word.leterDatas);
                if (_letterList.Count == 0)
                {
                    Log.Error($"TierControl: word '{word.name}' has no fragments");
                    return null;
                }
            }
            return _letterList[0];
        }

        /// <summary>Draws the next word and queues its board.</summary>
        public WordData? AddNewWord()
        {
            willCreated = WordTierSelector.GetRandomTier(tierOpens);
            if (willCreated is null)
            {
                Log.Warning("TierControl: no open tier to draw a word from");
                return null;
            }
            var word = ChooseRandomizeWord(willCreated.wordDatas);
            if (word is null)
            {
                Log.Warning($"TierControl: tier '{willCreated.name}' has no word to draw");
                return null;
            }
            if (EnsureBoard(word) is not { } board)
            {
                // Dealing its fragments without a board would put keys and boards out of step.
                Log.Error($"TierControl: word '{word.name}' has no board template");
                return null;
            }
            board.wordData = word;
            wordDataList.Add(board);
            return word;
        }

        /// <summary>Draws a word of <paramref name="words"/> and starts its repeat penalty.</summary>
        public WordData? ChooseRandomizeWord(List<WordData> words)
        {
            var word = WordTierSelector.GetRandomWord(words);
            if (word is null) return null;
            word.tierData = willCreated;
            word.count = WordData.PENALTY_COUNT;
            word.Weight = WordData.PENALTY_WEIGHT;
            return word;
        }
    }
}
