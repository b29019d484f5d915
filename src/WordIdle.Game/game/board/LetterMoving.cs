using System.Numerics;
using _Main.Scripts.GamePlay.Slots;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Letters
{
    /// <summary>Moves a tapped fragment into its board place.</summary>
    public class LetterMoving : Component
    {
        public const string SUCCESS_EFFECT = "KeyboardSuccess";
        public const float JUMP_POWER = 2f;
        public const float JUMP_TIME = 0.2f;
        public const float PLACED_SCALE = 0.8f;
        private static readonly Vector3 SuccessEffectOffset = new(0, 0, 0.1f);

        // The place of the hop under way (a new hop kills the last one first) and its landing, made with the
        // component: every pooled fragment's first hop comes in play.
        private Slot? _landing;
        private readonly Action _landed;

        public LetterMoving() { _landed = Landed; }

        /// <summary>Hops the fragment into <paramref name="slot"/>; the success effect plays where it lands.</summary>
        public void BufferZoneAvailableProcess(Slot slot)
        {
            var t = Transform;
            t.DOKill();
            t.SetParent(slot.Transform, true);
            _landing = slot;
            t.DOLocalJump(Vector3.Zero, JUMP_POWER, 1, JUMP_TIME, false).SetRecyclable().OnComplete(_landed);
            t.LocalScale = new Vector3(PLACED_SCALE);
        }

        private void Landed()
        {
            var slot = _landing;
            _landing = null;
            if (slot is null || !IsAlive(slot)) return;
            var effect = ParticlePooler.Instance?.Spawn(SUCCESS_EFFECT, slot.Transform);
            if (effect is not null) effect.Transform.LocalPosition = SuccessEffectOffset;
        }
    }
}
