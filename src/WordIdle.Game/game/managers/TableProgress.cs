using System.Buffers;
using System.Numerics;
using System.Text.Json;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.GamePlay.SlotManagerProcess;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiles;
using Sarn.Kett.UI;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>
    /// What the player has earned but not yet received, kept in the store as it changes: the boards on the
    /// table (place, word, instalments paid), the fragments placed on the current board and the money of coins
    /// still riding the band. All of it is one text entry, so a single write keeps it consistent and a killed
    /// process finds the last consistent picture at the next start.
    /// </summary>
    public class TableProgress : Component
    {
        /// <summary>The stored entry (text, JSON).</summary>
        public const string KEY_TABLE_BOARDS = "TableBoards";
        private const int FORMAT = 1;

        /// <summary>Figures of a table picture.</summary>
        public readonly record struct Figures(int TableBoards, int Unpaid, int BoardFragments);

        private sealed record PlacedBoard(int Place, WordData Word, int Paid);

        // Writes are held back while a restore rebuilds the picture piece by piece.
        private bool _restoring;
        private WordData? _resumeWord;
        private readonly List<int> _resumePlaced = new();
        private readonly ArrayBufferWriter<byte> _buffer = new(512);
        private Utf8JsonWriter? _writer;

        /// <summary>The component of the game scene, when it has one.</summary>
        public static TableProgress? Of(GameplayManager? ins) => ins?.playerPrefManager?.GetComponent<TableProgress>();

        /// <summary>Writes the current picture to the store.</summary>
        public static void Save() => Of(GameplayManager.Instance)?.Write();

        public void Write()
        {
            if (_restoring) return;
            var ins = GameplayManager.Instance;
            if (ins is null) return;
            // Written as the writer's bytes: the store keeps them without a string, and skips an unchanged picture.
            PlayerPrefs.SetStringUtf8(KEY_TABLE_BOARDS, Serialize(ins));
        }

        // ---------------- the live picture ----------------

        /// <summary>The board sitting on <paramref name="place"/> that still pays, or none.</summary>
        public static WordsSlot? PayingBoard(SlotUpArea? place)
        {
            var b = place?.wordSlot;
            if (b is null || !IsAlive(b) || !b.IsActiveAndEnabled || b.IsClosing || b.Transform.Parent != place!.Transform) return null;
            return b;
        }

        /// <summary>The board being filled, unless it has already left for the table.</summary>
        public static WordsSlot? CurrentBoard(GameplayManager ins)
        {
            var list = ins.slotManager?.wordList;
            if (list is null || list.Count == 0) return null;
            var b = list[0];
            if (b is null || !IsAlive(b) || !b.IsActiveAndEnabled) return null;
            return b.Transform.Parent?.GameObject.GetComponent<SlotUpArea>() is null ? b : null;
        }

        public static Figures Measure(GameplayManager ins)
        {
            var money = ins.slotupManager?.slotUpMoney;
            int clicks = Math.Max(1, money?.clickCount ?? 1);
            int amount = money is null ? 0 : _Main.Scripts.Economy.EconomyCalculator.InstalmentAmount(money.wordMoneyCount, clicks);
            int boards = 0, unpaid = 0, fragments = 0;
            foreach (var place in ins.slotUps)
            {
                if (PayingBoard(place) is not { } b) continue;
                boards++;
                unpaid += Math.Max(0, clicks - b.count) * amount;
            }
            if (CurrentBoard(ins) is { } current)
                foreach (var s in current.mySlots)
                    if (s is not null && !s.isAvailable) fragments++;
            return new Figures(boards, unpaid, fragments);
        }

        private ReadOnlySpan<byte> Serialize(GameplayManager ins)
        {
            _buffer.ResetWrittenCount();
            // One writer and one buffer for every save.
            var w = _writer ??= new Utf8JsonWriter(_buffer);
            w.Reset(_buffer);
            {
                w.WriteStartObject();
                w.WriteNumber("v", FORMAT);
                w.WriteNumber("band", ins.dolarBandMoving?.MoneyInFlight ?? 0);
                if (CurrentBoard(ins) is { wordData: { } word } current)
                {
                    w.WriteStartObject("board");
                    w.WriteString("word", word.name);
                    w.WriteStartArray("placed");
                    for (int i = 0; i < current.mySlots.Count; i++)
                        if (current.mySlots[i] is { isAvailable: false }) w.WriteNumberValue(i);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteStartArray("table");
                for (int i = 0; i < ins.slotUps.Length; i++)
                {
                    if (PayingBoard(ins.slotUps[i]) is not { wordData: { } tableWord } b) continue;
                    w.WriteStartObject();
                    w.WriteNumber("place", i);
                    w.WriteString("word", tableWord.name);
                    w.WriteNumber("paid", b.count);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
                w.Flush();
            }
            return _buffer.WrittenSpan;
        }

        // ---------------- restoring ----------------

        /// <summary>
        /// Start of the game scene, before the keyboard is built: reads the stored picture. The money of coins
        /// that were riding is credited now; the current board's word is queued to come up first with only its
        /// missing fragments dealt (unless <paramref name="withCurrentBoard"/> is false: the tutorial brings its
        /// own boards). An entry that cannot be read is reported and left out; the rest of the progress stands.
        /// </summary>
        public void BeginRestore(GameplayManager ins, bool withCurrentBoard)
        {
            _restoring = true;
            _resumeWord = null;
            _resumePlaced.Clear();
            _pendingTable.Clear();
            if (!PlayerPrefs.HasKey(KEY_TABLE_BOARDS)) return;
            try
            {
                using var doc = JsonDocument.Parse(PlayerPrefs.GetString(KEY_TABLE_BOARDS));
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
                if (Int(root, "band", out int inFlight) && inFlight > 0)
                {
                    var currency = UIManager.Instance?.CurrencyUI;
                    if (currency is not null) currency.AddMoney(inFlight, false);
                    else Sarn.Kett.Economy.GameEconomy.AdjustPlayerMoney(inFlight);
                }
                if (withCurrentBoard && root.TryGetProperty("board", out var board) && board.ValueKind == JsonValueKind.Object)
                    ReadCurrentBoard(ins, board);
                if (root.TryGetProperty("table", out var table) && table.ValueKind == JsonValueKind.Array)
                    foreach (var e in table.EnumerateArray()) ReadTableBoard(ins, e);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                Log.Warning($"TableProgress: the stored \"{KEY_TABLE_BOARDS}\" cannot be read ({e.Message}); the table starts empty");
                _resumeWord = null;
                _resumePlaced.Clear();
                _pendingTable.Clear();
            }
            if (_resumeWord is { } word)
            {
                var missing = new List<LetterData>(word.leterDatas.Count);
                for (int i = 0; i < word.leterDatas.Count; i++)
                    if (!_resumePlaced.Contains(i)) missing.Add(word.leterDatas[i]);
                ins.tierControl?.ResumeWord(word, missing);
            }
        }

        private readonly List<PlacedBoard> _pendingTable = new();

        private void ReadCurrentBoard(GameplayManager ins, JsonElement board)
        {
            if (!board.TryGetProperty("word", out var name) || name.ValueKind != JsonValueKind.String) return;
            var word = FindWord(ins, name.GetString());
            if (word is null) return;
            if (board.TryGetProperty("placed", out var placed) && placed.ValueKind == JsonValueKind.Array)
                foreach (var p in placed.EnumerateArray())
                    if (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int i) && i >= 0 && i < word.leterDatas.Count && !_resumePlaced.Contains(i))
                        _resumePlaced.Add(i);
            _resumeWord = word;
        }

        private void ReadTableBoard(GameplayManager ins, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object || !Int(e, "place", out int place) || !Int(e, "paid", out int paid)
                || !e.TryGetProperty("word", out var n) || n.ValueKind != JsonValueKind.String)
            {
                Log.Warning("TableProgress: a stored table board is incomplete; it is left out");
                return;
            }
            var word = FindWord(ins, n.GetString());
            if (word is null) return;
            int clicks = Math.Max(1, ins.slotupManager?.slotUpMoney?.clickCount ?? 1);
            if (place < 0 || place >= ins.slotUps.Length || paid < 0 || paid >= clicks || _pendingTable.Exists(b => b.Place == place))
            {
                Log.Warning($"TableProgress: stored board {word.name} on place {place} with {paid} paid does not fit the table; it is left out");
                return;
            }
            _pendingTable.Add(new PlacedBoard(place, word, paid));
        }

        private static bool Int(JsonElement e, string name, out int value)
        {
            value = 0;
            return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
        }

        private static WordData? FindWord(GameplayManager ins, string? name)
        {
            var tiers = ins.tierControl?.allTiers;
            if (tiers is not null && !string.IsNullOrEmpty(name))
                foreach (var tier in tiers)
                    foreach (var word in tier.wordDatas)
                        if (word.name == name && ins.tierControl!.EnsureBoard(word) is not null)
                        {
                            word.tierData ??= tier;
                            return word;
                        }
            Log.Warning($"TableProgress: the stored word '{name}' is not in the catalogue; its board is left out");
            return null;
        }

        /// <summary>
        /// After the keyboard and the first board are built: puts the stored boards back on their places and the
        /// stored fragments back on the current board, then writes the picture as it now stands.
        /// </summary>
        public void EndRestore(GameplayManager ins)
        {
            try
            {
                foreach (var b in _pendingTable) PutOnTable(ins, b);
                if (_resumeWord is { } word && CurrentBoard(ins) is { } current && ReferenceEquals(current.wordData, word))
                {
                    foreach (int i in _resumePlaced)
                        if (i < current.mySlots.Count && current.mySlots[i] is { } slot) PlaceFragment(slot);
                    // A board that was full when the game closed goes on as a full board does.
                    ins.slotManager?.StartOnTapRoutine();
                }
            }
            finally
            {
                _pendingTable.Clear();
                _resumeWord = null;
                _resumePlaced.Clear();
                _restoring = false;
            }
            Write();
        }

        private static void PutOnTable(GameplayManager ins, PlacedBoard stored)
        {
            var place = ins.slotUps[stored.Place];
            if (place is null || place.isLock || !place.isAvailable)
            {
                Log.Warning($"TableProgress: place {stored.Place} cannot take the stored board {stored.Word.name}; it is left out");
                return;
            }
            var template = stored.Word.slotObject!;
            template.wordData = stored.Word;
            var obj = ObjectPooler.Instance?.Spawn(HandleWords.PoolTagOf(template), place.Transform);
            var board = obj?.GetComponent<WordsSlot>();
            if (board is null)
            {
                Log.Error($"TableProgress: no board from the pool for {stored.Word.name}");
                return;
            }
            board.GenerateData(template);
            var t = board.Transform;
            t.LocalPosition = Vector3.Zero;
            board.canvas?.SetActive(false);
            foreach (var slot in board.mySlots)
                if (slot is not null) PlaceFragment(slot);
            place.isAvailable = false;
            board.GoSlot(place);
            board.count = stored.Paid;
        }

        /// <summary>Puts the fragment <paramref name="slot"/> wants on it, as a tap would have left it.</summary>
        private static void PlaceFragment(Slot slot)
        {
            if (!slot.isAvailable || slot.wantedLetter is null) return;
            var obj = ObjectPooler.Instance?.Spawn(TilePassive.KEYBOARD_POOL, slot.Transform);
            var letter = obj?.GetComponent<Letter>();
            if (letter is null)
            {
                Log.Error($"TableProgress: the pool \"{TilePassive.KEYBOARD_POOL}\" gave no fragment for a restored place");
                return;
            }
            letter.WarnIfStillInPlay();
            letter.OnInstantiateProcess(slot.wantedLetter);
            letter.letterAnimator?.BufferZoneClose();
            var t = letter.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = new Vector3(LetterMoving.PLACED_SCALE);
            slot.myChild = letter;
            slot.isAvailable = false;
            if (slot.slotAnimation?.animator is { } anim) anim.Enabled = true;
        }
    }
}
