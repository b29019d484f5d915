using System.Numerics;
using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;

namespace _Main.Scripts.Economy
{
    /// <summary>The lock button of one buyable table place (number 2 to 5). Purchases come with the shop work.</summary>
    public class LockMoney : Component
    {
        public const float OPEN_IMAGE_SCALE = 0.8f;

        /// <summary>The place number: the entry of the slot prices and of the stored "LockIndex" key.</summary>
        public int index;
        public GameObject? closeImage;
        public GameObject? openImage;
        public SlotUpArea? area;

        /// <summary>Shows place <paramref name="ind"/> as bought without a purchase (a returning start).</summary>
        public void SetFirstOpen(int ind)
        {
            if (ind != index) return;
            if (area is not null)
            {
                area.isAvailable = true;
                area.isLock = false;
            }
            if (openImage is not null)
            {
                openImage.SetActive(true);
                openImage.Transform.LocalScale = new Vector3(OPEN_IMAGE_SCALE);
            }
            closeImage?.SetActive(false);
        }
    }
}
