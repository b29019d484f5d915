using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace _Main.Scripts.FTUE
{
    /// <summary>
    /// Teaches the money loop. After the key tutorial a pointer shows the first board on the table that pays,
    /// until the player's first collect (stored, so it is taught once per install). While the table is full
    /// and a finished word waits for a place, a hint says so.
    /// </summary>
    public class CollectFtue : Component
    {
        /// <summary>Seconds a full board must have waited before the table-full hint shows (a place freeing itself at once shows nothing).</summary>
        public const float FULL_WAIT = 0.6f;

        public GameObject? pointer;
        public GameObject? pointerText;
        public GameObject? tableFull;
        /// <summary>Moves the pointer onto the table place with this index (in <c>slotUps</c> order).</summary>
        public Action<int>? pointAt;

        private bool _collected;
        private int _paidAtStart = -1;
        private float _fullFor;

        protected override void Start() => _collected = PlayerPrefs.HasKey(PlayerPrefManager.KEY_IS_COLLECT);

        protected override void Update()
        {
            var ins = GameplayManager.Instance;
            var money = ins?.slotupManager?.slotUpMoney;
            if (ins is null || money is null) return;
            if (_paidAtStart < 0) _paidAtStart = money.InstalmentsPaid;
            if (!_collected && money.InstalmentsPaid > _paidAtStart)
            {
                _collected = true;
                ins.playerPrefManager?.SetCollectFtue();
            }

            bool full = IsTableFull(ins);
            _fullFor = full ? _fullFor + Time.DeltaTime : 0;
            bool showFull = full && _fullFor >= FULL_WAIT;
            SetActive(tableFull, showFull);

            int place = _collected || !ins.isKeysFinish ? -1 : FirstPayingPlace(ins);
            if (place >= 0) pointAt?.Invoke(place);
            SetActive(pointer, place >= 0);
            // The table-full hint says it for both.
            SetActive(pointerText, place >= 0 && !showFull);
        }

        /// <summary>The current board is full and no table place can take it.</summary>
        public static bool IsTableFull(GameplayManager ins)
        {
            var sm = ins.slotManager;
            if (sm is null || TableProgress.CurrentBoard(ins) is not { } board || board.mySlots.Count == 0) return false;
            return sm.AreAllSlotsOccupied(board.mySlots) && !ins.IsSlotsUp(board);
        }

        /// <summary>The first table place, in <c>slotUps</c> order, whose board takes collect clicks; -1 when none.</summary>
        public static int FirstPayingPlace(GameplayManager ins)
        {
            for (int i = 0; i < ins.slotUps.Length; i++)
                if (TableProgress.PayingBoard(ins.slotUps[i]) is { } b && Collecting(b)) return i;
            return -1;
        }

        private static bool Collecting(WordsSlot b)
        {
            for (int i = 0; i < b.mySlots.Count; i++)
                if (b.mySlots[i] is { isCondition: true }) return true;
            return false;
        }

        private static void SetActive(GameObject? go, bool active)
        {
            if (go is not null && go.ActiveSelf != active) go.SetActive(active);
        }
    }
}
