using _Main.Scripts.Economy;
using _Main.Scripts.GamePlay.SlotManagerProcess;
using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>
    /// Drives the word boards: notices a full board, waits for a table place, moves it there, counts the
    /// word and brings up the next board; after each coin it re-checks what can be bought.
    /// </summary>
    public class SlotManager : Component
    {
        /// <summary>Grace before a full board leaves the play area.</summary>
        public const int FULL_BOARD_WAIT_MS = 400;
        /// <summary>Poll period while a full board waits for a table place.</summary>
        public const int PLACE_POLL_MS = 100;
        /// <summary>Delay between a board's jump onto the table and the next board.</summary>
        public const int NEXT_BOARD_WAIT_MS = 200;

        public List<SlotUpArea> slotUpsAvailable = new();
        public List<SlotUpArea> slotUpsTheSame = new();
        /// <summary>The boards in play; entry 0 is the current board.</summary>
        public List<WordsSlot> wordList = new();
        public ManagementFtue? managementFtue;
        public HandleWords? handleWords;
        public BoolControlForButton? boolControl;

        private SlotControlEvent? _onSlotControl;
        // The board whose completion is under way: overlapping checks of one board complete it once.
        private WordsSlot? _completing;

        protected override void OnEnable()
        {
            _onSlotControl ??= StartOnTapRoutine;
            EventManager.OnSlotControl += _onSlotControl;
        }

        protected override void OnDisable()
        {
            if (_onSlotControl is not null) EventManager.OnSlotControl -= _onSlotControl;
        }

        /// <summary>Shows a board for the template <paramref name="wordData"/> (the first board of the game).</summary>
        public void GenerateSlot(WordsSlot wordData)
        {
            if (handleWords is null)
            {
                Log.Error("SlotManager: no HandleWords to spawn boards");
                return;
            }
            handleWords.GenerateWordSlot(wordData, Transform, wordList);
        }

        /// <summary>Board check after a fragment was placed: a full current board starts its completion, once.</summary>
        public void StartOnTapRoutine()
        {
            if (wordList.Count == 0) return;
            var board = wordList[0];
            if (board is null || !AreAllSlotsOccupied(board.mySlots)) return;
            if (_completing == board) return;
            _completing = board;
            _ = CompleteBoard(board);
        }

        private async PooledTask CompleteBoard(WordsSlot board)
        {
            try
            {
                await World.Delay(FULL_BOARD_WAIT_MS);
                if (!IsAlive(this)) return;
                if (board.mySlots.Count == 0)
                {
                    Log.Warning($"SlotManager: board '{board.GameObject.Name}' has no places");
                    return;
                }
                await ControlSlotUpAsync(board);
            }
            catch (OperationCanceledException) { }
            catch (Exception e) { Log.Exception(e, this); }
            finally
            {
                if (_completing == board) _completing = null;
            }
        }

        /// <summary>Whether every place holds a fragment.</summary>
        public bool AreAllSlotsOccupied(List<Slot> slots)
        {
            for (int i = 0; i < slots.Count; i++)
                if (slots[i] is null || !slots[i].HoldsFragment) return false;
            return true;
        }

        /// <summary>
        /// Completion: waits for a table place (checked on the main thread every 100 ms), moves the board
        /// there, counts the word, and 200 ms later brings up the next board.
        /// </summary>
        public async PooledTask ControlSlotUpAsync(WordsSlot wordSlot)
        {
            var ins = GameplayManager.Instance;
            if (ins is null) return;
            while (!ins.IsSlotsUp(wordSlot))
            {
                await World.Delay(PLACE_POLL_MS);
                if (!IsAlive(this) || !IsAlive(ins)) return;
            }
            DefineSlot(wordSlot);
            handleWords?.HandleWordCount(ins);

            await World.Delay(NEXT_BOARD_WAIT_MS);
            if (!IsAlive(this) || !IsAlive(ins)) return;
            handleWords?.ProcessNewWordSlot(ins, Transform, wordList);

            if (boolControl is not null && boolControl.CanTierUpdate(ins))
            {
                if (ins.animTier is not null) ins.animTier.Enabled = true;
                ins.imgTier?.SetActive(true);
            }
        }

        /// <summary>Moves <paramref name="wordSlot"/> onto the place that shows its word, else the first free one.</summary>
        public void DefineSlot(WordsSlot wordSlot)
        {
            var ins = GameplayManager.Instance;
            if (ins is null) return;
            ins.SlotUpsAvailable(wordSlot, slotUpsAvailable);
            slotUpsTheSame.Clear();
            for (int i = 0; i < slotUpsAvailable.Count; i++)
                if (!slotUpsAvailable[i].isAvailable) slotUpsTheSame.Add(slotUpsAvailable[i]);

            if (slotUpsTheSame.Count > 0) wordSlot.GoSlotUp(slotUpsTheSame[0], SlotUpType.TheSame);
            else if (slotUpsAvailable.Count > 0) wordSlot.GoSlotUp(slotUpsAvailable[0], SlotUpType.Different);
        }

        /// <summary>Price check after each coin reaches the money counter.</summary>
        public void ControlPrice()
        {
            var ins = GameplayManager.Instance;
            if (ins is null || boolControl is null) return;
            bool canTier = boolControl.CanTierUpdate(ins);
            bool canUpg = boolControl.CanUpgrade(ins);
            managementFtue?.FtueControl(canTier, canUpg);
            ControlUpdates(canUpg);
        }

        /// <summary>Calls attention to the upgrade button when an upgrade can be bought.</summary>
        public void ControlUpdates(bool canUpg)
        {
            if (!canUpg) return;
            var ins = GameplayManager.Instance;
            if (ins is null) return;
            if (ins.animUpg is not null) ins.animUpg.Enabled = true;
            ins.imgUpg?.SetActive(true);
        }
    }
}
