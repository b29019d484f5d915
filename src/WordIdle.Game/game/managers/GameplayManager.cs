using _Main.Scripts.Economy;
using _Main.Scripts.GamePlay;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiers;
using _Main.Scripts.GamePlay.Tiles;
using _PuzzleVersion.Scripts.FTUE;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI;
using Sarn.Kett.UI.InGame;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>
    /// The game scene's hub: every gameplay component, and the progress state several of them share
    /// (open tier, word counts, upgrades, tutorial flags). Owns none of the components it refers to.
    /// </summary>
    public class GameplayManager : Singleton<GameplayManager>
    {
        /// <summary>The last tier index whose successor can still be opened.</summary>
        public const int LAST_TIER_INDEX_TO_OPEN_FROM = 13;

        public Camera? mainCamera;
        public TierControl? tierControl;
        public TileManager? tileManager;
        public SlotManager? slotManager;
        public SlotUpManager? slotupManager;
        public AudioManager? auidoManager;
        public DolarBandMoving? dolarBandMoving;
        public PlayerPrefManager? playerPrefManager;
        public FTUEFocus? ftueFocus;
        /// <summary>The four buyable table places; entry k has place number k + 2.</summary>
        public LockMoney?[] lockMoneys = Array.Empty<LockMoney?>();
        public Animator? animTier;
        public Animator? animUpg;
        public GameObject? imgTier;
        public GameObject? imgUpg;

        public bool isEnterCount;
        public int tierIndex;
        /// <summary>True while completed words are counted; false from the moment the next tier can be bought until it is.</summary>
        public bool isTierUpdated = true;
        public int fillWordCount;
        public int currentWordCount;
        /// <summary>Ease of the keyboard's slide-down.</summary>
        public AnimationCurve slideCurve = AnimationCurve.Linear(0, 0, 1, 1);
        public bool isTierButtonFtueActivated;
        public bool isUpgradeButtonFtueActivated;
        public bool isSlotPricesFtueActivated;
        public bool onFtue = true;
        public bool[] isKeyFtueFinished = new bool[5];
        public int ftueIndex;
        public bool isFinishFtue;
        public bool isKeysFinish;
        public int indexUpgrade;
        public int noInputCount;
        /// <summary>Every table place, in the order the first suitable place is chosen.</summary>
        public SlotUpArea?[] slotUps = Array.Empty<SlotUpArea?>();

        private Func<int>? _noInputCount;
        private Func<int>? _tierIndexOf;

        protected override void OnEnable()
        {
            _noInputCount ??= NoInputCountOf;
            LevelManager.NoInputCount = _noInputCount;
        }

        protected override void OnDisable()
        {
            if (LevelManager.NoInputCount == _noInputCount) LevelManager.NoInputCount = null;
        }

        private int NoInputCountOf() => noInputCount;
        private int TierIndexOf() => tierIndex;

        /// <summary>The in-game panel's tier bar, told where the current tier index lives.</summary>
        public FillBar? FillBar
        {
            get
            {
                var bar = UIManager.Instance?.InGameUI?.FillBar;
                if (bar is not null && bar.TierIndex is null) bar.TierIndex = _tierIndexOf ??= TierIndexOf;
                return bar;
            }
        }

        /// <summary>The returning-player start: restores the shared state from the store.</summary>
        public void NotFirstLevel()
        {
            var prefs = playerPrefManager;
            tierIndex = prefs is not null ? prefs.GetTierIndex() : 0;
            SetFirst();
            onFtue = false;
            indexUpgrade = PlayerPrefs.GetInt(PlayerPrefManager.KEY_UPGRADE_INDEX_COUNT, 0);
            isKeysFinish = true;
            fillWordCount = EconomyCalculator.CalculateWordCount(tierIndex);
            if (tierIndex > 0) fillWordCount -= EconomyCalculator.CalculateWordCount(tierIndex - 1);
            currentWordCount = prefs is not null ? prefs.GetWordCurrentCount() : 0;

            var bar = FillBar;
            if (bar is not null)
            {
                bar.SetupFillBar(fillWordCount, false);
                bar.SetFillBar(currentWordCount, 0.2f);
                bar.SetFillBarText();
            }

            FtueKeyControl();
            SlotLockControl();
        }

        private static World? _pastLastTierToldIn;

        /// <summary>Opens tiers 0 to <see cref="tierIndex"/>, in order.</summary>
        public void SetFirst()
        {
            if (tierControl is null) return;
            var all = tierControl.allTiers;
            for (int i = 0; i <= tierIndex; i++)
            {
                if (i >= all.Count)
                {
                    // Normal for a player past the last tier: said once per run, not at every scene load.
                    if (_pastLastTierToldIn != World)
                    {
                        _pastLastTierToldIn = World;
                        Log.Warning($"GameplayManager: stored tier index {tierIndex} is beyond the {all.Count} tiers of the scene");
                    }
                    break;
                }
                tierControl.tierOpens.Add(all[i]);
            }
        }

        /// <summary>Restores the tutorial pointer flags; absent entries leave them as they are.</summary>
        public void FtueKeyControl()
        {
            if (PlayerPrefs.HasKey(PlayerPrefManager.KEY_IS_TIER)) isTierButtonFtueActivated = true;
            if (PlayerPrefs.HasKey(PlayerPrefManager.KEY_IS_UPGRADE)) isUpgradeButtonFtueActivated = true;
            if (PlayerPrefs.HasKey(PlayerPrefManager.KEY_IS_FINISH_FTUE)) isFinishFtue = true;
            if (PlayerPrefs.HasKey(PlayerPrefManager.KEY_IS_LOCK_OPEN)) isSlotPricesFtueActivated = true;
        }

        /// <summary>Re-opens the table places bought in earlier runs.</summary>
        public void SlotLockControl()
        {
            for (int number = PlayerPrefManager.FIRST_LOCKED_PLACE; number <= PlayerPrefManager.LAST_LOCKED_PLACE; number++)
            {
                if (!PlayerPrefs.HasKey(PlayerPrefManager.LockIndexKey(number))) continue;
                int k = number - PlayerPrefManager.FIRST_LOCKED_PLACE;
                var lockMoney = k < lockMoneys.Length ? lockMoneys[k] : null;
                if (lockMoney is null)
                {
                    Log.Warning($"GameplayManager: place {number} was bought but the scene has no lock for it");
                    continue;
                }
                lockMoney.SetFirstOpen(number);
            }
        }

        /// <summary>Opens the tier after <see cref="tierIndex"/> (at most tiers 0 to 14 are ever open).</summary>
        public void SetTier()
        {
            Log.Info(tierIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (tierIndex > LAST_TIER_INDEX_TO_OPEN_FROM || tierControl is null) return;
            int next = tierIndex + 1;
            if (next < tierControl.allTiers.Count) tierControl.tierOpens.Add(tierControl.allTiers[next]);
        }

        /// <summary>The table places that can take <paramref name="wordSlot"/>'s board now, in <see cref="slotUps"/> order.</summary>
        public List<SlotUpArea> SlotUpsAvailable(WordsSlot wordSlot) => SlotUpsAvailable(wordSlot, new List<SlotUpArea>(slotUps.Length));

        /// <summary>The same places, put into <paramref name="into"/> (cleared first), for callers that keep a list.</summary>
        public List<SlotUpArea> SlotUpsAvailable(WordsSlot wordSlot, List<SlotUpArea> into)
        {
            into.Clear();
            for (int i = 0; i < slotUps.Length; i++)
            {
                var p = slotUps[i];
                if (p is not null && Accepts(p, wordSlot)) into.Add(p);
            }
            return into;
        }

        /// <summary>Whether any table place can take <paramref name="wordSlot"/>'s board now. Main thread only.</summary>
        public bool IsSlotsUp(WordsSlot wordSlot)
        {
            for (int i = 0; i < slotUps.Length; i++)
            {
                var p = slotUps[i];
                if (p is not null && Accepts(p, wordSlot)) return true;
            }
            return false;
        }

        // An unlocked place that is free or shows the same word. A board that is shrinking away after its
        // last instalment is not joined: its place frees itself a moment later.
        private static bool Accepts(SlotUpArea p, WordsSlot wordSlot)
        {
            if (p.isLock) return false;
            if (p.isAvailable) return true;
            var onIt = p.wordSlot;
            return onIt is not null && onIt != wordSlot && !onIt.IsClosing
                && onIt.wordData is not null && ReferenceEquals(onIt.wordData, wordSlot.wordData);
        }
    }
}
