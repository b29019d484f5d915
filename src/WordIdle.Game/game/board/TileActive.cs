using System.Numerics;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.Managers;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Tiles
{
    /// <summary>A key: the bottom tile of a column, the one the player taps.</summary>
    public class TileActive : Tile
    {
        public const string SHIFT_EFFECT = "KeyboardShift";
        public const float SHIFT_EFFECT_SCALE = 0.8f;
        /// <summary>Milliseconds between the steps of a column's slide.</summary>
        public const int SLIDE_STEP_MS = 50;

        /// <summary>The column's tiles above the key, from the highest to the one directly above the key.</summary>
        public List<Tile> tilesUp = new();
        /// <summary>The column's spawner.</summary>
        public TilePassive? myUp;

        /// <summary>The key is tapped: its fragment goes to the current board, or springs back.</summary>
        public void GoBufferzoneArea()
        {
            // A key caught between two fragments (its column still sliding) holds nothing to send.
            if (myChild is null || myChild.letterData is null) return;
            var slot = DefinePlacedSlot();
            if (slot is not null) BufferZoneAvailable(slot);
            else BufforZoneNotSuitable();
        }

        /// <summary>The first free place of the current board that wants this key's fragment, or none.</summary>
        public Slot? DefinePlacedSlot()
        {
            var wanted = myChild?.letterData;
            if (wanted is null) return null;
            var words = GameplayManager.Instance?.slotManager?.wordList;
            if (words is null || words.Count == 0) return null;
            var slots = words[0].mySlots;
            for (int i = 0; i < slots.Count; i++)
            {
                var s = slots[i];
                if (s is not null && s.isAvailable && ReferenceEquals(s.wantedLetter, wanted)) return s;
            }
            return null;
        }

        /// <summary>Sends the fragment into <paramref name="slot"/> and slides the column down.</summary>
        public void BufferZoneAvailable(Slot slot)
        {
            var letter = myChild;
            if (letter is null) return;
            var ins = GameplayManager.Instance;
            if (ins is not null && !ins.isKeysFinish) ins.ftueFocus?.UpFocus();
            letter.BufferZoneProcess(slot);
            slot.RunCoroutine(slot.GoBufferZoneProcess(letter));
            myChild = null;
            _ = PlaceDownAreaRoutine();
        }

        /// <summary>No place wants the fragment: it springs back with the wrong sound.</summary>
        public void BufforZoneNotSuitable() => myChild?.letterAnimator?.GetUpProcess();

        /// <summary>
        /// Slides the column down one tile, the tile above the key first, 50 ms apart; a new fragment
        /// enters at the top, then the board check is asked for.
        /// </summary>
        public async PooledTask PlaceDownAreaRoutine()
        {
            try
            {
                var shift = ParticlePooler.Instance?.Spawn(SHIFT_EFFECT, Transform);
                if (shift is not null) shift.Transform.LocalScale = new Vector3(SHIFT_EFFECT_SCALE);

                // Steps are timed from the tap, so frame rounding does not add up along a tall column.
                double start = World.Clock.Time;
                int step = 0;
                for (int i = tilesUp.Count - 1; i >= 0; i--)
                {
                    tilesUp[i]?.DownAreaProcess();
                    step++;
                    int due = (int)Math.Ceiling((start - World.Clock.Time) * 1000.0 + step * SLIDE_STEP_MS - 1e-6);
                    if (due > 0) await World.Delay(due);
                    if (!IsAlive(this)) return;
                }
                myUp?.GetPoolNewLetter();
                EventManager.TriggerSlotControlEvent();
            }
            catch (OperationCanceledException) { }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }
}
