using System.Collections;
using System.Numerics;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.Managers;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Slots
{
    /// <summary>
    /// A word board: a row of places, filled on the play area, then moved onto a table place where it pays
    /// its word money in instalments. The object's name names its pool (name + "Slot").
    /// </summary>
    public class WordsSlot : Component
    {
        public const float SPAWN_SCALE_TIME = 0.05f;
        public const float JUMP_POWER = 7f;
        public const float JUMP_TIME = 0.3f;
        /// <summary>Seconds during which a further collect click is ignored.</summary>
        public const float CLICK_GUARD = 0.1f;

        /// <summary>The board's places, in order.</summary>
        public List<Slot> mySlots = new();
        /// <summary>The label layer, shown while the board is being filled.</summary>
        public GameObject? canvas;
        public TierData? tierData;
        /// <summary>The word this board shows (set on the template when the word is drawn).</summary>
        public WordData? wordData;
        /// <summary>Instalments this board object has paid.</summary>
        public int count;
        private bool _isSlotUpAnim;
        private bool _isClosing;
        private SlotAnimation? _closedBy;
        private readonly WordWeightEvent _onWordWeight;

        /// <summary>The name of this template's pool: its object's name + "Slot" (made once per name).</summary>
        public string PoolTag
        {
            get
            {
                var name = GameObject.Name;
                if (!ReferenceEquals(name, _tagOf)) (_tagOf, _tag) = (name, name + "Slot");
                return _tag!;
            }
        }
        private string? _tagOf, _tag;

        /// <summary>The board has paid its last instalment and is shrinking away.</summary>
        public bool IsClosing => _isClosing;

        // Made with the board: a board object is spawned for the first time in play.
        public WordsSlot()
        {
            _onWordWeight = WordWeightControl;
            _landed = Landed;
        }

        protected override void OnEnable()
        {
            canvas?.SetActive(true);
            EventManager.OnWordWeight += _onWordWeight;
        }

        protected override void OnDisable()
        {
            canvas?.SetActive(true);
            for (int i = 0; i < mySlots.Count; i++)
                if (mySlots[i] is not null) mySlots[i].isCondition = false;
            EventManager.OnWordWeight -= _onWordWeight;
        }

        /// <summary>Starts this board for the template <paramref name="data"/>: its word, then a quick grow.</summary>
        public void GenerateData(WordsSlot data)
        {
            // Handed out again before its close had finished: the close will not run, so free its table place now.
            if (_isClosing && _closedBy is not null)
            {
                Transform.DOKill();
                _closedBy.ReleasePlaces(GameObject);
            }
            ResetBoard();
            tierData = data.tierData ?? data.wordData?.tierData;
            wordData = data.wordData;
            var t = Transform;
            t.DOKill();
            t.LocalScale = Vector3.Zero;
            t.DOScale(Vector3.One, SPAWN_SCALE_TIME).SetRecyclable();
        }

        /// <summary>A board object taken again from its pool starts clean: nothing paid, every place free and empty.</summary>
        public void ResetBoard()
        {
            count = 0;
            _isSlotUpAnim = false;
            _isClosing = false;
            _closedBy = null;
            for (int i = 0; i < mySlots.Count; i++) mySlots[i]?.ResetPlace();
        }

        /// <summary>Moves the completed board onto <paramref name="slotUp"/>.</summary>
        public void GoSlotUp(SlotUpArea slotUp, SlotUpType slotType)
        {
            slotUp.isAvailable = false;
            var t = Transform;
            t.DOKill();
            t.SetParent(slotUp.Transform, true);
            canvas?.SetActive(false);

            WordsSlot? replaced = null;
            if (slotType == SlotUpType.TheSame)
            {
                // The board being replaced pays nothing more from here on.
                replaced = slotUp.wordSlot;
                if (replaced == this) replaced = null;
                replaced?.StopCollecting();
            }
            // The place counts this board as its own from the jump on, so the stored table shows it at once.
            slotUp.wordSlot = this;

            // The jump's landing reads what it needs from fields (a new jump kills the last one first).
            _jumpPlace = slotUp;
            _jumpType = slotType;
            _jumpReplaced = replaced;
            t.DOLocalJump(Vector3.Zero, JUMP_POWER, 1, JUMP_TIME, false).SetRecyclable().OnComplete(_landed);
            t.LocalScale = Vector3.One;

            // Collecting starts with the jump whatever the type, so no tap on the place is lost while it flies.
            GoSlot(slotUp);
            TableProgress.Save();
        }

        private SlotUpArea? _jumpPlace;
        private SlotUpType _jumpType;
        private WordsSlot? _jumpReplaced;
        private readonly Action _landed;

        private void Landed()
        {
            var slotUp = _jumpPlace;
            var replaced = _jumpReplaced;
            _jumpPlace = null;
            _jumpReplaced = null;
            if (_jumpType != SlotUpType.TheSame || slotUp is null) return;
            // Its pool may have handed the replaced board out again during the jump: then it is in play
            // elsewhere and stays.
            if (replaced is not null && IsAlive(replaced) && replaced.Transform.Parent == slotUp.Transform)
            {
                var pool = ObjectPooler.Instance;
                if (pool is not null) replaced.Transform.SetParent(pool.Transform, true);
                replaced.GameObject.SetActive(false);
            }
        }

        /// <summary>The board sits on <paramref name="slotUp"/>: every place opens for collect clicks.</summary>
        public void GoSlot(SlotUpArea slotUp)
        {
            for (int i = 0; i < mySlots.Count; i++)
            {
                var place = mySlots[i];
                if (place is null) continue;
                if (place.slotAnimation is not null) place.slotAnimation.ChangeAnimator(SlotAnimation.OPEN_CLICK);
                else place.isCondition = true;
                place.slotUp = slotUp;
            }
            slotUp.wordSlot = this;
        }

        /// <summary>
        /// One collect click: pays one instalment from <paramref name="canvasPos"/>; the last one closes the board.
        /// Further clicks within 0.1 s, and any click once the board is closing, are ignored.
        /// </summary>
        public IEnumerator SLotUpAnimationMoneyControl(Transform canvasPos, SlotAnimation? slotAnimation, Letter? myChild)
        {
            var r = StepRoutine.Rent<CollectSteps>();
            r.Board = this;
            r.CanvasPos = canvasPos;
            r.Animation = slotAnimation;
            r.Child = myChild;
            return r;
        }

        // SLotUpAnimationMoneyControl's body, reused from click to click.
        private sealed class CollectSteps : WaitThenRoutine
        {
            public WordsSlot? Board;
            public Transform? CanvasPos;
            public SlotAnimation? Animation;
            public Letter? Child;

            protected override bool Now(out object? wait)
            {
                wait = null;
                if (!Board!.Collect(CanvasPos!, Animation, Child)) return false;
                wait = BetterWaitForSeconds.Wait(CLICK_GUARD);
                return true;
            }

            protected override void Then() => Board!._isSlotUpAnim = false;

            protected override void Clear()
            {
                Board = null;
                CanvasPos = null;
                Animation = null;
                Child = null;
            }
        }

        // One collect click's work at once; false when the click is ignored.
        private bool Collect(Transform canvasPos, SlotAnimation? slotAnimation, Letter? myChild)
        {
            if (_isSlotUpAnim || _isClosing) return false;
            _isSlotUpAnim = true;
            count++;
            var money = GameplayManager.Instance?.slotupManager?.slotUpMoney;
            money?.AddMoney(canvasPos);
            int clicks = money is null ? 1 : Math.Max(1, money.clickCount);
            if (count >= clicks)
            {
                _isClosing = true;
                _closedBy = slotAnimation;
                StopCollecting();
                if (slotAnimation is not null) slotAnimation.CloseConditionAnimEvent(GameObject, myChild);
                else Log.Error($"{GameObject.Name}: the clicked place has no SlotAnimation to close the board");
            }
            TableProgress.Save();
            return true;
        }

        /// <summary>Stops accepting collect clicks on every place.</summary>
        public void StopCollecting()
        {
            for (int i = 0; i < mySlots.Count; i++)
                if (mySlots[i] is not null) mySlots[i].isCondition = false;
        }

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
