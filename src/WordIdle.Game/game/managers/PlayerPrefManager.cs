using _Main.Scripts.Economy;
using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>
    /// The game's stored progress: the keys, one small accessor per entry, and the start of the game
    /// scene (first run or returning run, then the keyboard and the price labels).
    /// </summary>
    public class PlayerPrefManager : Component
    {
        public const string KEY_FIRST = "First";
        public const string KEY_TIER_INDEX = "TierIndex";
        public const string KEY_FILL_COUNT = "FillCount";
        public const string KEY_WORD_CURRENT_COUNT = "WordCurrentCount";
        public const string KEY_WORD_COUNT = "WordCount";
        public const string KEY_WORD_MONEY_COUNT = "WordMoneyCount";
        public const string KEY_UPGRADE_INDEX_COUNT = "UpgradeIndexCount";
        public const string KEY_LOCK_INDEX = "LockIndex";
        public const string KEY_IS_KEY = "IsKey";
        public const string KEY_IS_TIER = "IsTier";
        public const string KEY_IS_UPGRADE = "IsUpgrade";
        public const string KEY_IS_LOCK_OPEN = "IsLockOpen";
        public const string KEY_IS_FINISH_FTUE = "IsFinishFtue";
        /// <summary>Written by the first-run set-up: a key tutorial was begun (it is over once "IsKey" exists).</summary>
        public const string KEY_IS_KEY_STARTED = "IsKeyStarted";
        /// <summary>Written at the player's first collect: the collect pointer has done its work.</summary>
        public const string KEY_IS_COLLECT = "IsCollect";

        public const string VALUE_FIRST = "false";
        public const string VALUE_OPEN = "open";
        public const string VALUE_TRUE = "true";

        /// <summary>Payout per word of a new player.</summary>
        public const int FIRST_WORD_MONEY_COUNT = 10;
        public const int FIRST_LOCKED_PLACE = 2;
        public const int LAST_LOCKED_PLACE = 5;

        private static readonly string[] LockIndexKeys = { "LockIndex2", "LockIndex3", "LockIndex4", "LockIndex5" };

        /// <summary>"LockIndex" + <paramref name="number"/> for the buyable places 2 to 5.</summary>
        public static string LockIndexKey(int number) =>
            number is >= FIRST_LOCKED_PLACE and <= LAST_LOCKED_PLACE ? LockIndexKeys[number - FIRST_LOCKED_PLACE] : KEY_LOCK_INDEX + number;

        /// <summary>
        /// Whether this start runs the first-run set-up and the key tutorial: no "First" yet, or a first start
        /// that was closed before its key tutorial ended (it began one, and "IsKey" was never written).
        /// </summary>
        public static bool IsFirstStart() =>
            !PlayerPrefs.HasKey(KEY_FIRST) || (PlayerPrefs.HasKey(KEY_IS_KEY_STARTED) && !PlayerPrefs.HasKey(KEY_IS_KEY));

        protected override void Start()
        {
            var ins = GameplayManager.Instance;
            if (ins is null)
            {
                Log.Error("PlayerPrefManager: the scene has no GameplayManager; the game cannot start");
                return;
            }
            if (!IsFirstStart())
            {
                ins.NotFirstLevel();
                ins.onFtue = false;
            }
            else
            {
                FirstLevel();
            }

            // The boards earned before the last close come back; the tutorial brings its own current board.
            var table = GetComponent<TableProgress>();
            table?.BeginRestore(ins, withCurrentBoard: !ins.onFtue);
            try
            {
                if (ins.tileManager is not null) ins.tileManager.StartGenerate();
                else Log.Error("PlayerPrefManager: the scene has no TileManager");

                var money = ins.slotupManager?.slotUpMoney;
                if (money is not null) money.SetupPriceText();
                else Log.Error("PlayerPrefManager: the scene has no SlotUpMoney");
            }
            finally
            {
                // Whatever failed above, the table is written through again from here on.
                table?.EndRestore(ins);
            }
        }

        /// <summary>The first-run set-up: marks the install, turns the tutorial on, writes the starting entries.</summary>
        public void FirstLevel()
        {
            PlayerPrefs.SetString(KEY_FIRST, VALUE_FIRST);
            PlayerPrefs.SetString(KEY_IS_KEY_STARTED, VALUE_TRUE);
            var ins = GameplayManager.Instance;
            if (ins is not null) ins.onFtue = true;
            SetWordCount(0);
            SetWordMoneyCount(FIRST_WORD_MONEY_COUNT);
            PlayerPrefs.SetInt(KEY_UPGRADE_INDEX_COUNT, 0);
            ins?.FillBar?.SetupFillBar(EconomyCalculator.CalculateWordCount(0), false);
        }

        public void SetWordCount(int value) => PlayerPrefs.SetInt(KEY_WORD_COUNT, value);
        public int GetWordCount() => PlayerPrefs.GetInt(KEY_WORD_COUNT, 0);

        public void SetWordCurrentCount(int value) => PlayerPrefs.SetInt(KEY_WORD_CURRENT_COUNT, value);
        public int GetWordCurrentCount() => PlayerPrefs.GetInt(KEY_WORD_CURRENT_COUNT, 0);

        public void SetFillCount(int value) => PlayerPrefs.SetInt(KEY_FILL_COUNT, value);
        public int GetFillCount() => PlayerPrefs.GetInt(KEY_FILL_COUNT, 0);

        public void SetTierIndex(int value) => PlayerPrefs.SetInt(KEY_TIER_INDEX, value);
        public int GetTierIndex() => PlayerPrefs.GetInt(KEY_TIER_INDEX, 0);

        public void SetWordMoneyCount(int value) => PlayerPrefs.SetInt(KEY_WORD_MONEY_COUNT, value);
        public int GetWordMoneyCount() => PlayerPrefs.GetInt(KEY_WORD_MONEY_COUNT, 0);

        /// <summary>Marks place <paramref name="index"/> (2 to 5) as bought; any other index writes nothing.</summary>
        public void SetLockIndexOpen(int index)
        {
            if (index is < FIRST_LOCKED_PLACE or > LAST_LOCKED_PLACE) return;
            PlayerPrefs.SetString(LockIndexKey(index), VALUE_OPEN);
        }

        public void SetInKeyFtue() => PlayerPrefs.SetString(KEY_IS_KEY, VALUE_TRUE);
        public void SetTierFtue() => PlayerPrefs.SetString(KEY_IS_TIER, VALUE_TRUE);
        public void SetUpgradeFtue() => PlayerPrefs.SetString(KEY_IS_UPGRADE, VALUE_TRUE);
        public void SetPriceFtue() => PlayerPrefs.SetString(KEY_IS_LOCK_OPEN, VALUE_TRUE);
        public void SetFtueFinish() => PlayerPrefs.SetString(KEY_IS_FINISH_FTUE, VALUE_TRUE);
        public void SetCollectFtue() => PlayerPrefs.SetString(KEY_IS_COLLECT, VALUE_TRUE);
    }
}
