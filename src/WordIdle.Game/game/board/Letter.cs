using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Letters
{
    /// <summary>A letter fragment object of the pool "Keyboard": on a key, sliding down a column, or on a board's place.</summary>
    public class Letter : Component
    {
        /// <summary>The fragment shown; none while the object is not in play.</summary>
        public LetterData? letterData;
        public LetterAnimator? letterAnimator;
        public LetterMoving? letterMoving;
        /// <summary>The fragment's text on the key's plain face and on its animated face.</summary>
        public TextRenderer? keyText;
        public TextRenderer? keyTextAnim;

        /// <summary>Shows <paramref name="lData"/>: the object's name and both labels become its text.</summary>
        public void OnInstantiateProcess(LetterData? lData)
        {
            letterData = lData;
            string text = lData?.letterTypeText ?? "";
            GameObject.Name = text;
            if (keyText is not null) keyText.Text = text;
            if (keyTextAnim is not null) keyTextAnim.Text = text;
            letterAnimator?.Reopen();
        }

        /// <summary>The fragment goes into <paramref name="slot"/>.</summary>
        public void BufferZoneProcess(Slot slot)
        {
            letterMoving?.BufferZoneAvailableProcess(slot);
            letterAnimator?.BufferZoneClose();
        }

        /// <summary>The object leaves play (its board was paid out or it went back to the pool).</summary>
        public void OnCloseProcess()
        {
            letterAnimator?.CloseAnim();
            letterData = null;
        }

        protected override void OnDisable() => OnCloseProcess();

        /// <summary>
        /// A fragment taken from the pool while it still shows a fragment was in play somewhere: the pool
        /// hands its objects out in strict rotation and is too small for the keyboard and the boards.
        /// </summary>
        internal void WarnIfStillInPlay()
        {
            if (letterData is not null)
                Log.Error($"The pool \"Keyboard\" handed out '{GameObject.Name}' while it was still in play; the pool is too small");
        }
    }
}
