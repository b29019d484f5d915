using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Letters
{
    /// <summary>A key's press animation: bool "inside" while held down, trigger "finish" when the fragment leaves play.</summary>
    public class LetterAnimator : Component
    {
        public const int CLOSE_DELAY_MS = 100;

        public static readonly int Inside = Animator.StringToHash("inside");
        public static readonly int Finish = Animator.StringToHash("finish");

        public Animator? animator;
        /// <summary>The key's plain face.</summary>
        public GameObject? original;
        /// <summary>The key's animated face.</summary>
        public GameObject? forAnim;

        // Bumped each time the fragment comes back into play, so a late Close of its previous life does nothing.
        private int _life;

        /// <summary>The key is pressed: press animation, key sound, "inside" on.</summary>
        public void GetDownProcess()
        {
            OpenAnim();
            AudioManager.Play(GameplayManager.Instance?.auidoManager?.keySound);
            animator?.SetBool(Inside, true);
        }

        /// <summary>The press is withdrawn or refused: "inside" off, wrong sound.</summary>
        public void GetUpProcess()
        {
            animator?.SetBool(Inside, false);
            AudioManager.Play(GameplayManager.Instance?.auidoManager?.wrongSound);
        }

        /// <summary>Restarts the animator's current state from its beginning and enables it.</summary>
        public void OpenAnim()
        {
            forAnim?.SetActive(false);
            if (animator is null) return;
            if (animator.CurrentState is not null) animator.Play(animator.CurrentStateHash, 0f);
            animator.Enabled = true;
        }

        /// <summary>The fragment leaves play: "finish", plain face, animator off (and again 0.1 s later).</summary>
        public void CloseAnim()
        {
            animator?.SetTrigger(Finish);
            original?.SetActive(true);
            forAnim?.SetActive(false);
            if (animator is not null) animator.Enabled = false;
            _ = CloseLater(_life);
        }

        public void Close()
        {
            if (animator is not null) animator.Enabled = false;
        }

        /// <summary>The fragment has landed on a place: plain face, animator off.</summary>
        public void BufferZoneClose()
        {
            original?.SetActive(true);
            forAnim?.SetActive(false);
            if (animator is not null) animator.Enabled = false;
        }

        internal void Reopen() => _life++;

        private async PooledTask CloseLater(int life)
        {
            try
            {
                await World.Delay(CLOSE_DELAY_MS);
                if (IsAlive(this) && life == _life) Close();
            }
            catch (OperationCanceledException) { }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }
}
