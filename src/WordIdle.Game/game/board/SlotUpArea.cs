using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Slots
{
    /// <summary>A table place that can be opened.</summary>
    public interface ILockedSlot
    {
        /// <summary>Shows the place as bought.</summary>
        void OpenLock();
    }

    /// <summary>How a completed board takes its table place.</summary>
    public enum SlotUpType
    {
        /// <summary>It joins the place that shows the same word, replacing the board there.</summary>
        TheSame = 0,
        /// <summary>It takes a free place.</summary>
        Different = 1,
    }

    /// <summary>A table place: locked until bought, then free or holding a completed board.</summary>
    public class SlotUpArea : Component, ILockedSlot
    {
        /// <summary>Free for a board.</summary>
        public bool isAvailable;
        /// <summary>Not bought yet.</summary>
        public bool isLock = true;
        public GameObject? openBackground;
        public GameObject? closeBackground;
        /// <summary>The board on the place, or the last one that sat on it.</summary>
        public WordsSlot? wordSlot;

        public void OpenLock()
        {
            closeBackground?.SetActive(false);
            openBackground?.SetActive(true);
        }
    }
}
