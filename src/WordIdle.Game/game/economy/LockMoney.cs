using System.Numerics;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using Sarn.Kett.Economy;
using Sarn.Kett.UI;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.Economy
{
    /// <summary>The lock button of one buyable table place (number 2 to 5): opens the place for good once paid.</summary>
    public class LockMoney : Component
    {
        public const float OPEN_IMAGE_SCALE = 0.8f;
        public const float OPEN_TIME = 0.2f;
        public const string OPEN_EFFECT = "FlashEllow";
        public const float OPEN_EFFECT_SCALE = 0.05f;
        public const string EVENT_SLOT_UNLOCKED = "slot_unlocked";
        public const float SHAKE_TIME = 0.2f;
        public const int SHAKE_VIBRATO = 20;
        public const float SHAKE_RANDOMNESS = 90f;
        private static readonly Vector3 ShakeStrength = new(1, 0, 0);

        /// <summary>The place number: the entry of the slot prices and of the stored "LockIndex" key.</summary>
        public int index;
        public GameObject? closeImage;
        public GameObject? openImage;
        public SlotUpArea? area;
        /// <summary>Shows a refusal the player cannot miss; when set it replaces the lock's own shake.</summary>
        public Action? OnRefused;

        /// <summary>The lock's click: buys the place when the money covers its price, otherwise refuses.</summary>
        public void ClickLock()
        {
            if (TryGetPrice(out var price) && GameEconomy.PlayerMoney >= price) OpenLock();
            else CantOpenLock();
        }

        // A price list too short for this place leaves it unbuyable rather than free.
        private bool TryGetPrice(out float price)
        {
            if (RemoteConfigManager.TryGetPrice(RemoteConfigManager.SlotUnlockPrices, index, out price)) return true;
            Log.Warning($"LockMoney: no price for table place {index}");
            return false;
        }

        /// <summary>Pays for the place and opens it: sound, tutorial layers off, the place takes boards, look, effect, event, store.</summary>
        public void OpenLock()
        {
            var ins = GameplayManager.Instance;
            AudioManager.Play(ins?.auidoManager?.buttonSound);
            var inGame = UIManager.Instance?.InGameUI;
            inGame?.ftueSlotPrice?.SetActive(false);
            inGame?.focusCanvas2?.SetActive(false);
            if (area is not null)
            {
                area.isAvailable = true;
                area.isLock = false;
            }
            OpenImage();
            OpenParticle();
            SetConfigEvents();
            var prefs = ins?.playerPrefManager;
            if (prefs is not null) prefs.SetLockIndexOpen(index);
            else PlayerPrefs.SetString(PlayerPrefManager.LockIndexKey(index), PlayerPrefManager.VALUE_OPEN);
        }

        /// <summary>Not enough money: the lock shakes sideways and the wrong sound plays.</summary>
        public void CantOpenLock()
        {
            if (OnRefused is not null) OnRefused();
            else if (closeImage is not null)
            {
                var t = closeImage.Transform;
                // A shake started from a shaken position would end off its place.
                t.DOComplete();
                t.DOShakePosition(SHAKE_TIME, ShakeStrength, SHAKE_VIBRATO, SHAKE_RANDOMNESS, false, true).SetRecyclable();
            }
            AudioManager.Play(GameplayManager.Instance?.auidoManager?.wrongSound);
        }

        /// <summary>The opened look grows in while the lock shrinks away.</summary>
        public void OpenImage()
        {
            // The place's own backgrounds switch to the bought look as well.
            area?.OpenLock();
            if (openImage is not null)
            {
                openImage.SetActive(true);
                var t = openImage.Transform;
                t.LocalScale = Vector3.Zero;
                t.DOScale(new Vector3(OPEN_IMAGE_SCALE), OPEN_TIME);
            }
            if (closeImage is not null)
            {
                var lockObject = closeImage;
                lockObject.Transform.DOComplete();
                lockObject.Transform.DOScale(Vector3.Zero, OPEN_TIME).OnComplete(_hideLock);
            }
        }

        // Made with the place: a place is bought once, in play.
        private readonly Action _hideLock;

        public LockMoney() { _hideLock = HideLock; }

        private void HideLock() => closeImage?.SetActive(false);

        public void OpenParticle()
        {
            if (openImage is null) return;
            var fx = ParticlePooler.Instance?.Spawn(OPEN_EFFECT, openImage.Transform.Position);
            if (fx is not null) fx.Transform.LocalScale = new Vector3(OPEN_EFFECT_SCALE);
        }

        /// <summary>Reports the purchase, then pays for it.</summary>
        public void SetConfigEvents()
        {
            AnalyticsManager.CustomEvent(EVENT_SLOT_UNLOCKED, "slot_id", index, "current_level", PlayerPrefKeys.CurrentLevel);
            TryGetPrice(out var price);
            var currency = UIManager.Instance?.CurrencyUI;
            if (currency is not null) currency.SpendMoney(price, true, Transform);
            else GameEconomy.AdjustPlayerMoney(-price);
        }

        /// <summary>Shows place <paramref name="ind"/> as bought without a purchase (a returning start).</summary>
        public void SetFirstOpen(int ind)
        {
            if (ind != index) return;
            if (area is not null)
            {
                area.isAvailable = true;
                area.isLock = false;
                area.OpenLock();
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
