using System.Numerics;
using _Main.Scripts.GamePlay.Letters;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Slots
{
    /// <summary>A place's animations, and the close of a board that has paid its last instalment.</summary>
    public class SlotAnimation : Component
    {
        public const string OPEN_CLICK = "openClick";
        public const string SMOKE_EFFECT = "Smoke";
        public const float CLOSE_TIME = 0.2f;

        /// <summary>The place's animator (bool parameter "openClick").</summary>
        public Animator? animator;
        public Slot? slotScript;

        /// <summary>Sets the animator bool <paramref name="paramName"/> and lets the place accept collect clicks.</summary>
        public void ChangeAnimator(string paramName)
        {
            animator?.SetBool(paramName, true);
            if (slotScript is not null) slotScript.isCondition = true;
        }

        /// <summary>Shrinks the paid board away, gives it back to its pool and frees its place on the table.</summary>
        public void CloseConditionAnimEvent(GameObject parentObj, Letter? myChild)
        {
            var board = parentObj.Transform;
            board.DOScale(Vector3.Zero, CLOSE_TIME).SetRecyclable().OnComplete(Closes.Value.Bind((this, parentObj)));
            ParticlePooler.Instance?.Spawn(SMOKE_EFFECT, board.Position);
        }

        // Shrinks' ends, made once per world and reused by every place: each place closes a board only now and then.
        private static readonly WorldSlot<CallbackPool<(SlotAnimation Place, GameObject Board)>> Closes =
            new(static () => new CallbackPool<(SlotAnimation Place, GameObject Board)>(static c => c.Place.Close(c.Board)));

        private void Close(GameObject parentObj)
        {
            if (animator is not null) animator.Enabled = false;
            var pool = ObjectPooler.Instance;
            if (pool is not null) parentObj.Transform.SetParent(pool.Transform, true);
            parentObj.SetActive(false);
            ReleasePlaces(parentObj);
        }

        /// <summary>Frees the clicked place and the table place of the closed board <paramref name="parentObj"/>.</summary>
        public void ReleasePlaces(GameObject parentObj)
        {
            var slot = slotScript;
            if (slot is null) return;
            slot.isAvailable = true;
            var place = slot.slotUp;
            // A place that another board has taken meanwhile stays taken.
            if (place is not null && (place.wordSlot is null || place.wordSlot.GameObject == parentObj)) place.isAvailable = true;
        }
    }
}
